using System.Text;
using Narravex.Platform.Audio;
using Narravex.Player.Resources;
using Narravex.Player.Resources.Cache;
using Narravex.Player.Resources.Providers;

namespace Narravex.Player.Tests.Resources;

[Collection(ResourceStaticsCollection.Name)]
public sealed class WebResourceProviderTests : IDisposable
{
    private readonly WebProviderHarness _rig = new();

    public void Dispose()
    {
        _rig.Dispose();
    }

    public static TheoryData<string?, bool, string, string?> Addresses => new()
    {
        { null, false, "pictures/a.png", "pictures/a.png" },
        { "cdn/base", false, "pictures/a.png", "pictures/a.png" },
        { "/srv/files", false, "a.png", "a.png" },
        { "https://cdn.example.com/assets", false, "pictures/a.png", "https://cdn.example.com/assets/pictures/a.png" },
        { "https://cdn.example.com/assets/", false, "a.png", "https://cdn.example.com/assets/a.png" },
        { "https://cdn.example.com/assets", false, "https://cdn.example.com/assets/a.png", "https://cdn.example.com/assets/a.png" },
        { "https://cdn.example.com/assets", false, "https://CDN.example.com/assets/a.png", "https://CDN.example.com/assets/a.png" },
        { "https://cdn.example.com/assets", false, "https://cdn.example.com:443/assets/a.png", "https://cdn.example.com:443/assets/a.png" },
        { "https://cdn.example.com/assets", false, "https://cdn.example.com/assets", "https://cdn.example.com/assets" },
        { "https://cdn.example.com", false, "https://cdn.example.com/a.png", "https://cdn.example.com/a.png" },
        // Text that only begins like the base address is not below it.
        { "https://cdn.example.com", false, "https://cdn.example.com.evil.net/a.png", null },
        { "https://cdn.example.com/assets", false, "https://cdn.example.com/assets-private/a.png", null },
        { "https://cdn.example.com/assets", false, "https://cdn.example.com/assets/../admin/a.png", null },
        { "https://cdn.example.com", false, "https://cdn.example.com@evil.net/a.png", null },
        { "https://cdn.example.com", false, "https://cdn.example.com:8443/a.png", null },
        { "https://cdn.example.com", false, "http://cdn.example.com/a.png", null },
        { "https://cdn.example.com", false, "https://other.example.com/a.png", null },
        { "https://cdn.example.com", true, "https://other.example.com/a.png", "https://other.example.com/a.png" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void AddressesResolveBelowTheBaseAndOutsideItOnlyWhenAllowed(string? baseUrl, bool allowCrossPath, string path, string? expected)
    {
        var provider = new WebResourceProvider(baseUrl, allowCrossPath);
        using var _ = new CurrentProviderScope(provider);
        Assert.True(ResourceProvider.TryGetLocalPath(path, out var location));
        Assert.Equal(expected, location);
    }

    [Fact]
    public void FilesAreFetchedBelowTheBaseAndFailuresAnswerNull()
    {
        _rig.Server.Serve("/story/a.txt", "hello"u8.ToArray());
        var provider = new WebResourceProvider(_rig.Server.BaseUrl + "story", allowCrossPath: false);
        var answers = new Dictionary<string, List<byte[]?>>();
        foreach (var path in new[] { "a.txt", "missing.txt", "http://127.0.0.1:1/story/a.txt", "" })
        {
            var list = answers[path] = new();
            ResourceProvider.LoadData(provider, path, list.Add);
        }
        _rig.Pump.Until(() => answers.Values.All(a => a.Count > 0));
        _rig.Pump.Settle();
        Assert.Equal("hello", Encoding.UTF8.GetString(Assert.Single(answers["a.txt"])!));
        Assert.Null(Assert.Single(answers["missing.txt"]));
        Assert.Null(Assert.Single(answers["http://127.0.0.1:1/story/a.txt"]));
        Assert.Null(Assert.Single(answers[""]));
        // The address outside the base was never asked for.
        Assert.Equal(2, _rig.Server.Arrivals);
    }

    [Fact]
    public void AServerThatIsNotThereAnswersNull()
    {
        using var refusing = new RefusingPort();
        var provider = new WebResourceProvider(refusing.BaseUrl, allowCrossPath: false);
        _rig.Pump.Refusals = 1;
        var answers = new List<byte[]?>();
        ResourceProvider.LoadData(provider, "a.txt", answers.Add);
        _rig.Pump.Until(() => answers.Count > 0);
        Assert.Null(Assert.Single(answers));
    }

    [Fact]
    public void NineRequestsRunAtOnceUnderTheLimitOfEightAndTheRestWait()
    {
        var provider = new WebResourceProvider(_rig.Server.BaseUrl, allowCrossPath: false);
        var answers = new List<byte[]?>();
        for (var i = 0; i < 11; i++)
        {
            _rig.Server.Serve($"/f{i}", [(byte)i]);
            _rig.Server.Stall($"/f{i}");
            ResourceProvider.LoadData(provider, $"f{i}", answers.Add);
        }
        var host = WebResourceProvider.GetHost();
        _rig.Pump.Settle();
        _rig.Pump.Until(() => _rig.Server.Arrivals == 9);
        for (var i = 0; i < 3; i++)
            _rig.Pump.Runtime.Frame(0.25f);
        Assert.Equal(9, _rig.Server.Arrivals);
        Assert.Equal(9, host.ActiveRequests);
        Assert.Equal(11, host.PendingRequests);

        Assert.True(_rig.Server.Release("/f0"));
        _rig.Pump.Until(() => _rig.Server.Arrivals == 10);
        Assert.Equal([0], answers.Select(a => (int)a![0]));
        Assert.Equal(9, host.ActiveRequests);
        for (var released = 1; released < 11; released++)
        {
            _rig.Pump.Until(() => _rig.Server.Parked > 0);
            Assert.True(_rig.Server.Release());
            _rig.Pump.Settle();
        }
        _rig.Pump.Until(() => answers.Count == 11);
        _rig.Pump.Settle();
        Assert.Equal(0, host.ActiveRequests);
        Assert.Equal(0, host.PendingRequests);
        Assert.Equal(Enumerable.Range(0, 11), answers.Select(a => (int)a![0]).Order());
    }

    [Fact]
    public void ADestroyedHostAnswersEveryPendingRequestWithNullAndANewHostStartsAtZero()
    {
        _rig.Server.Stall("/slow");
        var provider = new WebResourceProvider(_rig.Server.BaseUrl, allowCrossPath: false);
        var answers = new List<byte[]?>();
        var clips = new List<AudioClip?>();
        for (var i = 0; i < 10; i++)
            ResourceProvider.LoadData(provider, "slow", answers.Add);
        provider.LoadAudio("slow", clips.Add);
        var host = WebResourceProvider.GetHost();
        _rig.Pump.Until(() => _rig.Server.Arrivals == 9);
        host.EngineObject.Destroy();
        _rig.Pump.Runtime.Frame(0.25f);
        Assert.Equal(10, answers.Count);
        Assert.All(answers, Assert.Null);
        Assert.Equal(new AudioClip?[] { null }, clips);

        var next = WebResourceProvider.GetHost();
        Assert.NotSame(host, next);
        Assert.Equal(0, next.ActiveRequests);
        Assert.Equal(WebResourceProvider.HostObjectName, next.Name);
        _rig.Pump.Settle();
        Assert.Equal(10, answers.Count);
    }

    [Fact]
    public void AStalledServerTimesOutAndTheRequestAnswersNull()
    {
        _rig.Server.Stall("/slow");
        var provider = new WebResourceProvider(_rig.Server.BaseUrl, allowCrossPath: false);
        var host = WebResourceProvider.GetHost();
        host.Timeout = TimeSpan.FromSeconds(5);
        var answers = new List<byte[]?>();
        ResourceProvider.LoadData(provider, "slow", answers.Add);
        _rig.Pump.Until(() => answers.Count > 0, virtualSeconds: 6);
        Assert.Null(Assert.Single(answers));
        Assert.InRange(_rig.Pump.Clock.Seconds, 5, 5.5);
        Assert.Equal(0, host.ActiveRequests);
    }

    [Fact]
    public void SoundsComeOverTheWebAsStreamedClipsNamedAfterTheirAddress()
    {
        _rig.Server.Serve("/sfx/tone.ogg", TestSounds.Ogg());
        _rig.Server.Serve("/sfx/broken.ogg", "OggS but nothing after"u8.ToArray());
        var provider = new WebResourceProvider(_rig.Server.BaseUrl + "sfx/", allowCrossPath: false);
        using var _ = new CurrentProviderScope(provider);
        var cache = new ResourceCache();
        cache.Add<AudioClipResource>("tone.ogg");
        cache.Add<StreamingAudioClipResource>("broken.ogg");
        cache.Add<AudioClipResource>("missing.ogg");
        var loaded = 0;
        cache.Load(() => loaded++);
        _rig.Pump.Until(() => loaded > 0);
        _rig.Pump.Settle();
        Assert.Equal(1, loaded);
        var clip = cache.Get<AudioClip>("tone.ogg")!;
        Assert.True(clip.IsStreamed);
        Assert.Equal(_rig.Server.BaseUrl + "sfx/tone.ogg", clip.Name);
        Assert.Equal((22050, 1, 11025L), (clip.SampleRate, clip.Channels, clip.Frames));
        Assert.Null(cache.Get<AudioClip>("broken.ogg"));
        Assert.Null(cache.Get<AudioClip>("missing.ogg"));
        cache.Release();
        Assert.True(clip.IsDestroyed);
    }

    [Fact]
    public void AnAudioRequestOutsideTheBaseAnswersNullAtOnce()
    {
        var provider = new WebResourceProvider(_rig.Server.BaseUrl, allowCrossPath: false);
        var clips = new List<AudioClip?>();
        provider.LoadAudio("https://elsewhere.example.com/a.ogg", clips.Add);
        provider.LoadAudio("", clips.Add);
        Assert.Equal(new AudioClip?[] { null, null }, clips);
        Assert.Equal(0, _rig.Pump.Traffic.Started);
    }
}
