using System.Text;
using System.Text.Json;
using Narravex.Player.Nodes.Particles;

namespace Narravex.StoryBuilder;

/// <summary>
/// A particle effect made by the builder: the effect bundle as written in the source, the atlas frames by name, and
/// the atlas picture painted like any other picture.
/// </summary>
public sealed class ParticleEffectSource
{
    public string? kind;
    public string? @out;

    /// <summary>The atlas picture's size and paint steps.</summary>
    public int width;
    public int height;
    public PaintStep[]? paint;

    /// <summary>The effect bundle, written out as it stands.</summary>
    public SourceElement? bundle;

    /// <summary>The atlas frames by name, each with its region of the picture.</summary>
    public SourceElement? frames;
}

/// <summary>
/// Makes "particle-effect" assets: OUT.json (the bundle), OUT_atlas.json (the frames, with the picture as its image)
/// and OUT.png (the painted atlas). Both JSON files must read back as the player reads them, and every frame must
/// lie on the picture.
/// </summary>
public sealed class ParticleEffectGenerator : IAssetGenerator
{
    public string Kind => "particle-effect";

    public IReadOnlyList<(string Path, byte[] Bytes)> Generate(JsonElement source, AssetContext context)
    {
        var effect = context.Read<ParticleEffectSource>();
        if (effect.@out is not { Length: > 0 } output)
            throw context.Fault("a particle effect needs an \"out\"");
        if (effect.bundle is null || effect.frames is null)
            throw context.Fault("a particle effect needs a \"bundle\" and \"frames\"");

        string bundleText = effect.bundle.Value.GetRawText();
        if (ParticleJson.ReadBundle(bundleText, output + ".json") is not { emitters.Length: > 0 })
            throw context.Fault("the bundle does not read as an effect bundle with emitters");

        string imageName = Path.GetFileName(output) + ".png";
        string atlasText = $$"""{ "frames": {{effect.frames.Value.GetRawText()}}, "meta": { "image": "{{imageName}}", "size": { "w": {{effect.width}}, "h": {{effect.height}} } } }""";
        if (ParticleJson.ReadAtlas(atlasText, output + "_atlas.json") is not { } atlas || atlas.frames.Count == 0)
            throw context.Fault("the frames do not read as atlas frames");
        foreach (var (name, frame) in atlas.frames)
        {
            var r = frame.frame;
            if (r.x < 0 || r.y < 0 || r.w <= 0 || r.h <= 0 || r.x + r.w > effect.width || r.y + r.h > effect.height)
                throw context.Fault($"the frame '{name}' does not lie on the {effect.width} x {effect.height} picture");
        }

        var picture = context.Paint(new PictureSource { @out = output + ".png", width = effect.width, height = effect.height, paint = effect.paint });
        return
        [
            (output + ".json", Encoding.UTF8.GetBytes(bundleText)),
            (output + "_atlas.json", Encoding.UTF8.GetBytes(atlasText)),
            (output + ".png", picture),
        ];
    }
}
