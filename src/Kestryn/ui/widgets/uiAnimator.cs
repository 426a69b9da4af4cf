using System.Numerics;
using Kestryn.Game;
using Kestryn.Platform;
using Kestryn.Platform.UI;

namespace Kestryn.UI.Widgets;

/// <summary>
/// A screen element that flies in and out with the menu's screen transitions: it moves toward its
/// anchor (and 10% past it when fully out), and can fade and shrink with the transition. The title
/// (<see cref="isGameName"/>) follows the title's own position instead of the screen's.
/// Coordinates that are not animated keep their authored value. It is placed as the start rule says
/// each time it is shown, and brought exactly to rest when a transition ends.
/// </summary>
public class uiAnimator : Component
{
    public bool animX;
    public bool animY;
    public bool animScaleX;
    public bool animScaleY;
    public bool animAlpha;
    public bool isGameName;

    public float targetPosX;
    public float targetPosY;

    /// <summary>Fully out, the element stands this far past its anchor (as a fraction of its offset).</summary>
    public const float OVERSHOOT = 1.1f;

    private RectTransform? rect;
    private CanvasGroup? group;
    private mainScript? controller;
    private Vector2 authored;
    private bool initialised;
    private bool wasAnimating;
    private float lastTitlePos = float.NaN;

    private bool movesX => isGameName || animX;
    private bool movesY => animY && !isGameName;

    // The start rule runs when the element is first shown and again each time it is shown: a screen's
    // panel is activated at the moment its elements are out, so they must not show in place for a frame.
    protected override void OnEnable()
    {
        if (!initialised) initialise();
        apply(1f);
    }

    private void initialise()
    {
        initialised = true;
        controller = MenuState.Controller(Scene);
        lastTitlePos = MenuState.gameNamePos(controller);
        rect = Node.GetComponent<RectTransform>();
        if (animAlpha) group = Node.GetComponent<CanvasGroup>();
        if (rect != null)
        {
            authored = rect.AnchoredPosition;
            if (movesX) targetPosX = authored.X;
            if (movesY) targetPosY = authored.Y;
        }
    }

    protected override void Update()
    {
        bool animating = MenuState.bAnimateGui(controller);
        // One more step when the transition has just ended (the values have snapped to their targets),
        // and for the title as long as its own value still moves: elements come to rest exactly in place.
        bool titleMoving = false;
        if (isGameName)
        {
            float t = MenuState.gameNamePos(controller);
            titleMoving = t != lastTitlePos;
            lastTitlePos = t;
        }
        if (animating || wasAnimating || titleMoving) apply(OVERSHOOT);
        wasAnimating = animating;
    }

    private void apply(float reach)
    {
        float btn = MenuState.btnAnimValue(controller);
        if (animAlpha && group != null) group.Alpha = 1f - btn;
        if (animScaleX || animScaleY)
        {
            var s = Node.LocalScale;
            Node.LocalScale = new Vector3(animScaleX ? 1f - btn : s.X, animScaleY ? 1f - btn : s.Y, s.Z);
        }
        if (rect == null || !(movesX || movesY)) return;
        float v = isGameName ? MenuState.gameNamePos(controller) : btn;
        rect.AnchoredPosition = new Vector2(
            movesX ? targetPosX * (1f - reach * v) : authored.X,
            movesY ? targetPosY * (1f - reach * v) : authored.Y);
    }
}
