/*
 * Checks how the start-up chain loads the local save and how UploadSave sends it, by reading the
 * posted batches back from the server's journal. Ready starts an app and returns once the save is
 * loaded; a test then sets playStarted, makes a save current and calls UploadSave. A counter in
 * the continuation shows when it ran: within the call if there was nothing to send, after the
 * answer if the save was sent, and after the dialog is closed if the upload failed. The app
 * remembers the save it last sent, and the next call sends only if the current one differs from
 * it.
 */
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Timing;
using Narravex.Player.App;
using Narravex.Player.Resources;
using Narravex.Player.Server.Drama;
using Narravex.Player.Tests.Server.Api;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.Player.Tests.Support;
using Narravex.Player.UI;
using Narravex.StoryServer;

namespace Narravex.Player.Tests.App;

/// <summary>The local save through the start-up chain and its upload to the loopback story server, checked on the journal.</summary>
[Collection("Localisation")]
public sealed class SaveUploadTests(LoopbackServerFixture fixture) : IClassFixture<LoopbackServerFixture>
{
    private const string SaveCode = "050004";
    private const string GenericError = "Something went wrong. Please try again later.";
    private static readonly DateTime Start = new(2026, 12, 30, 12, 0, 0, DateTimeKind.Utc);

    private static readonly string Episode = TestStories.EpisodeId(1);
    private static readonly string Chapter1 = TestStories.ChapterId(1, 1);
    private static readonly string Chapter2 = TestStories.ChapterId(1, 2);

    private static SaveData SaveAt(string chapter, string? command, string? nickName = "Ann") => new()
    {
        nickName = nickName,
        episodeId = Episode,
        chapterId = chapter,
        commandId = command,
        variables = new() { ["gold"] = "1" },
    };

    /// <summary>The app after its chain has loaded the local save, on a calendar clock that runs with the frames.</summary>
    private AppHarness Ready(Action<LoopbackServer>? serve = null)
    {
        var app = new AppHarness(fixture, serve);
        try
        {
            app.Harness.Runtime.WallClock = new ManualWallClock(Start, app.Harness.Clock);
            app.Start();
            app.Expect(() => app.Scene.Save.FileName is not null, "the local save loaded");
            return app;
        }
        catch
        {
            // The caller gets no harness to dispose when the start fails, so it is done here.
            app.Dispose();
            throw;
        }
    }

    /// <summary>The "data" texts of the uploads posted so far.</summary>
    private static string?[] Uploads(AppHarness app) =>
        [.. app.Server.ApiRequests().SelectMany(e => e.Tree?.Items ?? []).Where(i => i["id"]?.AsString == SaveCode).Select(i => i["data"]?.AsString)];

    [Fact]
    public void TheChainLoadsTheLanguagesSaveForTheUserOfTheLogin()
    {
        var stored = new LocalSave.LocalSaveData { userId = "old", data = SaveAt(Chapter2, "k7") };
        using var app = new AppHarness(fixture);
        // The file has to be written before Start, because the chain reads it; its chapter and
        // command are kept, while the user "old" gives way to the one of the login.
        Assert.True(UserDataStore.Write("English/save.data", Narravex.Player.Format.BinarySerializer.Serialize(stored)));
        app.Start();
        app.Expect(() => app.Scene.Save.FileName is not null, "the local save loaded");

        Assert.Equal("English/save.data", app.Scene.Save.FileName);
        Assert.Equal((Chapter2, "k7"), (app.Scene.Save.Get()!.chapterId, app.Scene.Save.Get()!.commandId));
        Assert.False(string.IsNullOrEmpty(app.Scene.Save.UserId));
        Assert.NotEqual("old", app.Scene.Save.UserId);
        Assert.Same(app.Scene.Story!.Engine, app.Scene.Save.Engine);
    }

    public static TheoryData<string> NothingToSend => new() { "no save", "no nickname", "play not started", "equal to the last upload but for case and variables" };

    [Theory]
    [MemberData(nameof(NothingToSend))]
    public void WithNothingToSendTheContinuationRunsAtOnceAndNoRequestGoesOut(string why)
    {
        using var app = Ready();
        app.Drama.playStarted = why != "play not started";
        if (why != "no save")
            app.Scene.Save.SetDataAndWrite(SaveAt(Chapter1, "k1", why == "no nickname" ? null : "Ann"));
        // Only letter case and a variable differ from the current save, and the comparison ignores
        // both; a different chapter or command would cause an upload.
        if (why.StartsWith("equal", StringComparison.Ordinal))
            app.Drama.lastUploadedSave = new SaveData { nickName = "ANN", episodeId = Episode.ToUpperInvariant(), chapterId = Chapter1.ToUpperInvariant(), commandId = "K1", variables = new() { ["gold"] = "9" } };

        var done = 0;
        app.Drama.UploadSave(() => done++);
        // No frame has run since the call, so the continuation was called inside UploadSave
        // itself.
        Assert.Equal(1, done);
        app.Pump(2);

        Assert.True(Uploads(app).Length == 0, why);
        Assert.Equal(DateTime.MinValue, app.Drama.lastUploadTime);
    }

    [Fact]
    public void TheFirstUploadOfARunSendsAndOnlyAMovedSaveIsSentAgain()
    {
        using var app = Ready();
        app.Drama.playStarted = true;
        app.Scene.Save.SetDataAndWrite(SaveAt(Chapter1, "k1"));
        var done = 0;

        app.Drama.UploadSave(() => done++);
        Assert.Equal(0, done);
        app.Expect(() => done == 1, "the first upload's answer");
        var upload = Assert.Single(Uploads(app));
        Assert.Equal(SaveAt(Chapter1, "k1").ToJson(), upload);
        // The remembered save has to be a separate object. If it were the current one, a change
        // such as the later SetCommand to "k2" would show in both, they would compare equal and
        // the next upload would be skipped.
        Assert.NotSame(app.Scene.Save.Get(), app.Drama.lastUploadedSave);
        Assert.True(app.Scene.Save.Get()!.Compare(app.Drama.lastUploadedSave));
        Assert.Equal(app.Harness.Runtime.WallClock.LocalNow, app.Drama.lastUploadTime);

        // Variables alone do not move the save; a new command does.
        app.Scene.Save.Get()!.variables!["gold"] = "2";
        app.Drama.UploadSave(() => done++);
        // The counter reaches 2 without a frame being run, which shows that no request was waited
        // for.
        Assert.Equal(2, done);
        app.Scene.Save.SetCommand("k2", lazy: false, null);
        app.Drama.UploadSave(() => done++);
        app.Expect(() => done == 3, "the second upload's answer");
        Assert.Equal(2, Uploads(app).Length);
        Assert.Contains("\"commandId\":\"k2\"", Uploads(app)[1]);
    }

    [Fact]
    public void AFailedUploadShowsTheErrorAndClosingItRunsTheContinuationWithoutAnotherTry()
    {
        var failing = false;
        using var app = Ready(s => s.FaultRule = e => failing && e.Codes.Contains(SaveCode) ? Fault.Http(500) : null);
        LocalizedText.SetTable(IndividualDrama.BuiltInTexts);
        app.Drama.playStarted = true;
        app.Scene.Save.SetDataAndWrite(SaveAt(Chapter1, "k1"));
        failing = true;
        var linesBefore = app.Log.Lines.Count;
        var done = 0;

        app.Drama.UploadSave(() => done++);
        var message = app.ExpectMessage("the error dialog");
        // Counted once the dialog is up, so the transport's own repeats are included, and the 40
        // seconds after closing it must add none.
        var tries = Uploads(app).Length;

        Assert.Equal(GenericError, message.Message!.Text);
        // The error text is no key of the table: it is logged, and the generic text shows.
        Assert.Contains(app.Log.Lines.Skip(linesBefore), l => l.Level == LogLevel.Error && l.Message == "HTTP/1.1 500 Internal Server Error");
        // A failure leaves the remembered save and the time unset, so the save still counts as
        // unsent, and the continuation waits until the dialog is closed.
        Assert.Equal((0, (SaveData?)null, DateTime.MinValue), (done, app.Drama.lastUploadedSave, app.Drama.lastUploadTime));
        message.OnOK();
        Assert.Equal(1, done);
        app.Pump(40);
        Assert.Equal(tries, Uploads(app).Length);
    }

    [Theory]
    [InlineData("another save made current")]
    [InlineData("a lazy save of a new command")]
    public void WhatChangesWhileTheUploadIsOutStaysCurrentAndIsSentByTheNextUpload(string meanwhile)
    {
        var gate = new HoldGate();
        // The hold applies to one upload only, so the second goes through without another release.
        using var app = Ready(s => s.EnqueueForCode(SaveCode, Fault.Hold(gate)));
        app.Drama.playStarted = true;
        app.Scene.Save.SetDataAndWrite(SaveAt(Chapter1, "k1"));
        var done = 0;

        app.Drama.UploadSave(() => done++);
        app.Expect(() => gate.Waiting == 1, "the upload held by the server");
        if (meanwhile == "another save made current")
        {
            app.Scene.Save.SetDataAndWrite(SaveAt(Chapter2, null));
        }
        else
        {
            app.Scene.Save.SetCommand("k2", lazy: true, null);
            // Runs frames so that the lazy save has time to be written while the answer is still
            // held.
            app.Pump(3);
        }
        // Taken before the release, so that the check for the same object shows that the answer
        // did not put the sent save back over the newer one.
        var current = app.Scene.Save.Get()!;
        var expected = (current.chapterId, current.commandId);
        gate.Release();
        app.Expect(() => done == 1, "the held answer");

        Assert.Same(current, app.Scene.Save.Get());
        var stored = BinaryStored();
        Assert.Equal(expected, (stored.chapterId, stored.commandId));
        // What is remembered is the save as it was sent, with "k1", and not the one current when
        // the answer came. If the newer save were recorded here, the next call would find nothing
        // changed and never send it.
        Assert.Equal((Chapter1, "k1"), (app.Drama.lastUploadedSave!.chapterId, app.Drama.lastUploadedSave.commandId));

        app.Drama.UploadSave(() => done++);
        app.Expect(() => done == 2, "the next upload's answer");
        var uploads = Uploads(app);
        Assert.Equal(2, uploads.Length);
        Assert.Equal(expected, (SaveData.FromJson(uploads[1])!.chapterId, SaveData.FromJson(uploads[1])!.commandId));
    }

    /// <summary>
    /// Reads the stored file and not the save in memory, so a late answer that overwrote the file
    /// would show.
    /// </summary>
    private static SaveData BinaryStored() =>
        Narravex.Player.Format.BinarySerializer.Deserialize<LocalSave.LocalSaveData>(UserDataStore.Read("English/save.data")!)!.data!;
}
