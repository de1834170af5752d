using Narravex.Platform.Rendering;

namespace Narravex.Player.Scene.Transitions;

/// <summary>
/// The screen transition shaders: the fade, blend and mask overlays' own and the three named library transitions.
/// Each draws the overlay quad straight in clip space, so it covers whatever target it is drawn into; the from picture
/// is "_MainTex", the progress "_k" (overlays) or "progress" (library transitions), "ratio" the picture's aspect.
/// </summary>
public static class TransitionShaders
{
    /// <summary>The fade overlay's shader: the captured picture turning into "_Color".</summary>
    public const string FadeName = "Narravex/TransitionFade";

    /// <summary>The blend overlay's shader: the captured picture growing transparent.</summary>
    public const string BlendName = "Narravex/TransitionBlend";

    /// <summary>The mask overlay's shader: the captured picture giving way where the mask is darker than the progress.</summary>
    public const string MaskName = "Narravex/TransitionMask";

    /// <summary>The page curl transition.</summary>
    public const string PageCurlName = "GL-Transitions/InvertedPageCurl";

    /// <summary>The water drop transition.</summary>
    public const string WaterDropName = "GL-Transitions/WaterDrop";

    /// <summary>The zoom transition.</summary>
    public const string ZoomName = "GL-Transitions/SimpleZoom";

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    // The overlays' common inputs: the captured picture, the progress and the aspect.
    private const string OverlayHeader = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform float _k;
        uniform float ratio = 1.0;
        out vec4 finalColor;
        """;

    private const string Fade = $$"""
        {{OverlayHeader}}
        uniform vec4 _Color;
        void main()
        {
            vec4 from = texture(_MainTex, fragTexCoord);
            finalColor = vec4(mix(from.rgb, _Color.rgb, clamp(_k, 0.0, 1.0)), 1.0);
        }
        """;

    private const string Blend = $$"""
        {{OverlayHeader}}
        void main()
        {
            vec4 from = texture(_MainTex, fragTexCoord);
            finalColor = vec4(from.rgb, 1.0 - clamp(_k, 0.0, 1.0));
        }
        """;

    // The edge runs from mask value -soft at 0 to 1 at progress 1, so both ends are clean for any softness.
    private const string Mask = $$"""
        {{OverlayHeader}}
        uniform sampler2D _MaskTex;
        uniform float _Soft;
        void main()
        {
            vec4 from = texture(_MainTex, fragTexCoord);
            float m = dot(texture(_MaskTex, fragTexCoord).rgb, vec3(0.299, 0.587, 0.114));
            float soft = max(_Soft, 1.0 / 256.0);
            float k = clamp(_k, 0.0, 1.0);
            float uncovered = clamp((k * (1.0 + soft) - m) / soft, 0.0, 1.0);
            finalColor = vec4(from.rgb, 1.0 - uncovered);
        }
        """;

    // The library transitions' common inputs: the from picture, the to picture, the progress and the aspect.
    private const string LibraryHeader = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform sampler2D _ToTexture;
        uniform float progress;
        uniform float ratio = 1.0;
        out vec4 finalColor;
        """;

    // A fold line sweeps along the diagonal; behind it the lifted page shows its pale back over the new picture.
    private const string PageCurl = $$"""
        {{LibraryHeader}}
        const float RADIUS = 0.12;
        void main()
        {
            vec2 size = vec2(max(ratio, 0.0001), 1.0);
            vec2 dir = normalize(size);
            vec2 p = fragTexCoord * size;
            float length_ = dot(size, dir);
            float fold = mix(length_ + RADIUS, -2.0 * RADIUS, clamp(progress, 0.0, 1.0));
            float x = dot(p, dir);
            vec4 to = texture(_ToTexture, fragTexCoord);
            if (x < fold)
            {
                finalColor = vec4(texture(_MainTex, fragTexCoord).rgb, 1.0);
                return;
            }
            float behind = x - fold;
            if (behind < RADIUS)
            {
                vec2 mirrored = (p - dir * 2.0 * behind) / size;
                if (all(greaterThanEqual(mirrored, vec2(0.0))) && all(lessThanEqual(mirrored, vec2(1.0))))
                {
                    vec3 back = mix(texture(_MainTex, mirrored).rgb, vec3(1.0), 0.6);
                    float light = 0.75 + 0.25 * cos(behind / RADIUS * 1.5707963);
                    finalColor = vec4(back * light, 1.0);
                    return;
                }
            }
            float shadow = clamp(behind / (2.0 * RADIUS), 0.0, 1.0);
            finalColor = vec4(to.rgb * mix(0.6, 1.0, shadow), 1.0);
        }
        """;

    // A ring of ripples spreads from the centre, bending the old picture, while the new one fades in.
    private const string WaterDrop = $$"""
        {{LibraryHeader}}
        const float AMPLITUDE = 30.0;
        const float SPEED = 30.0;
        void main()
        {
            float t = clamp(progress, 0.0, 1.0);
            vec2 offset = fragTexCoord - vec2(0.5);
            vec2 aspect = vec2(max(ratio, 0.0001), 1.0);
            float distance_ = length(offset * aspect);
            vec4 to = texture(_ToTexture, fragTexCoord);
            vec2 uv = fragTexCoord;
            if (distance_ <= t && distance_ > 0.0)
                uv += offset / distance_ * sin(distance_ * AMPLITUDE - t * SPEED) * 0.02 * (1.0 - t);
            vec4 from = texture(_MainTex, clamp(uv, vec2(0.0), vec2(1.0)));
            finalColor = vec4(mix(from.rgb, to.rgb, t), 1.0);
        }
        """;

    // The old picture is magnified towards its centre for most of the way, and the new one fades in over the last part.
    private const string Zoom = $$"""
        {{LibraryHeader}}
        const float ZOOM_END = 0.8;
        void main()
        {
            float t = clamp(progress, 0.0, 1.0);
            float zoom = smoothstep(0.0, ZOOM_END, t);
            vec2 uv = vec2(0.5) + (fragTexCoord - vec2(0.5)) * (1.0 - 0.9 * zoom);
            vec4 from = texture(_MainTex, uv);
            vec4 to = texture(_ToTexture, fragTexCoord);
            finalColor = vec4(mix(from.rgb, to.rgb, smoothstep(ZOOM_END * 0.5, 1.0, t)), 1.0);
        }
        """;

    private static readonly ShaderSet All = new(Vertex,
        (FadeName, Fade), (BlendName, Blend), (MaskName, Mask),
        (PageCurlName, PageCurl), (WaterDropName, WaterDrop), (ZoomName, Zoom));

    /// <summary>Registers every transition shader not registered yet (again after the registry was reset).</summary>
    public static void RegisterAll() => All.RegisterAll();

    /// <summary>The transition shader of that name, registered on first use; null for a name that is not one of them.</summary>
    public static Shader? Get(string name) => All.Get(name);
}
