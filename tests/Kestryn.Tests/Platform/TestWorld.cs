/*
 * Gives platform tests a headless Runtime with one loaded scene, and a Recorder component that
 * notes its life-cycle calls as text. A test can fill the scene through the build callback, then
 * moves time on with Frame and reads the same MemoryLog the services were built with.
 */
using Kestryn.Platform;
using Kestryn.Platform.Services;

namespace Kestryn.Tests.Platform;

/// <summary>A runtime with one live scene and a log in memory; frames are stepped by hand at 60 Hz.</summary>
internal sealed class TestWorld
{
    public TestWorld(Action<Scene>? build = null)
    {
        Log = new MemoryLog();
        Services = ServiceSet.Headless(Log);
        // A fixed seed makes the runtime's random numbers repeat from run to run.
        Runtime = new Runtime(Services, randomSeed: 7);
        Scene = Runtime.LoadSceneNow(rt =>
        {
            var s = new Scene(rt, "test");
            // Runs before LoadSceneNow returns, so the world's own Scene property is still null
            // here; the callback must use its argument.
            build?.Invoke(s);
            return s;
        });
    }

    public MemoryLog Log { get; }
    public ServiceSet Services { get; }
    public Runtime Runtime { get; }
    public Scene Scene { get; }
    public Time Time => Runtime.Time;

    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) Runtime.RunFrame(1.0 / 60.0);
    }
}

/// <summary>Records its life-cycle calls into a shared journal.</summary>
internal class Recorder : Component
{
    /// <summary>
    /// A recorder starts with its own list; giving several the same list yields one order across
    /// them.
    /// </summary>
    public List<string> Journal = new();
    public string Tag = "";

    void Note(string what) => Journal.Add(Tag + what);

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
