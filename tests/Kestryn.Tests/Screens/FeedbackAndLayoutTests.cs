/*
 * Drives the interface through a Player and checks what the user sees and hears: boxes sized to
 * their text, effect volumes, one click sound for each press, pinch zoom and the thinking text.
 * The layout tests use Height for a node's own size and Span for its place on the screen. The
 * sound tests clear the recorded one-shots just before the action, so that only its own sounds are
 * counted.
 */
using System.Numerics;
using Kestryn.Game;
using Kestryn.Platform;
using Kestryn.Platform.UI;

namespace Kestryn.Tests.Screens;

/// <summary>Boxes that grow with their text, the effects' volumes and the click of every button, and the script's pinch both ways.</summary>
public class FeedbackAndLayoutTests
{
    /// <summary>
    /// A constant, because attribute arguments such as those of InlineData must be known at compile
    /// time.
    /// </summary>
    const string LongText =
        "A LONGER MESSAGE THAN USUAL, SO THAT IT NEEDS SEVERAL LINES IN THE BOX: THE BOX MUST GROW WITH IT AND KEEP " +
        "ITS BUTTONS BELOW THE TEXT, WHATEVER THE TEXT SAYS, AND EVEN WHEN IT GOES ON FOR A WHILE LONGER STILL.";

    static float Height(Player s, string path) => s.Ui<RectTransform>(path).SizeDelta.Y;

    /// <summary>
    /// Takes the bottom from corner 0 and the top from corner 1, so it depends on the order in
    /// which GetScreenCorners fills the span. Y grows upwards, so a higher place has a larger
    /// value.
    /// </summary>
    static (float Bottom, float Top) Span(Player s, string path)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        s.Ui<RectTransform>(path).GetScreenCorners(c);
        return (c[0].Y, c[1].Y);
    }

    [Theory]
    [InlineData("OK", false)]
    [InlineData(LongText, true)]
    public void TheMessageBoxGrowsWithItsTextAndKeepsItsButtonsUnderIt(string text, bool taller)
    {
        using var s = new Player(skipHelp: true);
        s.Ms.messageBoxOk(text, "");
        s.ExpectScreen("MessageBox");
        s.G.Frames(3);
        float bg = Height(s, "MessageBox/BG");
        // Together with the next check this pins a short text to a height of exactly 320, while
        // the long text must exceed it.
        Assert.Equal(taller, bg > 320f);
        Assert.True(bg >= 320f);
        var textSpan = Span(s, "MessageBox/BG/MessageText");
        var button = Span(s, "MessageBox/BG/Buttons/OkBtn");
        var box = Span(s, "MessageBox/BG");
        // The lower edge of the text lies above the upper edge of the button, so the two cannot
        // overlap.
        Assert.True(textSpan.Bottom > button.Top, $"text {textSpan} over the button {button}");
        Assert.True(textSpan.Top <= box.Top && button.Bottom >= box.Bottom, $"text {textSpan} or button {button} outside the box {box}");
        var measured = s.Ui<Text>("MessageBox/BG/MessageText").PreferredHeight;
        // The text's own rectangle has to grow too, not just the box around it; half a unit is
        // allowed for rounding.
        Assert.True(Height(s, "MessageBox/BG/MessageText") >= measured - 0.5f);
        s.Click("MessageBox/BG/Buttons/OkBtn");
        s.ExpectScreen("MainMenu");
    }

    [Theory]
    [InlineData("EN PASSANT", false)]
    [InlineData(LongText, true)]
    public void TheNotificationGrowsDownwardsFromTheTopEdge(string text, bool taller)
    {
        using var s = new Player(skipHelp: true);
        s.StartFromMenu("TwoPlayersBtn");
        s.G.Wait(6);
        const string panel = "InGame/NotificationParent/Notification";
        s.Ms.showNotification(text, 3);
        // Long enough for the panel to be in view, yet well within the 3 passed to
        // showNotification. With the later wait of 3.5 the total is 4.7, by when it must be gone.
        s.G.Wait(1.2);
        Assert.True(s.Shown(panel));
        float h = Height(s, panel);
        Assert.Equal(taller, h > 130f);
        var span = Span(s, panel);
        var words = Span(s, panel + "/Text");
        Assert.True(span.Top <= 720f + 0.5f, $"panel {span} runs off the top");
        Assert.True(words.Top <= span.Top && words.Bottom >= span.Bottom, $"text {words} outside the panel {span}");
        // It still slides out of view and completes.
        s.G.Wait(3.5);
        Assert.False(s.Shown(panel));
    }

    [Fact]
    public void EffectsSetTheSourceVolumeBeforeTheyPlay()
    {
        using var s = new Player(skipHelp: true);
        var shots = s.G.Audio.OneShots;
        // Drops what was recorded during the start, as the whole list is compared below. The same
        // list object is filled again by the calls that follow.
        shots.Clear();
        s.G.Call("playPromoteSoundInvoke");
        s.G.Call("playGameWinSoundInvoke");
        s.G.Call("playButtonClickSound");
        // The promotion sound leaves the source at 0.8, so the win sound matches only if it sets
        // its own volume of 1 before playing.
        Assert.Equal(new[] { ("Sounds/promote", 0.8f, 1f), ("Sounds/gameWin", 1f, 1f), ("Sounds/buttonClick", 1f, 1f) }, shots.ToArray());

        // Sound effects off: nothing plays and the source keeps its volume.
        s.G.Call("playPromoteSoundInvoke");
        var source = s.Ms.Node.GetComponent<AudioSource>()!;
        // The source is at 0.8 from the promotion sound just played. The win sound would raise it
        // to 1, so a volume still at 0.8 shows that the switch is tested before the volume is
        // touched.
        s.Ms.soundEnabled = false;
        shots.Clear();
        s.G.Call("playGameWinSoundInvoke");
        Assert.Empty(shots);
        Assert.Equal(0.8f, source.Volume);
    }

    [Theory]
    [InlineData("MainMenu/ButtonsParent/Contents/StatsBtn", "Stats")]
    [InlineData("MainMenu/ButtonsParent/Contents/PlayBtn", "ModeTypeSelect")]
    public void EveryInterfaceButtonClicksOnce(string button, string screen)
    {
        using var s = new Player(skipHelp: true);
        s.G.Audio.OneShots.Clear();
        s.Click(button);
        s.ExpectScreen(screen);
        // Other clips may be recorded as well; only the click has to occur exactly once.
        Assert.Single(s.G.Audio.OneShots, o => o.Clip == "Sounds/buttonClick");
        s.G.Audio.OneShots.Clear();
        s.Click(screen + "/BackBtn");
        Assert.Single(s.G.Audio.OneShots, o => o.Clip == "Sounds/buttonClick");
    }

    [Fact]
    public void ControlsThatClickThemselvesAreNotDoubled()
    {
        using var s = new Player(skipHelp: true);
        s.StartFromMenu("TwoPlayersBtn");
        s.WaitForHumanTurn();
        // Clicks made on the way through the menus would otherwise be counted too.
        s.G.Audio.OneShots.Clear();
        s.Click("InGame/CameraBtn");
        s.G.Frames(2);
        Assert.Single(s.G.Audio.OneShots, o => o.Clip == "Sounds/buttonClick");
    }

    [Fact]
    public void TheScriptsPinchZoomsInApartAndOutTogether()
    {
        using var s = new Player(skipHelp: true);
        s.StartFromMenu("TwoPlayersBtn");
        s.WaitForHumanTurn();
        float start = s.Ms.camDistance;
        // The distance in the script is signed: positive moves the fingers apart, negative
        // together. The output serves as the failure message.
        var (fails, output) = s.G.RunScript("pinch 200\nframes 30");
        Assert.True(fails == 0, output);
        float nearer = s.Ms.camDistance;
        (fails, output) = s.G.RunScript("pinch -300\nframes 30");
        Assert.True(fails == 0, output);
        float further = s.Ms.camDistance;
        Assert.True(nearer < start, $"apart: {start} -> {nearer}");
        // Compared with the nearer distance and not with the start, so the second pinch need not
        // return to any exact place.
        Assert.True(further > nearer, $"together: {nearer} -> {further}");
    }

    [Fact]
    public void ThinkingGoesTheFrameTheComputersMoveStarts()
    {
        using var s = new Player(skipHelp: true);
        s.StartFromMenu("VsComputerBtn");
        for (int round = 0; round < 2; round++)
        {
            // d2d4 is legal in the second round whatever Black replied to e2e4, so the test does
            // not depend on the computer's choice.
            s.Play(round == 0 ? "e2e4" : "d2d4");
            Assert.True(s.Shown(mainScript.PATH_BLINKING_TEXT));
            // Read after the human's move is in the list, so any further growth comes from the
            // computer's move.
            int before = s.Cm.curMovesList.Length;
            // Frame by frame until the computer's move has been taken: from then on, no thinking text.
            s.G.WaitUntil(() => s.Cm.curMovesList.Length > before, 20, "the computer's move");
            Assert.True(s.Ms.bCurrentlyAnimMoving || s.Cm.isMoving, "the move is still being played out");
            Assert.False(s.Shown(mainScript.PATH_BLINKING_TEXT));
            s.WaitForHumanTurn();
            Assert.False(s.Shown(mainScript.PATH_BLINKING_TEXT));
        }
    }
}
