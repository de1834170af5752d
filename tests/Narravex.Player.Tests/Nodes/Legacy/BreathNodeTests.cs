/*
 * Checks a node that sways a picture by writing two vectors of sine offsets into the picture's
 * materials. The constructor sets up the nodes, the height map and the parent object; Picture then
 * makes a target and Seeded builds the scene node with a known random seed, so its phases can be
 * predicted. The scene node looks for its target when it is built and again when it is shown, so
 * the order of Picture and Seeded decides whether it is attached. Once attached, Update advances
 * its time and writes the offsets, which the tests read back from the material.
 */
using System.Numerics;
using Narravex.Platform;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Player.Nodes;
using Narravex.Player.Nodes.Legacy;
using Narravex.Player.Nodes.Text;
using Narravex.Player.Resources.Pictures;
using Narravex.Player.Scene;
using Narravex.Player.Tests.Scene;
using Narravex.Testing;

namespace Narravex.Player.Tests.Nodes.Legacy;

[Collection(SceneNodeStaticsCollection.Name)]
public sealed class BreathNodeTests : SceneNodeTest
{
    /// <summary>
    /// Used by Seeded and by the test that replays the phase draws; both must start from the same
    /// seed.
    /// </summary>
    private const int Seed = 1234;
    private static readonly int OffsetRG = Shader.PropertyToID("_OffsetRG");
    private static readonly int OffsetBA = Shader.PropertyToID("_OffsetBA");

    private readonly ImageNode _images;
    private readonly BreathNode _node;
    private readonly PictureAssets _assets = new();
    private readonly Texture2D _heightMap = new(4, 4) { Name = "height" };
    private readonly TransformObject _object;

    public BreathNodeTests()
    {
        _images = new EngineObject("image node").AddComponent<ImageNode>();
        _node = new EngineObject("breath node").AddComponent<BreathNode>();
        _node._shader = BreathShader.Get();
        // Registered under the path that Breath names, so Create finds it. Seeded passes the
        // texture directly and does not need this entry.
        _assets.Pictures["maps/h.png"] = _heightMap;
        // Pictures are created under this object and breath nodes get it as well, which is how a
        // target id can be found.
        _object = new TransformObject("Object<o>", NewTop("Camera"));
    }

    /// <summary>
    /// The default id equals the default target of Breath, so calling both without arguments gives
    /// a matching pair.
    /// </summary>
    private ImageObject Picture(string id = "pic") =>
        (ImageObject)_images.Create(_assets, new ImageNode.Description { id = id, layer = "bg", w = 8, h = 4 }, _object)!;

    /// <summary>
    /// All weights differ and so do all speeds, so a swapped channel or axis shows up in the
    /// offsets.
    /// </summary>
    private static BreathNode.Description Breath(string target = "pic") => new()
    {
        id = "breath", target = target, heightmap = "maps/h.png",
        weightRX = 0.1f, weightRY = 0.2f, speedR = 1f, weightGX = 0.3f, weightGY = 0.4f, speedG = 3f,
        weightBX = 0.5f, weightBY = 0.6f, speedB = 0.5f, weightAX = 0.7f, weightAY = 0.8f, speedA = 2f,
    };

    /// <summary>
    /// Goes round Create in order to choose the random source, and with it the phases.
    /// </summary>
    private BreathSceneNode Seeded(BreathNode.Description description) =>
        new(_object, description, _heightMap, _node._shader, new RandomSource(Seed));

    [Fact]
    public void PreloadRequestsANamedHeightMapAndCreateNeedsItLoaded()
    {
        var requests = new KeepLimitRequests();
        _node.Preload(requests, Breath());
        // An empty path and a null path must both be passed over: only the first call leaves a
        // request.
        _node.Preload(requests, new BreathNode.Description { heightmap = "" });
        _node.Preload(requests, new BreathNode.Description());
        Assert.Equal([(typeof(TextureResource), "maps/h.png")], requests.Added);
        Assert.Empty(requests.Limits);

        // A path that is not loaded and a missing path both give null. The successful call below
        // has no picture \"pic\" either, so a missing target does not stop creation.
        Assert.Null(_node.Create(_assets, new BreathNode.Description { target = "pic", heightmap = "maps/missing.png" }, _object));
        Assert.Null(_node.Create(_assets, new BreathNode.Description { target = "pic" }, _object));
        // Set to the other mode first, so that Clamp afterwards proves that Create changed it.
        _heightMap.WrapMode = TextureWrapMode.Repeat;
        Assert.IsType<BreathSceneNode>(_node.Create(_assets, Breath(), _object));
        Assert.Equal(TextureWrapMode.Clamp, _heightMap.WrapMode);
    }

    [Fact]
    public void AttachingDrawsTheTargetWithTheBreathShaderOverTheHeightMap()
    {
        var picture = Picture();
        var breath = Seeded(Breath());
        var materials = picture.GetMaterials();
        // The node holds the picture's own materials and not copies; otherwise its offsets would
        // not reach what is drawn.
        Assert.Same(materials, breath.Materials);
        Assert.All(materials, m => Assert.Equal(BreathShader.Name, m.Shader.Name));
        Assert.All(materials, m => Assert.Same(_heightMap, m.GetTexture("_HeightTex")));

        // Replays the four draws in the order X, Y, Z, W, which C# guarantees by evaluating
        // arguments from left to right. A further or reordered draw in the node's constructor
        // breaks this test.
        var random = new RandomSource(Seed);
        Assert.Equal(new Vector4(random.Range(0f, 10f), random.Range(0f, 10f), random.Range(0f, 10f), random.Range(0f, 10f)), breath.Phases);
    }

    [Fact]
    public void BothOffsetsFollowTheFourWavesAfterEachStep()
    {
        Picture();
        var d = Breath();
        var breath = Seeded(d);
        var p = breath.Phases;
        var material = breath.Materials![0];
        var t = 0f;
        // Steps of unequal length show that the node sums up time: after the second step the waves
        // stand at 0.35, not at 0.25.
        foreach (var dt in new[] { 0.1f, 0.25f, 1f / 30f, 2f })
        {
            breath.Update(dt);
            t += dt;
            // Each wave is sin(phase + 2 * speed * time) and drives the same component of both
            // vectors. So speedR moves weightRX and weightBX, speedG moves weightRY and weightBY,
            // speedB moves weightGX and weightAX, and speedA moves weightGY and weightAY.
            var s = new Vector4(MathF.Sin(p.X + t * 2f * d.speedR), MathF.Sin(p.Y + t * 2f * d.speedG),
                MathF.Sin(p.Z + t * 2f * d.speedB), MathF.Sin(p.W + t * 2f * d.speedA));
            AssertNear(new Vector4(d.weightRX * s.X, d.weightRY * s.Y, d.weightGX * s.Z, d.weightGY * s.W), material.GetVector(OffsetRG), 1e-6f);
            AssertNear(new Vector4(d.weightBX * s.X, d.weightBY * s.Y, d.weightAX * s.Z, d.weightAY * s.W), material.GetVector(OffsetBA), 1e-6f);
        }
    }

    private static void AssertNear(Vector4 expected, Vector4 actual, float tolerance)
    {
        Assert.True(Vector4.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    private Vector4 RedOffsetAt(BreathSceneNode breath, float seconds)
    {
        // Update takes a step, so the wanted absolute time is turned into the difference from the
        // node's own time. The step may be negative, as in the last call of the test below.
        breath.Update(seconds - breath.Time);
        return breath.Materials![0].GetVector(OffsetRG);
    }

    [Fact]
    public void ASpeedOfOneRepeatsEveryPiAndASpeedOfThreeEveryThirdOfPi()
    {
        Picture();
        var d = new BreathNode.Description { id = "b", target = "pic", weightRX = 1f, weightRY = 1f, speedR = 1f, speedG = 3f };
        var breath = Seeded(d);
        // The factor 2 in the wave makes the period pi / speed: pi for X with speed 1, pi / 3 for
        // Y with speed 3.
        var start = RedOffsetAt(breath, 0.4f);
        Assert.Equal(start.Y, RedOffsetAt(breath, 0.4f + MathF.PI / 3f).Y, 4);
        Assert.Equal(start.X, RedOffsetAt(breath, 0.4f + MathF.PI).X, 4);
        // Half a period flips the sign of the sine. The values differ only if start.X is not near
        // zero, which the fixed seed settles.
        Assert.NotEqual(start.X, RedOffsetAt(breath, 0.4f + MathF.PI / 2f).X, 2);
    }

    [Fact]
    public void ZeroWeightsStayAtZeroAndAStillWaveHoldsItsPhase()
    {
        Picture();
        // With speed 0 the wave stays at sin(phase) however long time runs, here 3.5 seconds.
        // Components whose weight is left out must be exactly zero.
        var still = Seeded(new BreathNode.Description { id = "b", target = "pic", weightRX = 2f, speedR = 0f, weightBY = 0.5f, speedG = 0f });
        for (var i = 0; i < 5; i++)
            still.Update(0.7f);
        var rg = still.Materials![0].GetVector(OffsetRG);
        var ba = still.Materials![0].GetVector(OffsetBA);
        Assert.Equal(2f * MathF.Sin(still.Phases.X), rg.X, 5);
        Assert.Equal(0.5f * MathF.Sin(still.Phases.Y), ba.Y, 5);
        Assert.Equal((0f, 0f, 0f), (rg.Y, rg.Z, rg.W));
        Assert.Equal((0f, 0f, 0f), (ba.X, ba.Z, ba.W));
    }

    [Fact]
    public void ATargetBuiltAfterTheNodeIsAttachedAtTheNextShowingAndOnlyOnce()
    {
        var breath = Seeded(Breath());
        Assert.Null(breath.Materials);
        breath.Update(0.5f);
        // Without a target the node's time does not run, so the waves start from their phases once
        // it is attached.
        Assert.Equal(0f, breath.Time);

        var picture = Picture();
        // Hiding must not attach; only the change to visible looks for the target again.
        breath.SetVisible(false);
        Assert.Null(breath.Materials);
        breath.SetVisible(true);
        var attached = breath.Materials;
        Assert.Same(picture.GetMaterials(), attached);

        breath.SetVisible(false);
        breath.SetVisible(true);
        Assert.Same(attached, breath.Materials);
        Assert.Same(attached, picture.GetMaterials());
    }

    [Fact]
    public void ATextTargetOrAMissingShaderNeverAttaches()
    {
        var text = new EngineObject("text node").AddComponent<TextNode>();
        text.Create(_assets, new TextNode.Description { id = "words", layer = "bg", text = "hi" }, _object);
        // The id is found here but belongs to a text object, which the node does not accept as a
        // target.
        var onText = Seeded(Breath("words"));
        onText.SetVisible(true);
        Assert.Null(onText.Materials);

        var picture = Picture();
        var unshaded = new BreathSceneNode(_object, Breath(), _heightMap, null, new RandomSource(Seed));
        Assert.Null(unshaded.Materials);
        // With no shader the picture must keep its usual one, not be left half changed.
        Assert.Equal(ImageShader.Name, picture.GetMaterials()[0].Shader.Name);
    }

    [Fact]
    public void AnUpdateAfterTheTargetWasDestroyedWritesNothing()
    {
        var picture = Picture();
        var breath = Seeded(Breath());
        breath.Update(0.2f);
        // Kept in a local so that it can still be read after the picture is destroyed.
        var material = breath.Materials![0];
        var last = material.GetVector(OffsetRG);
        picture.Destroy();
        breath.Update(0.3f);
        Assert.Equal(last, material.GetVector(OffsetRG));
    }

    [Fact]
    public void AFrameOfAnAttachedNodeAllocatesNothing()
    {
        Picture();
        var breath = Seeded(Breath());
        // One update before measuring keeps any first-time work out of the count.
        breath.Update(0.01f);
        Assert.Equal(0, AllocationMeter.Least(() =>
        {
            for (var i = 0; i < 1000; i++)
                breath.Update(1f / 30f);
        }));
    }
}
