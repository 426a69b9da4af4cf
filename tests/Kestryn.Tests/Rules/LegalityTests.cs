/*
 * Puts questions to the rules object, ChessManager, about moves, check, mate, stalemate and single
 * squares, and compares the answers with fixed expectations. A test sets up its own object,
 * usually with NewGame on a FEN or the start position, uses Play where the answer depends on
 * earlier moves, and then queries it. The queries try moves out on that same object, so some tests
 * also watch what is left behind. The lasting trace is inCheckFromPlace, which must be read after
 * the check test that fills it. Squares are written as "e2" for the outer queries and as
 * rank-then-file digits, "25", for the c0_ move tests.
 */
using Kestryn.Rules;
using static Kestryn.Tests.Rules.RulesTestKit;

namespace Kestryn.Tests.Rules;

/// <summary>
/// Both data tables are expression-bodied properties, so a read builds a new table and the class
/// holds no state between tests. The first string of a row is only a label for the failure message.
/// </summary>
public class LegalityTests
{
    /// <summary>One legality question on a position given as a FEN ("" = start) plus moves played from it.</summary>
    public static TheoryData<string, string, string, string, bool> Cases => new()
    {
        // what, fen, moves, move asked, legal
        { "start: pawn two squares", "", "", "e2e4", true },
        { "start: knight", "", "", "g1f3", true },
        { "start: pawn three squares", "", "", "e2e5", false },
        { "start: knight onto own pawn", "", "", "g1e2", false },
        { "start: castling with the squares taken", "", "", "e1g1", false },
        { "no side-to-move test", "", "", "e7e5", true },
        { "from = to", "", "", "e2e2", false },
        { "from an empty square", "", "", "e4e5", false },
        { "pawn backwards", "", "e2e4 e7e5", "e4e3", false },

        { "pawn straight onto an enemy piece", "4k3/8/8/8/4p3/4P3/8/4K3 w - - 0 1", "", "e3e4", false },
        { "pawn two squares through a piece", "4k3/8/8/8/8/4n3/4P3/4K3 w - - 0 1", "", "e2e4", false },
        { "pawn two squares onto a piece", "4k3/8/8/8/4n3/8/4P3/4K3 w - - 0 1", "", "e2e4", false },
        { "pawn one square before a blocked second", "4k3/8/8/8/4n3/8/4P3/4K3 w - - 0 1", "", "e2e3", true },
        { "pawn diagonal onto an empty square", "", "", "e2d3", false },
        { "black pawn two squares through a piece", "4k3/4p3/4N3/8/8/8/8/4K3 b - - 0 1", "", "e7e5", false },

        { "en passant right after the step", "", "e2e4 a7a6 e4e5 d7d5", "e5d6", true },
        { "en passant on the other side of the step", "", "e2e4 a7a6 e4e5 f7f5", "e5f6", true },
        { "en passant one move too late", "", "e2e4 a7a6 e4e5 d7d5 g1f3 a6a5", "e5d6", false },
        { "en passant onto a square no pawn stepped over", "", "e2e4 a7a6 e4e5 d7d5", "e5f6", false },
        { "en passant by Black", "", "a2a3 d7d5 a3a4 d5d4 e2e4", "d4e3", true },
        { "en passant that exposes the own king on the rank", "8/8/8/KPp4r/8/8/8/7k w - c6 0 1", "", "b5c6", false },
        { "the same capture without the rook", "8/8/8/KPp5/8/8/8/7k w - c6 0 1", "", "b5c6", true },
        { "en passant that removes the checking pawn", "8/8/8/2k5/3Pp3/8/8/7K b - d3 0 1", "", "e4d3", true },

        { "pinned bishop off the line", "4k3/4r3/8/8/8/8/4B3/4K3 w - - 0 1", "", "e2d3", false },
        { "pinned rook along the line", "4k3/4r3/8/8/8/8/4R3/4K3 w - - 0 1", "", "e2e5", true },
        { "pinned rook takes the pinner", "4k3/4r3/8/8/8/8/4R3/4K3 w - - 0 1", "", "e2e7", true },
        { "pinned rook sideways", "4k3/4r3/8/8/8/8/4R3/4K3 w - - 0 1", "", "e2d2", false },
        { "diagonally pinned pawn forward", "4k3/8/8/8/8/2b5/3P4/4K3 w - - 0 1", "", "d2d3", false },
        { "diagonally pinned pawn takes the pinner", "4k3/8/8/8/8/2b5/3P4/4K3 w - - 0 1", "", "d2c3", true },
        { "king next to the other king", "8/8/8/3k4/8/3K4/8/8 w - - 0 1", "", "d3d4", false },
        { "king diagonally next to the other king", "8/8/8/3k4/8/3K4/8/8 w - - 0 1", "", "d3e4", false },
        { "king away from the other king", "8/8/8/3k4/8/3K4/8/8 w - - 0 1", "", "d3d2", true },
        { "king takes a protected piece", "4k3/8/8/8/8/3r4/3q4/4K3 w - - 0 1", "", "e1d2", false },
        { "king takes an unprotected piece", "4k3/8/8/8/8/8/3q4/4K3 w - - 0 1", "", "e1d2", true },
        { "check must be answered", "4k3/8/8/8/8/8/8/r3K2N w - - 0 1", "", "h1g3", false },
        { "a knight move that leaves the check", "4k3/8/8/8/8/8/8/r3K1N1 w - - 0 1", "", "g1e2", false },
        { "check answered by a block on the line", "4k3/8/8/8/8/8/5N2/r3K3 w - - 0 1", "", "f2d1", true },

        { "short castling", "4k3/8/8/8/8/8/8/4K2R w K - 0 1", "", "e1g1", true },
        { "short castling out of check", "4r2k/8/8/8/8/8/8/4K2R w K - 0 1", "", "e1g1", false },
        { "short castling through an attacked f1", "4kr2/8/8/8/8/8/8/4K2R w K - 0 1", "", "e1g1", false },
        { "short castling onto an attacked g1", "4k1r1/8/8/8/8/8/8/4K2R w K - 0 1", "", "e1g1", false },
        { "short castling with h1 attacked", "4k2r/8/8/8/8/8/8/4K2R w K - 0 1", "", "e1g1", true },
        { "short castling with f1 taken", "4k3/8/8/8/8/8/8/4KN1R w K - 0 1", "", "e1g1", false },
        { "short castling without the right", "4k3/8/8/8/8/8/8/R3K2R w Q - 0 1", "", "e1g1", false },
        { "long castling", "4k3/8/8/8/8/8/8/R3K3 w Q - 0 1", "", "e1c1", true },
        { "long castling with b1 attacked but empty", "1r2k3/8/8/8/8/8/8/R3K3 w Q - 0 1", "", "e1c1", true },
        { "long castling through an attacked d1", "3rk3/8/8/8/8/8/8/R3K3 w Q - 0 1", "", "e1c1", false },
        { "long castling onto an attacked c1", "2r1k3/8/8/8/8/8/8/R3K3 w Q - 0 1", "", "e1c1", false },
        { "long castling with b1 taken", "4k3/8/8/8/8/8/8/RN2K3 w Q - 0 1", "", "e1c1", false },
        { "long castling with d1 taken", "4k3/8/8/8/8/8/8/R2QK3 w Q - 0 1", "", "e1c1", false },
        { "king two squares along the rank elsewhere", "4k3/8/8/8/8/8/8/R3K3 w Q - 0 1", "", "e1e3", false },
        { "black short castling", "r3k2r/8/8/8/8/8/8/4K3 b kq - 0 1", "", "e8g8", true },
        { "black long castling", "r3k2r/8/8/8/8/8/8/4K3 b kq - 0 1", "", "e8c8", true },
        { "black short castling through a bishop's diagonal", "r3k2r/8/8/8/8/B7/8/4K3 b kq - 0 1", "", "e8g8", false },
        { "black long castling beside the same diagonal", "r3k2r/8/8/8/8/B7/8/4K3 b kq - 0 1", "", "e8c8", true },
        { "castling after the king went and came back", "", "e2e4 e7e5 e1e2 e8e7 e2e1 e7e8 g1f3 g8f6 f1c4 f8c5", "e1g1", false },
        { "castling with the king never moved", "", "e2e4 e7e5 g1f3 g8f6 f1c4 f8c5", "e1g1", true },
        { "castling after the rook went and came back", "", "g1f3 g8f6 h1g1 h8g8 g1h1 g8h8 e2e4 e7e5 f1c4 f8c5", "e1g1", false },
        { "long castling unaffected by the h-rook", "", "g1f3 g8f6 h1g1 b8c6 d2d4 d7d5 c1f4 c8f5 b1c3 e7e6 d1d2 f8e7", "e1c1", true },
        { "castling after the rook was taken in its corner", "4k3/8/8/8/8/8/6b1/R3K2R b KQ - 0 1", "g2h1", "e1g1", false },
        { "long castling after the short-side rook was taken", "4k3/8/8/8/8/8/6b1/R3K2R b KQ - 0 1", "g2h1", "e1c1", true },
    };

    /// <summary>
    /// The answer can depend on how the position arose, which is why a row has both a FEN and
    /// moves. After "e2e4 a7a6 e4e5 d7d5" the capture e5d6 is legal, because the black pawn has
    /// just stepped over d6; with "g1f3 a6a5" added, the pieces around d6 are unchanged but the
    /// capture must be refused. The turn is not part of the question: e7e5 counts as legal at the
    /// start, so a caller has to test the side to move itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void DCanBeMoved(string what, string fen, string moves, string move, bool legal)
    {
        // An empty FEN in a row becomes null, which NewGame takes as the start position. Empty
        // moves must leave the position as it was set up.
        var cm = NewGame(fen.Length == 0 ? null : fen).Play(moves);
        // A move such as "e2e4" is cut into "e2" and "e4". The comparison goes through Assert.True
        // because that overload takes a message, so a failing row shows its label.
        Assert.True(legal == cm.dCanBeMoved(move.Substring(0, 2), move.Substring(2, 2)), what);
    }

    /// <summary>Check, mate and stalemate together, as the controller asks them after a move.</summary>
    public static TheoryData<string, string, string, bool, bool, bool> EndStates => new()
    {
        // what, fen, colour, check, mate, stalemate
        { "fool's mate", "rnb1kbnr/pppp1ppp/8/4p3/6Pq/5P2/PPPPP2P/RNBQKBNR w KQkq - 1 3", "w", true, true, false },
        { "fool's mate, the other side", "rnb1kbnr/pppp1ppp/8/4p3/6Pq/5P2/PPPPP2P/RNBQKBNR w KQkq - 1 3", "b", false, false, false },
        { "queen stalemate in the corner", "k7/8/1Q6/8/8/8/8/2K5 b - - 0 1", "b", false, false, true },
        { "queen and king stalemate", "7k/5Q2/6K1/8/8/8/8/8 b - - 0 1", "b", false, false, true },
        { "smothered mate", "6rk/5Npp/8/8/8/8/8/6K1 b - - 0 1", "b", true, true, false },
        { "back-rank mate", "R5k1/5ppp/8/8/8/8/8/6K1 b - - 0 1", "b", true, true, false },
        { "back-rank check the rook can be taken", "R5k1/5ppp/8/8/8/8/8/r5K1 b - - 0 1", "b", true, false, false },
        { "check with an escape", "4k3/8/8/8/8/8/8/r3K3 w - - 0 1", "w", true, false, false },
        { "mate by two rooks", "6k1/8/8/8/8/8/1r6/r3K3 w - - 0 1", "w", true, true, false },
        { "only move is en passant, so no stalemate", "8/8/8/8/5Pp1/6P1/5K2/6Bk b - f3 0 1", "b", false, false, false },
        { "the same without the en-passant square", "8/8/8/8/5Pp1/6P1/5K2/6Bk b - - 0 1", "b", false, false, true },
        { "bare kings, not stalemate", "8/8/8/3k4/8/3K4/8/8 w - - 0 1", "w", false, false, false },
        { "queen stalemate against a lone king", "8/8/8/8/8/1q6/8/K7 w - - 0 1", "w", false, false, true },
        { "stalemate with a pinned bishop", "r3k3/8/8/8/8/8/B1q5/K7 w - - 0 1", "w", false, false, true },
        { "queen next to the king is check, and mate when protected", "8/8/8/8/8/2k5/1q6/K7 w - - 0 1", "w", true, true, false },
    };

    /// <summary>
    /// Five answers are taken from one object, so the later ones also depend on the earlier queries
    /// restoring the board. The colour asked about need not be the side to move: the second row
    /// asks about Black while White is to move and mated.
    /// </summary>
    [Theory]
    [MemberData(nameof(EndStates))]
    public void CheckMateAndStalemate(string what, string fen, string colour, bool check, bool mate, bool stalemate)
    {
        var cm = NewGame(fen);
        Assert.True(check == cm.isCheckToKing(colour), what + ": check");
        // Mate needs both a check and the lack of any legal reply. With a white rook on a8 against
        // the king on g8, a black rook on a1 can take it along the open a-file, so that row has
        // check true and mate false.
        Assert.True(mate == cm.isMateToKing(colour), what + ": mate");
        // The en-passant pair of rows differs only in the f3 field. With it, g4 takes f3 and Black
        // has a move; without it, the same pieces are stalemate. The search for a reply must
        // therefore include en passant.
        Assert.True(stalemate == cm.isPateToKing(colour), what + ": stalemate");
        // c0_is_pate_to_king says only that the colour has no legal move, so it must be true for
        // mate as well. In the fool's mate row it returns true while isPateToKing returns false,
        // so the two are not interchangeable.
        Assert.True((mate || stalemate) == cm.c0_is_pate_to_king(colour), what + ": no legal move");
        // With true as second argument the check part is left out, and a plain stalemate such as
        // the black king on a8 against the queen on b6 must also give true.
        Assert.True((mate || stalemate) == cm.c0_is_mate_to_king(colour, true), what + ": no legal move, check skipped");
    }

    /// <summary>
    /// Reaches the mate by playing moves, where the table above loads it from a FEN, so the state
    /// that Play leaves behind is tested too.
    /// </summary>
    [Fact]
    public void FoolsMatePlayedOutNamesTheQueen()
    {
        var cm = NewGame().Play("f2f3 e7e5 g2g4 d8h4");
        Assert.True(cm.isCheckToKing("w"));
        // isCheckToKing fills this field with the checking piece's square, so it is read straight
        // after that call.
        Assert.Equal("h4", cm.inCheckFromPlace);
        Assert.True(cm.isMateToKing("w"));
        Assert.False(cm.isPateToKing("w"));
        // The king squares are read after the mate and stalemate queries, so a trial king move
        // that was not undone would show up here.
        Assert.Equal("e1", cm.getKingPos("w"));
        Assert.Equal("e8", cm.getKingPos("b"));
    }

    /// <summary>Two pieces give check: the one whose entry comes first in the position list is named.</summary>
    [Theory]
    [InlineData("wKe1;wRe2;wNd6;bKe8;", "e2")]
    [InlineData("wKe1;wNd6;wRe2;bKe8;", "d6")]
    [InlineData("bKe8;wNd6;wKe1;wRe2;", "d6")]
    public void DoubleCheckNamesTheFirstEntry(string list, string checker)
    {
        // The object is built directly because the order of the entries matters here. A FEN would
        // fix that order by rank, while setBoardSituation takes the list as written. An entry is
        // colour, piece and square, closed by a semicolon.
        var cm = new ChessManager();
        cm.setBoardSituation(list, true, true, true, false, true, true, true, false, 0, "", TURN.PLAYER_2);
        Assert.True(cm.isCheckToKing("b"));
        // Both the rook on e2 and the knight on d6 attack e8 in all three rows, so only the order
        // of the list decides. In the third row the black king's entry comes first, yet the answer
        // is d6, since only checking pieces count.
        Assert.Equal(checker, cm.inCheckFromPlace);
        Assert.False(cm.dCanBeMoved("e6", "e7")); // nothing there
        Assert.False(cm.isMateToKing("b"));       // the king can step aside
    }

    [Fact]
    public void DiscoveredDoubleCheckPlayedOut()
    {
        // Nf6+ uncovers the e-file rook: knight and rook both check. A FEN is read from rank 8 down,
        // so the knight's entry (rank 4) comes before the rook's (rank 1) and the knight is named.
        var cm = NewGame("4k3/8/8/8/4N3/8/8/4RK2 w - - 0 1").Play("e4f6");
        // The list is compared as a whole because its order decides the next assertions: the
        // knight's entry, now with f6, still stands before the rook's.
        Assert.Equal("bKe8;wNf6;wRe1;wKf1;", cm.curPositionList);
        Assert.True(cm.isCheckToKing("b"));
        Assert.Equal("f6", cm.inCheckFromPlace);
        // In a double check only the king may move.
        Assert.False(cm.dCanBeMoved("e8", "e7"));
        // f7 is off the e-file and out of reach of a knight on f6, while on e7 the king would
        // still stand on the rook's open file.
        Assert.True(cm.dCanBeMoved("e8", "f7"));
    }

    /// <summary>
    /// A false answer does not clear inCheckFromPlace. Code that reads the field must therefore
    /// first have had true from isCheckToKing for the colour it cares about; otherwise it may show
    /// the checker of the other king or of an earlier position.
    /// </summary>
    [Fact]
    public void ACheckTestWithoutCheckKeepsTheLastChecker()
    {
        var cm = NewGame().Play("f2f3 e7e5 g2g4 d8h4");
        Assert.True(cm.isCheckToKing("w"));
        Assert.False(cm.isCheckToKing("b"));
        Assert.Equal("h4", cm.inCheckFromPlace);
    }

    /// <summary>A query plays its trials on the object itself; afterwards nothing but inCheckFromPlace may differ.</summary>
    [Theory]
    [InlineData("r3k2r/pPpp1ppp/8/3pP3/8/8/PPPP1PPP/R3K2R w KQkq d6 0 1", "e1g1")]
    [InlineData("r3k2r/pPpp1ppp/8/3pP3/8/8/PPPP1PPP/R3K2R w KQkq d6 0 1", "e1c1")]
    [InlineData("r3k2r/pPpp1ppp/8/3pP3/8/8/PPPP1PPP/R3K2R w KQkq d6 0 1", "e5d6")]
    [InlineData("r3k2r/pPpp1ppp/8/3pP3/8/8/PPPP1PPP/R3K2R w KQkq d6 0 1", "b7a8")]
    [InlineData("r3k2r/pPpp1ppp/8/3pP3/8/8/PPPP1PPP/R3K2R w KQkq d6 0 1", "h1h7")]
    public void QueriesLeaveTheStateAsItWas(string fen, string move)
    {
        var cm = NewGame(fen);
        // These two fields are filled before the snapshot, so a trial that reset them to a default
        // would change them.
        cm.c0_from_engine_become = "N";
        cm.movesToDo = "a2a3";
        string before = StateText(cm);
        // The answer is ignored, as only side effects matter here. The rows cover both castlings,
        // en passant and a capture that promotes, each of which changes more than one piece moving
        // to an empty square. The last row, h1h7, is blocked by the pawn on h2, so a refused move
        // must leave no trace either.
        cm.dCanBeMoved(move.Substring(0, 2), move.Substring(2, 2));
        Assert.Equal(before, StateText(cm));
        // This query takes digit pairs, so c0_convH888 turns "e1" into "15" first. The state is
        // compared after each group of queries, which shows the group at fault when a row fails.
        cm.c0_is_attacked_king_before_move(ChessManager.c0_convH888(move.Substring(0, 2)), ChessManager.c0_convH888(move.Substring(2, 2)), "w");
        Assert.Equal(before, StateText(cm));
        // Both colours are asked, because the search for a reply tries the moves of the colour
        // passed in, whoever is to move.
        foreach (var c in new[] { "w", "b" })
        {
            cm.isCheckToKing(c);
            cm.isMateToKing(c);
            cm.isPateToKing(c);
        }
        Assert.Equal(before, StateText(cm));
    }

    /// <summary>
    /// In a digit pair the rank comes first: "25" is e2, "34" is d3 and "17" is g1. Input of the
    /// wrong length or off the board must give false and not an exception.
    /// </summary>
    [Theory]
    [InlineData("25", "45", true, true)]    // pawn two squares, movement rule only
    [InlineData("25", "34", true, false)]   // pawn diagonal onto an empty square is no attack
    [InlineData("15", "17", true, false)]   // castling never counts in the attack test
    [InlineData("25", "45", false, true)]
    [InlineData("2", "45", false, false)]   // not a digit pair
    [InlineData("25", "95", true, false)]   // off the board
    public void CanBeMovedOnDigitPairs(string from, string to, bool attackTest, bool expected)
    {
        // White has the K right and f1 and g1 are empty, so the castling row is refused only
        // because attackTest is true.
        var cm = NewGame("4k3/8/8/8/8/8/4P3/4K2R w K - 0 1");
        Assert.Equal(expected, cm.c0_can_be_moved(from, to, attackTest));
    }

    [Fact]
    public void AttackTestFindsTheCastlingRightsUnused()
    {
        // The full test castles, the attack test does not, both from the same position.
        var cm = NewGame("4k3/8/8/8/8/8/8/4K2R w K - 0 1");
        // e1 to g1 with the same board and right in both calls; the third argument alone changes
        // the answer. Castling cannot capture, so counting it as an attack would make the king on
        // e1 appear to threaten g1.
        Assert.True(cm.c0_can_be_moved("15", "17", false));
        Assert.False(cm.c0_can_be_moved("15", "17", true));
    }

    /// <summary>
    /// The query answers whether the colour's own king would stand attacked once the move is made.
    /// The bishop on e2 is the only piece between the rook on e7 and the king on e1, so moving it
    /// to d3 opens the file. The move is given in digits, but the checker is reported in letters.
    /// </summary>
    [Fact]
    public void AttackedKingBeforeMove()
    {
        var cm = NewGame("4k3/4r3/8/8/8/8/4B3/4K3 w - - 0 1");
        Assert.True(cm.c0_is_attacked_king_before_move("25", "34", "w"));   // the pinned bishop leaves the line
        Assert.False(cm.c0_is_attacked_king_before_move("15", "14", "w"));  // the king steps off the file
        Assert.Equal("e7", cm.inCheckFromPlace);                            // left as the trial found it
    }

    /// <summary>
    /// The arguments are rank, then file, each from 1 to 8. A square off the board is reported as
    /// not empty, so false does not prove that a piece stands there.
    /// </summary>
    [Theory]
    [InlineData(0, 5, false)]
    [InlineData(9, 1, false)]
    [InlineData(4, 0, false)]
    [InlineData(4, 5, true)]
    [InlineData(2, 5, false)]
    public void IsEmpty(int rank, int file, bool expected) => Assert.Equal(expected, NewGame().c0_is_empty(rank, file));

    /// <summary>
    /// The colour is that of the side asking, not of the piece: the pawn on e7 is an enemy for "w"
    /// and not for "b". Empty squares and squares off the board are nobody's enemy and give false.
    /// </summary>
    [Theory]
    [InlineData(7, 5, "w", true)]
    [InlineData(7, 5, "b", false)]
    [InlineData(4, 5, "w", false)]
    [InlineData(9, 5, "w", false)]
    [InlineData(2, 1, "b", true)]
    public void IsEnemy(int rank, int file, string colour, bool expected)
        => Assert.Equal(expected, NewGame().c0_is_enemy(rank, file, colour));

    /// <summary>
    /// Only the squares strictly between the two ends count. a2 and a7 both hold pawns, yet the
    /// line is empty because a3 to a6 are. False can mean either a piece in the way or two squares
    /// that share no line, so callers must judge the direction themselves.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 7, 1, true)]   // a2 .. a7: a3..a6 empty
    [InlineData(1, 1, 8, 1, false)]  // a1 .. a8: a2 taken
    [InlineData(2, 2, 7, 7, true)]   // b2 .. g7 diagonal
    [InlineData(1, 3, 3, 5, false)]  // c1 .. e3: d2 taken
    [InlineData(4, 4, 4, 5, true)]   // adjacent
    [InlineData(3, 1, 3, 8, true)]   // along rank 3
    [InlineData(4, 4, 4, 4, true)]   // the same square: nothing between
    [InlineData(1, 1, 2, 3, false)]  // not on a line: the walk leaves the board
    public void IsEmptyLine(int r1, int f1, int r2, int f2, bool expected)
        => Assert.Equal(expected, NewGame().c0_is_emptyline(r1, f1, r2, f2));
}
