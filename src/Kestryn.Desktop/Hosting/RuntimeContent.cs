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
    private readonly IReadOnlyList<(string Name, Func<Runtime, Scene> Build)> scenes;
    private readonly string first;
    private readonly Func<HttpMessageHandler>? webHandler;
    private Host host = null!;
    private Runtime rt = null!;
    private SceneRenderer renderer = null!;
    private UiRenderer ui = null!;
    private FontSet bold = null!;
    private readonly InputMapper input = new();
    private WindowScreen screen = null!;
    private RaylibAudioOutput? audioOut;
    private DesktopOptions o = null!;
    private WindowFrame frame = null!;
    private Scene? seenScene;
    private Node? mainMenu;
    private bool menuShown;

    /// <summary>
    /// The scenes to register (the first of them by name), and the message handler of the game's web
    /// client (the in-process score service's, which starts the service on the first request), if any.
    /// </summary>
    public RuntimeContent(IReadOnlyList<(string Name, Func<Runtime, Scene> Build)> scenes, string first, Func<HttpMessageHandler>? webHandler = null)
    {
        this.scenes = scenes; this.first = first; this.webHandler = webHandler;
    }

    public Runtime Runtime => rt;

    public void Start(WindowContext ctx, WindowFrame frame)
    {
        o = ctx.Options;
        this.frame = frame;
        bold = new FontSet(FindBold(ctx.Fonts.FontPath));
        var log = new ConsoleLog { ShowInfo = false };
        var services = new ServiceSet { Log = log };
        screen = new WindowScreen { Uncapped = o.Uncapped };
        screen.Refresh();
        services.Screen = screen;
        services.Preferences = new JsonPreferenceStore(o.PrefsDir ?? JsonPreferenceStore.DefaultDirectory(), log);
        services.Web = new HttpWebRequests(handlerFactory: webHandler);
        services.Application = new SystemApplication(LibraryInfo.Version, LibraryInfo.Identifier, log);
        services.TextMeasurer = new FontTextMeasurer(ctx.Fonts, bold);
        services.ImageDecoder = new RaylibImageDecoder();
        services.Clipboard = new RaylibClipboard();
        services.Folders = UserFolders.FromEnvironment(o.PrefsDir);
        if (ctx.Audio.Available) services.Audio = audioOut = new RaylibAudioOutput(ctx.Audio);

        host = new Host(new HostOptions { Services = services, Clock = ClockMode.RealTime });
        rt = host.Runtime;
        input.WheelScrollsAt = p => Kestryn.Platform.UI.WheelScroll.At(rt, p);
        renderer = new SceneRenderer(ctx.Blur) { ShadowsEnabled = !o.NoShadows };
        renderer.Load();
        rt.RenderBackend = renderer;
        ui = new UiRenderer(ctx.Fonts, bold, renderer.Gpu);
        ctx.Fonts.Preload(16, 20, 24, 28);
        host.Render = _ => FrameInsideRuntime();
        host.ScreenshotHook = file =>
        {
            this.frame.CaptureNext(file);
            host.Step(1);
            return File.Exists(file);
        };
        StartupTrace.Mark("runtime and renderer ready");
        Func<Runtime, Scene>? first = null;
        foreach (var (name, build) in scenes)
        {
            var factory = build;
            // A start-up scene opens first: the game scene is built on a worker while it shows.
            if (name == SceneCatalog.Game && this.first != SceneCatalog.Game)
            {
                // Read here, on the frame thread; painted on the worker once the scene is built.
                var chosen = Kestryn.Content.GameAssets.ChosenPictures(rt.Services.Preferences);
                var background = new BackgroundSceneBuild(r =>
                {
                    var built = build(r);
                    Kestryn.Content.GameAssets.Paint(chosen.Select(Kestryn.Content.GameAssets.Texture));
                    return built;
                });
                background.Start(rt);
                factory = background.Take;
            }
            host.RegisterScene(name, factory);
            if (name == this.first) first = factory;
        }
        host.Start(first ?? throw new InvalidOperationException($"no scene \"{this.first}\""));
        StartupTrace.Mark($"first scene \"{this.first}\" built");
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
    private int compactAt = -1;
    private bool markDrawn;

    private GameInspector? inspector;
    private string lastStatus = "";

    /// <summary>Writes the screen's name to the status file when it changes (atomically: tests poll the file).</summary>
    private void WriteStatus()
    {
        if (o.StatusFile == null || rt.Scene == null) return;
        inspector ??= new GameInspector(host);
        if (!inspector.TryScreen(out var screen, out _) || screen == lastStatus) return;
        lastStatus = screen;
        var tmp = o.StatusFile + ".tmp";
        File.WriteAllText(tmp, screen);
        File.Move(tmp, o.StatusFile, overwrite: true);
    }

    private void FrameInsideRuntime()
    {
        WriteStatus();
        OnSceneMaybeChanged();
        if (frame.FramesRun == compactAt)
        {
            // Building a scene (generating its meshes and pictures) leaves a lot of garbage behind: give the
            // memory back once, shortly after the scene is up, rather than keeping it for the whole run.
            GiveMemoryBack();
        }
        frame.Draw();
        // A script is the only input: the window's events are read and dropped.
        if (!input.Enabled) input.Read();
        if (markDrawn) { markDrawn = false; StartupTrace.Mark($"first frame of scene \"{seenScene?.Name}\" drawn"); }
        audioOut?.Update();
        screen.Refresh();
        if (frame.CloseRequested) rt.Services.Application.Quit();
    }

    public int Run(WindowContext ctx)
    {
        if (o.ScriptFile != null) return RunScript();
        int frames = 0;
        double start = Raylib.GetTime();
        while (!frame.CloseRequested && !host.QuitRequested)
        {
            bool last = (o.Frames.HasValue && frames + 1 >= o.Frames.Value) || (o.Seconds.HasValue && Raylib.GetTime() - start >= o.Seconds.Value);
            if (last && o.ScreenshotFile != null) frame.CaptureNext(o.ScreenshotFile);
            input.Turned = TurnRequested;
            input.Read();
            if (input.FullScreenPressed) WindowApp.ToggleFullScreen();
            input.Feed(rt.Input.Feed, screen.Width, screen.Height, Raylib.GetTime());
            host.Step(1);
            frames++;
            // After the frame: the matrices the frame was drawn with (nothing moves the camera after drawing).
            if (last && o.DumpCameraFile != null) DumpCamera(o.DumpCameraFile);
            if (last) break;
        }
        return 0;
    }

    private int RunScript()
    {
        string text;
        try { text = File.ReadAllText(o.ScriptFile!); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot read the script {o.ScriptFile}: {ex.Message}");
            return 2;
        }
        input.Enabled = false;     // the script is the only input
        var runner = new ScriptRunner(host, Console.Out, Console.Error);
        string name = Path.GetFileName(o.ScriptFile!);
        var lines = text.Replace("\r\n", "\n").Split('\n');
        var proc = System.Diagnostics.Process.GetCurrentProcess();
        // Line by line, as the runner's own Run does, so that each line's frames can be reported.
        for (int i = 0; i < lines.Length; i++)
        {
            if (host.QuitRequested) { Console.WriteLine($"{name}:{i + 1}: the game quit; the rest of the script is skipped"); break; }
            int ran = frame.FramesRun, shown = frame.FramesDrawn, compacted = frame.Compactions;
            int mirrored = renderer.TargetRenders.Drawn, reused = renderer.TargetRenders.Reused;
            proc.Refresh();
            var cpu = proc.TotalProcessorTime;
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            runner.RunLine(lines[i], name, i + 1);
            if (runner.StoppedOnBadValue) break;
            if (!o.PrintPresents || frame.FramesRun == ran) continue;
            proc.Refresh();
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(inv, $"presents: line={i + 1} ran={frame.FramesRun - ran} presented={frame.FramesDrawn - shown} compactions={frame.Compactions - compacted} mirror_drawn={renderer.TargetRenders.Drawn - mirrored} mirror_reused={renderer.TargetRenders.Reused - reused} occluders={renderer.Occluders.Count} cpu_ms={(proc.TotalProcessorTime - cpu).TotalMilliseconds:0} wall_ms={System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0} | {lines[i].Trim()}"));
        }
        int failures = runner.Failures;
        if (runner.StoppedOnBadValue) { rt.Services.Preferences.Save(); return 2; }
        if (o.Frames.HasValue && o.Frames.Value > 0 && !host.QuitRequested) host.Step(o.Frames.Value);
        if (o.ScreenshotFile != null && !frame.CloseRequested) { frame.CaptureNext(o.ScreenshotFile); host.Step(1); }
        if (o.DumpCameraFile != null) DumpCamera(o.DumpCameraFile);
        rt.Services.Preferences.Save();
        Console.WriteLine(failures == 0 ? "script passed" : $"script failed: {failures} failure(s)");
        return failures == 0 ? 0 : 1;
    }

    private void OnSceneMaybeChanged()
    {
        var s = rt.Scene;
        if (s == null || ReferenceEquals(s, seenScene)) return;
        seenScene = s;
        StartupTrace.Mark($"scene \"{s.Name}\" runs");
        markDrawn = StartupTrace.Enabled;
        mainMenu = null;
        compactAt = frame.FramesRun + 30;
        PaintShownPictures(s);
        EnsureTableReflection(s);
        if (o.NoReflection)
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
    /// Pictures painted when first shown (the chosen table, border, board pattern, piece set, avatars) that
    /// the new scene shows at once: painted now on every core rather than one after another in its first frame.
    /// </summary>
    private static void PaintShownPictures(Scene s)
    {
        var shown = new HashSet<Kestryn.Platform.Texture2D>();
        void Add(Kestryn.Platform.Texture? t)
        {
            if (t is Kestryn.Platform.Texture2D p && !p.HasPixels) shown.Add(p);
        }
        foreach (var r in s.Root.GetComponentsInChildren<MeshRenderer>())
            if (r.Enabled && r.SharedMaterial != null)
                foreach (var t in r.SharedMaterial.Textures.Values) Add(t);
        foreach (var i in s.Root.GetComponentsInChildren<Kestryn.Platform.UI.Image>()) Add(i.Texture);
        if (shown.Count > 1) Parallel.ForEach(shown, p => _ = p.Pixels);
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
            if (menuShown) return true;
            var s = rt.Scene;
            if (s == null) return false;
            mainMenu ??= s.FindAny(Kestryn.UI.ScreenTable.Root + "MainMenu");
            menuShown = mainMenu != null && mainMenu.ActiveInHierarchy;
            return menuShown;
        }
    }

    private void GiveMemoryBack()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        renderer.Gpu.Purge();
        NativeMemory.Trim();
    }

    /// <summary>
    /// A still picture is what a player looks at most of the time: the garbage of the frames before it and
    /// the native blocks software GL freed go back to the system (a few ms, once per still spell).
    /// </summary>
    public void CompactWhileStill() => GiveMemoryBack();

    public IReadOnlyList<PixelRect> CoveredByInterface => renderer.Occluders;

    public void Draw3D(WindowContext ctx, uint fbo, int width, int height, bool turned, bool vignette)
    {
        renderer.Vignette = vignette;
        // Opaque interface hides what lies under it; known in window pixels, so only for a view of the window's size.
        var s = rt.Scene;
        if (s != null && !turned && !noOccluders && width == Raylib.GetRenderWidth() && height == Raylib.GetRenderHeight())
            ui.CollectOccluders(s, width, height, renderer.Occluders);
        else renderer.Occluders.Clear();
        renderer.RenderFrame(rt, fbo, width, height, turned);
    }

    public void DrawUi(WindowContext ctx, bool turned)
    {
        var s = rt.Scene;
        // The time the frame's digest was taken at: the caret's blink phase drawn is the one it recorded.
        if (s != null) ui.Draw(s, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), turned, digestTime);
        // Dropped atlases go back to the system at once (the heap keeps freed memory otherwise).
        if (ctx.Fonts.FramePresented() | bold.FramePresented()) NativeMemory.Trim();
    }

    private readonly FrameSignature signature = new();
    private double digestTime;

    public ulong Signature(int width, int height, bool focused, bool turned, bool blurred)
    {
        digestTime = Raylib.GetTime();
        ulong all = signature.Of(rt, width, height, focused, turned, blurred, digestTime);
        renderer.SceneContent = signature.SceneContent;
        renderer.MirrorMayLag = OnMenuDrift();
        return all;
    }

    // KESTRYN_UI_OCCLUSION=0 shades the 3D view under opaque interface too (to compare: the picture must not change).
    private static readonly bool noOccluders = Environment.GetEnvironmentVariable("KESTRYN_UI_OCCLUSION") == "0";
    private Node? menuView;
    private Scene? menuViewScene;

    /// <summary>True while the window camera hangs under the main menu's view, whose slow drift is the only motion there.</summary>
    private bool OnMenuDrift()
    {
        var s = rt.Scene;
        if (s == null) return false;
        if (!ReferenceEquals(s, menuViewScene)) { menuViewScene = s; menuView = s.FindAny("cameraParentMainMenu"); }
        if (menuView == null) return false;
        var cams = s.Cameras;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].IsActiveAndEnabled && cams[i].TargetTexture == null && cams[i].Node.Parent == menuView) return true;
        return false;
    }

    public bool NeedsSettleFrame => renderer.SoftCopyPending || renderer.MirrorBehind;

    public bool BlurRequested => rt.RenderSettings.BlurBackground || o.Blur;
    // A phone shows the board to the other player by turning the device; the desktop turns the whole frame instead.
    public bool TurnRequested => rt.RenderSettings.ScreenTurned || o.Rotate180
        || rt.Services.Screen.Orientation == Kestryn.Platform.Services.ScreenOrientation.LandscapeRight;

    /// <summary>The window camera's matrices and the window size, for tests that project scene points.</summary>
    private void DumpCamera(string file)
    {
        var s = rt.Scene;
        if (s == null) return;
        var cam = host.GameCamera();
        if (cam == null) return;
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        void M(string name, Matrix4x4 m)
        {
            sb.Append(name).Append(' ');
            for (int r = 0; r < 4; r++) for (int c = 0; c < 4; c++) sb.Append(m[r, c].ToString("R", inv)).Append(' ');
            sb.Append('\n');
        }
        sb.Append("size ").Append(screen.Width.ToString(inv)).Append(' ').Append(screen.Height.ToString(inv)).Append('\n');
        sb.Append("turned ").Append(TurnRequested ? "1" : "0").Append('\n');
        M("view", cam.WorldToCameraMatrix);
        M("proj", cam.ProjectionMatrix);
        // The top-level nodes and whether they are shown, so that a test knows what the picture holds.
        foreach (var n in s.Root.Children) sb.Append("node ").Append(n.Name.Replace(' ', '_')).Append(n.ActiveInHierarchy ? " 1\n" : " 0\n");
        File.WriteAllText(file, sb.ToString());
    }

    public void Dispose()
    {
        host?.Dispose();
        renderer?.Dispose();
        bold?.Dispose();
    }
}
