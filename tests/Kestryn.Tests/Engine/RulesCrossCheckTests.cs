using Kestryn.Engine;
using Kestryn.Rules;

namespace Kestryn.Tests.Engine;

/// <summary>
/// The engine against the rules object, the way the game uses them: the rules object plays random
/// games (fixed seed) and hands its FEN to the engine. At every position the engine's legal moves must
/// be the rules object's, its answer one of them, and its answer null exactly at mate or stalemate.
/// </summary>
public class RulesCrossCheckTests
{
    static readonly string[] Squares = Enumerable.Range(0, 64).Select(i => $"{(char)('a' + i % 8)}{i / 8 + 1}").ToArray();

    static SortedSet<string> RulesLegalMoves(ChessManager cm)
    {
        char colour = cm.curMovingSide == TURN.PLAYER_1 ? 'w' : 'b';
        var result = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var from in Squares)
        {
            string piece = cm.whatAt(from);
            if (piece.Length == 0 || piece[0] != colour)
                continue;
            foreach (var to in Squares)
                if (cm.dCanBeMoved(from, to))
                    result.Add(from + to);
        }
        return result;
    }

    [Theory]
    [InlineData(11, 12)]
    [InlineData(12345, 12)]
    public void EngineAgreesWithTheRulesObjectOverRandomGames(int seed, int games)
    {
        var random = new Random(seed);
        // The shipped book (seeded), as in the game: the first moves are answered from it.
        var engine = new ChessEngine(new OBookMem(seed));
        var generator = EngineFixtures.WithoutBook();
        int positions = 0, ends = 0;

        for (int game = 0; game < games; game++)
        {
            var cm = new ChessManager();
            cm.setStartPosition("");
            for (int halfMove = 0; halfMove < 300; halfMove++)
            {
                string fen = cm.getFEN();
                string colour = cm.curMovingSide == TURN.PLAYER_1 ? "w" : "b";
                var rules = RulesLegalMoves(cm);

                generator.Initialize(fen);
                var ours = new SortedSet<string>(EngineFixtures.LegalMoves(generator).Select(m => m[..4]), StringComparer.Ordinal);
                Assert.True(rules.SetEquals(ours), $"{fen}: rules [{string.Join(" ", rules.Except(ours))}] engine [{string.Join(" ", ours.Except(rules))}]");

                string? answer = engine.GetNextMove(fen, null, positions % 5 == 0 ? 2 : 1);
                positions++;
                bool over = cm.isMateToKing(colour) || cm.isPateToKing(colour);
                Assert.True(over == (rules.Count == 0), fen);
                if (over)
                {
                    Assert.True(answer == null, $"{fen}: answered {answer} at the end of the game");
                    ends++;
                    break;
                }
                Assert.True(answer != null && rules.Contains(answer[..4]), $"{fen}: answered {answer ?? "null"}");

                // A random legal move, with a random promotion piece when it is a promotion.
                string chosen = rules.ElementAt(random.Next(rules.Count));
                cm.c0_from_engine_become = "QRBN"[random.Next(4)].ToString();
                cm.doMoveTo(chosen[..2], chosen[2..]);
                cm.curMovingSide = cm.curMovingSide == TURN.PLAYER_1 ? TURN.PLAYER_2 : TURN.PLAYER_1;
            }
        }

        Assert.True(positions > 500 && ends > 0, $"{positions} positions, {ends} ended");
    }
}
