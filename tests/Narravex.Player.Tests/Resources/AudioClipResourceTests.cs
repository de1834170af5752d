/*
 * Tests loading sounds as audio clips, whole or streamed, from an in-memory provider that the
 * constructor makes the current one. The same table of files goes through AudioClipResource and
 * StreamingAudioClipResource, and a sound that cannot be read or found must still complete, with a
 * null clip. Further tests cover the cache, where the first request for a path decides the class,
 * and the static loader when no provider is set.
 */
using Narravex.Platform.Audio;
using Narravex.Platform.Diagnostics;
using Narravex.Player.Resources;
using Narravex.Player.Resources.Cache;

namespace Narravex.Player.Tests.Resources;

/// <summary>
/// The current provider is static, so these tests share a collection with others that change it;
/// xUnit does not run tests of one collection in parallel.
/// </summary>
[Collection(ResourceStaticsCollection.Name)]
public sealed class AudioClipResourceTests : IDisposable
{
    private readonly MemoryResourceProvider _files = new();
    private readonly CurrentProviderScope _scope;
    private readonly Log.CaptureScope _logScope;

    public AudioClipResourceTests()
    {
        _scope = new CurrentProviderScope(_files);
        _logScope = Log.Capture(out _);
        _files.Files["sounds/hit.wav"] = TestSounds.Wav(0.5f);
        _files.Files["sounds/tone.mp3"] = TestSounds.Mp3();
        // A minimal ID3v2.3 tag: a 10-byte header, then 32 zero bytes. Byte 3 is the version, and
        // byte 9 is the lowest size byte, which leaves out the header. The decoder has to get past
        // all 42 bytes to the sound.
        var tag = new byte[10 + 32];
        "ID3"u8.CopyTo(tag);
        tag[3] = 3;
        tag[9] = 32;
        _files.Files["sounds/tagged.mp3"] = [.. tag, .. TestSounds.Mp3()];
        // Two bytes, shorter than the four-byte "OggS" mark, so a format check must not read past
        // the end.
        _files.Files["sounds/og.ogg"] = "Og"u8.ToArray();
        _files.Files["sounds/tone.ogg"] = TestSounds.Ogg();
    }

    public void Dispose()
    {
        _logScope.Dispose();
        _scope.Dispose();
    }

    public static TheoryData<string, bool, long?> Loads => new()
    {
        { "sounds/hit.wav", false, 500 },
        { "sounds/hit.wav", true, 500 },
        { "sounds/tone.ogg", false, 11025 },
        { "sounds/tone.ogg", true, 11025 },
        { "sounds/tone.mp3", false, 12672 },
        { "sounds/tagged.mp3", true, 12672 },
        { "sounds/og.ogg", false, null },
        { "sounds/missing.wav", false, null },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void SoundsLoadThroughTheCurrentProviderAsClipsNamedByTheirPath(string path, bool streaming, long? frames)
    {
        ResourceBase resource = streaming ? new StreamingAudioClipResource() : new AudioClipResource();
        // Counts calls instead of setting a flag, so a callback made twice fails. It must have run
        // before Load returns.
        var done = 0;
        resource.Load([path], () => done++);
        Assert.Equal(1, done);
        var clip = ((AudioClipResource)resource).Value;
        // A null count in the table means no clip at all, since clip?.Frames is null only then.
        Assert.Equal(frames, clip?.Frames);
        if (clip is null)
            return;
        Assert.Equal(path, clip.Name);
        Assert.Equal(streaming, clip.IsStreamed);
        resource.Release();
        Assert.True(clip.IsDestroyed);
        Assert.Null(((AudioClipResource)resource).Value);
    }

    [Fact]
    public void APathRequestedAsMusicAndAsAnEffectKeepsTheClassOfTheFirstRequest()
    {
        var cache = new ResourceCache();
        // The streaming request comes first, so the later plain request must neither add a second
        // entry nor change the clip to an unstreamed one.
        cache.Add<StreamingAudioClipResource>("sounds/hit.wav");
        cache.Add<AudioClipResource>("sounds/hit.wav");
        cache.Load(() => { });
        Assert.Equal(1, cache.Count);
        Assert.True(cache.Get<AudioClip>("sounds/hit.wav")!.IsStreamed);
        Assert.Equal(typeof(AudioClip), new AudioClipResource().GetValueType());
    }

    [Fact]
    public void WithoutAProviderTheLoaderAnswersNullOnce()
    {
        ResourceProvider.Provider = null;
        var answers = new List<AudioClip?>();
        AudioClipResource.LoadRuntimeAudioLoader("sounds/hit.wav", streaming: false, answers.Add);
        // A list, so that a missing answer and a repeated one would both show.
        Assert.Equal(new AudioClip?[] { null }, answers);
    }
}
