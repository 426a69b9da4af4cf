/*
 * Reaches rare endings and special moves in a few steps by continuing a prepared save instead of
 * playing a full game. Continue loads a FEN, and forcedAnswers, where a test fills it, dictates
 * the computer's next move so that the outcome does not depend on its search. Play makes the human
 * move and AwaitComputer lets the reply finish. The results are then compared in the rules state,
 * the fake board and the stored statistics.
 */
using Kestryn.Game;
using Kestryn.Rules;
using Kestryn.Tests.Game.Support;
using static Kestryn.Tests.Game.Support.GameDriver;

namespace Kestryn.Tests.Game;

/// <summary>Ends of games against the computer from continued positions, and the computer's special moves.</summary>
public class SinglePlayerEndTests
{
    /// <summary>
    /// Returns a host with the board on screen and the save still flagged, so a later 0 in that
    /// flag comes from the end of the game.
    /// </summary>
    private static TestGameHost Continue(string fen, MODE_TYPE mode = MODE_TYPE.SINGLE_PLAYER, bool player1White = true)
    {
        var h = NewHost(UndoTests.SavedGame(fen, mode, player1White));
        h.Call("onClickContinueBtn");
        h.Until(() => h.ms.curScreen == "InGame", 5f, "in-game screen");
        Assert.True(h.store.GetInt("sgSavedGameExists", 0) == 1, "continuing leaves the saved game in place");
        return h;
    }

    /// <summary>
    /// The king on a8 is trapped in both positions. From g8 the queen attacks it along the back
    /// rank, which is mate; from b6 she covers a7, b7 and b8 without giving check, which is
    /// stalemate.
    /// </summary>
    public static TheoryData<string, string, string, int, int, bool> Ends => new()
    {
        // position, human move, end message, games won vs CPU, draws, win sound
        { "k7/8/1K6/8/8/8/8/6Q1 w - - 0 40 ", "g1g8", "CHECKMATE!", 1, 0, true },
        { "k7/8/3Q4/8/8/8/8/7K w - - 0 40 ", "d6b6", "STALEMATE, DRAW", 0, 1, false },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void HumanMoveThatEndsTheGameCountsOnceAndDeletesTheSavedGame(string fen, string move, string message, int won, int draws, bool winSound)
    {
        var h = Continue(fen);
        Play(h, move);
        Assert.True(h.ms.bGameOver);
        Assert.Equal(message, h.notifText);
        Assert.Equal(1, h.store.GetInt("totalGamesPlayedVsCPU", 0));
        Assert.Equal(won, h.store.GetInt("totalGamesWonVsCPU", 0));
        Assert.Equal(draws, h.store.GetInt("totalDraws", 0));
        Assert.Equal(0, h.store.GetInt("sgSavedGameExists", 1));
        // The sound is checked half a second after the end, so that a delayed one has time to
        // play.
        h.Wait(0.5f);
        Assert.Equal(winSound, h.sounds.Contains("gameWin"));
        Assert.False(h.IsActive(mainScript.PATH_BLINKING_TEXT));
        h.Until(() => h.ms.curScreen == "GameOver", 6f, "end screen");
        // The game ended before the toss was due: the end message is not replaced by it.
        Assert.DoesNotContain(h.notifications, n => n.EndsWith(" will move first."));
        Assert.Equal(message == "CHECKMATE!" ? "GAME COMPLETE" : "STALEMATE", h.Text(mainScript.PATH_GAMEOVER_TITLE));
    }

    [Fact]
    public void Player1WithBlackMatedByTheComputerLosesAndBlackWinsIsPlayer2()
    {
        // Black (player 1) to move after the computer's reply; the computer mates with Qg8.
        var h = Continue("k7/8/1K6/8/8/8/8/6Q1 w - - 0 40 ", player1White: false);
        // The computer has White and the move here, so the queued mate is played without any human
        // move first.
        h.forcedAnswers.Enqueue("g1g8");
        AwaitComputer(h, 10f);
        Assert.True(h.ms.bGameOver);
        Assert.Equal(TURN.PLAYER_2, h.ms.gameWinner);
        Assert.Equal(0, h.store.GetInt("totalGamesWonVsCPU", 0));
        // The mating move counts as a check by the opponent too.
        Assert.Equal(1, h.store.GetInt("totalCheckByOpponent", 0));
    }

    public static TheoryData<string, string> ComputerPromotions => new()
    {
        { "a2a1n", "bN" },
        { "a2a1q", "bQ" },
        { "a2a1", "bQ" },     // four characters for a promotion: a queen
    };

    [Theory]
    [MemberData(nameof(ComputerPromotions))]
    public void ComputerPromotionTakesItsLetterAndCounts(string answer, string piece)
    {
        var h = Continue("4k3/8/8/8/8/8/p7/4K3 w - - 0 40 ");
        h.forcedAnswers.Enqueue(answer);
        // The save has White to move, so a king move comes first; it leaves a1 free for the pawn.
        Play(h, "e1f2");
        AwaitComputer(h, 10f);
        Assert.Equal(piece, h.ms.chessManager!.whatAt("a1"));
        // The rules and the board are checked separately, because the piece shown has to change
        // along with the one in the position.
        Assert.Equal(piece, h.boardFake.pieces["a1"]);
        Assert.Equal(1, h.store.GetInt("totalPromotion", 0));
    }

    [Fact]
    public void ComputerEnPassantIsCountedAndRecordedInTheWhiteRow()
    {
        var h = Continue("4k3/8/8/8/5p2/8/4P3/4K3 w - - 0 40 ");
        h.forcedAnswers.Enqueue("f4e3");
        Play(h, "e2e4");
        AwaitComputer(h, 10f);
        // The white pawn vanishes from e4 although the black one lands on e3. It counts in element
        // 0, which holds captured white pieces.
        Assert.Equal("", h.ms.chessManager!.whatAt("e4"));
        Assert.Equal("bp", h.ms.chessManager.whatAt("e3"));
        Assert.Equal(1, h.store.GetInt("totalEnPassant", 0));
        Assert.Equal(new[] { 1, 0 }, h.ms.capturedCountArray);
        Assert.Equal("wp", h.boardFake.tray["w0"]);
    }

    [Fact]
    public void TapsWhileTheComputerThinksChangeNothingNotEvenTheSelection()
    {
        var h = StartGame(MODE_TYPE.SINGLE_PLAYER);
        Play(h, "e2e4");
        h.Tap("d2");
        Assert.Equal("", h.ms.selectedPieceAt);
        // Red indicators may be there already, so only other colours would reveal a selection.
        Assert.DoesNotContain(h.boardFake.indicators, i => i.colour != "red");
    }

    [Fact]
    public void AskedPromotionPassesQueenForOtherPieces()
    {
        var h = StartGame(MODE_TYPE.TWO_PLAYER, toPromote: 4);
        Play(h, "g1f3");
        // A knight move promotes nothing, yet with toPromote at 4 the field must still hold a
        // queen.
        Assert.Equal("Q", h.ms.chessManager!.c0_from_engine_become);
    }

    [Fact]
    public void SoloGameEndsOnTheSoloScreenAndCountsNothing()
    {
        var h = Continue("k7/8/1K6/8/8/8/8/6Q1 w - - 0 40 ", MODE_TYPE.SOLO);
        Assert.Equal(MODE_TYPE.SOLO, h.ms.modeType);
        Play(h, "g1g8");
        Assert.True(h.ms.bGameOver);
        h.Until(() => h.ms.curScreen == "GameOverSolo", 8f, "solo end screen");
        Assert.Equal("GAME OVER", h.Text(mainScript.PATH_GAMEOVERSOLO_TITLE));
        Assert.Equal("0", h.Text(mainScript.PATH_GAMEOVERSOLO_SCORE));
        Assert.Equal("", h.Text(mainScript.PATH_GAMEOVERSOLO_BEST));
        // The human has just mated the computer, so a win and a played game would show here if
        // solo games were counted.
        foreach (string key in new[] { "totalGamesPlayedVsCPU", "totalGamesWonVsCPU", "totalGamesPlayedVsHuman", "totalDraws" })
            Assert.Equal(0, h.store.GetInt(key, 0));
        h.Back();
        h.Until(() => h.ms.curScreen == "MainMenu", 3f, "main menu");
    }

    [Fact]
    public void SoloPlayerStartsFromTheSoloSetupAgainstTheComputer()
    {
        var h = NewHost();
        h.Call("setModeType", (int)MODE_TYPE.SOLO);
        // Solo mode has its own name field, but the name goes to the same place as player 1's, in
        // memory and in the store.
        h.SetInput(mainScript.PATH_ENTERNAMESOLO_NAME, "Zoe");
        h.Call("onClickStartGameBtn");
        h.Until(() => h.ms.curScreen == "InGame", 3f, "in game");
        Assert.Equal("Zoe", h.ms.playerNames[0]);
        Assert.Equal("Zoe", h.store.GetString("playerNames0", ""));
        Play(h, "e2e4");
        AwaitComputer(h);
        Assert.Equal(8, h.ms.chessManager!.curMovesList.Length);
        h.Back();
        // The back key leads to the pause screen, whose statistics text stays empty in solo mode.
        Assert.Equal("", h.ms.pauseStatsText);
    }
}
