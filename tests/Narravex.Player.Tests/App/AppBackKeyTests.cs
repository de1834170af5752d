using Narravex.Platform.Input;
using Narravex.Player.Tests.Server.Loopback;

namespace Narravex.Player.Tests.App;

/// <summary>The back key on the whole app scene, once the start-up chain has built the story scene.</summary>
[Collection("Localisation")]
public sealed class AppBackKeyTests(LoopbackServerFixture fixture) : IClassFixture<LoopbackServerFixture>
{
    private static void PressBack(AppHarness app)
    {
        ((ScriptedInput)app.Harness.Runtime.InputSource).PressKey(Key.Back);
        app.Frame();
    }

    [Fact]
    public void AMenuMessageOverAnInGamePopupClosesAloneAndThePopupAtTheNextPress()
    {
        using var app = new AppHarness(fixture);
        app.Start();
        app.Expect(() => app.Drama.scenesLoaded && app.Scene.Story is not null, "the story scene built");
        app.Pump(3);
        var menu = app.Scene.Menu.Modal!;
        var inGame = app.Scene.Story!.Ui.Modal!;
        Assert.False(app.Scene.Menu.IsOpen);
        Assert.Empty(Narravex.Player.UI.LoadingUI.CurrentModal?.Stack ?? []);

        int yes = 0, no = 0;
        app.Scene.Story.Ui.ShowYesNoModal("Leave?", "", () => yes++, () => no++);
        menu.ShowMessage("", "note", null);
        app.Frame();
        PressBack(app);
        Assert.Empty(menu.Stack);
        Assert.Single(inGame.Stack);
        Assert.Equal((0, 0), (yes, no));

        PressBack(app);
        Assert.Empty(inGame.Stack);
        Assert.Equal((0, 1), (yes, no));
    }
}
