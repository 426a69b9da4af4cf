/*
 * Checks the engine's board state outside the search: how FEN text fills the fields, how moves
 * turn into text and back, and how Make and TakeBack change and restore a position. Squares run
 * from a8 = 0 along each rank to h1 = 63, so e3 is 5 * 8 + 4 = 44. Castling rights are one bit
 * each: K 1, Q 2, k 4, q 8. The tests that undo or refuse a move generate it first, then take a
 * snapshot, call Make and compare snapshots, so that generation itself does not count as a change.
 */
using Kestryn.Engine;
using static Kestryn.Engine.ChessEngine;

namespace Kestryn.Tests.Engine;

public class FenReadingTests
{
    /// <summary>
    /// The rights are the sum of the bits of the letters present, so order cannot matter: QKqk and
    /// KQkq both give 1 + 2 + 4 + 8 = 15. The last case has a dash there and must give 0.
    /// </summary>
    [Theory]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w QKqk - 0 1 ", 15)]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1", 15)]
    [InlineData("r3k2r/8/8/8/8/8/8/R3K2R w Kq - 0 1 ", 1 | 8)]
    [InlineData("r3k2r/8/8/8/8/8/8/R3K2R w Qk - 0 1 ", 2 | 4)]
    [InlineData("r3k2r/8/8/8/8/8/8/R3K2R b - - 0 1 ", 0)]
    public void CastlingLettersInAnyOrder(string fen, int expected)
    {
        Assert.Equal(expected, EngineFixtures.At(fen).castle);
    }

    [Theory]
    [InlineData("-", -1)]
    [InlineData("e3", 44)]
    [InlineData("d6", 19)]
    [InlineData("a3", 40)]
    [InlineData("h6", 23)]
    public void EnPassantSquare(string field, int expected)
    {
        // The board holds only two kings, so the reader has to store the square as written,
        // without asking whether a pawn could have passed over it. No square is -1 because 0
        // already means a8.
        Assert.Equal(expected, EngineFixtures.At($"4k3/8/8/8/8/8/8/4K3 w - {field} 0 1 ").ep);
    }

    /// <summary>
    /// The last number may end at a space, at the end of the text or before spaces and a newline,
    /// and must not lose its final digit. 12 and 40 also check that digits are accumulated.
    /// </summary>
    [Theory]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - - 0 17 ", 0, 17)]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - - 0 17", 0, 17)]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - - 12 40  \n", 12, 40)]
    [InlineData("4k3/8/8/8/8/8/8/4K3 b - e3 3 5", 3, 5)]
    public void CountersWithOrWithoutTrailingSpace(string fen, int fifty, int moves)
    {
        var engine = EngineFixtures.At(fen);
        Assert.Equal((fifty, moves), (engine.fifty, engine.moves));
    }

    [Fact]
    public void PlacementSideAndCounters()
    {
        var engine = EngineFixtures.At("rnbqkbnr/pppppppp/8/8/4P3/8/PPPP1PPP/RNBQKBNR b QKqk e3 0 1 ");

        Assert.Equal((DARK, LIGHT), (engine.side, engine.xside));
        Assert.Equal((KING, DARK), (engine.piece[E8], engine.color[E8]));
        Assert.Equal((QUEEN, LIGHT), (engine.piece[D1], engine.color[D1]));
        Assert.Equal((PAWN, LIGHT), (engine.piece[36], engine.color[36])); // e4
        Assert.Equal((EMPTY, EMPTY), (engine.piece[52], engine.color[52])); // e2
        // A pawn has moved from e2 to e4 without a capture, so the full 32 pieces remain.
        Assert.Equal(32, Enumerable.Range(0, 64).Count(s => engine.piece[s] != EMPTY));
        // piece and color are separate arrays that must agree on which squares are empty; one
        // updated without the other would leave a piece without a side or a side without a piece.
        Assert.All(Enumerable.Range(0, 64), s => Assert.Equal(engine.piece[s] == EMPTY, engine.color[s] == EMPTY));
    }

    [Fact]
    public void EachReadReplacesThePreviousPosition()
    {
        // This position has dark to move, all four rights, an en passant square and a fifty count
        // of 7, so anything the second read fails to reset shows up in the last assertion.
        var engine = EngineFixtures.At("r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R b KQkq e3 7 30");
        engine.Initialize("4k3/8/8/8/8/8/8/4K3 w - - 0 1 ");

        Assert.Equal(2, Enumerable.Range(0, 64).Count(s => engine.piece[s] != EMPTY));
        Assert.Equal((LIGHT, 0, -1, 0, 1, 0), (engine.side, engine.castle, engine.ep, engine.fifty, engine.moves, engine.ply));
    }

    /// <summary>
    /// Text may stop after any field, and the last case describes more than 64 squares. Reading
    /// must neither throw nor run past the board; beyond ply 0, nothing is promised about the
    /// resulting position.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("4k3/8/8/8/8/8/8/4K3")]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w")]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w KQ")]
    [InlineData("k7/8/8/8/8/8/8/8/8/8/8/KKKKKKKKKKKKK w - - 0 1")]
    public void TruncatedOrOverlongTextDoesNotFail(string fen)
    {
        var engine = EngineFixtures.WithoutBook();
        engine.Initialize(fen);
        Assert.Equal(0, engine.ply);
    }
}

public class MoveTextTests
{
    [Theory]
    [InlineData(52, 36, 0, 24, "e2e4")]
    [InlineData(E1, G1, 0, 2, "e1g1")]
    [InlineData(12, 4, QUEEN, 48, "e7e8q")]
    [InlineData(12, 5, KNIGHT, 49, "e7f8n")]
    [InlineData(51, 59, BISHOP, 48, "d2d1b")]
    [InlineData(55, 63, ROOK, 48, "h2h1r")]
    [InlineData(0, 63, 0, 0, "a8h1")]
    public void CoordinateText(int from, int to, int promote, int bits, string expected)
    {
        // The file letter comes from square % 8 and the rank from 8 - square / 8: 52 gives file 4
        // and rank 8 - 6, so e2. The promotion letter is lower case for both sides.
        Assert.Equal(expected, new Move(from, to, promote, bits).ToString());
    }

    [Fact]
    public void EmptyMoveHasNoText()
    {
        Assert.Null(Move.Empty.ToString());
        // Flags alone do not make a move: with origin and target both 0 the text stays null even
        // though bits is 5.
        Assert.Null(new Move(0, 0, 0, 5).ToString());
    }

    [Theory]
    [InlineData("e7e8q", 12, 4)]
    [InlineData("e2e4", 52, 36)]
    [InlineData("a8h1", 0, 63)]
    public void ParsingReadsOriginAndTargetOnly(string text, int from, int to)
    {
        Move m = Move.ParseRegularCAN(text);
        // The fifth letter is dropped, so "e7e8q" parses with promote 0. Since equality compares
        // promote, such a parsed move does not equal the generated queen promotion.
        Assert.Equal((from, to, 0, 0), (m.from, m.to, m.promote, m.bits));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("e2e")]
    public void ShortOrMissingTextIsTheEmptyMove(string? text)
    {
        Assert.Equal(Move.Empty, Move.ParseRegularCAN(text));
    }

    [Fact]
    public void EqualityIgnoresFlags()
    {
        // A move without its flags, such as a parsed one, can therefore be matched with the
        // generated move that carries them. Origin, target and promotion piece still have to
        // agree.
        Assert.True(new Move(52, 36, 0, 24) == new Move(52, 36, 0, 0));
        Assert.True(new Move(12, 4, QUEEN, 48) != new Move(12, 4, KNIGHT, 48));
        Assert.True(new Move(12, 4, 0, 0) != new Move(12, 5, 0, 0));
        // Guards the compact layout: from, to, promote and bits together fill four bytes, so
        // widening a field or adding one fails here.
        Assert.Equal(4, System.Runtime.InteropServices.Marshal.SizeOf<Move>());
    }
}

/// <summary>
/// The generator also lists moves that the rules forbid, and Make is where they are rejected: it
/// returns false and must leave the position as it was. Only a Make that returned true is followed
/// by TakeBack.
/// </summary>
public class MakeTakeBackTests
{
    // Finds the generated move with that text in the current position.
    static Move Generated(ChessEngine engine, string text)
    {
        engine.GeneratePlyMoves();
        // The moves of one ply occupy a slice of the shared moveList, from moveIndexList[ply] up
        // to but not including moveIndexList[ply + 1]; entries outside it belong to other plies or
        // are stale.
        for (int i = engine.moveIndexList[engine.ply]; i < engine.moveIndexList[engine.ply + 1]; i++)
            if (engine.moveList[i].move.ToString() == text)
                return engine.moveList[i].move;
        // Throwing keeps the refusal tests meaningful, since a move that was never generated could
        // not show that Make refuses it.
        throw new InvalidOperationException($"{text} is not generated");
    }

    /// <summary>
    /// Castling is generated here from the rights in the FEN even when the king is attacked, a
    /// square between is occupied or the rook is gone. Make therefore has to check all of these
    /// itself.
    /// </summary>
    [Theory]
    [InlineData("in check", "4k3/8/8/8/8/8/4r3/R3K2R w KQ - 0 1", "e1g1")]
    [InlineData("f1 attacked", "4k3/8/8/8/8/8/5r2/R3K2R w KQ - 0 1", "e1g1")]
    [InlineData("g1 attacked", "4k3/8/8/8/8/8/6r1/R3K2R w KQ - 0 1", "e1g1")]
    [InlineData("d1 attacked", "4k3/8/8/8/8/8/3r4/R3K2R w KQ - 0 1", "e1c1")]
    [InlineData("c1 attacked", "4k3/8/8/8/8/8/2r5/R3K2R w KQ - 0 1", "e1c1")]
    [InlineData("piece on b1", "4k3/8/8/8/8/8/8/RN2K2R w KQ - 0 1", "e1c1")]
    [InlineData("piece on f1", "4k3/8/8/8/8/8/8/R3KB1R w KQ - 0 1", "e1g1")]
    [InlineData("rook missing from h1", "4k3/8/8/8/8/8/8/R3K3 w KQ - 0 1", "e1g1")]
    [InlineData("rook missing from a8", "4k2r/8/8/8/8/8/8/4K3 b kq - 0 1", "e8c8")]
    [InlineData("dark: f8 attacked", "r3k2r/5R2/8/8/8/8/8/4K3 b kq - 0 1", "e8g8")]
    public void CastlingIsRefusedAndChangesNothing(string description, string fen, string castling)
    {
        var engine = EngineFixtures.At(fen);
        Move move = Generated(engine, castling);
        string before = EngineFixtures.Snapshot(engine);

        Assert.False(engine.Make(move), description);
        Assert.Equal(before, EngineFixtures.Snapshot(engine));
    }

    /// <summary>
    /// Only the squares the king stands on, crosses or reaches must be free from attack. In long
    /// castling the rook alone passes b1 or b8, so an attack there is no obstacle, although a piece
    /// standing there is.
    /// </summary>
    [Theory]
    [InlineData("b1 attacked does not stop the long castling", "4k3/8/8/8/8/8/1r6/R3K2R w KQ - 0 1", "e1c1", D1, C1)]
    [InlineData("short castling", "4k3/8/8/8/8/8/8/R3K2R w KQ - 0 1", "e1g1", F1, G1)]
    [InlineData("dark long castling, b8 attacked", "r3k2r/1R6/8/8/8/8/8/4K3 b kq - 0 1", "e8c8", D8, C8)]
    [InlineData("dark short castling", "r3k2r/8/8/8/8/8/8/4K3 b kq - 0 1", "e8g8", F8, G8)]
    public void CastlingMovesKingAndRookAndTakesBack(string description, string fen, string castling, int rookTo, int kingTo)
    {
        var engine = EngineFixtures.At(fen);
        // Read before Make, which passes the turn to the other side.
        int mover = engine.side;
        Move move = Generated(engine, castling);
        string before = EngineFixtures.Snapshot(engine);

        Assert.True(engine.Make(move), description);
        Assert.Equal((KING, mover), (engine.piece[kingTo], engine.color[kingTo]));
        Assert.Equal((ROOK, mover), (engine.piece[rookTo], engine.color[rookTo]));
        // 3 is light's pair of bits (1 + 2) and 12 is dark's (4 + 8); castling spends both rights
        // of the mover, not just the one used.
        Assert.Equal(0, engine.castle & (mover == LIGHT ? 3 : 12));
        engine.TakeBack();
        Assert.Equal(before, EngineFixtures.Snapshot(engine));
    }

    /// <summary>
    /// The captured pawn is not on the target square but one rank behind it: light lands on d6 (19)
    /// and removes d5, 19 + 8 = 27; dark lands on d3 (43) and removes d4, 43 - 8 = 35.
    /// </summary>
    [Theory]
    [InlineData("4k3/8/8/3pP3/8/8/8/4K3 w - d6 0 1", "e5d6", 27)]
    [InlineData("4k3/8/8/8/3Pp3/8/8/4K3 b - d3 0 1", "e4d3", 35)]
    public void EnPassantRemovesThePawnBehindAndTakeBackRestoresIt(string fen, string text, int victim)
    {
        var engine = EngineFixtures.At(fen);
        int victimColour = engine.xside;
        Move move = Generated(engine, text);
        string before = EngineFixtures.Snapshot(engine);

        Assert.Equal(21, move.bits);
        Assert.True(engine.Make(move));
        Assert.Equal((EMPTY, EMPTY), (engine.piece[victim], engine.color[victim]));
        // The history entry records what stood on the target square, which was empty, so TakeBack
        // cannot learn from capture that a pawn has to come back.
        Assert.Equal(EMPTY, engine.history[0].capture);
        engine.TakeBack();
        Assert.Equal((PAWN, victimColour), (engine.piece[victim], engine.color[victim]));
        Assert.Equal(before, EngineFixtures.Snapshot(engine));
    }

    /// <summary>
    /// Covers a plain promotion and two that capture. The third takes the h1 rook while light still
    /// holds the K right, so one TakeBack has to restore pawn, rook and rights together.
    /// </summary>
    [Theory]
    [InlineData("4k3/1P6/8/8/8/8/8/4K3 w - - 0 1", "b7b8n", 1, KNIGHT)]
    [InlineData("r3k3/1P6/8/8/8/8/8/4K3 w - - 0 1", "b7a8q", 0, QUEEN)]
    [InlineData("4k3/8/8/8/8/8/6p1/4K2R b K - 0 1", "g2h1r", 63, ROOK)]
    public void PromotionLeavesTheNewPieceAndTakeBackRestoresThePawn(string fen, string text, int to, int promoted)
    {
        var engine = EngineFixtures.At(fen);
        Move move = Generated(engine, text);
        string before = EngineFixtures.Snapshot(engine);

        Assert.True(engine.Make(move));
        Assert.Equal(promoted, engine.piece[to]);
        Assert.Equal(EMPTY, engine.piece[move.from]);
        engine.TakeBack();
        Assert.Equal(PAWN, engine.piece[move.from]);
        Assert.Equal(before, EngineFixtures.Snapshot(engine));
    }

    /// <summary>
    /// Rights depend on both ends of a move. The rook going from h1 to h8 leaves one corner and
    /// captures on another, clearing 1 and 4 from 15 and leaving 2 + 8.
    /// </summary>
    [Theory]
    [InlineData("king move ends both light rights", "r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1", "e1f1", 4 | 8)]
    [InlineData("h1 rook move ends light's short castling", "r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1", "h1h5", 2 | 4 | 8)]
    [InlineData("a1 rook move ends light's long castling", "r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1", "a1a5", 1 | 4 | 8)]
    [InlineData("capture on h8 ends dark's short castling", "r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1", "h1h8", 2 | 8)]
    [InlineData("capture on a1 ends light's long castling", "r3k2r/8/8/8/8/8/8/R3K2R b KQkq - 0 1", "a8a1", 1 | 4)]
    [InlineData("dark king move", "r3k2r/8/8/8/8/8/8/R3K2R b KQkq - 0 1", "e8d8", 1 | 2)]
    [InlineData("other moves keep the rights", "r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1", "h1h2", 2 | 4 | 8)]
    public void RightsFollowKingAndRookSquares(string description, string fen, string text, int expected)
    {
        var engine = EngineFixtures.At(fen);
        Assert.True(engine.Make(Generated(engine, text)));
        // The comparison is wrapped in Assert.True because that overload accepts a message, which
        // names the failing case.
        Assert.True(expected == engine.castle, description);
    }

    [Theory]
    [InlineData("pawn step resets", "4k3/8/8/8/8/8/4P3/4K3 w - - 7 30", "e2e3", 0)]
    [InlineData("capture resets", "4k3/8/8/8/8/8/4r3/4K3 w - - 7 30", "e1e2", 0)]
    [InlineData("quiet piece move adds one", "4k3/8/8/8/8/8/8/4K3 w - - 7 30", "e1d1", 8)]
    public void FiftyCounter(string description, string fen, string text, int expected)
    {
        var engine = EngineFixtures.At(fen);
        Assert.True(engine.Make(Generated(engine, text)));
        Assert.True(expected == engine.fifty, description);
    }

    /// <summary>
    /// The stored square is midway between origin and target: (52 + 36) / 2 = 44. It is set even
    /// when no enemy pawn could use it, and the opening book relies on this, because its position
    /// hash changes with the square.
    /// </summary>
    [Theory]
    [InlineData("4k3/8/8/8/8/8/4P3/4K3 w - - 0 1", "e2e4", 44)]
    [InlineData("4k3/4p3/8/8/8/8/8/4K3 b - - 0 1", "e7e5", 20)]
    public void DoubleStepSetsTheSquarePassedOverEvenWithoutCapturer(string fen, string text, int expected)
    {
        var engine = EngineFixtures.At(fen);
        Assert.True(engine.Make(Generated(engine, text)));
        Assert.Equal(expected, engine.ep);
        Assert.Equal(1, engine.ply);
    }

    [Fact]
    public void MoveIntoCheckIsRefusedAndChangesNothing()
    {
        // The e2 bishop is pinned by the e8 rook.
        var engine = EngineFixtures.At("4r1k1/8/8/8/8/8/4B3/4K3 w - - 0 1");
        // The generator does not look at pins, so this move is listed and only Make finds that it
        // exposes the king.
        Move move = Generated(engine, "e2d3");
        string before = EngineFixtures.Snapshot(engine);

        Assert.False(engine.Make(move));
        Assert.Equal(before, EngineFixtures.Snapshot(engine));
    }

    [Fact]
    public void SideWithoutKingCountsAsInCheck()
    {
        var engine = EngineFixtures.At("4k3/8/8/8/8/8/8/8 w - - 0 1");
        // Dark has only its king on e8, so no real attack lies behind this answer; the missing
        // light king alone produces it.
        Assert.True(engine.InCheck(LIGHT));
        Assert.False(engine.InCheck(DARK));
    }

    /// <summary>
    /// The second argument names the attacking side, and light is to move in every case, so the
    /// answer must not depend on the turn. Square arithmetic alone would let a pawn cross the board
    /// edge: from h7 (15), the dark capture step of 9 lands on 24, which is a5.
    /// </summary>
    [Theory]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - - 0 1", 44, LIGHT, false)]
    [InlineData("4k3/8/8/8/8/8/4P3/4K3 w - - 0 1", 43, LIGHT, true)] // e2 pawn attacks d3
    [InlineData("4k3/8/8/8/8/8/4P3/4K3 w - - 0 1", 44, LIGHT, false)] // but not e3
    [InlineData("4k3/8/8/8/8/8/P7/4K3 w - - 0 1", 47, LIGHT, false)] // a2 does not wrap to h3
    [InlineData("4k3/7p/8/8/8/8/8/4K3 w - - 0 1", 24, DARK, false)] // h7 does not wrap to a5
    [InlineData("4k3/7p/8/8/8/8/8/4K3 w - - 0 1", 22, DARK, true)] // h7 attacks g6
    [InlineData("q3k3/8/8/8/8/8/8/4K3 w - - 0 1", 63, DARK, true)] // along the long diagonal
    [InlineData("q3k3/8/8/3P4/8/8/8/4K3 w - - 0 1", 63, DARK, false)] // blocked on d5
    [InlineData("q3k3/8/8/3P4/8/8/8/4K3 w - - 0 1", 27, DARK, true)] // the blocker itself is attacked
    [InlineData("4k3/8/8/8/8/8/8/1N2K3 w - - 0 1", 42, LIGHT, true)] // knight b1 -> c3
    [InlineData("4k3/8/8/8/8/8/8/1N2K3 w - - 0 1", 47, LIGHT, false)]
    public void AttacksByEveryKindOfPiece(string fen, int square, int by, bool expected)
    {
        Assert.Equal(expected, EngineFixtures.At(fen).Attacks(square, by));
    }
}
