using System.Numerics;

namespace Narravex.Platform.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour (to the background colour) and depth.</summary>
    SolidColor,
    /// <summary>Depth only: the camera draws over what is there.</summary>
    Depth,
    /// <summary>Nothing.</summary>
    Nothing,
}

/// <summary>The kind of geometry a draw carries.</summary>
public enum DrawKind
{
    /// <summary>A sprite quad; consecutive sprites of one material and texture share a batch.</summary>
    Sprite,
    /// <summary>A mesh; always a batch of its own.</summary>
    Mesh,
}

/// <summary>One camera as the planner sees it: order, mask, clear, target and matrices.</summary>
/// <param name="View">World to camera space (the inverse of the camera's placement).</param>
/// <param name="Projection">Camera space to clip space.</param>
/// <param name="Source">The camera component this came from, for callers and tests.</param>
public readonly record struct CameraInput(
    float Depth,
    int CullingMask,
    CameraClearFlags ClearFlags,
    Color Background,
    RenderTexture? Target,
    Matrix4x4 View,
    Matrix4x4 Projection,
    object? Source = null);

/// <summary>One thing to draw, as the planner sees it.</summary>
/// <param name="Layer">Render layer 0..31, tested against camera masks.</param>
/// <param name="Z">World depth used for ordering: larger is farther and drawn first.</param>
/// <param name="Texture">The texture the draw samples as its main texture (the sprite's, or the material's for meshes).</param>
/// <param name="World">Local to world placement.</param>
/// <param name="Color">Vertex tint (sprites).</param>
/// <param name="Source">The renderer this came from, for callers and tests.</param>
/// <param name="IndexCount">Meshes: how many of the mesh's indices to draw, from the first (-1: all), as it was when queued.</param>
public readonly record struct RenderItem(
    int Layer,
    float Z,
    DrawKind Kind,
    Material Material,
    Texture? Texture,
    Sprite? Sprite,
    Mesh? Mesh,
    Matrix4x4 World,
    Color Color,
    bool FlipX = false,
    bool FlipY = false,
    MaterialPropertyBlock? Properties = null,
    object? Source = null,
    int IndexCount = -1);

/// <summary>A run of draws that share material, texture and kind; the device flushes between batches.</summary>
public readonly record struct DrawBatch(DrawKind Kind, Material Material, Texture? Texture, int FirstDraw, int Count);

/// <summary>One camera's share of a plan: its batches and draws, as ranges.</summary>
public readonly record struct CameraPass(CameraInput Camera, int FirstBatch, int BatchCount, int FirstDraw, int DrawCount);

/// <summary>
/// The planner's output: camera passes in drawing order, each with its draws (far to near) grouped in batches.
/// Plain data; a plan from <see cref="RenderPlanner"/> is reused by its next call.
/// </summary>
public sealed class RenderPlan
{
    internal CameraPass[] PassArray = new CameraPass[4];
    internal DrawBatch[] BatchArray = new DrawBatch[64];
    internal RenderItem[] DrawArray = new RenderItem[256];

    /// <summary>Number of camera passes.</summary>
    public int PassCount { get; internal set; }

    /// <summary>Number of batches over all passes.</summary>
    public int BatchCount { get; internal set; }

    /// <summary>Number of draws over all passes.</summary>
    public int DrawCount { get; internal set; }

    /// <summary>The passes, in drawing order.</summary>
    public ReadOnlySpan<CameraPass> Passes => PassArray.AsSpan(0, PassCount);

    /// <summary>Every batch, pass after pass.</summary>
    public ReadOnlySpan<DrawBatch> Batches => BatchArray.AsSpan(0, BatchCount);

    /// <summary>Every draw, pass after pass, far to near within a pass.</summary>
    public ReadOnlySpan<RenderItem> Draws => DrawArray.AsSpan(0, DrawCount);

    /// <summary>The draws of one pass.</summary>
    public ReadOnlySpan<RenderItem> DrawsOf(in CameraPass pass) => DrawArray.AsSpan(pass.FirstDraw, pass.DrawCount);

    /// <summary>The batches of one pass.</summary>
    public ReadOnlySpan<DrawBatch> BatchesOf(in CameraPass pass) => BatchArray.AsSpan(pass.FirstBatch, pass.BatchCount);

    /// <summary>The draws of one batch.</summary>
    public ReadOnlySpan<RenderItem> DrawsOf(in DrawBatch batch) => DrawArray.AsSpan(batch.FirstDraw, batch.Count);

    /// <summary>A copy that stays valid after the planner reuses this plan.</summary>
    public RenderPlan Clone() => new()
    {
        PassArray = Passes.ToArray(),
        BatchArray = Batches.ToArray(),
        DrawArray = Draws.ToArray(),
        PassCount = PassCount,
        BatchCount = BatchCount,
        DrawCount = DrawCount,
    };

    internal void Reset()
    {
        // Clear references so materials and renderers of old frames can be collected.
        Array.Clear(DrawArray, 0, DrawCount);
        Array.Clear(BatchArray, 0, BatchCount);
        Array.Clear(PassArray, 0, PassCount);
        PassCount = BatchCount = DrawCount = 0;
    }
}
