using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Kestryn.Platform;
using Kestryn.Platform.Hosting;
using Kestryn.Platform.Services;
using Kestryn.Desktop.Input;
using Kestryn.Desktop.Render;
using Kestryn.Desktop.Text;

namespace Kestryn.Desktop.Hosting;

/// <summary>
/// The game in the window: one runtime with the desktop's services (window screen, fonts for text
/// measurement, raylib audio, picture decoding, the preference file), fed with window input each frame,
/// drawn by the scene and interface renderers.
/// </summary>
/// <summary>Returns freed native heap (textures and buffers of a scene left behind) to the system.</summary>
internal static class NativeMemory
{
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);

    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { malloc_trim(0); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}

internal sealed class RuntimeContent : IFrameContent
{
    private readonly IReadOnlyList<(string Name, Func<Runtime, Scene> Build)> _scenes;
    private readonly string _first;
    private readonly HttpMessageHandler? _webHandler;
    private Host _host = null!;
    private Runtime _rt = null!;
    private SceneRenderer _renderer = null!;
    private UiRenderer _ui = null!;
    private FontSet _bold = null!;
    private readonly InputMapper _input = new();
    private WindowScreen _screen = null!;
    private RaylibAudioOutput? _audioOut;
    private DesktopOptions _o = null!;
    private WindowFrame _frame = null!;
    private Scene? _seenScene;
    private Node? _mainMenu;
    private bool _menuShown;

    /// <summary>
    /// The scenes to register (the first of them by name), and the message handler of the game's web
    /// client (the in-process score service's, which starts the service on the first request), if any.
    /// </summary>
    public RuntimeContent(IReadOnlyList<(string Name, Func<Runtime, Scene> Build)> scenes, string first, HttpMessageHandler? webHandler = null)
    {
        _scenes = scenes; _first = first; _webHandler = webHandler;
    }

    public Runtime Runtime => _rt;

    public void Start(WindowContext ctx, WindowFrame frame)
    {
        _o = ctx.Options;
        _frame = frame;
        _bold = new FontSet(FindBold(ctx.Fonts.FontPath));
        var log = new ConsoleLog { ShowInfo = false };
        var services = new ServiceSet { Log = log };
        _screen = new WindowScreen { Uncapped = _o.Uncapped };
        _screen.Refresh();
        services.Screen = _screen;
        services.Preferences = new JsonPreferenceStore(_o.PrefsDir ?? JsonPreferenceStore.DefaultDirectory(), log);
        services.Web = new HttpWebRequests(handler: _webHandler);
        services.Application = new SystemApplication(LibraryInfo.Version, LibraryInfo.Identifier, log);
        services.TextMeasurer = new FontTextMeasurer(ctx.Fonts, _bold);
        services.ImageDecoder = new RaylibImageDecoder();
        services.Clipboard = new RaylibClipboard();
        services.Folders = UserFolders.FromEnvironment(_o.PrefsDir);
        if (ctx.Audio.Available) services.Audio = _audioOut = new RaylibAudioOutput(ctx.Audio);

        _host = new Host(new HostOptions { Services = services, Clock = ClockMode.RealTime });
        _rt = _host.Runtime;
        _renderer = new SceneRenderer(ctx.Blur) { ShadowsEnabled = !_o.NoShadows };
        _renderer.Load();
        _rt.RenderBackend = _renderer;
        _ui = new UiRenderer(ctx.Fonts, _bold, _renderer.Gpu);
        ctx.Fonts.Preload(16, 20, 24, 28);
        _host.Render = _ => FrameInsideRuntime();
        _host.ScreenshotHook = file =>
        {
            _frame.CaptureNext(file);
            _host.Step(1);
            return File.Exists(file);
        };
        StartupTrace.Mark("runtime and renderer ready");
        Func<Runtime, Scene>? first = null;
        foreach (var (name, build) in _scenes)
        {
            var factory = build;
            // A start-up scene opens first: the game scene is built on a worker while it shows.
            if (name == SceneCatalog.Game && _first != SceneCatalog.Game)
            {
                var background = new BackgroundSceneBuild(build);
                background.Start(_rt);
                factory = background.Take;
            }
            _host.RegisterScene(name, factory);
            if (name == _first) first = factory;
        }
        _host.Start(first ?? throw new InvalidOperationException($"no scene \"{_first}\""));
        StartupTrace.Mark($"first scene \"{_first}\" built");
    }

    private static string? FindBold(string? regular)
    {
        if (regular == null) return null;
        string dir = Path.GetDirectoryName(regular) ?? "";
        string file = Path.GetFileNameWithoutExtension(regular);
        foreach (var cand in new[] { file + "-Bold", file.Replace("Regular", "Bold"), file + "Bold" })
        {
            var p = Path.Combine(dir, cand + Path.GetExtension(regular));
            if (File.Exists(p)) return p;
        }
        return regular;
    }

    /// <summary>The drawing step of each runtime frame: the window frame, with audio and scene bookkeeping.</summary>
    private int _compactAt = -1;
    private bool _markDrawn;

    private GameInspector? _inspector;
    private string _lastStatus = "";

    /// <summary>Writes the screen's name to the status file when it changes (atomically: tests poll the file).</summary>
    private void WriteStatus()
    {
        if (_o.StatusFile == null || _rt.Scene == null) return;
        _inspector ??= new GameInspector(_host);
        if (!_inspector.TryScreen(out var screen, out _) || screen == _lastStatus) return;
        _lastStatus = screen;
        var tmp = _o.StatusFile + ".tmp";
        File.WriteAllText(tmp, screen);
        File.Move(tmp, _o.StatusFile, overwrite: true);
    }

    private void FrameInsideRuntime()
    {
        WriteStatus();
        OnSceneMaybeChanged();
        if (_frame.FramesRun == _compactAt)
        {
            // Building a scene (generating its meshes and pictures) leaves a lot of garbage behind: give the
            // memory back once, shortly after the scene is up, rather than keeping it for the whole run.
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            _renderer.Gpu.Purge();
            NativeMemory.Trim();
        }
        _frame.Draw();
        // A script is the only input: the window's events are read and dropped.
        if (!_input.Enabled) _input.Read();
        if (_markDrawn) { _markDrawn = false; StartupTrace.Mark($"first frame of scene \"{_seenScene?.Name}\" drawn"); }
        _audioOut?.Update();
        _screen.Refresh();
        if (_frame.CloseRequested) _rt.Services.Application.Quit();
    }

    public int Run(WindowContext ctx)
    {
        if (_o.ScriptFile != null) return RunScript();
        int frames = 0;
        double start = Raylib.GetTime();
        while (!_frame.CloseRequested && !_host.QuitRequested)
        {
            bool last = (_o.Frames.HasValue && frames + 1 >= _o.Frames.Value) || (_o.Seconds.HasValue && Raylib.GetTime() - start >= _o.Seconds.Value);
            if (last && _o.ScreenshotFile != null) _frame.CaptureNext(_o.ScreenshotFile);
            _input.Turned = TurnRequested;
            _input.Read();
            if (_input.FullScreenPressed) WindowApp.ToggleFullScreen();
            _input.Feed(_rt.Input.Feed, _screen.Width, _screen.Height, Raylib.GetTime());
            _host.Step(1);
            frames++;
            // After the frame: the matrices the frame was drawn with (nothing moves the camera after drawing).
            if (last && _o.DumpCameraFile != null) DumpCamera(_o.DumpCameraFile);
            if (last) break;
        }
        return 0;
    }

    private int RunScript()
    {
        string text;
        try { text = File.ReadAllText(_o.ScriptFile!); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot read the script {_o.ScriptFile}: {ex.Message}");
            return 2;
        }
        _input.Enabled = false;     // the script is the only input
        var runner = new ScriptRunner(_host, Console.Out, Console.Error);
        string name = Path.GetFileName(_o.ScriptFile!);
        var lines = text.Replace("\r\n", "\n").Split('\n');
        var proc = System.Diagnostics.Process.GetCurrentProcess();
        // Line by line, as the runner's own Run does, so that each line's frames can be reported.
        for (int i = 0; i < lines.Length; i++)
        {
            if (_host.QuitRequested) { Console.WriteLine($"{name}:{i + 1}: the game quit; the rest of the script is skipped"); break; }
            int ran = _frame.FramesRun, shown = _frame.FramesDrawn;
            proc.Refresh();
            var cpu = proc.TotalProcessorTime;
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            runner.RunLine(lines[i], name, i + 1);
            if (runner.StoppedOnBadValue) break;
            if (!_o.PrintPresents || _frame.FramesRun == ran) continue;
            proc.Refresh();
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(inv, $"presents: line={i + 1} ran={_frame.FramesRun - ran} presented={_frame.FramesDrawn - shown} cpu_ms={(proc.TotalProcessorTime - cpu).TotalMilliseconds:0} wall_ms={System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0} | {lines[i].Trim()}"));
        }
        int failures = runner.Failures;
        if (runner.StoppedOnBadValue) { _rt.Services.Preferences.Save(); return 2; }
        if (_o.Frames.HasValue && _o.Frames.Value > 0 && !_host.QuitRequested) _host.Step(_o.Frames.Value);
        if (_o.ScreenshotFile != null && !_frame.CloseRequested) { _frame.CaptureNext(_o.ScreenshotFile); _host.Step(1); }
        if (_o.DumpCameraFile != null) DumpCamera(_o.DumpCameraFile);
        _rt.Services.Preferences.Save();
        Console.WriteLine(failures == 0 ? "script passed" : $"script failed: {failures} failure(s)");
        return failures == 0 ? 0 : 1;
    }

    private void OnSceneMaybeChanged()
    {
        var s = _rt.Scene;
        if (s == null || ReferenceEquals(s, _seenScene)) return;
        _seenScene = s;
        StartupTrace.Mark($"scene \"{s.Name}\" runs");
        _markDrawn = StartupTrace.Enabled;
        _mainMenu = null;
        _compactAt = _frame.FramesRun + 30;
        EnsureTableReflection(s);
        if (_o.NoReflection)
        {
            foreach (var r in s.Root.GetComponentsInChildren<Kestryn.Board.DiffuseReflection>(includeInactive: true))
            {
                r.Enabled = false;
                var mr = r.Node.GetComponent<MeshRenderer>();
                mr?.SharedMaterial?.SetTexture(Kestryn.Platform.Material.ReflectionTex, null);
            }
        }
    }

    /// <summary>
    /// Every table top with a reflective material gets the reflection component when the scene has not
    /// attached one itself.
    /// </summary>
    private static void EnsureTableReflection(Scene s)
    {
        if (s.Root.GetComponentInChildren<Kestryn.Board.DiffuseReflection>(includeInactive: true) != null) return;
        var list = new List<MeshRenderer>();
        s.Root.GetComponentsInChildren(list, includeInactive: true);
        foreach (var r in list)
            if (r.Node.Name == "tableTop" && r.SharedMaterial?.Shading == Shading.Reflective)
                r.Node.AddComponent<Kestryn.Board.DiffuseReflection>();
    }

    public bool MainMenuShown
    {
        get
        {
            if (_menuShown) return true;
            var s = _rt.Scene;
            if (s == null) return false;
            _mainMenu ??= s.FindAny(Kestryn.UI.ScreenTable.Root + "MainMenu");
            _menuShown = _mainMenu != null && _mainMenu.ActiveInHierarchy;
            return _menuShown;
        }
    }

    public void Draw3D(WindowContext ctx, uint fbo, int width, int height, bool turned, bool vignette)
    {
        _renderer.Vignette = vignette;
        _renderer.RenderFrame(_rt, fbo, width, height, turned);
    }

    public void DrawUi(WindowContext ctx, bool turned)
    {
        var s = _rt.Scene;
        // The time the frame's digest was taken at: the caret's blink phase drawn is the one it recorded.
        if (s != null) _ui.Draw(s, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), turned, _digestTime);
    }

    private readonly FrameSignature _signature = new();
    private double _digestTime;

    public ulong Signature(int width, int height, bool focused, bool turned, bool blurred, out ulong scene3D)
    {
        _digestTime = Raylib.GetTime();
        ulong all = _signature.Of(_rt, width, height, focused, turned, blurred, _digestTime);
        scene3D = _signature.Scene3D;
        return all;
    }

    public bool NeedsSettleFrame => _renderer.SoftCopyPending;

    public bool BlurRequested => _rt.RenderSettings.BlurBackground || _o.Blur;
    // A phone shows the board to the other player by turning the device; the desktop turns the whole frame instead.
    public bool TurnRequested => _rt.RenderSettings.ScreenTurned || _o.Rotate180
        || _rt.Services.Screen.Orientation == Kestryn.Platform.Services.ScreenOrientation.LandscapeRight;

    /// <summary>The window camera's matrices and the window size, for tests that project scene points.</summary>
    private void DumpCamera(string file)
    {
        var s = _rt.Scene;
        if (s == null) return;
        var cam = _host.GameCamera();
        if (cam == null) return;
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        void M(string name, Matrix4x4 m)
        {
            sb.Append(name).Append(' ');
            for (int r = 0; r < 4; r++) for (int c = 0; c < 4; c++) sb.Append(m[r, c].ToString("R", inv)).Append(' ');
            sb.Append('\n');
        }
        sb.Append("size ").Append(_screen.Width.ToString(inv)).Append(' ').Append(_screen.Height.ToString(inv)).Append('\n');
        sb.Append("turned ").Append(TurnRequested ? "1" : "0").Append('\n');
        M("view", cam.WorldToCameraMatrix);
        M("proj", cam.ProjectionMatrix);
        // The top-level nodes and whether they are shown, so that a test knows what the picture holds.
        foreach (var n in s.Root.Children) sb.Append("node ").Append(n.Name.Replace(' ', '_')).Append(n.ActiveInHierarchy ? " 1\n" : " 0\n");
        File.WriteAllText(file, sb.ToString());
    }

    public void Dispose()
    {
        _host?.Dispose();
        _renderer?.Dispose();
        _bold?.Dispose();
    }
}
