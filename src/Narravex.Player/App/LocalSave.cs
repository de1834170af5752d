using System.Collections;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Tasks;
using Narravex.Player.Format;
using Narravex.Player.Resources;
using Narravex.Player.Server.Drama;
using Narravex.Player.Story;

namespace Narravex.Player.App;

/// <summary>
/// The player's place in the story on the device: episode, chapter, command, nickname and story variables, one
/// file per language. A position that matters is written at once; steady tapping through dialogue is written
/// lazily. Main thread only.
/// </summary>
public sealed class LocalSave : Behaviour
{
    /// <summary>The type name the save file's record is stored under; its nested record adds "+LocalSaveData".</summary>
    public const string StoredName = "Narravex.Player.DramaApp.LocalSave";

    /// <summary>The name of the save file inside a language's folder, and of the fallback file at the store's root.</summary>
    public const string SaveFileName = "save.data";

    /// <summary>Lazy requests that wait the full delay before the next one writes after a single frame.</summary>
    public const int MaxPostponed = 4;

    /// <summary>How long a lazy request waits, in frame time, for the next one to replace it.</summary>
    public const float LazyDelaySeconds = 2f;

    /// <summary>The story variable that holds the nickname; it is set anew at every play and never stored.</summary>
    public const string PlayerVariable = "player";

    private string? _fileName;
    private LocalSaveData? _current;
    private TaskHandle? _pendingSave;
    private Action? _pendingCompletion;
    private int _postponeCount;

    // The save whose variables the engine holds, and the engine's generation when they were copied in.
    private SaveData? _liveSave;
    private Engine? _liveEngine;
    private int _liveGeneration;

    /// <summary>What the save file holds: the user it belongs to and the save itself.</summary>
    public sealed class LocalSaveData
    {
        /// <summary>The save; none in an empty record.</summary>
        public SaveData? data;

        /// <summary>The user identifier of the login the save was loaded for.</summary>
        public string? userId;
    }

    /// <summary>The engine whose story variables are saved; <see cref="Story.Engine.Instance"/> when unset.</summary>
    public Engine? Engine { get; set; }

    /// <summary>The file the save is written to; none until the first <see cref="Load"/>.</summary>
    public string? FileName => _fileName;

    /// <summary>The user identifier of the current record, or none.</summary>
    public string? UserId => _current?.userId;

    /// <summary>True while a lazy write waits.</summary>
    public bool HasPendingSave => _pendingSave is { IsRunning: true };

    /// <summary>The file of a language's save: "&lt;folder&gt;/save.data", or "save.data" without a language.</summary>
    public static string FileNameFor(string? language) =>
        LocalFileNames.LanguageFolder(language) is { } folder ? folder + "/" + SaveFileName : SaveFileName;

    /// <summary>
    /// Takes the save of <paramref name="language"/> for <paramref name="userId"/>: a waiting lazy write goes to the
    /// previous file first; then the language's file is read, or else "save.data". A file that does not decode is
    /// logged and gives an empty record; with no file at all the record in memory stays (a language change carries
    /// the position over). Either way the record gets the new user id.
    /// </summary>
    public void Load(string? userId, string? language)
    {
        Flush();
        _fileName = FileNameFor(language);
        var bytes = UserDataStore.Read(_fileName);
        if (bytes is null && _fileName != SaveFileName)
            bytes = UserDataStore.Read(SaveFileName);
        if (bytes is not null)
            _current = Decode(bytes);
        _current ??= new LocalSaveData();
        _current.userId = userId;
    }

    /// <summary>Writes a waiting lazy save now, then runs its completion; without one nothing happens.</summary>
    public void Flush()
    {
        if (!HasPendingSave)
            return;
        var completion = _pendingCompletion;
        Write();
        completion?.Invoke();
    }

    /// <summary>The current save, or none.</summary>
    public SaveData? Get() => _current?.data;

    /// <summary>True when there is a current save and it carries a nickname.</summary>
    public bool HasNickname() => _current?.data?.nickName is not null;

    /// <summary>
    /// Takes a save the server gave when there is no current save or it is of another episode or chapter; otherwise
    /// keeps the current one with its own command, nickname and variables. Nothing is written.
    /// </summary>
    public void SetDataIfOtherChapter(SaveData save)
    {
        ArgumentNullException.ThrowIfNull(save);
        var current = Get();
        if (current is null
            || !string.Equals(current.episodeId, save.episodeId, StringComparison.Ordinal)
            || !string.Equals(current.chapterId, save.chapterId, StringComparison.Ordinal))
        {
            Take(save);
        }
    }

    /// <summary>Makes the save the current one and writes it at once.</summary>
    public void SetDataAndWrite(SaveData save)
    {
        ArgumentNullException.ThrowIfNull(save);
        Take(save);
        Write();
    }

    /// <summary>
    /// Moves the save to a command. Lazily, a request for the command already stored does nothing (and
    /// <paramref name="onSaved"/> is not called); otherwise the write waits (see <see cref="LazyDelaySeconds"/>).
    /// Not lazily, it writes at once. <paramref name="onSaved"/> runs after the write.
    /// </summary>
    public void SetCommand(string? commandId, bool lazy, Action? onSaved)
    {
        var save = Get();
        if (lazy && string.Equals(commandId, save?.commandId, StringComparison.Ordinal))
            return;
        save?.commandId = commandId;
        if (lazy)
        {
            LazySave(onSaved);
            return;
        }
        Write();
        onSaved?.Invoke();
    }

    /// <summary>
    /// Records that the engine now holds the current save's variables (right after they were copied in). Until the
    /// engine is reset or another save becomes current, writes store the engine's variables; otherwise a write
    /// keeps the save's own.
    /// </summary>
    public void MarkLive()
    {
        _liveSave = Get();
        _liveEngine = Engine ?? Story.Engine.Instance;
        _liveGeneration = _liveEngine?.Generation ?? 0;
    }

    /// <summary>True while the engine holds the current save's variables (see <see cref="MarkLive"/>).</summary>
    public bool IsLive =>
        _liveSave is not null && ReferenceEquals(_liveSave, Get())
        && _liveEngine is { IsDestroyed: false } engine && engine.Generation == _liveGeneration;

    /// <summary>
    /// Writes the record to the file of the last load (before any load, nothing happens and false is given). A
    /// waiting lazy write is dropped. While the save is live its variables are taken from the engine; "player" is
    /// removed from both maps. A failed write is logged, and the record stays in memory for the next one.
    /// </summary>
    public bool Write()
    {
        if (_fileName is null)
            return false;
        _postponeCount = 0;
        StopPending();
        if (_current is null)
            return false;

        if (_current.data is { } save)
        {
            if (IsLive)
                save.variables = new Dictionary<string, string>(_liveEngine!.Variables.variables, StringComparer.Ordinal);
            save.variables?.Remove(PlayerVariable);
            save.variablesInit?.Remove(PlayerVariable);
        }

        if (BinarySerializer.Serialize(_current) is { } bytes && UserDataStore.Write(_fileName, bytes))
            return true;
        Log.Warning("The save could not be written to \"" + _fileName + "\"; it stays in memory for the next write.");
        return false;
    }

    protected override void OnDestroy() => StopPending();

    private void Take(SaveData save)
    {
        _current ??= new LocalSaveData();
        _current.data = save;
    }

    private void LazySave(Action? onSaved)
    {
        StopPending();
        _pendingCompletion = onSaved;
        _pendingSave = StartTask(LazyWrite(onSaved));
    }

    private IEnumerator LazyWrite(Action? onSaved)
    {
        yield return null;
        _postponeCount++;
        if (_postponeCount <= MaxPostponed)
            yield return new WaitSeconds(LazyDelaySeconds);
        // The task is ending: it must not be stopped from inside by the write it makes.
        _pendingSave = null;
        _pendingCompletion = null;
        Write();
        onSaved?.Invoke();
    }

    private void StopPending()
    {
        var pending = _pendingSave;
        _pendingSave = null;
        _pendingCompletion = null;
        pending?.Stop();
    }

    private static LocalSaveData? Decode(byte[] bytes)
    {
        string? problem = null;
        try
        {
            var record = BinarySerializer.Deserialize<LocalSaveData>(bytes, new DeserializeOptions { OnError = e => problem ??= e });
            if (record is not null)
                return record;
        }
        catch (BinaryFormatException e)
        {
            problem = e.Message;
        }
        Log.Error("Unable to load save data " + (problem ?? "the file holds no save record"));
        return null;
    }
}
