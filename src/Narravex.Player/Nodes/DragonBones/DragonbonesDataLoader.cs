using System.Text.Json;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Rendering;
using Narravex.Player.Resources;
using Narravex.Player.Resources.Cache;
using Narravex.Player.Resources.Pictures;

namespace Narravex.Player.Nodes.DragonBones;

/// <summary>
/// The resource of a DragonBones character: paths[0] is the "_ske.json" skeleton, any further paths its atlas files
/// (none, or an empty first one, means the one atlas beside the skeleton). Parsed JSON stays in two small caches for
/// the whole run, emptied when the resource provider changes; textures are loaded for every load and released by
/// <see cref="Release"/>.
/// </summary>
public sealed class DragonbonesDataLoader : TypedResource<DragonBonesData>
{
    /// <summary>How many parsed skeleton files stay cached.</summary>
    public const int SkeletonCacheSize = 8;

    /// <summary>How many parsed atlas files stay cached.</summary>
    public const int AtlasCacheSize = 32;

    private static readonly MruCache<JsonElement> SkeletonCache = new(SkeletonCacheSize);
    private static readonly MruCache<JsonElement> AtlasCache = new(AtlasCacheSize);
    private static WeakReference<ResourceProvider>? _cacheProvider;

    /// <summary>Loads the character of <paramref name="paths"/> and calls <paramref name="onDone"/> exactly once.</summary>
    public override void Load(string[] paths, Action onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        Load(paths, data =>
        {
            Value = data;
            onDone();
        });
    }

    /// <summary>Releases every atlas texture of the value; the value and the cached JSON stay as they are.</summary>
    public override void Release()
    {
        if (Value is not { } data)
            return;
        foreach (var (_, texture) in data.atlases)
            TextureResource.ReleaseTexture(texture);
    }

    /// <summary>
    /// Reads the skeleton, then all its atlases and their images at once, and calls <paramref name="onLoaded"/>
    /// exactly once: with none when the skeleton cannot be had, else with the data (an atlas that cannot be read
    /// is left out; an image that cannot be read becomes a transparent 2 × 2 texture). A failure logs one warning
    /// naming the file.
    /// </summary>
    public static void Load(string[]? paths, Action<DragonBonesData?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        string? path = paths is { Length: > 0 } ? paths[0] : null;
        if (string.IsNullOrEmpty(path))
        {
            onLoaded(null);
            return;
        }

        string[] atlases;
        bool absolutePath;
        if (paths!.Length > 1 && !string.IsNullOrEmpty(paths[1]))
        {
            atlases = paths[1..];
            absolutePath = true;
        }
        else
        {
            int suffix = path.LastIndexOf("_ske.json", StringComparison.Ordinal);
            if (suffix < 0)
            {
                Log.Warning($"DragonBones skeleton {path}: no atlas given and the name does not end in _ske.json");
                onLoaded(null);
                return;
            }
            atlases = [path[..suffix] + "_tex.json"];
            absolutePath = false;
        }

        CheckProvider();
        if (SkeletonCache.Get(path) is { ValueKind: JsonValueKind.Object } cached)
        {
            LoadAtlases(path, cached, atlases, absolutePath, onLoaded);
            return;
        }
        ResourceProvider.LoadText(path, text =>
        {
            if (ParseObject(text, out var reason) is not { } skeleton)
            {
                Log.Warning($"DragonBones skeleton {path} not loaded: {reason}");
                onLoaded(null);
                return;
            }
            if (ResourceCache.CachingEnabled)
                SkeletonCache.Add(path, skeleton);
            LoadAtlases(path, skeleton, atlases, absolutePath, onLoaded);
        });
    }

    /// <summary>
    /// The texture path of an atlas image: "imagePath" itself for atlases given by path; otherwise the image name in the
    /// atlas file's folder (after any "Resources/" in it) with its last extension replaced by ".png".
    /// </summary>
    public static string TexturePath(string atlasPath, string? imageName, bool absolutePath)
    {
        if (absolutePath)
            return imageName ?? "";
        string p = atlasPath;
        int resources = p.LastIndexOf("Resources", StringComparison.Ordinal);
        if (resources >= 1)
            p = resources + 10 <= p.Length ? p[(resources + 10)..] : "";
        int slash = p.LastIndexOf('/');
        string q = slash >= 1 ? p[..(slash + 1)] + imageName : imageName ?? "";
        int dot = q.LastIndexOf('.');
        if (dot >= 1)
            q = q[..dot];
        return q + ".png";
    }

    /// <summary>Forgets the parsed files of the previous provider when the current one is another (or gone).</summary>
    private static void CheckProvider()
    {
        var current = ResourceProvider.Provider;
        if (_cacheProvider != null && _cacheProvider.TryGetTarget(out var known) && ReferenceEquals(known, current))
            return;
        _cacheProvider = current is null ? null : new WeakReference<ResourceProvider>(current);
        SkeletonCache.Clear();
        AtlasCache.Clear();
    }

    private static void LoadAtlases(string path, JsonElement skeleton, string[] atlasPaths, bool absolutePath, Action<DragonBonesData?> onLoaded)
    {
        var result = new DragonBonesData { armature = skeleton };
        int count = atlasPaths.Length;
        var leftOut = new List<string>();

        void OnAtlasComplete()
        {
            if (--count > 0)
                return;
            if (leftOut.Count > 0)
            {
                Log.Warning(result.atlases.Count == 0
                    ? $"DragonBones skeleton {path} has no atlas and draws nothing: {string.Join("; ", leftOut)}"
                    : $"DragonBones skeleton {path} loaded without some atlases: {string.Join("; ", leftOut)}");
            }
            onLoaded(result);
        }

        void LoadAtlas(string atlasPath, JsonElement atlas)
        {
            string? imageName = atlas.TryGetProperty("imagePath", out var image) && image.ValueKind == JsonValueKind.String ? image.GetString() : null;
            TextureResource.Load(TexturePath(atlasPath, imageName, absolutePath), texture =>
            {
                result.atlases.Add((atlas, texture ?? Placeholder()));
                OnAtlasComplete();
            });
        }

        foreach (string atlasPath in atlasPaths)
        {
            if (AtlasCache.Get(atlasPath) is { ValueKind: JsonValueKind.Object } cached)
            {
                LoadAtlas(atlasPath, cached);
                continue;
            }
            ResourceProvider.LoadText(atlasPath, text =>
            {
                var atlas = ParseObject(text, out var reason);
                if (atlas is { } found && !found.TryGetProperty("imagePath", out _))
                {
                    atlas = null;
                    reason = "no \"imagePath\"";
                }
                if (atlas is not { } usable)
                {
                    leftOut.Add($"{atlasPath}: {reason}");
                    OnAtlasComplete();
                    return;
                }
                if (ResourceCache.CachingEnabled)
                    AtlasCache.Add(atlasPath, usable);
                LoadAtlas(atlasPath, usable);
            });
        }
    }

    /// <summary>The text as a detached JSON object, or null with the reason.</summary>
    private static JsonElement? ParseObject(string? text, out string reason)
    {
        if (text is null)
        {
            reason = "the file cannot be read";
            return null;
        }
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                reason = "the JSON is not an object";
                return null;
            }
            reason = "";
            return document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            reason = "the JSON is damaged: " + e.Message;
            return null;
        }
    }

    /// <summary>A transparent 2 × 2 texture in place of an atlas image that cannot be had.</summary>
    private static Texture2D Placeholder() => new(2, 2, TextureFormat.ARGB32, false);

    /// <summary>Forgets every cached file (tests).</summary>
    internal static void ClearCaches()
    {
        SkeletonCache.Clear();
        AtlasCache.Clear();
        _cacheProvider = null;
    }
}
