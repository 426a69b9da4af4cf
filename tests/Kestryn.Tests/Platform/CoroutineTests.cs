/*
 * Tests when coroutines resume, how they nest and what stops them. Runner holds the routines and
 * writes a trace, mostly with frame numbers; the tests start a routine, step the world and compare
 * the trace.
 */
using System.Collections;
using Kestryn.Platform;

namespace Kestryn.Tests.Platform;

public class CoroutineTests
{
    sealed class Runner : Component
    {
        public List<string> Trace = new();
        public bool Flag;

        /// <summary>
        /// Goes through the kinds of wait one after another, with a trace entry after each, so the
        /// length of the trace tells which wait it is held at.
        /// </summary>
        public IEnumerator Steps()
        {
            Trace.Add($"start {Time.FrameCount}");
            yield return null;
            Trace.Add($"next {Time.FrameCount}");
            yield return WaitForEndOfFrame.Instance;
            Trace.Add($"end {Time.FrameCount}");
            yield return new WaitForSeconds(0.5f);
            Trace.Add($"seconds {Time.FrameCount}");
            yield return new WaitUntil(() => Flag);
            Trace.Add($"until {Time.FrameCount}");
        }

        public IEnumerator Realtime()
        {
            yield return new WaitForSecondsRealtime(0.25f);
            Trace.Add($"real {Time.FrameCount}");
        }

        public IEnumerator Outer()
        {
            yield return StartCoroutine(Inner());
            Trace.Add("outer done");
        }

        IEnumerator Inner()
        {
            yield return null;
            yield return null;
            Trace.Add("inner done");
        }

        public IEnumerator Forever()
        {
            while (true) { Trace.Add("tick"); yield return null; }
        }
    }

    static (TestWorld, Runner) Make()
    {
        var w = new TestWorld();
        var r = w.Scene.CreateNode("n").AddComponent<Runner>();
        w.Frame();
        return (w, r);
    }

    [Fact]
    public void YieldsResumeAtTheirPlaceInTheFrame()
    {
        var (w, r) = Make();
        int f = w.Time.FrameCount;
        r.StartCoroutine(r.Steps());
        // StartCoroutine runs the routine up to its first yield at once, without waiting for a
        // frame.
        Assert.Equal(new[] { $"start {f}" }, r.Trace);
        w.Frame();
        // Next frame: resumed after Update, then again after that frame was drawn.
        Assert.Equal(new[] { $"start {f}", $"next {f + 1}", $"end {f + 1}" }, r.Trace);
        // The 0.5 s wait takes 30 frames: still waiting after 29, over after 31.
        w.Frame(29);
        Assert.Equal(3, r.Trace.Count);
        w.Frame(2);
        Assert.StartsWith("seconds", r.Trace[3]);
        // Flag is still false, so further frames must not move the routine on.
        w.Frame(5);
        Assert.Equal(4, r.Trace.Count);
        r.Flag = true;
        w.Frame();
        Assert.StartsWith("until", r.Trace[4]);
    }

    [Fact]
    public void GameTimeWaitsStopWithTheClockAndRealTimeWaitsDoNot()
    {
        var (w, r) = Make();
        w.Time.TimeScale = 0f;
        r.StartCoroutine(r.Steps());
        r.StartCoroutine(r.Realtime());
        // At 60 frames a second this is about 0.67 s, longer than either wait, so the missing
        // "seconds" entry is due to the stopped clock.
        w.Frame(40);
        Assert.Contains(r.Trace, l => l.StartsWith("real"));
        Assert.DoesNotContain(r.Trace, l => l.StartsWith("seconds"));
    }

    [Fact]
    public void RoutineWaitsForAnotherRoutine()
    {
        var (w, r) = Make();
        r.StartCoroutine(r.Outer());
        // Inner yields twice and finishes in the second frame; Outer goes on one frame later, not
        // in the same one.
        w.Frame(2);
        Assert.Equal(new[] { "inner done" }, r.Trace);
        w.Frame();
        Assert.Equal(new[] { "inner done", "outer done" }, r.Trace);
    }

    [Fact]
    public void DeactivatingTheNodeStopsItsRoutinesAndStopCoroutineStopsOne()
    {
        var (w, r) = Make();
        r.StartCoroutine(r.Forever());
        w.Frame(2);
        // One tick from the start itself and one for each of the two frames.
        Assert.Equal(3, r.Trace.Count);
        r.Node.SetActive(false);
        w.Frame(3);
        Assert.Equal(3, r.Trace.Count);
        // Reactivating the node does not revive the old routine. The new one adds a tick at its
        // start and one in the next frame, which makes 3 + 2 = 5.
        r.Node.SetActive(true);
        var co = r.StartCoroutine(r.Forever());
        w.Frame();
        r.StopCoroutine(co);
        w.Frame(3);
        Assert.Equal(5, r.Trace.Count);
        Assert.True(co.IsDone);
    }
}
