namespace Narravex.Platform.Services;

/// <summary>Which way up the screen is.</summary>
public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
}

/// <summary>The ways up the screen may turn to by itself when the device turns.</summary>
[Flags]
public enum ScreenRotations
{
    None = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 4,
    LandscapeRight = 8,
    Landscape = LandscapeLeft | LandscapeRight,
    PortraitBoth = Portrait | PortraitUpsideDown,
}

/// <summary>The screen's orientation: a story asks for landscape or portrait, and which turns it allows. Main thread only.</summary>
public interface IScreenOrientation
{
    /// <summary>
    /// Turns the screen to landscape-left (<paramref name="landscape"/>) or portrait, and lets it turn by itself only to
    /// <paramref name="allowed"/> from then on.
    /// </summary>
    void Request(bool landscape, ScreenRotations allowed);

    /// <summary>The orientation asked for last, or the one the screen started in.</summary>
    ScreenOrientation Current { get; }
}

/// <summary>An orientation service that only keeps what it was asked, in order; for tests and hosts without a screen.</summary>
public sealed class RecordingScreenOrientation : IScreenOrientation
{
    private readonly List<(bool Landscape, ScreenRotations Allowed)> _requests = [];

    /// <summary>Starts in <paramref name="initial"/>.</summary>
    public RecordingScreenOrientation(ScreenOrientation initial = ScreenOrientation.LandscapeLeft) => Current = initial;

    /// <summary>Every request, oldest first.</summary>
    public IReadOnlyList<(bool Landscape, ScreenRotations Allowed)> Requests => _requests;

    /// <summary>The rotations of the last request; none before one.</summary>
    public ScreenRotations Allowed { get; private set; }

    public ScreenOrientation Current { get; private set; }

    public void Request(bool landscape, ScreenRotations allowed)
    {
        _requests.Add((landscape, allowed));
        Allowed = allowed;
        Current = landscape ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
    }
}
