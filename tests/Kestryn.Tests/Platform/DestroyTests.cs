/*
 * Checks when destroyed nodes and components really go away and which callbacks they still get.
 * Each test builds a fresh TestWorld, attaches a Recorder whose Journal lists the callbacks in
 * call order, and steps frames by hand. Scene.Destroy only queues the removal, so the tests look
 * both before and after the next Frame call, while DestroyImmediate is checked with no frame in
 * between.
 */
using Kestryn.Platform;

namespace Kestryn.Tests.Platform;

public class DestroyTests
{
    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrameAfterEverythingElseRan()
    {
        var w = new TestWorld();
        var victim = w.Scene.CreateNode("victim");
        var r = victim.AddComponent<Recorder>();
        var killer = w.Scene.CreateNode("killer").AddComponent<KillInUpdate>();
        killer.Victim = victim;
        w.Frame();
        // Destroyed during Update, the victim still had its LateUpdate of that frame.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, r.Journal);
        Assert.True(killer.SeenAfterDestroy);
        Assert.True(victim.IsDestroyed);
        Assert.Null(w.Scene.FindAny("victim"));
    }

    sealed class KillInUpdate : Component
    {
        public Node Victim = null!;
        public bool SeenAfterDestroy;
        protected override void Update()
        {
            if (Victim.IsDestroyed) return;
            Scene.Destroy(Victim);
            // The lookup right after Destroy must still find the node by name, which proves the
            // removal is deferred past this Update.
            SeenAfterDestroy = Scene.Find("victim") != null;
        }
    }

    [Fact]
    public void DelayedDestroyUsesGameTime()
    {
        var w = new TestWorld();
        var n = w.Scene.CreateNode("n");
        w.Scene.Destroy(n, 0.5f);
        // A frame lasts 1/60 s, so 29 frames make about 0.483 s, just short of the 0.5 s delay.
        // The 60 frames at time scale 0 add nothing, and two more bring game time to 31/60, about
        // 0.517 s.
        w.Frame(29);
        Assert.False(n.IsDestroyed);
        w.Time.TimeScale = 0f;
        w.Frame(60);
        Assert.False(n.IsDestroyed);
        w.Time.TimeScale = 1f;
        w.Frame(2);
        Assert.True(n.IsDestroyed);
    }

    [Fact]
    public void DestroyImmediateRunsTheCallbacksOfTheWholeSubtreeAtOnce()
    {
        var w = new TestWorld();
        var parent = w.Scene.CreateNode("p");
        var child = w.Scene.CreateNode("c", parent);
        var rp = parent.AddComponent<Recorder>();
        var rc = child.AddComponent<Recorder>();
        w.Scene.DestroyImmediate(parent);
        Assert.Equal("OnDestroy", rp.Journal[^1]);
        Assert.Equal("OnDestroy", rc.Journal[^1]);
        Assert.True(child.IsDestroyed);
        Assert.Empty(w.Scene.Root.Children);
        w.Frame(); // a destroyed tree never updates
        Assert.DoesNotContain("Update", rc.Journal);
    }

    [Fact]
    public void DestroyingAComponentLeavesTheNode()
    {
        var w = new TestWorld();
        var n = w.Scene.CreateNode("n");
        var r = n.AddComponent<Recorder>();
        w.Frame();
        w.Scene.Destroy(r);
        // Still attached here because no frame has ended since the Destroy call; the next Frame
        // removes it.
        Assert.NotNull(n.GetComponent<Recorder>());
        w.Frame();
        Assert.Null(n.GetComponent<Recorder>());
        Assert.False(n.IsDestroyed);
        Assert.Equal("OnDestroy", r.Journal[^1]);
    }

    [Fact]
    public void DestroyTwiceIsHarmless()
    {
        var w = new TestWorld();
        var n = w.Scene.CreateNode("n");
        var r = n.AddComponent<Recorder>();
        w.Scene.Destroy(n);
        w.Scene.Destroy(n);
        w.Frame();
        w.Scene.DestroyImmediate(n);
        // Two queued requests and a later immediate one must together produce a single OnDestroy.
        Assert.Single(r.Journal, "OnDestroy");
    }
}
