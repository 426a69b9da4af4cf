using System.Numerics;
using Kestryn.Game;
using Kestryn.Platform;
using Kestryn.Platform.UI;
using Kestryn.UI.Widgets;
using static Kestryn.Tests.Widgets.WidgetWorld;

namespace Kestryn.Tests.Widgets;

/// <summary>Screen elements against the menu's transition values (authored at x = 200, y = -100).</summary>
public class ScreenAnimatorTests
{
    static readonly Vector2 Authored = new(200, -100);

    sealed class Setup : IDisposable
    {
        public TestSupport.HeadlessGame Game = null!;
        public mainScript Menu = null!;
        public RectTransform Rect = null!;
        public uiAnimator Animator = null!;
        public void Dispose() => Game.Dispose();
    }

    static Setup Make(bool animX, bool animY, bool isGameName, bool alphaAndScale = false)
    {
        var t = new Setup();
        t.Game = With(s =>
        {
            t.Menu = Controller(s);
            t.Menu.btnAnimValue = 1f;
            t.Menu.gameNamePos = 1f;
            t.Menu.bAnimateGui = false;
            t.Rect = WidgetWorld.Rect(Canvas(s), "Element", Authored, new Vector2(120, 60));
            if (alphaAndScale)
            {
                t.Rect.Node.AddComponent<CanvasGroup>();
                t.Rect.Node.LocalScale = new Vector3(1, 0.8f, 1);
            }
            t.Animator = t.Rect.Node.AddComponent<uiAnimator>();
            t.Animator.animX = animX;
            t.Animator.animY = animY;
            t.Animator.isGameName = isGameName;
            t.Animator.animAlpha = t.Animator.animScaleX = alphaAndScale;
        });
        return t;
    }

    [Theory]
    // flags                 btn    title  animating  expected position
    [InlineData(true, false, false, 0f, 1f, true, 200f, -100f)]    // in place
    [InlineData(true, false, false, 1f, 0f, true, -20f, -100f)]    // fully out: 10% past the anchor
    [InlineData(true, false, false, 0.5f, 0f, true, 90f, -100f)]   // half way: 200 × (1 − 0.55)
    [InlineData(false, true, false, 0.5f, 0f, true, 200f, -45f)]   // vertical: −100 × (1 − 0.55)
    [InlineData(true, true, false, 0.25f, 0f, true, 145f, -72.5f)] // both
    [InlineData(true, true, true, 1f, 0.5f, true, 90f, -100f)]     // the title follows its own value, sideways only
    [InlineData(true, false, false, 0f, 0f, false, 0f, -100f)]     // not animating: stays where the start put it
    public void PositionFollowsTheTransition(bool animX, bool animY, bool isGameName, float btn, float title, bool animating, float x, float y)
    {
        using var t = Make(animX, animY, isGameName);
        t.Game.Frames(1);
        // At the start the element is out, exactly on its anchor (no overshoot yet).
        Assert.Equal(new Vector2(animX || isGameName ? 0f : 200f, animY && !isGameName ? 0f : -100f), t.Rect.AnchoredPosition);
        Assert.Equal(isGameName || animX ? 200f : 0f, t.Animator.targetPosX);

        t.Menu.btnAnimValue = btn;
        t.Menu.gameNamePos = title;
        t.Menu.bAnimateGui = animating;
        t.Game.Frames(1);
        Assert.Equal(x, t.Rect.AnchoredPosition.X, 3);
        Assert.Equal(y, t.Rect.AnchoredPosition.Y, 3);
    }

    [Theory]
    [InlineData(0.25f, true, 0.75f)]
    [InlineData(1f, true, 0f)]
    [InlineData(0.25f, false, 0f)] // outside a transition nothing changes after the start (btn was 1)
    public void OpacityAndScaleFollowTheScreenValue(float btn, bool animating, float expected)
    {
        using var t = Make(false, false, false, alphaAndScale: true);
        t.Game.Frames(1);
        t.Menu.btnAnimValue = btn;
        t.Menu.bAnimateGui = animating;
        t.Game.Frames(1);
        Assert.Equal(expected, t.Rect.Node.GetComponent<CanvasGroup>()!.Alpha, 4);
        Assert.Equal(new Vector3(expected, 0.8f, 1), t.Rect.Node.LocalScale);
        Assert.Equal(Authored, t.Rect.AnchoredPosition); // neither coordinate is animated
    }

    [Fact]
    public void WhenTheTransitionEndsTheElementRestsExactlyInPlace_ThenHoldsStill()
    {
        using var t = Make(true, true, false);
        t.Game.Frames(1);
        t.Menu.bAnimateGui = true;
        t.Menu.btnAnimValue = 0.002f; // the last step before the menu snaps
        t.Game.Frames(1);
        Assert.NotEqual(Authored, t.Rect.AnchoredPosition);
        t.Menu.bAnimateGui = false;
        t.Menu.btnAnimValue = 0f;
        t.Game.Frames(1);
        Assert.Equal(Authored, t.Rect.AnchoredPosition);
        t.Menu.btnAnimValue = 0.5f; // outside a transition the value means nothing to the element
        t.Game.Frames(3);
        Assert.Equal(Authored, t.Rect.AnchoredPosition);
    }

    [Fact]
    public void TheTitleFollowsItsOwnValueUntilItStops()
    {
        using var t = Make(false, false, true);
        t.Game.Frames(2);
        Assert.Equal(0f, t.Rect.AnchoredPosition.X); // out, on its anchor
        t.Menu.gameNamePos = 0.01f; // still settling after the screens' transition ended
        t.Game.Frames(1);
        Assert.Equal(200f * (1f - 1.1f * 0.01f), t.Rect.AnchoredPosition.X, 3);
        t.Menu.gameNamePos = 0f;
        t.Game.Frames(1);
        Assert.Equal(Authored, t.Rect.AnchoredPosition);
    }

    [Fact]
    public void ShownAgainAtThePanelSwap_ItIsOutBeforeTheFirstFrame()
    {
        using var t = Make(true, false, false);
        t.Menu.bAnimateGui = true;
        t.Menu.btnAnimValue = 0f;
        t.Game.Frames(2);
        Assert.Equal(200f, t.Rect.AnchoredPosition.X, 3);
        t.Menu.bAnimateGui = false;
        t.Rect.Node.SetActive(false);
        // The out-animation of another screen ends: the value snaps to 1 and this screen is activated.
        t.Menu.btnAnimValue = 1f;
        t.Rect.Node.SetActive(true);
        Assert.Equal(0f, t.Rect.AnchoredPosition.X, 3);
    }

    [Fact]
    public void WithoutAControllerTheElementStaysInPlace()
    {
        RectTransform r = null!;
        using var game = With(s =>
        {
            r = WidgetWorld.Rect(Canvas(s), "Element", Authored, new Vector2(120, 60));
            var a = r.Node.AddComponent<uiAnimator>();
            a.animX = a.animY = true;
        });
        game.Frames(3);
        Assert.Equal(Authored, r.AnchoredPosition);
    }
}
