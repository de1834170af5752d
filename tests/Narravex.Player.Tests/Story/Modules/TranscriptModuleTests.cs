using Narravex.Player.Resources;
using Narravex.Player.Story;
using Narravex.Player.Story.Commands.UI;
using Narravex.Player.Story.Modules;

namespace Narravex.Player.Tests.Story.Modules;

[Collection(EngineStaticsCollection.Name)]
public sealed class TranscriptModuleTests : IDisposable
{
    private readonly StoryHarness _story = new();
    private readonly TranscriptModule _transcript = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "narravex-transcript-" + Guid.NewGuid().ToString("N"));
    private readonly UserDataStore.FolderScope _store;
    private readonly List<string> _log = new();

    public TranscriptModuleTests()
    {
        _store = UserDataStore.UseFolder(_folder);
        Engine.RegisterModule(_transcript, replace: true);
        Engine.RegisterModule(new ModuleA(_log) { Takes = c => c is Probe, Closes = c => c is Probe });
    }

    public void Dispose()
    {
        _story.Dispose();
        _store.Dispose();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, true);
    }

    private Engine E => _story.Engine;

    private static Text T(string? speaker, string? text, float at = 0, bool disableTyping = false) =>
        new() { speaker = speaker, text = text, startTime = at, disableTyping = disableTyping };

    [Fact]
    public void LinesNameTheirSpeakerAndShowVariablesAndATimeZeroLineAppearsOnce()
    {
        _story.Play(Chapters.Make("ch", ("s1", [T("Ann", "Hi"), T("", "Silence", 0.1f), T("<variable player/>", "Hello <variable who/>", 0.2f)])),
            variables: new() { ["player"] = "Bo", ["who"] = "you" });
        _story.Frames(20);
        Assert.Equal("Ann: Hi\nSilence\nBo: Hello you\n", _transcript.GetText());
    }

    public static TheoryData<bool, string> Repeats => new()
    {
        { true, "Same\n" },
        { false, "Same\nSame\n" },
    };

    [Theory]
    [MemberData(nameof(Repeats))]
    public void AnUntypedLineRepeatedAtOnceIsLoggedOnce(bool disableTyping, string expected)
    {
        _story.Play(Chapters.Make("ch", ("s1", [T(null, "Same", 0.1f, disableTyping), T(null, "Same", 0.2f, disableTyping)])));
        _story.Frames(20);
        Assert.Equal(expected, _transcript.GetText());
    }

    [Fact]
    public void WhatIsStoredEndsWithTheLastStateLeftAndAJumpBackRebuildsTheCurrentStatesLines()
    {
        _transcript.Read("en/backlog");
        _story.Play(Chapters.Make("ch",
            ("s1", [T("Ann", "One", 0.1f)]),
            ("s2", [T("Bo", "Two", 0.1f), new Probe { id = "w", startTime = 0.2f }, new Probe { id = "later", startTime = 0.3f }])));
        _story.Frames(10);
        Assert.Equal("Ann: One\n", _transcript.GetText());

        E.Jump("s2");
        _story.Frames(10);
        Assert.Equal("Ann: One\nBo: Two\n", _transcript.GetText());
        Assert.True(_transcript.Write());

        // A jump back replays the state from its start, the beginning event included, so no line doubles.
        E.Jump("later");
        E.Jump("w");
        _story.Frames(10);
        Assert.Equal("Ann: One\nBo: Two\n", _transcript.GetText());

        var reread = new TranscriptModule();
        reread.Read("en/backlog");
        Assert.Equal("Ann: One\n", reread.GetText());
    }

    [Fact]
    public void ReadingNothingLeavesItEmptyAndWritingRightAfterReadingStoresTheSameText()
    {
        _transcript.Read("de/backlog2");
        Assert.Equal("", _transcript.GetText());

        Assert.True(UserDataStore.WriteText("de/backlog3", "Ann: Hallo\n"));
        _transcript.Read("de/backlog3");
        Assert.True(_transcript.Write());
        Assert.Equal("Ann: Hallo\n", UserDataStore.ReadText("de/backlog3"));

        _transcript.Clear();
        Assert.Equal("", _transcript.GetText());
    }

    [Fact]
    public void TextOfManyPiecesWithCharactersOutsideTheBasicPlaneIsStoredAsItWasRead()
    {
        // The builder keeps long text in pieces; a pair of surrogates falls across the first seam at character 16.
        var text = new string('a', 15) + "\U0001F600 Ёж: привет\n" + string.Concat(Enumerable.Range(0, 3000).Select(i => $"Line {i} \U0001F3B2 ok\n"));
        Assert.True(UserDataStore.WriteText("ru/backlog", text));
        _transcript.Read("ru/backlog");
        Assert.True(_transcript.Write());
        Assert.Equal(text, UserDataStore.ReadText("ru/backlog"));
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(text), UserDataStore.Read("ru/backlog"));
    }

    public static TheoryData<string?, int, string?> Names => new()
    {
        { "en", 1, "en/backlog" },
        { "pt-BR", 2, "pt-BR/backlog2" },
        { "zh_CN", 12, "zh_CN/backlog12" },
        { "../x", 1, null },
        { "en/..", 2, null },
        { "e n", 1, null },
        { "", 1, null },
        { null, 1, null },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void EpisodeFileNamesTakeOnlyPlainLanguageCodes(string? language, int episode, string? expected) =>
        Assert.Equal(expected, TranscriptModule.FileNameFor(language, episode));

    [Theory]
    [InlineData("en/../../outside")]
    [InlineData("en/back log")]
    [InlineData("")]
    [InlineData(null)]
    public void ANameThatIsNotPlainIsNeitherReadNorWritten(string? name)
    {
        _transcript.Read(name);
        _story.Play(Chapters.Make("ch", ("s1", [T("Ann", "Hi", 0.1f)]), ("s2", [T("Bo", "Yo", 0)])));
        _story.Frames(5);
        E.Jump("s2");
        Assert.False(_transcript.Write());
        Assert.False(Directory.Exists(_folder) && Directory.EnumerateFileSystemEntries(_folder, "*", SearchOption.AllDirectories).Any());
    }
}
