using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;

namespace Narravex.Player.Scene.Transitions;

/// <summary>
/// A full-screen quad with one material whose inputs the screen transitions set: the captured picture, the picture
/// behind it (library transitions), a mask, a colour and the progress. Its object is shown only while a transition runs.
/// </summary>
public class SceneTransitionOverlay : Behaviour
{
    private static readonly int[] QuadTriangles = [0, 2, 1, 2, 3, 1];

    /// <summary>The overlay's shader; set in the scene, replaced by <see cref="SetShader"/>.</summary>
    public Shader? _shader;

    /// <summary>The material float that takes the progress.</summary>
    public string progressProperty = "_k";

    /// <summary>The renderer that draws the quad; null until the material is first needed.</summary>
    public MeshRenderer? meshRenderer;

    /// <summary>The overlay's material; null until the material is first needed.</summary>
    public Material? material;

    /// <summary>Whether the material takes a picture behind the captured one ("_ToTexture").</summary>
    public bool hasToTexture = true;

    private Mesh? _mesh;

    protected override void Awake()
    {
        if (_shader is not null)
            EnsureMaterial();
    }

    protected override void OnDestroy()
    {
        _mesh?.Release();
        _mesh = null;
    }

    /// <summary>Shows or hides the overlay's object.</summary>
    public virtual void SetVisible(bool visible) => EngineObject.SetActive(visible);

    /// <summary>Sets the progress, clamped to 0..1.</summary>
    public virtual void SetProgress(float k)
    {
        if (EnsureMaterial() is { } m)
            m.SetFloat(progressProperty, Math.Clamp(k, 0f, 1f));
    }

    /// <summary>Switches to <paramref name="shader"/> with its progress in <paramref name="progressName"/>.</summary>
    public virtual void SetShader(Shader shader, string progressName)
    {
        progressProperty = progressName;
        if (ReferenceEquals(shader, _shader))
            return;
        _shader = shader;
        if (material is not null)
            material.Shader = shader;
        EnsureMaterial();
    }

    /// <summary>Shows <paramref name="texture"/> as the captured picture (black for null), with its aspect as "ratio".</summary>
    public virtual void SetFromTexture(Texture? texture)
    {
        if (EnsureMaterial() is not { } m)
            return;
        m.SetTexture(Material.MainTexId, texture ?? Texture2D.BlackTexture);
        if (texture is not null)
            m.SetFloat("ratio", texture.Height == 0 ? 1f : (float)texture.Width / texture.Height);
    }

    /// <summary>Sets the picture behind the captured one (black for null).</summary>
    public virtual void SetToTexture(Texture? texture) => EnsureMaterial()?.SetTexture("_ToTexture", texture ?? Texture2D.BlackTexture);

    /// <summary>Sets the material vector "_" + <paramref name="name"/>.</summary>
    public virtual void SetVector(string name, float x, float y, float z, float w) => EnsureMaterial()?.SetVector("_" + name, new Vector4(x, y, z, w));

    /// <summary>Sets the material float "_" + <paramref name="name"/>.</summary>
    public virtual void SetFloat(string name, float value) => EnsureMaterial()?.SetFloat("_" + name, value);

    /// <summary>Sets the material texture "_" + <paramref name="name"/> + "Tex".</summary>
    public virtual void SetTexture(string name, Texture? texture) => EnsureMaterial()?.SetTexture("_" + name + "Tex", texture);

    /// <summary>The material, made with the quad on first use; null while the overlay has no shader.</summary>
    private Material? EnsureMaterial()
    {
        if (_shader is null)
            return material;
        if (meshRenderer is null)
        {
            _mesh = new Mesh { Name = "transition overlay" };
            _mesh.SetVertices([new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0)]);
            _mesh.Uv = [new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1)];
            _mesh.SetTriangles(QuadTriangles);
            meshRenderer = EngineObject.AddComponent<MeshRenderer>();
            meshRenderer.Mesh = _mesh;
        }
        if (material is null)
        {
            material = new Material(_shader) { Name = "transition overlay" };
            meshRenderer.SharedMaterial = material;
        }
        else if (!ReferenceEquals(material.Shader, _shader))
        {
            material.Shader = _shader;
        }
        hasToTexture = _shader.HasProperty("_ToTexture");
        return material;
    }
}
