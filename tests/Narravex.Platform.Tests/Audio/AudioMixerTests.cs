using Narravex.Platform.Audio;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Raylib;
using Narravex.Platform.Timing;

namespace Narravex.Platform.Tests.Audio;

public class AudioMixerTests
{
    private static AudioClip Constant(float value, int frames, int rate = 1000, int channels = 1, string name = "c") =>
        AudioClip.Create(name, channels, rate, Enumerable.Repeat(value, frames * channels).ToArray());

    private static float[] Render(AudioMixer mixer, int frames)
    {
        var output = new float[frames * mixer.Channels];
        Assert.Equal(frames, mixer.Render(output));
        return output;
    }

    [Fact]
    public void OneShotsLayerOnTopOfEachOtherAndEndOnTheirOwn()
    {
        var mixer = new AudioMixer(1000, 1);
        var source = mixer.CreateSource();
        source.PlayOneShot(Constant(0.25f, 30));
        source.PlayOneShot(Constant(0.5f, 10), volumeScale: 0.5f);
        source.PlayOneShot(Constant(0.125f, 20));
        Assert.Equal(3, source.PlayingCount);

        var output = Render(mixer, 40);
        Assert.All(output[..10], s => Assert.Equal(0.625f, s, 6));
        Assert.All(output[10..20], s => Assert.Equal(0.375f, s, 6));
        Assert.All(output[20..30], s => Assert.Equal(0.25f, s, 6));
        Assert.All(output[30..], s => Assert.Equal(0f, s));
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void TheMainClipAndOneShotsShareTheSourceVolumeAndStopTogether()
    {
        var mixer = new AudioMixer(1000, 1);
        var source = mixer.CreateSource();
        source.Clip = Constant(0.5f, 5);
        source.Loop = true;
        source.Volume = 0.5f;
        source.Play();
        source.PlayOneShot(Constant(0.5f, 100));
        Assert.All(Render(mixer, 20), s => Assert.Equal(0.5f, s, 6));
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.All(Render(mixer, 5), s => Assert.Equal(0f, s));
    }

    public static TheoryData<float, float> Levels => new()
    {
        { 0f, 1f },
        { -6.0206f, 0.5f },
        { -20f, 0.1f },
        { 6.0206f, 2f },
        { -897.07f, 0f },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheMasterLevelInDecibelsScalesTheMix(float decibels, float gain)
    {
        var mixer = new AudioMixer(1000, 1);
        var source = mixer.CreateSource();
        source.PlayOneShot(Constant(0.25f, 10));
        Assert.True(mixer.SetFloat(AudioMixer.MasterVolumeParameter, decibels));
        Assert.True(mixer.TryGetFloat(AudioMixer.MasterVolumeParameter, out var read));
        Assert.Equal(decibels, read);
        Assert.All(Render(mixer, 5), s => Assert.Equal(0.25f * gain, s, 4));
    }

    [Fact]
    public void GroupLevelsMultiplyDownToTheMasterAndUnknownParametersAreRefused()
    {
        var mixer = new AudioMixer(1000, 1);
        var music = mixer.CreateGroup("Music");
        var quiet = mixer.CreateGroup("Quiet", music);
        mixer.ExposeVolume("MusicVolume", music);
        Assert.True(mixer.SetFloat("MusicVolume", -6.0206f));
        quiet.VolumeDecibels = -6.0206f;
        mixer.Master.VolumeDecibels = 6.0206f;
        Assert.False(mixer.SetFloat("Nothing", 0f));
        Assert.False(mixer.SetFloat("MusicVolume", float.NaN));
        Assert.Equal(music, mixer.FindGroup("Music"));
        var source = mixer.CreateSource(quiet);
        source.PlayOneShot(Constant(1f, 4));
        Assert.All(Render(mixer, 4), s => Assert.Equal(0.5f, s, 4));
        Assert.Throws<ArgumentException>(() => new AudioMixer().CreateSource(quiet));
    }

    [Fact]
    public void ChannelsAreSpreadAndFoldedToTheOutput()
    {
        var stereo = new AudioMixer(1000, 2);
        stereo.CreateSource().PlayOneShot(Constant(0.5f, 3));
        Assert.All(Render(stereo, 3), s => Assert.Equal(0.5f, s, 6));

        var mono = new AudioMixer(1000, 1);
        mono.CreateSource().PlayOneShot(AudioClip.Create("lr", 2, 1000, [0.2f, 0.6f, 0.2f, 0.6f]));
        Assert.All(Render(mono, 2), s => Assert.Equal(0.4f, s, 6));
    }

    [Fact]
    public void AClipAtAnotherRateIsResampledLinearly()
    {
        var mixer = new AudioMixer(2000, 1);
        var source = mixer.CreateSource();
        source.PlayOneShot(AudioClip.Create("ramp", 1, 1000, [0f, 0.2f, 0.4f, 0.6f]));
        var output = Render(mixer, 10);
        Assert.Equal(new[] { 0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.6f, 0f, 0f }, output.Select(s => MathF.Round(s, 5)));
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void ALoopRepeatsAndItsTimeWraps()
    {
        var mixer = new AudioMixer(1000, 1);
        var source = mixer.CreateSource();
        source.Clip = AudioClip.Create("loop", 1, 1000, [0.1f, 0.2f, 0.3f]);
        source.Loop = true;
        source.Play();
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.1f, 0.2f, 0.3f, 0.1f }, Render(mixer, 7));
        Assert.Equal(0.001f, source.Time, 5);
        source.Loop = false;
        Render(mixer, 2);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void WithoutMixingVoicesStillEndLoopAndKeepTime()
    {
        var mixer = new AudioMixer();
        var effects = mixer.CreateSource();
        effects.PlayOneShot(Constant(1f, 2000, rate: 1000));
        var music = mixer.CreateSource();
        music.Clip = Constant(1f, 3000, rate: 1000);
        music.Loop = true;
        music.Play();
        for (var i = 0; i < 19; i++)
            mixer.Update(0.1f, new NullAudioSink());
        Assert.True(effects.IsPlaying);
        mixer.Update(0.1f, new NullAudioSink());
        Assert.False(effects.IsPlaying);
        Assert.True(music.IsPlaying);
        Assert.Equal(2f, music.Time, 3);
        mixer.Advance(1.5f);
        Assert.Equal(0.5f, music.Time, 3);
    }

    [Fact]
    public void AStreamedClipPlaysTheSameSamplesAsTheWholeOneAcrossItsReadWindowAndASeek()
    {
        var samples = AudioFiles.Ramp(9000, 1);
        var wav = AudioFiles.Wav(1, 1000, samples, "float32");
        var output = new List<float[]>();
        foreach (var streaming in new[] { false, true })
        {
            var mixer = new AudioMixer(1000, 1);
            var source = mixer.CreateSource();
            source.Clip = AudioDecoders.Decode(wav, "w", streaming);
            source.Loop = true;
            source.Play();
            var first = Render(mixer, 5000);
            source.Time = 7.5f;
            output.Add([.. first, .. Render(mixer, 3000)]);
        }
        Assert.Equal(output[0], output[1]);
        Assert.Equal(samples[7500], output[1][5000]);
        Assert.Equal(samples[0], output[1][6500]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AStreamedClipShorterThanItsReportedLengthLoopsFromItsRealEndOrEnds(bool loop)
    {
        float[] real = [0.1f, 0.2f, 0.3f];
        var clip = AudioClip.CreateStreamed("short", 1, 1000, frames: 5, () => new ArraySampleStream(real, 1));
        var mixer = new AudioMixer(1000, 1);
        var source = mixer.CreateSource();
        source.Clip = clip;
        source.Loop = loop;
        source.Play();
        var output = Render(mixer, 7);
        Assert.Equal(loop ? [0.1f, 0.2f, 0.3f, 0.1f, 0.2f, 0.3f, 0.1f] : [0.1f, 0.2f, 0.3f, 0f, 0f, 0f, 0f], output);
        Assert.Equal(loop, source.IsPlaying);
    }

    [Fact]
    public void ADestroyedClipFallsSilentAndANewClipStopsTheMainVoice()
    {
        var mixer = new AudioMixer(1000, 1);
        var source = mixer.CreateSource();
        var clip = Constant(1f, 100);
        source.Clip = clip;
        source.Play();
        source.PlayOneShot(clip);
        clip.Destroy();
        Assert.All(Render(mixer, 4), s => Assert.Equal(0f, s));
        Assert.False(source.IsPlaying);

        source.Clip = Constant(1f, 100);
        source.Play();
        source.Clip = Constant(1f, 100, name: "other");
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void VolumesAreKeptWithinRange()
    {
        var source = new AudioMixer().CreateSource();
        source.Volume = 1.7f;
        Assert.Equal(1f, source.Volume);
        source.Volume = -0.2f;
        Assert.Equal(0f, source.Volume);
        source.Volume = float.NaN;
        Assert.Equal(0f, source.Volume);
    }

    private sealed class CapturingSink : IAudioSink
    {
        public readonly List<float> Samples = new();

        public bool WantsSamples => true;

        public void Advance(float deltaTime)
        {
        }

        public void Write(ReadOnlySpan<float> interleaved, int channels, int sampleRate) => Samples.AddRange(interleaved.ToArray());
    }

    [Fact]
    public void TheRuntimeMixerFeedsTheFrameTimeOfSamplesToASinkThatWantsThem()
    {
        var sink = new CapturingSink();
        using var runtime = new Runtime(new ManualClock(), audio: sink);
        var mixer = AudioMixer.For(runtime);
        Assert.Same(mixer, AudioMixer.For(runtime));
        mixer.CreateSource().PlayOneShot(Constant(0.5f, 44100, rate: 44100));
        for (var i = 0; i < 30; i++)
            runtime.Frame(1f / 30);
        // A second of frames of 1/30 s, stereo, with no frame lost to rounding.
        Assert.InRange(sink.Samples.Count, 2 * 44099, 2 * 44100);
        Assert.All(sink.Samples.Take(1000), s => Assert.Equal(0.5f, s));
    }

    [Fact]
    public void TheRuntimeMixerMovesVoicesOnWithTheNullSink()
    {
        using var runtime = new Runtime(new ManualClock());
        var source = AudioMixer.For(runtime).CreateSource();
        source.PlayOneShot(Constant(1f, 500, rate: 1000));
        for (var i = 0; i < 4; i++)
            runtime.Frame(0.1f);
        Assert.True(source.IsPlaying);
        runtime.Frame(0.1f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.5, ((NullAudioSink)runtime.Audio).Elapsed, 5);
    }

    [Fact]
    public void TheDeviceSinkFallsBackToSilenceWithOneWarningWhenNoDeviceOpens()
    {
        using var _ = Log.Capture(out var log);
        using var sink = new RaylibAudioSink(() => false);
        Assert.False(sink.IsDeviceOpen);
        Assert.False(((IAudioSink)sink).WantsSamples);
        ((IAudioSink)sink).Write(new float[64], 2, 44100);
        sink.Advance(0.25f);
        Assert.Equal(0.25, sink.Elapsed, 6);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);

        log.Clear();
        using var failing = new RaylibAudioSink(() => throw new InvalidOperationException("no backend"));
        Assert.False(failing.IsDeviceOpen);
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    public static TheoryData<string, string?, string?, bool, bool> SoundOutputs => new()
    {
        // why, the kernel's card list (null: none at all), PULSE_SERVER, whether a sound server socket exists, the answer
        { "a card", " 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n", null, false, true },
        { "the kernel says there is none", "--- no soundcards ---\n", null, false, false },
        { "no card list at all", null, null, false, false },
        { "an empty card list", "", null, false, false },
        { "no card but a named sound server", "--- no soundcards ---\n", "tcp:10.0.0.2", false, true },
        { "no card but a sound server listening", null, null, true, true },
    };

    [Theory]
    [MemberData(nameof(SoundOutputs))]
    public void TheDeviceIsOpenedOnlyWhenTheSystemReportsSomewhereForSoundToGo(string why, string? cards, string? pulseServer, bool socket, bool expected)
    {
        var folder = Directory.CreateTempSubdirectory("narravex-sound-").FullName;
        try
        {
            var cardsFile = Path.Combine(folder, "cards");
            if (cards is not null)
                File.WriteAllText(cardsFile, cards);
            if (socket)
            {
                Directory.CreateDirectory(Path.Combine(folder, "pulse"));
                File.WriteAllText(Path.Combine(folder, "pulse", "native"), "");
            }
            Assert.Equal(expected, RaylibAudioSink.HasSoundOutput(cardsFile, pulseServer, folder));
            Assert.NotNull(why);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheDeviceSinkOnThisMachineEitherOpensOrWarnsOnce()
    {
        using var _ = Log.Capture(out var log);
        using var sink = new RaylibAudioSink();
        if (!sink.IsDeviceOpen)
            Assert.Single(log.Lines, l => l.Level >= LogLevel.Warning);
        var mixer = new AudioMixer();
        mixer.CreateSource().PlayOneShot(Constant(0.1f, 4410, rate: 44100));
        for (var i = 0; i < 5; i++)
        {
            mixer.Update(1f / 30, sink);
            sink.Advance(1f / 30);
        }
        Assert.Equal(5f / 30, sink.Elapsed, 5);
    }
}
