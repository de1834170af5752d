using System.Numerics;
using BenchmarkDotNet.Attributes;
using Narravex.Platform;
using Narravex.Platform.Objects;
using Narravex.Platform.Raylib;
using Narravex.Platform.Rendering;
using Narravex.Platform.Timing;
using Narravex.Player.Nodes.Particles;
using Raylib_cs;
using Camera = Narravex.Platform.Rendering.Camera;
using Color = Narravex.Platform.Rendering.Color;
using Texture2D = Narravex.Platform.Rendering.Texture2D;

namespace Narravex.Bench;

/// <summary>
/// One particle system step (both passes, the removal, the array fill and the submissions to the headless device)
/// in steady state: an infinite box emitter in gravity mode with motion, tint, alpha with fade-in, spin and per-axis
/// scale, lives of about 2 s, so about a sixtieth of the population is born each 1/30 s frame. The baseline is a flat
/// loop over structs doing the same per-particle arithmetic into three Vector4 arrays; the ratio column shows what
/// the object model and the easing delegates cost over it. "without births" runs a population whose emitter has
/// finished: its Allocated column must read 0 B (the steady case allocates only its births).
/// </summary>
[MemoryDiagnoser]
public class ParticleBench
{
    private const float Dt = 1f / 30f;

    [Params(1_000, 10_000)]
    public int Particles;

    private Runtime _runtime = null!;
    private ParticleSystem _steady = null!;
    private ParticleSystem _settled = null!;
    private FlatParticle[] _flat = [];
    private Vector4[] _a = [], _b = [], _c = [];

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new ManualClock(), graphics: new NullGraphicsDevice());
        var parent = new EngineObject("layer");
        var atlas = new AtlasData();
        atlas.frames["spark"] = new Frame
        {
            frame = new PosSize { x = 0, y = 0, w = 32, h = 32 },
            spriteSourceSize = new PosSize { w = 32, h = 32 },
            pivot = new Pos { x = 0.5f, y = 0.5f },
        };
        int perBurst = Particles / 60;
        var steady = Emitter(1, "steady", infinite: true, perBurst, life: 2f);
        // Lives far beyond any number of invocations the benchmark makes.
        var settled = Emitter(2, "settled", infinite: false, Particles, life: 1e6f);
        var library = new ParticleLibrary(new BundleData { name = "bench", emitters = [steady, settled] }, atlas, null, null, new RandomSource(1));
        _steady = library.Spawn("steady", parent.Transform)!;
        _settled = library.Spawn("settled", parent.Transform)!;
        // Three lives' worth of frames, so births and deaths balance.
        for (int i = 0; i < 180; i++)
        {
            SteadySystem();
            WithoutBirths();
        }

        var random = new Random(3);
        _flat = new FlatParticle[Particles];
        for (int i = 0; i < _flat.Length; i++)
            _flat[i] = FlatParticle.Make(random);
        _a = new Vector4[Particles];
        _b = new Vector4[Particles];
        _c = new Vector4[Particles];
    }

    private static Emitter Emitter(int id, string name, bool infinite, int count, float life)
    {
        var s = new Settings
        {
            componentType = 0, componentID = "spark",
            durationMin = life * 0.95f, durationMax = life * 1.05f,
            useMotion = true, moveSpeedMin = 1f, moveSpeedMax = 3f,
            useTint = true, tintStart = 0xFFAA00, tintEnd = 0x2040FF, tintEase = "easeOutQuad",
            useAlpha = true, alphaStartMin = 0.8f, alphaStartMax = 1f, alphaEndMin = 0f, alphaEndMax = 0f, alphaEase = "easeInQuad",
            fadeIn = true, fadeInDurationFac = 0.2f,
            useRotation = true, rotationSpeedMin = -0.1f, rotationSpeedMax = 0.1f, randomStartRotation = true,
            useScale = true, uniformScale = false,
            scaleXStartMin = 0.5f, scaleXStartMax = 1f, scaleXEndMin = 1.5f, scaleXEndMax = 2f, scaleXEase = "easeOutCubic",
            scaleYStartMin = 0.5f, scaleYStartMax = 1f, scaleYEndMin = 0.2f, scaleYEndMax = 0.4f, scaleYEase = "linear",
        };
        return new Emitter
        {
            id = id, name = name, infinite = infinite, duration = 0f,
            spawnFrequencyMin = Dt, spawnFrequencyMax = Dt, spawnCountMin = count, spawnCountMax = count + 1,
            useGravity = true, gravity = 0.05f,
            core = new Core { type = "box", @params = new Params { width = 400, height = 100, radial = true } },
            particleSettings = s,
        };
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark(Description = "system update, steady")]
    public void SteadySystem()
    {
        _steady.Update(Dt);
        _runtime.Rendering.RenderCameras();
    }

    [Benchmark(Description = "system update, without births")]
    public void WithoutBirths()
    {
        _settled.Update(Dt);
        _runtime.Rendering.RenderCameras();
    }

    [Benchmark(Baseline = true, Description = "flat struct loop")]
    public void FlatLoop()
    {
        float k = Dt / 0.0166666f;
        for (int i = 0; i < _flat.Length; i++)
        {
            ref var p = ref _flat[i];
            p.Age += Dt;
            p.Position += p.Velocity * k;
            p.Velocity.Y += k * 0.05f;
            float t = p.Age / p.Life;
            float w = Math.Clamp(t * (2f - t), 0f, 1f);
            var color = p.StartColor + (p.EndColor - p.StartColor) * w;
            float fade = p.Life * 0.2f;
            color.W = p.Age < fade ? p.AlphaStart * (1f - MathF.Cos(p.Age / fade * 1.5707964f)) : p.AlphaStart + p.AlphaChange * (p.Age - fade) / (p.Life - fade) * ((p.Age - fade) / (p.Life - fade));
            p.Rotation += k * p.Spin;
            float u = t - 1f;
            float sx = p.ScaleStart.X + p.ScaleChange.X * (u * u * u + 1f);
            float sy = p.ScaleStart.Y + p.ScaleChange.Y * t;
            float cos = MathF.Cos(p.Rotation), sin = MathF.Sin(p.Rotation);
            _a[i] = new Vector4(16f * sx, 16f * sy, p.Position.X, p.Position.Y);
            _b[i] = new Vector4(32, 32, 0, 0);
            _c[i] = new Vector4(p.Rotation + cos * 0f + sin * 0f, 1f, ParticleRenderer.PackColor(color), color.W);
            if (p.Age > p.Life)
                p.Age = 0f;
        }
    }

    private struct FlatParticle
    {
        public Vector2 Position, Velocity, ScaleStart, ScaleChange;
        public Vector4 StartColor, EndColor;
        public float Age, Life, AlphaStart, AlphaChange, Rotation, Spin;

        public static FlatParticle Make(Random random) => new()
        {
            Position = new Vector2(random.NextSingle() * 400, random.NextSingle() * 100),
            Velocity = new Vector2(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1),
            ScaleStart = new Vector2(0.75f, 0.75f),
            ScaleChange = new Vector2(1f, -0.45f),
            StartColor = new Vector4(1, 0.66f, 0, 1),
            EndColor = new Vector4(0.125f, 0.25f, 1, 1),
            Age = random.NextSingle() * 2f,
            Life = 2f,
            AlphaStart = 0.9f,
            AlphaChange = -0.9f,
            Spin = random.NextSingle() * 0.2f - 0.1f,
        };
    }
}

/// <summary>
/// 2,000 blended 32 × 32 px particles drawn through the uniform-array renderer, the planner and the Raylib device into a
/// 1,280 × 720 target, against raylib's own DrawTexturePro of the same quads into the same size of target; both are
/// waited for with glFinish. Run under xvfb-run. The goal is at least 0.8 of raylib's speed (a ratio of at most 1.25)
/// at 2,000; 170 particles (one draw) shows what a frame costs whatever the number of particles.
/// </summary>
public class ParticleDrawBench
{
    private const int Width = 1280;
    private const int Height = 720;
    [Params(170, 2000)]
    public int Count = 2000;

    private RaylibGraphicsDevice _device = null!;
    private Runtime _runtime = null!;
    private RenderTexture _target = null!;
    private Texture2D _atlas = null!;
    private ShaderUniformRendrer _renderer = null!;
    private List<Particle> _particles = new();
    private RaylibReference _raylib = null!;

    [GlobalSetup]
    public void Setup()
    {
        RaylibReference.OpenWindow(Width, Height, "particle bench");
        _device = new RaylibGraphicsDevice();
        _runtime = new Runtime(new ManualClock(), graphics: _device);

        var pixels = new byte[32 * 32 * 4];
        new Random(1).NextBytes(pixels);
        _atlas = new Texture2D(32, 32) { Name = "particle atlas" };
        _atlas.LoadRawTextureData(pixels);
        _atlas.Apply();
        _target = new RenderTexture(Width, Height);
        var camera = new EngineObject("camera").AddComponent<Camera>();
        camera.OrthographicSize = Height / 2f;
        camera.Transform.LocalPosition = new Vector3(Width / 2f, Height / 2f, -100f);
        camera.TargetTexture = _target;
        camera.BackgroundColor = Color.Black;

        _renderer = new EngineObject("particles").AddComponent<ShaderUniformRendrer>();
        _renderer.Init(_atlas);
        var frame = new Frame { frame = new PosSize { w = 32, h = 32 }, spriteSourceSize = new PosSize { w = 32, h = 32 }, pivot = new Pos { x = 0.5f, y = 0.5f } };
        var sprite = new StaticParticleSprite(frame, 0.5f, 0.5f);
        var emitter = new Emitter();
        var random = new Random(2);
        var rects = new Rectangle[Count];
        for (int i = 0; i < Count; i++)
        {
            float x = random.Next(Width - 32), y = random.Next(Height - 32);
            _particles.Add(new Particle(emitter, sprite) { position = new Vector2(x + 16, y + 16), color = new Vector4(1, 1, 1, 0.75f) });
            rects[i] = new Rectangle(x, y, 32, 32);
        }

        // Particles sample their atlas bilinearly (the texture default); the reference samples the same way.
        _raylib = new RaylibReference(Width, Height, pixels, 32, rects, bilinear: true);
        RaylibLoop();
        Particles();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _raylib.Dispose();
        _runtime.Dispose();
        _device.Dispose();
        Raylib_cs.Raylib.CloseWindow();
    }

    [Benchmark(Baseline = true, Description = "raylib DrawTexturePro loop")]
    public void RaylibLoop() => _raylib.Draw(new Raylib_cs.Color(255, 255, 255, 191));

    [Benchmark(Description = "particle renderer + planner + device")]
    public void Particles()
    {
        _renderer.UpdateParticles(_particles);
        _runtime.Rendering.RenderCameras();
        RaylibReference.Finish();
    }
}
