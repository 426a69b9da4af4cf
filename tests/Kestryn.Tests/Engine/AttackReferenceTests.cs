/*
 * Checks the engine's Attacks against a slow, simple reference on positions from twenty random
 * games. At each position both answers are compared for all 64 squares and both sides, then a
 * random legal move is played and the board is loaded again from its FEN. The fixed seed makes a
 * failure repeatable.
 */
using Kestryn.Engine;
using static Kestryn.Engine.ChessEngine;

namespace Kestryn.Tests.Engine;

/// <summary>
/// The attack test looks outward from the square; here it is checked against the plain form that walks
/// from every piece of the attacking side, over positions of random games.
/// </summary>
public class AttackReferenceTests
{
    static bool ReferenceAttacks(ChessEngine e, int square, int s)
    {
        for (int i = 0; i < 64; i++)
        {
            if (e.color[i] != s)
                continue;
            int p = e.piece[i];
            if (p == PAWN)
            {
                // The column guards stop a capture wrapping round the board edge: from square 48
                // in column 0, 48 - 9 = 39 would land in column 7.
                int column = i & 7;
                if (s == LIGHT ? (column != 0 && i - 9 == square) || (column != 7 && i - 7 == square)
                               : (column != 0 && i + 7 == square) || (column != 7 && i + 9 == square))
                    return true;
                continue;
            }
            for (int d = 0; d < offsets[p]; d++)
            {
                for (int n = i; ;)
                {
                    // The mailbox tables turn a step off the board into -1, so a ray ends at the
                    // edge instead of wrapping.
                    n = mailbox[mailbox64[n] + offset[p, d]];
                    if (n == -1)
                        break;
                    // Tested before the blocking check, because an occupied square is itself
                    // attacked; a piece only shields the squares behind it.
                    if (n == square)
                        return true;
                    if (e.color[n] != EMPTY || !slide[p])
                        break;
                }
            }
        }
        return false;
    }

    [Fact]
    public void SameAnswerAsWalkingFromEveryPiece()
    {
        var random = new Random(99);
        var e = EngineFixtures.WithoutBook();
        int checkedPositions = 0;
        for (int game = 0; game < 20; game++)
        {
            e.Initialize(EngineFixtures.StartFen);
            for (int halfMove = 0; halfMove < 150; halfMove++)
            {
                for (int square = 0; square < 64; square++)
                    for (int s = LIGHT; s <= DARK; s++)
                        Assert.True(ReferenceAttacks(e, square, s) == e.Attacks(square, s), $"{EngineFen.Write(e, 1)} square {square} side {s}");
                checkedPositions++;

                var legal = EngineFixtures.LegalMoves(e);
                if (legal.Count == 0)
                    break;
                string chosen = legal[random.Next(legal.Count)];
                // LegalMoves gives text but Make needs the engine's own move, so the choice is
                // looked up among the moves generated for this ply.
                e.GeneratePlyMoves();
                for (int i = e.moveIndexList[e.ply]; i < e.moveIndexList[e.ply + 1]; i++)
                {
                    if (e.moveList[i].move.ToString() == chosen)
                    {
                        Assert.True(e.Make(e.moveList[i].move));
                        break;
                    }
                }
                e.Initialize(EngineFen.Write(e, 1));
            }
        }
        // Random games can end early; this keeps the test from passing on too few of the 3000
        // possible positions.
        Assert.True(checkedPositions > 1000);
    }
}
