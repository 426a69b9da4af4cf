using System.Reflection;
namespace Kestryn.Game.Headless;

/// <summary>
/// Runs the controller without a scene, in fixed 60 Hz steps: its own clocks, calls by name, one-frame
/// input, interface state by path, a notification that slides out after its timeout (or a tap), and a
/// board that keeps piece nodes by name. For tools, benchmarks and flow tests of the game logic.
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
    private float game, real, frameDt;
    private readonly List<Pending> pending = new();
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

    // notification state
    public string notifText = "";
    private float notifHideAt = float.MaxValue;
    private float notifGoneAt = float.MaxValue;

    private sealed class Pending
    {
        public string method = "";
        public float due;
        public float rate = -1f;
        public bool nextFrame;
        public long order;
    }
    private long order;

    public SteppedGameHost(IPrefStore? store = null)
    {
        this.store = store ?? new MemoryPrefStore();
        boardFake = new SceneFreeBoard(ms);
        ms.host = this;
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
        game += frameDt;
        real += FRAME;
        runDueCalls();
        updateNotification();
        ms.frameUpdate();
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
        if (notifText != "" && game < notifHideAt) { notifHideAt = game; notifGoneAt = game + 0.3f; }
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
    public bool HasPendingCall(string method) => pending.Any(p => p.method == method);

    // ---- IGameHost ----

    public float gameTime => game;
    public float frameDeltaTime => frameDt;
    public float realTimeSinceStartup => real;
    public float timeSinceSceneLoad => real;
    public void setTimeScale(float scale) => timeScale = scale;

    public void Invoke(string method, float delay) =>
        pending.Add(new Pending { method = method, due = game + delay, nextFrame = delay <= 0f, order = order++ });

    public void InvokeRepeating(string method, float delay, float rate) =>
        pending.Add(new Pending { method = method, due = game + delay, rate = rate, nextFrame = delay <= 0f, order = order++ });

    public void CancelInvoke(string method) => pending.RemoveAll(p => p.method == method);
    public void CancelInvoke() => pending.Clear();

    private void runDueCalls()
    {
        var due = pending.Where(p => p.nextFrame || p.due <= game + 1e-6f).OrderBy(p => p.order).ToList();
        foreach (var p in due)
        {
            if (!pending.Contains(p)) continue;   // cancelled by an earlier call of this frame
            if (p.rate > 0f) { p.due = game + p.rate; p.nextFrame = false; }
            else pending.Remove(p);
            var m = typeof(mainScript).GetMethod(p.method, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes);
            if (m == null) { log.Add("no method " + p.method); continue; }
            m.Invoke(ms, null);
        }
    }

    public bool pointerPressedThisFrame => pressed;
    public bool pointerReleasedThisFrame => released;
    public bool backKeyReleasedThisFrame => back;
    public bool pointerOverInterface => pressed && pointerSquare == "";
    public string squareUnderPointer() => pointerSquare;
    public string typedTextThisFrame => typed;
    public bool keyPressedThisFrame(string name) => keys.Contains(name);

    public void uiSetActive(string path, bool a) => active[path] = a;
    public bool uiIsActive(string path) => IsActive(path);
    public void uiSetText(string path, string text) => texts[path] = text;
    public void uiSetAlpha(string path, float alpha) => alphas[path] = alpha;
    public void uiSetHeight(string path, float height) { }
    public void uiSetSlider(string path, float value) { }
    public string uiGetInput(string path, string fallback) => inputs.TryGetValue(path, out var t) ? t : fallback;
    public void uiSetAvatar(string path, int avatar) => texts[path + "#avatar"] = avatar.ToString();
    public void uiSetPicture(string path, string resource) => texts[path + "#picture"] = resource;
    public void uiSetToggle(string path, bool on) => active[path + "#on"] = on;
    public void uiSetParent(string path, string parentPath, bool asFirstChild = false) => texts[path + "#parent"] = parentPath;

    public T? uiComponentInChildren<T>(string path) where T : class => null;
    public void uiPlaceOnTopOf(string path, string parentPath) => texts[path + "#parent"] = parentPath;
    public void setFrameRateDisplay(string path, bool on) => active[path + "#fps"] = on;

    public void showNotification(string msg, float timeout)
    {
        if (msg == "") return;
        notifText = msg;
        notifications.Add(msg);
        notifHideAt = game + timeout;
        notifGoneAt = float.MaxValue;
    }

    public void hideNotificationNow()
    {
        notifText = "";
        notifHideAt = notifGoneAt = float.MaxValue;
    }

    private void updateNotification()
    {
        if (notifText == "") return;
        if (notifGoneAt == float.MaxValue && game >= notifHideAt) notifGoneAt = game + 0.3f;
        if (game >= notifGoneAt)
        {
            notifText = "";
            notifHideAt = notifGoneAt = float.MaxValue;
            ms.onNotificationComplete();
        }
    }

    public IPrefStore prefs => store;
    public void logLine(string line) => log.Add(line);
    public float randomRange(float min, float max) => min + (float)random.NextDouble() * (max - min);
    public void quitApplication() => quitRequested = true;

    public void startBackgroundWork(Func<string?> w, Action<string?> onDone)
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

    public void playSound(string clipName, float volume) => sounds.Add(clipName);
    public void setMusicVolume(float volume) { }
    public float screenWidth => 1280f;
    public IBoardView board => boardFake;
}
