using Narravex.Platform.Rendering;

namespace Narravex.Player.Nodes.Video;

/// <summary>
/// The video shader: the frame texture times the vertex colour and "_Color", blended by the material's
/// "_SrcBlend", "_DstBlend" and "_BlendOp", clamped to [0, 1] (the scene target is half-float and would keep more).
/// With "SEPARATE_ALPHA" the frame carries its alpha as a grey picture beside or below the colour picture, placed by
/// "_AlphaOffset" = (X, Y, Z, W): at texture point (u, v), with v = 0 the bottom row, the colour is read at
/// (u·X, v·Y + W) and the alpha (the mask's red) at (u·X + Z, v·Y). So (0.5, 1, 0.5, 0) reads the colour from the
/// left half and the alpha from the right half, and (1, 0.5, 0, 0.5) the colour from the top half and the alpha
/// from the bottom half.
/// </summary>
public static class VideoShader
{
    /// <summary>The name the shader is registered under.</summary>
    public const string Name = "Narravex/Video";

    /// <summary>Every keyword the shader tests.</summary>
    public static readonly IReadOnlyList<string> Keywords = [VideoNode.SeparateAlphaKeyword];

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _AlphaOffset;
        out vec4 finalColor;

        void main()
        {
        #ifdef SEPARATE_ALPHA
            vec2 uv = fragTexCoord;
            vec3 colour = texture(_MainTex, vec2(uv.x * _AlphaOffset.x, uv.y * _AlphaOffset.y + _AlphaOffset.w)).rgb;
            float alpha = texture(_MainTex, vec2(uv.x * _AlphaOffset.x + _AlphaOffset.z, uv.y * _AlphaOffset.y)).r;
            vec4 tex = vec4(colour, alpha);
        #else
            vec4 tex = texture(_MainTex, fragTexCoord);
        #endif
            finalColor = clamp(tex * fragColor * _Color, 0.0, 1.0);
        }
        """;

    /// <summary>The video shader, registered on first use and again after the registry was reset.</summary>
    public static Shader Get() => Shader.Find(Name) ?? Shader.Register(Name, Shader.Default.VertexSource, Fragment, Keywords, BlendState.Alpha);
}
