using System.Numerics;
using Narravex.Platform.Objects;

namespace Narravex.Platform.Rendering;

/// <summary>
/// A component that draws its object: while enabled and active it is drawn by every camera whose mask holds its
/// object's layer, ordered by its world z (larger z farther, drawn first).
/// </summary>
public abstract class Renderer : Behaviour
{
    private static Material? _defaultSpriteMaterial;

    /// <summary>The material drawn with (shared, not copied); null draws with the built-in sprite material.</summary>
    public Material? SharedMaterial { get; set; }

    /// <summary>The same as <see cref="SharedMaterial"/>: materials are never copied on access here.</summary>
    public Material? Material
    {
        get => SharedMaterial;
        set => SharedMaterial = value;
    }

    /// <summary>The box around what this renderer draws, in world space.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The material of the built-in sprite shader that renderers without a material use.</summary>
    public static Material DefaultSpriteMaterial => _defaultSpriteMaterial ??= new Material(Shader.Default) { Name = "Sprites-Default" };

    /// <summary>What to draw this frame, or false when there is nothing.</summary>
    internal abstract bool TryGetItem(out RenderItem item);

    protected override void OnEnable() => Runtime.Rendering.Add(this);

    protected override void OnDisable() => Runtime.Rendering.Remove(this);

    private protected static float WorldZ(in Matrix4x4 world) => world.M43;
}

/// <summary>Draws a <see cref="Sprite"/> tinted by <see cref="Color"/>, optionally mirrored.</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>The sprite; null draws nothing.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>The tint multiplied into every texel (vertex colour, 8 bits per channel).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Mirrors the sprite left to right about its pivot.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the sprite top to bottom about its pivot.</summary>
    public bool FlipY { get; set; }

    public override Bounds Bounds
    {
        get
        {
            if (Sprite == null)
                return new Bounds(Transform.Position, Vector3.Zero);
            var local = Sprite.Bounds;
            if (FlipX || FlipY)
                local = new Bounds(new Vector3(FlipX ? -local.Center.X : local.Center.X, FlipY ? -local.Center.Y : local.Center.Y, 0), local.Size);
            return local.Transform(Transform.LocalToWorldMatrix);
        }
    }

    internal override bool TryGetItem(out RenderItem item)
    {
        var sprite = Sprite;
        if (sprite == null || sprite.Texture.IsDestroyed || SharedMaterial is { IsDestroyed: true })
        {
            item = default;
            return false;
        }
        var world = Transform.LocalToWorldMatrix;
        item = new RenderItem(EngineObject.Layer, WorldZ(world), DrawKind.Sprite, SharedMaterial ?? DefaultSpriteMaterial,
            sprite.Texture, sprite, null, world, Color, FlipX, FlipY, null, this);
        return true;
    }
}

/// <summary>Draws a <see cref="Mesh"/> with its material's main texture; nothing while that texture is destroyed.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh; null draws nothing.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>Per-renderer values over the material's (kept by reference).</summary>
    public MaterialPropertyBlock? Properties { get; set; }

    public override Bounds Bounds =>
        Mesh == null ? new Bounds(Transform.Position, Vector3.Zero) : Mesh.Bounds.Transform(Transform.LocalToWorldMatrix);

    internal override bool TryGetItem(out RenderItem item)
    {
        var mesh = Mesh;
        var material = SharedMaterial ?? DefaultSpriteMaterial;
        // A destroyed main texture or material (pages released under a character still on screen) draws nothing,
        // not untextured.
        if (mesh == null || mesh.VertexCount == 0 || material.IsDestroyed || material.MainTexture is { IsDestroyed: true })
        {
            item = default;
            return false;
        }
        var world = Transform.LocalToWorldMatrix;
        item = new RenderItem(EngineObject.Layer, WorldZ(world), DrawKind.Mesh, material, material.MainTexture,
            null, mesh, world, Color.White, false, false, Properties, this, mesh.IndexCountLimit ?? -1);
        return true;
    }
}
