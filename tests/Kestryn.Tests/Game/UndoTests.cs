/*
 * Plays short games through the host's own handlers and calls undoMove, then compares the rules
 * state in chessManager with what the board fake shows (pieces, tray) and with the capture counts.
 * With two players one call takes back one half-move, and two calls are allowed in a row; against
 * the computer one call takes back its reply and the player's move together. Moves must have
 * settled before undoMove has any effect, so the tests go through helpers that wait, except where
 * the refusal itself is under test. SavedGame fills a preference store so that a game can start
 * from a chosen position.
 */
using Kestryn.Game;
using Kestryn.Rules;
using Kestryn.Tests.Game.Support;
using static Kestryn.Tests.Game.Support.GameDriver;

namespace Kestryn.Tests.Game;

public class UndoTests
{
    [Fact]
    public void TwoPlayerUndoesAtMostTwoHalfMovesPuttingEachCaptureBack()
    {
        var h = StartGame(MODE_TYPE.TWO_PLAYER);
        var cm = h.ms.chessManager!;
        PlayAll(h, "e2e4", "d7d5", "e4d5");            // white takes
        Play(h, "d8d5");                                // black takes back
        Assert.Equal(new[] { 1, 1 }, h.ms.capturedCountArray);
        Assert.True(h.IsActive(mainScript.PATH_UNDO_BTN));

        h.Call("undoMove");
        Assert.Equal("bQ", cm.whatAt("d8"));
        Assert.Equal("wp", cm.whatAt("d5"));
        // Index 0 counts white pieces lost and index 1 black ones. Taking back the queen's capture
        // returns the white pawn, so {1, 1} becomes {0, 1}: the black pawn that fell on d5 is
        // still out.
        Assert.Equal(new[] { 0, 1 }, h.ms.capturedCountArray);
        Assert.False(h.boardFake.tray.ContainsKey("w0"));
        Assert.Equal(TURN.PLAYER_2, cm.humanPlayerSide);
        Assert.True(h.IsActive(mainScript.PATH_UNDO_BTN));   // one more allowed

        h.Call("undoMove");
        Assert.Equal("bp", cm.whatAt("d5"));
        Assert.Equal("wp", cm.whatAt("e4"));
        Assert.Equal(new[] { 0, 0 }, h.ms.capturedCountArray);
        Assert.Empty(h.boardFake.tray);
        Assert.Equal(TURN.PLAYER_1, cm.curMovingSide);
        Assert.False(h.IsActive(mainScript.PATH_UNDO_BTN));

        string fen = cm.getFEN();
        h.Call("undoMove");                              // allowance used up: refused
        Assert.Equal(fen, cm.getFEN());
        // The position list is read as five characters per piece. With both pawns back that must
        // give 32, and the drawn board must hold as many, so a piece left behind or drawn twice
        // shows up here.
        Assert.Equal(cm.curPositionList.Length / 5, h.boardFake.pieces.Count);
    }

    [Fact]
    public void TwoPlayerUndoOfEnPassantAndPromotion()
    {
        var h = StartGame(MODE_TYPE.TWO_PLAYER);
        var cm = h.ms.chessManager!;
        PlayAll(h, "e2e4", "a7a6", "e4e5", "d7d5", "e5d6");
        // The captured pawn stood on d5, not on d6 where the capture landed, so undo has to fill
        // d5 and leave d6 empty.
        h.Call("undoMove");
        Assert.Equal("wp", cm.whatAt("e5"));
        Assert.Equal("bp", cm.whatAt("d5"));
        Assert.Equal("", cm.whatAt("d6"));
        Assert.Equal(new[] { 0, 0 }, h.ms.capturedCountArray);
        Assert.Equal(1, h.store.GetInt("totalEnPassant", 0));     // counters stay

        var p = StartGame(MODE_TYPE.TWO_PLAYER);
        var pm = p.ms.chessManager!;
        // White's b-pawn takes on a7 and then the knight on b8, where it becomes a queen; Black's
        // moves only pass the time. One undo must therefore change two things: the queen is a pawn
        // on a7 again, and the knight returns to b8.
        PlayAll(p, "b2b4", "h7h6", "b4b5", "h6h5", "b5b6", "h5h4", "b6a7", "g7g6", "a7b8");
        Assert.Equal("wQ", pm.whatAt("b8"));
        p.Call("undoMove");
        Assert.Equal("wp", pm.whatAt("a7"));
        Assert.Equal("bN", pm.whatAt("b8"));
        Assert.Equal("wp", p.boardFake.pieces["a7"]);
        Assert.Equal("bN", p.boardFake.pieces["b8"]);
        Assert.Equal(new[] { 0, 1 }, p.ms.capturedCountArray);    // the pawn taken on a7 is still out
        Assert.Equal(1, p.store.GetInt("totalPromotion", 0));
    }

    [Theory]
    [InlineData(MODE_TYPE.SINGLE_PLAYER)]
    [InlineData(MODE_TYPE.SOLO)]
    public void AgainstTheComputerBothCapturesOfTheLastTwoHalfMovesReturn(MODE_TYPE mode)
    {
        // Qxb7+ leaves the black king one legal move, Kxb7: both half-moves capture. The pawn on h2 keeps
        // mating material on the board, so the game is not drawn by insufficient material after Kxb7.
        var store = SavedGame("k7/1p6/1Q6/8/8/8/7P/7K w - - 0 40 ", mode);
        var h = NewHost(store);
        h.Call("onClickContinueBtn");
        h.Until(() => h.ms.curScreen == "InGame", 5f, "in-game screen");
        var cm = h.ms.chessManager!;
        string start = cm.curPositionList;

        Play(h, "b6b7");
        AwaitComputer(h);
        Assert.Equal("bK", cm.whatAt("b7"));
        Assert.Equal(new[] { 1, 1 }, h.ms.capturedCountArray);
        Assert.Equal(2, h.boardFake.tray.Count);

        // One call removes Kxb7 and Qxb7 together, so it is the player's turn again with the exact
        // starting position, both trays empty and no position left in the repetition record.
        h.Call("undoMove");
        Assert.Equal(start, cm.curPositionList);
        Assert.Equal(new[] { 0, 0 }, h.ms.capturedCountArray);
        Assert.Empty(h.boardFake.tray);
        Assert.True(h.ms.waitingForMove);
        Assert.Equal(TURN.PLAYER_1, cm.curMovingSide);
        Assert.Equal("wQ", h.boardFake.pieces["b6"]);
        Assert.Equal("bp", h.boardFake.pieces["b7"]);
        Assert.Empty(h.ms.threefoldRepetitionArray);
    }

    [Fact]
    public void UndoWhileAnimatingWhileTheComputerThinksOrAfterTheEndDoesNothing()
    {
        var h = StartGame(MODE_TYPE.SINGLE_PLAYER);
        var cm = h.ms.chessManager!;
        h.Tap("e2");
        h.Tap("e4");
        // The move is already in curMovesList while the piece still slides, so an unchanged list
        // proves that the undo was refused, not that there was nothing to undo.
        Assert.True(h.ms.bCurrentlyAnimMoving);
        h.Call("undoMove");
        Assert.Equal("e2e4", cm.curMovesList);
        h.Until(() => MoveSettled(h), 5f, "end of move");
        h.Call("undoMove");                              // the computer is to move
        Assert.Equal("e2e4", cm.curMovesList);

        var e = StartGame(MODE_TYPE.TWO_PLAYER);
        // Fool's mate: the queen on h4 ends the game, after which the position must stay as it is.
        PlayAll(e, "f2f3", "e7e5", "g2g4", "d8h4");
        string fen = e.ms.chessManager!.getFEN();
        e.Call("undoMove");
        Assert.Equal(fen, e.ms.chessManager.getFEN());
    }

    [Fact]
    public void UndoOfTheComputersOnlyFirstMoveAsksItAgain()
    {
        // The computer has White, so its first move has no player move before it. Undo then
        // removes that single half-move (four characters, as in "e2e4"), leaves waitingForMove
        // false and lets the computer choose again.
        var h = StartGame(MODE_TYPE.SINGLE_PLAYER, player1White: false);
        AwaitComputer(h, 12f);
        Assert.Equal(4, h.ms.chessManager!.curMovesList.Length);
        h.Call("undoMove");
        Assert.Equal("", h.ms.chessManager.curMovesList);
        Assert.False(h.ms.waitingForMove);
        AwaitComputer(h, 5f);
        Assert.Equal(4, h.ms.chessManager.curMovesList.Length);
        Assert.True(h.ms.waitingForMove);
    }

    /// <summary>
    /// Writes the entries a saved game consists of; the caller builds its host on this store and
    /// resumes with onClickContinueBtn.
    /// </summary>
    internal static MemoryPrefStore SavedGame(string fen, MODE_TYPE mode, bool player1White = true)
    {
        var store = new MemoryPrefStore();
        store.SetInt("sgSavedGameExists", 1);
        store.SetString("sgSavedFEN", fen);
        store.SetInt("sgModeSavedType", (int)mode);
        store.SetInt("sgPlayerSaved1isWhite", player1White ? 1 : 0);
        store.SetString("playerNames0", "Anna");
        store.SetInt("startupCounter", 9);
        return store;
    }
}
