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
    private const float PinchStartHalfGap = 120f;   // pixels from the pointer to each synthetic finger
    private const float PinchPixelsPerNotch = 28f;  // finger spread per wheel notch
    private const double PinchReleaseAfter = 0.12;  // seconds without wheel movement that end the gesture

    private static readonly KeyboardKey[] FunctionKeys =
    {
        KeyboardKey.F1, KeyboardKey.F2, KeyboardKey.F3, KeyboardKey.F4, KeyboardKey.F5, KeyboardKey.F6,
        KeyboardKey.F7, KeyboardKey.F8, KeyboardKey.F9, KeyboardKey.F10, KeyboardKey.F12,
    };
    private static readonly string[] FunctionKeyNames = { "F1", "F2", "F3", "F4", "F5", "F6", "F7", "F8", "F9", "F10", "F12" };

    private bool _pinching;
    private float _pinchHalfGap;
    private Vector2 _pinchCentre;
    private double _lastWheel;
    private bool _rightDrag;
    private int _realTouchesLastFrame;
    private readonly bool[] _realDown = new bool[Kestryn.Platform.Input.MaxTouches];

    /// <summary>When a script drives the input, window input is ignored except for closing the window.</summary>
    public bool Enabled = true;

    /// <summary>When the frame is drawn turned by 180 degrees, window points are turned back for the game.</summary>
    public bool Turned;

    private Vector2 ToGame(Vector2 window, int w, int h) =>
        Turned ? new Vector2(w - window.X, window.Y) : new Vector2(window.X, h - window.Y);

    // The window's state as this frame sees it: from the event queue when it is on, else polled.
    private Vector2 _pointer;
    private bool _left, _rightHeld, _middle, _escape, _fullScreenKey, _backspace, _enter;
    private float _notches, _pendingNotches;
    private readonly List<string> _named = new(4);    // keys pressed since the last frame that the runtime takes by name

    /// <summary>F11 was pressed since the last frame (the window toggles full screen).</summary>
    public bool FullScreenPressed => _fullScreenKey;

    // What the frame's events left (tests read them).
    internal Vector2 Pointer => _pointer;
    internal bool Left => _left;
    internal bool Right => _rightHeld;
    internal bool Escape => _escape;
    internal float Notches => _notches;

    /// <summary>Starts a frame's reading of queued events (what <see cref="Read"/> does before taking them).</summary>
    internal void BeginRead() { _fullScreenKey = _backspace = _enter = false; _notches = 0; _named.Clear(); }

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
                    _pointer = e.Position;
                    if (_left || _rightHeld || _middle) movedHeld = true;
                    break;
                case WindowEventKind.Button:
                {
                    int b = e.Code switch { 0 => 0, 1 => 1, 2 => 2, _ => -1 };
                    if (b < 0) break;
                    if (changed[b] || movedHeld) { stop = true; break; }
                    bool down = e.Action != 0;
                    _pointer = e.Position;
                    if (b == 0) _left = down; else if (b == 1) _rightHeld = down; else _middle = down;
                    changed[b] = true; anyButton = true;
                    break;
                }
                case WindowEventKind.Scroll:
                    _notches += e.Position.Y;
                    break;
                case WindowEventKind.Key:
                    if (e.Code == (int)KeyboardKey.Escape && e.Action != 2)
                    {
                        if (escChanged) { stop = true; break; }
                        _escape = e.Action != 0; escChanged = true;
                    }
                    else if (e.Action == 1 && e.Code == (int)KeyboardKey.F11) _fullScreenKey = true;
                    else if (e.Action != 0 && e.Code == (int)KeyboardKey.Backspace) _backspace = true;
                    else if (e.Action == 1 && e.Code is (int)KeyboardKey.Enter or (int)KeyboardKey.KpEnter) _enter = true;
                    if (e.Action != 0 && NamedKey(e.Code, repeat: e.Action == 2) is string name) _named.Add(name);
                    break;
            }
            if (stop) break;
        }
        q.RemoveRange(0, i);
    }

    private void Poll()
    {
        _pointer = Raylib.GetMousePosition();
        _left = Raylib.IsMouseButtonDown(MouseButton.Left);
        _rightHeld = Raylib.IsMouseButtonDown(MouseButton.Right);
        _middle = Raylib.IsMouseButtonDown(MouseButton.Middle);
        _notches += Raylib.GetMouseWheelMoveV().Y;
        _escape = Raylib.IsKeyDown(KeyboardKey.Escape);
        _fullScreenKey = Raylib.IsKeyPressed(KeyboardKey.F11);
        _backspace = Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace);
        _enter = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter);
        if (Raylib.IsKeyPressed(KeyboardKey.Tab)) _named.Add("Tab");
        for (int i = 0; i < FunctionKeys.Length; i++)
            if (Raylib.IsKeyPressed(FunctionKeys[i])) _named.Add(FunctionKeyNames[i]);
        // Named keys for the game's shortcuts; arrows repeat while held, as in a list.
        foreach (var (key, name, repeats) in NamedKeys)
            if (Raylib.IsKeyPressed(key) || (repeats && Raylib.IsKeyPressedRepeat(key))) _named.Add(name);
        if (Raylib.IsKeyPressed(KeyboardKey.KpEnter)) _named.Add("Enter");
        for (var k = KeyboardKey.A; k <= KeyboardKey.Z; k++)
            if (Raylib.IsKeyPressed(k)) _named.Add(((char)('A' + (k - KeyboardKey.A))).ToString());
    }

    /// <summary>The runtime's name of a key passed on by name (Tab, function keys but F11, shortcuts, letters), else null.</summary>
    private static string? NamedKey(int code, bool repeat)
    {
        foreach (var (key, name, repeats) in NamedKeys)
            if ((int)key == code) return !repeat || repeats ? name : null;
        if (repeat) return null;
        if (code == (int)KeyboardKey.Tab) return "Tab";
        if (code == (int)KeyboardKey.KpEnter) return "Enter";
        for (int i = 0; i < FunctionKeys.Length; i++) if ((int)FunctionKeys[i] == code) return FunctionKeyNames[i];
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
        var p = ToGame(_pointer, screenWidth, screenHeight);
        feed.SetPointer(p);

        int realCount = Raylib.GetTouchPointCount();
        bool realTouch = !WindowEvents.On && (realCount > 0 && !_left || _realTouchesLastFrame > 0 && realCount > 0);
        if (realTouch)
        {
            Span<bool> seen = stackalloc bool[Kestryn.Platform.Input.MaxTouches];
            for (int i = 0; i < realCount && i < Kestryn.Platform.Input.MaxTouches; i++)
            {
                int id = Math.Clamp(Raylib.GetTouchPointId(i), 0, Kestryn.Platform.Input.MaxTouches - 1);
                var tp = Raylib.GetTouchPosition(i);
                feed.SetTouch(id, ToGame(tp, screenWidth, screenHeight));
                seen[id] = true; _realDown[id] = true;
            }
            for (int id = 0; id < _realDown.Length; id++)
                if (_realDown[id] && !seen[id]) { feed.ReleaseTouch(id); _realDown[id] = false; }
            _realTouchesLastFrame = realCount;
            return;
        }
        if (_realTouchesLastFrame > 0)
        {
            for (int id = 0; id < _realDown.Length; id++) if (_realDown[id]) { feed.ReleaseTouch(id); _realDown[id] = false; }
            _realTouchesLastFrame = 0;
        }

        feed.SetButton(0, _left);
        feed.SetButton(1, _rightHeld);
        feed.SetButton(2, _middle);

        // Right drag: finger 0 only, so the camera orbits and the board sees no tap.
        bool right = _rightHeld && !_left && !_pinching;
        if (right) { feed.SetTouch(0, p); _rightDrag = true; }
        else if (_rightDrag) { feed.ReleaseTouch(0); _rightDrag = false; }

        // Wheel: a pinch gesture that lasts while the wheel keeps turning. The first frame only puts the two
        // fingers down; the notches that began it move them from the next frame on, so one notch zooms too.
        float notches = _notches + _pendingNotches;
        _pendingNotches = 0;
        if (notches != 0f && !_rightDrag && !_left)
        {
            if (!_pinching)
            {
                _pinching = true;
                _pinchHalfGap = PinchStartHalfGap;
                _pinchCentre = p;
                _pendingNotches = notches;
            }
            else _pinchHalfGap = Math.Clamp(_pinchHalfGap + notches * PinchPixelsPerNotch * 0.5f, 8f, 4000f);
            feed.SetTouch(0, _pinchCentre - new Vector2(_pinchHalfGap, 0));
            feed.SetTouch(1, _pinchCentre + new Vector2(_pinchHalfGap, 0));
            _lastWheel = now;
        }
        else if (_pinching && now - _lastWheel > PinchReleaseAfter)
        {
            feed.ReleaseTouch(0);
            feed.ReleaseTouch(1);
            _pinching = false;
        }
        else if (_pinching)
        {
            feed.SetTouch(0, _pinchCentre - new Vector2(_pinchHalfGap, 0));
            feed.SetTouch(1, _pinchCentre + new Vector2(_pinchHalfGap, 0));
        }

        feed.SetBackKey(_escape);

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000) feed.AddText((char)c);
            else feed.AddText(char.ConvertFromUtf32(c));
        }
        if (_backspace) feed.AddText('\b');
        if (_enter) feed.AddText('\n');
        foreach (var name in _named) feed.PressKey(name);
    }

    static readonly (KeyboardKey Key, string Name, bool Repeats)[] NamedKeys =
    {
        (KeyboardKey.Left, "Left", true), (KeyboardKey.Right, "Right", true),
        (KeyboardKey.Up, "Up", true), (KeyboardKey.Down, "Down", true),
        (KeyboardKey.Home, "Home", false), (KeyboardKey.End, "End", false),
        (KeyboardKey.Enter, "Enter", false), (KeyboardKey.Space, "Space", false),
    };
}
