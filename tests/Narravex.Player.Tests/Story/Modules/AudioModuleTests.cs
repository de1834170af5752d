using Narravex.Platform;
using Narravex.Platform.Audio;
using Narravex.Platform.Objects;
using Narravex.Platform.Timing;
using Narravex.Player.Nodes;
using Narravex.Player.Resources;
using Narravex.Player.Story;
using Narravex.Player.Story.Commands;
using Narravex.Player.Story.Commands.Audio;
using Narravex.Player.Story.Timing;
using Narravex.Player.Tests.Resources;
using AudioModule = Narravex.Player.Story.Modules.Audio;
using Narravex.Player.Resources.Cache;
using Narravex.Player.Nodes.Video;

namespace Narravex.Player.Tests.Story.Modules;

[Collection(EngineStaticsCollection.Name)]
public sealed class AudioModuleTests : IDisposable
{
    private const float Dt = 0.125f;

    private readonly Runtime _runtime = new(new ManualClock());
    private readonly MemoryResourceProvider _files = new();
    private readonly CurrentProviderScope _scope;
    private readonly AudioModule _audio;

    public AudioModuleTests()
    {
        Engine.ResetStatics();
        _scope = new CurrentProviderScope(_files);
        VideoPlayerFacade.ResetStatics();
        _files.Files["music.wav"] = TestSounds.Wav(30);
        _files.Files["other.wav"] = TestSounds.Wav(30);
        _files.Files["hit.wav"] = TestSounds.Wav(2);
        _files.Files["line.wav"] = TestSounds.Wav(1);
        _audio = new EngineObject("Audio").AddComponent<AudioModule>();
        _runtime.Frame(Dt);
    }

    public void Dispose()
    {
        _scope.Dispose();
        VideoPlayerFacade.ResetStatics();
        _runtime.Dispose();
        Engine.ResetStatics();
    }

    private sealed class RecordingRequests : PreloadRequests
    {
        public readonly List<(Type Type, string Key)> Added = new();

        public void Add<TResource>(string[] paths) where TResource : ResourceBase, new() =>
            Added.Add((typeof(TResource), ResourceCache.KeyOf(paths)));

        public void Add<TResource>(string key, params string[]? paths) where TResource : ResourceBase, new() =>
            Add<TResource>(ResourceCache.EffectivePaths(key, paths));

        public void SetKeepLimit<TResource>(int limit) where TResource : ResourceBase
        {
        }
    }

    /// <summary>Prepares, loads and applies one state's commands as the engine does, with the state-start event first.</summary>
    private (Timeline Timeline, ResourceCache Cache) Enter(params Command[] commands)
    {
        var cache = new ResourceCache();
        _audio.Prepare(commands, cache);
        var loaded = false;
        cache.Load(() => loaded = true);
        Assert.True(loaded);
        var timeline = new Timeline();
        timeline.AddEvent(null, 0f, _ => _audio.Begin(timeline, commands, cache));
        foreach (var command in commands)
            Assert.True(_audio.Apply(timeline, command, cache));
        return (timeline, cache);
    }

    private void Frames(Timeline timeline, int count)
    {
        for (var i = 0; i < count; i++)
        {
            timeline.Update(Dt);
            _audio.UpdateModule(timeline, Dt);
            _runtime.Frame(Dt);
        }
    }

    [Fact]
    public void MusicAndAmbientLoopsAreRequestedStreamedAndTheOtherSoundsWhole()
    {
        var requests = new RecordingRequests();
        _audio.Prepare(
        [
            new PlayBGM { name = "music.ogg" }, new PlayAmbient { name = "rain.ogg" }, new PlaySFX { name = "hit.wav" },
            new PlayVoice { name = "line.wav" }, new StopAllSFX(), new StopAllVoices { name = "x.wav" },
            new StopBGM(), new Jump(),
        ], requests);
        Assert.Equal(
        [
            (typeof(StreamingAudioClipResource), "music.ogg"), (typeof(StreamingAudioClipResource), "rain.ogg"),
            (typeof(AudioClipResource), "hit.wav"), (typeof(AudioClipResource), "line.wav"),
            (typeof(AudioClipResource), ""), (typeof(AudioClipResource), "x.wav"),
        ], requests.Added);
    }

    [Fact]
    public void TheEightAudioCommandsAreTakenAsEventsAndOthersAreNot()
    {
        var timeline = new Timeline();
        var cache = new ResourceCache();
        Command[] audio =
        [
            new PlayBGM(), new StopBGM(), new PlayAmbient(), new StopAmbient(),
            new PlaySFX(), new StopAllSFX(), new PlayVoice(), new StopAllVoices(),
        ];
        foreach (var command in audio)
        {
            command.startTime = 1.5f;
            Assert.True(_audio.Apply(timeline, command, cache));
            Assert.True(timeline.HasEvent(command.id));
        }
        Assert.Equal(1.5f, timeline.Duration, 2);
        var jump = new Jump();
        Assert.False(_audio.Apply(timeline, jump, cache));
        Assert.False(timeline.HasEvent(jump.id));
    }

    [Fact]
    public void EventsPlayTheirClipsOnTheirChannels()
    {
        var (timeline, _) = Enter(
            new PlayBGM { name = "music.wav", fadeTime = 0f },
            new PlayAmbient { name = "other.wav", fadeTime = 2f, startTime = 0.25f },
            new PlaySFX { name = "hit.wav", startTime = 0.25f },
            new PlayVoice { name = "line.wav", startTime = 0.5f });
        Frames(timeline, 5);
        Assert.Equal("music.wav", _audio.bgmChannel.Source.Clip?.Name);
        Assert.True(_audio.bgmChannel.Source.IsPlaying);
        Assert.True(_audio.bgmChannel.Source.Clip!.IsStreamed);
        Assert.Equal("other.wav", _audio.ambientChannel.Source.Clip?.Name);
        Assert.True(_audio.ambientChannel.IsFading);
        Assert.Equal(1, _audio.sfxChannel.Source.PlayingCount);
        Assert.Equal(1, _audio.voiceChannel.Source.PlayingCount);
    }

    [Fact]
    public void TimeZeroEventsFiredAgainPlayAnEffectOnceAndKeepTheMusicGoing()
    {
        var (timeline, _) = Enter(new PlayBGM { name = "music.wav", fadeTime = 2f }, new PlaySFX { name = "hit.wav" });
        // As the engine enters a state: its start event alone, then the first advance fires every time-0 event.
        timeline.Jump(null, false);
        Frames(timeline, 1);
        timeline.Jump(null, true);
        Assert.Equal(1, _audio.sfxChannel.Source.PlayingCount);
        Assert.Equal("music.wav", _audio.bgmChannel.Source.Clip?.Name);
        Assert.True(_audio.bgmChannel.IsFading);
        Frames(timeline, 20);
        Assert.Equal(1f, _audio.bgmChannel.Level);
        Assert.Equal(1f, _audio.bgmChannel.Source.Volume);
        Assert.Equal(21 * Dt, _audio.bgmChannel.Source.Time, 3);
    }

    [Fact]
    public void AnEffectWhoseEventFiresAfterItsClipWouldHaveEndedIsNotPlayedButCountsAsPlayed()
    {
        var late = new PlaySFX { name = "hit.wav" };
        var inTime = new PlayVoice { name = "line.wav", startTime = 2.5f };
        var (timeline, _) = Enter(late, inTime, new PlaySFX { name = "hit.wav", startTime = 3f });
        // The state is entered 3 s in: the effect at 0 is 3 s late for its 2 s clip, the voice at 2.5 only 0.5 s for 1 s.
        timeline.Update(3f);
        Assert.Equal(1, _audio.sfxChannel.Source.PlayingCount);
        Assert.Equal(1, _audio.voiceChannel.Source.PlayingCount);
        Assert.Contains(late, _audio.playedOnce);
    }

    [Fact]
    public void StopAllStopsItsSourceOncePerEntry()
    {
        var stop = new StopAllVoices();
        var (timeline, _) = Enter(stop, new PlaySFX { name = "hit.wav", startTime = 1f });
        var clip = AudioClip.Create("x", 1, 1000, new float[2000]);
        _audio.voiceChannel.Play(clip);
        _audio.sfxChannel.Play(clip);
        Frames(timeline, 1);
        Assert.Equal(0, _audio.voiceChannel.Source.PlayingCount);
        Assert.Equal(1, _audio.sfxChannel.Source.PlayingCount);
        Assert.Contains(stop, _audio.playedOnce);
        _audio.voiceChannel.Play(clip);
        timeline.Jump(null, true);
        Assert.Equal(1, _audio.voiceChannel.Source.PlayingCount);
    }

    [Fact]
    public void MusicThatDidNotLoadFadesTheChannelOutOverHalfItsFadeTime()
    {
        var (first, _) = Enter(new PlayBGM { name = "music.wav" });
        Frames(first, 1);
        var (second, _) = Enter(new PlayBGM { name = "missing.ogg", fadeTime = 1f });
        Frames(second, 1);
        Assert.True(_audio.bgmChannel.FadingOut);
        Frames(second, 4);
        Assert.Null(_audio.bgmChannel.Source.Clip);
    }

    [Fact]
    public void AStateWithoutMusicAtTimeZeroStopsTheMusicAtItsFirstUpdate()
    {
        var (first, _) = Enter(new PlayBGM { name = "music.wav" });
        Frames(first, 2);
        var (second, _) = Enter(new PlaySFX { name = "hit.wav", startTime = 1f });
        second.Update(Dt);
        Assert.True(_audio.bgmChannel.Source.IsPlaying);
        _audio.UpdateModule(second, Dt);
        Assert.False(_audio.bgmChannel.Source.IsPlaying);
        Assert.Equal("music.wav", _audio.bgmChannel.Source.Clip?.Name);
    }

    public static TheoryData<float, float> Volumes => new()
    {
        { 1f, 0f },
        { 0.5f, -6.0206f },
        { 0.25f, -12.0412f },
        { 0f, -897.0694f },
        { 1.5f, 0f },
        { -1f, -897.0694f },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void TheMainVolumeSetsTheMasterLevelInDecibelsAndTheVideoVolume(float volume, float decibels)
    {
        _audio.ApplySettings(new GameSettings { mainVolume = volume });
        Assert.True(_audio.Mixer.TryGetFloat(AudioMixer.MasterVolumeParameter, out var level));
        Assert.Equal(decibels, level, 3);
        Assert.Equal(volume, VideoPlayerFacade.MasterVolume);
    }

    [Fact]
    public void ResetStopsEverythingAtOnceAndForgetsWhatWasPlayed()
    {
        var (timeline, _) = Enter(
            new PlayBGM { name = "music.wav", fadeTime = 2f }, new PlayAmbient { name = "other.wav" },
            new PlaySFX { name = "hit.wav" }, new PlayVoice { name = "line.wav" });
        Frames(timeline, 2);
        _audio.Reset();
        Assert.Empty(_audio.playedOnce);
        Assert.All(_audio.Mixer.Sources, s => Assert.False(s.IsPlaying));
        Assert.Null(_audio.bgmChannel.Source.Clip);
        Assert.False(_audio.bgmChannel.IsFading);
    }

    [Fact]
    public void OwnSourcesLeaveTheMixerWithTheModule()
    {
        var mixer = _audio.Mixer;
        Assert.Equal(4, mixer.Sources.Count);
        _audio.EngineObject.Destroy();
        _runtime.Frame(Dt);
        Assert.Empty(mixer.Sources);
    }
}
