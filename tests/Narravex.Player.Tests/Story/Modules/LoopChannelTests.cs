using Narravex.Platform;
using Narravex.Platform.Audio;
using Narravex.Platform.Objects;
using Narravex.Platform.Timing;
using Narravex.Player.Story.Modules;

namespace Narravex.Player.Tests.Story.Modules;

public class LoopChannelTests
{
    // A step that adds up exactly in binary, so fades end on the frame the arithmetic says.
    private const float Dt = 0.125f;

    private sealed class Host : Behaviour;

    private sealed class Harness : IDisposable
    {
        public readonly Runtime Runtime = new(new ManualClock());
        public readonly AudioMixer Mixer = new(1000, 1);
        public readonly AudioSource Source;
        public readonly LoopChannel Channel;

        public Harness()
        {
            Source = Mixer.CreateSource();
            Channel = new LoopChannel(new EngineObject("audio").AddComponent<Host>(), Source);
            Frame();
        }

        /// <summary>One frame: fades step, then the voices move on by the same time.</summary>
        public void Frame()
        {
            Runtime.Frame(Dt);
            Mixer.Advance(Dt);
        }

        /// <summary>(clip on the source, level, volume, playing) after each of <paramref name="frames"/> frames.</summary>
        public List<(string? Clip, float Level, float Volume, bool Playing)> Run(int frames)
        {
            var trace = new List<(string?, float, float, bool)>();
            for (var i = 0; i < frames; i++)
            {
                Frame();
                trace.Add((Source.Clip?.Name, Channel.Level, Source.Volume, Source.IsPlaying));
            }
            return trace;
        }

        public void Dispose() => Runtime.Dispose();
    }

    private static AudioClip Clip(string name, float seconds = 60) =>
        AudioClip.Create(name, 1, 1000, new float[(int)(seconds * 1000)]);

    [Fact]
    public void ANewClipWithFadeTwoFadesTheOldOutOverOneSecondAndTheNewInOverOne()
    {
        using var rig = new Harness();
        rig.Channel.Play(Clip("a"), 0f);
        rig.Channel.Play(Clip("b"), 2f);
        // The fade's first step runs when it starts.
        Assert.Equal(0.875f, rig.Channel.Level);
        var trace = rig.Run(17);

        // Eight frames of 1/8 s bring the old clip to 0; it stops on the next step, which starts the new one.
        var expected = new List<(string?, float, float, bool)>();
        for (var i = 1; i <= 7; i++)
        {
            var level = 0.875f - i * Dt;
            expected.Add(("a", level, level * level * level, true));
        }
        for (var i = 1; i <= 8; i++)
        {
            var level = i * Dt;
            expected.Add(("b", level, level * level * level, true));
        }
        expected.Add(("b", 1f, 1f, true));
        expected.Add(("b", 1f, 1f, true));
        Assert.Equal(expected, trace);
        Assert.Equal(0.125f, trace[2].Volume);
        Assert.False(rig.Channel.IsFading);
    }

    [Fact]
    public void AFadeBelowTheMinimumSwitchesAtOnceAtFullVolume()
    {
        using var rig = new Harness();
        rig.Channel.Play(Clip("a"), 2f);
        rig.Run(3);
        rig.Channel.Play(Clip("b"), 0.04f);
        Assert.Equal(("b", 1f, 1f), (rig.Source.Clip?.Name, rig.Channel.Level, rig.Source.Volume));
        Assert.True(rig.Source.IsPlaying);
        Assert.False(rig.Channel.IsFading);
        Assert.Equal(0f, rig.Source.Time);
    }

    [Fact]
    public void PlayingTheClipThatPlaysAtFullLevelChangesNothingAndDoesNotRestartIt()
    {
        using var rig = new Harness();
        var clip = Clip("a");
        rig.Channel.Play(clip, 0f);
        rig.Run(8);
        rig.Channel.Play(Clip("a"), 2f);
        Assert.Same(clip, rig.Source.Clip);
        Assert.Equal(1f, rig.Source.Time, 4);
        Assert.False(rig.Channel.IsFading);
        Assert.Equal(1f, rig.Source.Volume);
    }

    [Fact]
    public void PlayingTheSameClipDuringItsFadeOutTurnsItBackUpWhereItIs()
    {
        using var rig = new Harness();
        rig.Channel.Play(Clip("a"), 0f);
        rig.Run(4);
        rig.Channel.Reset(1f);
        rig.Run(3);
        Assert.Equal(0.5f, rig.Channel.Level);
        rig.Channel.Play(Clip("a"), 1f);
        var trace = rig.Run(4);
        Assert.Equal(new[] { 0.75f, 0.875f, 1f, 1f }, trace.Select(t => t.Level));
        Assert.Equal(1.375f, rig.Source.Time, 4);
    }

    [Fact]
    public void AClipOnASilentChannelStartsSilentAndFadesInOverHalfTheTime()
    {
        using var rig = new Harness();
        rig.Channel.Play(Clip("a"), 2f);
        Assert.Equal(Dt, rig.Channel.Level);
        var trace = rig.Run(8);
        Assert.Equal(new[] { 0.25f, 0.375f, 0.5f, 0.625f, 0.75f, 0.875f, 1f, 1f }, trace.Select(t => t.Level));
        Assert.All(trace, t => Assert.Equal(t.Level * t.Level * t.Level, t.Volume));
    }

    [Fact]
    public void StopWithNoFadeStopsAtOnceAndClearsTheClipWhileAFadedStopRunsToItsEnd()
    {
        using var rig = new Harness();
        rig.Channel.Play(Clip("a"), 0f);
        rig.Channel.Reset(0f);
        Assert.Null(rig.Source.Clip);
        Assert.False(rig.Channel.Playing);

        rig.Channel.Play(Clip("a"), 0f);
        rig.Channel.Reset(0.5f);
        Assert.True(rig.Channel.FadingOut);
        var trace = rig.Run(4);
        Assert.Equal(new[] { 0.5f, 0.25f, 0f, 0f }, trace.Select(t => t.Level));
        Assert.Equal(("a", true), (trace[2].Clip, trace[2].Playing));
        Assert.Equal((null, false), (trace[3].Clip, trace[3].Playing));
    }

    [Fact]
    public void NoClipFadesTheChannelOutOverHalfItsFadeTime()
    {
        using var rig = new Harness();
        rig.Channel.Play(Clip("a"), 0f);
        rig.Channel.Play(null, 1f);
        Assert.True(rig.Channel.FadingOut);
        var trace = rig.Run(5);
        Assert.Equal(new[] { 0.5f, 0.25f, 0f, 0f, 0f }, trace.Select(t => t.Level));
        Assert.Null(rig.Source.Clip);
    }

    [Fact]
    public void AtAStateStartSteadyMusicStopsAtTheNextUpdateUnlessPlayedAgain()
    {
        using var rig = new Harness();
        var clip = Clip("a");
        rig.Channel.Play(clip, 0f);
        rig.Run(4);
        rig.Channel.Begin();
        Assert.True(rig.Channel.StopPending);
        // Music repeated at time 0 of the new state clears the pending stop.
        rig.Channel.Play(clip, 0f);
        rig.Channel.Update(Dt);
        Assert.True(rig.Source.IsPlaying);

        rig.Channel.Begin();
        rig.Channel.Update(Dt);
        Assert.False(rig.Source.IsPlaying);
        Assert.Same(clip, rig.Source.Clip);
        Assert.Equal(1f, rig.Channel.Level);
        rig.Run(2);
        // The same clip later in the state starts again from the beginning, at full volume, without a fade.
        rig.Channel.Play(clip, 2f);
        Assert.True(rig.Source.IsPlaying);
        Assert.Equal(0f, rig.Source.Time);
        Assert.False(rig.Channel.IsFading);
        Assert.Equal(1f, rig.Source.Volume);
    }

    [Fact]
    public void AFadeOutAtAStateStartRunsToItsEnd()
    {
        using var rig = new Harness();
        rig.Channel.Play(Clip("a"), 0f);
        rig.Channel.Reset(0.5f);
        rig.Channel.Begin();
        Assert.True(rig.Channel.IsFading);
        Assert.False(rig.Channel.StopPending);
        rig.Run(4);
        Assert.Null(rig.Source.Clip);
    }

    public static TheoryData<int, string, int> Cuts => new()
    {
        // Frames after the cross-fade began, the clip expected after the cut, and its playing position in frames of 1/8 s.
        { 3, "b", 0 },
        { 11, "b", 4 },
        { 20, "b", 13 },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void ACrossFadeCutByAStateStartCompletesItsSwitchAtFullLevel(int framesBeforeCut, string clip, int positionFrames)
    {
        using var rig = new Harness();
        rig.Channel.Play(Clip("a"), 0f);
        rig.Channel.Play(Clip("b"), 2f);
        rig.Run(framesBeforeCut);
        rig.Channel.EnterState();
        rig.Channel.Begin();
        Assert.Equal((clip, 1f, 1f), (rig.Source.Clip?.Name, rig.Channel.Level, rig.Source.Volume));
        Assert.True(rig.Source.IsPlaying);
        Assert.False(rig.Channel.IsFading);
        Assert.False(rig.Channel.StopPending);
        Assert.Equal(positionFrames * Dt, rig.Source.Time, 4);
        // The channel plays on into the new state, also past the start event's repeat: nothing stops it at the next update.
        rig.Channel.Begin();
        Assert.False(rig.Channel.StopPending);
        rig.Channel.Update(Dt);
        var after = rig.Run(3);
        Assert.All(after, t => Assert.Equal((clip, 1f, true), (t.Clip, t.Level, t.Playing)));
    }

    [Fact]
    public void AFadeInCutByAStateStartGoesToFullLevel()
    {
        using var rig = new Harness();
        rig.Channel.Play(Clip("a"), 2f);
        rig.Run(2);
        rig.Channel.EnterState();
        rig.Channel.Begin();
        Assert.Equal((1f, 1f), (rig.Channel.Level, rig.Source.Volume));
        rig.Channel.Update(Dt);
        Assert.True(rig.Source.IsPlaying);

        // In the next state the music is steady again: not repeated, it stops.
        rig.Channel.EnterState();
        rig.Channel.Begin();
        rig.Channel.Update(Dt);
        Assert.False(rig.Source.IsPlaying);
    }

    [Fact]
    public void AFadeOfTheStateItselfCutByItsStartEventFiringAgainStaysWhereItIsUntilPlayedAgain()
    {
        using var rig = new Harness();
        rig.Channel.Play(Clip("a"), 2f);
        rig.Run(2);
        rig.Channel.Begin();
        Assert.Equal(0.375f, rig.Channel.Level);
        Assert.False(rig.Channel.IsFading);
        rig.Run(2);
        Assert.Equal(0.375f, rig.Channel.Level);
        rig.Channel.Play(Clip("a"), 2f);
        Assert.Equal(0.4375f, rig.Channel.Level);
        Assert.True(rig.Channel.IsFading);
    }

    [Fact]
    public void ALevelThatOvershootsIsKeptWithinRange()
    {
        using var rig = new Harness();
        rig.Channel.Play(Clip("a"), 0.6f);
        var trace = rig.Run(3);
        Assert.All(trace, t => Assert.InRange(t.Level, 0f, 1f));
        Assert.Equal(1f, trace[^1].Volume);
    }

    [Fact]
    public void AFadeOfNoNumberCountsAsNoFade()
    {
        using var rig = new Harness();
        rig.Channel.Play(Clip("a"), float.NaN);
        Assert.Equal((1f, 1f), (rig.Channel.Level, rig.Source.Volume));
        rig.Channel.Reset(float.NaN);
        Assert.Null(rig.Source.Clip);
    }
}
