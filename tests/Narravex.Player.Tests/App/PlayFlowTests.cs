using System.Numerics;
using Narravex.Platform.Device;
using Narravex.Platform.Input;
using Narravex.Platform.Services;
using Narravex.Platform.Storage;
using Narravex.Player.App;
using Narravex.Player.Format;
using Narravex.Player.Resources;
using Narravex.Player.Resources.Providers;
using Narravex.Player.Tests.Resources.Pictures;
using Narravex.Player.Server.Analytics;
using Narravex.Player.Server.Drama;
using Narravex.Player.Story;
using Narravex.Player.Tests.Server.Api;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.Player.Tests.Support;
using Narravex.Player.UI;
using Narravex.StoryServer;

namespace Narravex.Player.Tests.App;

/// <summary>The save's chapter on screen through the whole app against the loopback server: name, saves, paid choices, reloads.</summary>
[Collection("Localisation")]
public sealed class PlayFlowTests(LoopbackServerFixture fixture) : IClassFixture<LoopbackServerFixture>
{
    private const string SaveCode = "050004";
    private const string PurchaseCode = "080002";
    private const string English = "English";
    private static readonly int[] ThreeEpisodes = [3, 2, 2];

    private static string Ch(int episode, int chapter) => TestStories.ChapterId(episode, chapter);

    private static Engine Engine(AppHarness app) => app.Scene.Story!.Engine;

    private static QuestionUI Questions(AppHarness app) => app.Scene.Story!.Ui.Questions!;

    private static IndividualDrama.PlayRun Run(AppHarness app) => app.Drama.CurrentPlay!;

    private static LocalSave.LocalSaveData? StoredSave(string language = English) =>
        UserDataStore.Read(LocalSave.FileNameFor(language)) is { } bytes ? BinarySerializer.Deserialize<LocalSave.LocalSaveData>(bytes) : null;

    private static int Sent(AppHarness app, string code) => app.Server.ApiRequests().Count(e => e.Codes.Contains(code));

    private static string? Shown(AppHarness app) => app.Scene.Story!.Ui.TextBox!.Text!.Text;

    private static List<MetricsAnalyticsData> Metrics(AppHarness app, string key) =>
        [.. app.Scene.Analytics.events.OfType<MetricsAnalyticsData>().Where(m => m.key == key)];

    private static ModalDialog? MenuTop(AppHarness app) =>
        app.Scene.Menu.Modal!.Stack.LastOrDefault(d => d is ModalDialogBase { IsShown: true, IsSelfDestroyed: false });

    /// <summary>Picks the season of <paramref name="episode"/> when the selection asks for one.</summary>
    private static void PickSeason(AppHarness app, int episode)
    {
        app.Expect(() => app.Scene.Menu.SeasonSelection!.IsShown, "the season selection");
        app.Scene.Menu.SeasonSelection!.Items[episode - 1].View.ClickAction!();
    }

    /// <summary>Taps the story (not the UI) until <paramref name="done"/>; each tap runs a few frames.</summary>
    private static void TapUntil(AppHarness app, Func<bool> done, string what)
    {
        var input = (ScriptedInput)app.Harness.Runtime.InputSource;
        for (var i = 0; i < 12 && !done(); i++)
        {
            input.Tap(new Vector2(640, 300));
            for (var f = 0; f < 10; f++)
                app.Frame();
        }
        Assert.True(done(), what);
    }

    private static void UntilChoices(AppHarness app) =>
        TapUntil(app, () => Questions(app).Choices.Count > 0, "the choices of the second state");

    // A fresh account with these balances; the chain not started.
    private static Account NewAccount(AppHarness app, int rubies)
    {
        var account = app.Server.CreateAccount(DeviceIdentity.GetOrCreateUuid(), DeviceIdentity.GetOrCreateGuid());
        account.Ruby = rubies;
        return account;
    }

    private sealed class PictureProvider() : CachingResourceProvider(Path.Combine(Path.GetTempPath(), "narravex-unused"))
    {
        protected override void LoadDataImplementation(string path, Action<byte[]?> onLoaded) =>
            onLoaded(PictureFiles.Png(4, 4, [.. Enumerable.Repeat((byte)200, 4 * 4 * 4)]));
    }

    // Frames in real time (pictures decode off the main thread) until a banner is on the menu's stack.
    private static ModalAd ExpectBanner(AppHarness app)
    {
        for (var i = 0; i < 400 && MenuTop(app) is not ModalAd; i++)
        {
            Thread.Sleep(5);
            app.Frame();
        }
        return Assert.IsType<ModalAd>(MenuTop(app));
    }

    [Fact]
    public void AFreshAccountNamesThePlayerSeesTheLaunchBannerThenTheFirstLineAndAReloadTheStartBanner()
    {
        using var app = new AppHarness(fixture, chapters: ThreeEpisodes);
        app.Start();
        PickSeason(app, 1);
        app.Expect(() => app.NameDialog is not null, "the name dialog");
        var dialog = app.NameDialog!;
        Assert.False(dialog.CanClose);
        Assert.False(dialog.CloseBtn!.ActiveSelf);
        Assert.Equal("Reader", dialog.InputField!.Text);
        Assert.False(LoadingUI.IsScreenShown);
        Assert.False(app.Scene.Controller.Ui!.Buttons!.EngineObject.ActiveSelf);   // no home buttons before the story shows

        var ui = app.Scene.Controller;
        ui.adBanners = [new BannerEntry { packageName = "other", weight = 1, image = "https://b.example/x.png", url = "https://app.example/", placements = [AdPlacement.Launch, AdPlacement.Start] }];
        ui.bannerProvider = new PictureProvider();
        ui.DrawBanner = _ => 1;
        dialog.InputField.Text = "";
        dialog.OnOK();

        Assert.Equal("Reader", StoredSave()!.data!.nickName);
        var banner = ExpectBanner(app);
        Assert.False(app.StoryShowsText);
        banner.OnBack();
        Assert.Equal(["ad:other;disp;launch"], Metrics(app, "ad").Select(m => m.key + ":" + m.value));
        app.Expect(() => app.StoryShowsText && Shown(app) == $"The first line of {Ch(1, 1)}.", "the first line, typed out");
        Assert.Equal("Reader", Engine(app).Variables.variables[LocalSave.PlayerVariable]);
        Assert.True(app.Drama.hasPlayed);
        Assert.True(ui.Ui!.Buttons!.EngineObject.ActiveSelf);

        // A choice writes the save: the name is in the engine, never in the file.
        UntilChoices(app);
        Questions(app).Choices[0].OnClick();
        var stored = StoredSave()!.data!;
        Assert.Equal("Reader", stored.nickName);
        Assert.False(stored.variables?.ContainsKey(LocalSave.PlayerVariable) ?? false);

        app.Drama.PlayFromSave();
        ExpectBanner(app).OnBack();
        Assert.Equal("ad:other;disp;start", Metrics(app, "ad").Last().key + ":" + Metrics(app, "ad").Last().value);
        app.Expect(() => app.StoryShowsText, "the line after the reload");
    }
}
