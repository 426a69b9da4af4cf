/*
 * Tests PositionCheck.Problem, which returns null for a position it accepts and a text with the
 * reason for one it refuses. Hand-written FENs cover both outcomes rule by rule. Two further tests
 * feed it positions that come from play: scripted games through the rules object, and random games
 * through the engine's move generator. Those two also make sure that the FEN layouts written by
 * getFEN and by EngineFen.Write pass the check.
 */
using Kestryn.Engine;
using Kestryn.Rules;
using Kestryn.Tests.Engine;
using static Kestryn.Tests.Rules.RulesTestKit;

namespace Kestryn.Tests.Rules;

/// <summary>
/// Promotions are counted as pieces beyond the starting set and weighed against missing pawns. Two
/// queens with seven pawns are accepted, one promoted for one missing; two queens with eight pawns
/// are refused, one promoted for none missing. Bishops are counted by square colour, so bishops on
/// a1 and c1, both dark, already need a promotion.
/// </summary>
public class PositionCheckTests
{
    /// <summary>Positions play can reach, in the layouts the game and common FEN use.</summary>
    [Theory]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w QKqk - 0 1 ", "the start, as the rules object writes it")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1", "the start in common FEN")]
    [InlineData("rnbqkbnr/pppppppp/8/8/4P3/8/PPPP1PPP/RNBQKBNR b KQkq e3", "four fields only, en passant after e4")]
    [InlineData("rnbqkbnr/pppp1ppp/8/4p3/4P3/8/PPPP1PPP/RNBQKBNR w QKqk e6 0 2 ", "en passant after e5, White to move")]
    [InlineData("7k/8/8/8/8/8/8/K7 w - - 0 1 ", "bare kings")]
    [InlineData("4k3/8/8/8/8/8/8/4K2R w K - 0 1", "one castling right, king and rook at home")]
    [InlineData("4k3/8/8/8/8/8/QQQQQQQQ/QK6 b - - 0 1", "nine queens: eight promoted, no pawn left")]
    [InlineData("4k3/8/8/8/8/8/PPPPPPP1/QQ2K3 w - - 0 1", "one promoted queen for one missing pawn")]
    [InlineData("4k3/8/8/8/8/8/8/1B1BK3 w - - 0 1", "two bishops on different square colours")]
    [InlineData("4k3/4r3/8/8/8/8/8/4K3 w - - 0 1", "the side to move in check")]
    [InlineData("4k3/4r3/8/8/8/8/3n4/4K3 w - - 0 1", "a double check")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 12 40", "clocks of any size")]
    [InlineData("4k3/8/8/8/8/8/PPPPPPPP/RNBQKBNR w - - 0 1", "16 pieces, the most a side can have")]
    [InlineData("4k3/8/8/8/8/8/8/R3K3 w - - 0 1", "a rook on a1 does not reach the king on e8")]
    public void AcceptsReachablePositions(string fen, string what)
        => Assert.True(PositionCheck.Problem(fen) == null, $"{what}: {PositionCheck.Problem(fen)}");

    /// <summary>Each refused position with the words its reason must contain.</summary>
    [Theory]
    [InlineData(null, "empty")]
    [InlineData("", "empty")]
    [InlineData("garbage", "fields")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP w KQkq - 0 1", "7 ranks")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBN w KQkq - 0 1", "7 squares")]
    [InlineData("rnbqkbnr/pppppppp/9/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1", "'9'")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNRR w KQkq - 0 1", "more than 8 squares")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR x KQkq - 0 1", "side to move")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkqK - 0 1", "castling field")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KX - 0 1", "castling field")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq e4 0 1", "en-passant square")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - -1 1", "halfmove")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 x", "move number")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 99999999999", "move number")]
    [InlineData("7k/8/8/8/8/8/8/8 w - - 0 1", "White has no king")]
    [InlineData("8/8/8/8/8/8/8/K7 w - - 0 1", "Black has no king")]
    [InlineData("7k/8/8/8/8/8/8/K6K w - - 0 1", "White has 2 kings")]
    [InlineData("k6k/8/8/8/8/8/8/K7 w - - 0 1", "Black has 2 kings")]
    [InlineData("3Pk3/8/8/8/8/8/8/4K3 w - - 0 1", "white pawn on d8")]
    [InlineData("4k3/8/8/8/8/8/8/3pK3 w - - 0 1", "black pawn on d1")]
    [InlineData("4k3/8/8/8/8/8/8/P3K3 w - - 0 1", "white pawn on a1")]
    [InlineData("4k3/8/8/8/8/P7/PPPPPPPP/RNBQKBNR w - - 0 1", "more than 16")]
    [InlineData("4k3/8/8/8/P7/P7/PPPPPPPP/4K3 w - - 0 1", "10 pawns")]
    [InlineData("4k3/8/8/8/8/8/PPPPPPPP/QQ2K3 w - - 0 1", "1 promoted pieces but only 0 missing")]
    [InlineData("4k3/8/8/8/8/8/PPPPPPPP/RRR1K3 w - - 0 1", "promoted")]
    [InlineData("4k3/8/8/8/8/8/PPPPPPPP/B1B1K3 w - - 0 1", "promoted")] // both bishops on dark squares
    [InlineData("qqqqkqqq/qqqqqqqq/qqqqq3/8/8/QQQQQ3/QQQQQQQQ/QQQQKQQQ w - - 0 1", "more than 16")] // 20 queens a side
    [InlineData("qqqqkqqq/qqqqqqqq/8/8/8/8/QQQQQQQQ/QQQQKQQQ w - - 0 1", "14 promoted pieces")] // 15 queens a side
    [InlineData("7k/8/8/8/8/8/8/K7 w k - 0 1", "castling right 'k'")]
    [InlineData("4k3/8/8/8/8/8/8/R3K3 w K - 0 1", "castling right 'K'")]
    [InlineData("4k3/8/8/8/8/8/8/4KR2 w K - 0 1", "castling right 'K'")]
    [InlineData("1r2k3/8/8/8/8/8/8/4K3 w q - 0 1", "castling right 'q'")]
    [InlineData("4k3/8/8/8/8/8/8/R2K4 w Q - 0 1", "castling right 'Q'")]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - e6 0 1", "without the pawn")]
    [InlineData("4k3/8/8/4P3/8/8/8/4K3 w - e6 0 1", "without the pawn")] // the pawn there is White's
    [InlineData("4k3/8/8/4p3/8/8/8/4K3 w - e3 0 1", "wrong rank")]
    [InlineData("4k3/8/8/8/4P3/8/8/4K3 b - e6 0 1", "wrong rank")]
    [InlineData("4k3/4p3/8/4p3/8/8/8/4K3 w - e6 0 1", "path not empty")]
    [InlineData("4k3/8/4n3/4p3/8/8/8/4K3 w - e6 0 1", "path not empty")]
    [InlineData("4k3/8/8/4p3/8/8/8/4K3 w - e6 3 1", "halfmove clock of 3")]
    [InlineData("4k3/8/8/8/8/8/8/4K2r b - - 0 1", "White is in check but it is not its move")]
    [InlineData("4k3/8/8/8/8/8/8/4R1K1 w - - 0 1", "Black is in check but it is not its move")]
    [InlineData("4k3/3P4/8/8/8/8/8/4K3 w - - 0 1", "Black is in check")]
    [InlineData("8/8/8/8/8/8/8/Kk6 w - - 0 1", "Black is in check")] // kings side by side
    [InlineData("4k3/8/8/8/1b6/3n4/8/r3K3 w - - 0 1", "from 3 pieces")]
    public void RefusesPositionsPlayCannotReach(string? fen, string reason)
    {
        // Null is a valid argument and, like the empty string, must produce a reason and not an
        // exception.
        string? problem = PositionCheck.Problem(fen);
        Assert.NotNull(problem);
        // Only a fragment is compared, with case, so the rest of the wording is free to change.
        // Where a row breaks several rules, the fragment also fixes which one must be mentioned:
        // 17 white pieces with nine pawns among them have to name the limit of 16.
        Assert.Contains(reason, problem);
    }

    /// <summary>Every position a game passes through is accepted, with the FEN the rules object writes.</summary>
    [Theory]
    [InlineData("e2e4 e7e5 g1f3 b8c6 f1c4 f8c5 e1g1")]
    [InlineData("e2e4 d7d5 e4d5 c7c5")] // en passant open on c6
    [InlineData("a2a4 b7b5 a4b5 a7a6 b5a6 c8b7 a6b7 b8c6 b7a8")] // promotion on a8 with a rook taken
    [InlineData("f2f3 e7e5 g2g4 d8h4")] // ends with White mated: the side to move may be in check
    public void AcceptsEveryPositionOfAGame(string moves)
    {
        var cm = NewGame();
        // The start position is checked here, since the loop looks at a position only after a
        // move.
        Assert.Null(PositionCheck.Problem(cm.getFEN()));
        foreach (string m in moves.Split(' '))
        {
            // One move is played per pass, so the positions in between are tested and not just the
            // last one.
            cm.Play(m);
            // The message is built even when the assertion holds, so Problem and getFEN run again
            // on each pass and must give the same result when repeated.
            Assert.True(PositionCheck.Problem(cm.getFEN()) == null, $"after {m}: {cm.getFEN()} -> {PositionCheck.Problem(cm.getFEN())}");
        }
    }

    /// <summary>Random games from a fixed seed, walked with the engine's generator: no position of them is refused.</summary>
    [Fact]
    public void AcceptsEveryPositionOfRandomGames()
    {
        // The fixed seed makes a failure repeatable. The games also depend on the order in which
        // the generator lists its moves, so a change there leads to different games from the same
        // seed.
        var random = new Random(1717);
        // One board serves all the games; Initialize puts it back to the start position for each.
        var board = EngineFixtures.WithoutBook();
        int positions = 0;
        for (int game = 0; game < 40; game++)
        {
            board.Initialize(EngineFixtures.StartFen);
            // Random play may go on for very long, so a game is cut off after 250 half-moves,
            // which allows at most 40 * 250 = 10000 positions.
            for (int halfMove = 0; halfMove < 250; halfMove++)
            {
                // The move number grows after Black's move: half-moves 0 and 1 give 1, half-moves
                // 2 and 3 give 2.
                string fen = EngineFen.Write(board, 1 + halfMove / 2);
                Assert.True(PositionCheck.Problem(fen) == null, $"{fen}: {PositionCheck.Problem(fen)}");
                positions++;
                var legal = new List<Move>();
                board.GeneratePlyMoves();
                // The moves of the current ply lie in moveList from its own index up to, but not
                // including, the index of the next ply.
                for (int i = board.moveIndexList[board.ply]; i < board.moveIndexList[board.ply + 1]; i++)
                {
                    // The generator also lists moves that turn out illegal; Make returns false for
                    // those, and they are skipped without a TakeBack.
                    if (!board.Make(board.moveList[i].move)) continue;
                    // A move that worked must be undone before the next pass, because the loop
                    // condition reads board.ply again.
                    board.TakeBack();
                    legal.Add(board.moveList[i].move);
                }
                // No legal move means mate or stalemate, and the game ends. That final position
                // has already been checked above. Without the break, indexing the empty list would
                // throw.
                if (legal.Count == 0) break;
                // The move was made and taken back a moment ago, so a refusal now would mean that
                // TakeBack did not restore the board.
                Assert.True(board.Make(legal[random.Next(legal.Count)]));
                // Loading the board from its own FEN starts the next half-move on a freshly
                // initialized position, not on a growing stack of made moves. The move number 1
                // does no harm, as the FEN under test gets its number from halfMove.
                board.Initialize(EngineFen.Write(board, 1));
            }
        }
        // Guards against a test that passes because it hardly ran: 40 games must average more than
        // 50 positions each.
        Assert.True(positions > 2000);
    }
}
