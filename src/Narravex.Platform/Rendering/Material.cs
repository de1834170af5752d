using System.Numerics;

namespace Narravex.Platform.Rendering;

/// <summary>
/// A shader with enabled keywords and property values by name: floats, ints, vectors, colours, textures. The ints
/// "_SrcBlend", "_DstBlend" and "_BlendOp" set the blend state (codes of <see cref="BlendFactor"/> and
/// <see cref="BlendOp"/>); unset, the shader's default blend applies.
/// </summary>
public sealed class Material
{
    /// <summary>Id of "_MainTex", the main texture.</summary>
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    /// <summary>Id of "_Color", the material colour.</summary>
    public static readonly int ColorId = Shader.PropertyToID("_Color");

    /// <summary>Id of "_SrcBlend".</summary>
    public static readonly int SrcBlendId = Shader.PropertyToID("_SrcBlend");

    /// <summary>Id of "_DstBlend".</summary>
    public static readonly int DstBlendId = Shader.PropertyToID("_DstBlend");

    /// <summary>Id of "_BlendOp".</summary>
    public static readonly int BlendOpId = Shader.PropertyToID("_BlendOp");

    private readonly SortedSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, int> _ints = new();
    private readonly Dictionary<int, Vector4> _vectors = new();
    private readonly Dictionary<int, Texture?> _textures = new();
    private Shader _shader;
    private ShaderVariant? _variant;

    /// <summary>A material of <paramref name="shader"/> with no keywords and every property at its default.</summary>
    public Material(Shader shader) => _shader = shader ?? throw new ArgumentNullException(nameof(shader));

    /// <summary>A copy of <paramref name="source"/>: shader, keywords and every property value.</summary>
    public Material(Material source)
    {
        _shader = source._shader;
        _keywords.UnionWith(source._keywords);
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._ints) _ints[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        Name = source.Name;
    }

    /// <summary>A free-form name for logs.</summary>
    public string Name { get; set; } = "";

    /// <summary>True once <see cref="Destroy"/> ran: renderers using the material draw nothing.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Ends the material: it forgets its textures (it does not destroy them) and draws nothing from now on.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        _textures.Clear();
        Version++;
    }

    /// <summary>The shader; changing it keeps keywords and values.</summary>
    public Shader Shader
    {
        get => _shader;
        set
        {
            _shader = value ?? throw new ArgumentNullException(nameof(value));
            _variant = null;
            Version++;
        }
    }

    /// <summary>Bumped by every change, so the device re-sends values only when they changed.</summary>
    internal int Version { get; private set; }

    /// <summary>Changes whenever the material or the pixels of a texture it holds change.</summary>
    internal long ContentStamp
    {
        get
        {
            var stamp = (long)Version;
            foreach (var texture in _textures.Values)
                stamp = stamp * 31 + (texture?.ContentStamp ?? 0);
            return stamp;
        }
    }

    /// <summary>The enabled keywords, sorted (also those the shader does not declare).</summary>
    public string[] ShaderKeywords
    {
        get => _keywords.ToArray();
        set
        {
            _keywords.Clear();
            _keywords.UnionWith(value);
            KeywordsChanged();
        }
    }

    /// <summary>The variant the enabled keywords select.</summary>
    public ShaderVariant Variant => _variant ??= _shader.GetVariant(_keywords);

    /// <summary>Turns a keyword on.</summary>
    public void EnableKeyword(string keyword)
    {
        if (_keywords.Add(keyword))
            KeywordsChanged();
    }

    /// <summary>Turns a keyword off.</summary>
    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword))
            KeywordsChanged();
    }

    /// <summary>True when the keyword is on.</summary>
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>True when the shader has a property of this name (see <see cref="Shader.HasProperty(string)"/>).</summary>
    public bool HasProperty(string name) => _shader.HasProperty(name);

    /// <summary>True when the shader has the property with this id.</summary>
    public bool HasProperty(int id) => _shader.HasProperty(id);

    /// <summary>The material colour ("_Color").</summary>
    public Color Color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    /// <summary>The main texture ("_MainTex").</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    /// <summary>The blend state the blend ints select.</summary>
    public BlendState Blend
    {
        get
        {
            var d = _shader.DefaultBlend;
            return new BlendState(
                _ints.TryGetValue(SrcBlendId, out int s) ? (BlendFactor)s : d.Source,
                _ints.TryGetValue(DstBlendId, out int t) ? (BlendFactor)t : d.Destination,
                _ints.TryGetValue(BlendOpId, out int o) ? (BlendOp)o : d.Operation);
        }
    }

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    public void SetFloat(int id, float value) { _floats[id] = value; Version++; }

    /// <summary>The float set under this id, else the shader's default, else 0.</summary>
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    public float GetFloat(int id) => _floats.TryGetValue(id, out float v) ? v : _ints.TryGetValue(id, out int i) ? i : Default(id).X;

    /// <summary>Sets an int; a value outside a blend code's range is stored and drawn with the default blend.</summary>
    public void SetInt(string name, int value) => SetInt(Shader.PropertyToID(name), value);

    public void SetInt(int id, int value) { _ints[id] = value; Version++; }

    /// <summary>The int set under this id, else a float set under it (truncated), else the shader's default, else 0.</summary>
    public int GetInt(string name) => GetInt(Shader.PropertyToID(name));

    public int GetInt(int id)
    {
        if (_ints.TryGetValue(id, out int v))
            return v;
        if (_floats.TryGetValue(id, out float f))
            return (int)f;
        if (id == SrcBlendId) return (int)_shader.DefaultBlend.Source;
        if (id == DstBlendId) return (int)_shader.DefaultBlend.Destination;
        if (id == BlendOpId) return (int)_shader.DefaultBlend.Operation;
        return (int)Default(id).X;
    }

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);

    public void SetVector(int id, Vector4 value) { _vectors[id] = value; Version++; }

    /// <summary>The vector set under this id, else the shader's default.</summary>
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    public Vector4 GetVector(int id) => _vectors.TryGetValue(id, out var v) ? v : Default(id);

    public void SetColor(string name, Color value) => SetVector(Shader.PropertyToID(name), value.ToVector4());

    public void SetColor(int id, Color value) => SetVector(id, value.ToVector4());

    /// <summary>The colour set under this id, else the shader's default.</summary>
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    public Color GetColor(int id)
    {
        var v = GetVector(id);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);

    public void SetTexture(int id, Texture? value) { _textures[id] = value; Version++; }

    /// <summary>The texture set under this id, or null.</summary>
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    public Texture? GetTexture(int id) => _textures.GetValueOrDefault(id);

    /// <summary>True when a value was set under this id, of any kind.</summary>
    internal bool IsSet(int id) => _floats.ContainsKey(id) || _ints.ContainsKey(id) || _vectors.ContainsKey(id) || _textures.ContainsKey(id);

    public override string ToString() => $"Material '{Name}' ({_shader.Name})";

    private Vector4 Default(int id) =>
        _shader.GetProperty(id)?.Default ?? (id == ColorId ? Vector4.One : Vector4.Zero);

    private void KeywordsChanged()
    {
        _variant = null;
        Version++;
    }
}

/// <summary>Per-draw values that override a material's for one draw: floats, vectors, textures and vector arrays.</summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, Vector4> _vectors = new();
    private readonly Dictionary<int, Texture?> _textures = new();
    private readonly Dictionary<int, Vector4[]> _vectorArrays = new();

    /// <summary>A hash of every value the block holds (the arrays' contents included, as they are refilled in place).</summary>
    internal long ContentStamp
    {
        get
        {
            var hash = new HashCode();
            foreach (var (k, v) in _floats) { hash.Add(k); hash.Add(v); }
            foreach (var (k, v) in _vectors) { hash.Add(k); hash.Add(v); }
            foreach (var (k, v) in _textures)
            {
                hash.Add(k);
                hash.Add(v is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(v));
                hash.Add(v?.ContentStamp ?? 0);
            }
            foreach (var (k, v) in _vectorArrays)
            {
                hash.Add(k);
                hash.Add(v.Length);
                for (var i = 0; i < v.Length; i++)
                    hash.Add(v[i]);
            }
            return hash.ToHashCode();
        }
    }

    /// <summary>True when nothing is set.</summary>
    public bool IsEmpty => _floats.Count == 0 && _vectors.Count == 0 && _textures.Count == 0 && _vectorArrays.Count == 0;

    public void SetFloat(string name, float value) => _floats[Shader.PropertyToID(name)] = value;

    public void SetVector(string name, Vector4 value) => _vectors[Shader.PropertyToID(name)] = value;

    public void SetColor(string name, Color value) => SetVector(name, value.ToVector4());

    public void SetTexture(string name, Texture? value) => _textures[Shader.PropertyToID(name)] = value;

    /// <summary>Sets a uniform array; the block keeps the array (no copy), so refill it in place between frames.</summary>
    public void SetVectorArray(string name, Vector4[] values) => _vectorArrays[Shader.PropertyToID(name)] = values;

    public bool TryGetFloat(int id, out float value) => _floats.TryGetValue(id, out value);

    public bool TryGetVector(int id, out Vector4 value) => _vectors.TryGetValue(id, out value);

    public bool TryGetTexture(int id, out Texture? value) => _textures.TryGetValue(id, out value);

    public bool TryGetVectorArray(int id, out Vector4[]? value) => _vectorArrays.TryGetValue(id, out value);

    /// <summary>Makes this block hold the same values as <paramref name="source"/>, reusing its own arrays where they fit.</summary>
    public void CopyFrom(MaterialPropertyBlock source)
    {
        _floats.Clear();
        _vectors.Clear();
        _textures.Clear();
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        // Removing while enumerating is allowed, and allocates nothing (the pooled blocks are refilled every frame).
        foreach (int k in _vectorArrays.Keys)
        {
            if (!source._vectorArrays.ContainsKey(k))
                _vectorArrays.Remove(k);
        }
        foreach (var (k, v) in source._vectorArrays)
        {
            if (!_vectorArrays.TryGetValue(k, out var mine) || mine.Length != v.Length)
                _vectorArrays[k] = mine = new System.Numerics.Vector4[v.Length];
            v.CopyTo(mine, 0);
        }
    }

    /// <summary>Removes every value.</summary>
    public void Clear()
    {
        _floats.Clear();
        _vectors.Clear();
        _textures.Clear();
        _vectorArrays.Clear();
    }
}
