/*
 * Pins down how AnimationQueue reads a queue of movements written as text, along with its helpers
 * for en passant, place names and promotion letters. The functions are static and work on strings
 * alone, so no board or controller is set up.
 */
using Kestryn.Board;

namespace Kestryn.Tests.Board;

public class AnimationQueueTests
{
    /// <summary>
    /// Castling queues two movements: "e1g1h1f1[0]" yields the king's e1 to g1 with a blank suffix
    /// and leaves "h1f1[0]", whose own suffix is "0".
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
        Assert.Equal(from, AnimationQueue.fromSquare(queue));
        Assert.Equal(to, AnimationQueue.toSquare(queue));
        Assert.Equal(bc, AnimationQueue.suffix(queue));
        Assert.Equal(rest, AnimationQueue.removeFirst(queue));
    }

    /// <summary>
    /// Fewer than four characters cannot hold two squares, and the suffix is then a blank, not an
    /// empty string.
    /// </summary>
    [Theory]
    [InlineData("")] [InlineData("e2")] [InlineData("e2e")]
    public void ShortQueuesYieldNothing(string queue)
    {
        Assert.Equal("", AnimationQueue.fromSquare(queue));
        Assert.Equal(" ", AnimationQueue.suffix(queue));
        Assert.Equal("", AnimationQueue.removeFirst(queue));
    }

    /// <summary>
    /// The victim stands on the target's file and the mover's starting rank: e5 to d6 gives d5.
    /// </summary>
    [Theory]
    [InlineData("e5", "d6", "d5")] [InlineData("d4", "e3", "e4")] [InlineData("a5", "b6", "b5")]
    public void EnPassantVictimSquare(string from, string to, string expected) =>
        Assert.Equal(expected, AnimationQueue.enPassantSquare(from, to));

    [Theory]
    [InlineData("Place_e4", "e4")] [InlineData("Place_a1", "a1")] [InlineData("Place_h8", "h8")]
    [InlineData("Place_e", "")] [InlineData("Piece_e4", "")] [InlineData("Place_e44", "")]
    public void SquareFromPlaceNodeName(string name, string expected) =>
        Assert.Equal(expected, AnimationQueue.squareFromPlaceName(name));

    [Theory]
    [InlineData("Q", true)] [InlineData("R", true)] [InlineData("B", true)] [InlineData("N", true)]
    [InlineData("0", false)] [InlineData(" ", false)] [InlineData("K", false)] [InlineData("q", false)]
    public void PromotionLetters(string bc, bool expected) => Assert.Equal(expected, AnimationQueue.isPromotionLetter(bc));
}
