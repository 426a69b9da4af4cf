using System.Diagnostics;
using Kestryn.Engine;
using Kestryn.Rules;
using static Kestryn.Tests.Rules.RulesTestKit;

namespace Kestryn.Tests.Engine;

/// <summary>
/// The engine on positions from outside the game: refused ones are answered with null at once, at every
/// level, without an exception; accepted ones far outside normal play are answered with a legal move
/// within a bounded time.
/// </summary>
public class EntryGuardTests
{
    [Theory]
    [InlineData("7k/8/8/8/8/8/8/K7 w k - 0 1 ", "a castling right with no king at home (answered e1c1 before)")]
    [InlineData("4k3/8/8/8/8/8/8/R3K3 w KQ - 0 1 ", "a castling right with no rook in its corner")]
    [InlineData("8/8/8/8/8/8/8/8 w - - 0 1 ", "an empty board (what garbage used to become)")]
    [InlineData("garbage", "not a FEN at all")]
    [InlineData("", "nothing")]
    [InlineData(null, "null")]
    [InlineData("4k3/8/8/8/8/8/8/8 w - - 0 30 ", "no white king")]
    [InlineData("4k3/8/8/8/8/8/8/3KK3 w - - 0 30 ", "two white kings")]
    [InlineData("3Pk3/8/8/8/8/8/8/4K3 w - - 0 30 ", "a pawn on the last rank")]
    [InlineData("4k3/8/8/8/8/8/8/4K2r b - - 0 30 ", "the side not to move in check")]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - e6 0 30 ", "an en-passant square without its pawn")]
    [InlineData("qqqqkqqq/qqqqqqqq/qqqqq3/8/8/QQQQQ3/QQQQQQQQ/QQQQKQQQ w - - 0 30 ", "20 queens a side")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR/8 w KQkq - 0 1", "nine ranks")]
    public void RefusedPositionsAreAnsweredWithNull(string? fen, string what)
    {
        var engine = EngineFixtures.WithoutBook();
        for (int depth = 1; depth <= 4; depth++)
        {
            var sw = Stopwatch.StartNew();
            string? answer = engine.GetNextMove(fen!, null, depth);
            Assert.True(answer == null, $"{what}, depth {depth}: answered {answer}");
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(5), $"{what}: {sw.Elapsed}");
            Assert.False(engine.IsThinking);
        }
        // The engine is fit for the next request.
        Assert.Equal("d1e2", engine.GetNextMove("4k3/8/2p5/3p4/8/8/8/3QK3 w - - 0 40", null, 2));
    }

    /// <summary>Accepted, but far from anything the search was tuned for.</summary>
    [Theory]
    [InlineData("rnbqkbnr/qqqqqqqq/8/8/8/8/QQQQQQQQ/RNBQKBNR w KQkq - 0 10 ", "nine queens a side (over a minute at level 2 without the budget)")]
    [InlineData("rnbqkbnr/qqqqqqqq/8/8/8/8/QQQQQQQQ/RNBQKBNR b KQkq - 0 10 ", "the same, Black to move")]
    [InlineData("rrrrkrrr/8/8/8/8/8/8/RRRRKRRR w - - 0 10 ", "seven rooks a side")]
    [InlineData("n1n1k1n1/1n1n1n1n/8/8/8/8/N1N1N1N1/1N1NKN1N w - - 0 10 ", "seven knights a side")]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - - 0 1 ", "bare kings inside the book's move range")]
    public void ExtremePositionsAreAnsweredLegallyInBoundedTime(string fen, string what)
    {
        var engine = new ChessEngine(true);
        var rules = NewGame(fen);
        char side = fen.Split(' ')[1][0];
        foreach (int depth in new[] { 1, 4 }) // easy mode, and the deepest level with the capture search
        {
            var sw = Stopwatch.StartNew();
            string? answer = engine.GetNextMove(fen, null, depth);
            // Generous: the node budget keeps it near a second or two on a loaded machine.
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(30), $"{what}, depth {depth}: {sw.Elapsed}");
            Assert.NotNull(answer);
            string from = answer!.Substring(0, 2), to = answer.Substring(2, 2);
            Assert.True(rules.whatAt(from).StartsWith(side), $"{what}, depth {depth}: {answer} moves no piece of the side to move");
            Assert.True(rules.dCanBeMoved(from, to), $"{what}, depth {depth}: {answer} is not legal");
            Assert.Equal(0, engine.ply);
        }
    }

    [Fact]
    public void AcceptedTextsInOtherLayoutsAreReadAsTheGameWritesThem()
    {
        var engine = EngineFixtures.WithoutBook();
        // Extra blanks and missing clocks would shift the engine's own field reader.
        Assert.Equal("d1e2", engine.GetNextMove("4k3/8/2p5/3p4/8/8/8/3QK3   w  -  -  0  40", null, 2));
        Assert.Equal("a1a8", engine.GetNextMove("6k1/5ppp/8/8/8/8/8/R5K1 w - -", null, 2));
    }

    [Theory]
    [InlineData("7k/8/8/8/8/8/8/K7 w k - 0 1 ")]
    [InlineData("8/8/8/8/8/8/8/8 w - - 0 1")]
    [InlineData("garbage")]
    [InlineData("qqqqkqqq/qqqqqqqq/qqqqq3/8/8/QQQQQ3/QQQQQQQQ/QQQQKQQQ w - - 0 30")]
    public void TheDeepSearchRefusesTheSamePositionsAndKeepsItsRoot(string fen)
    {
        var deep = new DeepSearch();
        string before = deep.RootFen();
        Assert.False(deep.SetPosition(fen, null));
        Assert.Equal(before, deep.RootFen());
        Assert.True(deep.SetPosition("6k1/5ppp/8/8/8/8/8/R5K1 w - -", null)); // four fields are read too
    }
}
