using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Narravex.Platform.Raylib;
using Narravex.Platform.Rendering;
using Raylib_cs;
using Color = Narravex.Platform.Rendering.Color;
using Material = Narravex.Platform.Rendering.Material;
using Shader = Narravex.Platform.Rendering.Shader;
using Texture2D = Narravex.Platform.Rendering.Texture2D;

namespace Narravex.Bench;

/// <summary>
/// Textured sprites drawn through the planner and the graphics device against raylib's own DrawTexturePro loop,
/// both into the same render target and both waited for with glFinish. Run under xvfb-run. The planner-only case
/// shows the planner's allocation per frame (MemoryDiagnoser).
/// </summary>
[MemoryDiagnoser]
public class RenderBench
{
    private const int Size = 512;

    [Params(1000, 5000)]
    public int Sprites;

    private RaylibGraphicsDevice _device = null!;
    private RenderTexture _target = null!;
    private Texture2D _texture = null!;
    private RenderItem[] _items = [];
    private CameraInput[] _cameras = [];
    private readonly RenderPlanner _planner = new();
    private RaylibReference _raylib = null!;

    [GlobalSetup]
    public void Setup()
    {
        RaylibReference.OpenWindow(Size, Size, "render bench");
        _device = new RaylibGraphicsDevice();

        var pixels = new byte[16 * 16 * 4];
        new Random(1).NextBytes(pixels);
        _texture = new Texture2D(16, 16) { Name = "bench" };
        _texture.LoadRawTextureData(pixels);
        _target = new RenderTexture(Size, Size);
        var material = new Material(Shader.Default);
        var sprite = Sprite.Create(_texture, Vector2.Zero, 1f);
        var random = new Random(2);
        _items = new RenderItem[Sprites];
        var rects = new Rectangle[Sprites];
        for (int i = 0; i < Sprites; i++)
        {
            float x = random.Next(Size - 16), y = random.Next(Size - 16), z = random.Next(100);
            _items[i] = new RenderItem(0, z, DrawKind.Sprite, material, _texture, sprite, null, Matrix4x4.CreateTranslation(x, y, z), Color.White);
            rects[i] = new Rectangle(x, y, 16, 16);
        }
        _cameras = [new CameraInput(0, ~0, CameraClearFlags.SolidColor, Color.Black, _target,
            CameraMath.View(new Vector3(Size / 2f, Size / 2f, -10), Quaternion.Identity), CameraMath.Projection(Size / 2f, 1f))];

        _raylib = new RaylibReference(Size, Size, pixels, 16, rects);
        // Warm both paths so uploads and compiles stay out of the measurements.
        RaylibLoop();
        PlannerAndDevice();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _raylib.Dispose();
        _device.Dispose();
        Raylib_cs.Raylib.CloseWindow();
    }

    [Benchmark(Baseline = true, Description = "raylib DrawTexturePro loop")]
    public void RaylibLoop() => _raylib.Draw(Raylib_cs.Color.White);

    [Benchmark(Description = "planner + device")]
    public void PlannerAndDevice()
    {
        _device.Execute(_planner.Plan(_cameras, _items));
        RaylibReference.Finish();
    }

    [Benchmark(Description = "planner only")]
    public RenderPlan PlannerOnly() => _planner.Plan(_cameras, _items);
}
