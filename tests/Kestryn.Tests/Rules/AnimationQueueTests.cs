/*
 * Pins down the text format of AnimationQueue, in which movements follow one another as two
 * squares and an optional bracketed suffix, and the small square and letter helpers beside it.
 * Every case is a pure call on strings, with no shared state.
 */
using Kestryn.Rules;

namespace Kestryn.Tests.Rules;

public class AnimationQueueTests
{
    /// <summary>
    /// The suffix belongs to the first movement only if it follows its four characters directly:
    /// e1g1h1f1[0] yields a blank, and [0] stays with h1f1 in the rest.
    /// </summary>
    [Theory]
    [InlineData("e2e4", "e2", "e4", " ", "")]
    [InlineData("e7e8[Q]", "e7", "e8", "Q", "")]
    [InlineData("d7c8[N]", "d7", "c8", "N", "")]
    [InlineData("e1g1h1f1[0]", "e1", "g1", " ", "h1f1[0]")]
    [InlineData("h1f1[0]", "h1", "f1", "0", "")]
    [InlineData("e8c8a8d8[0]", "e8", "c8", " ", "a8d8[0]")]
    public void FirstMovementAndWhatRemains(string queue, string from, string to, string bc, string rest)
    {
        Assert.Equal(from, AnimationQueue.FromSquare(queue));
        Assert.Equal(to, AnimationQueue.ToSquare(queue));
        Assert.Equal(bc, AnimationQueue.Suffix(queue));
        Assert.Equal(rest, AnimationQueue.RemoveFirst(queue));
    }

    /// <summary>
    /// Below four characters there is no whole movement, so even the complete square in e2e is not
    /// returned.
    /// </summary>
    [Theory]
    [InlineData("")] [InlineData("e2")] [InlineData("e2e")]
    public void ShortQueuesYieldNothing(string queue)
    {
        Assert.Equal("", AnimationQueue.FromSquare(queue));
        Assert.Equal(" ", AnimationQueue.Suffix(queue));
        Assert.Equal("", AnimationQueue.RemoveFirst(queue));
    }

    /// <summary>
    /// The victim stands on the file of the destination and the rank of the origin: e5 to d6 gives
    /// d5.
    /// </summary>
    [Theory]
    [InlineData("e5", "d6", "d5")] [InlineData("d4", "e3", "e4")] [InlineData("a5", "b6", "b5")]
    public void EnPassantVictimSquare(string from, string to, string expected) =>
        Assert.Equal(expected, AnimationQueue.EnPassantSquare(from, to));

    /// <summary>
    /// Matching is case-sensitive, and the other suffix values, 0 and blank, must not count as
    /// promotions.
    /// </summary>
    [Theory]
    [InlineData("Q", true)] [InlineData("R", true)] [InlineData("B", true)] [InlineData("N", true)]
    [InlineData("0", false)] [InlineData(" ", false)] [InlineData("K", false)] [InlineData("q", false)]
    public void PromotionLetters(string bc, bool expected) => Assert.Equal(expected, AnimationQueue.IsPromotionLetter(bc));
}
