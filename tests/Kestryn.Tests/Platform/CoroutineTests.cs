using System.Collections;
using Kestryn.Platform;

namespace Kestryn.Tests.Platform;

public class CoroutineTests
{
    sealed class Runner : Component
    {
        public List<string> Log = new();
        public bool Flag;

        public IEnumerator Steps()
        {
            Log.Add($"start {Time.FrameCount}");
            yield return null;
            Log.Add($"next {Time.FrameCount}");
            yield return WaitForEndOfFrame.Instance;
            Log.Add($"end {Time.FrameCount}");
            yield return new WaitForSeconds(0.5f);
            Log.Add($"seconds {Time.FrameCount}");
            yield return new WaitUntil(() => Flag);
            Log.Add($"until {Time.FrameCount}");
        }

        public IEnumerator Realtime()
        {
            yield return new WaitForSecondsRealtime(0.25f);
            Log.Add($"real {Time.FrameCount}");
        }

        public IEnumerator Outer()
        {
            yield return StartCoroutine(Inner());
            Log.Add("outer done");
        }

        IEnumerator Inner()
        {
            yield return null;
            yield return null;
            Log.Add("inner done");
        }

        public IEnumerator Forever()
        {
            while (true) { Log.Add("tick"); yield return null; }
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
        Assert.Equal(new[] { $"start {f}" }, r.Log);
        w.Frame();
        // Next frame: resumed after Update, then again after that frame was drawn.
        Assert.Equal(new[] { $"start {f}", $"next {f + 1}", $"end {f + 1}" }, r.Log);
        w.Frame(29);
        Assert.Equal(3, r.Log.Count);
        w.Frame(2);
        Assert.StartsWith("seconds", r.Log[3]);
        w.Frame(5);
        Assert.Equal(4, r.Log.Count);
        r.Flag = true;
        w.Frame();
        Assert.StartsWith("until", r.Log[4]);
    }

    [Fact]
    public void GameTimeWaitsStopWithTheClockAndRealTimeWaitsDoNot()
    {
        var (w, r) = Make();
        w.Time.TimeScale = 0f;
        r.StartCoroutine(r.Steps());
        r.StartCoroutine(r.Realtime());
        w.Frame(40);
        Assert.Contains(r.Log, l => l.StartsWith("real"));
        Assert.DoesNotContain(r.Log, l => l.StartsWith("seconds"));
    }

    [Fact]
    public void RoutineWaitsForAnotherRoutine()
    {
        var (w, r) = Make();
        r.StartCoroutine(r.Outer());
        w.Frame(2);
        Assert.Equal(new[] { "inner done" }, r.Log);
        w.Frame();
        Assert.Equal(new[] { "inner done", "outer done" }, r.Log);
    }

    [Fact]
    public void DeactivatingTheNodeStopsItsRoutinesAndStopCoroutineStopsOne()
    {
        var (w, r) = Make();
        r.StartCoroutine(r.Forever());
        w.Frame(2);
        Assert.Equal(3, r.Log.Count);
        r.Node.SetActive(false);
        w.Frame(3);
        Assert.Equal(3, r.Log.Count);
        r.Node.SetActive(true);
        var co = r.StartCoroutine(r.Forever());
        w.Frame();
        r.StopCoroutine(co);
        w.Frame(3);
        Assert.Equal(5, r.Log.Count);
        Assert.True(co.IsDone);
    }
}
