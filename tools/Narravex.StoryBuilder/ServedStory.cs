using System.Collections;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Xml;
using System.Xml.Linq;
using Narravex.Player.Story.Drama;
using Narravex.StoryServer;

namespace Narravex.StoryBuilder;

/// <summary>
/// What the builder writes for a server to serve the story: each chapter's asset list, the content manifest
/// ("manifest.xml", the format the client's manifest reader takes, with the drama's package and the episode and
/// chapter ids as extra attributes) and the checked server side ("server.json").
/// </summary>
internal static class ServedStory
{
    /// <summary>The manifest's file name in the output folder.</summary>
    public const string ManifestFileName = "manifest.xml";

    private const int MaxWalkDepth = 64;

    /// <summary>
    /// The built files a record names: every string member (at any depth) that is a built file's path, or a path
    /// that built files start with (a character named without its files' endings, a folder); with each such file come
    /// the other files of the source entry that made it (a character's atlas pages, say).
    /// </summary>
    public static IEnumerable<string> NamedFiles(object? record, IReadOnlyDictionary<string, byte[]> files, IReadOnlyDictionary<string, string[]> groups)
    {
        var named = new List<string>();
        foreach (var text in Strings(record, 0))
        {
            foreach (var path in files.Keys)
            {
                if (path == text || text.Contains('/') && path.StartsWith(text, StringComparison.Ordinal))
                    named.AddRange(groups.TryGetValue(path, out var group) ? group : [path]);
            }
        }
        return named;
    }

    private static IEnumerable<string> Strings(object? value, int depth)
    {
        if (value is null || depth > MaxWalkDepth)
            yield break;
        switch (value)
        {
            case string text:
                if (text.Length > 0)
                    yield return text.Replace('\\', '/');
                yield break;
            case IDictionary map:
                foreach (DictionaryEntry entry in map)
                {
                    foreach (var text in Strings(entry.Value, depth + 1))
                        yield return text;
                }
                yield break;
            case IEnumerable list:
                foreach (var item in list)
                {
                    foreach (var text in Strings(item, depth + 1))
                        yield return text;
                }
                yield break;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || type.IsValueType)
            yield break;
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            foreach (var text in Strings(field.GetValue(value), depth + 1))
                yield return text;
        }
    }

    /// <summary>
    /// The manifest of the drama: its data file, per episode the thumbnail, per chapter its assets, each with its MD5;
    /// <paramref name="files"/> must hold the drama file.
    /// </summary>
    public static byte[] Manifest(DramaData drama, string dramaFile, IReadOnlyDictionary<string, byte[]> files)
    {
        XElement Asset(string path) => new("asset", new XAttribute("hash", Md5(files[path])), new XAttribute("path", path));
        var episodes = drama.episodes ?? [];
        // The first episode also lists the drama file (the client finds the data file's hash among the assets) and
        // every built file no chapter names, so the whole story is on the list.
        var listed = episodes.SelectMany(e => (e.chapters ?? []).SelectMany(c => c.assets ?? []).Append(e.thumbnail ?? ""))
            .ToHashSet(StringComparer.Ordinal);
        var unnamed = files.Keys.Where(path => path != dramaFile && !listed.Contains(path)).ToList();
        IEnumerable<string> EpisodeAssets(DramaData.Episode episode, int index)
        {
            if (episode.thumbnail is { Length: > 0 } thumbnail)
                yield return thumbnail;
            if (index > 0)
                yield break;
            yield return dramaFile;
            foreach (var path in unnamed)
                yield return path;
        }
        var root = new XElement("manifest", new XAttribute("data", dramaFile), new XAttribute("package", drama.package ?? ""),
            new XElement("episodes", episodes.Select((e, index) => new XElement("episode", new XAttribute("id", e.id),
                new XElement("assets", EpisodeAssets(e, index).Select(Asset)),
                new XElement("chapters", (e.chapters ?? []).Select(c => new XElement("chapter", new XAttribute("id", c.id),
                    new XAttribute("path", "source/" + c.id), new XAttribute("canvas", "source/" + c.id + ".canvas"),
                    new XElement("assets", (c.assets ?? []).Select(Asset)))))))));
        var settings = new XmlWriterSettings { Encoding = new UTF8Encoding(false), Indent = true, NewLineChars = "\n" };
        using var buffer = new MemoryStream();
        using (var writer = XmlWriter.Create(buffer, settings))
            new XDocument(root).Save(writer);
        return buffer.ToArray();
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>Checks a source's server side against the story; every fault names the file and line.</summary>
    public static void Check(StoryServerSide side, SourceReader reader, DramaData drama, IReadOnlyDictionary<string, byte[]> files)
    {
        foreach (var language in side.languages ?? [])
        {
            if (string.IsNullOrEmpty(language.title))
                throw reader.Fault(reader.LineOf(language), "a language needs a \"title\"");
        }
        foreach (var offer in side.offers ?? [])
        {
            if (StoryServerSide.GroupOf(offer.gives) is null || StoryServerSide.GroupOf(offer.costs) is null)
                throw reader.Fault(reader.LineOf(offer), "an offer gives and costs one of \"ruby\", \"ticket\" or \"point\"");
        }
        foreach (var product in side.products ?? [])
        {
            var episode = (drama.episodes ?? []).FirstOrDefault(e => e.id == product.episode);
            if (string.IsNullOrEmpty(product.key) || episode?.chapters?.Any(c => c.id == product.chapter) != true)
                throw reader.Fault(reader.LineOf(product), $"the product '{product.key}' names no chapter '{product.chapter}' of an episode '{product.episode}'");
        }
        foreach (var banner in side.banners ?? [])
        {
            if (banner.picture is not { } picture || !files.ContainsKey(picture))
                throw reader.Fault(reader.LineOf(banner), $"the banner picture '{banner.picture}' is not made by the story");
        }
    }
}
