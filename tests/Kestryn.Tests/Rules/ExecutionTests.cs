/*
 * Plays moves on a ChessManager and checks what doMoveTo, c0_moveto and takeBack leave behind in
 * the position list, the moves list, the animation queue and the castling and pawn flags. A
 * typical test builds a game with NewGame, plays moves, then compares the stored texts exactly, so
 * the order of entries matters as well as their content. doMoveTo appends to both the moves list
 * and the queue but leaves the side to move alone, and emptying the queue is left to the caller.
 * That is why some tests clear movesToDo before the move they examine.
 */
using Kestryn.Rules;
using static Kestryn.Tests.Rules.RulesTestKit;

namespace Kestryn.Tests.Rules;

public class ExecutionTests
{
    /// <summary>
    /// An entry is five characters: colour, piece, file, rank and a semicolon. The offsets used
    /// below follow from this order, so the e2 pawn, fifth in the list, starts at 4 * 5 = 20.
    /// </summary>
    private const string Start =
        "wpa2;wpb2;wpc2;wpd2;wpe2;wpf2;wpg2;wph2;wRa1;wNb1;wBc1;wQd1;wKe1;wBf1;wNg1;wRh1;" +
        "bpa7;bpb7;bpc7;bpd7;bpe7;bpf7;bpg7;bph7;bRa8;bNb8;bBc8;bQd8;bKe8;bBf8;bNg8;bRh8;";

    [Fact]
    public void PawnStepIsRecordedEverywhere()
    {
        var cm = NewGame();
        cm.c0_from_engine_become = "Q";
        cm.doMoveTo("e2", "e4");
        Assert.Equal(Start.Replace("wpe2;", "wpe4;"), cm.curPositionList);
        Assert.Equal("wpe4;", cm.curPositionList.Substring(20, 5));
        Assert.Equal("e2e4", cm.curMovesList);
        Assert.Equal("e2e4", cm.movesToDo);
        Assert.True(cm.isMoving);
        // The value is the file, counted from 1, of a pawn that has just stepped two squares: e
        // gives 5. It is what later allows an en-passant capture.
        Assert.Equal(5, cm.c0_lastmovepawn);
        Assert.Equal("", cm.c0_become);
        Assert.Equal(TURN.PLAYER_1, cm.curMovingSide); // the caller flips it
    }

    [Fact]
    public void CaptureCutsTheEntryOut()
    {
        var cm = NewGame().Play("e2e4 d7d5 e4d5");
        Assert.Equal("", cm.whatAt("e4"));
        Assert.Equal("wp", cm.whatAt("d5"));
        Assert.DoesNotContain("bpd", cm.curPositionList);
        // One of the 32 pieces is gone, and its five characters are removed rather than blanked,
        // so later entries move forward.
        Assert.Equal(31 * 5, cm.curPositionList.Length);
        Assert.Equal("e2e4d7d5e4d5", cm.curMovesList);
        Assert.Equal("e2e4d7d5e4d5", cm.movesToDo); // nothing consumed the queue
        // The capture is not a two-square step, so the 4 left by d7d5 must be cleared.
        Assert.Equal(0, cm.c0_lastmovepawn);
    }

    /// <summary>Each castling: what the moves list and the queue gain, and where the king and the rook end up.</summary>
    [Theory]
    [InlineData("e1g1", "e1g1[0]", "e1g1h1f1[0]", "wKg1;", "wRf1;")]
    [InlineData("e1c1", "e1c1[0]", "e1c1a1d1[0]", "wKc1;", "wRd1;")]
    [InlineData("e8g8", "e8g8[0]", "e8g8h8f8[0]", "bKg8;", "bRf8;")]
    [InlineData("e8c8", "e8c8[0]", "e8c8a8d8[0]", "bKc8;", "bRd8;")]
    public void CastlingMovesTheRookAndMarksTheMove(string move, string listGain, string queueGain, string king, string rook)
    {
        // One FEN serves both colours; the black rows are played from it too, although it names
        // White to move.
        var cm = NewGame("r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1");
        string before = cm.curPositionList;
        cm.Play(move);
        Assert.Equal(listGain, cm.curMovesList);
        Assert.Equal(queueGain, cm.movesToDo);
        Assert.Equal("0", cm.c0_become);

        // Both entries keep their places in the list; only their squares change.
        bool white = move[1] == '1';
        // The list expected is built from the old one by swapping two squares. For e8c8 the rook's
        // file is a and its rank is taken from the move, so bRa8; becomes bRd8; while bKe8;
        // becomes bKc8;.
        string kingBefore = white ? "wKe1;" : "bKe8;";
        string rookBefore = (white ? "wR" : "bR") + (move[2] == 'g' ? "h" : "a") + move[1] + ";";
        Assert.Equal(before.Replace(kingBefore, king).Replace(rookBefore, rook), cm.curPositionList);
        Assert.Equal(white, cm.c0_w00);
        Assert.Equal(white, cm.c0_wKingmoved);
        Assert.Equal(!white, cm.c0_b00);
        Assert.Equal(!white, cm.c0_bKingmoved);
        Assert.Equal(white ? "qk" : "QK", cm.getFEN().Split(' ')[2]);
    }

    [Fact]
    public void ItalianCastlingTexts()
    {
        var cm = NewGame().Play("e2e4 e7e5 g1f3 b8c6 f1c4 f8c5 e1g1");
        Assert.Equal("e2e4e7e5g1f3b8c6f1c4f8c5e1g1[0]", cm.curMovesList);
        Assert.Equal("e2e4e7e5g1f3b8c6f1c4f8c5e1g1h1f1[0]", cm.movesToDo);
        // Nothing has been captured, so the offsets of the start list still hold: the king is
        // entry 12 (12 * 5 = 60) and the h1 rook entry 15 (15 * 5 = 75).
        Assert.Equal("wKg1;", cm.curPositionList.Substring(60, 5));
        Assert.Equal("wRf1;", cm.curPositionList.Substring(75, 5));
        Assert.DoesNotContain("Q", cm.getFEN().Split(' ')[2]);
        Assert.DoesNotContain("K", cm.getFEN().Split(' ')[2]);
    }

    /// <summary>Promotion to each piece, quiet and capturing, for both colours; "" and a lower-case letter included.</summary>
    [Theory]
    [InlineData("b7b8", "Q", "wQb8;", "[Q]")]
    [InlineData("b7b8", "R", "wRb8;", "[R]")]
    [InlineData("b7b8", "B", "wBb8;", "[B]")]
    [InlineData("b7b8", "N", "wNb8;", "[N]")]
    [InlineData("b7b8", "", "wQb8;", "[Q]")]
    [InlineData("b7b8", "n", "wNb8;", "[N]")]
    [InlineData("b7b8", "K", "wQb8;", "[Q]")]
    [InlineData("b7a8", "Q", "wQa8;", "[Q]")]
    [InlineData("b7a8", "R", "wRa8;", "[R]")]
    [InlineData("b7a8", "B", "wBa8;", "[B]")]
    [InlineData("b7a8", "N", "wNa8;", "[N]")]
    [InlineData("g2g1", "Q", "bQg1;", "[Q]")]
    [InlineData("g2g1", "N", "bNg1;", "[N]")]
    [InlineData("g2h1", "R", "bRh1;", "[R]")]
    [InlineData("g2h1", "B", "bBh1;", "[B]")]
    public void PromotionChangesTheEntryInPlace(string move, string letter, string entry, string marker)
    {
        // List order: bRa8; bKe8; wpb7; bpg2; wKe1; wRh1.
        var cm = NewGame("r3k3/1P6/8/8/8/8/6p1/4K2R w Kq - 0 1");
        string from = move.Substring(0, 2), to = move.Substring(2, 2);
        string before = cm.curPositionList;
        string captured = cm.whatAt(to);
        string pawnEntry = cm.whatAt(from) + from + ";";
        // The black rows pass here with White to move in the FEN, so dCanBeMoved does not refuse a
        // piece because it is the other side's turn.
        Assert.True(cm.dCanBeMoved(from, to));

        cm.c0_from_engine_become = letter;
        cm.doMoveTo(from, to);

        // The captured entry goes first, then the pawn's entry is rewritten where it stands. For
        // b7a8 with N, bRa8; is cut and wpb7; becomes wNa8;, which leaves
        // bKe8;wNa8;bpg2;wKe1;wRh1;.
        string expected = before;
        if (captured.Length > 0) expected = expected.Replace(captured + to + ";", "");
        expected = expected.Replace(pawnEntry, entry);
        Assert.Equal(expected, cm.curPositionList);
        Assert.Equal(move + marker, cm.curMovesList);
        Assert.Equal(move + marker, cm.movesToDo);
        // The stored letter is the one actually used, so an empty choice or K ends up as Q and n
        // as N.
        Assert.Equal(marker.Substring(1, 1), cm.c0_become);
    }

    /// <summary>
    /// The rook is lost without having moved, so the capture itself has to end the right. In the
    /// last row only h8 falls, and the queen-side right stays.
    /// </summary>
    [Theory]
    [InlineData("4k2r/6P1/8/8/8/8/8/4K3 w k - 0 1", "g7h8", "-")]
    [InlineData("r3k3/1P6/8/8/8/8/8/4K3 w q - 0 1", "b7a8", "-")]
    [InlineData("4k3/8/8/8/8/8/1p6/R3K3 b Q - 0 1", "b2a1", "-")]
    [InlineData("4k3/8/8/8/8/8/6p1/4K2R b K - 0 1", "g2h1", "-")]
    [InlineData("r3k2r/6P1/8/8/8/8/8/4K3 w kq - 0 1", "g7h8", "q")]
    public void PromotionThatTakesARookInItsCornerEndsItsCastling(string fen, string move, string castling)
    {
        var cm = NewGame(fen).Play(move);
        Assert.Equal(castling, cm.getFEN().Split(' ')[2]);
    }

    [Fact]
    public void EnPassantRemovesThePassedPawn()
    {
        // After d7d5 the remembered file is 4, for d. White's pawn then lands on d6 while the pawn
        // it takes stands on d5, a square that the move text does not mention.
        var cm = NewGame().Play("e2e4 a7a6 e4e5 d7d5");
        Assert.Equal(4, cm.c0_lastmovepawn);
        // Without this the queue would still hold the four earlier moves, and the exact comparison
        // below would fail.
        cm.movesToDo = "";
        cm.Play("e5d6");
        Assert.Equal("", cm.whatAt("d5"));
        Assert.Equal("", cm.whatAt("e5"));
        Assert.Equal("wp", cm.whatAt("d6"));
        Assert.Equal(31 * 5, cm.curPositionList.Length);
        Assert.EndsWith("e5d6", cm.curMovesList);
        Assert.Equal("e5d6", cm.movesToDo);
        Assert.Equal("", cm.c0_become);
    }

    /// <summary>Castling rights are lost by a move of the king or a rook, capturing or not, and by a capture in a corner.</summary>
    [Theory]
    [InlineData("h1h8", "Qq")]     // rook takes rook: both king-side rights go
    [InlineData("h1h5", "Qqk")]    // quiet rook move away from h1
    [InlineData("a1a8", "Kk")]
    [InlineData("a1b1", "Kqk")]
    [InlineData("e1d2", "qk")]     // king takes a knight
    [InlineData("e1e2", "qk")]     // quiet king move
    public void CastlingRightsAfterMoves(string move, string castling)
    {
        // The field is written in the order Q, K, q, k. With h1h8 one move costs both sides a
        // right, as White's rook has left h1 and Black's has been taken on h8, which leaves Qq.
        var cm = NewGame("r3k2r/8/8/8/8/8/3n4/R3K2R w KQkq - 0 1").Play(move);
        Assert.Equal(castling, cm.getFEN().Split(' ')[2]);
    }

    /// <summary>
    /// Squares are given here as rank then file, so "25" is e2 and "45" is e4. With false as the
    /// last argument the piece moves and the pawn file is set, but the moves list, the queue and
    /// isMoving stay untouched.
    /// </summary>
    [Fact]
    public void SilentFormChangesOnlyThePositionAndFlags()
    {
        var cm = NewGame();
        cm.c0_moveto("25", "45", false);
        Assert.Equal("wp", cm.whatAt("e4"));
        Assert.Equal(5, cm.c0_lastmovepawn);
        Assert.Equal("", cm.curMovesList);
        Assert.Equal("", cm.movesToDo);
        Assert.False(cm.isMoving);
    }

    /// <summary>
    /// The marker comes from c0_become: while that is empty nothing is added, and R adds [R].
    /// </summary>
    [Fact]
    public void PromoteOrCastleAppendsTheMarkerOnly()
    {
        var cm = NewGame();
        cm.c0_and_promote_or_castle();
        Assert.Equal("", cm.movesToDo);
        cm.c0_become = "R";
        cm.c0_and_promote_or_castle();
        Assert.Equal("[R]", cm.movesToDo);
    }

    [Fact]
    public void TakeBackAfterCastling()
    {
        var cm = NewGame().Play("e2e4 e7e5 g1f3 b8c6 f1c4 f8c5 e1g1");
        cm.movesToDo = "";
        cm.takeBack();
        Assert.Equal("e2e4e7e5g1f3b8c6f1c4f8c5", cm.curMovesList);
        Assert.Equal("wK", cm.whatAt("e1"));
        Assert.Equal("wR", cm.whatAt("h1"));
        // The flags must go back along with the pieces; if one stayed set, the castling tried
        // again below would be refused.
        Assert.False(cm.c0_wKingmoved || cm.c0_wRRockmoved || cm.c0_w00);
        Assert.Equal(TURN.PLAYER_1, cm.curMovingSide);
        Assert.True(cm.dCanBeMoved("e1", "g1"));
    }

    /// <summary>Take-back returns exactly the state (as its FEN and position list) before the last move.</summary>
    [Theory]
    [InlineData("", "e2e4 e7e5 g1f3 b8c6 f1c4 f8c5", "e1g1")]
    [InlineData("", "e2e4 a7a6 e4e5 d7d5", "e5d6")]
    [InlineData("", "e2e4 d7d5", "e4d5")]
    [InlineData("r3k3/1P6/8/8/8/8/6p1/4K2R w Kq - 0 1", "", "b7a8N")]
    [InlineData("r3k3/1P6/8/8/8/8/6p1/4K2R w Kq - 0 1", "b7b8R e8e7", "g2g1B")]
    [InlineData("r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1", "e1c1", "e8g8")]
    [InlineData("rnbqkbnr/ppp1p1pp/8/3pPp2/8/8/PPPP1PPP/RNBQKBNR w KQkq f6 0 3", "", "e5f6")]
    public void TakeBackRestoresThePositionBeforeTheMove(string fen, string moves, string last)
    {
        var cm = NewGame(fen.Length == 0 ? null : fen).Play(moves);
        cm.movesToDo = "";
        // The FEN covers side, rights, en-passant square and move number, but not the order of the
        // pieces, so the position list is compared separately. The legal moves show that the rules
        // read the restored state the same way.
        string fenBefore = cm.getFEN(), listBefore = cm.curPositionList, movesBefore = cm.curMovesList;
        var legalBefore = LegalMoves(cm, cm.curMovingSide == TURN.PLAYER_1 ? 'w' : 'b');

        cm.Play(last);
        // An arbitrary text that takeBack would have no reason to produce, so any change to the
        // queue shows up.
        cm.movesToDo = "queued";
        cm.takeBack();

        Assert.Equal(fenBefore, cm.getFEN());
        Assert.Equal(listBefore, cm.curPositionList);
        Assert.Equal(movesBefore, cm.curMovesList);
        Assert.Equal(legalBefore, LegalMoves(cm, cm.curMovingSide == TURN.PLAYER_1 ? 'w' : 'b'));
        Assert.Equal("queued", cm.movesToDo); // the queue is the caller's
    }

    /// <summary>
    /// With no move to undo, takeBack still sets up the start position again, so the pawn cleared
    /// from e2 returns.
    /// </summary>
    [Fact]
    public void TakeBackOnAnEmptyListResetsTheStart()
    {
        var cm = NewGame();
        cm.c0_clear_at("e2");
        cm.takeBack();
        Assert.Equal(Start, cm.curPositionList);
        Assert.Equal("", cm.curMovesList);
    }

    /// <summary>
    /// Two moves are played and three taken back. The extra call must end at the FEN the game was
    /// resumed from, not at the normal start position.
    /// </summary>
    [Fact]
    public void TakeBackStopsAtTheResumedPosition()
    {
        const string fen = "4k3/8/8/8/8/8/4P3/4K3 w - - 0 1";
        var cm = NewGame(fen).Play("e2e4 e8d7");
        cm.takeBack();
        cm.takeBack();
        cm.takeBack();
        Assert.Equal("4k3/8/8/8/8/8/4P3/4K3 w - - 0 1 ", cm.getFEN());
    }

    /// <summary>
    /// e4 is empty at the start, so doMoveTo has no piece to move and must not record anything
    /// either.
    /// </summary>
    [Fact]
    public void ExecutionWithoutAPieceChangesNothing()
    {
        var cm = NewGame();
        cm.doMoveTo("e4", "e5");
        Assert.Equal(Start, cm.curPositionList);
        Assert.Equal("", cm.curMovesList);
        Assert.Equal("", cm.movesToDo);
    }
}
