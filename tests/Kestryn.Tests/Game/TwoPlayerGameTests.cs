/*
 * Plays complete games through the real screens and rules, then checks the result in three places:
 * the controller's state (h.ms), the stored counters (h.store) and what the board was told to show
 * (h.boardFake). Each test starts its own game with StartGame, where Anna is player 1 with White
 * and Will is player 2. PlayAll waits for each move's animation to finish before the next tap, so
 * assertions placed after it see a settled position.
 */
using Kestryn.Game;
using Kestryn.Rules;
using Kestryn.Tests.Game.Support;
using static Kestryn.Tests.Game.Support.GameDriver;

namespace Kestryn.Tests.Game;

/// <summary>Whole two-player games played by taps on the squares.</summary>
public class TwoPlayerGameTests
{
    /// <summary>
    /// The shortest mate, given by Black, so player 2 wins. Follows the end of a game from the
    /// mating move through the notification to the end screen.
    /// </summary>
    [Fact]
    public void FoolsMateEndsWithNotificationCountersEndScreenAndNoSavedGame()
    {
        var h = StartGame(MODE_TYPE.TWO_PLAYER);
        PlayAll(h, "f2f3", "e7e5", "g2g4");
        Assert.Equal(1, h.store.GetInt("sgSavedGameExists", 0));   // saved after black's move, white to move

        Play(h, "d8h4");
        Assert.True(h.ms.bGameOver);
        Assert.Equal("CHECKMATE!", h.notifText);
        Assert.Equal(TURN.PLAYER_2, h.ms.gameWinner);
        Assert.True(h.boardFake.checkShown);
        // The fallback is 1, so a missing key would fail here: the flag must really have been
        // written back to 0.
        Assert.Equal(0, h.store.GetInt("sgSavedGameExists", 1));
        Assert.Equal(1, h.store.GetInt("totalGamesPlayedVsHuman", 0));
        // Only player 1's wins are counted here; the next test has player 1 win and expects 1.
        Assert.Equal(0, h.store.GetInt("totalGamesWonVsHuman", 0));
        Assert.Equal(1, h.store.GetInt("totalCheckByOpponent", 0));   // the mating check was given to player 1

        h.Until(() => h.ms.curScreen == "GameOver", 8f, "end screen");
        Assert.Equal("GAME COMPLETE", h.Text(mainScript.PATH_GAMEOVER_TITLE));
        Assert.Equal("PLAY AGAIN", h.Text(mainScript.PATH_GAMEOVER_PLAYAGAIN_TEXT));
        Assert.Equal("MAIN MENU", h.Text(mainScript.PATH_GAMEOVER_MAINMENU_TEXT));
        Assert.Equal("Will", h.Text(mainScript.PATH_GAMEOVER_NAME2));
        Assert.True(h.IsActive(mainScript.PATH_GAMEOVER_WINNER));
        Assert.False(h.IsActive(mainScript.PATH_GAMEOVER_DRAW_TEXT));
        // The winner mark is moved under the winner's avatar, so its parent tells who is shown as
        // the winner.
        Assert.Equal(mainScript.PATH_GAMEOVER_AVATAR2, h.Text(mainScript.PATH_GAMEOVER_WINNER + "#parent"));
        Assert.True(h.boardFake.blurred);
        Assert.Contains("gameWin", h.sounds);
    }

    /// <summary>
    /// White mates on the third move with the queen on h5, the mirror case of the test above for
    /// the winner and the check counters.
    /// </summary>
    [Fact]
    public void Player1WinningCountsAWinAndTappingTheEndNotificationShowsTheEndScreenEarly()
    {
        var h = StartGame(MODE_TYPE.TWO_PLAYER);
        PlayAll(h, "e2e4", "f7f6", "d2d4", "g7g5", "d1h5");
        Assert.True(h.ms.bGameOver);
        Assert.Equal(TURN.PLAYER_1, h.ms.gameWinner);
        Assert.Equal(1, h.store.GetInt("totalGamesWonVsHuman", 0));
        Assert.Equal(1, h.store.GetInt("totalCheckToOpponent", 0));

        h.Wait(1f);
        h.TapOffBoard();
        // The limit is much tighter than the 8 seconds allowed where nobody taps, so the tap has
        // to be what brings the screen.
        h.Until(() => h.ms.curScreen == "GameOver", 1.5f, "end screen after the tap");
        Assert.Equal(mainScript.PATH_GAMEOVER_AVATAR1, h.Text(mainScript.PATH_GAMEOVER_WINNER + "#parent"));
    }

    // Sam Loyd's ten-move stalemate.
    private static readonly string[] Stalemate =
        { "e2e3", "a7a5", "d1h5", "a8a6", "h5a5", "h7h5", "h2h4", "a6h6", "a5c7", "f7f6",
          "c7d7", "e8f7", "d7b7", "d8d3", "b7b8", "d3h7", "b8c8", "f7g6", "c8e6" };

    // The placement after 1.Nf3 comes back after the 5th and the 9th half-move; the start position
    // itself is never counted.
    private static readonly string[] KnightShuffle =
        { "g1f3", "g8f6", "f3g1", "f6g8", "g1f3", "g8f6", "f3g1", "f6g8", "g1f3" };

    /// <summary>
    /// Each row holds a label for failures, the moves, the notification and the end screen's title.
    /// The last move must be the one that draws, because the test plays it separately.
    /// </summary>
    public static TheoryData<string, string[], string, string> Draws => new()
    {
        { "stalemate", Stalemate, "STALEMATE, DRAW", "STALEMATE" },
        { "threefold repetition", KnightShuffle, "DRAW BY THREEFOLD REPETITION", "DRAW BY THREEFOLD REPETITION" },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void DrawEndsTheGameAndCountsOneDraw(string name, string[] moves, string notification, string title)
    {
        var h = StartGame(MODE_TYPE.TWO_PLAYER);
        // Stopping one move short shows that the game is still open then, so the draw is due to
        // the last move and not to an earlier one.
        PlayAll(h, moves[..^1]);
        Assert.False(h.ms.bGameOver, name);
        Play(h, moves[^1]);

        Assert.True(h.ms.bGameOver);
        Assert.True(h.ms.gameWasDraw);
        Assert.Equal(notification, h.notifText);
        Assert.Equal(1, h.store.GetInt("totalDraws", 0));
        Assert.Equal(1, h.store.GetInt("totalGamesPlayedVsHuman", 0));
        Assert.Equal(0, h.store.GetInt("totalGamesWonVsHuman", 0));
        h.Until(() => h.ms.curScreen == "GameOver", 8f, "end screen");
        Assert.Equal(title, h.Text(mainScript.PATH_GAMEOVER_TITLE));
        Assert.True(h.IsActive(mainScript.PATH_GAMEOVER_DRAW_TEXT));
        Assert.False(h.IsActive(mainScript.PATH_GAMEOVER_WINNER));
    }

    /// <summary>
    /// The start placement is reached after half-moves 4 and 8, by different knights. The first
    /// time it is new to the list and counts 1, the second time 2. The list gets one entry per
    /// half-move, hence 8.
    /// </summary>
    [Fact]
    public void RepetitionComparesPlacementOnlyAndIgnoresTheSideToMove()
    {
        // The knights come back to their squares with the other side to move: same placement.
        var h = StartGame(MODE_TYPE.TWO_PLAYER);
        PlayAll(h, "g1f3", "g8f6", "f3g1", "f6g8");
        Assert.Equal(1, h.ms.repeatCountTFR);
        PlayAll(h, "b1c3", "b8c6", "c3b1", "c6b8");
        Assert.Equal(2, h.ms.repeatCountTFR);
        Assert.Equal(8, h.ms.threefoldRepetitionArray.Count);
    }

    /// <summary>
    /// Castling is one move made of two animations. The completion callback therefore runs twice,
    /// but the position may be recorded only once, or a single castling would count towards a
    /// repetition by itself.
    /// </summary>
    [Fact]
    public void CastlingAnimatesKingThenRookAndRecordsTheMoveOnce()
    {
        var h = StartGame(MODE_TYPE.TWO_PLAYER);
        PlayAll(h, "e2e4", "e7e5", "g1f3", "b8c6", "f1c4", "g8f6");
        // Both baselines are taken just before castling, so the differences below belong to that
        // move alone.
        int calls = h.boardFake.onMoveCompleteCalls;
        int entries = h.ms.threefoldRepetitionArray.Count;
        Play(h, "e1g1");
        Assert.Equal(calls + 2, h.boardFake.onMoveCompleteCalls);
        Assert.Equal(entries + 1, h.ms.threefoldRepetitionArray.Count);
        Assert.Equal("wK", h.boardFake.pieces["g1"]);
        Assert.Equal("wR", h.boardFake.pieces["f1"]);
        // The red marks include the rook's own step from h1 to f1.
        Assert.Contains(("h1", "red"), h.boardFake.indicators);
        Assert.Contains(("f1", "red"), h.boardFake.indicators);
        Assert.Equal(2, h.ms.maxUndosAllowed2PlayerMode);
    }

    /// <summary>
    /// The lists are compared whole and in order: the selected square comes first in blue, then the
    /// targets in green.
    /// </summary>
    [Fact]
    public void SelectionMarksLegalTargetsInSquareOrderAndIgnoresOpponentPieces()
    {
        var h = StartGame(MODE_TYPE.TWO_PLAYER);
        h.Tap("e7");                                 // black piece, white to move
        Assert.Equal("", h.ms.selectedPieceAt);
        h.Tap("g1");
        Assert.Equal(new[] { ("g1", "blue"), ("f3", "green"), ("h3", "green") }, h.boardFake.indicators);
        // With the hints off only the selected square is marked. Tapping b1 while g1 is selected
        // also shows that another own piece takes over the selection.
        h.ms.showLegalMovesEnabled = false;
        h.Tap("b1");
        Assert.Equal(new[] { ("b1", "blue") }, h.boardFake.indicators);
        h.Tap("b4");                                 // illegal target: selection stays
        Assert.Equal("b1", h.ms.selectedPieceAt);
        Assert.Equal("", h.ms.chessManager!.movesToDo);
    }

    /// <summary>
    /// a7a6 only passes the turn; d7d5 has to come directly before e5d6, since the right to capture
    /// en passant lasts one move. The captured pawn stands on d5, not on the target square d6, so
    /// its removal is checked separately.
    /// </summary>
    [Fact]
    public void EnPassantTakesThePawnBesideAndCountsIt()
    {
        var h = StartGame(MODE_TYPE.TWO_PLAYER);
        PlayAll(h, "e2e4", "a7a6", "e4e5", "d7d5", "e5d6");
        Assert.Contains("EN PASSANT", h.notifications);
        Assert.Equal(1, h.store.GetInt("totalEnPassant", 0));
        Assert.False(h.boardFake.pieces.ContainsKey("d5"));
        Assert.Equal("bp", h.boardFake.tray["b0"]);
        // Index 0 counts white's lost pieces and index 1 black's.
        Assert.Equal(new[] { 0, 1 }, h.ms.capturedCountArray);
        Assert.Equal("p", h.ms.capturedPiecesBlackArray[0]);
    }

    /// <summary>
    /// The b-pawn captures on a7 and again on b8, so black's tray holds a pawn and then a knight.
    /// White's count stays 0: the pawn that promotes is replaced, not captured.
    /// </summary>
    [Theory]
    [InlineData(0, "Q")]
    [InlineData(1, "R")]
    [InlineData(2, "B")]
    [InlineData(3, "N")]
    public void PresetPromotionNeedsNoQuestion(int toPromote, string piece)
    {
        var h = StartGame(MODE_TYPE.TWO_PLAYER, toPromote: toPromote);
        PlayAll(h, "b2b4", "h7h6", "b4b5", "h6h5", "b5b6", "h5h4", "b6a7", "g7g6");
        Play(h, "a7b8");                              // takes the knight and promotes
        // The rules and the displayed board keep their own record of the piece, so both are
        // checked.
        Assert.Equal("w" + piece, h.ms.chessManager!.whatAt("b8"));
        Assert.Equal("w" + piece, h.boardFake.pieces["b8"]);
        Assert.Equal(1, h.store.GetInt("totalPromotion", 0));
        Assert.Equal("bp", h.boardFake.tray["b0"]);
        Assert.Equal("bN", h.boardFake.tray["b1"]);
        Assert.Equal(new[] { 0, 2 }, h.ms.capturedCountArray);
    }

    /// <summary>
    /// The value 4 means that the player is asked, where 0 to 3 choose the piece in advance. The
    /// taps are made one by one because the move stays open until the question is answered.
    /// </summary>
    [Fact]
    public void AskedPromotionWaitsOnThePromotionScreen()
    {
        var h = StartGame(MODE_TYPE.TWO_PLAYER, toPromote: 4);
        PlayAll(h, "b2b4", "h7h6", "b4b5", "h6h5", "b5b6", "h5h4", "b6c7", "g7g6");
        h.Tap("c7");
        h.Tap("d7");                                 // illegal for the pawn: no question
        Assert.NotEqual("PromoteAsk", h.ms.screenToGoAfterMenuAnim);
        h.Tap("b8");                                 // c7xb8 promotes
        h.Until(() => h.ms.curScreen == "PromoteAsk", 3f, "promotion screen");
        h.Tap("a2");                                 // board taps are ignored meanwhile
        // The pawn is still selected, so the pending move has survived the stray tap.
        Assert.Equal("c7", h.ms.selectedPieceAt);
        h.Back();                                    // and so is the back key
        Assert.Equal("PromoteAsk", h.ms.curScreen);
        // The answer uses the same numbering as the preset, so 3 is the knight.
        h.Call("onPromoteAskChoosen", 3);
        // Waits for both the animation and the return to the game screen, as either may finish
        // first.
        h.Until(() => MoveSettled(h) && h.ms.curScreen == "InGame", 5f, "promotion");
        Assert.Equal("wN", h.ms.chessManager!.whatAt("b8"));
    }
}
