/*
 * Checks the engine's static evaluation without a search: whole scores for chosen positions, the
 * king terms alone, and equal scores for colour-mirrored positions. Each case loads a FEN through
 * EngineFixtures.At and calls Evaluate, which scores for the side to move. The king-term tests
 * need that call first, because it fills the pawn table that EvalLightKing and EvalDarkKing read.
 */
namespace Kestryn.Tests.Engine;

public class EvaluationTests
{
    /// <summary>
    /// The sign follows the side to move: 1.e4 gains Light 8 - (-40) = 48, and with Dark to move
    /// the row expects -48. In the rook row the two kings cancel, leaving 500 + 15 + 20 = 535.
    /// </summary>
    public static TheoryData<string, string, int> Positions => new()
    {
        // what it shows, FEN, score for the side to move
        { "start position, light to move", EngineFixtures.StartFen, 0 },
        { "start position, dark to move", "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR b QKqk - 0 1 ", 0 },
        { "after 1.e4: the pawn's square value rises from -40 to 8", "rnbqkbnr/pppppppp/8/8/4P3/8/PPPP1PPP/RNBQKBNR b QKqk e3 0 1 ", -48 },
        { "lone isolated passed pawn on e2, kings on endgame squares", "4k3/8/8/8/8/8/4P3/4K3 w - - 0 1", 60 },
        { "rook on the seventh rank of an open file: 15 + 20", "4k3/R7/8/8/8/8/8/4K3 w - - 0 30", 535 },
        { "doubled pawns: only the front one pays", "4k3/8/8/8/4P3/4P3/8/4K3 w - - 0 30", 248 },
        { "opponent with rook and two minor pieces (1100): endgame king table", "rnb1k3/8/8/8/8/8/8/4K3 w - - 0 30", -1065 },
        { "opponent with queen and rook (1400): king term scaled, -30 * 1400 / 3100 = -13", "r2qk3/8/8/8/8/8/8/4K3 w - - 0 30", -1458 },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void EvaluateScoresForTheSideToMove(string description, string fen, int expected)
    {
        var engine = EngineFixtures.At(fen);
        // The message is built before the assertion runs, so Evaluate is called a second time even
        // when the case passes; only the first result is compared.
        Assert.True(expected == engine.Evaluate(), $"{description}: {engine.Evaluate()}");
    }

    // Terms that go negative before a division must truncate toward zero.
    [Theory]
    [InlineData("shelter: the third file's -25 adds -12 (not -13)", "rnbqkbnr/ppp5/8/8/8/8/8/K7 w - - 0 30", 0 - 25 - 25 - 12)]
    [InlineData("king term -95 with 3000 of opponent material gives -91 (not -92)", "rnrqk1nr/8/8/8/2p5/8/8/K7 w - - 0 30", -91)]
    public void LightKingTermDividesTowardZero(string description, string fen, int expected)
    {
        var engine = EngineFixtures.At(fen);
        engine.Evaluate(); // fills the per-file pawn table the king term reads

        // Integer division gives -25 / 2 = -12 and -95 * 3000 / 3100 = -91; a right shift or a
        // floor would give -13 and -92.
        Assert.True(expected == engine.EvalLightKing(ChessEngineSquares.A1), description);
    }

    [Fact]
    public void KingOnTheGWingBehindUntouchedPawnsHasNoShelterPenalty()
    {
        var engine = EngineFixtures.At("rnbqbnkr/pppppppp/8/8/8/8/5PPP/6K1 w - - 0 30");
        engine.Evaluate();

        // Files count from 1 here, so 6 to 8 are f, g and h: the king's file and its neighbours.
        Assert.Equal(0, engine.EvalLightKingPawn(6) + engine.EvalLightKingPawn(7) + engine.EvalLightKingPawn(8));
        // kingPcSq[g1] = 40, dark pieces 3100: 40 * 3100 / 3100
        Assert.Equal(40, engine.EvalLightKing(ChessEngineSquares.G1));
    }

    [Fact]
    public void CentralKingLosesTenPerOpenFileAroundIt()
    {
        // d, e and f files without any pawn; dark has all its pieces, so no scaling.
        var engine = EngineFixtures.At("rnbqkbnr/ppp3pp/8/8/8/8/PPP3PP/RNBQKBNR w - - 0 30");
        engine.Evaluate();

        Assert.Equal(-30, engine.EvalLightKing(ChessEngineSquares.E1));
        // Each king term is scored from its own king's view, so the dark penalty is -30 as well,
        // not +30.
        Assert.Equal(-30, engine.EvalDarkKing(ChessEngineSquares.E8));
    }

    // Every term has a light and a dark form; the colour-mirrored position must score the same for the
    // mirrored side to move.
    [Theory]
    [MemberData(nameof(MirrorPositions))]
    public void MirroredPositionScoresTheSame(string fen)
    {
        var engine = EngineFixtures.At(fen);
        int score = engine.Evaluate();
        // The same engine is loaded again, so Initialize must replace what the first position left
        // behind. Mirror also passes the move to the other side, so the scores compare without a
        // change of sign.
        engine.Initialize(FenTools.Mirror(fen));

        Assert.Equal(score, engine.Evaluate());
    }

    /// <summary>
    /// Each FEN needs all six fields, because Mirror reads both counters by index.
    /// </summary>
    public static TheoryData<string> MirrorPositions => new()
    {
        "r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1",
        "r4rk1/1pp1qppp/p1np1n2/2b1p1B1/2B1P1b1/P1NP1N2/1PP1QPPP/R4RK1 w - - 0 10",
        "8/2p5/3p4/KP5r/1R3p1k/8/4P1P1/8 w - - 0 1",
        "rnbq1k1r/pp1Pbppp/2p5/8/2B5/8/PPP1NnPP/RNBQK2R w KQ - 1 8",
        "2kr3r/ppp2ppp/2n5/3qp3/8/2P2N2/PP3PPP/R2QR1K1 b - - 0 15",
        "1k6/1pp4p/p7/4P3/1P4P1/P6P/5rK1/3R4 w - - 0 40",
        "rnrqk1nr/8/8/8/2p5/8/8/K7 w - - 0 30",
    };
}

/// <summary>
/// Squares run row by row from a8 = 0, so E8 is 4, A1 56, E1 60 and G1 62.
/// </summary>
internal static class ChessEngineSquares
{
    public const int A1 = Kestryn.Engine.ChessEngine.A1;
    public const int E1 = Kestryn.Engine.ChessEngine.E1;
    public const int G1 = Kestryn.Engine.ChessEngine.G1;
    public const int E8 = Kestryn.Engine.ChessEngine.E8;
}
