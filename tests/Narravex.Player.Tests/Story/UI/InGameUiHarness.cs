
namespace Narravex.Player.Tests.Story.UI;

/// <summary>The UI harness at the in-game size: a manual clock, scripted input and a 1280 × 720 canvas at one unit per pixel.</summary>
public sealed class InGameUiHarness(int width = 1280, int height = 720) : UiHarness(width, height)
{
    public const float Dt = 1f / 30f;
}
