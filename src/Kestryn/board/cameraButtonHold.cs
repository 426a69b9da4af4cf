using Kestryn.Platform;
using Kestryn.Platform.UI;

namespace Kestryn.Game;

/// <summary>
/// Sits on the in-game camera button and tells the controller when the button goes down and comes up,
/// so that holding it for a second resets the view instead of switching it. The button keeps its own
/// press handling (the event system gives a press to one handler per node), so this watches its state.
/// </summary>
public class cameraButtonHold : Component
{
    private Button? button;
    private mainScript? controller;
    private bool wasPressed;

    protected override void Start()
    {
        button = GetComponent<Button>();
        controller = Scene.Controller as mainScript;
    }

    protected override void Update()
    {
        if (button == null || controller == null) return;
        bool pressed = button.IsPressed;
        if (pressed == wasPressed) return;
        wasPressed = pressed;
        if (pressed) controller.cameraBtnOnPointerDown();
        else controller.cameraBtnOnPointerUp();
    }

    protected override void OnDisable()
    {
        // A button hidden while held (a pause, a screen change) must not fire the hold later.
        if (wasPressed) controller?.cameraBtnOnPointerUp();
        wasPressed = false;
    }
}
