using System.Globalization;
using Narravex.Platform.Objects;
using Narravex.Platform.UI;

namespace Narravex.Player.UI;

/// <summary>
/// The loading screen, the small busy indicator and the dialog stack over them, reached from anywhere through static
/// calls on the first instance made. What is asked before that instance starts is kept and applied when it does.
/// The busy indicator shows exactly while busy and the loading screen is not shown (the screen has its own bar).
/// </summary>
public sealed class LoadingUI : Behaviour
{
    private static LoadingUI? _instance;
    private static bool _screenShown;
    private static bool _busy;

    private bool _started;

    public LoadingUI()
    {
        if (_instance is null || _instance.IsDestroyed)
            _instance = this;
    }

    public LoadingScreenUI? LoadingScreen { get; set; }

    public LoadingModalUI? Modal { get; set; }

    public Canvas? Canvas { get; set; }

    /// <summary>The busy indicator.</summary>
    public Transform? LoadingHUD { get; set; }

    /// <summary>The instance the static calls go to, or none.</summary>
    public static LoadingUI? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    /// <summary>The loading dialog stack, or none before an instance exists.</summary>
    public static LoadingModalUI? CurrentModal => Instance?.Modal;

    public static bool IsScreenShown => _screenShown;

    public static bool IsBusy => _busy;

    /// <summary>Shows or hides the loading screen.</summary>
    public static void UpdateContent(bool shown)
    {
        _screenShown = shown;
        Refresh();
    }

    /// <summary>Turns the busy indicator on or off (it shows only while the loading screen is hidden).</summary>
    public static void SetBusy(bool busy)
    {
        _busy = busy;
        Refresh();
    }

    public static void SetVersion(string? version) => Instance?.LoadingScreen?.SetVersion(version);

    public static void SetProgress(float progress) => Instance?.LoadingScreen?.SetProgress(progress);

    public static void SetDataSize(long doneKilobytes, long totalKilobytes) => Instance?.LoadingScreen?.SetDataSize(doneKilobytes, totalKilobytes);

    /// <summary>A choice that must be answered, over the loading screen; none without an instance.</summary>
    public static ModalList? ShowList(string? message, IReadOnlyList<string>? items, Action<string?>? handler) =>
        CurrentModal?.ShowList(message, items, handler);

    /// <summary>A message over the loading screen; none without an instance.</summary>
    public static ModalMessage? ShowMessage(string? caption, string? message, Action? onClose) =>
        CurrentModal?.ShowMessage(caption, message, onClose);

    /// <summary>Forgets the instance and the stored state (for tests).</summary>
    public static void ResetForTests()
    {
        _instance = null;
        _screenShown = false;
        _busy = false;
    }

    protected override void Start()
    {
        _started = true;
        Refresh();
    }

    private static void Refresh()
    {
        if (Instance is not { _started: true } ui)
            return;
        ui.LoadingScreen?.UpdateContent(_screenShown);
        ui.LoadingHUD?.EngineObject.SetActive(_busy && !_screenShown);
    }
}

/// <summary>The loading screen: the app's version, the download's size and its progress bar.</summary>
public sealed class LoadingScreenUI : Behaviour
{
    public UiText? DataSize { get; set; }

    public UiSlider? ProgressBar { get; set; }

    public UiText? Version { get; set; }

    /// <summary>
    /// Hiding the screen, or showing one that is not shown yet, also hides the size and the bar (a new download shows
    /// them again); showing a screen already shown changes nothing.
    /// </summary>
    public void UpdateContent(bool shown)
    {
        if (shown && EngineObject.ActiveSelf)
            return;
        EngineObject.SetActive(shown);
        DataSize?.EngineObject.SetActive(false);
        ProgressBar?.EngineObject.SetActive(false);
    }

    /// <summary>Shows the version, or hides its label for none.</summary>
    public void SetVersion(string? version)
    {
        if (Version is null)
            return;
        bool any = !string.IsNullOrEmpty(version);
        Version.EngineObject.SetActive(any);
        if (any)
            Version.Text = version!;
    }

    /// <summary>Shows the bar at <paramref name="progress"/>, kept to 0..1 (not a number as 0).</summary>
    public void SetProgress(float progress)
    {
        if (ProgressBar is null)
            return;
        ProgressBar.EngineObject.SetActive(true);
        ProgressBar.Value = float.IsNaN(progress) ? 0f : Math.Clamp(progress, 0f, 1f);
    }

    /// <summary>Shows "done MB / total MB", each in megabytes to two places at most.</summary>
    public void SetDataSize(long doneKilobytes, long totalKilobytes)
    {
        if (DataSize is null)
            return;
        DataSize.EngineObject.SetActive(true);
        DataSize.Text = FormatDataSize(doneKilobytes, totalKilobytes);
    }

    /// <summary>
    /// "1.5MB / 20MB": kilobytes over 1024, rounded to two places (a tie to the even digit), in the shortest form and
    /// the same in every culture; a negative size shows as 0.
    /// </summary>
    public static string FormatDataSize(long doneKilobytes, long totalKilobytes) =>
        Megabytes(doneKilobytes) + "MB / " + Megabytes(totalKilobytes) + "MB";

    private static string Megabytes(long kilobytes) =>
        Math.Round(Math.Max(kilobytes, 0) / 1024.0, 2, MidpointRounding.ToEven).ToString("0.##", CultureInfo.InvariantCulture);
}
