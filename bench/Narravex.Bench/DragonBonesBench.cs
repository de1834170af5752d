using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Narravex.Platform;
using Narravex.Platform.Objects;
using Narravex.Platform.Raylib;
using Narravex.Platform.Rendering;
using Narravex.Platform.Skeletal;
using Narravex.Platform.Skeletal.DragonBones;
using Narravex.Platform.Timing;
using Narravex.Player.Nodes.DragonBones;
using Narravex.Player.Scene;
using Raylib = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;
using ConfigFlags = Raylib_cs.ConfigFlags;

namespace Narravex.Bench;

/// <summary>
/// One frame of 20 DragonBones armatures (30 bones, 20 slots: 16 meshes of 49 vertices weighted to two bones and 4
/// images) under an endless animation of every bone: the animation, the bone pose and the mesh refresh, against a
/// plain loop that transforms the same weighted vertices by precomputed matrices into preallocated arrays. The goal
/// is a ratio of at most 3 and no allocation per frame (MemoryDiagnoser's column).
/// </summary>
[MemoryDiagnoser]
public class DragonBonesBench
{
    private const int Armatures = 20;
    internal const int Bones = 30;
    internal const int MeshSlots = 16;
    internal const int ImageSlots = 4;
    internal const int Grid = 7;

    private Runtime _runtime = null!;
    private Armature[] _armatures = [];
    private Matrix3x2[] _matrices = [];
    private Vector2[] _positions = [];
    private int[] _bones = [];
    private float[] _weights = [];
    private Vector3[] _out = [];

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new ManualClock());
        var factory = new DragonBonesFactory();
        factory.ParseDragonBonesData(Parse(SkeletonJson()), "bench");
        var atlas = factory.ParseTextureAtlasData(Parse(AtlasJson()), null, "bench")!;
        atlas.Material = SkeletalShader.CreateMaterial();
        _armatures = new Armature[Armatures];
        for (int i = 0; i < Armatures; i++)
        {
            _armatures[i] = factory.BuildArmatureComponent("bench", "bench")!.Armature;
            _armatures[i].Animation.Play("move", 0);
            _armatures[i].AdvanceTime(0.01f * i);
        }

        // The baseline's inputs: one matrix per bone and, per vertex, two bound positions with their weights.
        var armature = _armatures[0];
        _matrices = armature.GetBones().Select(b => new Matrix3x2(b.GlobalTransformMatrix.A, b.GlobalTransformMatrix.B,
            b.GlobalTransformMatrix.C, b.GlobalTransformMatrix.D, b.GlobalTransformMatrix.Tx, b.GlobalTransformMatrix.Ty)).ToArray();
        var positions = new List<Vector2>();
        var bones = new List<int>();
        var weights = new List<float>();
        foreach (var slot in armature.GetSlots())
        {
            if (slot.Display is DbMeshDisplayData { Weights: { } w } mesh)
            {
                for (int b = 0; b < w.Bones.Length; b++)
                {
                    positions.Add(new Vector2(w.BoneSpace[2 * b], w.BoneSpace[2 * b + 1]));
                    bones.Add(w.Bones[b]);
                    weights.Add(w.Weights[b]);
                }
            }
            else
            {
                for (int corner = 0; corner < 4; corner++)
                {
                    positions.AddRange([new Vector2(corner & 1, corner >> 1), Vector2.Zero]);
                    bones.AddRange([slot.Parent.Data.Index, slot.Parent.Data.Index]);
                    weights.AddRange([1f, 0f]);
                }
            }
        }
        _positions = positions.ToArray();
        _bones = bones.ToArray();
        _weights = weights.ToArray();
        _out = new Vector3[_weights.Length / 2];
        DragonBonesFrame();
        PlainLoop();
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark(Baseline = true)]
    public float PlainLoop()
    {
        float sum = 0;
        for (int a = 0; a < Armatures; a++)
        {
            for (int v = 0, w = 0; v < _out.Length; v++, w += 2)
            {
                var p = Vector2.Transform(_positions[w], _matrices[_bones[w]]) * _weights[w]
                    + Vector2.Transform(_positions[w + 1], _matrices[_bones[w + 1]]) * _weights[w + 1];
                _out[v] = new Vector3(p.X, -p.Y, 0);
            }
            sum += _out[a].X;
        }
        return sum;
    }

    [Benchmark]
    public void DragonBonesFrame()
    {
        foreach (var armature in _armatures)
            armature.AdvanceTime(1 / 30f);
    }

    internal static JsonElement Parse(string json)
    {
        using var document = JsonDocument.Parse(json);
        return document.RootElement.Clone();
    }

    internal static string AtlasJson()
    {
        var json = new StringBuilder("{\"imagePath\":\"bench.png\",\"width\":256,\"height\":256,\"SubTexture\":[");
        for (int i = 0; i < MeshSlots + ImageSlots; i++)
            json.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? "," : "")}{{\"name\":\"t{i}\",\"x\":{i % 8 * 32},\"y\":{i / 8 * 32},\"width\":30,\"height\":30{(i % 3 == 0 ? ",\"rotated\":true" : "")}}}");
        return json.Append("]}").ToString();
    }

    internal static string SkeletonJson()
    {
        var json = new StringBuilder("{\"armature\":[{\"name\":\"bench\",\"bone\":[{\"name\":\"b0\"}");
        for (int b = 1; b < Bones; b++)
            json.Append(CultureInfo.InvariantCulture, $",{{\"name\":\"b{b}\",\"parent\":\"b{(b - 1) / 2}\",\"transform\":{{\"x\":{b % 5 * 3},\"y\":-10,\"skX\":{b * 7 % 90},\"skY\":{b * 7 % 90},\"scX\":1.01}}}}");
        json.Append("],\"slot\":[");
        for (int s = 0; s < MeshSlots + ImageSlots; s++)
            json.Append(CultureInfo.InvariantCulture, $"{(s > 0 ? "," : "")}{{\"name\":\"s{s}\",\"parent\":\"b{s + 5}\"}}");
        json.Append("],\"skin\":[{\"slot\":[");
        for (int s = 0; s < MeshSlots + ImageSlots; s++)
        {
            json.Append(CultureInfo.InvariantCulture, $"{(s > 0 ? "," : "")}{{\"name\":\"s{s}\",\"display\":[");
            if (s >= MeshSlots)
            {
                json.Append(CultureInfo.InvariantCulture, $"{{\"name\":\"t{s}\",\"transform\":{{\"x\":3,\"y\":4,\"skX\":20,\"skY\":20}}}}]}}");
                continue;
            }
            var vertices = new StringBuilder();
            var uvs = new StringBuilder();
            var weights = new StringBuilder();
            var triangles = new StringBuilder();
            for (int v = 0; v < Grid * Grid; v++)
            {
                float u = v % Grid / (Grid - 1f), t = v / Grid / (Grid - 1f);
                string sep = v > 0 ? "," : "";
                vertices.Append(CultureInfo.InvariantCulture, $"{sep}{u * 20},{t * 20}");
                uvs.Append(CultureInfo.InvariantCulture, $"{sep}{u},{t}");
                weights.Append(CultureInfo.InvariantCulture, $"{sep}2,{s + 5},{1 - u},{s + 6},{u}");
            }
            for (int q = 0; q + Grid + 1 < Grid * Grid; q++)
                triangles.Append(CultureInfo.InvariantCulture, $"{(q > 0 ? "," : "")}{q},{q + 1},{q + Grid},{q + 1},{q + Grid + 1},{q + Grid}");
            json.Append(CultureInfo.InvariantCulture, $"{{\"type\":\"mesh\",\"name\":\"t{s}\",\"vertices\":[{vertices}],\"uvs\":[{uvs}],\"triangles\":[{triangles}],\"weights\":[{weights}]}}]}}");
        }
        json.Append("]}],\"animation\":[{\"name\":\"move\",\"duration\":30,\"playTimes\":0,\"bone\":[");
        for (int b = 0; b < Bones; b++)
            json.Append(CultureInfo.InvariantCulture, $"{(b > 0 ? "," : "")}{{\"name\":\"b{b}\",\"rotateFrame\":[{{\"duration\":15,\"tweenEasing\":0,\"rotate\":0}},{{\"duration\":15,\"tweenEasing\":0,\"rotate\":{b % 7 * 5}}},{{\"duration\":0,\"rotate\":0}}],\"translateFrame\":[{{\"duration\":30,\"tweenEasing\":1.5,\"x\":0}},{{\"duration\":0,\"x\":4}}]}}");
        return json.Append("]}]}]}").ToString();
    }
}

/// <summary>
/// One pixel-exact hit test of a DragonBones character (bounds, a 1 × 1 render through the hit-test camera and the
/// read-back) against a bare 1 × 1 render of an empty layer and its read-back, in a hidden window (run under
/// xvfb-run without a display). The goal is a ratio of at most 1.5.
/// </summary>
public class DragonBonesHitTestBench
{
    private const int HitLayer = 30;
    private RaylibGraphicsDevice _device = null!;
    private IDisposable _deviceScope = null!;
    private Runtime _runtime = null!;
    private Camera _camera = null!;
    private DragonbonesSceneObject _character = null!;
    private RenderTexture _bare = null!;

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "dragonbones hit bench");
        _device = new RaylibGraphicsDevice();
        _deviceScope = Graphics.UseDevice(_device);
        _runtime = new Runtime(new ManualClock(), graphics: _device);
        _camera = new EngineObject("hit camera") { Layer = HitLayer }.AddComponent<Camera>();
        _camera.Enabled = false;
        _camera.CullingMask = 1 << HitLayer;
        _camera.BackgroundColor = Color.Clear;
        _camera.OrthographicSize = 360;
        _camera.Transform.LocalPosition = new Vector3(0, 0, -100);
        DragonbonesNode.HitTestCamera = _camera;
        var texture = new Texture2D(256, 256) { Name = "bench.png" };
        var pixels = new byte[256 * 256 * 4];
        Array.Fill(pixels, (byte)255);
        texture.LoadRawTextureData(pixels);
        var node = new EngineObject("node type").AddComponent<DragonbonesNode>();
        node._shader = SkeletalShader.Get();
        var assets = new Assets(new DragonBonesData
        {
            armature = DragonBonesBench.Parse(DragonBonesBench.SkeletonJson()),
            atlases = [(DragonBonesBench.Parse(DragonBonesBench.AtlasJson()), texture)],
        });
        _character = (DragonbonesSceneObject)node.Create(assets, new DragonbonesNode.Description { id = "bench", path = "bench", layer = "mid" }, new TransformObject("top", null))!;
        _bare = new RenderTexture(1, 1);
        if (!_character.GetBounds(out var box) || !_character.HitTest(new Vector2(box.Center.X, box.Center.Y)))
            Console.WriteLine("The bench character is not hit at its centre; the figures measure a miss.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _character.Destroy();
        _bare.Destroy();
        _runtime.Dispose();
        _deviceScope.Dispose();
        _device.Dispose();
        Raylib.CloseWindow();
    }

    [Benchmark(Baseline = true, Description = "bare 1x1 render and read-back")]
    public byte BareRender()
    {
        _camera.TargetTexture = _bare;
        _camera.Render();
        _camera.TargetTexture = null;
        return Graphics.Device.ReadPixels(_bare)[3];
    }

    [Benchmark(Description = "DragonBones HitTest")]
    public bool HitTest()
    {
        _character.GetBounds(out var box);
        return _character.HitTest(new Vector2(box.Center.X, box.Center.Y));
    }

    private sealed class Assets(DragonBonesData data) : Narravex.Player.Resources.AssetGetter
    {
        public T? Get<T>(string[] paths) where T : class => data as T;

        public T? Get<T>(string key, params string[]? paths) where T : class => data as T;
    }
}
