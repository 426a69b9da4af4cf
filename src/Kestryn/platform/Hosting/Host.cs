using System.Diagnostics;
using System.Numerics;
using Kestryn.Platform.Services;
using Kestryn.Platform.UI;

namespace Kestryn.Platform.Hosting;

/// <summary>How a host's frames advance.</summary>
public enum ClockMode
{
    /// <summary>Every frame lasts exactly <see cref="HostOptions.FrameSeconds"/>; background work is waited for before each frame.</summary>
    Simulated,
    /// <summary>Frames last as long as they really take; nothing is waited for.</summary>
    RealTime,
}

public sealed class HostOptions
{
    public ServiceSet? Services { get; set; }
    public ClockMode Clock { get; set; } = ClockMode.Simulated;
    /// <summary>Length of a simulated frame (60 Hz).</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60.0;
    /// <summary>Seed of the game's random numbers; null seeds from the clock.</summary>
    public int? RandomSeed { get; set; }
    /// <summary>Longest wait for background work before a simulated frame; a search that takes longer is reported.</summary>
    public TimeSpan BackgroundWaitLimit { get; set; } = TimeSpan.FromMinutes(2);
}

/// <summary>
/// Owns a runtime and its services and steps its frames: simulated 60 Hz frames (headless: before each
/// frame it waits for pending background work, so a run is the same on a fast or a slow machine) or real
/// time (a window; nothing is waited for). Input is injected between frames; the window host draws in
/// <see cref="Render"/>. No raylib here.
/// </summary>
public sealed class Host : IDisposable
{
    readonly Stopwatch clock = Stopwatch.StartNew();
    double lastFrameAt;

    public Host(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        Services = Options.Services ?? ServiceSet.Headless();
        Runtime = new Runtime(Services, Options.RandomSeed);
    }

    public HostOptions Options { get; }
    public ServiceSet Services { get; }
    public Runtime Runtime { get; }
    public Scene? Scene => Runtime.Scene;

    /// <summary>Draws a frame between LateUpdate and the end-of-frame routines (window hosts).</summary>
    public Action<Runtime>? Render { get; set; }

    /// <summary>Writes a screenshot of the last frame to a file (window hosts); null when there is no window.</summary>
    public Func<string, bool>? ScreenshotHook { get; set; }

    /// <summary>True once the game asked to quit.</summary>
    public bool QuitRequested => Services.Application.QuitRequested;

    /// <summary>Registers a scene by name (build index in registration order).</summary>
    public void RegisterScene(string name, Func<Runtime, Scene> factory) => Runtime.RegisterScene(name, factory);

    /// <summary>Builds a scene and makes it active now, before the first frame.</summary>
    public Scene Start(Func<Runtime, Scene> factory)
    {
        lastFrameAt = clock.Elapsed.TotalSeconds;
        return Runtime.LoadSceneNow(factory);
    }

    /// <summary>Runs frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) StepOne();
    }

    /// <summary>Runs frames for that many seconds (simulated: round(seconds × 60) frames, at least one when seconds &gt; 0).</summary>
    public void StepSeconds(double seconds)
    {
        if (!(seconds > 0)) return;
        if (Options.Clock == ClockMode.Simulated)
        {
            Step(Math.Max(1, (int)Math.Round(seconds / Options.FrameSeconds)));
            return;
        }
        double end = clock.Elapsed.TotalSeconds + seconds;
        do StepOne(); while (clock.Elapsed.TotalSeconds < end && !QuitRequested);
    }

    /// <summary>Runs frames until the condition holds or maxSeconds (of frame time) passed; true when it holds.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds)
    {
        int max = (int)Math.Ceiling(maxSeconds / Options.FrameSeconds);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            StepOne();
        }
        return condition();
    }

    void StepOne()
    {
        double dt;
        if (Options.Clock == ClockMode.Simulated)
        {
            if (Services.Background.Pending > 0 && !Services.Background.WaitForWorkers(Options.BackgroundWaitLimit))
                Services.Log.Error($"background work still running after {Options.BackgroundWaitLimit.TotalSeconds:0} s; the frame goes on");
            dt = Options.FrameSeconds;
        }
        else
        {
            double now = clock.Elapsed.TotalSeconds;
            dt = now - lastFrameAt;
            lastFrameAt = now;
        }
        Runtime.RunFrame(dt, Render);
    }

    // ---- Input injection (screen points: pixels, origin bottom-left) ----

    public void PointerMove(Vector2 screen) => Runtime.Input.Feed.SetPointer(screen);

    public void PointerDown(Vector2 screen)
    {
        Runtime.Input.Feed.SetPointer(screen);
        Runtime.Input.Feed.SetButton(0, true);
    }

    public void PointerUp(Vector2 screen)
    {
        Runtime.Input.Feed.SetPointer(screen);
        Runtime.Input.Feed.SetButton(0, false);
    }

    /// <summary>Press in one frame, release in the next.</summary>
    public void Tap(Vector2 screen)
    {
        PointerDown(screen);
        Step();
        PointerUp(screen);
        Step();
    }

    /// <summary>Presses and releases the back key (two frames).</summary>
    public void PressBack()
    {
        Runtime.Input.Feed.SetBackKey(true);
        Step();
        Runtime.Input.Feed.SetBackKey(false);
        Step();
    }

    /// <summary>The named keys a host can press besides back: arrows, Home, End, Enter, Tab, Space, F1..F12, letters A..Z.</summary>
    public static readonly string[] KeyNames =
        new[] { "Left", "Right", "Up", "Down", "Home", "End", "Enter", "Tab", "Space" }
            .Concat(Enumerable.Range(1, 12).Select(i => "F" + i))
            .Concat(Enumerable.Range('A', 26).Select(c => ((char)c).ToString())).ToArray();

    /// <summary>
    /// Presses a named key for one frame as the window does: the key, and the character it types
    /// (a letter in lower case, Enter a line feed, Space a blank).
    /// </summary>
    public void PressNamedKey(string name)
    {
        Runtime.Input.Feed.PressKey(name);
        if (name.Length == 1) Runtime.Input.Feed.AddText(char.ToLowerInvariant(name[0]));
        else if (name == "Enter") Runtime.Input.Feed.AddText('\n');
        else if (name == "Space") Runtime.Input.Feed.AddText(' ');
        Step();
    }

    /// <summary>Types characters in the next frame ('\b' backspace, '\n' enter).</summary>
    public void TypeText(string text)
    {
        Runtime.Input.Feed.AddText(text);
        Step();
    }

    /// <summary>Presses a key without a character ("Tab", "F2") in the next frame.</summary>
    public void PressKey(string name)
    {
        Runtime.Input.Feed.PressKey(name);
        Step();
    }

    /// <summary>A one-finger drag (the primary pointer) from a to b over that many seconds.</summary>
    public void Drag(Vector2 from, Vector2 to, double seconds)
    {
        int frames = Math.Max(1, (int)Math.Round(seconds / Options.FrameSeconds));
        PointerDown(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            PointerMove(Vector2.Lerp(from, to, (float)i / frames));
            Step();
        }
        PointerUp(to);
        Step();
    }

    /// <summary>A two-finger pinch around the screen centre; positive pixels bring the fingers apart.</summary>
    public void Pinch(float pixels, int frames = 20)
    {
        var feed = Runtime.Input.Feed;
        var c = new Vector2(Services.Screen.Width / 2f, Services.Screen.Height / 2f);
        float start = Math.Max(40f, 200f - Math.Min(0f, pixels));
        void Place(float d)
        {
            feed.SetTouch(0, c - new Vector2(d / 2f, 0));
            feed.SetTouch(1, c + new Vector2(d / 2f, 0));
        }
        Place(start);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            Place(Math.Max(10f, start + pixels * i / frames));
            Step();
        }
        feed.ReleaseTouch(0);
        feed.ReleaseTouch(1);
        Step();
        Step();
    }

    // ---- Lookups for scripts and tests ----

    /// <summary>The scene's game camera: the camera on the node "Camera", else the first camera drawing to the window.</summary>
    public Camera? GameCamera()
    {
        var scene = Scene;
        if (scene == null) return null;
        var cam = scene.FindAny("Camera")?.GetComponent<Camera>();
        if (cam != null) return cam;
        foreach (var c in scene.Cameras) if (c.TargetTexture == null) return c;
        return null;
    }

    /// <summary>Screen point of a board square as the game camera sees it (the centre of "BoardPlaces/Place_" + square).</summary>
    public bool TrySquarePoint(string square, out Vector2 point, out string? problem)
    {
        point = default;
        problem = null;
        var scene = Scene;
        var place = scene?.Find("BoardPlaces/Place_" + square);
        if (place == null) { problem = $"no active node \"BoardPlaces/Place_{square}\""; return false; }
        var cam = GameCamera();
        if (cam == null) { problem = "no game camera"; return false; }
        var col = place.GetComponent<BoxCollider>();
        var world = col != null ? place.TransformPoint(col.Center) : place.Position;
        var sp = cam.WorldToScreenPoint(world);
        if (sp.Z <= 0 || sp.X < 0 || sp.Y < 0 || sp.X > cam.PixelWidth || sp.Y > cam.PixelHeight)
        {
            problem = $"square {square} is not in view";
            return false;
        }
        point = new Vector2(sp.X, sp.Y);
        return true;
    }

    /// <summary>Taps the board square where the game camera shows it.</summary>
    public void TapSquare(string square)
    {
        if (!TrySquarePoint(square, out var p, out var problem)) throw new InvalidOperationException(problem);
        Tap(p);
    }

    /// <summary>Screen centre of the active interface element at a path.</summary>
    public bool TryElementPoint(string path, out Vector2 point, out string? problem)
    {
        point = default;
        problem = null;
        var node = Scene?.Find(path);
        if (node == null)
        {
            problem = Scene?.FindAny(path) == null ? $"no node \"{path}\"" : $"\"{path}\" is not active";
            return false;
        }
        var rt = node.GetComponent<RectTransform>();
        if (rt == null) { problem = $"\"{path}\" is not an interface element"; return false; }
        point = rt.ScreenCenter;
        return true;
    }

    /// <summary>The node of the topmost interface element at a screen point.</summary>
    public Node? ElementAt(Vector2 screen) => Scene == null ? null : Runtime.EventSystem.Raycast(Scene, screen)?.Node;

    /// <summary>Clicks the centre of the element at a path; returns the node that was really hit (another one when covered).</summary>
    public Node? Click(string path)
    {
        if (!TryElementPoint(path, out var p, out var problem)) throw new InvalidOperationException(problem);
        var hit = ElementAt(p);
        Tap(p);
        return hit;
    }

    /// <summary>Moves the pointer onto the centre of the element at a path without pressing, and runs a frame.</summary>
    public void Hover(string path)
    {
        if (!TryElementPoint(path, out var p, out var problem)) throw new InvalidOperationException(problem);
        PointerMove(p);
        Step();
    }

    /// <summary>Focuses the input field at the path (by clicking it) and types the text.</summary>
    public void Type(string path, string text)
    {
        Click(path);
        var field = Scene?.Find(path)?.GetComponent<InputField>();
        if (field != null && !field.IsFocused) field.ActivateInputField();
        TypeText(text);
    }

    public void Dispose()
    {
        Runtime.Scene?.Unload();
        if (Services.Preferences.HasUnsavedChanges) Services.Preferences.Save();
        if (Services.Web is IDisposable d) d.Dispose();
    }
}
