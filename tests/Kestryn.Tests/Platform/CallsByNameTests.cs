/*
 * Tests calls by method name on a component: asking, repeating, querying and cancelling. Make
 * supplies a world and a Target; a test asks for calls, steps the world with Frame and reads what
 * the Target recorded. At time scale 1 a frame adds 1/60 s of game time, which is how the frame
 * counts relate to the delays.
 */
using Kestryn.Platform;

namespace Kestryn.Tests.Platform;

public class CallsByNameTests
{
    sealed class Target : Component
    {
        public List<int> Frames = new();
        public int Ticks;
        /// <summary>
        /// Stores the frame number, so a test can check when a call ran as well as how often.
        /// </summary>
        public void pingInvoke() => Frames.Add(Time.FrameCount);
        public void tick() => Ticks++;
        void privateOne() => Ticks += 100;
        public void withArgument(int x) => Ticks += x;
    }

    static (TestWorld world, Target target) Make()
    {
        Target? t = null;
        var w = new TestWorld(s => t = s.CreateNode("n").AddComponent<Target>());
        w.Frame();
        return (w, t!);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void CallWithoutDelayRunsInTheNextFrameWhateverTheTimeScale(float scale)
    {
        var (w, t) = Make();
        w.Time.TimeScale = scale;
        int asked = w.Time.FrameCount;
        t.Invoke("pingInvoke", 0f);
        Assert.True(t.IsInvoking("pingInvoke"));
        Assert.Empty(t.Frames);
        w.Frame();
        Assert.Equal(new[] { asked + 1 }, t.Frames);
        Assert.False(t.IsInvoking());
    }

    [Fact]
    public void DelayedCallWaitsForGameTimeAndNeverRunsWhileStopped()
    {
        var (w, t) = Make();
        w.Time.TimeScale = 0f;
        t.Invoke("pingInvoke", 0.5f);
        w.Frame(120);
        Assert.Empty(t.Frames);
        Assert.True(t.IsInvoking("pingInvoke"));
        w.Time.TimeScale = 1f;
        // 0.5 s is 30 frames. After 29 the call is not yet due, and after 31 it is, which leaves a
        // frame of slack for rounding. The 120 stopped frames count for nothing.
        w.Frame(29);
        Assert.Empty(t.Frames);
        w.Frame(2);
        Assert.Single(t.Frames);
    }

    [Fact]
    public void CallAskedDuringADelayedCallRunsNoEarlierThanTheNextFrame()
    {
        var (w, t) = Make();
        var chain = t.Node.AddComponent<Chain>();
        w.Frame();
        chain.Invoke("first", 0f);
        w.Frame();
        Assert.Equal(new[] { "first" }, chain.Trace);
        w.Frame();
        Assert.Equal(new[] { "first", "second" }, chain.Trace);
    }

    sealed class Chain : Component
    {
        public List<string> Trace = new();
        /// <summary>
        /// Asks for the second call while the queue is running this one. Even with delay 0 it must
        /// wait a frame, so a method that keeps asking for itself cannot hold up a frame forever.
        /// </summary>
        public void first() { Trace.Add("first"); Invoke("second", 0f); }
        public void second() => Trace.Add("second");
    }

    [Fact]
    public void RepeatingCallKeepsItsRateUntilCancelledByName()
    {
        var (w, t) = Make();
        t.InvokeRepeating("tick", 0.1f, 0.25f);
        w.Frame(6); // 0.1 s: first call
        Assert.Equal(1, t.Ticks);
        w.Frame(60); // about 1.1 s in: 0.1, 0.35, 0.6, 0.85, 1.1
        // 6 + 60 frames is 1.1 s, exactly when the fifth call falls due, so rounding decides
        // whether it has run.
        Assert.InRange(t.Ticks, 4, 5);
        int before = t.Ticks;
        t.CancelInvoke("tick");
        w.Frame(60);
        Assert.Equal(before, t.Ticks);
        Assert.False(t.IsInvoking("tick"));
    }

    [Fact]
    public void CancelInvokeWithoutNameCancelsEveryCallOfThatComponentOnly()
    {
        var (w, t) = Make();
        // Sits on the same node and waits for a method of the same name, so only the component
        // tells its call from those being cancelled.
        var other = t.Node.AddComponent<Target>();
        t.Invoke("pingInvoke", 0.2f);
        t.InvokeRepeating("tick", 0f, 0.1f);
        other.Invoke("pingInvoke", 0.2f);
        t.CancelInvoke();
        Assert.False(t.IsInvoking());
        Assert.True(other.IsInvoking("pingInvoke"));
        w.Frame(30);
        Assert.Empty(t.Frames);
        Assert.Equal(0, t.Ticks);
        Assert.Single(other.Frames);
    }

    [Fact]
    public void PrivateMethodsCanBeCalledByName()
    {
        var (w, t) = Make();
        t.Invoke("privateOne", 0f);
        w.Frame();
        Assert.Equal(100, t.Ticks);
    }

    /// <summary>
    /// The second name does exist but takes an argument; it is refused like an unknown one, when
    /// asked and not when due.
    /// </summary>
    [Theory]
    [InlineData("noSuchMethod")]
    [InlineData("withArgument")]
    public void UnknownOrUncallableNameDoesNothingAndIsLogged(string name)
    {
        var (w, t) = Make();
        t.Invoke(name, 0f);
        Assert.False(t.IsInvoking());
        w.Frame();
        Assert.Equal(0, t.Ticks);
        Assert.True(w.Log.Contains(name));
    }

    [Fact]
    public void DestroyedComponentsCallsAreDropped()
    {
        var (w, t) = Make();
        t.Invoke("pingInvoke", 0.1f);
        w.Scene.Destroy(t.Node);
        // 20 frames go well past the 0.1 s delay, so the call would have run had it been kept.
        w.Frame(20);
        Assert.Empty(t.Frames);
    }

    [Fact]
    public void CallsContinueWhileTheNodeIsInactive()
    {
        var (w, t) = Make();
        t.Invoke("pingInvoke", 0f);
        // Unlike coroutines, which stop when their node is deactivated, a queued call still runs.
        t.Node.SetActive(false);
        w.Frame();
        Assert.Single(t.Frames);
    }
}
