using Narravex.Platform.Diagnostics;
using Narravex.Platform.Services;
using Orientation = Narravex.Player.Story.Drama.Orientation;

namespace Narravex.Player.App;

public partial class IndividualDrama
{
    /// <summary>The screen's orientation service.</summary>
    public IScreenOrientation ScreenOrientation { get; set; } = new RecordingScreenOrientation();

    /// <summary>
    /// Applies a drama's orientation: landscape turns the screen to landscape-left and lets it turn only between the two
    /// landscapes; any other value turns it to portrait and lets it turn only between the two portraits.
    /// </summary>
    public void SetOrientation(Orientation orientation)
    {
        var landscape = orientation == Orientation.Landscape;
        try
        {
            ScreenOrientation.Request(landscape, landscape ? ScreenRotations.Landscape : ScreenRotations.PortraitBoth);
        }
        catch (Exception e)
        {
            Log.Warning("The screen orientation could not be set: " + e.Message);
        }
    }
}
