using System.Globalization;
using Narravex.Platform.Diagnostics;
using Narravex.Player.Story.Timing;

namespace Narravex.Player.Tests.Story.Timing;

public class TimelineTests
{
    private readonly Timeline _timeline = new();
    private readonly List<string> _fired = new();

    private Action<float> Record(string name) =>
        value => _fired.Add($"{name}:{value.ToString("0.###", CultureInfo.InvariantCulture)}");

    private void Event(string label, float seconds) => _timeline.AddEvent(label, seconds, Record(label));

    private string[] TakeFired()
    {
        var result = _fired.ToArray();
        _fired.Clear();
        return result;
    }

    [Theory]
    [InlineData(1.0f, 999)]
    [InlineData(0.5f, 499)]
    [InlineData(2.0f, 1999)]
    [InlineData(0.1f, 99)]
    [InlineData(0.001f, 1)]
    [InlineData(0.0009f, 0)]
    [InlineData(0.2505f, 250)]
    [InlineData(0f, 0)]
    [InlineData(-0.5f, -499)]
    public void SecondsBecomeTruncatedSinglePrecisionMilliseconds(float seconds, int ms)
    {
        Assert.Equal(ms, Timeline.ToMilliseconds(seconds));
    }

    [Fact]
    public void EntriesAtEqualTimesFireInTheOrderAdded()
    {
        Event("a", 0.5005f);
        _timeline.AddLerp("lerp", 0.5005f, 1f, Record("lerp"));
        Event("b", 0.5005f);
        Event("early", 0.2005f);

        _timeline.Update(0.6005f);

        Assert.Equal(["early:0.4", "a:0.1", "lerp:0.1", "b:0.1"], TakeFired());
    }

    [Fact]
    public void EventsBeforeTheLastSegmentAreDroppedButLerpsAreKept()
    {
        Event("first", 1.0005f);
        _timeline.AddSegment();
        Event("dropped", 0.5005f);
        _timeline.AddLerp("kept", 0.5005f, 1f, Record("kept"));
        Event("second", 1.2005f);

        Assert.False(_timeline.HasEvent("dropped"));
        Assert.True(_timeline.HasEvent("kept"));
        Assert.Equal(2, _timeline.SegmentCount);

        _timeline.Update(5f);
        Assert.Equal(["first:0"], TakeFired());
        _timeline.Jump("second", isPlaying: true);
        Assert.Equal(["kept:0.7", "second:0"], TakeFired());
        Assert.Equal(1.499f, _timeline.Duration, 5);
        _timeline.Update(1f);
        Assert.Equal(["kept:0.999"], TakeFired());
    }

    [Fact]
    public void LerpReportsProgressAndEndsAtItsOwnLastMillisecond()
    {
        _timeline.AddLerp("l", 0f, 1f, Record("l"));
        Event("after", 2f);

        _timeline.Update(0f);
        _timeline.Update(0.2505f);
        _timeline.Update(0.2505f);
        _timeline.Update(0.4985f);
        Assert.Equal(998, _timeline.Time);
        _timeline.Update(0.0005f);
        Assert.Equal(998, _timeline.Time);
        _timeline.Update(0.0015f);
        Assert.Equal(999, _timeline.Time);
        _timeline.Update(0.5f);
        _timeline.Update(0.5f);

        Assert.Equal(["l:0", "l:0.25", "l:0.5", "l:0.998", "l:0.998", "l:0.999", "l:1"], TakeFired());
    }

    [Fact]
    public void EasedLerpReportsTheCurveOfItsProgress()
    {
        _timeline.AddLerp("l", 0f, 1f, EaseType.EaseInQuad, Record("l"));
        _timeline.Update(0f);
        _timeline.Update(0.5005f);
        Assert.Equal(["l:0", "l:0.25"], TakeFired());
    }

    [Theory]
    [InlineData(0.0005f)]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void LerpShorterThanAMillisecondActsAsAnEventReportingOne(float duration)
    {
        _timeline.AddLerp("short", 0.3005f, duration, EaseType.EaseInBack, Record("short"));
        Event("end", 1f);
        _timeline.Update(0.2f);
        Assert.Empty(TakeFired());
        _timeline.Update(0.2f);
        Assert.Equal(["short:1"], TakeFired());
        _timeline.Update(0.2f);
        Assert.Empty(TakeFired());
        Assert.Equal(0, _timeline.Time % 1);
    }

    [Fact]
    public void OrderedLerpsAreReappliedAfterTheOthersByAscendingOrder()
    {
        _timeline.AddLerp("o17", 0f, 1f, Record("o17"), order: 17);
        _timeline.AddLerp("o1", 0f, 1f, Record("o1"), order: 1);
        _timeline.AddLerp("o0", 0f, 1f, Record("o0"));
        _timeline.AddLerp("o16", 0f, 1f, Record("o16"), order: 16);
        Event("e", 0.2005f);

        _timeline.Update(0.5005f);

        Assert.Equal(
            ["o17:0.5", "o1:0.5", "o0:0.5", "o16:0.5", "e:0.3", "o1:0.5", "o16:0.5", "o17:0.5"],
            TakeFired());
    }

    [Fact]
    public void UpdateStartsBeforeZeroAndRestsAtTheSegmentEnd()
    {
        Event("zero", 0f);
        Event("one", 1f);
        _timeline.AddSegment();
        Event("next", 1.5f);

        Assert.True(_timeline.PendingStart);
        _timeline.Update(100f);
        Assert.Equal(["zero:0.999", "one:0"], TakeFired());
        Assert.Equal(999, _timeline.Time);
        Assert.False(_timeline.PendingStart);

        _timeline.Update(100f);
        _timeline.Update(0.016f);
        Assert.Empty(TakeFired());
        Assert.Equal(999, _timeline.Time);
        Assert.Equal(0f, _timeline.GetRemainingTime());
    }

    [Fact]
    public void FrameTimesAreTruncatedToWholeMilliseconds()
    {
        Event("end", 10.0005f);
        _timeline.Update(0f);
        for (int i = 0; i < 10; i++)
            _timeline.Update(0.0166f);
        Assert.Equal(160, _timeline.Time);
        Assert.Equal(9.84f, _timeline.GetRemainingTime(), 4);
    }

    [Fact]
    public void FastForwardFiresTheRestOfTheSegmentAndSaysWhetherTimeMoved()
    {
        Event("zero", 0f);
        Event("late", 2f);
        _timeline.AddSegment();
        Event("next", 3f);

        Assert.True(_timeline.FastForward());
        Assert.Equal(["zero:1.999", "late:0"], TakeFired());
        Assert.Equal(1999, _timeline.Time);
        Assert.False(_timeline.FastForward());
        Assert.Empty(TakeFired());
        Assert.Equal(1.999f, _timeline.Duration, 5);
    }

    [Fact]
    public void FastForwardOfAnEmptyTimelineAtZeroReportsNoProgress()
    {
        Assert.False(_timeline.FastForward());
        Assert.False(_timeline.PendingStart);
    }

    [Fact]
    public void RemainingTimeTreatsTheVeryStartAsZero()
    {
        Event("end", 2f);
        Assert.Equal(1.999f, _timeline.GetRemainingTime(), 5);
        _timeline.Update(0.5f);
        Assert.Equal(1.5f, _timeline.GetRemainingTime(), 5);
    }

    [Fact]
    public void ClearReturnsToOneEmptySegment()
    {
        Event("a", 1f);
        _timeline.AddSegment();
        _timeline.Update(3f);

        _timeline.Clear();

        Assert.Equal(1, _timeline.SegmentCount);
        Assert.Equal(0, _timeline.Time);
        Assert.True(_timeline.PendingStart);
        Assert.False(_timeline.HasEvent("a"));
        Assert.Equal(0f, _timeline.Duration);
    }

    [Fact]
    public void CallbackExceptionsAreLoggedAndTheAdvanceGoesOn()
    {
        _timeline.AddEvent("bad", 0.1005f, _ => throw new InvalidOperationException("boom"));
        Event("good", 0.1005f);
        Event("end", 1f);

        using (Log.Capture(out var log))
        {
            _timeline.Update(0.2005f);
            Assert.Contains("boom", log.Text);
        }
        Assert.Equal(["good:0.1"], TakeFired());
        Assert.Equal(200, _timeline.Time);
    }

    [Fact]
    public void JumpInTheCurrentSegmentWhilePlayingFiresNothingAndKeepsTime()
    {
        Event("a", 0.5005f);
        Event("label", 1.0005f);
        Event("end", 2.0005f);
        _timeline.Update(0.2005f);

        _timeline.Jump("label", isPlaying: true);

        Assert.Empty(TakeFired());
        Assert.Equal(200, _timeline.Time);
        _timeline.Update(1f);
        Assert.Equal(["a:0.699", "label:0.199"], TakeFired());
    }

    [Fact]
    public void JumpForwardCatchesUpEverySkippedEntryOnceAtTheLabelTime()
    {
        Event("s0", 0.5005f);
        _timeline.AddSegment();
        Event("s1", 1.0005f);
        _timeline.AddLerp("lerp1", 0.8005f, 8f, Record("lerp1"));
        Event("s1end", 2.0005f);
        _timeline.AddSegment();
        _timeline.AddLerp("lerp2", 9.0005f, 10f, Record("lerp2"));
        Event("before", 10.0005f);
        Event("label", 10.5005f);
        Event("sameTime", 10.5005f);
        Event("later", 12.0005f);
        _timeline.Update(0.2005f);
        TakeFired();

        _timeline.Jump("label", isPlaying: true);

        Assert.Equal(["s0:0", "lerp1:1", "s1:9.5", "s1end:8.5", "lerp2:0.15", "before:0.5", "label:0", "sameTime:0"], TakeFired());
        Assert.Equal(2, _timeline.SegmentIndex);
        Assert.Equal(10500, _timeline.Time);
        _timeline.Update(10f);
        Assert.Equal(["lerp2:1", "later:6.999"], TakeFired());
    }

    [Fact]
    public void JumpNotPlayingVisitsTheLabelSegmentOnlyUpToTheLabel()
    {
        Event("s0", 0.5005f);
        _timeline.AddSegment();
        Event("label", 1.0005f);
        Event("sameTime", 1.0005f);

        _timeline.Jump("label", isPlaying: false);

        Assert.Equal(["s0:0", "label:0"], TakeFired());
        Assert.False(_timeline.PendingStart);
        Assert.Equal(1, _timeline.SegmentIndex);
    }

    [Fact]
    public void JumpBackwardStartsOverFromTheFirstSegment()
    {
        Event("zero", 0f);
        Event("label", 0.5f);
        Event("s0end", 1f);
        _timeline.AddSegment();
        Event("s1", 2f);
        _timeline.FastForward();
        _timeline.Jump("s1", isPlaying: true);
        Assert.Equal(1, _timeline.SegmentIndex);
        TakeFired();

        _timeline.Jump("label", isPlaying: true);

        Assert.Equal(["zero:0.499", "label:0"], TakeFired());
        Assert.Equal(0, _timeline.SegmentIndex);
        Assert.Equal(499, _timeline.Time);
        _timeline.Update(1f);
        Assert.Equal(["s0end:0"], TakeFired());
    }

    [Fact]
    public void JumpToAnUnknownLabelChangesNothing()
    {
        Event("a", 1f);
        _timeline.Update(0.3005f);

        _timeline.Jump("missing", isPlaying: true);

        Assert.Empty(TakeFired());
        Assert.Equal(300, _timeline.Time);
        Assert.False(_timeline.IsJumping);
    }

    [Theory]
    [InlineData(true, new[] { "first:0", "second:0" })]
    [InlineData(false, new[] { "first:0" })]
    public void JumpWithoutLabelReturnsToTheFirstSegment(bool isPlaying, string[] expected)
    {
        Event("first", 0f);
        Event("second", 0f);
        Event("later", 0.5f);
        _timeline.AddSegment();
        Event("s1", 1f);
        _timeline.FastForward();
        _timeline.Jump("s1", isPlaying: true);
        TakeFired();

        _timeline.Jump(null, isPlaying);

        Assert.Equal(expected, TakeFired());
        Assert.Equal(0, _timeline.SegmentIndex);
        Assert.Equal(999, _timeline.Time);
    }

    [Fact]
    public void JumpRequestedDuringAJumpRunsAfterItAndARequestForTheSameLabelIsDropped()
    {
        _timeline.AddSegment();
        _timeline.AddEvent("A", 1f, v =>
        {
            Record("A")(v);
            _timeline.Jump("A", isPlaying: true);
            Assert.True(_timeline.IsJumping);
        });
        _timeline.AddSegment();
        _timeline.AddEvent("trigger", 1.5f, v =>
        {
            Record("trigger")(v);
            _timeline.Jump("B", isPlaying: true);
        });
        _timeline.AddSegment();
        Event("B", 2f);

        _timeline.Jump("A", isPlaying: true);
        Assert.Equal(["A:0"], TakeFired());
        Assert.Equal(1, _timeline.SegmentIndex);

        _timeline.Jump("trigger", isPlaying: true);
        Assert.Equal(["trigger:0", "B:0"], TakeFired());
        Assert.Equal(3, _timeline.SegmentIndex);
        Assert.False(_timeline.IsJumping);
    }

    [Fact]
    public void JumpFromACallbackDuringAnAdvanceRunsInsideItAndTheAdvanceKeepsItsEndPoint()
    {
        _timeline.AddEvent("jumper", 0.1005f, v =>
        {
            Record("jumper")(v);
            _timeline.Jump("target", isPlaying: true);
        });
        Event("sameSegment", 0.1505f);
        _timeline.AddSegment();
        Event("target", 1.0005f);

        _timeline.Update(0.2005f);

        // The jump's own advance of the old segment starts again from before 0, so it fires the jumper once
        // more; that second request reaches only the queue and is dropped as the same label. The outer advance
        // then finishes its own list and keeps its own end point.
        Assert.Equal(["jumper:0.05", "jumper:0.05", "sameSegment:0", "target:0", "sameSegment:0"], TakeFired());
        Assert.Equal(1, _timeline.SegmentIndex);
        Assert.Equal(150, _timeline.Time);
    }

    [Fact]
    public void FailureDuringAJumpEndsItAndLeavesTheTimelineUsable()
    {
        _timeline.AddSegment();
        _timeline.AddEvent("wipe", 1f, _ =>
        {
            _timeline.Jump("queued", isPlaying: true);
            _timeline.Clear();
        });
        _timeline.AddSegment();
        Event("label", 2f);

        using (Log.Capture(out var log))
        {
            _timeline.Jump("label", isPlaying: true);
            Assert.Contains("label", log.Text);
        }

        Assert.False(_timeline.IsJumping);
        Event("fresh", 0.5f);
        _timeline.Jump("fresh", isPlaying: false);
        Assert.Equal(["fresh:0"], TakeFired());
    }

    [Fact]
    public void UpdateAllocatesNothingPerFrame()
    {
        var sink = new float[1];
        Action<float> callback = v => sink[0] += v;
        for (int i = 0; i < 600; i++)
        {
            _timeline.AddEvent(null, i * 0.1f, callback);
            _timeline.AddLerp(null, i * 0.1f, 2f, (EaseType)(i % 23), callback, order: i % 3);
        }
        // Long enough for the scratch lists to reach the size the steady state needs.
        for (int i = 0; i < 300; i++)
            _timeline.Update(0.016f);

        long allocated = AllocationMeter.Least(() =>
        {
            for (int i = 0; i < 600; i++)
                _timeline.Update(0.016f);
        });

        Assert.True(_timeline.Time > 50_000);
        Assert.True(sink[0] > 0f);
        Assert.Equal(0, allocated);
    }
}
