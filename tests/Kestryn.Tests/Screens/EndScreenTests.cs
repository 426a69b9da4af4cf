/*
 * Plays a game to checkmate for each side and compares screen rectangles to see that the crown
 * sits on the winner's picture and not on the loser's. The bounds helper turns a node's four
 * screen corners into the edges that are compared.
 */
using System.Numerics;
using Kestryn.Platform.UI;

namespace Kestryn.Tests.Screens;

/// <summary>The end screen of a two-player game on the real scene.</summary>
public class EndScreenTests
{
    /// <summary>
    /// Takes the smallest and largest coordinates of all four corners, so the order of the corners
    /// does not matter.
    /// </summary>
    private static (float minX, float maxX, float minY, float maxY) bounds(Player s, string path)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        s.Ui<RectTransform>(path).GetScreenCorners(c);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in c)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        return (minX, maxX, minY, maxY);
    }

    [Theory]
    [InlineData("f2f3 e7e5 g2g4 d8h4", "1")]               // Black (player 2) mates
    [InlineData("e2e4 e7e5 f1c4 b8c6 d1h5 g8f6 h5f7", "0")] // White (player 1) mates
    public void TheWinnersCrownSitsOnTopOfTheWinnersPicture(string moves, string winner)
    {
        using var s = new Player(skipHelp: true);
        s.StartTwoPlayers();
        foreach (var move in moves.Split(' ')) s.Play(move);
        s.ExpectScreen("GameOver");

        // Wherever the crown went below the result group.
        string crownPath = new[] { "GameOver/BG/Group/WinnerParent", "GameOver/BG/Group/0/WinnerParent", "GameOver/BG/Group/1/WinnerParent" }
            .Single(p => s.G.Exists(Player.UI + p));
        // Single has already failed unless exactly one of the three paths exists.
        Assert.True(s.Shown(crownPath));
        var crown = bounds(s, crownPath);
        foreach (var player in new[] { "0", "1" })
        {
            var avatar = bounds(s, "GameOver/BG/Group/" + player);
            float centreX = (crown.minX + crown.maxX) / 2;
            // Y grows upwards: with an avatar from 300 to 400, a crown from 380 to 430 straddles
            // the top edge.
            bool overThisOne = centreX > avatar.minX && centreX < avatar.maxX
                && crown.minY < avatar.maxY && crown.maxY > avatar.maxY;   // straddles its top edge
            // Must be true for the winner and false for the loser.
            Assert.Equal(player == winner, overThisOne);
        }
    }
}
