using Narravex.Platform.Rendering;

namespace Narravex.Player.Nodes;

/// <summary>
/// The picture shader with a height-map displacement in front: the height map "_HeightTex" is sampled at the
/// picture's uv into h, and the picture is then drawn exactly as <see cref="ImageShader"/> draws it, at
/// uv' = uv + h.r·_OffsetRG.xy + h.g·_OffsetRG.zw + h.b·_OffsetBA.xy + h.a·_OffsetBA.zw.
/// Every blend keyword, "SATURATION" and the blend state a material carries work as they do for pictures.
/// </summary>
public static class BreathShader
{
    /// <summary>The name the shader is registered under.</summary>
    public const string Name = "Narravex/Breath";

    private const string Sampler = """
        uniform sampler2D _HeightTex;
        uniform vec4 _OffsetRG;
        uniform vec4 _OffsetBA;

        vec4 sampleMain(vec2 uv)
        {
            vec4 h = texture(_HeightTex, uv);
            vec2 moved = uv + h.r * _OffsetRG.xy + h.g * _OffsetRG.zw + h.b * _OffsetBA.xy + h.a * _OffsetBA.zw;
            return texture(_MainTex, moved);
        }
        """;

    /// <summary>The breath shader, registered on first use and again after the registry was reset.</summary>
    public static Shader Get() =>
        Shader.Find(Name) ?? Shader.Register(Name, Shader.Default.VertexSource, ImageShader.FragmentWith(Sampler), ImageShader.Keywords, BlendState.Alpha);
}
