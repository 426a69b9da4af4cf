using System.Numerics;
using Kestryn.Platform;
using Raylib_cs;

namespace Kestryn.Desktop.Input;

/// <summary>
/// Turns window input into the runtime's input feed, the way the game expects it on a desktop:
/// the left button is the primary pointer (and touch 0 through the runtime's mouse-as-touch); the wheel
/// and two-finger touchpad scrolling become a two-finger pinch around the pointer; a right-button drag is a
/// one-finger drag (it orbits the camera without tapping the board); Escape is the back key; typed
/// characters, Backspace and Enter go to the focused input field; real touch points are passed through.
/// Screen points are converted to the runtime's convention (origin bottom-left, y up).
/// </summary>
internal sealed class InputMapper
{
    private const double PinchReleaseAfter = 0.12;  // seconds without wheel movement that end the gesture

    // One wheel notch zooms by the same share of the zoom range at any window size. The camera turns a change
    // of the finger gap into distance as gap / (width / 480) / 15 x 5, with the width it saw when the game
    // started; the mapper keeps the width of its first frame for that (the window's size at start).
    private const float ZoomShareOfRangePerNotch = 0.05f;
    private static readonly float zoomUnitsPerNotch =
        (Kestryn.Game.mainScript.CAMERA_DISTANCE_MAX - Kestryn.Game.mainScript.CAMERA_DISTANCE_MIN) * ZoomShareOfRangePerNotch;
    private float referenceWidth;

    /// <summary>Change of the synthetic fingers' gap, in pixels, that zooms by one notch's step.</summary>
    internal float PinchGapPerNotch(int screenWidth) =>
        zoomUnitsPerNotch * ((referenceWidth > 0f ? referenceWidth : Math.Max(1, screenWidth)) / 480f) * Kestryn.Game.mainScript.touchDeviderPlatformWise / 5f;

    private static readonly KeyboardKey[] functionKeys =
    {
        KeyboardKey.F1, KeyboardKey.F2, KeyboardKey.F3, KeyboardKey.F4, KeyboardKey.F5, KeyboardKey.F6,
        KeyboardKey.F7, KeyboardKey.F8, KeyboardKey.F9, KeyboardKey.F10, KeyboardKey.F12,
    };
    private static readonly string[] functionKeyNames = { "F1", "F2", "F3", "F4", "F5", "F6", "F7", "F8", "F9", "F10", "F12" };

    private bool pinching;
    private float pinchHalfGap;
    private Vector2 pinchCentre;
    private double lastWheel;
    private bool rightDrag;
    private int realTouchesLastFrame;
    private readonly bool[] realDown = new bool[Kestryn.Platform.Input.MaxTouches];

    /// <summary>Whether the wheel at this game point scrolls an element instead of zooming (a scrolled list).</summary>
    public Func<Vector2, bool>? WheelScrollsAt;

    /// <summary>When a script drives the input, window input is ignored except for closing the window.</summary>
    public bool Enabled = true;

    /// <summary>When the frame is drawn turned by 180 degrees, window points are turned back for the game.</summary>
    public bool Turned;

    private Vector2 ToGame(Vector2 window, int w, int h) =>
        Turned ? new Vector2(w - window.X, window.Y) : new Vector2(window.X, h - window.Y);

    // The window's state as this frame sees it: from the event queue when it is on, else polled.
    private Vector2 pointer;
    private bool left, rightHeld, middle, escape, fullScreenKey, backspace, enter;
    private float notches, pendingNotches;
    private readonly List<string> named = new(4);    // keys pressed since the last frame that the runtime takes by name

    /// <summary>F11 was pressed since the last frame (the window toggles full screen).</summary>
    public bool FullScreenPressed => fullScreenKey;

    // What the frame's events left (tests read them).
    internal Vector2 Pointer => pointer;
    internal bool Left => left;
    internal bool Right => rightHeld;
    internal bool Escape => escape;
    internal float Notches => notches;

    /// <summary>Starts a frame's reading of queued events (what <see cref="Read"/> does before taking them).</summary>
    internal void BeginRead() { fullScreenKey = backspace = enter = false; notches = 0; named.Clear(); }

    /// <summary>
    /// Takes this frame's events from the queue, in order, up to the first one that would undo what the frame
    /// already holds: a button or Escape changing a second time, the pointer moving after a button changed, a
    /// button changing after the pointer moved with a button held. The rest waits for the next frame, so a
    /// press and its release in one poll are a press in one frame and a release in the next, a short drag
    /// shows its press, its movement and its release, and two clicks stay two.
    /// </summary>
    internal void TakeEvents(List<WindowEvent> q)
    {
        Span<bool> changed = stackalloc bool[3];
        bool escChanged = false, movedHeld = false, anyButton = false;
        int i = 0;
        for (; i < q.Count; i++)
        {
            var e = q[i];
            bool stop = false;
            switch (e.Kind)
            {
                case WindowEventKind.Move:
                    if (anyButton) { stop = true; break; }
                    pointer = e.Position;
                    if (left || rightHeld || middle) movedHeld = true;
                    break;
                case WindowEventKind.Button:
                {
                    int b = e.Code switch { 0 => 0, 1 => 1, 2 => 2, _ => -1 };
                    if (b < 0) break;
                    if (changed[b] || movedHeld) { stop = true; break; }
                    bool down = e.Action != 0;
                    pointer = e.Position;
                    if (b == 0) left = down; else if (b == 1) rightHeld = down; else middle = down;
                    changed[b] = true; anyButton = true;
                    break;
                }
                case WindowEventKind.Scroll:
                    notches += e.Position.Y;
                    break;
                case WindowEventKind.Key:
                    if (e.Code == (int)KeyboardKey.Escape && e.Action != 2)
                    {
                        if (escChanged) { stop = true; break; }
                        escape = e.Action != 0; escChanged = true;
                    }
                    else if (e.Action == 1 && e.Code == (int)KeyboardKey.F11) fullScreenKey = true;
                    else if (e.Action != 0 && e.Code == (int)KeyboardKey.Backspace) backspace = true;
                    else if (e.Action == 1 && e.Code is (int)KeyboardKey.Enter or (int)KeyboardKey.KpEnter) enter = true;
                    if (e.Action != 0 && NamedKey(e.Code, repeat: e.Action == 2) is string name) named.Add(name);
                    break;
            }
            if (stop) break;
        }
        q.RemoveRange(0, i);
    }

    private void Poll()
    {
        pointer = Raylib.GetMousePosition();
        left = Raylib.IsMouseButtonDown(MouseButton.Left);
        rightHeld = Raylib.IsMouseButtonDown(MouseButton.Right);
        middle = Raylib.IsMouseButtonDown(MouseButton.Middle);
        notches += Raylib.GetMouseWheelMoveV().Y;
        escape = Raylib.IsKeyDown(KeyboardKey.Escape);
        fullScreenKey = Raylib.IsKeyPressed(KeyboardKey.F11);
        backspace = Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace);
        enter = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter);
        if (Raylib.IsKeyPressed(KeyboardKey.Tab)) named.Add("Tab");
        for (int i = 0; i < functionKeys.Length; i++)
            if (Raylib.IsKeyPressed(functionKeys[i])) named.Add(functionKeyNames[i]);
        // Named keys for the game's shortcuts; arrows repeat while held, as in a list.
        foreach (var (key, name, repeats) in namedKeys)
            if (Raylib.IsKeyPressed(key) || (repeats && Raylib.IsKeyPressedRepeat(key))) named.Add(name);
        if (Raylib.IsKeyPressed(KeyboardKey.KpEnter)) named.Add("Enter");
        for (var k = KeyboardKey.A; k <= KeyboardKey.Z; k++)
            if (Raylib.IsKeyPressed(k)) named.Add(((char)('A' + (k - KeyboardKey.A))).ToString());
    }

    /// <summary>The runtime's name of a key passed on by name (Tab, function keys but F11, shortcuts, letters), else null.</summary>
    private static string? NamedKey(int code, bool repeat)
    {
        foreach (var (key, name, repeats) in namedKeys)
            if ((int)key == code) return !repeat || repeats ? name : null;
        if (repeat) return null;
        if (code == (int)KeyboardKey.Tab) return "Tab";
        if (code == (int)KeyboardKey.KpEnter) return "Enter";
        for (int i = 0; i < functionKeys.Length; i++) if ((int)functionKeys[i] == code) return functionKeyNames[i];
        if (code >= (int)KeyboardKey.A && code <= (int)KeyboardKey.Z) return ((char)('A' + (code - (int)KeyboardKey.A))).ToString();
        return null;
    }

    /// <summary>Reads the window's input for the next frame (also when a script drives the game: F11 and the queue).</summary>
    public void Read()
    {
        BeginRead();
        if (WindowEvents.On) TakeEvents(WindowEvents.Pending); else Poll();
    }

    public void Feed(InputFeed feed, int screenWidth, int screenHeight, double now)
    {
        if (!Enabled) return;
        if (referenceWidth <= 0f && screenWidth > 0) referenceWidth = screenWidth;
        var p = ToGame(pointer, screenWidth, screenHeight);
        feed.SetPointer(p);

        int realCount = Raylib.GetTouchPointCount();
        bool realTouch = !WindowEvents.On && (realCount > 0 && !left || realTouchesLastFrame > 0 && realCount > 0);
        if (realTouch)
        {
            Span<bool> seen = stackalloc bool[Kestryn.Platform.Input.MaxTouches];
            for (int i = 0; i < realCount && i < Kestryn.Platform.Input.MaxTouches; i++)
            {
                int id = Math.Clamp(Raylib.GetTouchPointId(i), 0, Kestryn.Platform.Input.MaxTouches - 1);
                var tp = Raylib.GetTouchPosition(i);
                feed.SetTouch(id, ToGame(tp, screenWidth, screenHeight));
                seen[id] = true; realDown[id] = true;
            }
            for (int id = 0; id < realDown.Length; id++)
                if (realDown[id] && !seen[id]) { feed.ReleaseTouch(id); realDown[id] = false; }
            realTouchesLastFrame = realCount;
            return;
        }
        if (realTouchesLastFrame > 0)
        {
            for (int id = 0; id < realDown.Length; id++) if (realDown[id]) { feed.ReleaseTouch(id); realDown[id] = false; }
            realTouchesLastFrame = 0;
        }

        feed.SetButton(0, left);
        feed.SetButton(1, rightHeld);
        feed.SetButton(2, middle);

        // Right drag: finger 0 only, so the camera orbits and the board sees no tap.
        bool right = rightHeld && !left && !pinching;
        if (right) { feed.SetTouch(0, p); rightDrag = true; }
        else if (rightDrag) { feed.ReleaseTouch(0); rightDrag = false; }

        // Wheel: a pinch gesture that lasts while the wheel keeps turning. The first frame only puts the two
        // fingers down; the notches that began it move them from the next frame on, so one notch zooms too.
        float notches = this.notches + pendingNotches;
        pendingNotches = 0;
        if (notches != 0f && !pinching && !rightDrag && !left && WheelScrollsAt?.Invoke(p) == true)
        {
            feed.AddScroll(new Vector2(0f, notches));
        }
        else if (notches != 0f && !rightDrag && !left)
        {
            float perNotch = PinchGapPerNotch(screenWidth);
            if (!pinching)
            {
                pinching = true;
                // Wide enough apart that notches towards each other cross the whole zoom range before the
                // fingers would meet (a gesture that stalled there would drop notches).
                pinchHalfGap = 8f + perNotch * 0.5f / ZoomShareOfRangePerNotch * 1.2f;
                pinchCentre = p;
                pendingNotches = notches;
            }
            else pinchHalfGap = Math.Clamp(pinchHalfGap + notches * perNotch * 0.5f, 8f, 40000f);
            feed.SetTouch(0, pinchCentre - new Vector2(pinchHalfGap, 0));
            feed.SetTouch(1, pinchCentre + new Vector2(pinchHalfGap, 0));
            lastWheel = now;
        }
        else if (pinching && now - lastWheel > PinchReleaseAfter)
        {
            feed.ReleaseTouch(0);
            feed.ReleaseTouch(1);
            pinching = false;
        }
        else if (pinching)
        {
            feed.SetTouch(0, pinchCentre - new Vector2(pinchHalfGap, 0));
            feed.SetTouch(1, pinchCentre + new Vector2(pinchHalfGap, 0));
        }

        feed.SetBackKey(escape);

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000) feed.AddText((char)c);
            else feed.AddText(char.ConvertFromUtf32(c));
        }
        if (backspace) feed.AddText('\b');
        if (enter) feed.AddText('\n');
        foreach (var name in named) feed.PressKey(name);
    }

    static readonly (KeyboardKey Key, string Name, bool Repeats)[] namedKeys =
    {
        (KeyboardKey.Left, "Left", true), (KeyboardKey.Right, "Right", true),
        (KeyboardKey.Up, "Up", true), (KeyboardKey.Down, "Down", true),
        (KeyboardKey.Home, "Home", false), (KeyboardKey.End, "End", false),
        (KeyboardKey.Enter, "Enter", false), (KeyboardKey.Space, "Space", false),
    };
}
