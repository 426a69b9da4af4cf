/*
 * Drives games that are left through the pause menu and then continued or replaced, and checks
 * that rules, piece nodes and tray still agree. Two kinds of return are covered: Reopen builds the
 * game anew from the preference store, while a plain quit and continue stays in the running
 * program. QuitFromThePauseMenu is the common way out and needs a position in which a human may
 * move. After a return the tests also play or tap on, because a board can look right and still
 * refuse the next move.
 */
using Kestryn.Game;
using Kestryn.Platform.Services;

namespace Kestryn.Tests.EndToEnd;

/// <summary>Leaving a game and coming back to it: after reopening the program, after customizing, with a new game.</summary>
public class ContinueTests
{
    static void QuitFromThePauseMenu(Player p)
    {
        p.WaitForHumanTurn();
        p.Click("InGame/PauseBtn");
        p.ExpectScreen("Pause");
        p.Confirm("Pause/BG/QuitBtn", yes: true);
        p.ExpectScreen("MainMenu");
    }

    /// <summary>
    /// All three move lists end with the same placement and white to move, with f1 and g1 empty,
    /// the king on e1 and the rook on h1. Only the history differs, so the result of tapping e1 and
    /// g1 depends on castling rights surviving the reopening and not on where the pieces stand.
    /// </summary>
    [Theory]
    [InlineData("e2e4 e7e5 g1f3 b8c6 f1c4 g8f6", true)]                              // rights untouched
    [InlineData("e2e4 e7e5 g1f3 b8c6 f1c4 g8f6 h1g1 f8c5 g1h1 c5f8", false)]         // the rook went and came back
    [InlineData("e2e4 e7e5 g1f3 b8c6 f1c4 g8f6 e1e2 f8c5 e2e1 c5f8", false)]         // the king went and came back
    public void CastlingRightsAreTheSameAfterReopening(string moves, bool mayCastle)
    {
        var store = new MemoryPreferenceStore();
        using var p = new Player(store);
        p.StartFromMenu("TwoPlayersBtn");
        foreach (var m in moves.Split(' ')) p.Play(m);
        p.WaitForHumanTurn();
        QuitFromThePauseMenu(p);

        p.Reopen();
        p.Click(mainScript.PATH_CONTINUE_BTN);
        p.IntoTheGame();
        p.WaitForHumanTurn();
        Assert.Empty(p.BoardMismatches());
        p.G.TapSquare("e1");
        // Proves that the first tap selected the king; otherwise a missed tap would pass as
        // refused castling in the two cases that expect empty squares.
        Assert.Equal("e1", p.Ms.selectedPieceAt);
        p.G.TapSquare("g1");
        // Gives a castling move time to begin, because the idle condition in the next wait already
        // holds before anything has started to move.
        p.G.Wait(0.2);
        p.G.WaitUntil(() => !p.Ms.bCurrentlyAnimMoving && p.Cm.movesToDo == "", 10, "castling animated");
        Assert.Equal(mayCastle ? "wK" : "", p.Cm.whatAt("g1"));
        Assert.Equal(mayCastle ? "wR" : "", p.Cm.whatAt("f1"));
        Assert.Empty(p.BoardMismatches());
    }

    [Fact]
    public void ChangingThePieceSetBetweenQuitAndContinueKeepsThePositionAndTheTray()
    {
        using var p = new Player();
        p.StartFromMenu("TwoPlayersBtn");
        foreach (var m in new[] { "e2e4", "d7d5", "e4d5", "d8d5", "b1c3", "d5e5", "f1e2", "e5e4" }) p.Play(m);
        // TrayNames is a lazy query over the live nodes. Without ToArray it would run again at the
        // later comparison and set the tray against itself.
        var tray = p.TrayNames().ToArray();
        Assert.Equal(2, tray.Length);
        QuitFromThePauseMenu(p);

        p.Click("MainMenu/ButtonsParent/Contents/CustomizeBtn");
        p.ExpectScreen("Customize");
        p.Click("Customize/BG/PiecesBtn");
        p.G.Wait(0.5);
        p.Back();
        p.ExpectScreen("MainMenu");

        p.Click(mainScript.PATH_CONTINUE_BTN);
        p.IntoTheGame();
        p.WaitForHumanTurn();
        Assert.Empty(p.BoardMismatches());
        Assert.Equal(tray, p.TrayNames());
        p.Play("c3e4");                                        // the knight takes the queen
        Assert.Empty(p.BoardMismatches());
        Assert.Equal(3, p.TrayCount());
    }

    [Fact]
    public void NewGameAfterQuittingAGameWithCapturesStartsFromAClearBoard()
    {
        using var p = new Player();
        p.StartFromMenu("TwoPlayersBtn");
        foreach (var m in new[] { "e2e4", "d7d5", "e4d5", "d8d5", "b1c3" }) p.Play(m);
        QuitFromThePauseMenu(p);

        p.StartFromMenu("TwoPlayersBtn");
        p.WaitForHumanTurn();
        // The abandoned game had five half-moves and two captures, so a leftover from it would
        // show in the move list, the tray or the board.
        Assert.Equal("", p.Cm.curMovesList);
        Assert.Equal(0, p.TrayCount());
        Assert.Empty(p.BoardMismatches());
        p.Play("d2d4");
        Assert.Empty(p.BoardMismatches());
    }

    [Fact]
    public void ComputerWithWhiteMovesFirstWhenTheGameIsContinuedAfterReopening()
    {
        var store = new MemoryPreferenceStore();
        using var p = new Player(store);
        p.Click("MainMenu/ButtonsParent/Contents/PlayBtn");
        p.ExpectScreen("ModeTypeSelect");
        p.Click("ModeTypeSelect/BG/VsComputerBtn");
        p.ExpectScreen("EnterName");
        p.G.Type(Player.UI + mainScript.PATH_ENTERNAME_NAME1, "Anna");
        p.Click("EnterName/ColorPlayer1");
        Assert.False(p.Ms.player1isWhite);
        p.Click("EnterName/StartBtn");
        p.IntoTheGame();
        // Three rounds of computer and human give six half-moves, and the computer's next one
        // makes seven, so the quit happens with black to move. The continued game is nevertheless
        // expected with white to move, which means the computer has to answer once more.
        for (int i = 0; i < 3; i++)
        {
            p.AwaitComputer();
            p.WaitForHumanTurn();
            p.Play(Player.AnyLegalMove(p.Cm));
        }
        p.AwaitComputer();
        p.WaitForHumanTurn();
        QuitFromThePauseMenu(p);

        p.Reopen();
        Assert.Equal("Anna", p.Ms.playerNames[0]);
        p.Click(mainScript.PATH_CONTINUE_BTN);
        p.IntoTheGame();
        Assert.False(p.Ms.player1isWhite);
        // The second FEN field is the side to move. It must be read before the computer replies,
        // and AwaitComputer must also start before that, since it counts from the list length at
        // its call.
        Assert.Equal("w", p.Cm.getFEN().Split(' ')[1]);
        string reply = p.AwaitComputer();                    // white (the computer) is to move in a saved game
        Assert.Equal(4, reply.Length);
        // The computer's marker must not be added to the name a second time when the saved names
        // are loaded.
        Assert.Equal(1, CountOf(p.Ms.playerNames[1], "[ CPU ]"));
        Assert.Empty(p.BoardMismatches());
    }

    static int CountOf(string text, string part)
    {
        int n = 0;
        // Stepping on by one character also counts overlapping matches; IndexOf returns -1 when
        // none is left, so a text without the part gives 0.
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    [Theory]
    [InlineData(0.0)]     // continue at once, before the pending answer is played
    [InlineData(4.0)]     // continue after the answer was played behind the menu
    public void QuittingWhileTheComputerThinksAndContinuingKeepsOneAnswerAndABoardInStep(double waitInMenu)
    {
        using var p = new Player();
        p.StartFromMenu("VsComputerBtn", hard: true);
        p.Play("e2e4");
        p.AwaitComputer();                                     // saved here: white to move, continue is offered
        p.Play(Player.AnyLegalMove(p.Cm));
        p.Back();                                              // the back key works while the computer thinks
        p.ExpectScreen("Pause");
        p.Confirm("Pause/BG/QuitBtn", yes: true);
        p.ExpectScreen("MainMenu");
        p.G.Wait(waitInMenu);
        p.Click(mainScript.PATH_CONTINUE_BTN);
        p.IntoTheGame();
        // Moves are stored as four letters each without separators, so 16 letters are four
        // half-moves: e2e4, the answer, white's second move and its single answer.
        p.G.WaitUntil(() => p.Cm.curMovesList.Length == 16 && !p.Ms.bCurrentlyAnimMoving && p.Cm.movesToDo == "", 20,
            "exactly one answer to white's second move");
        p.WaitForHumanTurn();
        // Leaves time for a second answer to turn up, should both the interrupted search and the
        // continued game produce one.
        p.G.Wait(4);
        Assert.Equal(16, p.Cm.curMovesList.Length);            // no second answer
        Assert.Empty(p.BoardMismatches());
        p.Play(Player.AnyLegalMove(p.Cm));
        p.AwaitComputer();
        Assert.Empty(p.BoardMismatches());
    }
}
