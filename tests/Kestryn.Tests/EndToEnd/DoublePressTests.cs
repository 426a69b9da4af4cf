using Kestryn.Game;

namespace Kestryn.Tests.EndToEnd;

/// <summary>Impatient players: a key or button pressed twice before the screen has changed.</summary>
public class DoublePressTests
{
    static Player InAGame()
    {
        var p = new Player();
        p.StartFromMenu("TwoPlayersBtn");
        p.Play("e2e4");
        p.WaitForHumanTurn();
        return p;
    }

    [Theory(Skip = "fault reported to game: a second back/pause press before the swap to Pause toggles the pause off again; Pause then shows a running game and Resume leaves InGame paused (time stopped, taps ignored)")]
    [InlineData(1)]
    [InlineData(5)]
    public void BackTwiceInGameStillPausesAndResumingPlaysOn(int framesBetween)
    {
        using var p = InAGame();
        p.Back();
        p.G.Frames(framesBetween);
        p.Back();
        p.G.Wait(2);
        // Wherever the two presses lead, the screen and the pause must agree.
        Assert.Equal(p.Ms.curScreen == "Pause", p.Ms.bGamePaused);
        if (p.Ms.curScreen == "Pause") p.Click("Pause/BG/ResumeBtn");
        p.ExpectScreen("InGame");
        p.G.WaitUntil(() => !p.Ms.bGamePaused, 3, "the pause to end");
        p.Play("e7e5");
        Assert.Equal("e2e4e7e5", p.Cm.curMovesList);
    }

    [Fact(Skip = "fault reported to game: a second back/pause press before the swap to Pause toggles the pause off again; Pause then shows a running game and Resume leaves InGame paused (time stopped, taps ignored)")]
    public void PauseButtonClickedTwiceStillPausesAndResumingPlaysOn()
    {
        using var p = InAGame();
        p.Click("InGame/PauseBtn");
        p.G.Click(Player.UI + "InGame/PauseBtn");   // the second click lands before the screen has changed
        p.G.Wait(2);
        Assert.Equal(p.Ms.curScreen == "Pause", p.Ms.bGamePaused);
        if (p.Ms.curScreen == "Pause") p.Click("Pause/BG/ResumeBtn");
        p.ExpectScreen("InGame");
        p.G.WaitUntil(() => !p.Ms.bGamePaused, 3, "the pause to end");
        p.Play("e7e5");
    }

    [Fact]
    public void ResumeTwiceLeavesTheGameRunning()
    {
        using var p = InAGame();
        p.Back();
        p.ExpectScreen("Pause");
        p.Back();
        p.G.Frames(2);
        p.Back();
        p.G.Wait(2);
        Assert.Equal(p.Ms.curScreen == "Pause", p.Ms.bGamePaused);
        if (p.Ms.curScreen == "Pause") p.Click("Pause/BG/ResumeBtn");
        p.ExpectScreen("InGame");
        p.G.WaitUntil(() => !p.Ms.bGamePaused, 3, "the pause to end");
        p.Play("e7e5");
    }
}
