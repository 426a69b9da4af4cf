using Kestryn.Platform;

namespace Kestryn.Desktop.Hosting;

/// <summary>
/// Builds a scene on a worker thread while another scene runs, and hands the built scene to the first
/// load of it; later loads build afresh. Building only puts nodes and components together (they wake
/// when the scene goes live, on the frame thread), so the frame thread can go on drawing the start-up
/// scene meanwhile instead of stopping for the whole build. The start-up scenes touch nothing the build
/// writes to (the runtime's resources and render settings).
/// </summary>
internal sealed class BackgroundSceneBuild
{
    private readonly Func<Runtime, Scene> build;
    private Task<Scene>? pending;
    private Runtime? builtFor;

    public BackgroundSceneBuild(Func<Runtime, Scene> build) => this.build = build;

    /// <summary>Starts building for this runtime.</summary>
    public void Start(Runtime runtime)
    {
        builtFor = runtime;
        pending = Task.Run(() =>
        {
            var s = build(runtime);
            StartupTrace.Mark("game scene built (worker)");
            return s;
        });
    }

    /// <summary>The factory to register: the scene built in the background (waiting for the rest of it if needed), or a fresh one.</summary>
    public Scene Take(Runtime runtime)
    {
        var pending = this.pending;
        this.pending = null;
        if (pending == null || !ReferenceEquals(runtime, builtFor)) return build(runtime);
        // A build that threw rethrows here, on the frame thread, as a build there would have.
        return pending.GetAwaiter().GetResult();
    }
}
