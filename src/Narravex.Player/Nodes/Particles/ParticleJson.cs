using System.Text.Json;
using Narravex.Platform.Diagnostics;

namespace Narravex.Player.Nodes.Particles;

/// <summary>
/// Reads effect bundles and sprite atlases from their JSON text. Keys match fields without regard to
/// letter case, unknown keys are ignored, missing values are zero, and missing or null records become
/// empty ones, so nothing read ever holds a null record or list. A reader never throws: text that gives
/// no record answers null, with one warning naming the file.
/// </summary>
public static class ParticleJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        // The default depth limit (64) stays: real bundles nest about eight levels.
    };

    /// <summary>The bundle in <paramref name="text"/>, or null; <paramref name="path"/> names the file in the warning.</summary>
    public static BundleData? ReadBundle(string? text, string path)
    {
        var bundle = Read<BundleData>(text, path, "effect bundle");
        if (bundle is not null)
            Complete(bundle);
        return bundle;
    }

    /// <summary>The atlas in <paramref name="text"/>, or null; <paramref name="path"/> names the file in the warning.</summary>
    public static AtlasData? ReadAtlas(string? text, string path)
    {
        var atlas = Read<AtlasData>(text, path, "sprite atlas");
        if (atlas is not null)
            Complete(atlas);
        return atlas;
    }

    /// <summary>
    /// Where the atlas image <paramref name="image"/> named by the atlas at <paramref name="atlasPath"/> is:
    /// a bare file name sits in the atlas file's folder; a name holding "/" is a path from the provider's root.
    /// </summary>
    public static string ImagePath(string atlasPath, string image)
    {
        if (image.Contains('/'))
            return image;
        int slash = atlasPath.LastIndexOf('/');
        return slash < 0 ? image : string.Concat(atlasPath.AsSpan(0, slash + 1), image);
    }

    private static T? Read<T>(string? text, string path, string what) where T : class
    {
        if (text is null)
        {
            Log.Warning($"The {what} \"{path}\" has no text");
            return null;
        }
        try
        {
            var value = JsonSerializer.Deserialize<T>(text, Options);
            if (value is null)
                Log.Warning($"The {what} \"{path}\" holds no record");
            return value;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Warning($"The {what} \"{path}\" could not be read: {e.Message}");
            return null;
        }
    }

    // A key written as null, or a list holding nulls, would leave a null where every reader expects a
    // record; the missing ones become empty records and null entries of lists are dropped.
    private static void Complete(BundleData bundle)
    {
        bundle.name ??= "";
        bundle.spritesheetFilter ??= "";
        bundle.emitters = Entries(bundle.emitters);
        bundle.sequences = Entries(bundle.sequences);
        foreach (var emitter in bundle.emitters)
        {
            CompleteHead(emitter);
            emitter.core ??= new Core();
            emitter.core.type ??= "";
            emitter.core.@params ??= new Params();
            emitter.particleSettings ??= new Settings();
            emitter.childs = Spawns(emitter.childs);
            Complete(emitter.particleSettings);
        }
        foreach (var sequence in bundle.sequences)
        {
            CompleteHead(sequence);
            sequence.effects = Entries(sequence.effects);
            foreach (var entry in sequence.effects)
            {
                entry.componentId ??= "";
                entry.componentParams ??= new ComponentParams();
                entry.containerId ??= "";
                entry.triggerValue ??= "";
            }
        }
    }

    private static void CompleteHead(BaseEffect effect)
    {
        effect.name ??= "";
        effect.containerId ??= "";
    }

    private static void Complete(Settings s)
    {
        s.componentID ??= "";
        s.componentParams ??= new ComponentParams();
        s.distanceEase ??= "";
        s.fadeInEase ??= "";
        s.alphaEase ??= "";
        s.tintEase ??= "";
        s.scaleInEase ??= "";
        s.scaleXEase ??= "";
        s.scaleYEase ??= "";
        s.scaleEase ??= "";
        s.childs = Spawns(s.childs);
        s.spawn ??= new Spawns();
        s.spawn.onStart = Spawns(s.spawn.onStart);
        s.spawn.onHalfway = Spawns(s.spawn.onHalfway);
        s.spawn.onBounce = Spawns(s.spawn.onBounce);
        s.spawn.onComplete = Spawns(s.spawn.onComplete);
    }

    private static Spawn[] Spawns(Spawn[]? list)
    {
        var spawns = Entries(list);
        foreach (var spawn in spawns)
            spawn.containerId ??= "";
        return spawns;
    }

    private static void Complete(AtlasData atlas)
    {
        atlas.frames ??= new Dictionary<string, Frame>(StringComparer.Ordinal);
        foreach (var name in atlas.frames.Where(f => f.Value is null).Select(f => f.Key).ToArray())
            atlas.frames[name] = new Frame();
        foreach (var frame in atlas.frames.Values)
        {
            frame.frame ??= new PosSize();
            frame.spriteSourceSize ??= new PosSize();
            frame.sourceSize ??= new Size();
            frame.pivot ??= new Pos();
        }
        atlas.meta ??= new Meta();
        atlas.meta.image ??= "";
        atlas.meta.size ??= new Size();
        atlas.meta.format ??= "";
        atlas.meta.version ??= "";
        atlas.meta.scale ??= "";
    }

    private static T[] Entries<T>(T[]? list) where T : class
    {
        if (list is null)
            return [];
        return Array.IndexOf(list, null) < 0 ? list : list.Where(e => e is not null).ToArray();
    }
}
