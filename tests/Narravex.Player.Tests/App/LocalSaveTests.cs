/*
 * Checks when the local save writes, which file it reads and writes, whose variables it stores,
 * and what it does with damaged files and blocked writes. The constructor redirects the user data
 * store to a temporary folder, then adds the component and gives it the story harness's engine.
 * Tests usually go through LoadWith to set user, language and data, act on the component, and read
 * the file back with Stored, so they judge the bytes on disk and not the object in memory. Delays
 * are passed by stepping the harness's frames, with no real waiting.
 */
using System.Text;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Player.App;
using Narravex.Player.Format;
using Narravex.Player.Resources;
using Narravex.Player.Server.Drama;
using Narravex.Player.Story;
using Narravex.Player.Tests.Story;
using static Narravex.Player.Tests.Story.Format.FormatBytes;

namespace Narravex.Player.Tests.App;

/// <summary>The local save on a bare runtime with an engine, a manual clock and a store folder of its own.</summary>
[Collection(EngineStaticsCollection.Name)]
public sealed class LocalSaveTests : IDisposable
{
    /// <summary>
    /// Turns the save's delays into frames: one frame plus two seconds is 1 + 2 * 30 = 61 frames.
    /// </summary>
    private const int FramesPerSecond = 30;
    /// <summary>
    /// The type name as it stands inside the file. It differs from the namespace the class is used
    /// from here, so moving or renaming the class must not change it, or stored saves would no
    /// longer match.
    /// </summary>
    private const string RecordName = "Narravex.Player.DramaApp.LocalSave+LocalSaveData";

    private readonly TempFolder _temp = new("localsave");
    private readonly UserDataStore.FolderScope _store;
    private readonly StoryHarness _story = new();
    private readonly LocalSave _save;

    public LocalSaveTests()
    {
        // The redirect comes before the component exists, so no read or write can touch the real
        // user data folder.
        _store = UserDataStore.UseFolder(_temp["usrdata"]);
        _save = new EngineObject("app").AddComponent<LocalSave>();
        _save.Engine = _story.Engine;
    }

    /// <summary>
    /// The redirect is lifted before its folder is disposed, so the store does not point into a
    /// folder that is already gone.
    /// </summary>
    public void Dispose()
    {
        _story.Dispose();
        _store.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Passing null for the variables gives the default gold of 1, not a save without variables; a
    /// test that needs null has to set the field afterwards.
    /// </summary>
    private static SaveData Save(string chapter, string? command = null, Dictionary<string, string>? variables = null) => new()
    {
        nickName = "Ann",
        episodeId = "e1",
        chapterId = chapter,
        commandId = command,
        variables = variables ?? new() { ["gold"] = "1" },
    };

    /// <summary>The record stored under the name, read as the app reads it.</summary>
    private static LocalSave.LocalSaveData? Stored(string name = "English/save.data") =>
        UserDataStore.Read(name) is { } bytes ? BinarySerializer.Deserialize<LocalSave.LocalSaveData>(bytes) : null;

    /// <summary>
    /// Load has to come first: it sets the user and the language that decide the file name, and a
    /// write before any load gives false and leaves no file.
    /// </summary>
    private void LoadWith(SaveData save, string? language = "English")
    {
        _save.Load("u1", language);
        _save.SetDataAndWrite(save);
    }

    /// <summary>
    /// Requests are counted by the frames they fall in. "0L 0L 30L 30L 30L" holds five requests but
    /// counts four, so the last waits the full 61 frames; one more "30L" makes five counted, and
    /// that one is written after a single frame. A write at once sets the count back, so the lazy
    /// request after it waits in full again.
    /// </summary>
    public static TheoryData<string, string, int> LazySchedules => new()
    {
        // why, requests (frames since the previous request, "L" lazy or "W" at once), frames from the last request to its write
        { "one request waits a frame and then two seconds", "0L", 1 + 2 * FramesPerSecond },
        { "four requests a second apart: the fourth still waits", "0L 30L 30L 30L", 1 + 2 * FramesPerSecond },
        { "the fifth postponed request writes after one frame", "0L 30L 30L 30L 30L", 1 },
        { "two requests in one frame count once", "0L 0L 30L 30L 30L", 1 + 2 * FramesPerSecond },
        { "two in one frame, then four more: five counted", "0L 0L 30L 30L 30L 30L", 1 },
        { "a write at once starts the count again", "0L 30L 30L 30L 30W 0L", 1 + 2 * FramesPerSecond },
    };

    [Theory]
    [MemberData(nameof(LazySchedules))]
    public void LazyRequestsWriteOnlyAfterTheirDelayAndEachLaterOneCancelsTheEarlier(string why, string schedule, int framesToWrite)
    {
        LoadWith(Save("c1"));
        var requests = schedule.Split(' ');
        var saved = new List<int>();
        for (var i = 0; i < requests.Length; i++)
        {
            // All but the last character is the number of frames to step before the request, and
            // the last character is its kind: "30L" steps 30 frames and then asks lazily.
            _story.Frames(int.Parse(requests[i][..^1]));
            // The callback runs later, and a for loop's variable is shared by the lambdas made in
            // it, so each one needs its own copy to report the right request.
            var index = i;
            _save.SetCommand("k" + i, lazy: requests[i][^1] == 'L', () => saved.Add(index));
        }

        var last = requests.Length - 1;
        var written = 0;
        // Stops at the frame in which the last request calls back. If that does not happen within
        // 90 frames, written stays 0 and the assertion below fails with the case's reason.
        for (var frame = 1; frame <= 3 * FramesPerSecond && written == 0; frame++)
        {
            _story.Frame();
            if (saved.Contains(last))
                written = frame;
        }

        Assert.True(framesToWrite == written, $"{why}: written {written} frames after the last request, not {framesToWrite}");
        Assert.Equal("k" + last, Stored()!.data!.commandId);
        // A lazy request that a later one replaced must not call back. For "0L 30L 30L 30L 30W 0L"
        // the expected list is 4 and 5: the write at once and the final lazy one.
        var atOnce = Enumerable.Range(0, last).Where(i => requests[i][^1] == 'W');
        Assert.Equal(atOnce.Append(last), saved);
        Assert.False(_save.HasPendingSave);
    }

    [Fact]
    public void ALazyRequestForTheStoredCommandDoesNothingButTheSameRequestAtOnceWritesAndCallsBack()
    {
        LoadWith(Save("c1", "k1"));
        var before = UserDataStore.Read("English/save.data");
        var calls = 0;

        // The command equals the stored one, so the lazy request is dropped whole: no pending
        // save, no callback and the same bytes after 90 frames, well past the 61 a lazy write
        // takes.
        _save.SetCommand("k1", lazy: true, () => calls++);
        _story.Frames(3 * FramesPerSecond);
        Assert.Equal((0, false), (calls, _save.HasPendingSave));
        Assert.Equal(before, UserDataStore.Read("English/save.data"));

        // Changes something other than the command, so the new name in the file proves that a
        // request at once writes even when the command is the same.
        _save.Get()!.nickName = "Bea";
        _save.SetCommand("k1", lazy: false, () => calls++);
        Assert.Equal((1, "Bea"), (calls, Stored()!.data!.nickName));
    }

    [Fact]
    public void ThePlayerVariableNeverReachesTheFileAndANullStartingSetStaysNull()
    {
        // The player entry is put into both sets, because the filter has to cover the current
        // variables and the starting ones.
        var withInit = Save("c1", variables: new() { ["gold"] = "1", ["player"] = "Ann" });
        withInit.variablesInit = new() { ["gold"] = "0", ["player"] = "Ann" };
        LoadWith(withInit);
        Assert.Equal(new Dictionary<string, string> { ["gold"] = "1" }, Stored()!.data!.variables);
        Assert.Equal(new Dictionary<string, string> { ["gold"] = "0" }, Stored()!.data!.variablesInit);

        // The engine's own copy carries the name too while it plays.
        var live = _story.Engine.GetVariablesForWrite();
        live["gold"] = "7";
        live["player"] = "Ann";
        // The order matters: making another save current ends the live state, so MarkLive has to
        // follow. After it the write takes gold 7 from the engine and not this save's own
        // variables.
        _save.SetDataAndWrite(Save("c2", variables: new() { ["player"] = "Ann" }));
        _save.MarkLive();
        Assert.True(_save.Write());

        var stored = Stored()!.data!;
        Assert.Equal(new Dictionary<string, string> { ["gold"] = "7" }, stored.variables);
        Assert.Null(stored.variablesInit);
        // The entry is left out of what is written, not removed from the engine, where the running
        // story still needs it.
        Assert.Equal("Ann", _story.Engine.Variables.variables["player"]);
    }

    /// <summary>
    /// A file that is read but does not decode ends the search and gives an empty record, even when
    /// a good root file exists. Only a file that is missing or torn lets the load go on to the root
    /// one.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, bool> LoadCases => new()
    {
        // why, the language's file, the root "save.data", the chapter then current (none: an empty record), logged
        { "the language's file is read first", "lang", "root", "lang", false },
        { "the root file when the language has none", null, "root", "root", false },
        { "neither: the data in memory stays", null, null, "memory", false },
        { "a language file that does not decode gives an empty record", "damaged", "root", null, true },
        { "a root file that does not decode gives an empty record", null, "damaged", null, true },
        { "a torn language file falls back to the root one", "torn", "root", "root", false },
    };

    [Theory]
    [MemberData(nameof(LoadCases))]
    public void LoadReadsTheLanguagesFileThenTheRootOneAndSetsTheNewUser(string why, string? languageFile, string? rootFile, string? expected, bool logged)
    {
        // The save in memory is stored under another language, so the English and root files exist
        // only if Put makes them.
        LoadWith(Save("memory"), "Français");
        Put("English/save.data", languageFile);
        Put("save.data", rootFile);

        using var capture = Log.Capture(out var log);
        _save.Load("u2", "English");

        // An empty record gives null from Get, which equals the null that the table expects for
        // it.
        Assert.True(expected == _save.Get()?.chapterId, $"{why}: {_save.Get()?.chapterId ?? "none"}");
        Assert.Equal("u2", _save.UserId);
        Assert.Equal(logged ? 1 : 0, log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.StartsWith("Unable to load save data ", StringComparison.Ordinal)));

        // Whatever was read, the next write goes to the language's file.
        Assert.True(_save.Write());
        // After an undecodable file the record written is the new user with no data, so the
        // damaged content is replaced and the old user id does not survive.
        Assert.Equal(("u2", expected), (Stored()!.userId, Stored()!.data?.chapterId));
    }

    /// <summary>
    /// Makes one starting file. "damaged" goes through the store's own Write, so the store hands
    /// the bytes back and decoding is what fails; "torn" puts three raw bytes on disk past the
    /// store, which then treats the file as absent. Any other text becomes the chapter of a valid
    /// record for user "old".
    /// </summary>
    private void Put(string name, string? what)
    {
        switch (what)
        {
            case null:
                return;
            case "damaged":
                Assert.True(UserDataStore.Write(name, Encoding.ASCII.GetBytes("not a save")));
                return;
            case "torn":
                // The raw write below does not create folders, unlike a write through the store,
                // so the language's folder has to exist first.
                Directory.CreateDirectory(Path.GetDirectoryName(UserDataStore.GetPath(name)!)!);
                System.IO.File.WriteAllBytes(UserDataStore.GetPath(name)!, [1, 2, 3]);
                return;
            default:
                var bytes = BinarySerializer.Serialize(new LocalSave.LocalSaveData { userId = "old", data = Save(what) });
                Assert.True(UserDataStore.Write(name, bytes));
                return;
        }
    }

    /// <summary>
    /// The cases fail at different depths: a valid tree of the wrong type, a record cut off after
    /// its type table, an unknown type name, and a stated length far above the real one. File and
    /// Tables come from FormatBytes by static import, which is why disk access is spelled
    /// System.IO.File in this class.
    /// </summary>
    public static TheoryData<string, byte[]> ForeignFiles => new()
    {
        { "the local settings' record", BinarySerializer.Serialize(new IndividualDrama.LocalUserSettings { language = "English" })! },
        { "a bare save without its record", BinarySerializer.Serialize(Save("c1"))! },
        { "a body that ends inside the record", File(Cat(Tables((RecordName, ["data", "userId"])), [0x00])) },
        { "a record type no one registered", File(Cat(Tables(("Elsewhere.Save", ["userId"])), [0x00], [0xFA], Str("u"))) },
        { "a stated body far beyond the limit", File(Tables((RecordName, ["data", "userId"])), compress: true, length: int.MaxValue) },
    };

    [Theory]
    [MemberData(nameof(ForeignFiles))]
    public void AFileThatIsNotASaveIsLoggedAndGivesAnEmptyRecord(string why, byte[] file)
    {
        Assert.True(UserDataStore.Write("English/save.data", file), why);
        using var capture = Log.Capture(out var log);

        _save.Load("u1", "English");

        // Even though nothing could be read, the load counts as done: the user is set and the
        // record is empty.
        Assert.Null(_save.Get());
        Assert.Equal("u1", _save.UserId);
        Assert.Single(log.Lines, l => l.Message.StartsWith("Unable to load save data ", StringComparison.Ordinal));
    }

    /// <summary>
    /// A plain title is its own folder. Any other becomes "l" followed by the hex of its UTF-8
    /// bytes: "a/b" is 61 2f 62, so "l612f62". Slashes and dots therefore never reach the path. An
    /// empty or null title has no folder and uses the root file.
    /// </summary>
    public static TheoryData<string?, string?, string> LanguageFolders => new()
    {
        // title, folder, save file
        { "English", "English", "English/save.data" },
        { "Русский", "ld0a0d183d181d181d0bad0b8d0b9", "ld0a0d183d181d181d0bad0b8d0b9/save.data" },
        { "Português (Brasil)", "l506f7274756775c3aa73202842726173696c29", "l506f7274756775c3aa73202842726173696c29/save.data" },
        { "a/b", "l612f62", "l612f62/save.data" },
        { "../up", "l2e2e2f7570", "l2e2e2f7570/save.data" },
        { "", null, "save.data" },
        { null, null, "save.data" },
    };

    [Theory]
    [MemberData(nameof(LanguageFolders))]
    public void EveryLanguageTitleGivesAStableFolderInsideTheStore(string? title, string? folder, string file)
    {
        Assert.Equal(folder, LocalFileNames.LanguageFolder(title));
        Assert.True(folder is null || PlainNames.IsPlain(folder));

        LoadWith(Save("c1"), title);
        Assert.Equal(file, _save.FileName);
        Assert.Equal("c1", Stored(file)?.data?.chapterId);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WritingReadingAndWritingAgainGivesTheSameBytes(bool withMaps)
    {
        // The keys are added as b before a, and one value is not ASCII, to try both key order and
        // encoding. Without maps the field is set to null afterwards, since the helper would fill
        // in its default.
        var save = Save("c1", "k9", withMaps ? new() { ["b"] = "2", ["a"] = "ё" } : null);
        if (!withMaps)
            save.variables = null;
        else
            save.variablesInit = new() { ["a"] = "0" };
        LoadWith(save);
        var first = UserDataStore.Read("English/save.data")!;

        // A second component knows the save only from the file, so equal bytes after its write
        // show that decoding lost nothing, null maps included.
        var again = new EngineObject("again").AddComponent<LocalSave>();
        again.Load("u1", "English");
        Assert.Equal(withMaps, again.Get()!.variables is not null);
        Assert.Equal(withMaps, again.Get()!.variablesInit is not null);
        Assert.True(again.Write());

        Assert.Equal(first, UserDataStore.Read("English/save.data"));
        var body = Encoding.UTF8.GetString(BodyOf(first));
        Assert.Contains(RecordName, body);
        Assert.Contains(SaveData.StoredName, body);
    }

    [Fact]
    public void AFailedWriteIsLoggedEveryTimeWithoutTheSaveAndTheNextWriteTriesAgain()
    {
        // Before a load there is no file name to write to, so Write gives false and the root file
        // is not created.
        Assert.False(_save.Write(), "nothing is written before the first load");
        Assert.Null(UserDataStore.Read(LocalSave.SaveFileName));

        _save.Load("u1", "English");
        // A file where the language's folder should be stops the write (permission bits do not stop root).
        Directory.CreateDirectory(_temp["usrdata"]);
        System.IO.File.WriteAllBytes(_temp["usrdata/English"], [1]);
        // There is no current save yet, so this one is taken. Its variable value and the nickname
        // are the texts that must not show up in the log.
        _save.SetDataIfOtherChapter(Save("c1", "k1", new() { ["secret"] = "s3cr3t" }));

        using var capture = Log.Capture(out var log);
        Assert.False(_save.Write());
        // The second attempt fails as well and must be logged again. The command is still kept in
        // memory, and the null callback is allowed.
        _save.SetCommand("k2", lazy: false, null);
        Assert.Equal(2, log.Lines.Count(l => l.Message.StartsWith("The save could not be written to \"English/save.data\"", StringComparison.Ordinal)));
        Assert.DoesNotContain("s3cr3t", log.Text);
        Assert.DoesNotContain("Ann", log.Text);
        Assert.Equal("k2", _save.Get()!.commandId);

        // Removing the obstacle is enough: the next write succeeds without a new load and carries
        // the k2 that was set during the failure.
        System.IO.File.Delete(_temp["usrdata/English"]);
        Assert.True(_save.Write());
        Assert.Equal(("k2", "s3cr3t"), (Stored()!.data!.commandId, Stored()!.data!.variables!["secret"]));
    }

    /// <summary>
    /// The value of gold tells where the written variables came from: "own" is the save set up
    /// first, "engine" the engine's present value, "other" a save that arrives later.
    /// </summary>
    public static TheoryData<string, string, string> LiveCases => new()
    {
        // why, what happens after the save's variables went into the engine, the "gold" written
        { "while the save is live the engine's variables are stored", "", "engine" },
        { "a reset of the engine ends it", "reset", "own" },
        { "a new chapter in the engine ends it", "chapter", "own" },
        { "another save made current ends it", "other", "other" },
        { "a server save of the same chapter keeps the current one live", "same chapter", "engine" },
        { "a server save of another chapter ends it", "other chapter", "other" },
        { "a load that reads the file ends it", "load", "own" },
        { "a save never marked live keeps its own", "unmarked", "own" },
    };

    [Theory]
    [MemberData(nameof(LiveCases))]
    public void WriteTakesTheEnginesVariablesOnlyWhileTheyAreTheCurrentSaves(string why, string after, string expected)
    {
        LoadWith(Save("c1", variables: new() { ["gold"] = "own" }));
        var engine = _story.Engine;
        // The chapter is set before MarkLive, because setting a chapter in the engine afterwards
        // would end the live state.
        engine.SetChapter(Chapters.Make("c1", ("s1", [])), null);
        engine.GetVariablesForWrite()["gold"] = "own";
        if (after != "unmarked")
            _save.MarkLive();
        // Changed after marking, so that the engine and the save differ and the written value is
        // unambiguous.
        engine.GetVariablesForWrite()["gold"] = "engine";

        switch (after)
        {
            case "reset":
                engine.Reset();
                // Put back after the reset, so that "own" in the file means the live state ended
                // and not merely that the engine had no value left.
                engine.GetVariablesForWrite()["gold"] = "engine";
                break;
            case "chapter":
                engine.SetChapter(Chapters.Make("c2", ("s1", [])), () => engine.GetVariablesForWrite()["gold"] = "engine");
                break;
            case "other":
                _save.SetDataAndWrite(Save("c2", variables: new() { ["gold"] = "other" }));
                break;
            case "same chapter":
                // The chapter matches the current save, so this data is ignored and "other" must
                // not be written.
                _save.SetDataIfOtherChapter(Save("c1", variables: new() { ["gold"] = "other" }));
                break;
            case "other chapter":
                _save.SetDataIfOtherChapter(Save("c2", variables: new() { ["gold"] = "other" }));
                break;
            case "load":
                // Reads back the file that LoadWith wrote, whose gold is "own", and that replaces
                // the live save.
                _save.Load("u1", "English");
                break;
        }
        Assert.True(_save.Write());

        Assert.True(expected == Stored()!.data!.variables!["gold"], $"{why}: {Stored()!.data!.variables!["gold"]}");
    }

    [Fact]
    public void ALoadWritesAWaitingLazySaveToThePreviousFileFirst()
    {
        LoadWith(Save("c1", "k1"), "Français");
        var saved = 0;
        _save.SetCommand("k2", lazy: true, () => saved++);
        // One frame is far less than the 61 a lazy write needs, so the save is still waiting when
        // the load comes.
        _story.Frame();

        _save.Load("u1", "English");

        // The waiting save went to the French file, the one current when it was requested, and its
        // callback ran during the load.
        Assert.Equal(("k2", 1), (Stored(LocalSave.FileNameFor("Français"))!.data!.commandId, saved));
        Assert.False(_save.HasPendingSave);
        // The language has no file yet: the position carries over and goes to its file at the next write.
        Assert.Null(Stored());
        Assert.True(_save.Write());
        Assert.Equal("k2", Stored()!.data!.commandId);
        // Runs past the original delay to show that the flushed request does not fire a second
        // time.
        _story.Frames(3 * FramesPerSecond);
        Assert.Equal(1, saved);
    }
}
