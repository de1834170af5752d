using Narravex.Platform.Rendering;

namespace Narravex.Platform.Skeletal;

/// <summary>
/// The shader skeletal characters draw with: the page texel times the vertex colour (skeleton, slot and attachment
/// colours multiplied) times "_Color". With the keyword "SATURATION" the result moves from its grey
/// (0.299 r + 0.587 g + 0.114 b) towards its colour by "_Saturation", unclamped, alpha kept. The output is clamped to
/// [0, 1], since scene cameras draw into half-float targets that would otherwise keep values outside that range.
/// Pages are straight alpha: source alpha, one minus source alpha.
/// </summary>
public static class SkeletalShader
{
    /// <summary>The name the shader is registered under.</summary>
    public const string Name = "Narravex/Skeletal";

    /// <summary>The keyword that turns the saturation step on.</summary>
    public const string SaturationKeyword = "SATURATION";

    /// <summary>Id of "_Saturation".</summary>
    public static readonly int SaturationId = Shader.PropertyToID("_Saturation");

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform float _Saturation = 1.0;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(_MainTex, fragTexCoord) * fragColor * _Color;
        #ifdef SATURATION
            float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            c.rgb = mix(vec3(grey), c.rgb, _Saturation);
        #endif
            finalColor = clamp(c, 0.0, 1.0);
        }
        """;

    /// <summary>The shader, registered on first use and again after the registry was reset.</summary>
    public static Shader Get() =>
        Shader.Find(Name) ?? Shader.Register(Name, Shader.Default.VertexSource, Fragment, [SaturationKeyword], BlendState.Alpha);

    /// <summary>A material of <paramref name="shader"/> (the skeletal shader when null) with the pages' straight-alpha blend codes.</summary>
    public static Material CreateMaterial(Shader? shader = null)
    {
        shader ??= Get();
        var material = new Material(shader) { Name = shader.Name };
        material.SetInt(Material.SrcBlendId, (int)BlendFactor.SrcAlpha);
        material.SetInt(Material.DstBlendId, (int)BlendFactor.OneMinusSrcAlpha);
        material.SetInt(Material.BlendOpId, (int)BlendOp.Add);
        return material;
    }
}
