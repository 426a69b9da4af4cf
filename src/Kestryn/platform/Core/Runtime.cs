namespace Kestryn.Platform;

/// <summary>
/// One running game: clocks, input, services, resources, render settings, the interface's event
/// system and the active scene. Hosts create one per run (tests create several at once); nothing of it
/// is global. <see cref="RunFrame"/> steps one frame in this order:
/// background results and web replies → scene switch → input → Start → interface pointer events →
/// Update → routines → delayed calls → LateUpdate → audio clocks → render (host) → end-of-frame
/// routines → pending destroys.
/// </summary>
public sealed class Runtime
{
    readonly List<(string name, Func<Runtime, Scene> factory)> sceneFactories = new();
    readonly List<Exception> exceptions = new();
    string? pendingScene;
    SceneLoadOperation? pendingAsync;

    public Runtime(Services.ServiceSet services, int? randomSeed = null)
    {
        Services = services;
        Time = new Time();
        Input = new Input(Time);
        Resources = new Resources(this);
        RenderSettings = new RenderSettings();
        EventSystem = new UI.EventSystem(this);
        Random = new RandomNumbers(randomSeed ?? Environment.TickCount);
    }

    public Time Time { get; }
    public Input Input { get; }
    public Services.ServiceSet Services { get; }
    public Resources Resources { get; }
    public RenderSettings RenderSettings { get; }
    public UI.EventSystem EventSystem { get; }

    /// <summary>Uniform random numbers of the game (seedable for tests).</summary>
    public RandomNumbers Random { get; }

    /// <summary>The scene that runs now; null before the first load.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>The camera being drawn while the host renders (set around before-draw hooks).</summary>
    public Camera? CurrentCamera { get; internal set; }

    /// <summary>Where "render this camera once now" goes; the desktop host sets it, headless keeps the counting default.</summary>
    public IRenderBackend RenderBackend { get; set; } = new CountingRenderBackend();

    /// <summary>Exceptions thrown by components (logged, and kept here for hosts and tests to check).</summary>
    public IReadOnlyList<Exception> Exceptions => exceptions;

    /// <summary>All exceptions reported so far (<see cref="Exceptions"/> keeps the first hundred).</summary>
    public int ExceptionCount { get; private set; }

    // ---- Scenes ----

    /// <summary>Registers a scene under a name; its build index is the registration order (0, 1, ...).</summary>
    public void RegisterScene(string name, Func<Runtime, Scene> factory) => sceneFactories.Add((name, factory));

    public IReadOnlyList<string> SceneNames => sceneFactories.ConvertAll(s => s.name);

    /// <summary>Replaces the active scene by the named one (or the one with that build index as text) at the start of the next frame.</summary>
    public void LoadScene(string name) { pendingScene = name; }

    public void LoadScene(int buildIndex) => LoadScene(NameOf(buildIndex));

    /// <summary>
    /// Builds the named scene in the next frame and keeps it waiting until
    /// <see cref="SceneLoadOperation.AllowSceneActivation"/> is set; it then replaces the active scene
    /// at the start of a frame.
    /// </summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        pendingAsync = op;
        return op;
    }

    public SceneLoadOperation LoadSceneAsync(int buildIndex) => LoadSceneAsync(NameOf(buildIndex));

    string NameOf(int index) => (uint)index < (uint)sceneFactories.Count ? sceneFactories[index].name : index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    Func<Runtime, Scene>? FactoryOf(string name)
    {
        foreach (var (n, f) in sceneFactories) if (n == name) return f;
        if (int.TryParse(name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int idx)
            && (uint)idx < (uint)sceneFactories.Count) return sceneFactories[idx].factory;
        return null;
    }

    /// <summary>Builds a scene now and makes it the active one (hosts use this before the first frame).</summary>
    public Scene LoadSceneNow(Func<Runtime, Scene> factory)
    {
        var s = factory(this);
        Activate(s);
        return s;
    }

    void Activate(Scene next)
    {
        Scene?.Unload();
        Scene = next;
        Time.MarkLevelLoaded();
        next.GoLive();
    }

    void SwitchScenes()
    {
        if (pendingScene != null)
        {
            var name = pendingScene;
            pendingScene = null;
            var f = FactoryOf(name);
            if (f == null) Services.Log.Error($"no scene \"{name}\" to load");
            else Activate(f(this));
        }
        var op = pendingAsync;
        if (op == null) return;
        if (op.built == null)
        {
            var f = FactoryOf(op.SceneName);
            if (f == null) { Services.Log.Error($"no scene \"{op.SceneName}\" to load"); pendingAsync = null; op.Fail(); return; }
            op.built = f(this);
            op.Progress = 0.9f;
            return; // activation can come at the earliest in the next frame, as with a real background load
        }
        if (op.AllowSceneActivation)
        {
            pendingAsync = null;
            Activate(op.built);
            op.Complete();
        }
    }

    // ---- Frames ----

    /// <summary>Runs one frame that lasted realSeconds; render, when given, draws the frame between LateUpdate and the end-of-frame routines.</summary>
    public void RunFrame(double realSeconds, Action<Runtime>? render = null)
    {
        Time.Advance(realSeconds);
        Services.PollFrame();
        SwitchScenes();
        Input.BeginFrame();
        var scene = Scene;
        if (scene != null)
        {
            scene.RunStarts();
            EventSystem.Process(scene);
            scene.RunUpdates();
            scene.Scheduler.RunRoutines();
            scene.Scheduler.RunDelayedCalls();
            scene.RunLateUpdates();
            AdvanceAudio(scene);
        }
        if (render != null)
        {
            try { render(this); }
            catch (Exception ex) { ReportException(ex, null); }
        }
        if (scene != null)
        {
            scene.Scheduler.RunEndOfFrame();
            scene.RunDestroys();
        }
        Input.EndFrame();
    }

    void AdvanceAudio(Scene scene)
    {
        var sources = scene.AudioSources;
        for (int i = 0; i < sources.Count; i++) sources[i].Advance(Time.UnscaledDeltaTime);
    }

    /// <summary>Asks the host to draw this camera once now (into its target texture).</summary>
    internal void RenderNow(Camera camera) => RenderBackend.RenderCamera(this, camera);

    /// <summary>Logs a component's exception and keeps it for <see cref="Exceptions"/>; the frame goes on.</summary>
    public void ReportException(Exception ex, Component? where)
    {
        ExceptionCount++;
        if (exceptions.Count < 100) exceptions.Add(ex);
        Services.Log.Error($"{(where == null ? "host" : where.ToString())}: {ex}");
    }
}

/// <summary>A scene being loaded in the background; it replaces the active scene once activation is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string name) => SceneName = name;

    public string SceneName { get; }

    /// <summary>0 while waiting, 0.9 once built (waiting for activation), 1 when active.</summary>
    public float Progress { get; internal set; }

    /// <summary>True once the new scene is active (or the load failed).</summary>
    public bool IsDone { get; private set; }

    public bool Failed { get; private set; }

    /// <summary>While false the built scene waits; set it to let the scene become active.</summary>
    public bool AllowSceneActivation { get; set; }

    internal Scene? built;
    internal void Complete() { Progress = 1f; IsDone = true; }
    internal void Fail() { Failed = true; IsDone = true; }
}

/// <summary>Uniform random numbers (the game engine's kind: float ranges inclusive, int ranges exclusive at the top).</summary>
public sealed class RandomNumbers
{
    readonly Random rng;
    public RandomNumbers(int seed) => rng = new Random(seed);

    /// <summary>A number in 0..1 inclusive.</summary>
    public float Value => (float)rng.NextDouble();

    /// <summary>A number in min..max (inclusive).</summary>
    public float Range(float min, float max) => min + (max - min) * (float)rng.NextDouble();

    /// <summary>An integer in min..max-1 (max itself is excluded; min when max &lt;= min).</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);
}
