using System.Numerics;

namespace Kestryn.Platform;

/// <summary>Phase of a touch in this frame.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger's report for this frame. Positions are screen points (pixels, origin bottom-left, y up).</summary>
public readonly struct Touch
{
    public Touch(int fingerId, Vector2 position, Vector2 deltaPosition, float deltaTime, TouchPhase phase)
    {
        FingerId = fingerId; Position = position; DeltaPosition = deltaPosition; DeltaTime = deltaTime; Phase = phase;
    }

    public int FingerId { get; }
    public Vector2 Position { get; }
    /// <summary>Movement since the last report of this finger.</summary>
    public Vector2 DeltaPosition { get; }
    /// <summary>Real seconds since the last report of this finger.</summary>
    public float DeltaTime { get; }
    public TouchPhase Phase { get; }
}

/// <summary>
/// Input state of the current frame, as the host fed it (<see cref="Feed"/>) before the frame began.
/// Screen points are pixels with the origin at the bottom-left corner and y pointing up.
/// </summary>
public sealed class Input
{
    public const int MaxTouches = 10;
    const int Buttons = 3;

    // Frame state.
    readonly bool[] held = new bool[Buttons], down = new bool[Buttons], up = new bool[Buttons];
    readonly Touch[] touches = new Touch[MaxTouches];
    int touchCount;
    bool backDown, backUp, backHeld;
    string typedText = "";
    readonly HashSet<string> keysPressed = new(StringComparer.Ordinal);

    // Per-finger memory between frames.
    readonly FingerState[] fingers = new FingerState[MaxTouches];
    struct FingerState { public bool Reported; public Vector2 Position; public double LastReport; }

    readonly Time time;

    internal Input(Time time)
    {
        this.time = time;
        Feed = new InputFeed();
    }

    /// <summary>Where the host writes raw input between frames.</summary>
    public InputFeed Feed { get; }

    /// <summary>When true (the default) and no real touch is fed, mouse button 0 is reported as touch 0 as well.</summary>
    public bool MouseAsTouch { get; set; } = true;

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseScrollDelta { get; private set; }
    public bool GetMouseButton(int button) => (uint)button < Buttons && held[button];
    public bool GetMouseButtonDown(int button) => (uint)button < Buttons && down[button];
    public bool GetMouseButtonUp(int button) => (uint)button < Buttons && up[button];

    public int TouchCount => touchCount;
    public Touch GetTouch(int index) => (uint)index < (uint)touchCount ? touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The back key (Escape) went down in this frame.</summary>
    public bool BackKeyDown => backDown;
    /// <summary>The back key (Escape) was released in this frame.</summary>
    public bool BackKeyReleased => backUp;
    public bool BackKeyHeld => backHeld;

    /// <summary>Characters typed in this frame; '\b' is a backspace, '\n' the Enter key.</summary>
    public string TypedText => typedText;

    /// <summary>A key without a character ("Tab", "F2") went down in this frame.</summary>
    public bool KeyPressed(string name) => keysPressed.Count > 0 && keysPressed.Contains(name);

    internal void BeginFrame()
    {
        var f = Feed;
        MousePosition = f.pointer;
        MouseScrollDelta = f.scroll;
        f.scroll = Vector2.Zero;
        for (int b = 0; b < Buttons; b++)
        {
            down[b] = f.pressEdge[b];
            up[b] = f.releaseEdge[b];
            held[b] = f.buttonHeld[b];
            f.pressEdge[b] = f.releaseEdge[b] = false;
        }
        backDown = f.backPressEdge; backUp = f.backReleaseEdge; backHeld = f.backHeld;
        f.backPressEdge = f.backReleaseEdge = false;
        typedText = f.text.Length == 0 ? "" : f.text.ToString();
        f.text.Clear();
        if (keysPressed.Count > 0) keysPressed.Clear();
        if (f.keys.Count > 0) { keysPressed.UnionWith(f.keys); f.keys.Clear(); }
        BuildTouches(f);
    }

    void BuildTouches(InputFeed f)
    {
        touchCount = 0;
        double now = time.RealtimeSinceStartupAsDouble;
        bool anyReal = false;
        for (int id = 0; id < MaxTouches; id++) if (f.fingerDown[id] || f.fingerUpPending[id]) { anyReal = true; break; }

        if (!anyReal && MouseAsTouch)
        {
            // The mouse acts as finger 0: a press begins it, a release ends it (a press and release
            // between two frames begin it in one frame and end it in the next).
            if (down[0])
            {
                Emit(0, MousePosition, Begin, now);
                f.mouseEndPending = up[0];
            }
            else if (f.mouseEndPending || (up[0] && fingers[0].Reported))
            {
                f.mouseEndPending = false;
                Emit(0, MousePosition, End, now);
            }
            else if (held[0] && fingers[0].Reported) Emit(0, MousePosition, Continue, now);
            else fingers[0].Reported = false;
            return;
        }
        for (int id = 0; id < MaxTouches; id++)
        {
            if (f.fingerDown[id]) Emit(id, f.fingerPos[id], fingers[id].Reported ? Continue : Begin, now);
            else if (f.fingerUpPending[id])
            {
                // Lifted: ended now, or (touched and lifted between two frames) begun now and ended next frame.
                if (fingers[id].Reported) { f.fingerUpPending[id] = false; Emit(id, f.fingerPos[id], End, now); }
                else Emit(id, f.fingerPos[id], Begin, now);
            }
            else fingers[id].Reported = false;
        }
    }

    const int Begin = 0, Continue = 1, End = 2;

    void Emit(int id, Vector2 pos, int kind, double now)
    {
        ref var st = ref fingers[id];
        TouchPhase phase;
        Vector2 delta = Vector2.Zero;
        float dt = 0f;
        if (kind == Begin)
        {
            phase = TouchPhase.Began;
            st.LastReport = now;
        }
        else
        {
            delta = pos - st.Position;
            dt = (float)(now - st.LastReport);
            if (kind == End) phase = TouchPhase.Ended;
            else if (delta != Vector2.Zero) { phase = TouchPhase.Moved; st.LastReport = now; }
            else phase = TouchPhase.Stationary;
        }
        st.Position = pos;
        st.Reported = kind != End;
        touches[touchCount++] = new Touch(id, pos, delta, dt, phase);
    }

    internal void EndFrame()
    {
        typedText = "";
    }
}

/// <summary>
/// Raw input written by the host (window events, script commands) between frames. Presses and releases
/// are remembered as edges, so a press and a release between two frames are both seen.
/// </summary>
public sealed class InputFeed
{
    internal Vector2 pointer, scroll;
    internal readonly bool[] buttonHeld = new bool[3], pressEdge = new bool[3], releaseEdge = new bool[3];
    internal bool backHeld, backPressEdge, backReleaseEdge, mouseEndPending;
    internal readonly System.Text.StringBuilder text = new();
    internal readonly List<string> keys = new();
    internal readonly bool[] fingerDown = new bool[Input.MaxTouches], fingerUpPending = new bool[Input.MaxTouches];
    internal readonly Vector2[] fingerPos = new Vector2[Input.MaxTouches];

    /// <summary>Pointer position in screen points (pixels, origin bottom-left).</summary>
    public void SetPointer(Vector2 position) => pointer = position;

    public void SetButton(int button, bool isDown)
    {
        if ((uint)button >= 3 || buttonHeld[button] == isDown) return;
        buttonHeld[button] = isDown;
        if (isDown) pressEdge[button] = true; else releaseEdge[button] = true;
    }

    public void AddScroll(Vector2 delta) => scroll += delta;

    public void SetBackKey(bool isDown)
    {
        if (backHeld == isDown) return;
        backHeld = isDown;
        if (isDown) backPressEdge = true; else backReleaseEdge = true;
    }

    /// <summary>Adds typed characters ('\b' backspace, '\n' enter).</summary>
    public void AddText(string chars) => text.Append(chars);
    public void AddText(char c) => text.Append(c);

    /// <summary>A key without a character went down ("Tab", "F1" … "F12").</summary>
    public void PressKey(string name) => keys.Add(name);

    /// <summary>A real finger touches or moves (fingerId 0..9).</summary>
    public void SetTouch(int fingerId, Vector2 position)
    {
        if ((uint)fingerId >= Input.MaxTouches) return;
        fingerDown[fingerId] = true;
        fingerPos[fingerId] = position;
    }

    /// <summary>A real finger is lifted; it is reported once more as ended.</summary>
    public void ReleaseTouch(int fingerId)
    {
        if ((uint)fingerId >= Input.MaxTouches || !fingerDown[fingerId]) return;
        fingerDown[fingerId] = false;
        fingerUpPending[fingerId] = true;
    }
}
