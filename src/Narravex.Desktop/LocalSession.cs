using Narravex.Player.App;

namespace Narravex.Desktop;

/// <summary>A story folder or zip played locally, without a server.</summary>
internal sealed class LocalSession(LocalPlay story) : IPlaySession
{
    /// <summary>Frames a replay waits for story files before it counts the frames anyway, so a missing file cannot hang it.</summary>
    private const int MaxHeldFrames = 600;

    public LocalPlay Story { get; } = story;

    public Action? FirstLineShown
    {
        get => Story.FirstLineShown;
        set => Story.FirstLineShown = value;
    }

    public bool Busy => Story.Loading;

    public bool HeldTooLong(int frames, TimeSpan wallTime) => frames >= MaxHeldFrames;

    public void Start(int width, int height) => Story.Start(width, height);

    public void AfterFrame()
    {
    }

    public Dictionary<string, object?> Report() => new()
    {
        ["chapter"] = Story.Engine.Chapter?.id,
        ["endedChapters"] = Story.EndedChapters,
        ["variables"] = new SortedDictionary<string, string>(Story.Engine.Variables.variables, StringComparer.Ordinal),
        ["transcript"] = Story.Transcript.GetText(),
    };

    public void Dispose() => Story.Dispose();
}
