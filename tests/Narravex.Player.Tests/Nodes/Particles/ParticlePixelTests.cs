/*
 * Draws particles into a small off-screen target and compares the pixels read back with colours
 * worked out by hand or by geometry. Make builds a particle over a four-colour atlas, and Draw
 * renders a list of them through one ShaderUniformRendrer inside WindowFixture.Run, returning the
 * target as floats. Tests then look at single pixels through Pixel and AssertNear, or let
 * AssertDrawn walk the whole target, using ImagePoint to find which part of the image a pixel
 * should show.
 */
using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Player.Nodes.Particles;
using Narravex.Player.Tests.Window;

namespace Narravex.Player.Tests.Nodes.Particles;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, so those that use the
/// window take turns.
/// </summary>
[Collection("Window")]
public sealed class ParticlePixelTests
{
    private const int W = 128;
    private const int H = 96;
    private static readonly Vector4 Red = new(1, 0, 0, 1);
    private static readonly Vector4 Green = new(0, 1, 0, 1);
    private static readonly Vector4 Blue = new(0, 0, 1, 1);
    private static readonly Vector4 Clear = Vector4.Zero;

    private readonly WindowFixture _window;

    public ParticlePixelTests(WindowFixture window) => _window = window;

    // A 64 × 64 atlas, regions counted from its top-left corner: red, green / blue, white quadrants.
    private static readonly Dictionary<string, Frame> Frames = new()
    {
        ["red"] = ParticleSpriteTests.MakeFrame(0, 0, 32, 32),
        ["green"] = ParticleSpriteTests.MakeFrame(32, 0, 32, 32),
        ["blue"] = ParticleSpriteTests.MakeFrame(0, 32, 32, 32),
        ["white"] = ParticleSpriteTests.MakeFrame(32, 32, 32, 32),
        // The left half (red above blue) is a 64 × 32 image stored turned a quarter turn clockwise: upright it is red
        // on the left and blue on the right.
        ["turned"] = ParticleSpriteTests.MakeFrame(0, 0, 64, 32, rotated: true),
        ["pivoted"] = ParticleSpriteTests.MakeFrame(32, 32, 32, 32, pivotX: 0.25f, pivotY: 0.75f),
    };

    private static Texture2D AtlasTexture()
    {
        // Four bytes per pixel, with alpha at 255 throughout, so any transparency in a result
        // comes from the particle's colour or the cleared target.
        var rgba = new byte[64 * 64 * 4];
        for (int row = 0; row < 64; row++)
        {
            int y = 63 - row; // stored bottom row first
            for (int x = 0; x < 64; x++)
            {
                var c = (x < 32, y < 32) switch
                {
                    (true, true) => Red,
                    (false, true) => Green,
                    (true, false) => Blue,
                    _ => Vector4.One,
                };
                int i = (row * 64 + x) * 4;
                rgba[i] = (byte)(c.X * 255);
                rgba[i + 1] = (byte)(c.Y * 255);
                rgba[i + 2] = (byte)(c.Z * 255);
                rgba[i + 3] = 255;
            }
        }
        return PixelStage.Texture(64, 64, rgba);
    }

    /// <summary>
    /// The emitter is there just to carry the blend mode. Frame sizes count in target pixels, so a
    /// 32 × 32 frame at scale 1 covers 32 × 32 pixels.
    /// </summary>
    private static Particle Make(string frame, float x, float y, float rotation = 0f, Vector2? scale = null, Vector4? color = null, int blendMode = 0) =>
        new(new Emitter { particleSettings = new Settings { blendMode = blendMode } }, new StaticParticleSprite(Frames[frame], 0.5f, 0.5f))
        {
            position = new Vector2(x, y), rotation = rotation, scale = scale ?? Vector2.One, color = color ?? Vector4.One,
        };

    /// <summary>Draws the particles in one system's renderer (optionally coloured) and reads the target back.</summary>
    private float[] Draw(IEnumerable<Particle> particles, Action<ShaderUniformRendrer>? colour = null) => _window.Run(() =>
    {
        using var stage = new PixelStage(_window, W, H);
        var atlas = AtlasTexture();
        try
        {
            var renderer = new EngineObject("particles").AddComponent<ShaderUniformRendrer>();
            renderer.Init(atlas);
            colour?.Invoke(renderer);
            renderer.UpdateParticles(particles.ToList());
            return stage.Render();
        }
        finally
        {
            // This runs before the stage is disposed, so the texture is destroyed while its stage
            // still exists.
            atlas.Destroy();
        }
    });

    /// <summary>
    /// Row 0 of the read-back is y = 0 of the particle positions, so no flip is needed. A pixel
    /// takes four floats: red, green, blue, alpha.
    /// </summary>
    private static Vector4 Pixel(float[] pixels, int x, int y)
    {
        int i = (y * W + x) * 4;
        return new Vector4(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>
    /// Where pixel (x, y)'s centre falls in the particle's image, by the mesh renderer's corner formula run backwards:
    /// (u, v) in [0, 1] from the image's low corner, or null outside the image or within a pixel and a half of its edge.
    /// </summary>
    private static Vector2? ImagePoint(Particle p, int x, int y)
    {
        var corners = p.image.GetCorners();
        float w = corners.B.X - corners.A.X, h = corners.A.Y - corners.D.Y;
        // Placement scales, rotates and then moves a corner, so the way back subtracts the
        // position, turns by the negative angle and divides by the scale, in that order. The half
        // added to x and y takes the pixel's centre.
        var d = new Vector2(x + 0.5f, y + 0.5f) - p.position;
        float cos = MathF.Cos(-p.rotation), sin = MathF.Sin(-p.rotation);
        var local = new Vector2(cos * d.X - sin * d.Y, sin * d.X + cos * d.Y) / p.scale;
        var uv = new Vector2((local.X - corners.D.X) / w, (local.Y - corners.D.Y) / h);
        // One and a half pixels as a share of the image: for a width of 32 at scale 1 that is 1.5
        // / 32, about 0.047. The absolute value keeps the margin positive for a mirrored scale.
        float mu = 1.5f / (w * MathF.Abs(p.scale.X)), mv = 1.5f / (h * MathF.Abs(p.scale.Y));
        // A point clearly outside is answered with NaN, which AssertDrawn reads as a place for the
        // outside colour. Null is kept for the band along the edges, where the drawn colour may be
        // a blend and is not checked.
        if (uv.X < -mu || uv.X > 1 + mu || uv.Y < -mv || uv.Y > 1 + mv)
            return new Vector2(float.NaN);
        if (uv.X < mu || uv.X > 1 - mu || uv.Y < mv || uv.Y > 1 - mv)
            return null;
        return uv;
    }

    /// <summary>Checks every pixel away from the particle's edges: its image colour inside, <paramref name="outside"/> elsewhere.</summary>
    private static void AssertDrawn(float[] pixels, Particle p, Func<Vector2, Vector4?> image, Vector4 outside, string what)
    {
        // Counts the pixels compared with the image itself. Without the check at the end, a
        // particle off the target would pass on background pixels alone.
        int inside = 0;
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                var point = ImagePoint(p, x, y);
                if (point is null)
                    continue;
                Vector4? expected = float.IsNaN(point.Value.X) ? outside : image(point.Value);
                // The image function may answer null to leave out a pixel, as the turned-frame
                // test does along its seam.
                if (expected is null)
                    continue;
                if (!float.IsNaN(point.Value.X))
                    inside++;
                AssertNear(expected.Value, Pixel(pixels, x, y), $"{what} at ({x}, {y})");
            }
        }
        Assert.True(inside > 20, $"{what}: only {inside} pixels inside");
    }

    /// <summary>
    /// The tolerance of 0.01 is about two and a half steps of an 8-bit channel, enough for rounding
    /// but not for a wrong blend.
    /// </summary>
    private static void AssertNear(Vector4 expected, Vector4 actual, string what) =>
        Assert.True(Vector4.Distance(expected, actual) < 0.01f, $"{what}: expected {expected}, drawn {actual}");

    public static TheoryData<string, string, float, float, float, float, float> Placements => new()
    {
        // why, frame, x, y, rotation, scale x, scale y
        { "position and size", "red", 40, 30, 0f, 1f, 1f },
        { "scale", "red", 64, 48, 0f, 1.5f, 0.5f },
        { "a turned particle", "green", 60, 50, 0.6f, 1.25f, 1f },
        { "a pivot off the centre", "pivoted", 70, 40, -0.4f, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void AParticleCoversItsQuadAsTheCornerFormulaPlacesIt(string why, string frame, float x, float y, float rotation, float sx, float sy)
    {
        var particle = Make(frame, x, y, rotation, new Vector2(sx, sy));
        // The pivoted frame lies in the white quadrant, so it takes the default arm.
        var colour = frame switch { "red" => Red, "green" => Green, _ => Vector4.One };
        AssertDrawn(Draw([particle]), particle, _ => colour, Clear, why);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.7f)]
    public void AFrameStoredTurnedIsDrawnUpright(float rotation)
    {
        var particle = Make("turned", 64, 48, rotation);
        // Red meets blue at u = 0.5, so 0.05 on either side, 3.2 pixels of a width of 64, is left
        // out.
        AssertDrawn(Draw([particle]), particle, uv => MathF.Abs(uv.X - 0.5f) < 0.05f ? null : uv.X < 0.5f ? Red : Blue, Clear, "turned frame");
    }

    [Fact]
    public void NormalAndAdditiveParticlesBlendInOneDraw()
    {
        // Scaled by 4 and 3, the 32 × 32 frame covers the whole 128 × 96 target, so each later
        // particle blends over green. It must come first, because particles are drawn in list
        // order.
        var ground = Make("green", 64, 48, scale: new Vector2(4, 3));
        var particles = new[]
        {
            ground,
            Make("red", 24, 24, scale: new Vector2(0.5f, 0.5f)),
            Make("red", 24, 72, scale: new Vector2(0.5f, 0.5f), blendMode: 1),
            Make("red", 104, 24, scale: new Vector2(0.5f, 0.5f), color: new Vector4(1, 1, 1, 0.5f)),
            Make("red", 104, 72, scale: new Vector2(0.5f, 0.5f), color: new Vector4(1, 1, 1, 0.5f), blendMode: 2),
            Make("red", 64, 24, scale: new Vector2(0.5f, 0.5f), color: new Vector4(1, 1, 1, 1.5f)),
            Make("red", 64, 72, scale: new Vector2(0.5f, 0.5f), color: new Vector4(1, 1, 1, -0.5f)),
        };

        var pixels = Draw(particles);

        AssertNear(Red, Pixel(pixels, 24, 24), "normal");
        AssertNear(new Vector4(1, 1, 0, 1), Pixel(pixels, 24, 72), "additive");
        // Normal blending at alpha 0.5 mixes half red with half green. Additive blending keeps the
        // full green and adds half the red, giving (0.5, 1, 0). Modes 1 and 2 are both additive.
        AssertNear(new Vector4(0.5f, 0.5f, 0, 1), Pixel(pixels, 104, 24), "normal at half alpha");
        AssertNear(new Vector4(0.5f, 1, 0, 1), Pixel(pixels, 104, 72), "additive at half alpha");
        AssertNear(Red, Pixel(pixels, 64, 24), "alpha 1.5 drawn as 1");
        AssertNear(Green, Pixel(pixels, 64, 72), "alpha -0.5 drawn as 0");
        AssertNear(Green, Pixel(pixels, 64, 48), "the ground between them");
    }

    [Theory]
    [InlineData(1f, 1f, 0f, 1f, 1f, 1f, 0f)]
    [InlineData(1f, 1f, 1f, 1f, 0f, 0.299f, 0.299f)]
    [InlineData(0.5f, 1f, 1f, 1f, 1f, 0.5f, 0f)]
    public void TheMaterialColourAndSaturationTintTheEffect(float r, float g, float b, float a, float saturation, float expectedRed, float expectedGreen)
    {
        var particle = Make("red", 64, 48);
        var pixels = Draw([particle], renderer => renderer.SetColor(new Color(r, g, b, a), saturation));
        // At saturation 0 the pixel is grey, so blue equals green: pure red gives 0.299 in all
        // three channels. In the other cases a red image has no blue to tint.
        float blue = saturation == 0f ? expectedGreen : 0f;
        AssertNear(new Vector4(expectedRed, expectedGreen, blue, 1), Pixel(pixels, 64, 48), $"colour ({r}, {g}, {b}) saturation {saturation}");
    }

    [Fact]
    public void TheHundredAndSeventyFirstParticleIsDrawnOverTheFirst()
    {
        var particles = new List<Particle> { Make("green", 30, 30) };
        // One green and 169 blue particles fill the first batch of 170, so the red one opens the
        // second. The blue ones are about 3 pixels wide and far from (30, 30), so they cannot hide
        // a wrong order there.
        for (int i = 1; i < 170; i++)
            particles.Add(Make("blue", 100, 70, scale: new Vector2(0.1f, 0.1f)));
        particles.Add(Make("red", 30, 30));

        var pixels = Draw(particles);

        AssertNear(Red, Pixel(pixels, 30, 30), "the second batch over the first");
        AssertNear(Blue, Pixel(pixels, 100, 70), "the rest of the first batch");
    }

    [Fact]
    public void AnAnimatedParticleShowsTheFrameOfItsAge()
    {
        var frames = new[] { Frames["red"], Frames["green"], Frames["blue"] };
        // A frame lasts 0.1 s, so age 0.05 falls in frame 0 and 0.15 in frame 1. Age 0.9 would be
        // frame 9, and without looping it stays at the last, 2.
        Particle At(float x, float age) => new(new Emitter(), new AnimatedParticleSprite(frames, 0.5f, 0.5f, 0.1f, loop: false))
        {
            position = new Vector2(x, 48), age = age, scale = new Vector2(0.5f, 0.5f),
        };

        var pixels = Draw([At(20, 0.05f), At(64, 0.15f), At(108, 0.9f)]);

        AssertNear(Red, Pixel(pixels, 20, 48), "age 0.05");
        AssertNear(Green, Pixel(pixels, 64, 48), "age 0.15");
        AssertNear(Blue, Pixel(pixels, 108, 48), "age 0.9, held on the last frame");
    }
}
