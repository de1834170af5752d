/*
 * Creates the slot machine's objects, hands them to a Jackpot component and wakes it; from then on
 * that component runs the game. Register stores a factory that calls Build with its default seed.
 * Build keeps the root inactive while small helpers make the boxes, images, labels, buttons and
 * bursts, and activates it last, because Jackpot's Awake reads the references set here. Paint
 * turns a colour function over the unit square into each texture, while Tone and Music compute the
 * clips sample by sample. One seeded RandomSource serves both bursts and the reel draws.
 */
using System.Numerics;
using Narravex.Platform;
using Narravex.Platform.Audio;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.UI;
using Narravex.Player.UI;

namespace Narravex.Player.App.Minigames;

/// <summary>
/// Builds the jackpot's scene on the current runtime: its canvas (above the menu, below the loading screen) and
/// camera, the machine with three reels, its captions and buttons, the effects, and the pictures and sounds, which
/// are made here in code (painted textures, synthesised clips).
/// </summary>
public static class JackpotScene
{
    /// <summary>The jackpot's index among the app's additional scenes.</summary>
    public const int SceneIndex = 2;

    /// <summary>The canvas's sorting order: over the menu and its dialogs, under the loading screen.</summary>
    public const int CanvasSortingOrder = CanvasOrder.MenuDialogs + 5;

    /// <summary>The symbols, in strip order, named as the server's prize symbols.</summary>
    public static readonly IReadOnlyList<string> SymbolNames = ["cherry", "heart", "lemon", "rabbit", "zelvar", "kun", "chan", "seven"];

    /// <summary>The effect clips the jackpot plays by name.</summary>
    public static readonly IReadOnlyList<string> EffectNames = ["click001", "click002", "click003", "charge001", "win001", "coins001", "chest001", "win003"];

    /// <summary>
    /// Paired with SymbolNames by index: Build reads one colour per name, so a name added without a
    /// colour here makes Build throw an index error.
    /// </summary>
    private static readonly Color[] SymbolColours =
    [
        new(0.85f, 0.10f, 0.20f), new(0.95f, 0.35f, 0.55f), new(0.98f, 0.88f, 0.20f), new(0.80f, 0.80f, 0.85f),
        new(0.30f, 0.75f, 0.40f), new(0.30f, 0.50f, 0.95f), new(0.65f, 0.35f, 0.85f), new(0.98f, 0.60f, 0.10f),
    ];

    private static readonly Color Ink = new(1f, 1f, 1f, 1f);
    private static readonly Color Gold = new(0.98f, 0.80f, 0.25f, 1f);

    /// <summary>Registers the jackpot's scene with the app's scenes.</summary>
    public static void Register(AppScenes scenes) => scenes.Register(SceneIndex, () => Build());

    /// <summary>Builds the jackpot (hidden until started) and gives it; it registers itself as "slot".</summary>
    public static Jackpot Build(int seed = 1)
    {
        var canvas = Canvas.Create("Jackpot");
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.SortingOrder = CanvasSortingOrder;
        var root = canvas.RectTransform;
        // The root stays inactive until the end of Build, so that adding the Jackpot component
        // does not run its Awake before the reels, glows and texts are assigned.
        root.EngineObject.SetActive(false);
        var content = RectTransform.Create("Content", root);
        content.Stretch();
        // Content starts hidden too; Jackpot's Awake activates it and hides the root instead, so
        // later showing or hiding the root is enough.
        content.EngineObject.SetActive(false);

        // The camera sits on an object of its own, outside the canvas root, so hiding the root
        // does not switch it off. Jackpot sets Camera.Enabled itself in Awake, StartGame and the
        // end of OnExit.
        var camera = new EngineObject("Jackpot camera").AddComponent<Camera>();
        camera.CullingMask = 0;
        camera.Depth = 50;
        camera.BackgroundColor = new Color(0.08f, 0.05f, 0.12f, 1f);

        var random = new RandomSource(seed);
        var glowTexture = Radial("glow", 256, new Color(1f, 0.85f, 0.4f, 1f));
        var bkg = Image(content, "Background", Solid("background", 4, 4, new Color(0.20f, 0.10f, 0.30f, 1f)), 0, 0, 0, 0, stretch: true);
        var glows = new UiImage?[4];
        // Each glow is 50 units smaller and 0.08 fainter than the one before: sizes 420, 370, 320,
        // 270 with alphas 0.5, 0.42, 0.34, 0.26. The colours must be set before the jackpot wakes,
        // because Awake stores them and the win sequence scales those stored values.
        for (var g = 0; g < 4; g++)
        {
            glows[g] = Image(content, "Glow" + g, glowTexture, 0, 40, 420 - g * 50, 420 - g * 50);
            glows[g]!.Color = new Color(1f, 1f, 1f, 0.5f - g * 0.08f);
        }
        var chestClosed = Image(content, "ChestClosed", Chest("chest_closed", false), 0, 40, 220, 160);
        var chestOpened = Image(content, "ChestOpened", Chest("chest_opened", true), 0, 40, 220, 200);

        // The list keeps the order of SymbolNames, since RollSlot uses a prize name's index in
        // SlotNames as the index of the picture to stop on.
        var symbols = SymbolNames.Select((name, i) => Symbol(name, SymbolColours[i], i)).ToList();
        var rects = new List<RectTransform>();
        // The frames are centred at x = -180, 0 and 180 and are 160 wide, which leaves gaps of 20.
        // The mask clips the strip of symbols to the frame's 240 units of height. The list order,
        // left to right, is also the order in which taps stop the reels.
        for (var r = 0; r < 3; r++)
        {
            var frame = Box(content, "Reel" + r, (r - 1) * 180, 40, 160, 240);
            frame.EngineObject.AddComponent<UiImage>().Color = new Color(0.1f, 0.06f, 0.16f, 1f);
            frame.EngineObject.AddComponent<UiRectMask>();
            rects.Add(frame);
        }

        // One invisible button covers all three reels, which span x from -260 to 260, with a
        // margin of 20 at each side. Its plate is clear but keeps its raycast setting, unlike the
        // pictures made by Image, which turn theirs off so that they do not take the tap.
        var tap = Box(content, "BtnSpin", 0, 40, 560, 300);
        var tapPlate = tap.EngineObject.AddComponent<UiImage>();
        tapPlate.Color = Color.Clear;
        var tapButton = tap.EngineObject.AddComponent<UiButton>();
        tapButton.TargetGraphic = tapPlate;

        var available = Label(content, "AvailableText", "Tap to spin!", 0, -160, 600, 60, 40, Gold);
        var unavailable = Label(content, "UnavailableText", "Come back later", 0, -160, 600, 60, 36, Ink);
        var lose = Label(content, "LoseText", "No luck this time", 0, 220, 600, 70, 44, Ink);
        var points = Label(content, "PointsText", "0", 0, -250, 300, 50, 32, Gold);
        var winPoints = Label(content, "WinPoints", "0 pts", 0, 230, 400, 80, 56, Gold);
        var exit = Button(content, "BtnExit", "×", 580, 300, 72, 72, new Color(0.8f, 0.3f, 0.3f, 1f));
        // Mute and unmute share one place, and SetSound shows one and hides the other. Keep their
        // colours equal: Jackpot stores only the mute button's colour and uses it to tint both.
        var mute = Button(content, "BtnMute", "♪", -580, 300, 72, 72, new Color(0.3f, 0.5f, 0.8f, 1f));
        var unmute = Button(content, "BtnUnmute", "–", -580, 300, 72, 72, new Color(0.3f, 0.5f, 0.8f, 1f));

        var coins = Burst(content, "Coins", Radial("coin", 32, Gold), 24, 28, 700, random);
        var stars = Burst(content, "Stars", Radial("star", 32, Ink), 16, 22, 500, random);
        var fade = Image(content, "Fade", Solid("fade", 4, 4, Color.Black), 0, 0, 0, 0, stretch: true);
        fade.RaycastTarget = false;
        fade.EngineObject.SetActive(false);

        var mixer = AudioMixer.For(Runtime.Current);
        var jackpot = root.EngineObject.AddComponent<Jackpot>();
        jackpot.CanvasContent = content;
        jackpot.Camera = camera;
        jackpot.ExitBtn = (RectTransform)exit.Transform;
        jackpot.AvailableText = available;
        jackpot.UnavailableText = unavailable;
        jackpot.LoseText = lose;
        jackpot.PointsText = points;
        jackpot.Fade = fade;
        jackpot.SlotImages = symbols;
        jackpot.SlotNames = [.. SymbolNames];
        jackpot.SlotRects = rects;
        jackpot.Bkg = bkg;
        jackpot.Glows = glows;
        jackpot.ChestClosed = chestClosed;
        jackpot.ChestOpened = chestOpened;
        jackpot.Coins = coins;
        jackpot.Stars = stars;
        jackpot.WinPoints = winPoints;
        jackpot.BgmSource = mixer.CreateSource();
        jackpot.BgmSource.Clip = Music();
        jackpot.SfxSource = mixer.CreateSource();
        // Pitch rises by 110 Hz per entry, from 330 Hz for click001 to 1100 Hz for win003; names
        // starting with "win" last 0.6 s, the others 0.15 s. PlaySFX looks clips up by these exact
        // names and only logs a warning when one is missing.
        jackpot.Sfx = [.. EffectNames.Select((name, i) => Tone(name, 330f + 110f * i, name.StartsWith("win", StringComparison.Ordinal) ? 0.6f : 0.15f))];
        jackpot.MuteBtn = mute.TargetGraphic as UiImage;
        jackpot.UnmuteBtn = unmute.TargetGraphic as UiImage;
        jackpot.Random = random;
        tapButton.OnClick.AddListener(jackpot.OnInput);
        exit.OnClick.AddListener(jackpot.OnExit);
        mute.OnClick.AddListener(jackpot.OnMute);
        unmute.OnClick.AddListener(jackpot.OnUnmute);
        root.EngineObject.SetActive(true);   // wakes the jackpot, which registers and hides itself
        return jackpot;
    }

    private static RectTransform Box(RectTransform parent, string name, float x, float y, float w, float h)
    {
        var rt = RectTransform.Create(name, parent);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    private static UiImage Image(RectTransform parent, string name, Texture2D texture, float x, float y, float w, float h, bool stretch = false)
    {
        var rt = Box(parent, name, x, y, w, h);
        if (stretch)
            rt.Stretch();
        var image = rt.EngineObject.AddComponent<UiImage>();
        image.Sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f);
        image.RaycastTarget = false;
        return image;
    }

    private static UiText Label(RectTransform parent, string name, string text, float x, float y, float w, float h, float size, Color colour)
    {
        var label = Box(parent, name, x, y, w, h).EngineObject.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = colour;
        return label;
    }

    private static UiButton Button(RectTransform parent, string name, string text, float x, float y, float w, float h, Color colour)
    {
        var rt = Box(parent, name, x, y, w, h);
        var plate = rt.EngineObject.AddComponent<UiImage>();
        plate.Color = colour;
        Label(rt, "Text", text, 0, 0, w, h, 36, Ink);
        var button = rt.EngineObject.AddComponent<UiButton>();
        button.TargetGraphic = plate;
        return button;
    }

    /// <summary>
    /// Build must get the same random source as the reels if a seed is to fix the whole run; the
    /// burst is then hidden until Jackpot shows it. It is centred at y = 40, like the chests it
    /// accompanies.
    /// </summary>
    private static SpriteBurst Burst(RectTransform parent, string name, Texture2D texture, int count, float size, float speed, RandomSource random)
    {
        var rt = Box(parent, name, 0, 40, 0, 0);
        var burst = rt.EngineObject.AddComponent<SpriteBurst>();
        burst.Build(count, Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f), size, speed, random);
        rt.EngineObject.SetActive(false);
        return burst;
    }

    // Pictures, painted into RGBA bytes (bottom row first).

    private static Texture2D Paint(string name, int width, int height, Func<float, float, Color> colourAt)
    {
        var data = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Sampling at pixel centres keeps u and v strictly between 0 and 1 and symmetric
                // about 0.5: at width 4 the columns give 0.125, 0.375, 0.625 and 0.875.
                var c = colourAt((x + 0.5f) / width, (y + 0.5f) / height);
                var i = (y * width + x) * 4;
                // Clamping comes first because a channel outside 0 to 1 would not fit the byte;
                // the cast then drops the fraction, so 0.5 becomes 127.
                data[i] = (byte)(Math.Clamp(c.r, 0, 1) * 255);
                data[i + 1] = (byte)(Math.Clamp(c.g, 0, 1) * 255);
                data[i + 2] = (byte)(Math.Clamp(c.b, 0, 1) * 255);
                data[i + 3] = (byte)(Math.Clamp(c.a, 0, 1) * 255);
            }
        }
        var texture = new Texture2D(width, height) { Name = name };
        texture.LoadRawTextureData(data);
        return texture;
    }

    private static Texture2D Solid(string name, int width, int height, Color colour) => Paint(name, width, height, (_, _) => colour);

    private static Texture2D Radial(string name, int size, Color colour) => Paint(name, size, size, (u, v) =>
    {
        // The distance is doubled so that it is 0 at the centre and 1 at the middle of each side.
        // Halfway out, at u = 0.75 and v = 0.5, alpha is 0.5; the corners exceed 1 and clamp to
        // transparent. The given colour's own alpha is replaced.
        var d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f;
        return colour with { a = Math.Clamp(1f - d, 0f, 1f) };
    });

    /// <summary>A symbol: a coloured disc with a ring of its own count of white dots, so each one reads apart.</summary>
    private static Texture2D Symbol(string name, Color colour, int index) => Paint(name, 96, 96, (u, v) =>
    {
        var dx = u - 0.5f;
        var dy = v - 0.5f;
        var d = MathF.Sqrt(dx * dx + dy * dy);
        if (d > 0.46f)
            return Color.Clear;
        // Symbol 0 has one dot, symbol 7 has eight, evenly spaced on a circle of radius 0.25
        // starting at the right. The squared limit 0.006 gives a dot radius of about 0.077, so up
        // to nine dots stay apart; from ten on they would begin to merge.
        var dots = index + 1;
        for (var k = 0; k < dots; k++)
        {
            var a = 2 * MathF.PI * k / dots;
            var cx = 0.25f * MathF.Cos(a);
            var cy = 0.25f * MathF.Sin(a);
            if ((dx - cx) * (dx - cx) + (dy - cy) * (dy - cy) < 0.006f)
                return Ink;
        }
        // Pixels between radius 0.40 and 0.46 form a darker rim. Dots reach only about 0.33, so
        // they do not touch it.
        return d > 0.40f ? colour * new Color(0.7f, 0.7f, 0.7f, 1f) : colour;
    });

    /// <summary>
    /// Both pictures are half their size on the canvas (220 by 160 closed, 220 by 200 open), so
    /// they keep their proportions. When open, the top 30% is a gold band with clear ends; the rest
    /// is wood crossed by two gold strips.
    /// </summary>
    private static Texture2D Chest(string name, bool open) => Paint(name, 110, open ? 100 : 80, (u, v) =>
    {
        var wood = new Color(0.55f, 0.32f, 0.12f, 1f);
        if (open && v > 0.7f)
            return u is > 0.1f and < 0.9f ? Gold : Color.Clear;
        return MathF.Abs(u - 0.5f) < 0.06f || MathF.Abs(v - 0.5f) < 0.05f ? Gold : wood;
    });

    // Sounds, synthesised as 22.05 kHz mono PCM.

    private const int SampleRate = 22050;

    private static AudioClip Tone(string name, float frequency, float seconds)
    {
        var samples = new float[(int)(SampleRate * seconds)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            // The decay is scaled to the clip's length, so a tone of any length ends at e^-6,
            // about 0.25% of its starting level, and does not cut off audibly.
            var envelope = MathF.Exp(-6f * t / seconds);
            samples[i] = 0.3f * envelope * MathF.Sin(2 * MathF.PI * frequency * t);
        }
        return AudioClip.Create(name, 1, SampleRate, samples);
    }

    private static AudioClip Music()
    {
        float[] notes = [262f, 330f, 392f, 523f, 392f, 330f];
        // Integer division gives 5512 samples per note, so the six notes make 33072 samples, about
        // 1.5 s, which Jackpot plays in a loop. Sizing the array as step times the note count
        // keeps i / step within the notes.
        var step = SampleRate / 4;
        var samples = new float[step * notes.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            // The decay restarts with each note and falls to about 37% by its end, while the sine
            // below runs on the overall sample index.
            var t = (i % step) / (float)SampleRate;
            samples[i] = 0.12f * MathF.Exp(-4f * t) * MathF.Sin(2 * MathF.PI * notes[i / step] * i / SampleRate);
        }
        return AudioClip.Create("jackpot_music", 1, SampleRate, samples);
    }
}
