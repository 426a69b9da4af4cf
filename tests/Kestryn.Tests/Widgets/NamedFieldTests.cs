/*
 * Tests the widgets that find a controller field by its name and show it, toggleOnEnabled on a
 * toggle and setTextFromVariable on a text, and the FieldByName lookup itself. The scenes are
 * built inside With, the controller's fields are set there or just after, and the widget is then
 * shown. Both widgets read the field when their node becomes active and not again while it stays
 * so; the tests therefore switch nodes off and on to force a new reading.
 */
using System.Numerics;
using Kestryn.Game;
using Kestryn.Platform;
using Kestryn.Platform.UI;
using Kestryn.UI.Widgets;
using static Kestryn.Tests.Widgets.WidgetWorld;

namespace Kestryn.Tests.Widgets;

/// <summary>Toggles and texts that show a field of the controller by name.</summary>
public class NamedFieldTests
{
    private sealed record ToggleParts(Toggle toggle, Image background, Image check, toggleOnEnabled w);

    /// <summary>
    /// Builds a toggle with its background and check mark and attaches the widget under test. A
    /// null target is allowed and leaves the widget to find the controller by itself.
    /// </summary>
    static ToggleParts ToggleOn(Node parent, Node? target, string field)
    {
        var r = Rect(parent, "SoundToggle", Vector2.Zero, new Vector2(300, 50));
        var t = r.Node.AddComponent<Toggle>();
        var bg = Rect(r.Node, "Background", Vector2.Zero, new Vector2(40, 40));
        var bgImg = bg.Node.AddComponent<Image>();
        var check = Rect(bg.Node, "Checkmark", Vector2.Zero, new Vector2(30, 30)).Node.AddComponent<Image>();
        t.Graphic = check;
        // Starts on, so that a field of false has to change something and a field that can't be
        // read leaves a known state behind.
        t.SetIsOnWithoutNotify(true);
        var w = r.Node.AddComponent<toggleOnEnabled>();
        w.target = target;
        w.targetScript = "mainScript";
        w.targetVariable = field;
        return new ToggleParts(t, bgImg, check, w);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Toggle_TakesTheFieldWhenShown_BackgroundOnlyWhenOff(bool value)
    {
        mainScript menu = null!;
        ToggleParts t = null!;
        using var game = With(s =>
        {
            menu = Controller(s);
            menu.soundEnabled = value;
            t = ToggleOn(Canvas(s), menu.Node, nameof(mainScript.soundEnabled));
        });
        int handlerCalls = 0;
        // Added before the first frame, so that a call made during the first showing would be
        // counted too.
        t.toggle.OnValueChanged.AddListener(_ => handlerCalls++);
        game.Frames(1);
        Assert.Equal(value, t.toggle.IsOn);
        Assert.Equal(!value, t.background.Enabled);
        Assert.Equal(value, t.check.Enabled);

        // A change while shown is not reflected; showing the toggle again reads the field again.
        menu.soundEnabled = !value;
        game.Frames(2);
        Assert.Equal(value, t.toggle.IsOn);
        // Off and on again without a frame in between: the field is read during SetActive itself.
        t.toggle.Node.SetActive(false);
        t.toggle.Node.SetActive(true);
        Assert.Equal(!value, t.toggle.IsOn);
        Assert.Equal(value, t.background.Enabled);
        // Showing a stored value is no change: the setting's handlers (which may move the camera) stay quiet.
        Assert.Equal(0, handlerCalls);

        // The player's own switching keeps the background right too, and reaches the handlers.
        t.toggle.IsOn = value;
        Assert.Equal(!value, t.background.Enabled);
        Assert.Equal(1, handlerCalls);
    }

    /// <summary>
    /// One field exists but is a float, the other doesn't exist. In both cases the toggle keeps the
    /// on state from ToggleOn and the log names the reason.
    /// </summary>
    [Theory]
    [InlineData(nameof(mainScript.musicVol), "is not a boolean")]
    [InlineData("noSuchSetting", "has no field")]
    public void Toggle_WithAWrongFieldIsLeftAloneAndReported(string field, string message)
    {
        ToggleParts t = null!;
        using var game = With(s => t = ToggleOn(Canvas(s), Controller(s).Node, field));
        game.Frames(2);
        Assert.True(t.toggle.IsOn);
        Assert.True(game.Log.Contains(message), string.Join("\n", game.Log.Lines));
    }

    [Fact]
    public void Toggle_WithoutATargetNodeReadsTheScenesController()
    {
        ToggleParts t = null!;
        using var game = With(s =>
        {
            // False, because ToggleOn starts the toggle on; with true the test would pass without
            // any reading.
            Controller(s).cameraLockEnabled = false;
            t = ToggleOn(Canvas(s), null, nameof(mainScript.cameraLockEnabled));
        });
        game.Frames(1);
        Assert.False(t.toggle.IsOn);
        Assert.True(t.background.Enabled);
    }

    /// <summary>
    /// Covers an int, a string, a float and a bool, which appears as "False" with a capital letter.
    /// </summary>
    [Theory]
    [InlineData(nameof(mainScript.totalDraws), "7")]
    [InlineData(nameof(mainScript.totalTimeFormated), "1h 05m")]
    [InlineData(nameof(mainScript.musicVol), "0.25")]
    [InlineData(nameof(mainScript.soundEnabled), "False")]
    public void Text_ShowsTheFieldsPlainFormWhenShown(string field, string expected)
    {
        mainScript menu = null!;
        Text text = null!;
        using var game = With(s =>
        {
            menu = Controller(s);
            var panel = Rect(Canvas(s), "Stats", Vector2.Zero, new Vector2(400, 400)).Node;
            text = new Node(field, panel).AddComponent<Text>();
            text.Value = "0";
            var w = text.Node.AddComponent<setTextFromVariable>();
            w.target = menu.Node;
            w.targetScript = "mainScript";
            w.targetVariable = field;
            // Hidden while the scene is still being built, so the widget has no chance to read the
            // field before the values below are set.
            panel.SetActive(false);
        });
        menu.totalDraws = 7;
        menu.totalTimeFormated = "1h 05m";
        menu.musicVol = 0.25f;
        menu.soundEnabled = false;
        game.Frames(1);
        Assert.Equal("0", text.Value); // not shown yet
        text.Node.Parent!.SetActive(true);
        // No frame runs after the panel is shown, so the text must be written by the activation
        // itself, here of a parent and not of the text's own node.
        Assert.Equal(expected, text.Value);
    }

    [Fact]
    public void Text_RefreshesOnlyWhenShownAgain()
    {
        mainScript menu = null!;
        Text text = null!;
        using var game = With(s =>
        {
            menu = Controller(s);
            menu.totalPromotion = 2;
            text = new Node("totalPromotion", Canvas(s)).AddComponent<Text>();
            var w = text.Node.AddComponent<setTextFromVariable>();
            // Only the node and the field are named; targetScript stays unset and the text still
            // finds its value.
            w.target = menu.Node;
            w.targetVariable = nameof(mainScript.totalPromotion);
        });
        game.Frames(1);
        Assert.Equal("2", text.Value);
        menu.totalPromotion = 3;
        game.Frames(2);
        Assert.Equal("2", text.Value);
        text.Node.SetActive(false);
        text.Node.SetActive(true);
        Assert.Equal("3", text.Value);
    }

    /// <summary>
    /// Reads a private instance field, a private static field and a private property, which gives 5
    /// * 2 = 10. The last lookup fails although Holder has the field "hidden", because the node
    /// carries no component called "Other".
    /// </summary>
    [Fact]
    public void FieldReader_FindsPrivateAndSharedMembers()
    {
        Node node = null!;
        using var game = With(s => node = s.CreateNode("Holder"));
        node.AddComponent<Holder>();
        Assert.True(FieldByName.TryRead(node, nameof(Holder), "hidden", out var a, out _));
        Assert.Equal(5, a);
        Assert.True(FieldByName.TryRead(node, nameof(Holder), "shared", out var b, out _));
        Assert.Equal("s", b);
        Assert.True(FieldByName.TryRead(node, nameof(Holder), "Computed", out var c, out _));
        Assert.Equal(10, c);
        Assert.False(FieldByName.TryRead(node, "Other", "hidden", out _, out var problem));
        Assert.Contains("no component", problem);
    }

    private sealed class Holder : Component
    {
#pragma warning disable CS0414 // read by name
        private int hidden = 5;
        private static string shared = "s";
#pragma warning restore CS0414
        private int Computed => hidden * 2;
    }
}
