using System.Numerics;
using Kestryn.Platform;
using Kestryn.Platform.UI;

namespace Kestryn.Tests.Screens;

/// <summary>
/// A control under the pointer shows that it can be clicked: its graphic is drawn brighter while the pointer
/// rests on it, and never when the control is disabled, hidden or under another element, nor while a drag
/// that began elsewhere passes over it.
/// </summary>
public class ButtonHoverTests
{
    private static Vector2 Centre(Player s, string path)
    {
        Assert.True(s.G.Host.TryElementPoint(Player.UI + path, out var p, out var problem), problem);
        return p;
    }

    private static void PointAt(Player s, Vector2 p) { s.G.Runtime.Input.Feed.SetPointer(p); s.G.Frames(1); }

    private static Graphic Target(Player s, string path) => s.Ui<Selectable>(path).TargetGraphic!;

    private static bool Brighter(Color a, Color b) => a.R > b.R && a.G > b.G && a.B > b.B && a.A == b.A;

    [Theory]
    [InlineData("MainMenu/ButtonsParent/Contents/PlayBtn")]        // a plain button
    [InlineData("MainMenu/HighScoresBtn")]                         // a button in the corner
    public void A_button_under_the_pointer_is_drawn_brighter_until_the_pointer_leaves(string path)
    {
        using var s = new Player(skipHelp: true);
        var g = Target(s, path);
        Assert.Equal(g.Color, g.DrawColor);
        PointAt(s, Centre(s, path));
        Assert.True(g.HoverLit, "not lit under the pointer");
        Assert.True(Brighter(g.DrawColor, g.Color), $"drawn {g.DrawColor} for {g.Color}");
        Assert.Same(s.Ui<Selectable>(path), s.G.Runtime.EventSystem.HoveredSelectable);
        // Still lit frames later (nothing flickers), then plain once the pointer is on the table.
        s.G.Frames(10);
        Assert.True(g.HoverLit);
        PointAt(s, new Vector2(900, 300));
        Assert.False(g.HoverLit);
        Assert.Equal(g.Color, g.DrawColor);
        Assert.Null(s.G.Runtime.EventSystem.HoveredSelectable);
    }

    [Fact]
    public void Disabled_hidden_and_covered_controls_are_not_lit()
    {
        using var s = new Player(skipHelp: true);
        // Hidden: no saved game, so CONTINUE is not shown; where it would be, nothing lights up.
        Assert.False(s.Shown("MainMenu/ButtonsParent/Contents/ContinueBtn"));
        var continueAt = s.G.Node(Player.UI + "MainMenu/ButtonsParent/Contents/ContinueBtn").GetComponent<RectTransform>()!.ScreenCenter;
        Assert.True(continueAt.Y > Centre(s, "MainMenu/ButtonsParent/Contents/PlayBtn").Y, "the hidden button's place is above NEW GAME");
        PointAt(s, continueAt);
        Assert.Null(s.G.Runtime.EventSystem.HoveredSelectable);
        Assert.False(Target(s, "MainMenu/ButtonsParent/Contents/ContinueBtn").HoverLit);

        // A control switched off while the pointer rests on it is no longer lit in that same frame's drawing.
        var play = s.Ui<Button>("MainMenu/ButtonsParent/Contents/PlayBtn");
        PointAt(s, Centre(s, "MainMenu/ButtonsParent/Contents/PlayBtn"));
        Assert.True(play.TargetGraphic!.HoverLit);
        play.Interactable = false;
        Assert.False(play.TargetGraphic.HoverLit);
        Assert.Equal(play.TargetGraphic.Color, play.TargetGraphic.DrawColor);
        s.G.Frames(1);
        Assert.Null(s.G.Runtime.EventSystem.HoveredSelectable);
        play.Interactable = true;

        // Disabled: the settings headings are buttons that cannot be pressed.
        s.Click("MainMenu/ButtonsParent/Contents/SettingsBtn");
        s.ExpectScreen("Settings");
        PointAt(s, Centre(s, "Settings/BG/TabGroup/TabBtn1"));
        Assert.Null(s.G.Runtime.EventSystem.HoveredSelectable);

        // Covered: under the message box, the settings' reset button does not light up.
        var reset = "Settings/BG/Group3/ResetGameBtn";
        var resetAt = Centre(s, reset);
        s.Click(reset);
        s.ExpectScreen("MessageBox");
        PointAt(s, resetAt);
        var over = s.G.Runtime.EventSystem.HoveredSelectable;
        Assert.False(Target(s, reset).HoverLit);
        Assert.True(over == null || over.Node.GetPath().Contains("MessageBox", StringComparison.Ordinal), over?.Node.GetPath());
    }

    [Fact]
    public void A_switch_lights_its_box_and_a_drag_from_elsewhere_lights_nothing()
    {
        using var s = new Player(skipHelp: true);
        s.Click("MainMenu/ButtonsParent/Contents/SettingsBtn");
        s.ExpectScreen("Settings");
        var toggle = "Settings/BG/Group0/SoundToggle";
        var box = Target(s, toggle);
        // On the caption: the whole row is the switch, its box lights.
        var caption = s.G.Node(Player.UI + toggle + "/Label").GetComponent<RectTransform>()!.ScreenCenter;
        PointAt(s, caption);
        Assert.True(box.HoverLit);

        // A press on the panel's empty part, dragged over the switch: nothing lights while the button is held.
        PointAt(s, new Vector2(640, 120));
        Assert.False(box.HoverLit);
        var feed = s.G.Runtime.Input.Feed;
        feed.SetButton(0, true);
        s.G.Frames(1);
        for (int i = 1; i <= 5; i++) { feed.SetPointer(Vector2.Lerp(new Vector2(640, 120), caption, i / 5f)); s.G.Frames(1); }
        Assert.False(box.HoverLit);
        Assert.Null(s.G.Runtime.EventSystem.HoveredSelectable);
        feed.SetButton(0, false);
        s.G.Frames(1);
        // Released on it: lit again.
        Assert.True(box.HoverLit);
    }

    [Fact]
    public void The_top_ten_badge_says_what_it_means_on_hover_until_the_table_was_opened()
    {
        var prefs = new Kestryn.Platform.Services.MemoryPreferenceStore();
        prefs.SetString("playerNames0", "Anna");
        using var s = new Player(prefs, skipHelp: true);
        const string button = "MainMenu/HighScoresBtn", tip = "MainMenu/HighScoresBtn/BadgeTip";
        Assert.True(s.Shown(button + "/Badge"));
        Assert.False(s.Shown(tip));
        PointAt(s, Centre(s, button));
        Assert.True(s.Shown(tip));
        Assert.Equal("NOT OPENED YET: SEE WHERE YOU RANK", s.Text(tip + "/Text"));
        // The tip lies inside the window and takes no press (a click through it reaches what is below).
        var r = s.G.Node(Player.UI + tip).GetComponent<RectTransform>()!;
        var lo = r.LocalToScreen;
        var rect = r.Rect;
        var a = Vector2.Transform(new Vector2(rect.X, rect.Y), lo);
        var b = Vector2.Transform(new Vector2(rect.X + rect.Width, rect.Y + rect.Height), lo);
        Assert.True(a.X >= 0 && a.Y >= 0 && b.X <= 1280 && b.Y <= 720, $"the tip spans {a} to {b}");
        var under = s.G.Host.ElementAt((a + b) / 2);
        Assert.False(under != null && under.GetPath().Contains("BadgeTip", StringComparison.Ordinal), "the tip catches the pointer");
        PointAt(s, new Vector2(640, 360));
        Assert.False(s.Shown(tip));

        // Once the table has been opened the badge goes, and with it the tip.
        s.Click(button);
        s.ExpectScreen("HighScores");
        s.G.Back();
        s.ExpectScreen("MainMenu");
        Assert.False(s.Shown(button + "/Badge"));
        PointAt(s, Centre(s, button));
        Assert.True(s.Ui<Selectable>(button).IsHovered);
        Assert.False(s.Shown(tip));
    }
}
