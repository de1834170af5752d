using Narravex.Platform.Diagnostics;
using Narravex.Platform.Input;
using Narravex.Platform.UI;
using Narravex.Player.App.Menu;
using Narravex.Player.Story.UI;
using Narravex.Player.Tests.App.UI;
using Narravex.Player.UI;

namespace Narravex.Player.Tests.App.Menu;

/// <summary>
/// The real menu and loading screen built by their layouts over a <see cref="MenuViewHarness"/> runtime, with an
/// in-game dialog stack handed to the menu, and a crash reporter of its own for the "ui" entry.
/// </summary>
internal sealed class MenuHarness : IDisposable
{
    private readonly CrashReporter.OverrideScope _reporterScope;

    public MenuHarness(int width = 540, int height = 960, Narravex.Platform.Rendering.IGraphicsDevice? graphics = null)
    {
        LoadingUI.ResetForTests();
        _reporterScope = CrashReporter.Override(Reporter);
        Ui = new MenuViewHarness(width, height, graphics);
        Loading = LoadingLayout.Build(width, height);
        Menu = MenuLayout.Build(width, height);
        var inGame = Canvas.Create("InGame");
        inGame.SortingOrder = CanvasOrder.InGame;
        InGame = DialogTemplates.BuildStack<GameModalUI>("GameModalUI", inGame.RectTransform, out var templates);
        InGame.ConfirmTemplate = DialogTemplates.Confirm(templates);
        Menu.InGameModal = InGame;
        Ui.Frame();
    }

    public MenuViewHarness Ui { get; }

    public CrashReporter Reporter { get; } = new();

    public MenuUI Menu { get; }

    public LoadingUI Loading { get; }

    public GameModalUI InGame { get; }

    public string Screen => Reporter.Entries.GetValueOrDefault("ui", "(unset)");

    /// <summary>The screens under the menu root that are active.</summary>
    public List<string> ActiveScreens() => Menu.MenuRoot!.Children.Where(c => c.EngineObject.ActiveSelf).Select(c => c.EngineObject.Name).ToList();

    public void Frame(int count = 1) => Ui.Frame(count);

    public void PressBack()
    {
        Ui.Input.PressKey(Key.Back);
        Ui.Frame();
    }

    public void Dispose()
    {
        Ui.Dispose();
        LoadingUI.ResetForTests();
        _reporterScope.Dispose();
    }
}
