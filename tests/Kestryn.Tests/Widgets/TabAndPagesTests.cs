/*
 * Checks two widgets of the settings screen: the effect that brings in a tab page, and the switch
 * that slides between two pages. Both run on the interface clock, so the tests also step them
 * while the game is paused. Values are read straight after a call and again after some frames,
 * which separates what happens at once from what is animated.
 */
using System.Numerics;
using Kestryn.Platform;
using Kestryn.Platform.UI;
using Kestryn.UI.Widgets;
using static Kestryn.Tests.Widgets.WidgetWorld;

namespace Kestryn.Tests.Widgets;

public class TabAndPagesTests
{
    /// <summary>
    /// Reads whichever value the widget animates: the opacity when forGroup is set, otherwise the
    /// horizontal scale.
    /// </summary>
    static float Shown(Node n, bool forGroup) => forGroup ? n.GetComponent<CanvasGroup>()!.Alpha : n.LocalScale.X;

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]  // on the pause screen: the interface clock still runs
    [InlineData(false, true)]
    public void TabPage_StartsOverEachTimeItIsShown(bool forGroup, bool paused)
    {
        Node page = null!;
        using var game = With(s =>
        {
            page = Rect(Canvas(s), "Group0", Vector2.Zero, new Vector2(400, 300)).Node;
            // Y and Z get values other than 1, so the last check can tell whether the widget left
            // them alone.
            page.LocalScale = new Vector3(1, 0.5f, 2);
            page.AddComponent<CanvasGroup>();
            page.AddComponent<uiTabAnimate>().forGroup = forGroup;
        });
        game.Pause(paused);
        Assert.Equal(0f, Shown(page, forGroup)); // shown at the start: from nothing
        game.Frames(2);
        // Kept for comparison: two frames after the second showing, the value must be the same
        // again.
        float early = Shown(page, forGroup);
        Assert.InRange(early, 0.001f, 0.9f);
        game.Frames(90);
        Assert.InRange(Shown(page, forGroup), 0.99f, 1f);

        page.SetActive(false);
        game.Frames(3);
        page.SetActive(true);
        Assert.Equal(0f, Shown(page, forGroup));
        game.Frames(2);
        Assert.Equal(early, Shown(page, forGroup), 4); // the same curve again, not a continuation
        game.Frames(90);
        Assert.InRange(Shown(page, forGroup), 0.99f, 1f);
        if (!forGroup) Assert.Equal(new Vector2(0.5f, 2f), new Vector2(page.LocalScale.Y, page.LocalScale.Z));
    }

    private sealed record Pages(settingsSwitchGroup group, RectTransform g1, RectTransform g2, Node left, Node right);

    /// <summary>
    /// The switch is added last, when the four nodes it works with already exist; it is handed no
    /// references.
    /// </summary>
    static Pages TwoPages(Scene s)
    {
        var panel = Rect(Canvas(s), "Panel", Vector2.Zero, new Vector2(800, 400));
        var g1 = Rect(panel.Node, "Group1", new Vector2(0, 20), new Vector2(700, 300));
        var g2 = Rect(panel.Node, "Group2", new Vector2(0, 20), new Vector2(700, 300));
        var left = Rect(panel.Node, "ArrowLeft", new Vector2(-380, 0), new Vector2(40, 40)).Node;
        var right = Rect(panel.Node, "ArrowRight", new Vector2(380, 0), new Vector2(40, 40)).Node;
        return new Pages(panel.Node.AddComponent<settingsSwitchGroup>(), g1, g2, left, right);
    }

    /// <summary>
    /// Page one rests at 0 and page two waits 1000 units to the right. The arrows change at once on
    /// the call, while the pages need frames to follow.
    /// </summary>
    [Fact]
    public void TwoPages_ShowGroup2SlidesPageOneOutLeftAndPageTwoIn_AndBack()
    {
        Pages p = null!;
        using var game = With(s => p = TwoPages(s));
        game.Frames(1);
        Assert.False(p.left.ActiveSelf);
        Assert.True(p.right.ActiveSelf);
        Assert.Equal(new Vector2(0, 20), p.g1.AnchoredPosition);
        Assert.Equal(new Vector2(1000, 20), p.g2.AnchoredPosition);

        p.group.showGroup2();
        Assert.True(p.left.ActiveSelf);
        Assert.False(p.right.ActiveSelf);
        game.Pause(true); // slides on the interface clock, also in a pause
        game.Frames(3);
        Assert.InRange(p.g1.AnchoredPosition.X, -999f, -1f);
        // Both pages must have covered the same distance: with page one at -100, page two has to
        // be at 900.
        Assert.Equal(-p.g1.AnchoredPosition.X, 1000f - p.g2.AnchoredPosition.X, 2);
        game.Frames(90);
        // Compared to the nearest whole unit, since the slide may still be a fraction short of its
        // end.
        Assert.Equal(-1000f, p.g1.AnchoredPosition.X, 0);
        Assert.Equal(0f, p.g2.AnchoredPosition.X, 0);
        Assert.Equal(20f, p.g2.AnchoredPosition.Y);

        p.group.showGroup1();
        Assert.False(p.left.ActiveSelf);
        Assert.True(p.right.ActiveSelf);
        game.Frames(90);
        Assert.Equal(0f, p.g1.AnchoredPosition.X, 0);
        Assert.Equal(1000f, p.g2.AnchoredPosition.X, 0);
    }
}
