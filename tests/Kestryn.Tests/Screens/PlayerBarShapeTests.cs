using Kestryn.Game;
using Kestryn.Platform.UI;

namespace Kestryn.Tests.Screens;

/// <summary>A player's bar is only as tall as what it shows: with no clock and nothing taken, no empty lower half or strip.</summary>
public class PlayerBarShapeTests
{
    private static float Height(Player s, string path) => s.G.Node(Player.UI + path).GetComponent<RectTransform>()!.SizeDelta.Y;

    [Fact]
    public void Without_a_clock_a_bar_grows_only_when_its_side_has_taken_something()
    {
        using var s = new Player(skipHelp: true);
        s.StartTwoPlayers();
        foreach (var bar in new[] { mainScript.PATH_BAR_TOP, mainScript.PATH_BAR_BOTTOM })
        {
            Assert.Equal(72f, Height(s, bar + "/BG"));
            Assert.Equal(84f, Height(s, bar + "/ToMove"));
            Assert.False(s.Shown(bar + "/CapturedStrip"));
        }
        foreach (var move in new[] { "e2e4", "d7d5", "e4d5" }) s.Play(move);
        s.G.Frames(2);
        // White (shown in the top bar once Black is to move) has taken a pawn: full height, with its strip.
        string white = s.Ms.bottomBarColour == Kestryn.Rules.TURN.PLAYER_1 ? mainScript.PATH_BAR_BOTTOM : mainScript.PATH_BAR_TOP;
        string black = white == mainScript.PATH_BAR_TOP ? mainScript.PATH_BAR_BOTTOM : mainScript.PATH_BAR_TOP;
        Assert.Equal(104f, Height(s, white + "/BG"));
        Assert.True(s.Shown(white + "/CapturedStrip"));
        Assert.Equal(72f, Height(s, black + "/BG"));
        // The face hangs from the bar's top: the avatar stays inside it at both heights.
        var face = s.G.Node(Player.UI + black + "/BG").GetComponent<RectTransform>()!;
        var avatar = s.G.Node(Player.UI + black + "/Avatar").GetComponent<RectTransform>()!;
        Assert.True(avatar.ScreenCenter.Y - 28 >= face.ScreenCenter.Y - 36 && avatar.ScreenCenter.Y + 28 <= face.ScreenCenter.Y + 36,
            $"avatar at {avatar.ScreenCenter.Y}, face at {face.ScreenCenter.Y}");
    }

    [Theory]
    [InlineData("Ann", "Will", "Will\n[ CPU ]")]
    [InlineData("Ann", "Maximilianus Sex", "Maximilianus Sex\n[ CPU ]")]
    public void The_name_stays_inside_its_bar_with_the_computers_mark_on_its_own_line(string name1, string name2, string shown)
    {
        using var s = new Player(skipHelp: true);
        s.OpenSetup("VsComputerBtn");
        s.Clear("EnterName/NamePlayer1");
        s.Type("EnterName/NamePlayer1", name1);
        s.Clear("EnterName/NamePlayer2");
        s.Type("EnterName/NamePlayer2", name2);
        s.Click("EnterName/StartBtn");
        s.ExpectScreen("InGame");
        s.G.Frames(3);
        string cpuBar = s.Text(mainScript.PATH_BAR_TOP + "/Name") == shown ? mainScript.PATH_BAR_TOP : mainScript.PATH_BAR_BOTTOM;
        Assert.Equal(shown, s.Text(cpuBar + "/Name"));
        var text = s.Ui<Text>(cpuBar + "/Name");
        var rect = text.Node.GetComponent<RectTransform>()!.Rect;
        var measurer = new Kestryn.Platform.Services.EstimatingTextMeasurer();
        // Every line fits the name's width on its own (no word broken at the edge), and both lines its height.
        foreach (var line in shown.Split('\n'))
            Assert.True(measurer.Measure(line, text.FontSize, 0, text.Bold, 1).X <= rect.Width, $"'{line}' at {text.FontSize} px");
        Assert.True(measurer.Measure(shown, text.FontSize, rect.Width, text.Bold, 1).Y <= rect.Height, $"two lines at {text.FontSize} px");
        Assert.True(text.FontSize < 17, "two lines cannot stand at the one-line size");
        // The human's short name keeps the designed size.
        string humanBar = cpuBar == mainScript.PATH_BAR_TOP ? mainScript.PATH_BAR_BOTTOM : mainScript.PATH_BAR_TOP;
        Assert.Equal(name1, s.Text(humanBar + "/Name"));
        Assert.Equal(17, s.Ui<Text>(humanBar + "/Name").FontSize);
    }
}
