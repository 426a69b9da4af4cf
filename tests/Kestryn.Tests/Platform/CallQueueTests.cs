using Kestryn.Platform;

namespace Kestryn.Tests.Platform;

/// <summary>The call queue on a clock of its own (as a scene-free test world drives it) against a scene's.</summary>
public class CallQueueTests
{
    sealed class Counter : Component
    {
        public Func<int> Frame = () => 0;
        public readonly List<int> Runs = new();
        public void pingInvoke() => Runs.Add(Frame());
    }

    sealed class OutsideClock : ICallClock
    {
        public double GameTimeAsDouble { get; set; }
        public int FrameCount { get; set; }

        /// <summary>One 60 Hz frame, with the frame duration a runtime's clock adds (a float).</summary>
        public void Advance(float scale = 1f)
        {
            FrameCount++;
            GameTimeAsDouble += (1f / 60f) * scale;
        }
    }

    /// <summary>The frames, counted from the one that asked, in which a schedule's calls run in a scene.</summary>
    static List<int> InAScene(Action<Counter> schedule, int frames, float scale = 1f)
    {
        Counter? c = null;
        var w = new TestWorld(s => c = s.CreateNode("n").AddComponent<Counter>());
        w.Frame();
        int start = w.Time.FrameCount;
        c!.Frame = () => w.Time.FrameCount - start;
        w.Time.TimeScale = scale;
        schedule(c);
        w.Frame(frames);
        return c.Runs;
    }

    /// <summary>The same on a queue whose clock is advanced from outside, with no scene at all.</summary>
    static List<int> OnAnOutsideClock(Action<CallQueue, Counter> schedule, int frames, float scale = 1f)
    {
        var clock = new OutsideClock();
        var queue = new CallQueue(clock, static (target, call) => call(target), message => throw new InvalidOperationException(message));
        var c = new Counter();
        clock.Advance();
        int start = clock.FrameCount;
        c.Frame = () => clock.FrameCount - start;
        schedule(queue, c);
        for (int i = 0; i < frames; i++)
        {
            clock.Advance(scale);
            queue.RunDue();
        }
        return c.Runs;
    }

    [Theory]
    [InlineData(0.05f, 0.07f, 1f)]      // a rate that is no whole number of frames
    [InlineData(0f, 0.01f, 1f)]         // the turn-switch fade's tick: shorter than a frame
    [InlineData(0.3f, 0.25f, 1f)]
    [InlineData(0f, 0.5f, 0f)]          // time stopped: only the first, undelayed, call runs
    public void RepeatsRunInTheSameFramesAsInASceneAndKeepTheirRhythm(float delay, float rate, float scale)
    {
        const int frames = 120;
        var scene = InAScene(c => c.InvokeRepeating(nameof(Counter.pingInvoke), delay, rate), frames, scale);
        var outside = OnAnOutsideClock((q, c) => q.Add(c, nameof(Counter.pingInvoke), delay, rate), frames, scale);
        Assert.Equal(scene, outside);
        if (scale == 0f) { Assert.Equal(new[] { 1 }, outside); return; }
        // Each due time is the last one plus the rate: over two seconds the count is the schedule's own,
        // not one per rounded-up interval.
        int expected = (int)MathF.Floor((2f - delay) / rate) + 1;
        Assert.InRange(outside.Count, Math.Min(expected, frames) - 1, Math.Min(expected, frames));
    }

    [Fact]
    public void CallsAskedForWhileTheQueueRunsWaitForALaterFrameAndCancelledOnesDoNotRun()
    {
        var clock = new OutsideClock();
        var queue = new CallQueue(clock, static (target, call) => call(target), _ => { });
        var c = new Counter();
        c.Frame = () => clock.FrameCount;
        clock.Advance();
        queue.Add(c, nameof(Counter.pingInvoke), 0f, -1f);
        queue.Add(c, nameof(Counter.pingInvoke), 1f, -1f);
        queue.RunDue();                                   // the frame that asked: nothing yet
        Assert.Empty(c.Runs);
        Assert.True(queue.IsPending(c, nameof(Counter.pingInvoke)));
        clock.Advance();
        queue.RunDue();
        Assert.Equal(new[] { 2 }, c.Runs);
        queue.Cancel(c, nameof(Counter.pingInvoke));
        for (int i = 0; i < 120; i++) { clock.Advance(); queue.RunDue(); }
        Assert.Equal(new[] { 2 }, c.Runs);
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void AnUnknownNameIsReportedAndNothingIsQueued()
    {
        var said = new List<string>();
        var queue = new CallQueue(new OutsideClock(), static (target, call) => call(target), said.Add);
        queue.Add(new Counter(), "noSuchMethod", 0f, -1f);
        Assert.Equal(0, queue.Count);
        Assert.Contains(said, s => s.Contains("noSuchMethod"));
    }
}
