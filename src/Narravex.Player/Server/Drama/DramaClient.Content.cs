using Narravex.Platform.Diagnostics;
using Narravex.Player.Resources;
using Narravex.Player.Server.Api.Records;
using Narravex.Player.Format;
using Narravex.Player.Resources.Providers;

namespace Narravex.Player.Server.Drama;

/// <summary>What the login and a chapter end hand out: bonus tickets and rubies, the advert bonus and the minigame's state.</summary>
public sealed class BonusInfo
{
    public int tickets;
    public int rubies;
    public int adBonusPoints;

    /// <summary>Where the advert bonus leads; kept for completeness, nothing follows it.</summary>
    public string? adBonusLink;

    public string? minigame;
    public bool minigameBadge;
    public bool minigameAvailable;

    /// <summary>Moment the minigame can be played again, in whole seconds since 1970.</summary>
    public int minigameAvailableAt;
}

// The drama's data and its downloadable files.
public sealed partial class DramaClient
{
    /// <summary>The failure of a resource list asked for before the drama data is known.</summary>
    public const string ResourcesWithoutDrama = "Unable to download resources list: drama data is not loaded";

    /// <summary>The failure of a resource-list answer without a list.</summary>
    public const string NoResourcesList = "Unable to download resources list";

    /// <summary>The failure of a download from the content network.</summary>
    public const string CdnError = "CDN_ERROR";

    /// <summary>The failure of a manifest that does not read as one.</summary>
    public const string ManifestUnparsable = "Unable to parse manifest";

    /// <summary>The failure of a manifest that names no data file.</summary>
    public const string DramaNotConverted = "Drama data must be converted first.";

    /// <summary>The failure of a data file the resource list does not hold.</summary>
    public const string DramaAssetMissing = "Unable to find drama data asset.";

    /// <summary>The failure of a data file that does not decode as a drama.</summary>
    public const string DramaUnparsable = "Unable to parse drama data";

    /// <summary>The device file that caches the drama data.</summary>
    public const string DramaFileName = "drama.dat";

    /// <summary>The story apps whose drama data carries no choice metrics.</summary>
    public static readonly IReadOnlySet<string> PackagesWithoutMetrics =
        new HashSet<string>(["studio.zelvar.quenz", "com.zelvar.mirthoval", "studio.zelvar.tromel"], StringComparer.Ordinal);

    /// <summary>
    /// Where each media file of the drama lies: the held list, or one entry per asset whose hash the server's answer
    /// lists, in the order of the drama's assets, which is then held.
    /// </summary>
    public void DownloadResourcesList(Action<List<ResourceEntry>> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (resourceList is { } held)
        {
            onFinished(held);
            return;
        }
        if (dramaData?.assets is not { } assets)
        {
            onFailure(ResourcesWithoutDrama);
            return;
        }
        if (ClientFor(packageName, onFailure) is not { } client)
            return;
        var hashes = assets.Values.OfType<string>().Distinct(StringComparer.Ordinal).ToList();
        client.SendResourcesList(dramaId, packageName, hashes, answer =>
        {
            if (answer.resources is not { } resources)
            {
                onFailure(NoResourcesList);
                return;
            }
            var list = MatchResources(assets, resources);
            resourceList = list;
            onFinished(list);
        }, onFailure);
    }

    /// <summary>One entry per asset whose hash <paramref name="resources"/> lists, in the assets' order; the first entry of a hash counts.</summary>
    private static List<ResourceEntry> MatchResources(Dictionary<string, string?> assets, List<ResourceListEntry> resources)
    {
        var byHash = new Dictionary<string, ResourceListEntry>(StringComparer.Ordinal);
        foreach (var entry in resources)
        {
            if (entry?.hash is not { } hash)
                Log.Warning($"A resource list entry without a hash was skipped ({entry?.url ?? "no entry"}).");
            else if (!byHash.TryAdd(hash, entry))
                Log.Warning($"The resource list names hash {hash} twice; the first entry is kept.");
        }
        var list = new List<ResourceEntry>(assets.Count);
        foreach (var (path, hash) in assets)
        {
            if (hash is not null && byHash.TryGetValue(hash, out var found))
                list.Add(new ResourceEntry { path = path, hash = hash, url = found.url, key = found.key, sizeKb = found.size_kb });
        }
        return list;
    }

    /// <summary>
    /// Makes <see cref="dramaData"/> the drama of <paramref name="manifest"/>: the cached one when it was made from
    /// the same manifest, otherwise from the manifest and data file downloaded, then cached. A failure leaves what
    /// was made so far and caches nothing.
    /// </summary>
    internal void SynchroniseDrama(DramaManifest manifest, Action onDone, Action<string> onFailure)
    {
        if (manifest.hash is { } hash && ReadDramaFile() is { } cached && string.Equals(cached.hash, hash, StringComparison.Ordinal))
        {
            dramaData = cached;
            onDone();
            return;
        }
        var source = new ManifestEntry(manifest.hash, manifest.hash, manifest.url, manifest.key);
        ResourceProvider.LoadText(WebProvider(source), manifest.hash, text =>
        {
            if (string.IsNullOrEmpty(text))
            {
                onFailure(CdnError);
                return;
            }
            if (CdnManifest.Parse(text) is not { } cdn)
            {
                onFailure(ManifestUnparsable);
                return;
            }
            var data = new DramaData
            {
                hash = manifest.hash,
                assets = AssetHashes(cdn),
                choiceMetrics = packageName is not null && PackagesWithoutMetrics.Contains(packageName) ? null : [],
            };
            dramaData = data;
            if (string.IsNullOrEmpty(cdn.dataPath))
            {
                onFailure(DramaNotConverted);
                return;
            }
            DownloadResourcesList(resources => LoadDrama(cdn, data, resources, onDone, onFailure), onFailure);
        });
    }

    private void LoadDrama(CdnManifest cdn, DramaData data, List<ResourceEntry> resources, Action onDone, Action<string> onFailure)
    {
        if (resources.Find(r => string.Equals(r.path, cdn.dataPath, StringComparison.Ordinal)) is not { } entry)
        {
            onFailure(DramaAssetMissing);
            return;
        }
        var source = new ManifestEntry(entry.path, entry.hash, entry.url, entry.key);
        ResourceProvider.LoadData(WebProvider(source), cdn.dataPath, bytes =>
        {
            if (bytes is null)
            {
                onFailure(CdnError);
                return;
            }
            if (DecodeDrama(bytes) is not { } drama)
            {
                onFailure(DramaUnparsable);
                return;
            }
            data.drama = drama;
            if (string.IsNullOrEmpty(drama.defaultPlayerName) && translation?.data is { } texts)
            {
                var male = packageName?.StartsWith("yaoi", StringComparison.Ordinal) == true || audience == (int)PlayerSex.Male;
                drama.defaultPlayerName = texts.GetValueOrDefault(male ? "DEFAULT_MALE_NAME" : "DEFAULT_FEMALE_NAME");
            }
            if (data.choiceMetrics is { } metrics)
                CollectMetrics(cdn, drama, metrics);
            WriteDramaFile(data);
            onDone();
        });
    }

    private static ManifestResourceProvider WebProvider(ManifestEntry entry) => new([entry], loadFromWeb: true, null, null);

    /// <summary>Asset path to hash for every asset of the manifest; an asset without a hash cannot be fetched and is left out.</summary>
    private static Dictionary<string, string?> AssetHashes(CdnManifest cdn)
    {
        var assets = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var asset in cdn.AllAssets())
        {
            if (asset.hash is null)
                Log.Warning($"The manifest asset \"{asset.path}\" has no hash and was skipped.");
            else
                assets[asset.path!] = asset.hash;
        }
        return assets;
    }

    /// <summary>
    /// The choice metrics of the manifest's chapters under the ids of the story's chapters at the same positions,
    /// until the story lacks an episode or a chapter that has metrics.
    /// </summary>
    private static void CollectMetrics(CdnManifest cdn, Story.Drama.DramaData drama, Dictionary<string, Dictionary<string, string?>?> metrics)
    {
        var storyEpisodes = drama.episodes ?? [];
        for (var e = 0; e < cdn.episodes.Count; e++)
        {
            if (e >= storyEpisodes.Length)
                return;
            var storyChapters = storyEpisodes[e]?.chapters ?? [];
            var chapters = cdn.episodes[e].chapters;
            for (var c = 0; c < chapters.Count; c++)
            {
                if (chapters[c].metrics is not { Count: > 0 } listed)
                    continue;
                if (c >= storyChapters.Length)
                    return;
                if (storyChapters[c] is not { } chapter)
                    continue;
                var values = new Dictionary<string, string?>(StringComparer.Ordinal);
                foreach (var metric in listed)
                {
                    if (metric.k is null)
                        Log.Warning($"A choice metric without a key in chapter {chapter.id} was skipped.");
                    else
                        values[metric.k] = metric.v;
                }
                metrics[chapter.id] = values;
            }
        }
    }

    private static Story.Drama.DramaData? DecodeDrama(byte[] bytes)
    {
        try
        {
            return BinarySerializer.Deserialize<Story.Drama.DramaData>(bytes);
        }
        catch (BinaryFormatException e)
        {
            Log.Error("The drama data file does not decode: " + e.Message);
            return null;
        }
    }

    /// <summary>The cached drama data; none when the file is missing or does not decode.</summary>
    private static DramaData? ReadDramaFile()
    {
        if (UserDataStore.Read(DramaFileName) is not { } bytes)
            return null;
        try
        {
            return BinarySerializer.Deserialize<DramaData>(bytes);
        }
        catch (BinaryFormatException e)
        {
            Log.Warning($"The cached drama data {DramaFileName} does not decode and is downloaded again: {e.Message}");
            return null;
        }
    }

    // Drama data that cannot be stored is still played; the next login downloads it again.
    private static void WriteDramaFile(DramaData data)
    {
        if (BinarySerializer.Serialize(data) is not { } bytes || !UserDataStore.Write(DramaFileName, bytes))
            Log.Warning($"The drama data could not be cached as {DramaFileName}.");
    }
}
