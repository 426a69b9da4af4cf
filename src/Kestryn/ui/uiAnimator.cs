using Kestryn.Platform;
using Kestryn.Platform.UI;

namespace Kestryn.Game;

/// <summary>
/// A screen element that flies out and in with the screen transitions (or, as the title, with the
/// title position): position toward its authored place scaled by 1 - value, and optionally its scale
/// and opacity. It moves only while the menu system is animating.
/// </summary>
public class uiAnimator : Component
{
    public bool animX, animY, animScaleX, animScaleY, animAlpha, isGameName;

    private RectTransform? rect;
    private CanvasGroup? group;
    private float targetPosX, targetPosY;
    private mainScript? menu;

    protected override void Start()
    {
        rect = Node.GetComponent<RectTransform>();
        menu = Scene.Controller as mainScript;
        if (rect != null)
        {
            targetPosX = rect.AnchoredPosition.X;
            targetPosY = rect.AnchoredPosition.Y;
        }
        if (animAlpha) group = Node.GetComponent<CanvasGroup>();
        apply(1f);
    }

    // The title follows its own smoothing every frame, so that it never stops half way when the
    // screen transition ends first; other elements move only during a transition.
    protected override void Update()
    {
        if (menu == null || !menu.bAnimateGui && !isGameName) return;
        apply(1.1f);
    }

    private void apply(float overshoot)
    {
        if (menu == null) return;
        float v = isGameName ? menu.gameNamePos : menu.btnAnimValue;
        float button = menu.btnAnimValue;
        if (animAlpha && group != null) group.Alpha = 1f - button;
        if (rect == null) return;
        if (animScaleX || animScaleY)
        {
            var s = Node.LocalScale;
            Node.LocalScale = new System.Numerics.Vector3(animScaleX ? 1f - button : s.X, animScaleY ? 1f - button : s.Y, s.Z);
        }
        var p = rect.AnchoredPosition;
        if (isGameName || animX) p.X = targetPosX * (1f - overshoot * v);
        if (animY && !isGameName) p.Y = targetPosY * (1f - overshoot * v);
        rect.AnchoredPosition = p;
    }
}
