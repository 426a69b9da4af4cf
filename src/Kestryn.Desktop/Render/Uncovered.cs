namespace Kestryn.Desktop.Render;

/// <summary>The part of a window that none of a few rectangles covers, as rectangles in horizontal bands.</summary>
internal static class Uncovered
{
    /// <summary>Fills <paramref name="into"/> with rectangles that together cover exactly the window minus the covered ones.</summary>
    public static void Split(int width, int height, IReadOnlyList<PixelRect> covered, List<PixelRect> into)
    {
        into.Clear();
        Span<int> ys = stackalloc int[covered.Count * 2 + 2];
        int n = 0;
        ys[n++] = 0; ys[n++] = height;
        for (int i = 0; i < covered.Count; i++) { ys[n++] = Math.Clamp(covered[i].Top, 0, height); ys[n++] = Math.Clamp(covered[i].Bottom, 0, height); }
        var edges = ys[..n];
        edges.Sort();
        Span<(int l, int r)> xs = stackalloc (int, int)[covered.Count];
        for (int e = 0; e + 1 < edges.Length; e++)
        {
            int top = edges[e], bottom = edges[e + 1];
            if (bottom <= top) continue;
            // The covered spans of this band, left to right.
            int m = 0;
            for (int i = 0; i < covered.Count; i++)
            {
                var c = covered[i];
                if (c.Top <= top && c.Bottom >= bottom && c.Right > c.Left) xs[m++] = (Math.Clamp(c.Left, 0, width), Math.Clamp(c.Right, 0, width));
            }
            var band = xs[..m];
            band.Sort(static (a, b) => a.l.CompareTo(b.l));
            int x = 0;
            for (int i = 0; i < band.Length; i++)
            {
                if (band[i].l > x) Add(into, x, top, band[i].l, bottom);
                x = Math.Max(x, band[i].r);
            }
            if (x < width) Add(into, x, top, width, bottom);
        }
    }

    // A band's piece joins the one above it when they line up (fewer, taller quads).
    private static void Add(List<PixelRect> into, int l, int t, int r, int b)
    {
        for (int i = into.Count - 1; i >= 0; i--)
        {
            var q = into[i];
            if (q.Bottom < t) break;
            if (q.Bottom == t && q.Left == l && q.Right == r) { into[i] = q with { Bottom = b }; return; }
        }
        into.Add(new PixelRect(l, t, r, b));
    }
}
