/*
 * Covers the canvas interface: pointer dispatch, hit order, groups, layout and the standard
 * controls. UiWorld wraps a TestWorld with one canvas; Box places elements on it, and Press, Move,
 * Release and Tap feed the pointer and run a frame each time, so the resulting events have been
 * delivered when they return. Probe elements record those events by name, while control tests
 * leave the probe out and watch the control's own listeners or values. At the default screen size
 * canvas units equal screen pixels, so the same coordinates serve for both placing and tapping.
 */
using System.Numerics;
using Kestryn.Platform;
using Kestryn.Platform.UI;

namespace Kestryn.Tests.Platform;

public class InterfaceTests
{
    /// <summary>
    /// Implements the whole set of press, click and drag handlers, so the list shows both which
    /// events came and their order. Each entry carries the node's name; a plain tap adds exactly
    /// three: down, up and click.
    /// </summary>
    sealed class Probe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Events = new();
        public void OnPointerDown(PointerEventData e) => Events.Add(Name + ".down");
        public void OnPointerUp(PointerEventData e) => Events.Add(Name + ".up");
        public void OnPointerClick(PointerEventData e) => Events.Add(Name + ".click");
        public void OnBeginDrag(PointerEventData e) => Events.Add(Name + ".begin");
        public void OnDrag(PointerEventData e) => Events.Add(Name + ".drag");
        public void OnEndDrag(PointerEventData e) => Events.Add(Name + ".end");
    }

    sealed class UiWorld
    {
        public readonly TestWorld W = new();
        public readonly Node Canvas;

        public UiWorld()
        {
            Canvas = W.Scene.CreateNode("Canvas");
            Canvas.AddComponent<Canvas>();
        }

        /// <summary>An image of that size centred at canvas point (x, y) (canvas 1280 x 720 at the default screen).</summary>
        public Node Box(string name, Node parent, float x, float y, float w, float h, bool probe = true)
        {
            var n = W.Scene.CreateNode(name, parent);
            var rt = n.AddComponent<RectTransform>();
            // With both anchors on the canvas origin corner, the anchored position is a plain
            // offset from that corner and the size delta is the full size.
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.AnchoredPosition = new Vector2(x, y);
            rt.SizeDelta = new Vector2(w, h);
            n.AddComponent<Image>();
            // Tests that attach a control pass false, so the control is the element's only pointer
            // handler.
            if (probe) n.AddComponent<Probe>();
            return n;
        }

        /// <summary>
        /// The position is set before the button, so the press lands at p and not at the previous
        /// pointer position.
        /// </summary>
        public void Press(Vector2 p) { W.Runtime.Input.Feed.SetPointer(p); W.Runtime.Input.Feed.SetButton(0, true); W.Frame(); }
        public void Move(Vector2 p) { W.Runtime.Input.Feed.SetPointer(p); W.Frame(); }
        public void Release(Vector2 p) { W.Runtime.Input.Feed.SetPointer(p); W.Runtime.Input.Feed.SetButton(0, false); W.Frame(); }
        /// <summary>
        /// Takes two frames, one for the press and one for the release.
        /// </summary>
        public void Tap(Vector2 p) { Press(p); Release(p); }
    }

    [Fact]
    public void PressAndReleaseOnAnElementGiveDownUpClickInThatOrder()
    {
        var u = new UiWorld();
        var box = u.Box("box", u.Canvas, 100, 100, 50, 50);
        u.Tap(new Vector2(100, 100));
        Assert.Equal(new[] { "box.down", "box.up", "box.click" }, box.GetComponent<Probe>()!.Events);
    }

    [Fact]
    public void ReleasingElsewhereIsNoClick()
    {
        var u = new UiWorld();
        var a = u.Box("a", u.Canvas, 100, 100, 50, 50);
        u.Box("b", u.Canvas, 300, 100, 50, 50);
        u.Press(new Vector2(100, 100));
        u.Release(new Vector2(300, 100));
        // The 200-pixel jump passes the drag threshold in the release frame itself, so begin and
        // drag come before up. There is no click because the pointer is over b by then, and the
        // end of the drag still goes to a.
        Assert.Equal(new[] { "a.down", "a.begin", "a.drag", "a.up", "a.end" }, a.GetComponent<Probe>()!.Events);
    }

    [Fact]
    public void DragStartsAfterTheThresholdAndEndsAfterTheClick()
    {
        var u = new UiWorld();
        var a = u.Box("a", u.Canvas, 100, 100, 200, 50);
        u.Press(new Vector2(60, 100));
        u.Move(new Vector2(65, 100));   // under the threshold
        // Now 30 pixels from the press point, so the drag begins and its first drag event follows
        // in the same frame. The next move adds only a drag. The box spans x 0 to 200, so the
        // release at 120 is still inside and counts as a click.
        u.Move(new Vector2(90, 100));
        u.Move(new Vector2(120, 100));
        u.Release(new Vector2(120, 100));
        Assert.Equal(new[] { "a.down", "a.begin", "a.drag", "a.drag", "a.up", "a.click", "a.end" }, a.GetComponent<Probe>()!.Events);
    }

    [Fact]
    public void TheLaterSiblingIsOnTopAndTakesThePointer()
    {
        var u = new UiWorld();
        var under = u.Box("under", u.Canvas, 100, 100, 100, 100);
        var over = u.Box("over", u.Canvas, 100, 100, 40, 40);
        u.Tap(new Vector2(100, 100));
        Assert.Empty(under.GetComponent<Probe>()!.Events);
        Assert.Equal(3, over.GetComponent<Probe>()!.Events.Count);
        // The large box covers 50 to 150 on both axes and the small one only 80 to 120, so 140
        // hits the large one alone.
        u.Tap(new Vector2(140, 140)); // outside the small one
        Assert.Equal(3, under.GetComponent<Probe>()!.Events.Count);
    }

    [Fact]
    public void ACanvasWithAHigherSortingOrderIsOnTop()
    {
        var u = new UiWorld();
        var low = u.Box("low", u.Canvas, 100, 100, 100, 100);
        var top = u.W.Scene.CreateNode("Overlay");
        top.AddComponent<Canvas>().SortingOrder = 5;
        var high = u.Box("high", top, 100, 100, 100, 100);
        // Created later but sorted lower: the first canvas must now be on top.
        u.Canvas.GetComponent<Canvas>()!.SortingOrder = 10;
        // Sorting order 10 beats 5, so the older canvas takes all three events although the other
        // one was created later.
        u.Tap(new Vector2(100, 100));
        Assert.Equal(3, low.GetComponent<Probe>()!.Events.Count);
        Assert.Empty(high.GetComponent<Probe>()!.Events);
    }

    [Fact]
    public void EventsBubbleToTheFirstHandlerUpTheTree()
    {
        var u = new UiWorld();
        var button = u.Box("button", u.Canvas, 100, 100, 100, 100);
        var label = u.W.Scene.CreateNode("label", button);
        label.AddComponent<RectTransform>().Stretch();
        // The label covers the button and is made a pointer target, so it is what gets hit. It has
        // no handlers itself, and the events climb to the parent's Probe.
        label.AddComponent<Text>().RaycastTarget = true;
        u.Tap(new Vector2(100, 100));
        Assert.Equal(3, button.GetComponent<Probe>()!.Events.Count);
    }

    [Theory]
    [InlineData(false, true, 0)]  // not blocking: the pointer reaches the element below
    [InlineData(true, false, 3)]  // not interactable but blocking: the group's element takes the pointer
    public void CanvasGroupDecidesWhetherItsSubtreeTakesThePointer(bool blocks, bool interactable, int overEvents)
    {
        var u = new UiWorld();
        var under = u.Box("under", u.Canvas, 100, 100, 100, 100);
        var panel = u.W.Scene.CreateNode("panel", u.Canvas);
        panel.AddComponent<RectTransform>().Stretch();
        var g = panel.AddComponent<CanvasGroup>();
        g.BlocksRaycasts = blocks;
        g.Interactable = interactable;
        var over = u.Box("over", panel, 100, 100, 100, 100);
        // A tap yields three events, and exactly one of the two boxes must get them all; hence the
        // 3 - overEvents below.
        u.Tap(new Vector2(100, 100));
        Assert.Equal(overEvents, over.GetComponent<Probe>()!.Events.Count);
        Assert.Equal(3 - overEvents, under.GetComponent<Probe>()!.Events.Count);
    }

    [Fact]
    public void ButtonInANonInteractableGroupDoesNotClick()
    {
        var u = new UiWorld();
        var b = u.Box("b", u.Canvas, 100, 100, 100, 100, probe: false);
        int clicks = 0;
        b.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        u.Tap(new Vector2(100, 100));
        // The group sits on the button's own node, so a group governs its own node as well as its
        // children. The first tap counted, the second must not.
        b.AddComponent<CanvasGroup>().Interactable = false;
        u.Tap(new Vector2(100, 100));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void GroupOpacityMultipliesDownTheTree()
    {
        var u = new UiWorld();
        var outer = u.Box("outer", u.Canvas, 100, 100, 100, 100, probe: false);
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = u.Box("inner", outer, 0, 0, 10, 10, probe: false);
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var img = inner.GetComponent<Image>()!;
        img.Color = Color.White.WithAlpha(0.8f);
        // The colour's own alpha is multiplied by both groups: 0.8 * 0.5 * 0.5 = 0.2.
        Assert.Equal(0.2f, img.DrawColor.A, 5);
    }

    /// <summary>
    /// The scale is the geometric mean of the two ratios to 1280 x 720. For 2560 x 1440 that is
    /// sqrt(2 * 2) = 2; for 1920 x 720 only the width grows, giving sqrt(1.5 * 1).
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(1920, 720, 1.2247449f)]  // sqrt(1.5 * 1)
    public void CanvasScalesTheReferenceResolutionWithWidthAndHeightHalfEach(int w, int h, float scale)
    {
        var u = new UiWorld();
        ((Kestryn.Platform.Services.SimulatedScreen)u.W.Services.Screen).SetResolution(w, h, false);
        var c = u.Canvas.GetComponent<Canvas>()!;
        Assert.Equal(scale, c.ScaleFactor, 4);
        var box = u.Box("b", u.Canvas, 640, 360, 100, 100, probe: false);
        var centre = box.GetComponent<RectTransform>()!.ScreenCenter;
        // The box is placed in canvas units and its centre read in screen pixels, so the two
        // differ by exactly the scale factor.
        Assert.Equal(640 * scale, centre.X, 2);
        Assert.Equal(360 * scale, centre.Y, 2);
    }

    [Fact]
    public void AnchorsPivotAndScalePlaceTheRectangle()
    {
        var u = new UiWorld();
        var panel = u.W.Scene.CreateNode("panel", u.Canvas);
        var rt = panel.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0.5f, 0f);
        rt.AnchorMax = new Vector2(1f, 1f);   // right half, full height
        rt.SizeDelta = new Vector2(-20, -20); // 10 in from each side
        rt.Pivot = new Vector2(0, 0);
        rt.AnchoredPosition = new Vector2(10, 10);
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetScreenCorners(c);
        // The anchors span x 640 to 1280 and y 0 to 720. The size delta takes 20 off each, leaving
        // 620 x 700, and the pivot corner is moved by (10, 10). That gives (650, 10) to (1270,
        // 710).
        Assert.Equal(new Vector2(650, 10), c[0]);
        Assert.Equal(new Vector2(1270, 710), c[2]);
        // Halving 620 x 700 gives 310 x 350. The pivot corner stays put, so the far corner lands
        // at (650 + 310, 10 + 350) = (960, 360).
        panel.LocalScale = new Vector3(0.5f, 0.5f, 1);
        rt.GetScreenCorners(c);
        Assert.Equal(new Vector2(650, 10), c[0]); // scaled about the pivot
        Assert.Equal(new Vector2(960, 360), c[2]);
    }

    [Fact]
    public void RotatedElementIsHitInsideItsTurnedRectangleOnly()
    {
        var u = new UiWorld();
        var bar = u.Box("bar", u.Canvas, 300, 300, 200, 20);
        bar.LocalEulerAngles = new Vector3(0, 0, 90); // now 20 wide, 200 high
        // Both points lie 80 from the centre. After the turn the half height is 100 and the half
        // width 10, so only the vertical offset is inside; without the rotation the results would
        // swap.
        Assert.True(bar.GetComponent<RectTransform>()!.ContainsScreenPoint(new Vector2(300, 380)));
        Assert.False(bar.GetComponent<RectTransform>()!.ContainsScreenPoint(new Vector2(380, 300)));
    }

    [Fact]
    public void ButtonOperationCallsTheControllerByName()
    {
        var u = new UiWorld();
        var ctrl = u.W.Scene.CreateNode("mainScriptObj").AddComponent<Kestryn.Tests.Fixtures.Tiny.mainScript>();
        var b = u.Box("b", u.Canvas, 100, 100, 100, 100, probe: false);
        var button = b.AddComponent<Button>();
        // The operation is chosen by its name as text, so renaming the controller's method would
        // break this without a compile error. The argument is text too and must reach the
        // controller as the number 0.25.
        button.OperationName = "setVolume";
        button.OperationArgument = "0.25";
        u.Tap(new Vector2(100, 100));
        Assert.Equal(0.25f, ctrl.volume);
    }

    [Fact]
    public void TogglesOfAGroupExcludeEachOther()
    {
        var u = new UiWorld();
        var group = u.Canvas.AddComponent<ToggleGroup>();
        var a = u.Box("a", u.Canvas, 100, 100, 50, 50, probe: false).AddComponent<Toggle>();
        var b = u.Box("b", u.Canvas, 200, 100, 50, 50, probe: false).AddComponent<Toggle>();
        a.Group = group; b.Group = group;
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add("a" + v));
        b.OnValueChanged.AddListener(v => changes.Add("b" + v));
        a.IsOn = true;
        // Turning b on switches a off through the group, and a's listener hears of it before b's:
        // aFalse, then bTrue. The second tap must add nothing to the list.
        u.Tap(new Vector2(200, 100));
        Assert.False(a.IsOn);
        Assert.True(b.IsOn);
        u.Tap(new Vector2(200, 100)); // the only one on stays on without switch-off
        Assert.True(b.IsOn);
        Assert.Equal(new[] { "aTrue", "aFalse", "bTrue" }, changes);
    }

    [Fact]
    public void SliderFollowsThePointerAndClampsItsValue()
    {
        var u = new UiWorld();
        var s = u.Box("s", u.Canvas, 200, 100, 200, 20, probe: false).AddComponent<Slider>();
        // The track spans x 100 to 300, so 160 is 0.3 of the way and gives 3. 400 lies past the
        // end and is held at 10, and 150 gives 2.5, which rounds to 2.
        s.MinValue = 0; s.MaxValue = 10; s.WholeNumbers = true;
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        u.Press(new Vector2(160, 100));    // 30 % along
        u.Move(new Vector2(400, 100));     // beyond the end
        u.Release(new Vector2(400, 100));
        u.Press(new Vector2(150, 100));    // 25 %: whole numbers round half to even
        u.Release(new Vector2(150, 100));
        // The releases add no entries, because a listener is told only of a changed value.
        Assert.Equal(new[] { 3f, 10f, 2f }, seen);
    }

    [Fact]
    public void InputFieldTakesTypedTextUpToItsLimitAndEndsEditingOnEnter()
    {
        var u = new UiWorld();
        var node = u.Box("name", u.Canvas, 200, 100, 200, 40, probe: false);
        var field = node.AddComponent<InputField>();
        field.CharacterLimit = 5;
        var label = u.W.Scene.CreateNode("Text", node);
        label.AddComponent<RectTransform>().Stretch();
        field.TextComponent = label.AddComponent<Text>();
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        u.Tap(new Vector2(200, 100));
        Assert.True(field.IsFocused);
        u.W.Runtime.Input.Feed.AddText("Annabel");
        u.W.Frame();
        // Seven typed characters are cut to the limit of five.
        Assert.Equal("Annab", field.Text);
        // Two backspaces turn "Annab" into "Ann", "ie" completes the name within the limit, and
        // the newline ends editing. All of it is handled in order within one frame.
        u.W.Runtime.Input.Feed.AddText("\b\bie\n");
        u.W.Frame();
        Assert.Equal("Annie", field.Text);
        Assert.Equal("Annie", field.TextComponent.Value);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "Annie" }, ended);
    }

    [Fact]
    public void PressingElsewhereEndsEditing()
    {
        var u = new UiWorld();
        var field = u.Box("name", u.Canvas, 200, 100, 200, 40, probe: false).AddComponent<InputField>();
        u.Tap(new Vector2(200, 100));
        u.W.Runtime.Input.Feed.AddText("Bo");
        // Far outside the field, which covers 100 to 300 by 80 to 120. The text was queued with no
        // frame in between, so it must still be taken in before the press removes the focus.
        u.Tap(new Vector2(900, 600));
        Assert.False(field.IsFocused);
        Assert.Equal("Bo", field.Text);
    }

    [Fact]
    public void TextPreferredHeightGrowsWithWrappedLines()
    {
        var u = new UiWorld();
        var n = u.Box("t", u.Canvas, 200, 200, 100, 50, probe: false);
        var t = n.AddComponent<Text>();
        t.FontSize = 20;
        t.Value = "one";
        // The height of a single line, used as the measure for the two checks below.
        float one = t.PreferredHeight;
        t.Value = "one two three four five six seven eight";
        Assert.True(t.PreferredHeight > 2 * one);
        // Without wrapping the long text is one line again, so its height must equal that of the
        // short one.
        t.Wrap = false;
        Assert.Equal(one, t.PreferredHeight);
    }
}
