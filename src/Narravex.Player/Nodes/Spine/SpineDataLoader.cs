using Narravex.Platform.Diagnostics;
using Narravex.Platform.Rendering;
using Narravex.Platform.Skeletal;
using Narravex.Platform.Skeletal.Spine;
using Narravex.Player.Resources;
using Narravex.Player.Resources.Pictures;

namespace Narravex.Player.Nodes.Spine;

/// <summary>
/// The skeleton, atlas and page files of one Spine character, loaded through the current provider into shared
/// skeleton data whose atlas holds one material per page. Requested as (skeleton path, atlas path). The data owns
/// its page materials and textures: <see cref="Release"/> destroys both.
/// </summary>
public sealed class SpineDataLoader : TypedResource<SpineSkeletonData>
{
    private static readonly AsyncLocal<List<object>?> Tracker = new();

    /// <summary>The shader every page material of later builds is made from; the skeletal shader while unset.</summary>
    public static Shader? AtlasShader { get; set; }

    /// <summary>Loads (paths[0], paths[1]), stores the data (or null) and calls <paramref name="onDone"/> exactly once.</summary>
    public override void Load(string[] paths, Action onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        bool done = false;
        Load(paths, data =>
        {
            if (done)
                return;
            done = true;
            Value = data;
            onDone();
        });
    }

    /// <summary>Destroys every page material and page texture of the data, then forgets it; nothing for a failed load.</summary>
    public override void Release()
    {
        if (Value is not { } data)
            return;
        Free(data);
        Value = null;
    }

    /// <summary>
    /// Reads the skeleton text, then the atlas text, then every page the atlas names (all at once), and builds the
    /// data once the last page answered. Calls <paramref name="onLoaded"/> exactly once, with the data or with null
    /// for any failure (a warning names the file and the reason when the files were there but could not be built).
    /// A missing page is drawn from a transparent 2 × 2 placeholder.
    /// </summary>
    public static void Load(string[]? paths, Action<SpineSkeletonData?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        string? skeletonPath = paths is { Length: > 0 } ? paths[0] : null;
        string? atlasPath = paths is { Length: > 1 } ? paths[1] : null;
        if (string.IsNullOrEmpty(skeletonPath))
        {
            onLoaded(null);
            return;
        }
        ResourceProvider.LoadText(skeletonPath, skeletonText =>
        {
            if (string.IsNullOrEmpty(skeletonText))
            {
                onLoaded(null);
                return;
            }
            ResourceProvider.LoadText(string.IsNullOrEmpty(atlasPath) ? null : atlasPath, atlasText =>
            {
                if (string.IsNullOrEmpty(atlasText))
                {
                    onLoaded(null);
                    return;
                }
                LoadPages(skeletonPath, skeletonText, atlasPath!, atlasText, onLoaded);
            });
        });
    }

    /// <summary>
    /// The page files an atlas text names: each trimmed line right after a blank one (carriage returns ignored),
    /// joined to the atlas's folder. Empty names and names that leave the folder are skipped with a warning.
    /// </summary>
    public static List<string> PagePaths(string atlasPath, string atlasText)
    {
        var lines = atlasText.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        int slash = atlasPath.LastIndexOf('/');
        string folder = slash >= 0 ? atlasPath[..slash] : "";
        var pages = new List<string>();
        for (int i = 0; i < lines.Length - 1; i++)
        {
            if (lines[i].Trim().Length != 0)
                continue;
            string name = lines[i + 1].Trim();
            if (name.Length == 0)
            {
                Log.Warning($"Spine atlas {atlasPath} has an empty page name (two blank lines); it is skipped");
                continue;
            }
            if (Path.IsPathRooted(name) || name.StartsWith('/') || name.Split('/', '\\').Contains(".."))
            {
                Log.Warning($"Spine atlas {atlasPath} names the page '{name}' outside its folder; it is skipped");
                continue;
            }
            pages.Add(folder.Length > 0 ? folder + "/" + name : name);
        }
        return pages;
    }

    /// <summary>Records every texture and material loads in this flow make, until disposed (tests check their fate).</summary>
    internal static IDisposable TrackMade(out IReadOnlyList<object> made)
    {
        var list = new List<object>();
        var previous = Tracker.Value;
        Tracker.Value = list;
        made = list;
        return new Restore(previous);
    }

    private static void LoadPages(string skeletonPath, string skeletonText, string atlasPath, string atlasText, Action<SpineSkeletonData?> onLoaded)
    {
        var pagePaths = PagePaths(atlasPath, atlasText);
        var textures = new List<Texture2D>(pagePaths.Count);
        if (pagePaths.Count == 0)
        {
            onLoaded(Build(skeletonPath, skeletonText, atlasPath, atlasText, textures));
            return;
        }
        var provider = ResourceProvider.Provider;
        var tracker = Tracker.Value;
        foreach (string pagePath in pagePaths)
        {
            string name = Path.GetFileNameWithoutExtension(pagePath);
            TextureResource.Load(pagePath, texture =>
            {
                texture ??= new Texture2D(2, 2, TextureFormat.ARGB32, mipChain: false);
                texture.Name = name;
                tracker?.Add(texture);
                textures.Add(texture);
                if (textures.Count == pagePaths.Count)
                {
                    var previous = Tracker.Value;
                    Tracker.Value = tracker;
                    try
                    {
                        onLoaded(Build(skeletonPath, skeletonText, atlasPath, atlasText, textures));
                    }
                    finally
                    {
                        Tracker.Value = previous;
                    }
                }
            }, provider);
        }
    }

    // Any failure destroys what this load made and gives null.
    private static SpineSkeletonData? Build(string skeletonPath, string skeletonText, string atlasPath, string atlasText, List<Texture2D> textures)
    {
        SpineAtlas? atlas = null;
        string failing = atlasPath;
        var template = SkeletalShader.CreateMaterial(AtlasShader ?? SkeletalShader.Get());
        Tracker.Value?.Add(template);
        try
        {
            atlas = SpineAtlas.Create(atlasText, textures, template);
            foreach (var page in atlas.Pages)
                Tracker.Value?.Add(page.Material);
            failing = skeletonPath;
            var data = SpineSkeletonData.Create(skeletonText, atlas, 1f);
            // Textures no page draws from have no owner left.
            foreach (var texture in textures)
            {
                if (!atlas.Pages.Any(p => p.Texture == texture))
                    TextureResource.ReleaseTexture(texture);
            }
            return data;
        }
        catch (Exception e)
        {
            Log.Warning($"Spine data {failing} could not be built: {e.Message}");
            foreach (var material in atlas?.Materials ?? [])
                material.Destroy();
            foreach (var texture in textures)
                TextureResource.ReleaseTexture(texture);
            return null;
        }
        finally
        {
            template.Destroy();
        }
    }

    private static void Free(SpineSkeletonData data)
    {
        foreach (var atlas in data.Atlases)
        {
            foreach (var page in atlas.Pages)
            {
                page.Material.Destroy();
                TextureResource.ReleaseTexture(page.Texture);
            }
        }
    }

    private sealed class Restore(List<object>? previous) : IDisposable
    {
        public void Dispose() => Tracker.Value = previous;
    }
}
