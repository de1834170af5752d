/*
 * Checks how VideoNode turns a description into a placed, blended and playing quad, with a
 * RecordingBackend instead of a decoder. The constructor installs a backend factory, so a
 * successful Create leaves a backend in _backends; BecomeReady then gives it a frame texture and
 * runs one engine frame, after which the node has its size, place and material. VideoAssets stands
 * between the node and its bytes. The last class covers VideoDataResource, which reads such bytes
 * through a resource provider held in memory.
 */
using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Player.Nodes;
using Narravex.Player.Nodes.Video;
using Narravex.Player.Resources;
using Narravex.Player.Scene;

using Narravex.Player.Tests.Scene;

namespace Narravex.Player.Tests.Nodes.Video;

/// <summary>Loaded video bytes by path.</summary>
public sealed class VideoAssets : AssetGetter
{
    /// <summary>
    /// Ordinal comparison makes the paths case-sensitive.
    /// </summary>
    public Dictionary<string, VideoData> Videos { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Looks up the first path alone, so the array must not be empty.
    /// </summary>
    public T? Get<T>(string[] paths) where T : class => Get<T>(paths[0]);

    /// <summary>
    /// Answers a plain key; a call that passes extra paths gets null, and so does a request for a
    /// type other than VideoData, through the cast.
    /// </summary>
    public T? Get<T>(string key, params string[]? paths) where T : class =>
        paths is null or [] && Videos.TryGetValue(key, out var video) ? video as T : null;
}

/// <summary>
/// Classes of one xUnit collection do not run in parallel, which matters here because the backend
/// factory is static and shared.
/// </summary>
[Collection(SceneNodeStaticsCollection.Name)]
public sealed class VideoNodeTests : SceneNodeTest, IDisposable
{
    private readonly VideoNode _node;
    private readonly VideoAssets _assets = new();
    private readonly List<string> _calls = new();
    private readonly List<RecordingBackend> _backends = new();

    public VideoNodeTests()
    {
        VideoPlayerFacade.ResetStatics();
        VideoPlayerFacade.UseBackendFactory(() =>
        {
            // Backends are numbered from 1 but stored from 0, so "1.Play" in _calls comes from
            // _backends[0]. Accepting the bytes keeps these tests away from the temporary file
            // that a refusal leads to.
            var backend = new RecordingBackend(_calls, _backends.Count + 1) { AcceptData = true };
            _backends.Add(backend);
            return backend;
        });
        _node = new EngineObject("video node").AddComponent<VideoNode>();
        _assets.Videos["clip.avi"] = new VideoData { data = [1, 2, 3] };
    }

    /// <summary>
    /// Implementing the interface again makes xUnit's call through IDisposable land here. The inner
    /// Dispose() is the base class's method, since an explicit implementation cannot be called by
    /// its simple name; without it the base clean-up would be skipped.
    /// </summary>
    void IDisposable.Dispose()
    {
        VideoPlayerFacade.ResetStatics();
        Dispose();
    }

    /// <summary>
    /// For descriptions that are expected to work; tests that expect null call _node.Create
    /// themselves. Without a parent the node gets a fresh top object.
    /// </summary>
    private VideoSceneNode Create(VideoNode.Description description, TransformObject? parent = null) =>
        (VideoSceneNode)_node.Create(_assets, description, parent ?? NewTop())!;

    private static VideoNode.Description Clip(float w = 8, float h = 4, SeparateAlpha alpha = SeparateAlpha.Interleaved) =>
        new() { id = "video", layer = "bg", path = "clip.avi", x = 10, y = 20, w = w, h = h, separateAlpha = alpha };

    /// <summary>
    /// Sets the ready flag and the texture before running the frame, so the node sees both in the
    /// same update.
    /// </summary>
    private void BecomeReady(int width, int height, int backend = 0)
    {
        _backends[backend].Ready = true;
        _backends[backend].Frame = new Texture2D(width, height, TextureFormat.RGB24);
        Runtime.Frame(1 / 30f);
    }

    [Fact]
    public void TheDescriptionDefaultsToWhiteAndTheFramesOwnAlpha()
    {
        var d = new VideoNode.Description();
        Assert.Equal((1f, 1f, 1f, 1f), (d.r, d.g, d.b, d.a));
        Assert.Equal((null, null, false, 0f, 0f, 0f, 0f, SeparateAlpha.Interleaved), (d.path, d.layer, d.loop, d.x, d.y, d.w, d.h, d.separateAlpha));
        Assert.Equal(36, d.id.Length);
    }

    // frame W, H; description x, y, w, h; expected quad left, bottom, width, height
    [Theory]
    [InlineData(1920, 1080, 10f, 20f, 0f, 100f, 10 - 88.888885f, 20f, 177.77777f, 100f)]
    [InlineData(1080, 1920, 10f, 20f, 200f, 0f, 10f, 20 - 177.77777f, 200f, 355.55554f)]
    [InlineData(640, 480, 10f, 20f, 0f, 0f, 10f, 20f, 0f, 0f)]
    [InlineData(640, 480, 10f, 20f, 0.005f, 30f, 10 - 20f, 20f, 40f, 30f)]
    [InlineData(640, 480, 10f, 20f, -0.5f, 30f, 10f, 20f, -0.5f, 30f)]
    public void TheQuadTakesItsMissingSideFromTheFramesAspectAndCentresOnThatAxis(
        int frameW, int frameH, float x, float y, float w, float h, float left, float bottom, float width, float height)
    {
        // A missing side comes from the frame's aspect, and the given coordinate becomes the
        // centre on that axis. For 1920x1080 with h 100 the width is 100 * 1920 / 1080 = 177.78
        // and the left edge 10 - 88.89. A width of 0.005 counts as missing too (30 * 640 / 480 =
        // 40), while -0.5 is kept as given. With both sides missing the quad has no size and stays
        // at x, y.
        var d = Clip(w, h);
        (d.x, d.y) = (x, y);
        var node = Create(d);
        BecomeReady(frameW, frameH);
        var renderer = node.EngineObject.GetComponent<MeshRenderer>()!;
        var position = node.EngineObject.Transform.LocalPosition;
        Assert.Equal(left, position.X, 3);
        Assert.Equal(bottom, position.Y, 3);
        Assert.Equal(0f, position.Z);
        var bounds = renderer.Mesh!.Bounds;
        // Bounds give a size without a sign, so the sign is put back before comparing with a
        // negative width such as -0.5.
        Assert.Equal(width, bounds.Size.X * (width < 0 ? -1 : 1), 3);
        Assert.Equal(height, bounds.Size.Y, 3);
        // The material shows the backend's own texture, not a copy, so new frames need no further
        // step.
        Assert.Same(_backends[0].Frame, renderer.SharedMaterial!.MainTexture);
    }

    [Theory]
    [InlineData(SeparateAlpha.Interleaved, false, 0f, 0f, 0f, 0f)]
    [InlineData(SeparateAlpha.AlphaOnRight, true, 0.5f, 1f, 0.5f, 0f)]
    [InlineData(SeparateAlpha.AlphaOnBottom, true, 1f, 0.5f, 0f, 0.5f)]
    public void TheMaterialIsAlphaBlendedAndSeparateAlphaSetsItsKeywordAndOffset(SeparateAlpha alpha, bool keyword, float x, float y, float z, float w)
    {
        var d = Clip(alpha: alpha);
        (d.r, d.g, d.b, d.a) = (0.5f, 0.25f, 1f, 0.75f);
        var node = Create(d);
        BecomeReady(4, 2);
        var material = node.EngineObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal((5, 10, 0), (material.GetInt(Material.SrcBlendId), material.GetInt(Material.DstBlendId), material.GetInt(Material.BlendOpId)));
        Assert.Equal(keyword, material.IsKeywordEnabled(VideoNode.SeparateAlphaKeyword));
        // The offset is pinned where the keyword is on; otherwise the material's own value stands
        // on both sides.
        Assert.Equal(keyword ? new Vector4(x, y, z, w) : material.GetVector("_AlphaOffset"), material.GetVector("_AlphaOffset"));
        Assert.Equal(keyword, VideoNode.AlphaOffset(alpha).HasValue);
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 0.75f), material.Color);
        Assert.Equal(VideoShader.Name, material.Shader.Name);
    }

    [Fact]
    public void ADepthSetBeforeReadyEndsAtZeroAndALaterOneKeepsThePlace()
    {
        var node = Create(Clip());
        // Becoming ready writes the whole position with depth 0, so a depth set earlier is lost
        // and callers must set it again afterwards.
        node.SetZ(-3f);
        Assert.False(node.HitTest(new Vector2(12, 22)));
        Assert.False(node.GetBounds(out _));
        BecomeReady(8, 4);
        Assert.Equal(new Vector3(10, 20, 0), node.EngineObject.Transform.LocalPosition);
        node.SetZ(-3f);
        Assert.Equal(new Vector3(10, 20, -3), node.EngineObject.Transform.LocalPosition);
        Assert.True(node.GetBounds(out _));
        // The quad covers x 10 to 18 and y 20 to 24, so (12, 22) lies inside and (19, 22) just
        // past its right edge.
        Assert.True(node.HitTest(new Vector2(12, 22)));
        Assert.False(node.HitTest(new Vector2(19, 22)));
    }

    [Fact]
    public void ANodeHiddenBeforeReadyStaysPausedAndShowingItPlays()
    {
        var node = Create(Clip());
        // Visibility set before the video is ready is remembered: the ready frame must neither
        // start playback nor activate the object.
        node.SetVisible(false);
        BecomeReady(8, 4);
        Assert.DoesNotContain("1.Play", _calls);
        Assert.False(node.EngineObject.ActiveSelf);
        Assert.False(node.GetBounds(out _));
        node.SetVisible(true);
        // The last entry can be checked because no frame runs in between; a frame would add an
        // Update call behind it.
        Assert.Equal("1.Play", _calls[^1]);
        node.SetVisible(false);
        Assert.Equal("1.Pause", _calls[^1]);
    }

    [Fact]
    public void AVisibleNodePlaysAsSoonAsItIsReady()
    {
        Create(Clip());
        BecomeReady(8, 4);
        Assert.Contains("1.Play", _calls);
    }

    [Fact]
    public void MissingBytesOrLayerGiveNoNodeAndLeaveNothingBehind()
    {
        var top = NewTop();
        // The layer is made before counting, so it is not taken for something that Create left
        // behind.
        top.GetOrAdd("bg");
        int objects = Runtime.Objects.Count;
        var noBytes = Clip();
        noBytes.path = "absent.avi";
        Assert.Null(_node.Create(_assets, noBytes, top));
        var noLayer = Clip();
        noLayer.layer = null;
        Assert.Null(_node.Create(_assets, noLayer, top));
        // No backend exists, which shows that the bytes and the layer are checked before a load
        // begins.
        Assert.Empty(_backends);
        // Running a frame first lets pending destruction finish before the objects are counted.
        Runtime.Frame(1 / 30f);
        Assert.Equal(objects, Runtime.Objects.Count);
    }

    [Fact]
    public void ARefusedLoadGivesNoNodeAndDestroysTheObjectItMade()
    {
        // Replaces the constructor's factory with one whose backends refuse both the bytes and the
        // file, so the direct load and the fallback through a temporary file both fail.
        VideoPlayerFacade.ResetStatics();
        VideoPlayerFacade.UseBackendFactory(() =>
        {
            var backend = new RecordingBackend(_calls, _backends.Count + 1) { AcceptData = false, AcceptLocal = false };
            _backends.Add(backend);
            return backend;
        });
        using var folder = new TempFolder("video-node");
        // The fallback writes the clip below the application paths, which therefore have to point
        // at a folder of this test.
        using var paths = Narravex.Platform.Storage.AppPaths.Override(folder.Path);
        var top = NewTop();
        top.GetOrAdd("bg");
        Runtime.Frame(1 / 30f);
        int objects = Runtime.Objects.Count;
        Assert.Null(_node.Create(_assets, Clip(), top));
        Runtime.Frame(1 / 30f);
        Assert.Equal(objects, Runtime.Objects.Count);
        Assert.Empty(top.Children);
    }

    [Fact]
    public void DestroyRemovesTheObjectAndReleasesTheFacade()
    {
        var node = Create(Clip());
        BecomeReady(8, 4);
        node.Destroy();
        Runtime.Frame(1 / 30f);
        Assert.True(node.EngineObject.IsDestroyed);
        Assert.True(_backends[0].Released);
        // The destroyed node can still be asked: it reports no bounds and its facade no texture,
        // although the backend still holds the frame.
        Assert.False(node.GetBounds(out _));
        Assert.Null(node.Facade.Texture);
    }

    [Fact]
    public void PreloadRequestsTheBytesOfANamedFileWithoutAKeepLimit()
    {
        var requests = new KeepLimitRequests();
        _node.Preload(requests, Clip());
        // Neither an empty path nor another node type's description adds a request, and neither
        // one throws.
        _node.Preload(requests, new VideoNode.Description { path = "" });
        _node.Preload(requests, new ImageNode.Description { path = "picture.png" });
        Assert.Equal([(typeof(VideoDataResource), "clip.avi")], requests.Added);
        Assert.Empty(requests.Limits);
        Assert.Null(_node.GetChildDescriptions(Clip(), null));
    }
}

/// <summary>
/// Covers the resource on its own, with a provider whose files are a dictionary in memory.
/// </summary>
[Collection(Narravex.Player.Tests.Resources.ResourceStaticsCollection.Name)]
public sealed class VideoDataResourceTests
{
    [Fact]
    public void LoadKeepsTheFilesBytesAndAlwaysCallsBack()
    {
        var files = new Narravex.Player.Tests.Resources.MemoryResourceProvider();
        files.Files["clip.avi"] = [7, 8, 9];
        using var scope = new Narravex.Player.Tests.Resources.CurrentProviderScope(files);
        var found = new VideoDataResource();
        int calls = 0;
        found.Load(["clip.avi"], () => calls++);
        var missing = new VideoDataResource();
        missing.Load(["absent.avi"], () => calls++);
        new VideoDataResource().Load([], () => calls++);
        // A found file, a missing file and an empty path list each call back once. The count is
        // read without waiting, so the callbacks must have run by the time Load returns.
        Assert.Equal(3, calls);
        Assert.Equal([7, 8, 9], found.Value!.data);
        Assert.Null(missing.Value);
        // Release leaves the loaded value in place, so a holder can still read it afterwards.
        found.Release();
        Assert.NotNull(found.Value);
    }
}
