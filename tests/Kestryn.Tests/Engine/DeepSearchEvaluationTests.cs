/*
 * Tests the static evaluation alone, without searching. Eval loads a FEN into a new engine and
 * scores it with a new evaluator, so no call depends on an earlier one. The tests compare scores
 * with each other or with a narrow band around zero, so the evaluation's weights can be tuned
 * without rewriting expected numbers.
 */
using Kestryn.Engine;

namespace Kestryn.Tests.Engine;

/// <summary>The stronger search's evaluation: colour symmetry and the direction of its main terms.</summary>
public class DeepSearchEvaluationTests
{
    static int Eval(string fen)
    {
        var b = new ChessEngine(new OBookMem(0));
        b.Initialize(fen);
        return new DeepEvaluation().Evaluate(b);
    }

    // The board turned round with the colours exchanged (the side to move too).
    static string Mirror(string fen)
    {
        // Reversing the ranks and swapping the case turns 8/5pk1/6p1/3P4/1p6/1P4PP/5K2/8 into
        // 8/5k2/1p4pp/1P6/3p4/6P1/5PK1/8. Files stay put, so king side and queen side keep their
        // meaning.
        string[] f = fen.Split(' ');
        static string Swap(string t) => new(t.Select(c => char.IsUpper(c) ? char.ToLowerInvariant(c) : char.ToUpperInvariant(c)).ToArray());
        string placement = string.Join('/', f[0].Split('/').Reverse().Select(Swap));
        // Swapping KQkq gives kqKQ, so the letters are sorted back into FEN order.
        string castling = f[2] == "-" ? "-" : new string(Swap(f[2]).OrderBy(c => "KQkq".IndexOf(c)).ToArray());
        // The en passant field is always written as "-", so only positions without an en passant
        // square mirror faithfully.
        return $"{placement} {(f[1] == "w" ? "b" : "w")} {castling} - {f[4]} {f[5]}";
    }

    [Theory]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1")]
    [InlineData("r1bq1rk1/pp2bppp/2n1pn2/3p4/2PP4/2N1PN2/PP3PPP/R2QKB1R w KQ - 0 8")]
    [InlineData("2kr3r/ppp2ppp/2n5/3q4/3P4/2P2N2/P4PPP/R2Q1RK1 b - - 0 14")]
    [InlineData("8/5pk1/6p1/3P4/1p6/1P4PP/5K2/8 w - - 0 40")]
    [InlineData("6k1/5ppp/8/8/8/8/1B3PPP/b5K1 w - - 0 30")]
    [InlineData("8/8/4k3/8/8/3K4/4R3/8 b - - 0 60")]
    [InlineData("r4rk1/1q3ppp/p2b1n2/1p1Pp3/4P3/1BN2Q1P/PP3PP1/R4RK1 w - - 3 19")]
    [InlineData("4k3/P7/8/8/8/8/6p1/4K3 w - - 0 50")]
    public void AColourMirroredPositionScoresTheSameForTheSideToMove(string fen)
    {
        // The side to move changes along with the colours, so a term that treats White and Black
        // differently makes the two scores disagree.
        Assert.Equal(Eval(fen), Eval(Mirror(fen)));
    }

    /// <summary>
    /// White is to move in both positions of each pair, so a higher score favours White in both. In
    /// the king race the a4 pawn needs four moves to queen; a king on h7 is seven files away, one
    /// on b7 only one.
    /// </summary>
    [Theory]
    // what                          better                                       worse
    [InlineData("a free passed pawn over a blocked one", "4k3/8/8/3P4/8/8/8/4K3 w - - 0 1", "4k3/8/3n4/3P4/8/8/8/4KN2 w - - 0 1")]
    [InlineData("a passed pawn over an opposed one",     "4k3/p7/8/3P4/8/8/8/4K3 w - - 0 1", "4k3/3p4/8/3P4/8/8/8/4K3 w - - 0 1")]
    [InlineData("a pawn the king cannot catch",          "8/7k/8/8/P7/8/8/K7 w - - 0 1",     "8/1k6/8/8/P7/8/8/K7 w - - 0 1")]
    [InlineData("the castled king behind its pawns",     "r4rk1/ppp2ppp/8/8/8/8/PPP2PPP/1K1R3R w - - 0 1", "r4rk1/ppp2ppp/8/8/8/8/P1P2PPP/1K1R3R w - - 0 1")]
    [InlineData("a rook on the open file",               "4k3/pp4pp/8/8/8/8/PP4PP/3R2K1 w - - 0 1", "4k3/pp4pp/8/8/8/8/PP4PP/R5K1 w - - 0 1")]
    [InlineData("a knight in the centre, not the corner", "4k3/pppppppp/8/8/3N4/8/PPPPPPPP/4K3 w - - 0 1", "4k3/pppppppp/8/8/8/8/PPPPPPPP/N3K3 w - - 0 1")]
    [InlineData("healthy pawns over doubled isolated ones", "4k3/pppp4/8/8/8/8/PPPP4/4K3 w - - 0 1", "4k3/pppp4/8/8/8/2P5/P1P1P3/4K3 w - - 0 1")]
    public void ScoresTheBetterFeatureHigher(string what, string better, string worse)
    {
        int good = Eval(better), bad = Eval(worse);
        Assert.True(good > bad, $"{what}: {good} <= {bad}");
    }

    [Theory]
    [InlineData("8/8/4k3/8/8/3K4/8/2B5 w - - 0 60")]        // a lone bishop
    [InlineData("8/8/4k3/8/2n5/3K4/8/2B5 b - - 0 60")]      // a minor each
    public void EndingsWithoutMatingMaterialScoreNearZero(string fen)
    {
        // The band covers both signs and is far narrower than a bishop's usual worth, so counting
        // the lone bishop as plain material would fail.
        Assert.InRange(Eval(fen), -20, 20);
    }
}
