using Narravex.Platform.Diagnostics;
using Narravex.Platform.Rendering;
using Narravex.Platform.Storage;
using Narravex.Player.Resources;
using Narravex.Player.Resources.Cache;
using Narravex.Player.Resources.Pictures;
using Narravex.Player.Resources.Providers;
using Narravex.Player.Server.Drama;
using Narravex.Player.UI;
using DramaData = Narravex.Player.Story.Drama.DramaData;

namespace Narravex.Player.App;

/// <summary>The app controller: the download cache of the drama's files, the season list and the chapter download.</summary>
public partial class IndividualDrama
{
    /// <summary>The error shown when the drama's package cannot name a folder.</summary>
    public const string InvalidPackageName = "invalid package name";

    /// <summary>The error shown when a chapter's files did not all download.</summary>
    public const string ResourceDownloadError = "resource download error";

    /// <summary>The error shown when the drama holds no chapter at all.</summary>
    public const string NoChapterToPlay = "no chapter to play";

    /// <summary>The key of the out-of-space message.</summary>
    public const string NotEnoughSpaceMessage = "NOT_ENOUGH_AVAILABLE_SPACE";

    /// <summary>The preference holding how many episodes the drama had when a season was last opened.</summary>
    public const string EpisodeCountPreference = "ep_count";

    /// <summary>The episodes' thumbnails of the current season list; none for a drama of one episode.</summary>
    public ResourceCache? thumbnails;

    /// <summary>The download cache folder of a drama's files, below the data folder.</summary>
    public static string LocalCachePath(string folder) => Path.Combine(AppPaths.PersistentDataPath, "data", folder);

    /// <summary>Where older versions kept the drama's downloaded files.</summary>
    public static string LegacyLocalPath(string folder) => Path.Combine(AppPaths.TemporaryCachePath, "app", "assets", folder);

    private static Preferences SharedPreferences => Preferences.OpenDefault();

    /// <summary>
    /// Builds the provider that serves the drama's files from its download cache: moves an older cache in, gets the
    /// resource list, drops cached files no entry uses and makes the provider current. A package that cannot name a
    /// folder, or a failed list, shows the network error whose closing repeats the step.
    /// </summary>
    public void SetupResourcesProvider(DramaData? drama, Action<ManifestResourceProvider> continuation)
    {
        LoadingUI.UpdateContent(true);
        if (drama?.GetCacheFolderName() is not { } folder)
        {
            Log.Warning($"The drama's package \"{drama?.package}\" cannot name a folder.");
            ShowNetworkError(InvalidPackageName, () => SetupResourcesProvider(drama, continuation));
            return;
        }
        var localPath = LocalCachePath(folder);
        MoveLegacyCache(LegacyLocalPath(folder), localPath);
        _client!.DownloadResourcesList(list =>
        {
            var entries = list.Select(e => new ManifestEntry(e.path, e.hash, e.url, e.key, encryptLocal: false, sizeKb: e.sizeKb));
            var provider = new ManifestResourceProvider(entries, loadFromWeb: true, localPath, null);
            provider.CleanCache(null);
            ResourceProvider.Provider = provider;
            continuation(provider);
        }, error => ShowNetworkError(error, () => SetupResourcesProvider(drama, continuation)));
    }

    // Files that cannot be moved go with the older folder; they are downloaded again when needed.
    private static void MoveLegacyCache(string legacyPath, string localPath)
    {
        try
        {
            if (!Directory.Exists(legacyPath))
                return;
            Directory.CreateDirectory(localPath);
            foreach (var file in Directory.GetFiles(legacyPath))
            {
                try
                {
                    File.Move(file, Path.Combine(localPath, Path.GetFileName(file)));
                }
                catch (Exception)
                {
                    // Skipped: deleted below with the folder.
                }
            }
            Directory.Delete(legacyPath, recursive: true);
        }
        catch (Exception e)
        {
            Log.Warning("The older download cache could not be moved: " + e.Message);
        }
    }

    /// <summary>
    /// Fills the season list and continues with the save of the episode to play: a drama of one episode loads its
    /// save at once; otherwise the last season is resumed when the drama still has as many episodes as when it was
    /// chosen, or the season selection asks for one.
    /// </summary>
    public void SetupSeasons(DramaData? drama, Action<SaveData?> continuation)
    {
        var episodes = drama?.episodes ?? [];
        if (episodes.Length == 1)
        {
            _ui?.SetSeasons(null);
            LoadSaveData();
            return;
        }

        void LoadSaveData() => _client!.LoadGameProgress(episodes[0]?.id, save =>
        {
            _save?.SetDataIfOtherChapter(save);
            continuation(_save?.Get());
        }, error => ShowNetworkError(error, LoadSaveData));

        void SelectEpisode(string? episodeId) => _client!.LoadGameProgress(episodeId, save =>
        {
            _save?.SetDataIfOtherChapter(save);
            _save?.Write();
            var prefs = SharedPreferences;
            if (prefs.GetInt(EpisodeCountPreference, -1) != episodes.Length)
            {
                prefs.SetInt(EpisodeCountPreference, episodes.Length);
                prefs.Save();
            }
            continuation(_save?.Get());
        }, error => ShowNetworkError(error, () => SelectEpisode(episodeId)));

        void Tap(string? episodeId)
        {
            LoadingUI.SetBusy(true);
            UploadSave(() =>
            {
                LoadingUI.SetBusy(false);
                _ui?.CloseAllDialogs();
                (_save?.Engine ?? Story.Engine.Instance)?.Reset();
                SelectEpisode(episodeId);
            });
        }

        // The last season resumes while the thumbnails load, as its list is not shown then.
        var resumed = SharedPreferences.GetInt(EpisodeCountPreference, -1) == episodes.Length && _save?.Get() is { episodeId.Length: > 0 } current
            ? current.episodeId
            : null;
        if (resumed is not null)
            SelectEpisode(resumed);
        var cache = thumbnails = new ResourceCache();
        foreach (var episode in episodes)
        {
            if (!string.IsNullOrEmpty(episode?.thumbnail))
                cache.Add<TextureResource>(episode.thumbnail);
        }
        cache.Load(() =>
        {
            var seasons = new List<SeasonEntry?>(episodes.Length);
            for (var i = 0; i < episodes.Length; i++)
            {
                if (episodes[i] is not { } episode)
                    continue;
                var picture = string.IsNullOrEmpty(episode.thumbnail) ? null : cache.Get<Texture2D>(episode.thumbnail);
                var title = picture is null && string.IsNullOrEmpty(episode.name) ? $"Season {i + 1}" : episode.name;
                var id = episode.id;
                seasons.Add(new SeasonEntry(id, title, picture, () => Tap(id)));
            }
            _ui?.SetSeasons(seasons);
            if (resumed is not null)
                return;
            LoadingUI.UpdateContent(false);
            _ui?.ShowSeasonSelection(false);
        });
    }

    /// <summary>
    /// The chapter the save stands in. A save naming an episode or chapter the drama lacks moves, without its
    /// command, to the first chapter of its episode, or else of the drama; the move is written at once and logged.
    /// Null when the drama has no chapter at all.
    /// </summary>
    public DramaData.Chapter? ResumeChapter(DramaData? drama, SaveData? save)
    {
        if (FindChapter(drama, save?.episodeId, save?.chapterId) is { } found)
            return found;
        foreach (var episodeId in new[] { save?.episodeId, null })
        {
            if (FindChapter(drama, episodeId, null) is not { } first)
                continue;
            var episode = drama!.episodes!.First(e => e.chapters?.Contains(first) == true);
            Log.Warning($"The save stands in episode \"{save?.episodeId}\", chapter \"{save?.chapterId}\", which the drama lacks; it moves to chapter \"{first.id}\" of episode \"{episode.id}\".");
            if (save is not null)
            {
                save.episodeId = episode.id;
                save.chapterId = first.id;
                save.commandId = null;
                _save?.Write();
            }
            return first;
        }
        return null;
    }

    /// <summary>
    /// Downloads the files of the chapter missing from the cache behind the loading screen's progress bar, then
    /// continues. Running out of space or a failed file shows a message whose closing downloads again.
    /// </summary>
    public void LoadResources(ManifestResourceProvider provider, DramaData.Chapter chapter, Action continuation)
    {
        ArgumentNullException.ThrowIfNull(provider);
        ArgumentNullException.ThrowIfNull(chapter);
        LoadingUI.UpdateContent(true);
        var startTime = Runtime.Clock.Seconds;
        var downloadedCount = 0;
        void Retry() => LoadResources(provider, chapter, continuation);
        provider.Download(chapter.assets, (downloadedKb, totalKb, outOfSpace, done) =>
        {
            if (totalKb <= 0)
            {
                if (done)
                    continuation();
                return;
            }
            downloadedCount++;
            LoadingUI.SetDataSize(downloadedKb, totalKb);
            LoadingUI.SetProgress((float)downloadedKb / totalKb);
            if (!done)
                return;
            if (downloadedKb != totalKb)
            {
                if (outOfSpace)
                    LoadingUI.ShowMessage(null, LocalizedText.Translate(NotEnoughSpaceMessage), Retry);
                else
                    ShowNetworkError(ResourceDownloadError, Retry);
                return;
            }
            _analytics?.AssetDownload(downloadedCount, (int)Math.Floor((Runtime.Clock.Seconds - startTime) * 1000));
            continuation();
        }, 0);
    }
}
