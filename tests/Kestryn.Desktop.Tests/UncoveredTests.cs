/*
 * Checks Uncovered.Split by brute force on a small pixel grid. Each case's numbers become
 * rectangles, the pieces Split adds to the list are painted into a per-pixel counter, and the
 * counter is compared with a direct test of every pixel against every rectangle. How the area is
 * cut up is left free; only the coverage counts.
 */
using Kestryn.Desktop.Render;

namespace Kestryn.Desktop.Tests;

/// <summary>The window minus opaque interface, as the quads the antialiasing pass draws: every other pixel exactly once.</summary>
public sealed class UncoveredTests
{
    public static TheoryData<string, int[]> Cases => new()
    {
        { "nothing covered", Array.Empty<int>() },
        { "one button in the middle", new[] { 10, 8, 30, 20 } },
        { "a rounded button's cross (two overlapping rectangles)", new[] { 12, 5, 28, 25, 10, 7, 30, 23 } },
        { "a column of buttons with gaps", new[] { 2, 2, 20, 8, 2, 10, 20, 16, 2, 18, 20, 24 } },
        { "side by side, touching", new[] { 0, 0, 20, 30, 20, 0, 40, 30 } },
        { "reaching past the window's edges", new[] { -5, -5, 10, 10, 35, 25, 60, 50 } },
        { "empty and inside another", new[] { 5, 5, 5, 20, 4, 4, 30, 25, 10, 10, 20, 20 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_pieces_cover_each_uncovered_pixel_once_and_no_covered_one(string what, int[] ltrb)
    {
        // Left, top, right, bottom of each covered rectangle in turn.
        var covered = Enumerable.Range(0, ltrb.Length / 4).Select(i => new PixelRect(ltrb[4 * i], ltrb[4 * i + 1], ltrb[4 * i + 2], ltrb[4 * i + 3])).ToArray();
        // The cases are written for this size: the two touching rectangles fill it completely, so
        // no piece may remain there.
        const int w = 40, h = 30;
        var pieces = new List<PixelRect>();
        Uncovered.Split(w, h, covered, pieces);
        var count = new int[w, h];
        foreach (var p in pieces)
        {
            // Checked before counting, because a piece outside the window would index past the
            // array and lose this message.
            Assert.True(p.Left >= 0 && p.Top >= 0 && p.Right <= w && p.Bottom <= h && p.Right > p.Left && p.Bottom > p.Top, $"{what}: bad piece {p}");
            for (int y = p.Top; y < p.Bottom; y++)
                for (int x = p.Left; x < p.Right; x++) count[x, y]++;
        }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Right and bottom are exclusive: x = 20 belongs only to the second of two
                // rectangles meeting there, and 5, 5, 5, 20 hides nothing.
                bool hidden = covered.Any(c => x >= c.Left && x < c.Right && y >= c.Top && y < c.Bottom);
                Assert.True(count[x, y] == (hidden ? 0 : 1), $"{what}: pixel ({x}, {y}) drawn {count[x, y]} times, covered {hidden}");
            }
    }
}
