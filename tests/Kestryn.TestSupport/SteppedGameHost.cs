using System.Reflection;
using Kestryn.Game;
using Kestryn.Platform;

namespace Kestryn.TestSupport;

/// <summary>
/// Runs the controller without a scene, in fixed 60 Hz steps: its own clocks, the runtime's call queue
/// for calls by name (on this host's clock), one-frame input, interface state by path, the notification's
/// own sliding rule, and a board that keeps piece nodes by name. A frame runs as on the runtime: the
/// controller's update, the notification's, then the calls that are due. For benchmarks and flow tests
/// of the game logic; the real scene is <see cref="HeadlessGame"/>.
/// </summary>
public class SteppedGameHost : IGameHost
{
    public const float FRAME = 1f / 60f;

    public readonly mainScript ms = new();
    public readonly SceneFreeBoard boardFake;
    public readonly IPrefStore store;
    public readonly List<string> log = new();
    public readonly List<string> notifications = new();
    public readonly List<string> sounds = new();
    public bool quitRequested;
    public bool backgroundWorkOnWorker = true;
    /// <summary>Replaces the next answers of the engine, in order (null entries: the engine's own answer).</summary>
    public readonly Queue<string?> forcedAnswers = new();
    public int searches;
    /// <summary>While closed, searches do not return and frames do not wait for them.</summary>
    public readonly ManualResetEventSlim searchGate = new(true);
    /// <summary>Each frame waits for a running search, so a run sees the same game on any machine.
    /// Off: frames keep coming while the computer thinks, as with a window.</summary>
    public bool framesWaitForSearch = true;

    private float timeScale = 1f;
    private float real, frameDt;
    private readonly StepClock clock = new();
    private readonly CallQueue calls;
    private readonly Dictionary<string, bool> active = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> alphas = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> inputs = new(StringComparer.Ordinal);
    private readonly Random random = new(1234);
    private bool pressed, released, back;
    private string typed = "";
    private readonly HashSet<string> keys = new(StringComparer.Ordinal);
    private string pointerSquare = "";
    private Task? work;

    // The notification: its text, the rule of its slide, and when its timeout runs out.
    public string notifText = "";
    private readonly NotificationSlide notifSlide = new();
    private double notifHideAt = double.MaxValue;

    private sealed class StepClock : ICallClock
    {
        public double GameTimeAsDouble { get; set; }
        public int FrameCount { get; set; }
    }

    private float game => (float)clock.GameTimeAsDouble;

    /// <param name="beforeStartUp">Runs on the controller before its start-up (to listen from the very first step).</param>
    public SteppedGameHost(IPrefStore? store = null, Action<mainScript>? beforeStartUp = null)
    {
        this.store = store ?? new MemoryPrefStore();
        calls = new CallQueue(clock, static (target, call) => call(target), log.Add);
        boardFake = new SceneFreeBoard(ms);
        ms.host = this;
        ms.boardView = boardFake;
        beforeStartUp?.Invoke(ms);
        ms.startUp();
    }

    // ---- driving ----

    public void Frame()
    {
        if (searchGate.IsSet && framesWaitForSearch)
        {
            work?.Wait();
            work = null;
        }
        frameDt = FRAME * timeScale;
        clock.FrameCount++;
        clock.GameTimeAsDouble += frameDt;
        real += FRAME;
        ms.frameUpdate();
        updateNotification();
        calls.RunDue();
        pressed = released = back = false;
        typed = "";
        keys.Clear();
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }
    public void Wait(float seconds) => Frames((int)MathF.Ceiling(seconds / FRAME));

    /// <summary>Advances frames until the condition holds or the time is up; tells which.</summary>
    public bool RunUntil(Func<bool> condition, float seconds)
    {
        int max = (int)(seconds / FRAME);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    public void Tap(string square)
    {
        pointerSquare = square;
        pressed = true;
        Frame();
        released = true;
        Frame();
        pointerSquare = "";
    }

    /// <summary>A pointer press that hits no square (a tap on an interface element such as the notification).</summary>
    public void TapOffBoard()
    {
        pointerSquare = "";
        pressed = true;
        Frame();
        released = true;
        Frame();
    }

    /// <summary>Presses the pointer on a square for the next frame (for timing that one frame).</summary>
    public void SetPointerForBench(string square)
    {
        pointerSquare = square;
        pressed = true;
    }

    public void ReleasePointerForBench()
    {
        released = true;
        Frame();
        pointerSquare = "";
    }

    /// <summary>Presses on one square, holds while the pointer moves to another, releases there.</summary>
    public void DragPiece(string from, string to)
    {
        pointerSquare = from;
        pressed = true;
        Frame();
        pointerSquare = to;
        Frame();
        released = true;
        Frame();
        pointerSquare = "";
    }

    /// <summary>Types characters in one frame ('\b' backspace, '\n' Enter).</summary>
    public void TypeKeys(string text)
    {
        typed = text;
        Frame();
    }

    /// <summary>Presses a key without a character ("Tab", "F2") for one frame.</summary>
    public void PressKey(string name)
    {
        keys.Add(name);
        Frame();
    }

    public void Back()
    {
        back = true;
        Frame();
    }

    /// <summary>Calls a controller operation by name, as a control wired to it would.</summary>
    public void Call(string method, params object[] args)
    {
        var m = typeof(mainScript).GetMethod(method, BindingFlags.Public | BindingFlags.Instance)
                ?? throw new ArgumentException("no operation " + method);
        m.Invoke(ms, args);
    }

    public bool IsActive(string path) => active.TryGetValue(path, out bool a) && a;
    public string Text(string path) => texts.TryGetValue(path, out var t) ? t : "";
    public void SetInput(string path, string text) => inputs[path] = text;
    public bool HasPendingCall(string method) => calls.IsPending(ms, method);

    // ---- IGameHost ----

    public float GameTime => game;
    public float FrameDeltaTime => frameDt;
    public float RealTimeSinceStartup => real;
    public float TimeSinceSceneLoad => real;
    public void SetTimeScale(float scale) => timeScale = scale;

    public void Invoke(string method, float delay) => calls.Add(ms, method, delay, -1f);
    public void InvokeRepeating(string method, float delay, float rate) => calls.Add(ms, method, delay, rate);
    public void CancelInvoke(string method) => calls.Cancel(ms, method);
    public void CancelInvoke() => calls.Cancel(ms, null);

    public bool PointerPressedThisFrame => pressed;
    public bool PointerReleasedThisFrame => released;
    public bool BackKeyReleasedThisFrame => back;
    public bool PointerOverInterface => pressed && pointerSquare == "";
    public string SquareUnderPointer() => pointerSquare;
    public string TypedTextThisFrame => typed;
    public bool KeyPressedThisFrame(string name) => keys.Contains(name);

    public void UiSetActive(string path, bool a) => active[path] = a;
    public bool UiIsActive(string path) => IsActive(path);
    public void UiSetText(string path, string text) => texts[path] = text;
    public void UiSetAlpha(string path, float alpha) => alphas[path] = alpha;
    public void UiSetHeight(string path, float height) { }
    public void UiSetSlider(string path, float value) { }
    public string UiGetInput(string path, string fallback) => inputs.TryGetValue(path, out var t) ? t : fallback;
    public void UiSetAvatar(string path, int avatar) => texts[path + "#avatar"] = avatar.ToString();
    public void UiSetPicture(string path, string resource) => texts[path + "#picture"] = resource;
    public void UiSetToggle(string path, bool on) => active[path + "#on"] = on;
    public void UiSetParent(string path, string parentPath, bool asFirstChild = false) => texts[path + "#parent"] = parentPath;

    public T? UiComponentInChildren<T>(string path) where T : class => null;
    public void UiPlaceOnTopOf(string path, string parentPath) => texts[path + "#parent"] = parentPath;
    public void SetFrameRateDisplay(string path, bool on) => active[path + "#fps"] = on;

    public void ShowNotification(string msg, float timeout)
    {
        if (msg == "") return;
        notifText = msg;
        notifications.Add(msg);
        notifSlide.Show();
        notifHideAt = clock.GameTimeAsDouble + timeout;
    }

    public void HideNotificationNow()
    {
        notifText = "";
        notifSlide.showing = false;
        notifSlide.notifAnimValue = 1f;
        notifHideAt = double.MaxValue;
    }

    // As the notification component: its timeout is a delayed call (so due after this frame's updates),
    // a press while it is in place sends it out, and it tells the controller once it has gone.
    private void updateNotification()
    {
        if (notifText == "") return;
        bool gone = notifSlide.Step(frameDt, pressed, out bool tapped);
        if (tapped) notifHideAt = double.MaxValue;
        if (gone)
        {
            notifText = "";
            notifHideAt = double.MaxValue;
            ms.onNotificationComplete();
            return;
        }
        if (clock.GameTimeAsDouble >= notifHideAt)
        {
            notifHideAt = double.MaxValue;
            notifSlide.Hide();
        }
    }

    public IPrefStore Prefs => store;
    public void LogLine(string line) => log.Add(line);
    public float RandomRange(float min, float max) => min + (float)random.NextDouble() * (max - min);
    public void QuitApplication() => quitRequested = true;

    public void StartBackgroundWork(Func<string?> w, Action<string?> onDone)
    {
        searches++;
        if (forcedAnswers.Count > 0)
        {
            string? forced = forcedAnswers.Dequeue();
            if (forced != null) { var real = w; w = () => { real(); return forced; }; }
        }
        if (!backgroundWorkOnWorker) { onDone(w()); return; }
        var gate = searchGate;
        work = Task.Run(() => { string? a = w(); gate.Wait(); onDone(a); });
    }

    public void PlaySound(string clipName, float volume) => sounds.Add(clipName);
    public void SetMusicVolume(float volume) { }
    public float ScreenWidth => 1280f;
    public void AttachScreens() { }
    public void StartRoutine(System.Collections.IEnumerator routine) { }
}
