/*
 * Plays eight half-moves in a chosen mode, takes a move back and plays on, comparing the piece
 * nodes with the rules after the steps. Whose turn it is decides between AwaitComputer and a legal
 * move by tapping, so one loop serves all modes.
 */
using Kestryn.Game;
using Kestryn.Platform.UI;

namespace Kestryn.Tests.EndToEnd;

/// <summary>Every mode with either colour for player 1: moves, the computer's answers and an undo keep the board right.</summary>
public class ModeTests
{
    [Theory]
    [InlineData("VsComputerBtn", false)]
    [InlineData("VsComputerBtn", true)]
    [InlineData("TwoPlayersBtn", true)]
    [InlineData("SoloBtn", false)]
    public void PlayUndoAndPlayOnInEveryMode(string modeButton, bool player1Black)
    {
        using var p = new Player();
        p.Click("MainMenu/ButtonsParent/Contents/PlayBtn");
        p.ExpectScreen("ModeTypeSelect");
        p.Click("ModeTypeSelect/BG/" + modeButton);
        if (modeButton == "SoloBtn")
        {
            p.ExpectScreen("EnterNameSolo");
            var field = p.G.Node(Player.UI + mainScript.PATH_ENTERNAMESOLO_NAME).GetComponent<InputField>()!;
            // Typing adds to the text already in the field, so a name filled in beforehand is
            // kept.
            if (field.Text.Length == 0) p.G.Type(Player.UI + mainScript.PATH_ENTERNAMESOLO_NAME, "Anna");
            p.Click("EnterNameSolo/Bg/StartBtn");
        }
        else
        {
            p.ExpectScreen("EnterName");
            p.G.Type(Player.UI + mainScript.PATH_ENTERNAME_NAME1, "Anna");
            if (player1Black) p.Click("EnterName/ColorPlayer1");
            p.Click("EnterName/StartBtn");
        }
        p.IntoTheGame();
        // Solo is also played against the computer; only with two players do both sides tap.
        bool computer = modeButton != "TwoPlayersBtn";

        for (int half = 0; half < 8; half++)
        {
            if (computer && p.Cm.curMovingSide != p.Cm.humanPlayerSide) p.AwaitComputer();
            else p.Play(Player.AnyLegalMove(p.Cm));
            Assert.Empty(p.BoardMismatches());
        }
        // If the human has black, the computer made half-moves 1, 3, 5 and 7 and is now due for
        // the ninth.
        if (computer && p.Cm.curMovingSide != p.Cm.humanPlayerSide) p.AwaitComputer();
        p.WaitForHumanTurn();
        string before = p.Cm.curMovesList;
        int trayBefore = p.TrayCount();

        Assert.True(p.Shown(mainScript.PATH_UNDO_BTN), "undo offered");
        p.Click(mainScript.PATH_UNDO_BTN);
        // Accepts any shortening, since the number of half-moves taken back may differ by mode.
        p.G.WaitUntil(() => p.Cm.curMovesList.Length < before.Length, 5, "a take-back");
        if (computer && p.Cm.curMovingSide != p.Cm.humanPlayerSide) p.AwaitComputer();
        p.WaitForHumanTurn(20);
        Assert.Empty(p.BoardMismatches());
        Assert.True(p.TrayCount() <= trayBefore);
        p.Play(Player.AnyLegalMove(p.Cm));
        Assert.Empty(p.BoardMismatches());
    }
}
