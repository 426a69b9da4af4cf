using Kestryn.Engine;

namespace Kestryn.Tests.Engine;

/// <summary>
/// Plays random games from a fixed seed and asks the engine at every position: its answer must be one
/// of the legal moves (by the perft-verified generator and Make), and null exactly when there is none.
/// </summary>
public class RandomGameTests
{
    [Theory]
    [InlineData(20231223, 30)]
    [InlineData(7, 30)]
    public void AnswersAreLegalAndNullOnlyWithoutLegalMoves(int seed, int games)
    {
        var random = new Random(seed);
        var engine = EngineFixtures.WithoutBook();
        var board = EngineFixtures.WithoutBook();
        int positions = 0, nulls = 0, promotions = 0, castlings = 0, enPassants = 0;

        for (int game = 0; game < games; game++)
        {
            board.Initialize(EngineFixtures.StartFen);
            for (int halfMove = 0; halfMove < 300; halfMove++)
            {
                string fen = EngineFen.Write(board, 1 + halfMove / 2);
                // The generator's legal moves, with their flags, for this position.
                var legal = LegalWithFlags(board);
                int depth = positions % 7 == 0 ? 2 : 1;
                string? answer = engine.GetNextMove(fen, null, depth);
                positions++;

                if (legal.Count == 0)
                {
                    Assert.True(answer == null, $"{fen}: answered {answer} without a legal move");
                    nulls++;
                    break;
                }
                Assert.True(answer != null && legal.ContainsKey(answer), $"{fen}: answered {answer ?? "null"}");

                // Random play, with castling and en passant taken half of the time they are on offer so
                // that the games walk through them.
                var keys = legal.Keys.ToList();
                var special = keys.Where(k => (legal[k].bits & (Move.CASTLE | Move.EN_PASSANT)) != 0).ToList();
                string chosen = special.Count > 0 && random.Next(2) == 0
                    ? special[random.Next(special.Count)]
                    : keys[random.Next(keys.Count)];
                Move move = legal[chosen];
                if ((move.bits & Move.PROMOTION) != 0) promotions++;
                if ((move.bits & Move.CASTLE) != 0) castlings++;
                if ((move.bits & Move.EN_PASSANT) != 0) enPassants++;
                Assert.True(board.Make(move));
                // Keep the board object at ply 0 so that a game can run longer than the undo stack.
                board.Initialize(EngineFen.Write(board, 1));
                if (OnlyKings(board))
                    break;
            }
        }

        // The games must have walked through the special moves and reached positions without a move.
        Assert.True(positions > 1000);
        Assert.True(nulls > 0 && promotions > 0 && castlings > 0 && enPassants > 0,
            $"nulls {nulls}, promotions {promotions}, castlings {castlings}, en passant {enPassants}");
    }

    static Dictionary<string, Move> LegalWithFlags(ChessEngine e)
    {
        var result = new Dictionary<string, Move>();
        e.GeneratePlyMoves();
        for (int i = e.moveIndexList[e.ply]; i < e.moveIndexList[e.ply + 1]; i++)
        {
            Move m = e.moveList[i].move;
            if (!e.Make(m))
                continue;
            e.TakeBack();
            result[m.ToString()!] = m;
        }
        return result;
    }

    static bool OnlyKings(ChessEngine e) =>
        Enumerable.Range(0, 64).All(s => e.piece[s] == ChessEngine.EMPTY || e.piece[s] == ChessEngine.KING);
}
