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

    public void Feed(InputFeed feed, int screenWidth, int screenHeight, double now)
    {
        if (!Enabled) return;
        var p = ToGame(Raylib.GetMousePosition(), screenWidth, screenHeight);
        feed.SetPointer(p);

        int realCount = Raylib.GetTouchPointCount();
        bool realTouch = realCount > 0 && !Raylib.IsMouseButtonDown(MouseButton.Left) || _realTouchesLastFrame > 0 && realCount > 0;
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

        feed.SetButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        feed.SetButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        feed.SetButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));

        // Right drag: finger 0 only, so the camera orbits and the board sees no tap.
        bool right = Raylib.IsMouseButtonDown(MouseButton.Right) && !Raylib.IsMouseButtonDown(MouseButton.Left) && !_pinching;
        if (right) { feed.SetTouch(0, p); _rightDrag = true; }
        else if (_rightDrag) { feed.ReleaseTouch(0); _rightDrag = false; }

        // Wheel: a pinch gesture that lasts while the wheel keeps turning.
        Vector2 wheel = Raylib.GetMouseWheelMoveV();
        float notches = wheel.Y;
        if (notches != 0f && !_rightDrag && !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            if (!_pinching)
            {
                _pinching = true;
                _pinchHalfGap = PinchStartHalfGap;
                _pinchCentre = p;
                feed.SetTouch(0, _pinchCentre - new Vector2(_pinchHalfGap, 0));
                feed.SetTouch(1, _pinchCentre + new Vector2(_pinchHalfGap, 0));
            }
            else
            {
                _pinchHalfGap = Math.Clamp(_pinchHalfGap + notches * PinchPixelsPerNotch * 0.5f, 8f, 4000f);
                feed.SetTouch(0, _pinchCentre - new Vector2(_pinchHalfGap, 0));
                feed.SetTouch(1, _pinchCentre + new Vector2(_pinchHalfGap, 0));
            }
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

        feed.SetBackKey(Raylib.IsKeyDown(KeyboardKey.Escape));

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000) feed.AddText((char)c);
            else feed.AddText(char.ConvertFromUtf32(c));
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) feed.AddText('\b');
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) feed.AddText('\n');
        if (Raylib.IsKeyPressed(KeyboardKey.Tab)) feed.PressKey("Tab");
        for (int i = 0; i < FunctionKeys.Length; i++)
            if (Raylib.IsKeyPressed(FunctionKeys[i])) feed.PressKey(FunctionKeyNames[i]);

        // Named keys for the game's shortcuts; arrows repeat while held, as in a list.
        foreach (var (key, name, repeats) in NamedKeys)
            if (Raylib.IsKeyPressed(key) || (repeats && Raylib.IsKeyPressedRepeat(key))) feed.PressKey(name);
        if (Raylib.IsKeyPressed(KeyboardKey.KpEnter)) feed.PressKey("Enter");
        for (var k = KeyboardKey.A; k <= KeyboardKey.Z; k++)
            if (Raylib.IsKeyPressed(k)) feed.PressKey(((char)('A' + (k - KeyboardKey.A))).ToString());
    }

    static readonly (KeyboardKey Key, string Name, bool Repeats)[] NamedKeys =
    {
        (KeyboardKey.Left, "Left", true), (KeyboardKey.Right, "Right", true),
        (KeyboardKey.Up, "Up", true), (KeyboardKey.Down, "Down", true),
        (KeyboardKey.Home, "Home", false), (KeyboardKey.End, "End", false),
        (KeyboardKey.Enter, "Enter", false), (KeyboardKey.Space, "Space", false),
    };
}
