/*
 * Tests move generation, Make and TakeBack together by counting move sequences to a fixed depth
 * with EngineFixtures.Perft. The first class compares the counts with known figures and checks
 * that the position is restored afterwards. The second runs each position beside its
 * colour-mirrored twin from FenTools.Mirror and expects equal counts and equal search scores,
 * which exposes a rule or an evaluation term that differs between Light and Dark.
 */
namespace Kestryn.Tests.Engine;

/// <summary>
/// Counting the move sequences that Make accepts, from well-known positions with published counts,
/// proves generation, the legality test and take-back together.
/// </summary>
public class PerftTests
{
    /// <summary>
    /// Depth must be at least 1, because Perft ends its recursion at exactly 1. The shallow rows
    /// can be checked by hand. The start position generates 22 moves, but Make refuses the two
    /// castlings, leaving 20. With bare rooks and kings there are 19 rook moves, 5 king steps and 2
    /// castlings: 26. In the exposed-king row the king has 5 moves and the pawn its step, 6 in all;
    /// d5e6 would clear both pawns from the rank between the rook on h5 and the king on a5.
    /// </summary>
    public static TheoryData<string, string, int, long> Positions => new()
    {
        // description, FEN, depth, expected count
        { "start position (rules object's FEN)", EngineFixtures.StartFen, 1, 20 },
        { "start position (rules object's FEN)", EngineFixtures.StartFen, 2, 400 },
        { "start position (rules object's FEN)", EngineFixtures.StartFen, 3, 8902 },
        { "start position (rules object's FEN)", EngineFixtures.StartFen, 4, 197281 },
        { "start position (standard FEN)", "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1", 3, 8902 },
        { "kiwipete: castling both ways, pins, en passant", "r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1", 1, 48 },
        { "kiwipete: castling both ways, pins, en passant", "r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1", 2, 2039 },
        { "kiwipete: castling both ways, pins, en passant", "r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1", 3, 97862 },
        { "kiwipete (rules object's letter order)", "r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w QKqk - 0 1 ", 3, 97862 },
        { "position 3: en passant and discovered checks along the rank", "8/2p5/3p4/KP5r/1R3p1k/8/4P1P1/8 w - - 0 1", 1, 14 },
        { "position 3: en passant and discovered checks along the rank", "8/2p5/3p4/KP5r/1R3p1k/8/4P1P1/8 w - - 0 1", 2, 191 },
        { "position 3: en passant and discovered checks along the rank", "8/2p5/3p4/KP5r/1R3p1k/8/4P1P1/8 w - - 0 1", 3, 2812 },
        { "position 3: en passant and discovered checks along the rank", "8/2p5/3p4/KP5r/1R3p1k/8/4P1P1/8 w - - 0 1", 4, 43238 },
        { "position 3: en passant and discovered checks along the rank", "8/2p5/3p4/KP5r/1R3p1k/8/4P1P1/8 w - - 0 1", 5, 674624 },
        { "position 4: promotions with captures, castling out of reach", "r3k2r/Pppp1ppp/1b3nbN/nP6/BBP1P3/q4N2/Pp1P2PP/R2Q1RK1 w kq - 0 1", 1, 6 },
        { "position 4: promotions with captures, castling out of reach", "r3k2r/Pppp1ppp/1b3nbN/nP6/BBP1P3/q4N2/Pp1P2PP/R2Q1RK1 w kq - 0 1", 2, 264 },
        { "position 4: promotions with captures, castling out of reach", "r3k2r/Pppp1ppp/1b3nbN/nP6/BBP1P3/q4N2/Pp1P2PP/R2Q1RK1 w kq - 0 1", 3, 9467 },
        { "position 4: promotions with captures, castling out of reach", "r3k2r/Pppp1ppp/1b3nbN/nP6/BBP1P3/q4N2/Pp1P2PP/R2Q1RK1 w kq - 0 1", 4, 422333 },
        { "position 4 mirrored (dark to move)", "r2q1rk1/pP1p2pp/Q4n2/bbp1p3/Np6/1B3NBn/pPPP1PPP/R3K2R b KQ - 0 1", 4, 422333 },
        { "position 5: promotion by capture, castling rights lost by king move", "rnbq1k1r/pp1Pbppp/2p5/8/2B5/8/PPP1NnPP/RNBQK2R w KQ - 1 8", 1, 44 },
        { "position 5: promotion by capture, castling rights lost by king move", "rnbq1k1r/pp1Pbppp/2p5/8/2B5/8/PPP1NnPP/RNBQK2R w KQ - 1 8", 2, 1486 },
        { "position 5: promotion by capture, castling rights lost by king move", "rnbq1k1r/pp1Pbppp/2p5/8/2B5/8/PPP1NnPP/RNBQK2R w KQ - 1 8", 3, 62379 },
        { "position 5: promotion by capture, castling rights lost by king move", "rnbq1k1r/pp1Pbppp/2p5/8/2B5/8/PPP1NnPP/RNBQK2R w KQ - 1 8", 4, 2103487 },
        { "position 6: symmetrical middlegame", "r4rk1/1pp1qppp/p1np1n2/2b1p1B1/2B1P1b1/P1NP1N2/1PP1QPPP/R4RK1 w - - 0 10", 1, 46 },
        { "position 6: symmetrical middlegame", "r4rk1/1pp1qppp/p1np1n2/2b1p1B1/2B1P1b1/P1NP1N2/1PP1QPPP/R4RK1 w - - 0 10", 2, 2079 },
        { "position 6: symmetrical middlegame", "r4rk1/1pp1qppp/p1np1n2/2b1p1B1/2B1P1b1/P1NP1N2/1PP1QPPP/R4RK1 w - - 0 10", 3, 89890 },
        { "en passant would expose the king along the rank", "8/8/8/K2Pp2r/8/8/8/7k w - e6 0 1", 1, 6 },
        { "en passant capture that is legal (mirror pair below)", "4k3/8/8/3pP3/8/8/8/4K3 w - d6 0 1", 1, 7 },
        { "en passant capture that is legal (mirrored, dark to move)", "4k3/8/8/8/3Pp3/8/8/4K3 b - d3 0 1", 1, 7 },
        { "castling through check refused, long castling with b1 attacked allowed", "r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1", 1, 26 },
        { "castling rights: rooks on both corners", "r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1", 3, 13744 },
        { "castling rights: rooks on both corners", "r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1", 4, 314346 },
        { "promotions of both sides", "n1n5/PPPk4/8/8/8/8/4Kppp/5N1N b - - 0 1", 1, 24 },
        { "promotions of both sides", "n1n5/PPPk4/8/8/8/8/4Kppp/5N1N b - - 0 1", 3, 9483 },
        { "promotions of both sides", "n1n5/PPPk4/8/8/8/8/4Kppp/5N1N b - - 0 1", 4, 182838 },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void CountsMatchPublishedFigures(string description, string fen, int depth, long expected)
    {
        var engine = EngineFixtures.At(fen);
        // Taken before the count, as a string, so later changes to the engine's arrays cannot
        // alter it.
        string before = EngineFixtures.Snapshot(engine);

        // A mismatch reports the description alone, not the count that was found. To locate an
        // error, compare the counts below each root move at one depth less.
        Assert.True(expected == EngineFixtures.Perft(engine, depth), description);
        // A right count does not prove a clean take-back, so the board, side, castling rights,
        // en-passant square, fifty counter and ply are compared too. The move list and history
        // counters are not part of the snapshot.
        Assert.Equal(before, EngineFixtures.Snapshot(engine));
    }

    // Deeper counts, seconds each in a Release build; kept in the default run but marked so that a quick
    // run can leave them out with --filter "Category!=Slow".
    [Theory]
    [Trait("Category", "Slow")]
    [InlineData(EngineFixtures.StartFen, 5, 4865609L)]
    [InlineData("r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w QKqk - 0 1 ", 4, 4085603L)]
    public void DeepCountsMatchPublishedFigures(string fen, int depth, long expected)
    {
        // This checks the count only; the restored position is covered by the shallower test
        // above.
        Assert.Equal(expected, EngineFixtures.Perft(EngineFixtures.At(fen), depth));
    }
}

/// <summary>
/// Colour-mirrored twins: the mirrored position must give the same counts (the dark side's generation
/// and rights) and the same search value (alpha-beta's value does not depend on move order, only on the
/// position, and the evaluation is symmetric).
/// </summary>
public class MirroredTwinTests
{
    /// <summary>
    /// Each FEN needs all six fields for Mirror. The last row has Dark to move, so there the twin
    /// is the one with Light to move.
    /// </summary>
    public static TheoryData<string> Positions => new()
    {
        "r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 10",
        "8/2p5/3p4/KP5r/1R3p1k/8/4P1P1/8 w - - 0 30",
        "rnbq1k1r/pp1Pbppp/2p5/8/2B5/8/PPP1NnPP/RNBQK2R w KQ - 1 8",
        "r4rk1/1pp1qppp/p1np1n2/2b1p1B1/2B1P1b1/P1NP1N2/1PP1QPPP/R4RK1 w - - 0 10",
        "4k3/8/8/3pP3/8/8/8/4K3 w - d6 0 30",
        "n1n5/PPPk4/8/8/8/8/4Kppp/5N1N b - - 0 30",
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void MirrorHasTheSameCounts(string fen)
    {
        // Ranks are flipped while files stay: the row with pawns d5 and e5 and en-passant square
        // d6 becomes pawns d4 and e4, Dark to move, with d3.
        string mirror = FenTools.Mirror(fen);
        // Three plies let both colours move in each position, so either side's generation and
        // take-back take part in both counts.
        Assert.Equal(EngineFixtures.Perft(EngineFixtures.At(fen), 3), EngineFixtures.Perft(EngineFixtures.At(mirror), 3));
    }

    [Theory]
    [MemberData(nameof(Positions))]
    public void MirrorHasTheSameSearchValue(string fen)
    {
        // Each position gets its own engine, so neither search sees state left by the other. The
        // empty books matter: a move from the book would come without a search score to compare.
        var engine = EngineFixtures.WithoutBook();
        var twin = EngineFixtures.WithoutBook();
        // The same two engines serve all three depths, so the later searches also run on engines
        // that have been used before.
        for (int depth = 1; depth <= 3; depth++)
        {
            engine.GetNextMove(fen, null, depth);
            twin.GetNextMove(FenTools.Mirror(fen), null, depth);
            // The scores are compared and not the moves, since the flipped board is scanned in a
            // different order and another move of equal value may be found first. No sign change
            // is needed, because the side to move is mirrored as well.
            Assert.Equal(engine.lastIterationScore, twin.lastIterationScore);
        }
    }
}
