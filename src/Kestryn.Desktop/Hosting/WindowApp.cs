using Raylib_cs;
using Kestryn.Desktop.Audio;
using Kestryn.Desktop.Render;
using Kestryn.Desktop.Text;

namespace Kestryn.Desktop.Hosting;

/// <summary>What the window shows and how its run goes (the runtime's scenes, interactive or scripted).</summary>
internal interface IFrameContent : IDisposable
{
    /// <summary>Called once the window, fonts and audio exist.</summary>
    void Start(WindowContext ctx, WindowFrame frame);
    /// <summary>Runs until the end (window closed, frames done, script finished); returns the exit code.</summary>
    int Run(WindowContext ctx);
    /// <summary>Draw the cameras that render to the window into the given framebuffer (0: the window).</summary>
    void Draw3D(WindowContext ctx, uint fbo, int width, int height, bool turned, bool vignette);
    /// <summary>Draw the interface over everything.</summary>
    void DrawUi(WindowContext ctx, bool turned);
    bool BlurRequested { get; }
    bool TurnRequested { get; }
    bool MainMenuShown { get; }
}

/// <summary>Things the frame content may use from the host.</summary>
internal sealed class WindowContext
{
    public required FontSet Fonts;
    public required RaylibAudio Audio;
    public required DesktopOptions Options;
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public readonly Action<string> Log = s => Console.Error.WriteLine(s);
}

/// <summary>
/// One window frame: clears, draws the 3D view (straight to the window with multisampling, or through the
/// antialiasing or blur pass), the interface on top, takes a requested screenshot, presents, and keeps the
/// timing figures. The content calls <see cref="Draw"/> once per runtime frame, from inside the frame.
/// </summary>
internal sealed class WindowFrame
{
    private readonly WindowContext _ctx;
    private readonly PostEffects _post;
    private readonly FrameTimer _timer;
    private IFrameContent? _content;
    private string? _shot;
    private double _menuShownAt = -1;
    private bool _rssTaken;
    public int FramesDrawn { get; private set; }

    public WindowFrame(WindowContext ctx, PostEffects post, FrameTimer timer) { _ctx = ctx; _post = post; _timer = timer; }

    public void Attach(IFrameContent content) => _content = content;

    /// <summary>The next frame drawn is also written to this file (PNG).</summary>
    public void CaptureNext(string file) => _shot = file;

    public bool CloseRequested => Raylib.WindowShouldClose();

    public void Draw()
    {
        var content = _content!;
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) WindowApp.ToggleFullScreen();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(12, 12, 14, 255));
        bool turned = content.TurnRequested;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (content.BlurRequested && _post.Ready)
        {
            var rt = _post.Target(w, h);
            content.Draw3D(_ctx, rt.Id, rt.Texture.Width, rt.Texture.Height, turned, vignette: true);
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, w, h);
            _post.BlurToScreen(_ctx.Width, _ctx.Height);
        }
        else if (_post.Fxaa && _post.Ready)
        {
            var rt = _post.SceneTarget(w, h);
            content.Draw3D(_ctx, rt.Id, w, h, turned, vignette: false);
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, w, h);
            PhaseProfile.Mark("3d-end");
            _post.FxaaToScreen(_ctx.Width, _ctx.Height, vignette: true);
            PhaseProfile.Mark("fxaa");
        }
        else
        {
            content.Draw3D(_ctx, 0, w, h, turned, vignette: true);
        }
        content.DrawUi(_ctx, turned);
        Rlgl.DrawRenderBatchActive();
        PhaseProfile.Mark("ui");
        if (_shot != null)
        {
            WindowApp.SaveScreenshot(_shot, _ctx);
            _shot = null;
        }
        Raylib.EndDrawing();
        PhaseProfile.Mark("swap");
        FramesDrawn++;

        bool inMenu = content.MainMenuShown;
        _timer.FrameDone(measure: !_ctx.Options.SkipSplash || inMenu);
        if (inMenu && _timer.FirstMenuFrameMs < 0) { _timer.FirstMenuFrameMs = _timer.MsSinceProcessStart; _menuShownAt = Raylib.GetTime(); }
        if (!_rssTaken && _menuShownAt >= 0 && _ctx.Options.RssAfterMenuSeconds > 0 && Raylib.GetTime() - _menuShownAt >= _ctx.Options.RssAfterMenuSeconds)
        {
            _timer.RssMbAfterMenu = FrameTimer.RssMb();
            _rssTaken = true;
        }
    }
}

/// <summary>The window: opens it, hands it to the content, and closes everything again.</summary>
internal static class WindowApp
{
    public static int Run(DesktopOptions o, Func<IFrameContent> makeContent)
    {
        string? noDisplay = DisplayProbe.Check();
        if (noDisplay != null)
        {
            Console.Error.WriteLine("Kestryn: " + noDisplay);
            return 2;
        }

        var timer = new FrameTimer();
        NativeHeap.KeepFrameBuffers();
        RaylibStartGuard.Install();
        var flags = ConfigFlags.ResizableWindow;
        bool msaa = o.Msaa ?? !DisplayProbe.LikelySoftwareGl();
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (!o.Uncapped) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(o.Width, o.Height, "Kestryn");
        DisplayProbe.Release();
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Kestryn: no display: the window could not be opened");
            return 2;
        }
        StartupTrace.Mark("window open");
        Raylib.SetExitKey(KeyboardKey.Null);          // Escape is the game's back key
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetTargetFPS(o.Uncapped ? 0 : 60);
        if (o.FullScreen) ToggleFullScreen();

        var audio = new RaylibAudio(s => Console.Error.WriteLine(s));
        audio.Open(o.NoAudio);
        var fonts = new FontSet(FontSet.FindSystemSans());
        if (!fonts.IsSystemFont) Console.Error.WriteLine("fonts: no system sans-serif found through fontconfig; using raylib's built-in font");
        var post = new PostEffects { Fxaa = !msaa };
        post.Load();
        StartupTrace.Mark("audio, font and post effects ready");
        var ctx = new WindowContext { Fonts = fonts, Audio = audio, Options = o };
        var frame = new WindowFrame(ctx, post, timer);

        int exit;
        IFrameContent? content = null;
        try
        {
            content = makeContent();
            frame.Attach(content);
            content.Start(ctx, frame);
            exit = content.Run(ctx);
        }
        finally
        {
            if (o.PrintTiming) Console.WriteLine(timer.Line());
            PhaseProfile.Print();
            content?.Dispose();
            post.Dispose();
            fonts.Dispose();
            audio.Dispose();
            Raylib.CloseWindow();
        }
        return exit;
    }

    public static void SaveScreenshot(string file, WindowContext ctx)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            string full = Path.GetFullPath(file);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(img, full)) ctx.Log("screenshot: could not write " + full);
        }
        finally { Raylib.UnloadImage(img); }
    }

    private static int _windowedW = 1280, _windowedH = 720;

    public static void ToggleFullScreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            _windowedW = Raylib.GetScreenWidth(); _windowedH = Raylib.GetScreenHeight();
            int m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(_windowedW, _windowedH);
        }
    }
}

/// <summary>
/// Software GL allocates and frees a few large buffers every frame (the window image among them). With
/// glibc's defaults the freed top of the heap goes back to the system each time and the next frame faults
/// it in again page by page, which cost about a third of the main thread. Keeping up to this much freed
/// heap stops that; a scene change still gives memory back through malloc_trim.
/// </summary>
internal static class NativeHeap
{
    private const int M_TRIM_THRESHOLD = -1, M_MMAP_THRESHOLD = -3;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);

    public static void KeepFrameBuffers()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(M_MMAP_THRESHOLD, 32 * 1024 * 1024);
            mallopt(M_TRIM_THRESHOLD, 128 * 1024 * 1024);
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
