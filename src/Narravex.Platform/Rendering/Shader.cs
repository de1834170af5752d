using System.Text.RegularExpressions;

namespace Narravex.Platform.Rendering;

/// <summary>The GLSL type of a uniform a shader declares.</summary>
public enum ShaderPropertyType
{
    Float,
    Int,
    Vector2,
    Vector3,
    Vector4,
    Matrix,
    Texture,
}

/// <summary>One uniform a shader declares: name, type, array length (1 for a plain value) and default.</summary>
public sealed record ShaderProperty(string Name, int Id, ShaderPropertyType Type, int ArrayLength, System.Numerics.Vector4 Default);

/// <summary>
/// A GLSL 330 program registered by name, with the keywords its sources test with <c>#ifdef</c>. Each set of enabled
/// keywords is one <see cref="ShaderVariant"/>, made once and compiled once per device.
/// </summary>
/// <remarks>
/// Sources use these names: attributes <c>vertexPosition</c> (vec3), <c>vertexTexCoord</c> (vec2),
/// <c>vertexColor</c> (vec4); uniforms <c>mvp</c> (mat4), <c>_MainTex</c> (the main texture, unit 0) and
/// <c>_Color</c> (the material colour). Every other uniform is a material property of the same name; a default is
/// taken from a plain initializer (<c>uniform float _Gain = 1.0;</c>), else 0 (white for <c>_Color</c>).
/// </remarks>
public sealed partial class Shader
{
    /// <summary>The name of the built-in sprite shader.</summary>
    public const string DefaultName = "Sprites/Default";

    /// <summary>Properties that every material carries as blend state, not as uniforms.</summary>
    public static readonly IReadOnlyList<string> BlendPropertyNames = ["_SrcBlend", "_DstBlend", "_BlendOp"];

    private static readonly object RegistryGate = new();
    private static readonly Dictionary<string, int> PropertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> PropertyNames = new();
    private static Dictionary<string, Shader> _registry = new(StringComparer.Ordinal);

    private readonly Dictionary<string, ShaderVariant> _variants = new(StringComparer.Ordinal);
    private readonly Dictionary<int, ShaderProperty> _properties = new();
    private readonly HashSet<string> _keywords;

    private Shader(string name, string vertexSource, string fragmentSource, IEnumerable<string> keywords, BlendState defaultBlend)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        _keywords = new HashSet<string>(keywords, StringComparer.Ordinal);
        Keywords = _keywords.Order(StringComparer.Ordinal).ToArray();
        DefaultBlend = defaultBlend;
        foreach (var property in ParseUniforms(vertexSource).Concat(ParseUniforms(fragmentSource)))
            _properties.TryAdd(property.Id, property);
        Properties = _properties.Values.OrderBy(p => p.Name, StringComparer.Ordinal).ToArray();
    }

    /// <summary>The name the shader is found by.</summary>
    public string Name { get; }

    /// <summary>The GLSL 330 vertex stage, without keyword defines.</summary>
    public string VertexSource { get; }

    /// <summary>The GLSL 330 fragment stage, without keyword defines.</summary>
    public string FragmentSource { get; }

    /// <summary>The keywords the sources declare, sorted.</summary>
    public IReadOnlyList<string> Keywords { get; }

    /// <summary>The uniforms the sources declare (except <c>mvp</c>), sorted by name.</summary>
    public IReadOnlyList<ShaderProperty> Properties { get; }

    /// <summary>The blend state of materials that set no blend properties.</summary>
    public BlendState DefaultBlend { get; }

    /// <summary>The built-in sprite shader: the main texture times the vertex colour times <c>_Color</c>.</summary>
    public static Shader Default => DefaultShader();

    /// <summary>
    /// Registers (or replaces) the shader called <paramref name="name"/>. Materials made from a replaced shader keep
    /// the old one.
    /// </summary>
    public static Shader Register(string name, string vertexSource, string fragmentSource, IEnumerable<string>? keywords = null, BlendState? defaultBlend = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var shader = new Shader(name, vertexSource, fragmentSource, keywords ?? [], defaultBlend ?? BlendState.Alpha);
        lock (RegistryGate)
            _registry[name] = shader;
        return shader;
    }

    /// <summary>The shader registered under <paramref name="name"/>, or null when there is none.</summary>
    public static Shader? Find(string name)
    {
        if (name == DefaultName)
            return DefaultShader();
        lock (RegistryGate)
            return _registry.GetValueOrDefault(name);
    }

    /// <summary>Forgets every registered shader but the built-in one (between tests).</summary>
    public static void ResetRegistry()
    {
        lock (RegistryGate)
            _registry = new Dictionary<string, Shader>(StringComparer.Ordinal);
    }

    /// <summary>The process-wide id of a property name; the same name always gives the same id.</summary>
    public static int PropertyToID(string name)
    {
        lock (RegistryGate)
        {
            if (PropertyIds.TryGetValue(name, out int id))
                return id;
            id = PropertyNames.Count;
            PropertyNames.Add(name);
            PropertyIds[name] = id;
            return id;
        }
    }

    /// <summary>The name behind an id from <see cref="PropertyToID"/>.</summary>
    public static string PropertyName(int id)
    {
        lock (RegistryGate)
            return PropertyNames[id];
    }

    /// <summary>True when the shader declares a uniform of that name, or it is one of the blend properties.</summary>
    public bool HasProperty(string name) => BlendPropertyNames.Contains(name) || _properties.ContainsKey(PropertyToID(name));

    /// <summary>True when the shader declares the property with that id, or it is one of the blend properties.</summary>
    public bool HasProperty(int id) => _properties.ContainsKey(id) || BlendPropertyNames.Contains(PropertyName(id));

    /// <summary>The declared property with that id, or null.</summary>
    public ShaderProperty? GetProperty(int id) => _properties.GetValueOrDefault(id);

    /// <summary>True when the sources declare <paramref name="keyword"/>.</summary>
    public bool DeclaresKeyword(string keyword) => _keywords.Contains(keyword);

    private ShaderVariant? _plainVariant;

    /// <summary>
    /// The variant for these enabled keywords; keywords the shader does not declare are ignored and order does not
    /// matter, so equal sets give the same variant object.
    /// </summary>
    public ShaderVariant GetVariant(IEnumerable<string> enabledKeywords)
    {
        var declared = enabledKeywords.Where(_keywords.Contains).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();
        string key = string.Join(' ', declared);
        lock (_variants)
        {
            if (!_variants.TryGetValue(key, out var variant))
                _variants[key] = variant = new ShaderVariant(this, declared);
            return variant;
        }
    }

    /// <summary>The variant with no keyword enabled, made once (it is asked for on every frame).</summary>
    public ShaderVariant PlainVariant => _plainVariant ??= GetVariant([]);

    /// <summary>How many variants were made so far.</summary>
    public int VariantCount
    {
        get
        {
            lock (_variants)
                return _variants.Count;
        }
    }

    public override string ToString() => $"Shader '{Name}'";

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex Comments();

    [GeneratedRegex(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?(\w+)\s+(\w+)\s*(?:\[\s*(\d+)\s*\])?\s*(?:=\s*([^;]+))?;")]
    private static partial Regex Uniform();

    private static IEnumerable<ShaderProperty> ParseUniforms(string source)
    {
        foreach (Match m in Uniform().Matches(Comments().Replace(source, " ")))
        {
            string name = m.Groups[2].Value;
            if (name == "mvp")
                continue;
            ShaderPropertyType? type = m.Groups[1].Value switch
            {
                "float" => ShaderPropertyType.Float,
                "int" or "bool" => ShaderPropertyType.Int,
                "vec2" => ShaderPropertyType.Vector2,
                "vec3" => ShaderPropertyType.Vector3,
                "vec4" => ShaderPropertyType.Vector4,
                "mat4" => ShaderPropertyType.Matrix,
                "sampler2D" => ShaderPropertyType.Texture,
                _ => null,
            };
            if (type == null)
                continue;
            int length = m.Groups[3].Success ? int.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture) : 1;
            var fallback = name == "_Color" ? System.Numerics.Vector4.One : System.Numerics.Vector4.Zero;
            var value = m.Groups[4].Success ? ParseDefault(m.Groups[4].Value) ?? fallback : fallback;
            yield return new ShaderProperty(name, PropertyToID(name), type.Value, length, value);
        }
    }

    private static System.Numerics.Vector4? ParseDefault(string text)
    {
        text = text.Trim();
        int open = text.IndexOf('(');
        if (open >= 0)
        {
            if (!text.EndsWith(')'))
                return null;
            text = text[(open + 1)..^1];
        }
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        var values = new float[4];
        for (int i = 0; i < parts.Length && i < 4; i++)
        {
            if (!float.TryParse(parts[i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out values[i]))
                return null;
        }
        if (parts.Length == 1)
            values[1] = values[2] = values[3] = values[0];
        return new System.Numerics.Vector4(values[0], values[1], values[2], values[3]);
    }

    private static Shader? _defaultShader;

    private static Shader DefaultShader() => LazyInitializer.EnsureInitialized(ref _defaultShader, () =>
        new Shader(DefaultName, BuiltInShaders.SpriteVertex, BuiltInShaders.SpriteFragment, [], BlendState.Alpha));
}

/// <summary>
/// One compiled form of a <see cref="Shader"/>: its sources with a <c>#define</c> for each enabled keyword.
/// </summary>
public sealed class ShaderVariant
{
    internal ShaderVariant(Shader shader, IReadOnlyList<string> keywords)
    {
        Shader = shader;
        Keywords = keywords;
        string defines = string.Concat(keywords.Select(k => $"#define {k} 1\n"));
        VertexSource = InsertDefines(shader.VertexSource, defines);
        FragmentSource = InsertDefines(shader.FragmentSource, defines);
    }

    /// <summary>The shader this is a variant of.</summary>
    public Shader Shader { get; }

    /// <summary>The enabled keywords, sorted.</summary>
    public IReadOnlyList<string> Keywords { get; }

    /// <summary>The vertex stage as compiled.</summary>
    public string VertexSource { get; }

    /// <summary>The fragment stage as compiled.</summary>
    public string FragmentSource { get; }

    /// <summary>The device's compiled program.</summary>
    internal DeviceResource? Gpu { get; set; }

    public override string ToString() => $"{Shader.Name} [{string.Join(' ', Keywords)}]";

    // GLSL wants #version first, so the defines go right after it.
    private static string InsertDefines(string source, string defines)
    {
        if (defines.Length == 0)
            return source;
        int version = source.IndexOf("#version", StringComparison.Ordinal);
        if (version < 0)
            return defines + source;
        int end = source.IndexOf('\n', version);
        return end < 0 ? source + "\n" + defines : source[..(end + 1)] + defines + source[(end + 1)..];
    }
}
