using System.Globalization;
using System.Numerics;
using Narravex.Platform;
using Narravex.Platform.Audio;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Storage;
using Narravex.Platform.UI;
using Narravex.Player.Story.Timing;

namespace Narravex.Player.App.Minigames;

/// <summary>Where a spin of the jackpot stands.</summary>
public enum JackpotPhase
{
    Idle,
    Requesting,
    StopReel1,
    StopReel2,
    StopReel3,
    Settling,
    Result,
}

/// <summary>
/// The jackpot: a three-reel slot machine on its own canvas and camera, with music and effects. A tap starts a spin
/// whose outcome the caller supplies, three taps stop the reels, and a win or a loss plays its sequence. Taps count
/// only while the jackpot's own timeline has no time left. Main thread only.
/// </summary>
public sealed class Jackpot : Behaviour, IMinigame
{
    /// <summary>The registry key.</summary>
    public const string GameName = "slot";

    /// <summary>The preference that is 1 while the jackpot's sound is off.</summary>
    public const string MutePreference = "jackpot.mute";

    private readonly Timeline _timeline = new();
    private readonly List<SlotReel> _reels = [];
    private Vector3 _availableTextScale = Vector3.One;
    private Color[] _glowColors = [Color.White, Color.White, Color.White, Color.White];
    private Color _muteButtonColor = Color.White;
    private float _glowAngle0, _glowAngle1;
    private bool _soundOn = true;
    private bool _warnedSymbols;
    private Action<Action<int, string?>>? _onRequest;
    private Action? _onResult, _onExit;
    private Action<int, string?>? _resultCallback;

    string IMinigame.Name => GameName;

    // The scene's fields.
    public RectTransform? CanvasContent { get; set; }
    public Camera? Camera { get; set; }
    public RectTransform? ExitBtn { get; set; }
    public UiText? AvailableText { get; set; }
    public UiText? UnavailableText { get; set; }
    public UiText? LoseText { get; set; }
    public UiText? PointsText { get; set; }
    public UiImage? Fade { get; set; }
    public List<Texture2D> SlotImages { get; set; } = [];
    public List<string> SlotNames { get; set; } = [];
    public List<RectTransform> SlotRects { get; set; } = [];
    public UiImage? Bkg { get; set; }
    public UiImage?[] Glows { get; set; } = new UiImage?[4];
    public UiImage? ChestClosed { get; set; }
    public UiImage? ChestOpened { get; set; }
    public SpriteBurst? Coins { get; set; }
    public SpriteBurst? Stars { get; set; }
    public UiText? WinPoints { get; set; }
    public AudioSource? BgmSource { get; set; }
    public AudioSource? SfxSource { get; set; }
    public List<AudioClip> Sfx { get; set; } = [];
    public UiImage? MuteBtn { get; set; }
    public UiImage? UnmuteBtn { get; set; }

    /// <summary>Where the mute preference is kept; the app's shared preferences unless a test gives others.</summary>
    public Preferences? Preferences { get; set; }

    /// <summary>The random source of the draws and the reels' speeds.</summary>
    public RandomSource Random { get; set; } = RandomSource.Shared;

    // The state.
    public JackpotPhase phase;
    public bool available;
    public int prizePoints;
    public string? prizeSymbol;

    public IReadOnlyList<SlotReel> Reels => _reels;

    public Timeline Timeline => _timeline;

    /// <summary>Whether the sound is on (the sources play).</summary>
    public bool SoundOn => _soundOn;

    private Preferences Prefs => Preferences ??= Preferences.OpenDefault();

    protected override void Awake()
    {
        MinigameRegistry.Register(this);
        EngineObject.SetActive(false);
        CanvasContent?.EngineObject.SetActive(true);
        if (Camera is not null)
            Camera.Enabled = false;
        foreach (var rect in SlotRects)
        {
            var images = new List<UiImage>(SlotImages.Count);
            foreach (var texture in SlotImages)
            {
                var rt = RectTransform.Create(texture.Name, rect);
                rt.SizeDelta = new Vector2(texture.Width, texture.Height);
                var image = rt.EngineObject.AddComponent<UiImage>();
                image.Sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f);
                image.RaycastTarget = false;
                images.Add(image);
            }
            var reel = new SlotReel(rect, images);
            reel.Tick(0);
            _reels.Add(reel);
        }
        if (AvailableText is not null)
            _availableTextScale = AvailableText.Transform.LocalScale;
        for (var i = 0; i < Glows.Length; i++)
            _glowColors[i] = Glows[i]?.Color ?? Color.White;
        _muteButtonColor = MuteBtn?.Color ?? Color.White;
    }

    /// <summary>Shows the jackpot with a fade-in and keeps the handlers; the phase is left as it was, so a spin left before its end resumes.</summary>
    public void StartGame(Action<Action<int, string?>>? onRequest, Action? onResult, Action? onExit)
    {
        _onRequest = onRequest;
        _onResult = onResult;
        _onExit = onExit;
        if (Camera is not null)
            Camera.Enabled = true;
        EngineObject.SetActive(true);
        LoseText?.EngineObject.SetActive(false);
        SetWinObjectsVisible(false);
        if (Fade is not null)
        {
            Fade.EngineObject.SetActive(true);
            _timeline.Clear();
            _timeline.AddLerp(null, 0f, 0.5f, k => SetAlpha(Fade, 1f - k));
            _timeline.AddEvent(null, 0.5f, _ => Fade.EngineObject.SetActive(false));
        }
        // A spin left after its outcome arrived comes back as it was left: resetting its reels would stop the ones
        // still to be stopped and lose the symbols already shown, which a win repeats on the reels after them.
        if (phase is JackpotPhase.Idle or JackpotPhase.Requesting)
        {
            foreach (var reel in _reels)
                reel.ResetReel();
        }
        SetSound(Prefs.GetInt(MutePreference) != 1);
    }

    public void SetPoints(int points)
    {
        if (PointsText is not null)
            PointsText.Text = points.ToString(CultureInfo.InvariantCulture);
    }

    public void SetAvailable(bool flag)
    {
        available = flag;
        AvailableText?.EngineObject.SetActive(flag);
        UnavailableText?.EngineObject.SetActive(!flag);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (AvailableText is not null)
            AvailableText.Transform.LocalScale = _availableTextScale * (0.9f + 0.1f * MathF.Sin(1.5f * (float)Time.TimeSinceStart));
        _timeline.Update(dt);
        if (phase == JackpotPhase.Settling)
            UpdatePhase();
        Turn(Glows[0], Glows[2], ref _glowAngle0, 13.3f * dt);
        Turn(Glows[1], Glows[3], ref _glowAngle1, -17.1f * dt);
        foreach (var reel in _reels)
            reel.Tick(dt);
        if (Input.BackPressed)
            OnExit();
    }

    private static void Turn(UiImage? glow, UiImage? follower, ref float angle, float by)
    {
        if (glow is null || !glow.EngineObject.ActiveSelf)
            return;
        angle = (angle + by) % 360f;
        glow.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        if (follower is not null)
            follower.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
    }

    /// <summary>A tap on the machine: one phase step.</summary>
    public void OnInput() => UpdatePhase();

    /// <summary>One step of the spin, when no sequence runs.</summary>
    public void UpdatePhase()
    {
        if (_timeline.GetRemainingTime() > 0)
            return;
        switch (phase)
        {
            case JackpotPhase.Idle:
                if (!available || _onRequest is null || _onResult is null)
                    return;
                PlaySFX("click003");
                phase = JackpotPhase.Requesting;
                prizePoints = -1;
                prizeSymbol = null;
                ExitBtn?.EngineObject.SetActive(false);
                AvailableText?.EngineObject.SetActive(false);
                _onRequest(_resultCallback ??= OnOutcome);
                break;
            case JackpotPhase.StopReel1:
            case JackpotPhase.StopReel2:
            case JackpotPhase.StopReel3:
                var reel = phase - JackpotPhase.StopReel1;
                RollSlot(reel);
                phase = reel == 2 ? JackpotPhase.Settling : phase + 1;
                break;
            case JackpotPhase.Settling:
                if (_reels.Count > 0 && _reels[^1].IsRolling())
                    return;
                phase = JackpotPhase.Result;
                if (prizePoints >= 1)
                    WinFX();
                else
                    LostFX();
                break;
            case JackpotPhase.Result:
                phase = JackpotPhase.Idle;
                ExitBtn?.EngineObject.SetActive(true);
                AvailableText?.EngineObject.SetActive(available);
                LoseText?.EngineObject.SetActive(false);
                SetWinObjectsVisible(false);
                _onResult?.Invoke();
                break;
        }
    }

    /// <summary>
    /// The server's outcome of the spin asked for. Points −1 is "no outcome" (the request failed): the jackpot
    /// returns to <see cref="JackpotPhase.Idle"/> with its exit button, and no result is reported. An outcome that
    /// arrives when no spin waits for one is ignored.
    /// </summary>
    public void OnOutcome(int points, string? symbol)
    {
        if (phase != JackpotPhase.Requesting)
        {
            Log.Warning($"A minigame outcome arrived in the phase {phase}; it is ignored.");
            return;
        }
        if (points == -1)
        {
            phase = JackpotPhase.Idle;
            ExitBtn?.EngineObject.SetActive(true);
            AvailableText?.EngineObject.SetActive(available);
            return;
        }
        phase = JackpotPhase.StopReel1;
        prizePoints = points;
        prizeSymbol = symbol;
        foreach (var reel in _reels)
            reel.StartSpin(Random.Range(0.9f, 1.1f));
    }

    /// <summary>
    /// Stops reel <paramref name="i"/>: on a loss on a symbol other than its left neighbour's, on a win on the prize
    /// symbol (or, when the names lack it, on reel 0's draw).
    /// </summary>
    public void RollSlot(int i)
    {
        PlaySFX("click001");
        if (i < 0 || i >= _reels.Count)
            return;
        var count = SlotImages.Count;
        if (count < 2 && !_warnedSymbols)
        {
            _warnedSymbols = true;
            Log.Warning($"The jackpot has {count} symbol(s); a losing spin cannot show different neighbours.");
        }
        if (count == 0)
            return;
        var previous = -1;
        var draw = i == 0;
        if (i >= 1)
        {
            previous = _reels[i - 1].target;
            draw = previous < 0 || prizePoints <= 0;
        }
        if (draw)
        {
            var index = 0;
            if (count >= 2)
            {
                do
                    index = Random.Range(0, count);
                while (index == previous);
            }
            if (prizePoints < 1)
            {
                _reels[i].RollTo(index, ClickSet);
                return;
            }
            previous = index;
        }
        var stop = Math.Max(previous, 0);
        if (!string.IsNullOrEmpty(prizeSymbol) && SlotNames.IndexOf(prizeSymbol) is >= 0 and var found && found < count)
            stop = found;
        _reels[i].RollTo(stop, ClickSet);
    }

    private void ClickSet() => PlaySFX("click002");

    /// <summary>The 15.3 s win sequence: glows, the chest, the coins, the counted prize, the stars.</summary>
    public void WinFX()
    {
        _timeline.Clear();
        var points = prizePoints;
        _timeline.AddEvent(null, 0f, _ =>
        {
            PlaySFX("charge001");
            SetWinObjectsVisible(true);
        });
        _timeline.AddLerp(null, 0f, 3f, EaseType.EaseOutBack, k =>
        {
            for (var g = 0; g < Glows.Length; g++)
            {
                if (Glows[g] is { } glow)
                    glow.Color = _glowColors[g] * new Color(k, k, k, k);
            }
        });
        _timeline.AddEvent(null, 3f, _ =>
        {
            PlaySFX("win001");
            ChestClosed?.EngineObject.SetActive(true);
        });
        _timeline.AddLerp(null, 3f, 2f, EaseType.EaseOutElastic, k => ScaleY(ChestClosed, k));
        _timeline.AddEvent(null, 5f, _ =>
        {
            Coins?.Show();
            Coins?.Play();
        });
        _timeline.AddEvent(null, 6f, _ => PlaySFX("coins001"));
        _timeline.AddLerp(null, 6f, 4f, k => ScaleY(ChestClosed, 1f + 0.1f * MathF.Abs(MathF.Sin(16f * MathF.PI * k))));
        _timeline.AddLerp(null, 10f, 1f, EaseType.EaseInBack, k => ScaleY(ChestClosed, 1f - 0.5f * k));
        _timeline.AddEvent(null, 11f, _ =>
        {
            PlaySFX("chest001");
            ChestClosed?.EngineObject.SetActive(false);
            ChestOpened?.EngineObject.SetActive(true);
            if (WinPoints is not null)
            {
                WinPoints.Text = "0 pts";
                WinPoints.EngineObject.SetActive(true);
            }
        });
        _timeline.AddLerp(null, 11f, 1f, EaseType.EaseOutBack, k => ScaleY(ChestOpened, 0.5f + 0.5f * k));
        _timeline.AddEvent(null, 12f, _ => PlaySFX("coins001"));
        _timeline.AddLerp(null, 12f, 1.3f, k =>
        {
            if (WinPoints is null)
                return;
            WinPoints.Text = string.Format(CultureInfo.InvariantCulture, "{0} pts", (int)Math.Round(points * k, MidpointRounding.ToEven));
            ScaleY(WinPoints, 1f + 0.1f * MathF.Abs(MathF.Sin(MathF.PI * points * k)));
        });
        _timeline.AddLerp(null, 13.3f, 1f, EaseType.EaseInExpo, k => ScaleY(WinPoints, 1f + 0.5f * k));
        _timeline.AddEvent(null, 14.3f, _ => PlaySFX("click002"));
        _timeline.AddLerp(null, 14.3f, 1f, EaseType.EaseOutExpo, k => ScaleY(WinPoints, 1.5f - 0.5f * k));
        _timeline.AddEvent(null, 15.3f, _ =>
        {
            PlaySFX("win003");
            Stars?.Show();
            Stars?.Play();
        });
    }

    /// <summary>The lose caption turns in about the vertical axis over 3 s.</summary>
    public void LostFX()
    {
        _timeline.Clear();
        _timeline.AddEvent(null, 0f, _ => LoseText?.EngineObject.SetActive(true));
        _timeline.AddLerp(null, 0f, 3f, EaseType.EaseOutBack, k =>
        {
            if (LoseText is not null)
                LoseText.Transform.LocalEulerAngles = new Vector3(0, 90f * (1f - k), 0);
        });
    }

    /// <summary>Darkens the background and buttons for a win and shows the glows; hides the chests and the prize.</summary>
    public void SetWinObjectsVisible(bool visible)
    {
        var dim = visible ? new Color(0.7f, 0.7f, 0.7f, 1f) : Color.White;
        if (Bkg is not null)
            Bkg.Color = dim;
        if (MuteBtn is not null)
            MuteBtn.Color = _muteButtonColor * dim;
        if (UnmuteBtn is not null)
            UnmuteBtn.Color = _muteButtonColor * dim;
        foreach (var glow in Glows)
            glow?.EngineObject.SetActive(visible);
        ChestClosed?.EngineObject.SetActive(false);
        ChestOpened?.EngineObject.SetActive(false);
        WinPoints?.EngineObject.SetActive(false);
        if (Coins is not null)
        {
            if (visible)
                Coins.Show();
            else
                Coins.Hide();
            Coins.Stop();
        }
        Stars?.Hide();
    }

    /// <summary>Plays the effect clip of that name once; a missing one is logged and the sequence goes on.</summary>
    public void PlaySFX(string name)
    {
        AudioClip? clip = null;
        foreach (var candidate in Sfx)
        {
            if (candidate.Name == name)
            {
                clip = candidate;
                break;
            }
        }
        if (clip is null)
        {
            Log.Warning("sfx " + name + " not found in Jackpot. Was it intentional?");
            return;
        }
        if (_soundOn)
            SfxSource?.PlayOneShot(clip);
    }

    /// <summary>Sound on or off: the buttons, the sources (off stops them), the music, and the stored preference.</summary>
    public void SetSound(bool on)
    {
        _soundOn = on;
        MuteBtn?.EngineObject.SetActive(on);
        UnmuteBtn?.EngineObject.SetActive(!on);
        if (on)
        {
            if (BgmSource is { IsPlaying: false } music)
            {
                music.Loop = true;
                music.Play();
            }
        }
        else
        {
            BgmSource?.Stop();
            SfxSource?.Stop();
        }
        Prefs.SetInt(MutePreference, on ? 0 : 1);
        Prefs.Save();
    }

    public void OnMute() => SetSound(false);

    public void OnUnmute() => SetSound(true);

    /// <summary>Leaves with a fade-out when no sequence runs: hides the jackpot and its camera, then calls the exit handler.</summary>
    public void OnExit()
    {
        if (_timeline.GetRemainingTime() > 0)
            return;
        _timeline.Clear();
        if (Fade is not null)
        {
            Fade.EngineObject.SetActive(true);
            _timeline.AddLerp(null, 0f, 0.5f, k => SetAlpha(Fade, k));
        }
        _timeline.AddEvent(null, 0.5f, _ =>
        {
            EngineObject.SetActive(false);
            if (Camera is not null)
                Camera.Enabled = false;
            _onExit?.Invoke();
        });
    }

    private static void SetAlpha(UiGraphic graphic, float alpha) => graphic.Color = graphic.Color with { a = alpha };

    private static void ScaleY(Component? part, float y)
    {
        if (part is null)
            return;
        var scale = part.Transform.LocalScale;
        part.Transform.LocalScale = new Vector3(scale.X, y, scale.Z);
    }
}
