using System.Numerics;
using Kestryn.Platform;
using Kestryn.Platform.Hosting;
using Kestryn.Platform.Services;
using Kestryn.Platform.UI;

namespace Kestryn.TestSupport;

/// <summary>
/// The headless host in process, for game-flow tests: steps 60 Hz frames, waits seconds, taps board
/// squares, clicks interface elements by path, types, presses back, reads controller fields by name.
/// Each step fails the test when a component threw. Services are in memory and scripted.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    int seenExceptions;
    readonly Func<Runtime, Scene> factory;
    readonly int seed;

    public HeadlessGame(Func<Runtime, Scene> scene, IPreferenceStore? preferences = null, int seed = 1, int width = 1280, int height = 720,
        UserFolders? folders = null)
    {
        Folders = folders ?? UserFolders.None;
        Clipboard = new MemoryClipboard();
        factory = scene;
        this.seed = seed;
        Log = new MemoryLog();
        Web = new ScriptedWebRequests();
        Ads = new ScriptedAdvertising();
        Application = new RecordingApplication();
        Screen = new SimulatedScreen(width, height);
        Preferences = preferences ?? new MemoryPreferenceStore();
        Audio = new RecordingAudio();
        var services = new ServiceSet
        {
            Log = Log, Web = Web, Advertising = Ads, Application = Application, Screen = Screen, Preferences = Preferences,
            Folders = Folders, Clipboard = Clipboard, Audio = Audio,
        };
        Host = new Host(new HostOptions { Services = services, Clock = ClockMode.Simulated, RandomSeed = seed });
        Inspector = new GameInspector(Host);
        Host.Start(scene);
        Check();
    }

    /// <summary>The game scene of the content (found by name so this fixture builds before the content exists).</summary>
    public static HeadlessGame WithGameScene(IPreferenceStore? preferences = null, int seed = 1, UserFolders? folders = null)
    {
        var type = typeof(LibraryInfo).Assembly.GetType("Kestryn.Content.GameScene")
            ?? throw new InvalidOperationException("Kestryn.Content.GameScene is not there yet");
        var build = type.GetMethod("Build", new[] { typeof(Runtime) }) ?? throw new InvalidOperationException("GameScene.Build(Runtime) is missing");
        return new HeadlessGame(rt => (Scene)build.Invoke(null, new object[] { rt })!, preferences, seed, folders: folders);
    }

    public Host Host { get; }
    public Runtime Runtime => Host.Runtime;
    public Scene Scene => Host.Scene ?? throw new InvalidOperationException("no scene");
    public GameInspector Inspector { get; }
    public MemoryLog Log { get; }
    public ScriptedWebRequests Web { get; }
    public ScriptedAdvertising Ads { get; }
    public RecordingApplication Application { get; }
    public SimulatedScreen Screen { get; }
    public IPreferenceStore Preferences { get; }
    /// <summary>Where this run keeps and puts files; none unless the test gave folders.</summary>
    public UserFolders Folders { get; }
    public MemoryClipboard Clipboard { get; }
    /// <summary>What was played, at which volume.</summary>
    public RecordingAudio Audio { get; }
    public Component? Controller => Scene.Controller;

    public HeadlessGame Frames(int n = 1) { Host.Step(n); return Check(); }
    public HeadlessGame Wait(double seconds) { Host.StepSeconds(seconds); return Check(); }

    /// <summary>Runs frames until the condition holds; fails the test after maxSeconds.</summary>
    public HeadlessGame WaitUntil(Func<bool> condition, double maxSeconds = 30, string? what = null)
    {
        if (!Host.StepUntil(condition, maxSeconds)) throw new Xunit.Sdk.XunitException($"still not {what ?? "true"} after {maxSeconds} s");
        return Check();
    }

    /// <summary>Runs frames until the controller's current screen is the given one.</summary>
    public HeadlessGame WaitForScreen(string screen, double maxSeconds = 10) =>
        WaitUntil(() => Inspector.TryScreen(out var s, out _) && s == screen, maxSeconds, $"on screen {screen} (still on {CurrentScreenOrNone})");

    string CurrentScreenOrNone => Inspector.TryScreen(out var s, out _) ? s : "none";

    /// <summary>The stored preference as the scripts show it, or null when the key is missing.</summary>
    public string? Pref(string key) => Preferences.Describe(key);

    public HeadlessGame TapSquare(string square) { Host.TapSquare(square); return Check(); }
    public HeadlessGame Tap(Vector2 screenPoint) { Host.Tap(screenPoint); return Check(); }
    public HeadlessGame Click(string path) { Host.Click(path); return Check(); }
    public HeadlessGame Type(string path, string text) { Host.Type(path, text); return Check(); }
    public HeadlessGame Back() { Host.PressBack(); return Check(); }
    /// <summary>Presses a named key ("Left", "Home", "M") for one frame.</summary>
    public HeadlessGame Key(string name) { Host.PressKey(name); return Check(); }

    /// <summary>Calls a controller operation by name as a control would.</summary>
    public HeadlessGame Call(string operation, string? argument = null)
    {
        if (!Inspector.Call(operation, argument, out var problem)) throw new Xunit.Sdk.XunitException(problem);
        return Check();
    }

    /// <summary>A controller field ("name", "name[i]").</summary>
    public object? Field(string name) =>
        Inspector.TryReadField(name, out var v, out var problem) ? v : throw new Xunit.Sdk.XunitException(problem);

    /// <summary>A controller field as the scripts show it.</summary>
    public string FieldText(string name) => GameInspector.Format(Field(name));

    public string CurrentScreen => Inspector.TryScreen(out var s, out var p) ? s : throw new Xunit.Sdk.XunitException(p);
    public string Fen => Inspector.TryFen(out var f, out var p) ? f : throw new Xunit.Sdk.XunitException(p);
    public string Text(string path) => Inspector.TryText(path, out var t, out var p) ? t : throw new Xunit.Sdk.XunitException(p);
    public bool IsActive(string path) => Scene.Find(path) != null;
    public bool Exists(string path) => Scene.FindAny(path) != null;
    public Node Node(string path) => Scene.FindAny(path) ?? throw new Xunit.Sdk.XunitException($"no node \"{path}\"");

    /// <summary>Runs a script on this game; returns the failures and what it printed.</summary>
    public (int failures, string output) RunScript(string script)
    {
        var sw = new StringWriter();
        var runner = new ScriptRunner(Host, sw);
        int n = runner.Run(script, "test");
        seenExceptions = Runtime.ExceptionCount;
        return (n, sw.ToString());
    }

    HeadlessGame Check()
    {
        int total = Runtime.ExceptionCount;
        if (total > seenExceptions)
        {
            var ex = Runtime.Exceptions;
            var first = seenExceptions < ex.Count ? ex[seenExceptions].ToString() : "(see the log)";
            seenExceptions = total;
            throw new Xunit.Sdk.XunitException($"a component threw: {first}");
        }
        return this;
    }

    /// <summary>
    /// Closes this run (preferences are saved) and starts the game again on the same preference store,
    /// as a player who quits and comes back.
    /// </summary>
    public HeadlessGame Restart()
    {
        Dispose();
        return new HeadlessGame(factory, Preferences, seed, Screen.Width, Screen.Height, Folders);
    }

    /// <summary>Lets a test expect a component's exception without failing the next step.</summary>
    public void AcceptExceptions() => seenExceptions = Runtime.ExceptionCount;

    public void Dispose() => Host.Dispose();
}

/// <summary>Audio output that keeps a list of the effects played once: the clip, its source's volume and the scale given.</summary>
public sealed class RecordingAudio : IAudioOutput
{
    public readonly List<(string Clip, float SourceVolume, float Scale)> OneShots = new();
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) => OneShots.Add((clip.Name, source.Volume, volumeScale));
}
