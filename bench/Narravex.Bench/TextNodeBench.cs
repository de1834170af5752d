using System.Numerics;
using BenchmarkDotNet.Attributes;
using Narravex.Platform;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Text;
using Narravex.Platform.Timing;
using Narravex.Player.Nodes;
using Narravex.Player.Nodes.Legacy;
using Narravex.Player.Resources;
using Narravex.Player.Scene;

namespace Narravex.Bench;

/// <summary>
/// 200 world labels of 20 characters, headless: a frame's work for unchanged labels against reading the world
/// bounds of 200 mesh renderers of prebuilt meshes (the baseline: goal at most 1.2× and 0 B), and 20 labels given
/// new text each frame against <see cref="TextLayout.Compute"/> of the same strings (printed as a ratio).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class TextNodeBench
{
    private const int Labels = 200;
    private const int Relabelled = 20;

    private Runtime _runtime = null!;
    private readonly List<TextMeshRenderer> _labels = new();
    private readonly List<MeshRenderer> _meshes = new();
    private string[] _texts = [];
    private int _next;
    private Font _font = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new ManualClock());
        var camera = new EngineObject("camera").AddComponent<Camera>();
        camera.OrthographicSize = 540f;
        _font = SystemFonts.Default;
        for (var i = 0; i < Labels; i++)
        {
            var label = new EngineObject("label").AddComponent<TextMeshRenderer>();
            label.Text = $"Keeper of lamp {i,5}";
            label.FontSize = 24;
            label.Refresh();
            _labels.Add(label);
            var mesh = new EngineObject("mesh").AddComponent<MeshRenderer>();
            mesh.Mesh = label.PageRenderers.First().Mesh;
            _meshes.Add(mesh);
        }
        // More strings than the layout cache holds, so relabelling lays text out rather than finding it.
        _texts = Enumerable.Range(0, 4000).Select(i => $"Lamp {i,6} is burning").ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark(Baseline = true)]
    public float MeshRendererBounds()
    {
        var sum = 0f;
        for (var i = 0; i < _meshes.Count; i++)
            sum += _meshes[i].Bounds.Size.X;
        return sum;
    }

    [Benchmark]
    public int UnchangedLabels()
    {
        var sum = 0;
        for (var i = 0; i < _labels.Count; i++)
        {
            _labels[i].Refresh();
            sum += _labels[i].RasterSize;
        }
        return sum;
    }

    [Benchmark]
    public int Relabel20()
    {
        var sum = 0;
        for (var i = 0; i < Relabelled; i++)
        {
            var label = _labels[i];
            label.Text = _texts[_next++ % _texts.Length];
            label.Refresh();
            sum += label.RasterSize;
        }
        return sum;
    }

    [Benchmark]
    public float LayoutCompute20()
    {
        var sum = 0f;
        var settings = new TextSettings(_font, 24) { Wrap = false, RichText = false };
        for (var i = 0; i < Relabelled; i++)
            sum += TextLayout.Compute(_texts[_next++ % _texts.Length], settings).Width;
        return sum;
    }
}

/// <summary>A frame of 100 breathing pictures and of 100 camera fades, once attached and collected (goal 0 B).</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class EffectNodeBench
{
    private const int Nodes = 100;

    private Runtime _runtime = null!;
    private readonly List<Node> _breaths = new();
    private readonly List<Node> _fades = new();

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new ManualClock(), random: new RandomSource(5));
        var images = new EngineObject("image node").AddComponent<ImageNode>();
        var shader = BreathShader.Get();
        var heightMap = new Texture2D(4, 4);
        var camera = new TransformObject("Camera", null) { Scale = 1.2f };
        for (var i = 0; i < Nodes; i++)
        {
            var root = new TransformObject($"Object<{i}>", camera);
            images.Create(new NoPictures(), new ImageNode.Description { id = "pic", layer = "l", w = 8, h = 8 }, root);
            _breaths.Add(new BreathSceneNode(root, new BreathNode.Description { id = "b", target = "pic", weightRX = 0.1f, weightGY = 0.2f }, heightMap, shader));
            _fades.Add(new CameraAlphaSceneNode(root, new CameraAlphaNode.Description { id = "f", targets = ["pic"], scaleFrom = 1, scaleTo = 2, scaleAlphaTo = 1 }));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark(Baseline = true)]
    public int Breath100()
    {
        for (var i = 0; i < _breaths.Count; i++)
            _breaths[i].Update(1f / 30f);
        return _breaths.Count;
    }

    [Benchmark]
    public int CameraAlpha100()
    {
        for (var i = 0; i < _fades.Count; i++)
            _fades[i].Update(1f / 30f);
        return _fades.Count;
    }
}

/// <summary>No loaded files: pictures without a path draw plain white.</summary>
internal sealed class NoPictures : AssetGetter
{
    public T? Get<T>(string[] paths) where T : class => null;

    public T? Get<T>(string key, params string[]? paths) where T : class => null;
}
