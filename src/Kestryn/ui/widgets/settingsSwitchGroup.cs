/*
 * Slides a panel between two pages by easing one number, value, between 0 (first page) and 1
 * (second page). The arrow operations only set target and swap which arrow shows; Update then
 * moves value toward target each frame and derives both pages' x from it.
 */
using System.Numerics;
using Kestryn.Game;
using Kestryn.Platform;
using Kestryn.Platform.UI;

namespace Kestryn.UI.Widgets;

/// <summary>
/// Two pages of a panel ("Group1", "Group2") that slide sideways, switched by the arrows
/// "ArrowLeft" / "ArrowRight"; on the interface frame time.
/// </summary>
public class settingsSwitchGroup : Component
{
    public const float PAGE_OFFSET = 1000f;
    public const float SMOOTH_TIME = 0.15f;

    public float value;
    public float target;
    public float velocity;

    private RectTransform? group1, group2;
    private Node? arrowLeft, arrowRight;
    private mainScript? controller;

    protected override void Start()
    {
        controller = MenuState.Controller(Scene);
        group1 = Node.FindChild("Group1")?.GetComponent<RectTransform>();
        group2 = Node.FindChild("Group2")?.GetComponent<RectTransform>();
        arrowLeft = Node.FindChild("ArrowLeft");
        arrowRight = Node.FindChild("ArrowRight");
        arrowLeft?.SetActive(false);
        if (group2 != null) group2.AnchoredPosition = new Vector2(PAGE_OFFSET, group2.AnchoredPosition.Y);
    }

    protected override void Update()
    {
        value = Smoothing.SmoothDamp(value, target, ref velocity, SMOOTH_TIME, MenuState.deltaTimeCustom(controller, Time));
        // The pages stay PAGE_OFFSET apart throughout: at value 0.25 the first stands at x = -250
        // and the second at 750.
        if (group1 != null) group1.AnchoredPosition = new Vector2(value * -PAGE_OFFSET, group1.AnchoredPosition.Y);
        if (group2 != null) group2.AnchoredPosition = new Vector2((1f - value) * PAGE_OFFSET, group2.AnchoredPosition.Y);
    }

    public void showGroup1()
    {
        // Value and velocity are left as they are, so a click in mid-slide turns back smoothly
        // from the current place.
        target = 0f;
        arrowLeft?.SetActive(false);
        arrowRight?.SetActive(true);
    }

    public void showGroup2()
    {
        target = 1f;
        arrowLeft?.SetActive(true);
        arrowRight?.SetActive(false);
    }
}
