using Narravex.Platform.Input;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.StoryServer;

namespace Narravex.Player.Tests.App;

/// <summary>The back key on the whole app scene, once the start-up chain has built the story scene.</summary>
[Collection("Localisation")]
public sealed class AppBackKeyTests(LoopbackServerFixture fixture) : IClassFixture<LoopbackServerFixture>
{
    private const string LoginCode = "010001";

    private sealed class Release(HoldGate gate) : IDisposable
    {
        public void Dispose() => gate.Open();
    }

    private static void PressBack(AppHarness app)
    {
        ((ScriptedInput)app.Harness.Runtime.InputSource).PressKey(Key.Back);
        app.Frame();
    }

    [Fact]
    public void AMenuMessageOverAnInGamePopupClosesAloneAndThePopupAtTheNextPress()
    {
        // The chain builds the scenes first and is held at the login, so no dialog of its own comes meanwhile.
        var gate = new HoldGate();
        using var app = new AppHarness(fixture, s => s.EnqueueForCode(LoginCode, Fault.Hold(gate)));
        using var release = new Release(gate);
        app.Start();
        app.Expect(() => gate.Waiting > 0 && app.Scene.Story is not null, "the story scene built and the login held");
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
