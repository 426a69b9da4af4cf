/*
 * Fixes the mapping from a piece's figure letter and colour to its model index, template name and
 * long name, together with the board height for each border. Other board tests build their
 * expectations from these same lookups, so an error here would spread to them unnoticed.
 */
using Kestryn.Board;

namespace Kestryn.Tests.Board;

public class PieceCatalogTests
{
    /// <summary>
    /// White takes 0 to 5 and black 6 to 11 in the same figure order, so a black queen is 3 + 6 =
    /// 9. Case matters: only the pawn is lower case, and "P" falls back to 0.
    /// </summary>
    [Theory]
    [InlineData("R", "w", 0)] [InlineData("N", "w", 1)] [InlineData("B", "w", 2)]
    [InlineData("Q", "w", 3)] [InlineData("K", "w", 4)] [InlineData("p", "w", 5)]
    [InlineData("R", "b", 6)] [InlineData("N", "b", 7)] [InlineData("B", "b", 8)]
    [InlineData("Q", "b", 9)] [InlineData("K", "b", 10)] [InlineData("p", "b", 11)]
    // Unknown letters or colours show a white rook.
    [InlineData("P", "w", 0)] [InlineData("k", "b", 0)] [InlineData("", "b", 0)]
    [InlineData("Q", "x", 0)] [InlineData("p", "", 0)] [InlineData("N", "W", 0)]
    public void ModelIndexFromFigureAndColour(string figure, string colour, int expected) =>
        Assert.Equal(expected, PieceCatalog.PieceTypeForArray(figure, colour));

    [Fact]
    public void ModelIndexNamesTheMatchingTemplate()
    {
        string[] figures = { "R", "N", "B", "Q", "K", "p" };
        string[] words = { "Rook", "Knight", "Bishop", "Queen", "King", "Pawn" };
        // Checks the index and the name table together, since reordering just one of them would
        // show the wrong model.
        for (int i = 0; i < figures.Length; i++)
        {
            Assert.Equal("Prefab" + words[i], PieceCatalog.PiecePrefabsNames[PieceCatalog.PieceTypeForArray(figures[i], "w")]);
            Assert.Equal("Prefab" + words[i] + "Black", PieceCatalog.PiecePrefabsNames[PieceCatalog.PieceTypeForArray(figures[i], "b")]);
        }
    }

    /// <summary>
    /// Unknown figures, including those in the wrong case, give an empty string and not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("p", "pawn")] [InlineData("N", "knight")] [InlineData("B", "bishop")]
    [InlineData("R", "rook")] [InlineData("Q", "queen")] [InlineData("K", "king")]
    [InlineData("P", "")] [InlineData("n", "")] [InlineData("", "")]
    public void LongNames(string figure, string expected) => Assert.Equal(expected, PieceCatalog.PieceLongType(figure));

    [Theory]
    [InlineData(0, 0.572f)] [InlineData(1, 0.251f)] [InlineData(2, 0.502f)] [InlineData(3, 0.502f)]
    public void BoardHeightPerBorder(int border, float expected) => Assert.Equal(expected, PieceCatalog.BoardHeight(border));
}
