using Kestryn.Game;
using Kestryn.Platform.Services;
using Kestryn.Rules;

namespace Kestryn.Tests.EndToEnd;

/// <summary>Whole games on the real scene, from the main menu through the real buttons, as a player plays them.</summary>
public class WholeGameTests
{
    [Fact]
    public void ScholarsMateByTapsShowsTheEndScreenAndPlayAgainSetsUpAFreshBoard()
    {
        using var p = new Player();
        p.StartFromMenu("TwoPlayersBtn");
        foreach (var m in new[] { "e2e4", "e7e5", "f1c4", "b8c6", "d1h5", "g8f6", "h5f7" }) p.Play(m);

        p.ExpectScreen("GameOver", 10);
        Assert.True(p.Ms.bGameOver);
        Assert.Equal("GAME COMPLETE", p.Text(mainScript.PATH_GAMEOVER_TITLE));
        Assert.Equal("PLAY AGAIN", p.Text(mainScript.PATH_GAMEOVER_PLAYAGAIN_TEXT));
        Assert.Equal("MAIN MENU", p.Text(mainScript.PATH_GAMEOVER_MAINMENU_TEXT));
        // The winner marker hangs on the winner's avatar.
        Assert.True(p.Shown(mainScript.PATH_GAMEOVER_AVATAR1 + "/WinnerParent"));
        Assert.False(p.Shown(mainScript.PATH_GAMEOVER_DRAW_TEXT));
        Assert.Equal("Anna", p.Text(mainScript.PATH_GAMEOVER_NAME1));
        Assert.Equal(new[] { "b0" }, p.TrayNames());           // the f7 pawn
        Assert.Equal("0", p.G.Pref("sgSavedGameExists") ?? "0");

        p.Click("GameOver/PlayAgainBtn");
        p.ExpectScreen("InGame");
        Assert.StartsWith("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w", p.Cm.getFEN());
        Assert.Equal(32, p.BoardCount());
        Assert.Equal(0, p.TrayCount());
        Assert.False(p.Ms.bGameOver);
        p.Play("d2d4");                                         // the new game is playable at once
        Assert.Equal("d2d4", p.Cm.curMovesList);
    }

    [Fact]
    public void ComputerAtHardGivesTenLegalAnswers()
    {
        using var p = new Player(seed: 7);
        p.StartFromMenu("VsComputerBtn", hard: true);
        Assert.Equal(4, p.Ms.chessDifficulty);
        int answers = 0;
        while (answers < 10 && !p.Ms.bGameOver)
        {
            if (p.Cm.curMovingSide == p.Cm.humanPlayerSide)
            {
                p.Play(Player.AnyLegalMove(p.Cm));
                continue;
            }
            string fenBefore = p.Cm.getFEN();
            string answer = p.AwaitComputer();
            // Every answer must be a move the rules allow in the position it was asked for.
            var check = new ChessManager();
            check.setFEN(fenBefore);
            Assert.True(check.dCanBeMoved(answer[..2], answer[2..4]), $"illegal computer answer {answer} in {fenBefore}");
            answers++;
        }
        Assert.Equal(10, answers);
        Assert.Equal("InGame", p.Ms.curScreen);
    }

    [Fact]
    public void SavedGameContinuesAfterReopeningWithTrayFenAndSideToMove()
    {
        var store = new MemoryPreferenceStore();
        using var p = new Player(store);
        p.StartFromMenu("TwoPlayersBtn");
        foreach (var m in new[] { "e2e4", "d7d5", "e4d5", "d8d5", "b1c3", "d5a5", "d2d4" }) p.Play(m);
        // Black is to move now, so the saved game is the position before 4.d4 (it is written only with white to move).
        string savedFen = p.G.Pref("sgSavedFEN")!;
        Assert.Contains(" w ", savedFen);
        Assert.Equal(2, p.TrayCount());                        // a white pawn and a black pawn

        p.Reopen();
        Assert.Equal("MainMenu", p.Ms.curScreen);
        Assert.True(p.Shown(mainScript.PATH_CONTINUE_BTN));
        p.Click(mainScript.PATH_CONTINUE_BTN);
        p.IntoTheGame();
        p.G.WaitUntil(() => p.Ms.tossDone, 10, "the toss");
        Assert.Equal(Placement(savedFen), Placement(p.Cm.getFEN()));
        Assert.Equal("w", p.Cm.getFEN().Split(' ')[1]);
        Assert.Equal(new[] { "b0", "w0" }, p.TrayNames());
        Assert.Equal(30, p.BoardCount());
        Assert.Empty(p.BoardMismatches());
        Assert.True(p.G.Scene.Find("PiecesParent/Piece_a5") != null, "black queen on a5");
        Assert.True(p.G.Scene.Find("PiecesParent/Piece_c3") != null, "white knight on c3");
        Assert.Equal("wp", p.Cm.whatAt("d2"));
        p.Play("d2d4");
        Assert.Equal("wp", p.Cm.whatAt("d4"));
    }

    static string Placement(string fen) => fen.Split(' ')[0];

    [Fact]
    public void RestartWithBlackAgainstTheComputerLetsTheComputerOpenAgain()
    {
        using var p = new Player(seed: 3);
        p.Click("MainMenu/ButtonsParent/Contents/PlayBtn");
        p.ExpectScreen("ModeTypeSelect");
        p.Click("ModeTypeSelect/BG/VsComputerBtn");
        p.ExpectScreen("EnterName");
        p.G.Type(Player.UI + mainScript.PATH_ENTERNAME_NAME1, "Anna");
        p.Click("EnterName/ColorPlayer1");
        p.Click("EnterName/StartBtn");
        p.IntoTheGame();
        p.AwaitComputer();
        // After a restart from the pause menu the new game must open the same way: the computer (white) first.
        p.WaitForHumanTurn();
        p.Click("InGame/PauseBtn");
        p.ExpectScreen("Pause");
        p.Confirm("Pause/BG/RestartBtn", yes: true);
        p.IntoTheGame();
        string first = p.AwaitComputer();
        Assert.Equal(4, first.Length);
        Assert.Equal(first, p.Cm.curMovesList);
        p.WaitForHumanTurn();
        Assert.Equal(Kestryn.Rules.TURN.PLAYER_2, p.Cm.humanPlayerSide);
        p.Play(Player.AnyLegalMove(p.Cm));
        Assert.Empty(p.BoardMismatches());
    }
}
