using Raylib_cs;
using Kestryn.Desktop.Audio;
using Kestryn.Desktop.Input;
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
    /// <summary>A digest of what the next frame would draw (equal digests: the same picture).</summary>
    ulong Signature(int width, int height, bool focused, bool turned, bool blurred);
    /// <summary>True when the frame just drawn left work that shows one frame later (the mirror's soft copy).</summary>
    bool NeedsSettleFrame { get; }
    /// <summary>Window rectangles that opaque interface covers in the frame being drawn (the antialiasing pass skips them).</summary>
    IReadOnlyList<PixelRect> CoveredByInterface { get; }
    /// <summary>The picture has been still for a while: give back memory that drawing it left behind.</summary>
    void CompactWhileStill();
}

/// <summary>Things the frame content may use from the host.</summary>
internal sealed class WindowContext
{
    public required FontSet Fonts;
    public required RaylibAudio Audio;
    public required DesktopOptions Options;
    /// <summary>The one Gaussian blur (the pause screen's backdrop and the mirror's soft copy).</summary>
    public required GaussianBlur Blur;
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
    private readonly WindowContext ctx;
    private readonly PostEffects post;
    private readonly FrameTimer timer;
    private IFrameContent? content;
    private string? shot;
    private double menuShownAt = -1;
    private bool rssTaken;
    /// <summary>Frames presented so far.</summary>
    public int FramesDrawn { get; private set; }
    /// <summary>Times the memory of a still picture was given back (once per still spell).</summary>
    public int Compactions { get; private set; }

    public WindowFrame(WindowContext ctx, PostEffects post, FrameTimer timer) { this.ctx = ctx; this.post = post; this.timer = timer; }

    public void Attach(IFrameContent content) => this.content = content;

    /// <summary>The next frame is drawn and also written to this file (PNG).</summary>
    public void CaptureNext(string file) => shot = file;

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Runtime frames so far (drawn or not).</summary>
    public int FramesRun { get; private set; }

    /// <summary>Frames that showed a picture the signature called unchanged, yet differed from the last one (checking mode).</summary>
    public int MissedChanges { get; private set; }

    private const double TickSeconds = 1.0 / 60.0, HiddenTickSeconds = 1.0 / 15.0;
    private ulong lastSignature;
    private bool haveLast, settle, wasHidden;
    private int exposuresSeen;
    private long lastFrameEnd = System.Diagnostics.Stopwatch.GetTimestamp();
    private long lastPresented;
    private bool compacted;
    private const double CompactAfterStillSeconds = 3;
    private byte[]? lastPixels;

    /// <summary>
    /// One runtime frame's drawing step. The frame is drawn and presented only when what it shows differs from
    /// the last presented one (or a screenshot is due, or the window was exposed or shown again, or the
    /// mirror's soft copy of the last change is still to show); otherwise nothing is drawn and the loop sleeps
    /// to the next tick, then reads the window's events. A window that cannot be seen draws nothing.
    /// </summary>
    public void Draw()
    {
        var content = this.content!;
        FramesRun++;
        bool visible = WindowEvents.Visible;
        bool checking = ctx.Options.CheckStill;
        if (!visible && shot == null && !checking)
        {
            // Nothing of the window can be seen: no digest, and the runtime's frames come less often (their
            // clocks follow real time, so timers and animations keep their timing, only coarser).
            wasHidden = true;
            Idle(HiddenTickSeconds);
            return;
        }
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        bool turned = content.TurnRequested;
        bool blurred = content.BlurRequested && post.Ready;
        ulong sig = content.Signature(w, h, Raylib.IsWindowFocused(), turned, blurred);
        bool changed = !haveLast || sig != lastSignature || wasHidden || WindowEvents.Exposures != exposuresSeen;
        bool draw = shot != null || checking || (visible && (changed || settle));
        wasHidden = !visible;
        if (!draw) { Idle(TickSeconds); return; }
        bool expected = changed || settle;
        exposuresSeen = WindowEvents.Exposures;

        Raylib.BeginDrawing();
        // The blurred and antialiased paths cover the whole window with an opaque picture: no clear first.
        bool covered = blurred || (post.Fxaa && post.Ready);
        if (!covered) Raylib.ClearBackground(new Color(12, 12, 14, 255));
        if (blurred)
        {
            var rt = post.Target(w, h);
            content.Draw3D(ctx, rt.Id, rt.Texture.Width, rt.Texture.Height, turned, vignette: true);
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, w, h);
            post.BlurToScreen(ctx.Width, ctx.Height);
        }
        else if (post.Fxaa && post.Ready)
        {
            post.DropBlurTargets();
            var rt = post.SceneTarget(w, h);
            content.Draw3D(ctx, rt.Id, w, h, turned, vignette: false);
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, w, h);
            PhaseProfile.Mark("3d-end");
            post.FxaaToScreen(ctx.Width, ctx.Height, vignette: true, content.CoveredByInterface);
            PhaseProfile.Mark("fxaa");
        }
        else
        {
            post.DropBlurTargets();
            content.Draw3D(ctx, 0, w, h, turned, vignette: true);
        }
        content.DrawUi(ctx, turned);
        Rlgl.DrawRenderBatchActive();
        PhaseProfile.Mark("ui");
        if (checking) CheckStill(expected);
        if (shot != null)
        {
            WindowApp.SaveScreenshot(shot, ctx);
            shot = null;
        }
        Raylib.EndDrawing();
        PhaseProfile.Mark("swap");
        lastFrameEnd = System.Diagnostics.Stopwatch.GetTimestamp();
        FramesDrawn++;
        lastPresented = lastFrameEnd; compacted = false;
        // The mirror is drawn only when what it sees changed, so work it left to show always shows one frame later.
        settle = content.NeedsSettleFrame;
        lastSignature = sig; haveLast = true;

        bool inMenu = content.MainMenuShown;
        timer.FrameDone(measure: !ctx.Options.SkipSplash || inMenu);
        if (inMenu && timer.FirstMenuFrameMs < 0) { timer.FirstMenuFrameMs = timer.MsSinceProcessStart; menuShownAt = Raylib.GetTime(); }
        if (!rssTaken && menuShownAt >= 0 && ctx.Options.RssAfterMenuSeconds > 0 && Raylib.GetTime() - menuShownAt >= ctx.Options.RssAfterMenuSeconds)
        {
            timer.RssMbAfterMenu = FrameTimer.RssMb();
            rssTaken = true;
        }
    }

    /// <summary>Nothing to draw: wait for the next tick, then take the window's events.</summary>
    private void Idle(double tick)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        // Once per still spell: the frames before it left garbage and freed native blocks that nothing
        // will reuse while the picture stays as it is.
        if (!compacted && FramesDrawn > 0 && (now - lastPresented) / (double)System.Diagnostics.Stopwatch.Frequency >= CompactAfterStillSeconds)
        {
            compacted = true;
            Compactions++;
            post.DropTargetsWhileStill();
            content!.CompactWhileStill();
            now = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        double left = tick - (now - lastFrameEnd) / (double)System.Diagnostics.Stopwatch.Frequency;
        if (left > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(left));
        Raylib.PollInputEvents();
        lastFrameEnd = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!rssTaken && menuShownAt >= 0 && ctx.Options.RssAfterMenuSeconds > 0 && Raylib.GetTime() - menuShownAt >= ctx.Options.RssAfterMenuSeconds)
        {
            timer.RssMbAfterMenu = FrameTimer.RssMb();
            rssTaken = true;
        }
    }

    /// <summary>
    /// Checking mode: every frame is drawn, and one that the signature called unchanged must look exactly like
    /// the frame before it; a difference is a value the signature misses.
    /// </summary>
    private void CheckStill(bool expected)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            int n = img.Width * img.Height * 4;
            var px = new byte[n];
            unsafe { new ReadOnlySpan<byte>(img.Data, n).CopyTo(px); }
            if (!expected && lastPixels != null && lastPixels.Length == n)
            {
                // Motions below the signature's resolution may still move an edge pixel by a level or two; a
                // missed change (a text, a picture, an element shown) changes pixels clearly.
                int clear = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
                for (int i = 0; i < n; i++)
                {
                    if (Math.Abs(px[i] - lastPixels[i]) <= 24) continue;
                    clear++;
                    int p = i / 4, x = p % img.Width, y = p / img.Width;
                    x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
                }
                if (clear > 8)
                {
                    MissedChanges++;
                    if (MissedChanges <= 5)
                    {
                        ctx.Log($"check: frame {FramesRun} differs from the last in {clear} values (x {x0}-{x1}, y {y0}-{y1} from the top) although nothing it draws changed");
                        string? dump = Environment.GetEnvironmentVariable("KESTRYN_CHECK_DUMP");
                        if (dump != null) DumpPair(dump, FramesRun, lastPixels, px, img.Width, img.Height);
                    }
                }
            }
            lastPixels = px;
        }
        finally { Raylib.UnloadImage(img); }
    }

    // KESTRYN_CHECK_DUMP=DIR: a missed change writes the frame before and the frame itself as PNG files there.
    private static unsafe void DumpPair(string dir, int frame, byte[] before, byte[] after, int w, int h)
    {
        Directory.CreateDirectory(dir);
        foreach (var (name, data) in new[] { ("before", before), ("after", after) })
            fixed (byte* d = data)
            {
                var im = new Raylib_cs.Image { Data = d, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Raylib.ExportImage(im, Path.Combine(dir, $"frame{frame}-{name}.png"));
            }
    }
}

/// <summary>The window: opens it, hands it to the content, and closes everything again.</summary>
internal static class WindowApp
{
    /// <param name="windowOpen">Runs as soon as the window is open (work that would slow its opening).</param>
    public static int Run(DesktopOptions o, Func<IFrameContent> makeContent, Action? windowOpen = null)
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
        bool software = DisplayProbe.LikelySoftwareGl();
        if (software) SoftwareGl.LimitThreads();
        bool msaa = o.Msaa ?? !software;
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
        windowOpen?.Invoke();
        WindowEvents.Install(s => Console.Error.WriteLine(s));
        Raylib.SetExitKey(KeyboardKey.Null);          // Escape is the game's back key
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetTargetFPS(o.Uncapped ? 0 : 60);
        if (o.FullScreen) ToggleFullScreen();

        var audio = new RaylibAudio(s => Console.Error.WriteLine(s));
        audio.Open(o.NoAudio);
        var fonts = new FontSet(FontSet.FindSystemSans());
        if (!fonts.IsSystemFont) Console.Error.WriteLine("fonts: no system sans-serif found through fontconfig; using raylib's built-in font");
        var blur = new GaussianBlur();
        blur.Load();
        var post = new PostEffects(blur) { Fxaa = !msaa };
        post.Load();
        StartupTrace.Mark("audio, font and post effects ready");
        var ctx = new WindowContext { Fonts = fonts, Audio = audio, Options = o, Blur = blur };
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
            timer.FramesRun = frame.FramesRun; timer.FramesPresented = frame.FramesDrawn; timer.MissedChanges = frame.MissedChanges;
            if (o.PrintTiming) Console.WriteLine(timer.Line());
            PhaseProfile.Print();
            content?.Dispose();
            post.Dispose();
            blur.Dispose();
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

    private static int windowedW = 1280, windowedH = 720;

    public static void ToggleFullScreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            windowedW = Raylib.GetScreenWidth(); windowedH = Raylib.GetScreenHeight();
            int m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(windowedW, windowedH);
        }
    }
}

/// <summary>
/// Mesa's software rasteriser starts one thread per core by default, and every thread takes part in each
/// of the frame's passes (the mirror, its soft copy, the view, the antialiasing, the interface): past a
/// handful, more threads add waking and handing over without making a frame faster, and on a busy machine
/// they only cost CPU. Six draw the 3D view at 85-95 frames a second uncapped (a move, an orbit and the
/// menu's drift keep 60 with room to spare) and the drifting menu at 2-5 ms less CPU a frame than eight.
/// The user's own LP_NUM_THREADS is left as it is.
/// </summary>
internal static class SoftwareGl
{
    public const int MaxThreads = 6;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int setenv(string name, string value, int overwrite);

    public static void LimitThreads()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("LP_NUM_THREADS") != null) return;
        if (Environment.ProcessorCount <= MaxThreads) return;
        // Mesa reads its environment natively when the window's GL context is made: set it there too.
        try { setenv("LP_NUM_THREADS", MaxThreads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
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
    private const int TrimThreshold = -1, MmapThreshold = -3;   // M_TRIM_THRESHOLD, M_MMAP_THRESHOLD

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);

    public static void KeepFrameBuffers()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(MmapThreshold, 32 * 1024 * 1024);
            mallopt(TrimThreshold, 128 * 1024 * 1024);
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
