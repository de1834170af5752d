namespace Narravex.Desktop;

/// <summary>What the desktop's frame loop runs: a story played locally, or the whole app.</summary>
internal interface IPlaySession : IDisposable
{
    /// <summary>Builds what plays, in the frame after the window first showed the empty scene.</summary>
    void Start(int width, int height);

    /// <summary>Whether work the replay waits for runs now (files loading, exchanges on the wire), so it holds time still.</summary>
    bool Busy { get; }

    /// <summary>Whether a replay that has held time still this long should count frames anyway, so nothing can hang it.</summary>
    bool HeldTooLong(int frames, TimeSpan wallTime);

    /// <summary>Called once, when the first line of dialogue shows.</summary>
    Action? FirstLineShown { get; set; }

    /// <summary>Runs after each frame (what a session watches by polling).</summary>
    void AfterFrame();

    /// <summary>The state written by --report.</summary>
    Dictionary<string, object?> Report();
}
