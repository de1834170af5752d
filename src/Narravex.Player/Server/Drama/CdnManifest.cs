using System.Xml;
using System.Xml.Linq;
using Narravex.Platform.Diagnostics;

namespace Narravex.Player.Server.Drama;

/// <summary>The content manifest of a drama as its content network publishes it: the data file and every episode's files.</summary>
public sealed class CdnManifest
{
    /// <summary>The longest manifest read, in characters; a real one is a small fraction of this.</summary>
    public const long MaxCharacters = 16L << 20;

    /// <summary>The asset path of the drama's data file.</summary>
    public string? dataPath;

    public List<ManifestEpisode> episodes = [];

    /// <summary>
    /// The manifest written in <paramref name="text"/>, or none for a missing or empty text and for anything that
    /// does not read as one (logged). Document type declarations are refused, so no entity is ever expanded.
    /// </summary>
    public static CdnManifest? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = MaxCharacters,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
        };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), settings);
            var root = XDocument.Load(reader).Root;
            if (root is null || root.Name != "manifest")
                throw new InvalidDataException($"the root element is <{root?.Name}>, not <manifest>");
            return new CdnManifest
            {
                dataPath = (string?)root.Attribute("data"),
                episodes = [.. Children(root, "episodes", "episode").Select(e => new ManifestEpisode
                {
                    assets = Assets(e),
                    chapters = [.. Children(e, "chapters", "chapter").Select(c => new ManifestChapter
                    {
                        path = (string?)c.Attribute("path"),
                        canvas = (string?)c.Attribute("canvas"),
                        assets = Assets(c),
                        metrics = c.Element("metrics") is { } metrics
                            ? [.. metrics.Elements("m").Select(m => new ManifestMetric { k = (string?)m.Attribute("k"), v = (string?)m.Attribute("v") })]
                            : null,
                    })],
                })],
            };
        }
        catch (Exception e) when (e is XmlException or InvalidDataException)
        {
            Log.Error("The content manifest does not parse: " + e.Message);
            return null;
        }
    }

    private static IEnumerable<XElement> Children(XElement parent, string list, string item) =>
        parent.Element(list)?.Elements(item) ?? [];

    private static List<ManifestAsset> Assets(XElement parent) =>
        [.. Children(parent, "assets", "asset").Select(a => new ManifestAsset { hash = (string?)a.Attribute("hash"), path = (string?)a.Attribute("path") })];

    /// <summary>
    /// Every media file of the drama once, in order of first listing: a later listing of a path replaces the earlier
    /// one in its place; assets without a path are left out, and so are the chapters' own files and scene files.
    /// </summary>
    public List<ManifestAsset> AllAssets()
    {
        var byPath = new OrderedDictionary<string, ManifestAsset>(StringComparer.Ordinal);
        foreach (var episode in episodes)
        {
            Put(byPath, episode.assets);
            foreach (var chapter in episode.chapters)
                Put(byPath, chapter.assets);
        }
        foreach (var chapter in episodes.SelectMany(e => e.chapters))
        {
            if (chapter.canvas is { } canvas)
                byPath.Remove(canvas);
            if (chapter.path is { } path)
                byPath.Remove(path);
        }
        return [.. byPath.Values];
    }

    private static void Put(OrderedDictionary<string, ManifestAsset> byPath, List<ManifestAsset> assets)
    {
        foreach (var asset in assets)
        {
            if (!string.IsNullOrEmpty(asset.path))
                byPath[asset.path] = asset;
        }
    }
}

/// <summary>One episode of the manifest: the files of the whole episode and its chapters, in story order.</summary>
public sealed class ManifestEpisode
{
    public List<ManifestAsset> assets = [];
    public List<ManifestChapter> chapters = [];
}

/// <summary>One chapter of the manifest: its own file, its scene file, its files and its choice metrics.</summary>
public sealed class ManifestChapter
{
    /// <summary>The asset path of the chapter's own file.</summary>
    public string? path;

    /// <summary>The asset path of the chapter's scene file.</summary>
    public string? canvas;

    public List<ManifestAsset> assets = [];

    /// <summary>The choice metrics; none when the chapter has none.</summary>
    public List<ManifestMetric>? metrics;
}

/// <summary>One file of the manifest: its content hash and its asset path.</summary>
public sealed class ManifestAsset
{
    public string? hash;
    public string? path;
}

/// <summary>One choice metric: its key and its value.</summary>
public sealed class ManifestMetric
{
    public string? k;
    public string? v;
}
