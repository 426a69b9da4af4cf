/*
 * Fixes the order of component callbacks as nodes are built, activated, disabled and run. Recorder
 * components write each callback into a Journal, and tests compare the whole list, so an extra or
 * missing call fails as surely as a wrong order. A scene filled through the TestWorld builder
 * wakes as a batch, whereas components added to a live scene wake inside AddComponent. Start is
 * held back until the first frame in which the component is enabled.
 */
using Kestryn.Platform;

namespace Kestryn.Tests.Platform;

public class LifeCycleTests
{
    [Fact]
    public void ComponentsOfABuiltSceneWakeAllBeforeAnyIsEnabledThenStartBeforeTheirFirstUpdate()
    {
        var journal = new List<string>();
        new TestWorld(s =>
        {
            var a = s.CreateNode("a").AddComponent<Recorder>();
            // Setting the shared journal after AddComponent is early enough only because nothing
            // wakes while the scene is being built. The Awake entries expected below, with their
            // tags, depend on that.
            a.Journal = journal; a.Tag = "a.";
            var b = s.CreateNode("b").AddComponent<Recorder>();
            b.Journal = journal; b.Tag = "b.";
        }).Frame();
        Assert.Equal(new[]
        {
            "a.Awake", "b.Awake", "a.OnEnable", "b.OnEnable",
            "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate",
        }, journal);
    }

    [Fact]
    public void ComponentAddedToALiveSceneWakesAndEnablesAtOnceAndStartsInTheNextFrame()
    {
        var w = new TestWorld();
        var r = w.Scene.CreateNode("n").AddComponent<Recorder>();
        // No frame has run yet, so both callbacks came from AddComponent itself.
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Journal);
        w.Frame();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, r.Journal);
    }

    [Fact]
    public void ComponentOnAnInactiveNodeWakesButIsNotEnabledUntilTheNodeIsActive()
    {
        var w = new TestWorld();
        var n = w.Scene.CreateNode("n");
        n.SetActive(false);
        var r = n.AddComponent<Recorder>();
        w.Frame(2);
        Assert.Equal(new[] { "Awake" }, r.Journal);
        n.SetActive(true);
        w.Frame();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, r.Journal);
    }

    [Fact]
    public void DeactivatingAParentDisablesChildrenOnceAndReactivatingEnablesThemWithoutAnotherStart()
    {
        var w = new TestWorld();
        var parent = w.Scene.CreateNode("p");
        var child = w.Scene.CreateNode("c", parent);
        var r = child.AddComponent<Recorder>();
        w.Frame();
        // Drops the start-up entries, so a second Start after reactivation would show in the final
        // comparison.
        r.Journal.Clear();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The parent's switch changes only the effective state; the child's own flag stays on, and
        // that is why it comes back with the parent.
        Assert.True(child.ActiveSelf);
        w.Frame();
        parent.SetActive(true);
        w.Frame();
        Assert.Equal(new[] { "OnDisable", "OnEnable", "Update", "LateUpdate" }, r.Journal);
    }

    [Fact]
    public void ChildThatIsItselfInactiveStaysQuietWhenItsParentTurnsOn()
    {
        var w = new TestWorld();
        var parent = w.Scene.CreateNode("p");
        var child = w.Scene.CreateNode("c", parent);
        child.SetActive(false);
        var r = child.AddComponent<Recorder>();
        // The recorder was added while the child was off, so it has had only Awake. Toggling the
        // parent must not override the child's own flag.
        parent.SetActive(false);
        parent.SetActive(true);
        w.Frame();
        Assert.Equal(new[] { "Awake" }, r.Journal);
    }

    [Fact]
    public void DisabledComponentStartsOnlyOnceEnabled()
    {
        var w = new TestWorld();
        var r = w.Scene.CreateNode("n").AddComponent<Recorder>();
        // OnEnable already ran when the component was added, so disabling adds OnDisable, but
        // Start is still owed and comes after the next OnEnable.
        r.Enabled = false;
        w.Frame();
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable" }, r.Journal);
        r.Enabled = true;
        w.Frame();
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnEnable", "Start", "Update", "LateUpdate" }, r.Journal);
    }

    [Fact]
    public void ExceptionInAComponentIsReportedAndTheFrameGoesOn()
    {
        var w = new TestWorld();
        // Created first, so its exception comes before the good component's Update and would stop
        // it if the frame were abandoned.
        w.Scene.CreateNode("bad").AddComponent<Thrower>();
        var r = w.Scene.CreateNode("good").AddComponent<Recorder>();
        w.Frame();
        Assert.Contains("Update", r.Journal);
        // One frame ran, so one exception is kept; its message must also reach the log.
        Assert.Single(w.Runtime.Exceptions);
        Assert.True(w.Log.Contains("boom"));
    }

    sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
