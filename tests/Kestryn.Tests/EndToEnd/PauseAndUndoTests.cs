using Kestryn.Game;

namespace Kestryn.Tests.EndToEnd;

/// <summary>Pause, continue, restart, quit and undo through their buttons on the real scene.</summary>
public class PauseAndUndoTests
{
    const string PauseBtn = "InGame/PauseBtn";

    [Fact]
    public void PauseMenuCancelRestartQuitAndContinueDoWhatTheySay()
    {
        using var p = new Player();
        p.StartFromMenu("TwoPlayersBtn");
        foreach (var m in new[] { "e2e4", "e7e5", "g1f3" }) p.Play(m);

        p.WaitForHumanTurn();       // the turn-switch fade covers the buttons until it has gone
        p.Click(PauseBtn);
        p.ExpectScreen("Pause");
        Assert.True(p.Ms.bGamePaused);
        Assert.Equal("Current Turn:  " + p.Ms.playerNames[1], p.Ms.pauseStatsText);

        // CANCEL changes nothing and comes back to the pause menu.
        Assert.Equal("ARE YOU SURE YOU WANT TO RESTART THE GAME? GAME PROGRESS WILL BE LOST.", p.Confirm("Pause/BG/RestartBtn", yes: false));
        p.ExpectScreen("Pause");
        Assert.Equal("e2e4e7e5g1f3", p.Cm.curMovesList);
        Assert.True(p.Ms.bGamePaused);

        // Resume returns to the running game.
        p.Click("Pause/BG/ResumeBtn");
        p.ExpectScreen("InGame");
        p.G.WaitUntil(() => !p.Ms.bGamePaused, 3, "the pause to end");
        p.Play("b8c6");

        // Quit (YES) goes to the main menu; continue resumes the game in memory without a toss.
        p.WaitForHumanTurn();       // the turn-switch fade covers the buttons until it has gone
        p.Click(PauseBtn);
        p.ExpectScreen("Pause");
        Assert.Equal("ARE YOU SURE YOU WANT TO QUIT THE GAME?", p.Confirm("Pause/BG/QuitBtn", yes: true));
        p.ExpectScreen("MainMenu");
        Assert.False(p.Ms.bGamePaused);
        Assert.True(p.Shown(mainScript.PATH_CONTINUE_BTN));
        p.Click(mainScript.PATH_CONTINUE_BTN);
        p.IntoTheGame();
        Assert.Equal("e2e4e7e5g1f3b8c6", p.Cm.curMovesList);
        p.G.WaitUntil(() => p.G.Text(Player.UI + "InGame/NotificationParent/Notification/Text").EndsWith(" to move."), 5, "whose move");
        p.Play("f1b5");

        // Restart (YES) sets up a new game from the pause menu and ends the pause.
        p.WaitForHumanTurn();       // the turn-switch fade covers the buttons until it has gone
        p.Click(PauseBtn);
        p.ExpectScreen("Pause");
        p.Confirm("Pause/BG/RestartBtn", yes: true);
        p.IntoTheGame();
        Assert.False(p.Ms.bGamePaused);
        Assert.Equal("", p.Cm.curMovesList);
        Assert.Equal(32, p.BoardCount());
        Assert.Equal(0, p.TrayCount());
        p.Play("e2e4");
    }

    [Fact]
    public void UndoButtonAfterACaptureBringsThePieceBackFromTheTray()
    {
        using var p = new Player();
        p.StartFromMenu("TwoPlayersBtn");
        foreach (var m in new[] { "e2e4", "d7d5", "e4d5" }) p.Play(m);
        Assert.Equal(new[] { "b0" }, p.TrayNames());
        Assert.Equal(31, p.BoardCount());

        p.WaitForHumanTurn();
        Assert.True(p.Shown(mainScript.PATH_UNDO_BTN), "undo button shown");
        p.Click(mainScript.PATH_UNDO_BTN);
        p.G.WaitUntil(() => p.Cm.curMovesList == "e2e4d7d5", 5, "the capture taken back");
        p.WaitForHumanTurn();
        Assert.Equal(0, p.TrayCount());
        Assert.Equal(32, p.BoardCount());
        Assert.Equal("bp", p.Cm.whatAt("d5"));
        Assert.Equal("wp", p.Cm.whatAt("e4"));
        Assert.True(p.G.Scene.Find("PiecesParent/Piece_d5") != null && p.G.Scene.Find("PiecesParent/Piece_e4") != null,
            "both pawns stand on their squares again");
        Assert.Empty(p.BoardMismatches());
        // The same capture can be made again and lands in the tray once.
        p.Play("e4d5");
        Assert.Equal(new[] { "b0" }, p.TrayNames());
    }

    [Theory]
    [InlineData("resume")]
    [InlineData("quit and continue")]
    public void PausingDuringTheTurnSwitchFadeHandsTheBoardOverAfterwards(string how)
    {
        using var p = new Player();
        p.StartFromMenu("TwoPlayersBtn");
        p.Play("e2e4");
        p.Play("e7e5");                                        // saved here (white to move), so continue is offered
        p.Play("d2d4");
        p.G.WaitUntil(() => p.Shown(mainScript.PATH_TURN_SWITCH_FADE), 5, "the fade");
        p.G.Wait(0.3);
        p.Back();
        p.ExpectScreen("Pause");
        if (how == "resume") p.Click("Pause/BG/ResumeBtn");
        else
        {
            p.Confirm("Pause/BG/QuitBtn", yes: true);
            p.ExpectScreen("MainMenu");
            p.Click(mainScript.PATH_CONTINUE_BTN);
        }
        p.ExpectScreen("InGame");
        p.WaitForHumanTurn(10);
        Assert.Equal(Kestryn.Rules.TURN.PLAYER_2, p.Cm.humanPlayerSide);
        p.Play("e5d4");
        Assert.Equal("e2e4e7e5d2d4e5d4", p.Cm.curMovesList);
        p.WaitForHumanTurn(10);
        Assert.False(p.Shown(mainScript.PATH_TURN_SWITCH_FADE));
        Assert.Empty(p.BoardMismatches());
    }
}
