using System.Numerics;
using Raylib_cs;
using Kestryn.Desktop.Audio;
using Kestryn.Desktop.Render;
using Kestryn.Desktop.Text;

namespace Kestryn.Desktop.Hosting;

/// <summary>What the window loop drives each frame (the runtime's scenes, or a test picture).</summary>
internal interface IFrameContent : IDisposable
{
    /// <summary>Called once the window, fonts and audio exist.</summary>
    void Start(WindowContext ctx);
    /// <summary>Advance one frame; false ends the run (quit requested or script finished).</summary>
    bool Update(WindowContext ctx, float dt);
    /// <summary>Draw the cameras that render to the window (into the current target).</summary>
    void Draw3D(WindowContext ctx, bool turned);
    /// <summary>Draw the interface over everything.</summary>
    void DrawUi(WindowContext ctx, bool turned);
    bool BlurRequested { get; }
    bool TurnRequested { get; }
    bool MainMenuShown { get; }
    /// <summary>Screenshot requested by a script this frame (taken after the frame is drawn).</summary>
    string? TakeScreenshotRequest();
    int ExitCode { get; }
}

/// <summary>Things the frame content may use from the host.</summary>
internal sealed class WindowContext
{
    public required FontSet Fonts;
    public required RaylibAudio Audio;
    public required DesktopOptions Options;
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public int FrameIndex;
    public readonly Action<string> Log = s => Console.Error.WriteLine(s);
}

/// <summary>The window: opens it, runs the frame loop, handles full screen, screenshots and timing.</summary>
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
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow;
        if (!o.Uncapped) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(o.Width, o.Height, "Kestryn");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Kestryn: no display: the window could not be opened");
            return 2;
        }
        Raylib.SetExitKey(KeyboardKey.Null);          // Escape is the game's back key
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetTargetFPS(o.Uncapped ? 0 : 60);
        if (o.FullScreen) ToggleFullScreen(o);

        var audio = new RaylibAudio(s => Console.Error.WriteLine(s));
        audio.Open(o.NoAudio);
        var fonts = new FontSet(FontSet.FindSystemSans());
        if (!fonts.IsSystemFont) Console.Error.WriteLine("fonts: no system sans-serif found through fontconfig; using raylib's built-in font");
        var post = new PostEffects();
        post.Load();
        var ctx = new WindowContext { Fonts = fonts, Audio = audio, Options = o };

        int exit = 0;
        IFrameContent? content = null;
        try
        {
            content = makeContent();
            content.Start(ctx);
            double menuShownAt = -1;
            bool rssTaken = false;
            string? pendingShot = null;
            int frames = 0;
            while (!Raylib.WindowShouldClose())
            {
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullScreen(o);
                float dt = Raylib.GetFrameTime();
                if (frames == 0) dt = 1f / 60f;
                bool go = content.Update(ctx, dt);

                bool last = !go || (o.Frames.HasValue && frames + 1 >= o.Frames.Value);
                DrawFrame(ctx, content, post);
                ctx.FrameIndex++;
                pendingShot = content.TakeScreenshotRequest();
                if (pendingShot != null) SaveScreenshot(pendingShot, ctx);
                if (last && o.ScreenshotFile != null) SaveScreenshot(o.ScreenshotFile, ctx);
                Raylib.EndDrawing();
                frames++;

                bool inMenu = content.MainMenuShown;
                timer.FrameDone(measure: inMenu || !o.SkipSplash);
                if (inMenu && timer.FirstMenuFrameMs < 0) { timer.FirstMenuFrameMs = timer.MsSinceProcessStart; menuShownAt = Raylib.GetTime(); }
                if (!rssTaken && menuShownAt >= 0 && o.RssAfterMenuSeconds > 0 && Raylib.GetTime() - menuShownAt >= o.RssAfterMenuSeconds)
                {
                    timer.RssMbAfterMenu = FrameTimer.RssMb();
                    rssTaken = true;
                }
                if (last) break;
            }
            exit = content.ExitCode;
        }
        finally
        {
            if (o.PrintTiming) Console.WriteLine(timer.Line());
            content?.Dispose();
            post.Dispose();
            fonts.Dispose();
            audio.Dispose();
            Raylib.CloseWindow();
        }
        return exit;
    }

    private static void DrawFrame(WindowContext ctx, IFrameContent content, PostEffects post)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(12, 12, 14, 255));
        bool turned = content.TurnRequested;
        if (content.BlurRequested && post.Ready)
        {
            var rt = post.Target(ctx.Width, ctx.Height);
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(new Color(12, 12, 14, 255));
            content.Draw3D(ctx, turned);
            Raylib.EndTextureMode();
            post.BlurToScreen(ctx.Width, ctx.Height);
        }
        else
        {
            content.Draw3D(ctx, turned);
        }
        content.DrawUi(ctx, turned);
        Rlgl.DrawRenderBatchActive();
    }

    private static void SaveScreenshot(string file, WindowContext ctx)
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

    private static void ToggleFullScreen(DesktopOptions o)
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
