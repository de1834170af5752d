/*
 * Compares pictures of the two dialogs that can follow a chapter's end with committed references.
 * Each test opens the app with three seasons of 3, 2 and 2 chapters, clicks a season's card, taps
 * the story through to its end, waits for the expected dialog and only then renders. The chapter
 * end is reached from the first season's first chapter; the game end needs the last chapter of the
 * last season and comes after a review prompt.
 */
using System.Numerics;
using Narravex.Platform.Input;
using Narravex.Player.Tests.EndToEnd;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.Player.Tests.Support;
using Narravex.Player.Tests.Window;
using Narravex.Player.UI;

namespace Narravex.Player.Tests.App;

/// <summary>The end dialogs over the story drawn in a real window and compared with committed references.</summary>
[Collection("Window")]
public sealed class ChapterEndPictureTests(WindowFixture window, LoopbackServerFixture fixture) : IClassFixture<LoopbackServerFixture>
{
    private const int Width = 1280, Height = 720;

    private readonly UiPictures _pictures = new(window);

    private void AssertDrawsAs(AppHarness app, string view)
    {
        var name = $"chapter-end-{view}.png";
        _pictures.Render(app.Harness.Runtime, Width, Height, name);
        ScreenshotComparison.AssertMatchesFixture("App", name);
    }

    /// <summary>
    /// Searches from the top of the stack down, passing over dialogs that are hidden or already
    /// destroying themselves. Gives null for a missing stack as well as for one with nothing
    /// showing.
    /// </summary>
    private static ModalDialog? Top(ModalUI? stack) =>
        stack?.Stack.LastOrDefault(d => d is ModalDialogBase { IsShown: true, IsSelfDestroyed: false });

    // Plays the chapter on screen to its end through the story's own taps, going left at the choice.
    private static void PlayToTheEnd(AppHarness app)
    {
        var input = (ScriptedInput)app.Harness.Runtime.InputSource;
        var questions = app.Scene.Story!.Ui.Questions!;
        // Both loops stop as soon as choices exist, so no further tap reaches the screen once the
        // question is up. The limit of 24 taps keeps a stuck story from hanging the test.
        for (var i = 0; i < 24 && questions.Choices.Count == 0; i++)
        {
            input.Tap(new Vector2(640, 300));
            for (var f = 0; f < 10 && questions.Choices.Count == 0; f++)
                app.Frame();
        }
        questions.Choices[0].OnClick();
        // Running out of taps here raises nothing; the caller's Expect is what reports a missing
        // dialog.
        for (var i = 0; i < 24 && Top(app.Scene.Menu.UnderModal) is null; i++)
        {
            input.Tap(new Vector2(640, 300));
            app.Pump(0.5);
        }
    }

    [Fact]
    public void The_chapter_end_after_a_first_chapter_draws_as_its_reference()
    {
        using var app = new AppHarness(fixture, chapters: [3, 2, 2]);
        app.Start();
        app.Expect(() => app.Scene.Menu.SeasonSelection!.IsShown, "the season selection");
        app.Scene.Menu.SeasonSelection!.Items[0].View.ClickAction!();
        app.UntilPlaying();
        PlayToTheEnd(app);
        app.Expect(() => Top(app.Scene.Menu.UnderModal) is ModalChapterEnd, "the chapter end");
        app.Pump(0.5);
        AssertDrawsAs(app, "chapter");
    }

    [Fact]
    public void The_game_end_after_the_last_chapter_draws_as_its_reference()
    {
        using var app = new AppHarness(fixture, chapters: [3, 2, 2]);
        app.Start();
        app.Expect(() => app.Scene.Menu.SeasonSelection!.IsShown, "the season selection");
        app.Scene.Menu.SeasonSelection!.Items[2].View.ClickAction!();
        app.UntilPlaying();
        // Moves the save straight to the third season's second chapter, its last, with no command
        // to resume at. It must be written before PlayFromSave, which starts the story from it.
        var save = app.Scene.Save.Get()!;
        (save.chapterId, save.commandId) = (TestStories.ChapterId(3, 2), null);
        Assert.True(app.Scene.Save.Write());
        app.Drama.PlayFromSave();
        app.Expect(() => app.StoryShowsText && app.Scene.Story!.Ui.TextBox!.Text!.Text == $"The first line of {TestStories.ChapterId(3, 2)}.", "the last chapter");
        PlayToTheEnd(app);
        app.Expect(() => Top(app.Scene.Menu.Modal) is ModalReview, "the review prompt");
        Top(app.Scene.Menu.Modal)!.OnBack();
        app.Expect(() => Top(app.Scene.Menu.UnderModal) is ModalGameEnd, "the game end");
        app.Pump(0.5);
        AssertDrawsAs(app, "game");
    }
}
