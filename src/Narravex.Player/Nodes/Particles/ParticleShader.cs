using Narravex.Platform.Rendering;

namespace Narravex.Player.Nodes.Particles;

/// <summary>
/// The shader particles draw with: 170 quads per draw, each placed, sized, turned, cut from the atlas and coloured
/// by its entry of three uniform arrays. Per vertex: the corner (x, y in {-1, 1}), the entry index in z and the
/// corner's texture coordinate. Per entry: A = (half width, half height, centre x, centre y), B = the atlas region
/// (w, h, x, y) in atlas pixels from the image's top-left corner, C = (rotation, blend flag, packed 0xBBGGRR colour,
/// alpha). The texel is tinted by the entry's colour and alpha and by "_Color"; with "SATURATION" it moves from its
/// grey (0.299, 0.587, 0.114) towards its colour by "_Saturation". Colour and alpha are limited to [0, 1], and the
/// output is premultiplied, with alpha 0 where the blend flag is 0: over the blend One, OneMinusSrcAlpha the normal
/// and the additive particles of one draw both blend correctly.
/// </summary>
public static class ParticleShader
{
    /// <summary>The name the shader is registered under.</summary>
    public const string Name = "Player/Particles ShaderUniform";

    /// <summary>The keyword that turns the saturation step on.</summary>
    public const string SaturationKeyword = "SATURATION";

    /// <summary>Particles per draw: the length of each uniform array.</summary>
    public const int BatchSize = 170;

    /// <summary>Id of "_Saturation".</summary>
    public static readonly int SaturationId = Shader.PropertyToID("_Saturation");

    // Everything that is the same over a quad is worked out per vertex; the fragment stage only samples, tints,
    // limits and premultiplies (software GL runs the fragment stage for every pixel on the CPU).
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _BufferA[170];
        uniform vec4 _BufferB[170];
        uniform vec4 _BufferC[170];
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out float coverage;
        void main()
        {
            int i = int(vertexPosition.z + 0.5);
            vec4 a = _BufferA[i];
            vec4 b = _BufferB[i];
            vec4 c = _BufferC[i];
            vec2 corner = vertexPosition.xy * a.xy;
            float s = sin(c.x);
            float k = cos(c.x);
            vec2 p = a.zw + vec2(corner.x * k - corner.y * s, corner.x * s + corner.y * k);
            gl_Position = mvp * vec4(p, 0.0, 1.0);
            // v = 1 is the top of the quad: the region's first row counted from the atlas's top. Textures are stored
            // bottom row first, so v runs the other way in the texture.
            vec2 atlasPixel = vec2(b.z + vertexTexCoord.x * b.x, b.w + (1.0 - vertexTexCoord.y) * b.y);
            vec2 size = vec2(textureSize(_MainTex, 0));
            fragTexCoord = vec2(atlasPixel.x / size.x, 1.0 - atlasPixel.y / size.y);
            // The packed value is a whole number below 2^24, exact in a float (adding 0.5 would round it up there).
            uint rgb = uint(round(max(c.z, 0.0)));
            vec4 tint = vec4(float(rgb & 255u), float((rgb >> 8u) & 255u), float((rgb >> 16u) & 255u), 255.0) / 255.0;
            tint.a = clamp(c.w, 0.0, 1.0);
            fragColor = tint * _Color;
            coverage = step(0.5, c.y);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in float coverage;
        uniform sampler2D _MainTex;
        uniform float _Saturation = 1.0;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(_MainTex, fragTexCoord) * fragColor;
        #ifdef SATURATION
            float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            c.rgb = mix(vec3(grey), c.rgb, _Saturation);
        #endif
            c = clamp(c, 0.0, 1.0);
            finalColor = vec4(c.rgb * c.a, c.a * coverage);
        }
        """;

    /// <summary>The shader, registered on first use and again after the registry was reset.</summary>
    public static Shader Get() =>
        Shader.Find(Name) ?? Shader.Register(Name, Vertex, Fragment, [SaturationKeyword], PremultipliedBlend);

    /// <summary>Premultiplied output over the destination: One, OneMinusSrcAlpha, Add.</summary>
    public static BlendState PremultipliedBlend => new(BlendFactor.One, BlendFactor.OneMinusSrcAlpha, BlendOp.Add);

    /// <summary>A particle material over <paramref name="atlas"/>, with the premultiplied blend codes set.</summary>
    public static Material CreateMaterial(Texture? atlas)
    {
        var material = new Material(Get()) { Name = Name, MainTexture = atlas };
        material.SetInt(Material.SrcBlendId, (int)BlendFactor.One);
        material.SetInt(Material.DstBlendId, (int)BlendFactor.OneMinusSrcAlpha);
        material.SetInt(Material.BlendOpId, (int)BlendOp.Add);
        return material;
    }
}
