/*
 * Checks the static helpers in DrawRules: which material leaves a dead draw, which side could
 * still mate, which moves restart the halfmove count, and the two ply limits. The material tests
 * feed in rows of board placements, and the last text of a row becomes the failure message, so a
 * failing case names its ending. No state passes between the tests, because the helpers are given
 * plain strings, characters and flags and return their answer directly.
 */
using Kestryn.Rules;

namespace Kestryn.Tests.Rules;

public class DrawRulesTests
{
    /// <summary>
    /// Bishops are judged by square colour, not by number. File plus rank is even on a dark square,
    /// so d6 (4+6) and e3 (5+3) are dark while c6 (3+6) is light. Three bishops on light squares
    /// are still dead; one on each colour is not.
    /// </summary>
    public static TheoryData<string, bool, string> Material => new()
    {
        // placement, insufficient, what
        { "8/8/4k3/8/8/3K4/8/8", true, "king against king" },
        { "8/8/4k3/8/8/3KB3/8/8", true, "king and bishop against king" },
        { "8/8/4kn2/8/8/3K4/8/8", true, "king against king and knight" },
        { "8/8/3bk3/8/8/3KB3/8/8", true, "one bishop each, both on dark squares (d6, e3)" },
        { "8/8/2b1k3/8/8/3KB3/8/8", false, "one bishop each on squares of both colours (c6 light, e3 dark)" },
        { "B7/1B6/2B1k3/8/8/3K4/8/8", true, "three bishops of one side on light squares (a8, b7, c6)" },
        { "8/8/4k3/8/8/3KN3/8/5N2", false, "two knights: not dead" },
        { "8/8/4k3/8/8/3KNB2/8/8", false, "knight and bishop: mate exists" },
        { "8/8/4k3/8/8/3K4/7P/8", false, "a pawn: it can promote" },
        { "8/8/4k3/8/8/3K4/8/7R", false, "a rook" },
        { "8/8/4kn2/8/8/3KB3/8/8", false, "bishop against knight: a helpmate exists" },
        { "8/8/4k3/8/8/3K4/8/7q", false, "a queen" },
    };

    [Theory]
    [MemberData(nameof(Material))]
    public void InsufficientMaterialCountsOnlyTheDeadMaterialSets(string placement, bool insufficient, string what)
    {
        Assert.True(DrawRules.IsInsufficientMaterial(placement) == insufficient, what);
        // The full FEN reads the same as its placement alone.
        Assert.Equal(insufficient, DrawRules.IsInsufficientMaterial(placement + " w - - 0 1 "));
    }

    /// <summary>
    /// The question is asked for one side only, but the opponent's pieces count because they can
    /// block their own king's escape. A lone knight therefore gets true against a rook or a pawn,
    /// and false against a bare king or a queen.
    /// </summary>
    public static TheoryData<string, char, bool, string> Mating => new()
    {
        // placement, side, can mate, what
        { "8/8/4k3/8/8/3K4/8/8", 'w', false, "a lone king" },
        { "8/8/4k3/8/8/3KN3/8/8", 'w', false, "king and knight against a lone king" },
        { "8/8/4kq2/8/8/3KN3/8/8", 'w', false, "king and knight against king and queen: no piece can block" },
        { "8/8/4kr2/8/8/3KN3/8/8", 'w', true, "king and knight against king and rook: the rook can block" },
        { "8/8/4k3/7p/8/3KN3/8/8", 'w', true, "king and knight against king and pawn" },
        { "8/8/4k3/8/8/3KB3/8/8", 'w', false, "king and bishop against a lone king" },
        { "8/8/4kr2/8/8/3KB3/8/8", 'w', false, "bishop against rook: the rook can always interpose" },
        { "8/8/3bk3/8/8/3KB3/8/8", 'w', false, "bishops of one colour each (d6, e3 dark)" },
        { "8/8/2b1k3/8/8/3KB3/8/8", 'w', true, "the other side's bishop on the other colour can block" },
        { "8/8/4k3/7p/8/3KB3/8/8", 'w', true, "king and bishop against king and pawn" },
        { "8/8/4k3/8/8/3KBB2/8/8", 'w', true, "bishops on both colours" },
        { "8/8/4k3/8/8/3K4/8/6NN", 'w', true, "two knights" },
        { "8/8/4k3/8/8/3K4/7P/8", 'w', true, "a pawn" },
        { "8/8/4k3/8/8/3K4/7P/8", 'b', false, "black's lone king against white's pawn" },
        { "8/8/4kn2/8/8/3KB3/8/8", 'b', true, "black's knight against white's bishop" },
    };

    [Theory]
    [MemberData(nameof(Mating))]
    public void CanMateTellsWhetherAFallenFlagLosesOrDraws(string placement, char side, bool canMate, string what)
    {
        Assert.True(DrawRules.CanMate(placement, side) == canMate, what);
    }

    /// <summary>
    /// A quiet pawn move resets the count and so does a capture by another piece; a quiet rook or
    /// king move does not.
    /// </summary>
    [Theory]
    [InlineData('p', false, true)]
    [InlineData('N', true, true)]
    [InlineData('K', true, true)]
    [InlineData('R', false, false)]
    [InlineData('K', false, false)]
    public void OnlyPawnMovesAndCapturesResetTheHalfmoveCount(char piece, bool captured, bool resets)
    {
        Assert.Equal(resets, DrawRules.ResetsHalfmoveCount(piece, captured));
    }

    [Fact]
    public void TheClaimComesBeforeTheAutomaticDraw()
    {
        // Both limits are in plies, so 100 means fifty moves by each side and 150 means
        // seventy-five.
        Assert.Equal(100, DrawRules.FIFTY_MOVE_PLIES);
        Assert.Equal(150, DrawRules.SEVENTY_FIVE_MOVE_PLIES);
    }
}
