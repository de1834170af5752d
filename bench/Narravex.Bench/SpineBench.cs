using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Narravex.Platform;
using Narravex.Platform.Rendering;
using Narravex.Platform.Skeletal;
using Narravex.Platform.Skeletal.Spine;
using Narravex.Platform.Timing;

namespace Narravex.Bench;

/// <summary>
/// One frame of 20 Spine characters (40 bones, 30 slots: 20 meshes weighted to two bones and 10 regions, about
/// 2,000 vertices each): world transforms and the mesh rebuild, against a plain loop that transforms the same
/// weighted vertices by precomputed matrices into preallocated arrays. The goal is a ratio of at most 3 and no
/// allocation per frame (MemoryDiagnoser's column). The animated case adds two tracks, one of them mixing from a
/// third animation for as long as the run lasts.
/// </summary>
[MemoryDiagnoser]
public class SpineBench
{
    private const int Characters = 20;
    private const int Bones = 40;
    private const int MeshSlots = 20;
    private const int RegionSlots = 10;
    private const int MeshVertices = 98;

    private Runtime _runtime = null!;
    private SpineSkeletonComponent[] _components = [];
    private SpineSkeletonComponent[] _animated = [];
    private Matrix3x2[] _matrices = [];
    private int[] _weightBones = [];
    private Vector2[] _weightPositions = [];
    private float[] _weights = [];
    private Vector3[] _out = [];

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new ManualClock());
        var texture = new Texture2D(256, 256) { Name = "bench" };
        var atlas = SpineAtlas.Create(AtlasText(), [texture], SkeletalShader.CreateMaterial());
        var data = SpineSkeletonData.Create(SkeletonJson(), atlas);
        _components = new SpineSkeletonComponent[Characters];
        _animated = new SpineSkeletonComponent[Characters];
        for (int i = 0; i < Characters; i++)
        {
            _components[i] = SpineSkeletonComponent.Create(data, "bench " + i);
            var animated = _animated[i] = SpineSkeletonComponent.Create(data, "animated " + i);
            animated.State.SetAnimation(0, "idle", true);
            animated.State.SetAnimation(0, "walk", true).MixDuration = float.MaxValue;
            animated.State.SetAnimation(1, "sway", true);
        }

        // The baseline's inputs: the same weights, one matrix per bone.
        var skeleton = _components[0].Skeleton;
        _matrices = skeleton.Bones.Select(b => new Matrix3x2(b.A, b.C, b.B, b.D, b.WorldX, b.WorldY)).ToArray();
        var bones = new List<int>();
        var positions = new List<Vector2>();
        var weights = new List<float>();
        foreach (var slot in skeleton.Slots)
        {
            switch (slot.Attachment)
            {
                case SpineMeshAttachment { Bones: { } meshBones } mesh:
                    for (int b = 0, w = 0; b < meshBones.Length;)
                    {
                        int n = meshBones[b++];
                        for (int k = 0; k < n; k++, w++)
                        {
                            bones.Add(meshBones[b++]);
                            positions.Add(new Vector2(mesh.Vertices[3 * w], mesh.Vertices[3 * w + 1]));
                            weights.Add(mesh.Vertices[3 * w + 2]);
                        }
                    }
                    break;
                case SpineRegionAttachment region:
                    foreach (var corner in region.Corners)
                    {
                        bones.Add(slot.Bone.Data.Index);
                        positions.Add(corner);
                        weights.Add(2f); // one weight, doubled so each vertex is two entries like the meshes'
                        bones.Add(slot.Bone.Data.Index);
                        positions.Add(Vector2.Zero);
                        weights.Add(0f);
                    }
                    break;
            }
        }
        _weightBones = bones.ToArray();
        _weightPositions = positions.ToArray();
        _weights = weights.ToArray();
        _out = new Vector3[_weights.Length / 2];
        SpineFrame();
        AnimatedFrame();
        PlainLoop();
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark(Baseline = true)]
    public float PlainLoop()
    {
        float sum = 0;
        for (int c = 0; c < Characters; c++)
        {
            for (int v = 0, w = 0; v < _out.Length; v++, w += 2)
            {
                var p = Vector2.Transform(_weightPositions[w], _matrices[_weightBones[w]]) * _weights[w]
                    + Vector2.Transform(_weightPositions[w + 1], _matrices[_weightBones[w + 1]]) * _weights[w + 1];
                _out[v] = new Vector3(p, 0);
            }
            sum += _out[c].X;
        }
        return sum;
    }

    [Benchmark]
    public void SpineFrame()
    {
        foreach (var component in _components)
            component.Update(0);
    }

    [Benchmark]
    public void AnimatedFrame()
    {
        foreach (var component in _animated)
            component.Update(1 / 60f);
    }

    private static string AtlasText()
    {
        var text = new StringBuilder("\nbench.png\nsize: 256,256\nformat: RGBA8888\nfilter: Linear,Linear\nrepeat: none\n");
        for (int i = 0; i < MeshSlots + RegionSlots; i++)
            text.Append(CultureInfo.InvariantCulture, $"r{i}\n  rotate: {(i % 3 == 0 ? "true" : "false")}\n  xy: {i % 8 * 32}, {i / 8 * 32}\n  size: 30, 30\n  orig: 30, 30\n  offset: 0, 0\n  index: -1\n");
        return text.ToString();
    }

    private static string Animation(string name, Func<int, bool> keyed, string timeline, string value, float amount)
    {
        var json = new StringBuilder().Append(CultureInfo.InvariantCulture, $"\"{name}\": {{ \"bones\": {{");
        bool first = true;
        for (int b = 0; b < Bones; b++)
        {
            if (!keyed(b))
                continue;
            json.Append(CultureInfo.InvariantCulture, $"{(first ? "" : ", ")}\"b{b}\": {{ \"{timeline}\": [ {{ \"time\": 0 }}, {{ \"time\": 0.5, \"{value}\": {amount}, \"curve\": 0.25, \"c2\": 0, \"c3\": 0.75, \"c4\": 1 }}, {{ \"time\": 1 }} ] }}");
            first = false;
        }
        return json.Append("} }").ToString();
    }

    private static string SkeletonJson()
    {
        var json = new StringBuilder("{ \"bones\": [ { \"name\": \"b0\" }");
        for (int b = 1; b < Bones; b++)
            json.Append(CultureInfo.InvariantCulture, $", {{ \"name\": \"b{b}\", \"parent\": \"b{(b - 1) / 2}\", \"x\": {b % 5 * 3}, \"y\": 10, \"rotation\": {b * 7 % 90}, \"scaleX\": 1.01 }}");
        json.Append("], \"slots\": [");
        for (int s = 0; s < MeshSlots + RegionSlots; s++)
            json.Append(CultureInfo.InvariantCulture, $"{(s > 0 ? ", " : "")}{{ \"name\": \"s{s}\", \"bone\": \"b{s + 5}\", \"attachment\": \"r{s}\" }}");
        json.Append("], \"skins\": [ { \"name\": \"default\", \"attachments\": {");
        for (int s = 0; s < MeshSlots + RegionSlots; s++)
        {
            json.Append(CultureInfo.InvariantCulture, $"{(s > 0 ? ", " : "")}\"s{s}\": {{ \"r{s}\": ");
            if (s >= MeshSlots)
            {
                json.Append("{ \"x\": 3, \"y\": 4, \"rotation\": 20, \"width\": 30, \"height\": 30 } }");
                continue;
            }
            var uvs = new StringBuilder();
            var vertices = new StringBuilder();
            var triangles = new StringBuilder();
            for (int v = 0; v < MeshVertices; v++)
            {
                float u = v % 7 / 6f, t = v / 7 / 13f;
                uvs.Append(CultureInfo.InvariantCulture, $"{(v > 0 ? "," : "")}{u},{t}");
                vertices.Append(CultureInfo.InvariantCulture, $"{(v > 0 ? "," : "")}2,{s + 5},{u * 20},{t * 20},0.6,{s + 6},{u * 10},{t * 10},0.4");
            }
            for (int q = 0; q + 8 < MeshVertices; q++)
                triangles.Append(CultureInfo.InvariantCulture, $"{(q > 0 ? "," : "")}{q},{q + 1},{q + 7},{q + 1},{q + 8},{q + 7}");
            json.Append(CultureInfo.InvariantCulture, $"{{ \"type\": \"mesh\", \"uvs\": [{uvs}], \"triangles\": [{triangles}], \"vertices\": [{vertices}], \"hull\": 4 }} }}");
        }
        json.Append("} } ], \"animations\": {");
        // walk turns every other bone, idle every third, sway moves the first ten.
        json.Append(Animation("walk", b => b % 2 == 0, "rotate", "angle", 30)).Append(',');
        json.Append(Animation("idle", b => b % 3 == 0, "rotate", "angle", -20)).Append(',');
        json.Append(Animation("sway", b => b < 10, "translate", "x", 5));
        json.Append("} }");
        return json.ToString();
    }
}
