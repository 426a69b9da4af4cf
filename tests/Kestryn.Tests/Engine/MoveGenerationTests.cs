/*
 * Fixes the exact order, flag bits and scores of the moves the engine generates, before Make has
 * judged their legality. Each test loads a position, runs GeneratePlyMoves or
 * GeneratePlyCaptureMoves, and reads the current ply's part of the shared moveList through Block.
 * The order is part of the contract here: most comparisons are of sequences, so a generator that
 * finds the same moves in another order fails.
 */
using Kestryn.Engine;
using static Kestryn.Engine.ChessEngine;

namespace Kestryn.Tests.Engine;

public class MoveGenerationTests
{
    /// <summary>
    /// Copies out the current ply's moves, which lie from moveIndexList[ply] up to but not
    /// including moveIndexList[ply + 1]. A generator must have run at this ply first, since it sets
    /// the upper bound.
    /// </summary>
    static List<(string Text, int Bits, int Score)> Block(ChessEngine engine)
    {
        var result = new List<(string, int, int)>();
        for (int i = engine.moveIndexList[engine.ply]; i < engine.moveIndexList[engine.ply + 1]; i++)
            result.Add((engine.moveList[i].move.ToString()!, engine.moveList[i].move.bits, engine.moveList[i].score));
        return result;
    }

    [Fact]
    public void StartPositionGivesItsTwentyMovesThenCastlingByRights()
    {
        var engine = EngineFixtures.At(EngineFixtures.StartFen);
        engine.GeneratePlyMoves();

        var expected = new List<(string, int, int)>();
        // Squares are scanned from a8 towards h1, so the pawns of the second rank come before the
        // knights of the first. A single step carries 16 and a double step adds 8, giving 24.
        foreach (char file in "abcdefgh")
        {
            expected.Add(($"{file}2{file}3", 16, 0));
            expected.Add(($"{file}2{file}4", 24, 0));
        }
        // With KNIGHT 1, BISHOP 2 and KING 5, the two castlings below score 1000005 and 1000015.
        expected.AddRange(new[] { ("b1a3", 0, 0), ("b1c3", 0, 0), ("g1f3", 0, 0), ("g1h3", 0, 0) });
        // Castling goes by the rights alone; its target holds a piece, so it is scored like a capture
        // (10 x victim - king), and Make refuses it.
        expected.AddRange(new[] { ("e1g1", 2, 1000000 + 10 * KNIGHT - KING), ("e1c1", 2, 1000000 + 10 * BISHOP - KING) });
        Assert.Equal(expected, Block(engine));
    }

    [Fact]
    public void PawnCapturesComeBeforeItsStepsAndCastlingAndEnPassantLast()
    {
        // Light: pawn e5 with an en-passant capture on d6, pawn b2 with a capture on c3, both castlings.
        var engine = EngineFixtures.At("r3k2r/8/8/3pP3/8/2n5/1P6/R3K2R w KQkq d6 0 1");
        engine.GeneratePlyMoves();
        var block = Block(engine).Select(m => m.Text).ToList();

        // The first b2 entry and the two after it must match, so this also shows that one pawn's
        // moves stand together.
        Assert.Equal(new[] { "b2c3", "b2b3", "b2b4" }, block.SkipWhile(t => !t.StartsWith("b2")).Take(3));
        Assert.Equal(new[] { "e1g1", "e1c1", "e5d6" }, block.TakeLast(3));
    }

    [Fact]
    public void SlidersWalkNearestSquareFirstInDirectionOrder()
    {
        var engine = EngineFixtures.At("4k3/8/8/8/8/8/8/R3K3 w - - 0 1");
        engine.GeneratePlyMoves();
        var rook = Block(engine).Select(m => m.Text).Where(t => t.StartsWith("a1")).ToList();

        // Up (-10) first, then left (-1: off the board), right (+1, stopped by the own king), down (+10).
        Assert.Equal(new[] { "a1a2", "a1a3", "a1a4", "a1a5", "a1a6", "a1a7", "a1a8", "a1b1", "a1c1", "a1d1" }, rook);
    }

    /// <summary>
    /// A promotion by a step has bits 48, and a capture adds 1 to make 49. The score is 1000000 +
    /// 10 x the new piece, from knight 1 to queen 4; the rook taken on a8 does not change it.
    /// </summary>
    [Theory]
    [InlineData("4k3/1P6/8/8/8/8/8/4K3 w - - 0 1", "b7b8", 48)]
    [InlineData("rn2k3/1P6/8/8/8/8/8/4K3 w - - 0 1", "b7a8", 49)]
    [InlineData("4k3/8/8/8/8/8/1p6/4K3 b - - 0 1", "b2b1", 48)]
    public void PromotionsComeAsFourEntriesKnightToQueen(string fen, string prefix, int bits)
    {
        var engine = EngineFixtures.At(fen);
        engine.GeneratePlyMoves();

        var promotions = Block(engine).Where(m => m.Text.StartsWith(prefix)).ToList();
        Assert.Equal(new[]
        {
            (prefix + "n", bits, 1000010), (prefix + "b", bits, 1000020),
            (prefix + "r", bits, 1000030), (prefix + "q", bits, 1000040),
        }, promotions);
    }

    /// <summary>
    /// A capture scores 1000000 + 10 x victim - attacker, with pawn 0 and queen 4: pawn takes queen
    /// is 1000040, queen takes pawn 999996. Thus even the poorest capture ranks far above a fresh
    /// history counter.
    /// </summary>
    [Theory]
    [InlineData("4k3/8/8/3q4/4P3/8/8/4K3 w - - 0 1", "e4d5", 1000040)] // pawn takes queen
    [InlineData("4k3/8/8/3p4/8/8/8/3QK3 w - - 0 1", "d1d5", 999996)] // queen takes pawn
    [InlineData("4k3/8/8/3r4/8/8/8/3NK3 w - - 0 1", "d1e3", 0)] // quiet move: its history counter
    public void CaptureScoresByVictimThenAttacker(string fen, string text, int score)
    {
        var engine = EngineFixtures.At(fen);
        engine.GeneratePlyMoves();
        Assert.Equal(score, Block(engine).Single(m => m.Text == text).Score);
    }

    [Fact]
    public void QuietMovesScoreTheirHistoryCounter()
    {
        var engine = EngineFixtures.At(EngineFixtures.StartFen);
        // The counter is indexed by from and to squares; 45 is row 5, column 5, which is f3. It
        // must be set before generation, because the score is stored with the move at that point.
        engine.heuristicHistory[G1, 45] = 17; // g1f3
        engine.GeneratePlyMoves();
        Assert.Equal(17, Block(engine).Single(m => m.Text == "g1f3").Score);
    }

    /// <summary>
    /// Promotions by a plain step belong to this generator too, although nothing is taken. The pawn
    /// on b7 comes before the one on b2 by the scan order, and en passant again comes last.
    /// </summary>
    [Theory]
    [InlineData("no captures at all", EngineFixtures.StartFen, new string[0])]
    [InlineData("captures, en passant and a promotion by a step; no quiet moves or castling", "4k3/1P6/8/3pP3/8/2n5/1P6/4K3 w - d6 0 1",
        new[] { "b7b8n", "b7b8b", "b7b8r", "b7b8q", "b2c3", "e5d6" })]
    [InlineData("promotion by capture from the corner, then by the step", "r3k3/1P6/8/8/8/8/8/4K3 w - - 0 1",
        new[] { "b7a8n", "b7a8b", "b7a8r", "b7a8q", "b7b8n", "b7b8b", "b7b8r", "b7b8q" })]
    [InlineData("a slider walks over empty squares to its capture", "4k2b/8/8/8/8/8/8/Q3K3 w - - 0 1", new[] { "a1h8" })]
    public void CaptureGenerator(string description, string fen, string[] expected)
    {
        var engine = EngineFixtures.At(fen);
        engine.GeneratePlyCaptureMoves();
        Assert.True(expected.SequenceEqual(Block(engine).Select(m => m.Text)), $"{description}: {string.Join(" ", Block(engine).Select(m => m.Text))}");
    }

    [Fact]
    public void CastlingIsGeneratedByRightsEvenWhenBlocked()
    {
        var engine = EngineFixtures.At("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR b QKqk - 0 1 ");
        engine.GeneratePlyMoves();
        var castlings = Block(engine).Where(m => m.Bits == 2).Select(m => m.Text);
        // The king's side comes first whatever the letter order in the FEN, which names Q before K
        // here.
        Assert.Equal(new[] { "e8g8", "e8c8" }, castlings);
    }

    [Fact]
    public void EachPlyFillsItsOwnBlock()
    {
        var engine = EngineFixtures.At(EngineFixtures.StartFen);
        engine.GeneratePlyMoves();
        // Make moves on to the next ply, so the second generation fills the block after the first.
        Assert.True(engine.Make(engine.moveList[1].move)); // a2a4
        engine.GeneratePlyMoves();

        Assert.Equal(0, engine.moveIndexList[0]);
        // Each side has 20 ordinary moves plus 2 castlings by rights, so the blocks end at 22 and
        // 44. Entry 22 is the first dark move.
        Assert.Equal(22, engine.moveIndexList[1]);
        Assert.Equal(44, engine.moveIndexList[2]);
        Assert.Equal("b8a6", engine.moveList[22].move.ToString());
        // The first block must survive the deeper generation, because callers such as Perft are
        // still looping over it when they recurse.
        Assert.Equal("a2a4", engine.moveList[1].move.ToString());
    }
}
