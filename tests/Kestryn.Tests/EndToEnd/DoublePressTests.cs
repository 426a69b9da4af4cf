/*
 * Sends a second press within a few frames of the first and checks that the game ends up in one
 * consistent state. The first press goes through Player.Click or Back, while a repeated button
 * click goes straight to the HeadlessGame, because Player.Click would first wait for the screen to
 * settle. Where a second press may fairly lead to either screen, the tests accept both but require
 * the pause flag to match, then resume if needed and play on.
 */
using Kestryn.Game;

namespace Kestryn.Tests.EndToEnd;

/// <summary>Impatient players: a key or button pressed twice before the screen has changed.</summary>
public class DoublePressTests
{
    static Player InAGame()
    {
        // Leaves black to move after e2e4, which is why the pause tests go on with e7e5. The
        // caller owns the returned Player and disposes it.
        var p = new Player();
        p.StartFromMenu("TwoPlayersBtn");
        p.Play("e2e4");
        p.WaitForHumanTurn();
        return p;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void BackTwiceInGameStillPausesAndResumingPlaysOn(int framesBetween)
    {
        using var p = InAGame();
        p.Back();
        // Back itself runs one frame after the key, so the two presses lie framesBetween + 1
        // frames apart: 2 or 6.
        p.G.Frames(framesBetween);
        p.Back();
        p.G.Wait(2);
        // Wherever the two presses lead, the screen and the pause must agree.
        Assert.Equal(p.Ms.curScreen == "Pause", p.Ms.bGamePaused);
        if (p.Ms.curScreen == "Pause") p.Click("Pause/BG/ResumeBtn");
        p.ExpectScreen("InGame");
        // The screen name can change to InGame before the pause flag is cleared, so the flag is
        // awaited separately.
        p.G.WaitUntil(() => !p.Ms.bGamePaused, 3, "the pause to end");
        p.Play("e7e5");
        Assert.Equal("e2e4e7e5", p.Cm.curMovesList);
    }

    [Fact]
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

    [Fact]
    public void APromotionChoiceClickedTwiceMakesOneMove()
    {
        using var p = new Player();
        p.Click("MainMenu/ButtonsParent/Contents/PlayBtn");
        p.ExpectScreen("ModeTypeSelect");
        p.Click("ModeTypeSelect/BG/TwoPlayersBtn");
        p.ExpectScreen("EnterName");
        p.G.Type(Player.UI + mainScript.PATH_ENTERNAME_NAME1, "Anna");
        // The setup is clicked through by hand because this choice must be made between entering
        // the name and starting, where StartFromMenu leaves no room for it.
        p.G.Call("onToPromoteSliderValueChange", "4");          // "ASK"
        p.Click("EnterName/StartBtn");
        p.IntoTheGame();
        foreach (var m in new[] { "h2h4", "g7g5", "h4g5", "h7h6", "g5h6", "f8g7", "h6g7", "a7a6" }) p.Play(m);
        p.WaitForHumanTurn();
        p.G.TapSquare("g7");
        p.G.TapSquare("h8");
        p.ExpectScreen("PromoteAsk");
        p.Click("PromoteAsk/BG/RookBtn");
        p.G.Click(Player.UI + "PromoteAsk/BG/RookBtn");
        p.G.WaitUntil(() => !p.Ms.bCurrentlyAnimMoving && p.Cm.movesToDo == "" && p.Ms.curScreen == "InGame", 10, "the promotion");
        p.G.Wait(3);
        Assert.Equal("wR", p.Cm.whatAt("h8"));
        // The eight moves before the promotion take 32 letters, so the tail starts with g7h8. The
        // limit of 7 leaves up to three characters after those four, too few for another move.
        string tail = p.Cm.curMovesList["h2h4g7g5h4g5h7h6g5h6f8g7h6g7a7a6".Length..];
        Assert.StartsWith("g7h8", tail);                      // one promotion move and nothing after it
        Assert.DoesNotContain("g7h8", tail[4..]);
        Assert.True(tail.Length <= 7, tail);
        // Black to move confirms that white made a single move, and a6a5 then shows that the game
        // goes on.
        Assert.Equal("b", p.Cm.getFEN().Split(' ')[1]);
        Assert.Empty(p.BoardMismatches());
        p.Play("a6a5");
    }

    [Fact]
    public void YesClickedTwiceOnRestartSetsUpOneFreshGame()
    {
        using var p = InAGame();
        p.Click("InGame/PauseBtn");
        p.ExpectScreen("Pause");
        p.Click("Pause/BG/RestartBtn");
        p.ExpectScreen("MessageBox");
        // Confirm would click YES just once, so the steps are written out here to let the second
        // click follow at once.
        p.Click(mainScript.PATH_MSGBOX_BTN2);
        p.G.Click(Player.UI + mainScript.PATH_MSGBOX_BTN2);
        p.IntoTheGame();
        p.G.Wait(3);
        Assert.Equal("InGame", p.Ms.curScreen);
        Assert.False(p.Ms.bGamePaused);
        Assert.Empty(p.BoardMismatches());
        p.Play("d2d4");
        Assert.Equal("d2d4", p.Cm.curMovesList);
    }
}
