/*
 * Checks how a headless Runtime swaps scenes: a background load held back until activation is
 * allowed, a load by an unknown name, and delayed calls whose scene is replaced. Every test builds
 * its own Runtime and steps it by hand with RunFrame at 1/60 s, so state is compared between
 * frames. Life-cycle order is read from one journal list that the Recorder components of both
 * scenes write to.
 */
using Kestryn.Platform;
using Kestryn.Platform.Services;

namespace Kestryn.Tests.Platform;

public class SceneLoadingTests
{
    sealed class Marker : Component
    {
        /// <summary>
        /// Journal and Tag are set after AddComponent, yet "game.Awake" must land in the shared
        /// list, so components may not be woken until the factory has returned its scene.
        /// </summary>
        public static Scene Make(Runtime rt, string name, List<string> journal)
        {
            var s = new Scene(rt, name);
            var r = s.CreateNode("thing").AddComponent<Recorder>();
            r.Journal = journal;
            r.Tag = name + ".";
            return s;
        }
    }

    [Fact]
    public void BackgroundLoadWaitsForActivationThenReplacesTheScene()
    {
        var journal = new List<string>();
        var rt = new Runtime(ServiceSet.Headless(new MemoryLog()));
        rt.RegisterScene("0", r => Marker.Make(r, "splash", journal));
        rt.RegisterScene("1", r => Marker.Make(r, "game", journal));
        rt.LoadScene(0);
        rt.RunFrame(1 / 60.0);
        Assert.Equal("splash", rt.Scene!.Name);

        var op = rt.LoadSceneAsync("1");
        Assert.Equal(0f, op.Progress);
        rt.RunFrame(1 / 60.0);
        // Progress stands at 0.9 while activation is held back, and the ten further frames below
        // must not finish the load.
        Assert.Equal(0.9f, op.Progress);
        Assert.Contains("splash.Update", journal);
        Assert.DoesNotContain("game.Awake", journal); // built, but not woken while held back
        for (int i = 0; i < 10; i++) rt.RunFrame(1 / 60.0);
        Assert.Equal("splash", rt.Scene.Name);
        Assert.False(op.IsDone);

        op.AllowSceneActivation = true;
        rt.RunFrame(1 / 60.0);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("game", rt.Scene.Name);
        Assert.Contains("splash.OnDestroy", journal);
        // IndexOf gives -1 for a missing entry, so this also fails when "game.Awake" was not
        // recorded.
        Assert.True(journal.IndexOf("splash.OnDestroy") < journal.IndexOf("game.Awake"));
        Assert.Contains("game.Update", journal);
        // One frame is about 0.017 s, while the thirteen frames so far make about 0.22 s, so the
        // level clock must have restarted with the new scene.
        Assert.True(rt.Time.TimeSinceLevelLoad < 0.02f);
    }

    [Fact]
    public void LoadingAnUnknownSceneIsLoggedAndKeepsTheCurrentOne()
    {
        var log = new MemoryLog();
        var rt = new Runtime(ServiceSet.Headless(log));
        rt.LoadSceneNow(r => new Scene(r, "here"));
        rt.LoadScene("nowhere");
        var op = rt.LoadSceneAsync("nowhere");
        rt.RunFrame(1 / 60.0);
        Assert.Equal("here", rt.Scene!.Name);
        // A failed load still counts as done, so code that polls IsDone does not wait for ever.
        Assert.True(op.IsDone && op.Failed);
        Assert.True(log.Contains("nowhere"));
    }

    [Fact]
    public void CallsAndRoutinesOfAnUnloadedSceneNeverRun()
    {
        var rt = new Runtime(ServiceSet.Headless(new MemoryLog()));
        Counter c = null!;
        rt.LoadSceneNow(r => { var s = new Scene(r); c = s.CreateNode("c").AddComponent<Counter>(); return s; });
        rt.RunFrame(1 / 60.0);
        c.Invoke("bump", 0.1f);
        rt.LoadSceneNow(r => new Scene(r, "next"));
        // The call was due after 0.1 s, which is six frames; twenty frames are enough for a
        // surviving call to show in N.
        for (int i = 0; i < 20; i++) rt.RunFrame(1 / 60.0);
        Assert.Equal(0, c.N);
        Assert.True(c.IsDestroyed);
    }

    sealed class Counter : Component
    {
        public int N;
        /// <summary>
        /// Invoke finds this method by the string "bump", so a rename must be made in both places.
        /// </summary>
        public void bump() => N++;
    }
}
