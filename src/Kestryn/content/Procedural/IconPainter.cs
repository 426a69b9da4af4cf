using System.Runtime.CompilerServices;
using System.Numerics;

namespace Kestryn.Content.Procedural;

/// <summary>Flat pictures: piece symbols, markers, shadows, medals, the board's letters and small UI art.</summary>
public static class IconPainter
{
    /// <summary>
    /// The flat symbol of a figure seen from the side, as the top view shows it: a filled silhouette with
    /// a contrasting outline and a soft drop shadow, on a transparent ground.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static TextureData PieceSymbol(string name, PieceKind kind, bool white, int size)
    {
        var sdf = PieceModels.SymbolSdf(kind);
        // The figures fill about 80 % of the picture (the king; the others a little less) and sit in its
        // middle, so the top view reads at a glance: first find the figure's extent, then fit it.
        var (lo, hi) = SymbolExtent(sdf);
        var extent = hi - lo;
        // Half its own height and half the king's: short figures grow, and a pawn still looks smaller than a king.
        float scale = size * 0.8f / MathF.Max(extent.X, 0.5f * extent.Y + 0.5f * 1.46f);
        var mid = (lo + hi) / 2;
        var centre = new Vector2(size / 2f - mid.X * scale, size / 2f + mid.Y * scale);
        Vector2 ToPiece(Vector2 px) => new((px.X - centre.X) / scale, (centre.Y - px.Y) / scale);
        // Black's figures are dark wood, not grey: a deep brown fill under the light outline.
        var fillTop = white ? Palette.Rgb(252, 246, 232) : Palette.Rgb(58, 40, 30);
        var fillBottom = white ? Palette.Rgb(214, 198, 166) : Palette.Rgb(20, 12, 8);
        var outline = white ? Palette.Rgb(40, 30, 26) : Palette.Rgb(236, 226, 204);
        float line = 0.022f * 1.52f; // outline width in piece units (about 2.2 % of the picture)
        var c = new PixelCanvas(size, size);
        // One distance per pixel; the drop shadow reads the same grid a few pixels up and to the left.
        var dist = PixelCanvas.DistanceField(size, size, p => sdf(ToPiece(p)) * scale, 8);
        int sx = Math.Max(1, size / 40), sy = Math.Max(1, size / 32);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var q = ToPiece(new Vector2(x + 0.5f, y + 0.5f));
                float d = dist[y * size + x];
                int ux = x - sx, uy = y - sy;
                float ds = ux >= 0 && uy >= 0 ? dist[uy * size + ux] : float.MaxValue;
                if (ds < 4) c.Blend(x, y, new Vector4(0, 0, 0, 0.35f), (4 - ds) / 8);
                float inner = d + line * scale;                  // negative deeper than the outline
                if (d < 0.5f) c.Blend(x, y, outline, 0.5f - d);
                if (inner < 0.5f)
                {
                    float t = Math.Clamp(1 - (q.Y / 1.46f), 0, 1);
                    var fill = Vector4.Lerp(fillTop, fillBottom, t * t);
                    // A side light: brighter on the left, as a turned piece would be.
                    fill = Vector4.Lerp(fill, fillTop, Math.Clamp(-q.X * 2, 0, 0.35f)) with { W = 1 };
                    c.Blend(x, y, fill, 0.5f - inner);
                }
            }
        return TextureData.From(name, c);
    }

    /// <summary>The bounding box of a figure's silhouette, in piece units (sampled; x across, y up from the foot).</summary>
    static (Vector2 Lo, Vector2 Hi) SymbolExtent(Func<Vector2, float> sdf)
    {
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        const int n = 96;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                var q = new Vector2(-0.8f + 1.6f * (i + 0.5f) / n, -0.05f + 1.6f * (j + 0.5f) / n);
                if (sdf(q) > 0) continue;
                lo = Vector2.Min(lo, q);
                hi = Vector2.Max(hi, q);
            }
        if (lo.X > hi.X) return (new Vector2(-0.5f, 0), new Vector2(0.5f, 1.46f));
        return (lo, hi);
    }

    /// <summary>A soft round shadow: black, densest in the middle.</summary>
    public static TextureData SoftShadow(string name, int size)
    {
        var c = new PixelCanvas(size, size);
        c.Shade((u, v) =>
        {
            float r = Vector2.Distance(new(u, v), new(0.5f, 0.5f)) * 2;
            float a = Math.Clamp(1 - r, 0, 1);
            return new Vector4(0, 0, 0, a * a * (3 - 2 * a) * 0.75f);
        });
        return TextureData.From(name, c);
    }

    /// <summary>A square marker: a bright rim and a faint fill, white so the material tints it.</summary>
    public static TextureData SquareMarker(string name, int size)
    {
        var c = new PixelCanvas(size, size);
        float m = size * 0.06f, r = size * 0.14f;
        c.FillRoundRect(new(m, m), new(size - m, size - m), r, new Vector4(1, 1, 1, 0.30f));
        var half = new Vector2(size / 2f - m, size / 2f - m);
        var centre = new Vector2(size / 2f);
        c.FillSdf(0, 0, size, size, p => MathF.Abs(Sdf.RoundBox(p - centre, half, r)) - size * 0.035f, new Vector4(1, 1, 1, 1));
        return TextureData.From(name, c);
    }

    /// <summary>A glowing ring, white.</summary>
    public static TextureData Ring(string name, int size)
    {
        var c = new PixelCanvas(size, size);
        var centre = new Vector2(size / 2f);
        c.Shade((u, v) =>
        {
            float d = MathF.Abs(Vector2.Distance(new(u, v), new(0.5f, 0.5f)) - 0.38f);
            float glow = MathF.Exp(-d * d * 900);
            return new Vector4(1, 1, 1, glow);
        });
        c.FillRing(centre, size * 0.38f, size * 0.05f, new Vector4(1, 1, 1, 1));
        return TextureData.From(name, c);
    }

    /// <summary>A four-pointed sparkle for the promotion particles, white.</summary>
    public static TextureData Sparkle(string name, int size)
    {
        var c = new PixelCanvas(size, size);
        c.Shade((u, v) =>
        {
            float x = MathF.Abs(u - 0.5f) * 2, y = MathF.Abs(v - 0.5f) * 2;
            float core = MathF.Exp(-(x * x + y * y) * 18);
            float rays = MathF.Exp(-x * 40 * (0.2f + y)) * (1 - y) + MathF.Exp(-y * 40 * (0.2f + x)) * (1 - x);
            return new Vector4(1, 1, 1, Math.Clamp(core + rays * 0.8f, 0, 1));
        });
        return TextureData.From(name, c);
    }

    /// <summary>A medal: a disc with a rim, a star and two ribbon tails above.</summary>
    public static TextureData Medal(string name, Vector4 metal, Vector4 ribbon, int place, int size)
    {
        var c = new PixelCanvas(size, size);
        float s = size;
        c.FillPolygon(new Vector2[] { new(0.30f * s, 0), new(0.46f * s, 0), new(0.56f * s, 0.42f * s), new(0.40f * s, 0.42f * s) }, Palette.Scale(ribbon, 0.85f));
        c.FillPolygon(new Vector2[] { new(0.54f * s, 0), new(0.70f * s, 0), new(0.60f * s, 0.42f * s), new(0.44f * s, 0.42f * s) }, ribbon);
        var centre = new Vector2(0.5f * s, 0.62f * s);
        float r = 0.34f * s;
        c.FillCircle(centre + new Vector2(0.02f * s, 0.03f * s), r, new Vector4(0, 0, 0, 0.3f));
        c.FillCircle(centre, r, Palette.Scale(metal, 0.7f));
        c.FillCircle(centre, r * 0.84f, metal);
        c.FillCircle(centre - new Vector2(r * 0.25f, r * 0.3f), r * 0.35f, new Vector4(1, 1, 1, 0.18f));
        c.FillPolygon(Star(centre, r * 0.55f, r * 0.23f, 5), Palette.Scale(metal, 0.62f));
        for (int i = 0; i < place - 1; i++) // one notch per place below first, to tell them apart at a glance
            c.FillCircle(centre + new Vector2((i - (place - 2) / 2f) * r * 0.3f, r * 0.62f), r * 0.07f, Palette.Scale(metal, 0.5f));
        return TextureData.From(name, c);
    }

    public static Vector2[] Star(Vector2 c, float outer, float inner, int points)
    {
        var p = new Vector2[points * 2];
        for (int i = 0; i < p.Length; i++)
        {
            // Counter-clockwise on screen (y down) keeps the polygon simple either way.
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            p[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return p;
    }

    /// <summary>A crown, the winner's marker.</summary>
    public static TextureData Crown(string name, int size)
    {
        var c = new PixelCanvas(size, size);
        float s = size;
        var gold = Palette.Accent;
        var pts = new Vector2[]
        {
            new(0.12f * s, 0.78f * s), new(0.08f * s, 0.30f * s), new(0.32f * s, 0.52f * s), new(0.50f * s, 0.18f * s),
            new(0.68f * s, 0.52f * s), new(0.92f * s, 0.30f * s), new(0.88f * s, 0.78f * s),
        };
        c.FillPolygon(pts, Palette.Scale(gold, 0.6f), s * 0.025f);
        c.FillPolygon(pts, gold);
        foreach (var p in new[] { pts[1], pts[3], pts[5] }) c.FillCircle(p, s * 0.06f, Palette.Rgb(255, 236, 170));
        c.FillRoundRect(new(0.12f * s, 0.70f * s), new(0.88f * s, 0.84f * s), s * 0.03f, Palette.Scale(gold, 0.8f));
        return TextureData.From(name, c);
    }

    /// <summary>A round colour marker for player setup: a white or a black stone with a rim.</summary>
    public static TextureData ColourStone(string name, bool white, int size)
    {
        var c = new PixelCanvas(size, size);
        var centre = new Vector2(size / 2f);
        c.FillCircle(centre, size * 0.46f, Palette.PanelEdge);
        c.FillCircle(centre, size * 0.40f, white ? Palette.Ivory : Palette.Ebony);
        c.FillCircle(centre - new Vector2(size * 0.12f, size * 0.14f), size * 0.14f, new Vector4(1, 1, 1, white ? 0.5f : 0.15f));
        return TextureData.From(name, c);
    }

    /// <summary>A rounded panel picture (white, tinted by the image colour) for buttons and boxes.</summary>
    public static TextureData RoundedPanel(string name, int size, float radiusFraction)
    {
        var c = new PixelCanvas(size, size);
        c.FillRoundRect(new(1, 1), new(size - 1, size - 1), size * radiusFraction, new Vector4(1, 1, 1, 1));
        return TextureData.From(name, c);
    }

    /// <summary>A spinner: a ring that fades along its length.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static TextureData Spinner(string name, int size)
    {
        var c = new PixelCanvas(size, size);
        var centre = new Vector2(size / 2f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var d = new Vector2(x + 0.5f, y + 0.5f) - centre;
                float ring = MathF.Abs(d.Length() - size * 0.38f) - size * 0.055f;
                if (ring >= 0.5f) continue;
                float a = (MathF.Atan2(d.Y, d.X) + MathF.PI) / MathF.Tau;
                c.Blend(x, y, new Vector4(1, 1, 1, 0.15f + 0.85f * a), 0.5f - ring);
            }
        return TextureData.From(name, c);
    }

    /// <summary>The game's emblem for the splash: a stylised kestrel's head over a knight's shield.</summary>
    public static TextureData Emblem(string name, int size)
    {
        var c = new PixelCanvas(size, size);
        float s = size;
        var centre = new Vector2(0.5f * s, 0.5f * s);
        c.FillCircle(centre, 0.47f * s, Palette.PanelEdge);
        c.FillCircle(centre, 0.43f * s, Palette.Night);
        var shield = new Vector2[]
        {
            new(0.28f * s, 0.26f * s), new(0.72f * s, 0.26f * s), new(0.70f * s, 0.56f * s),
            new(0.50f * s, 0.80f * s), new(0.30f * s, 0.56f * s),
        };
        c.FillPolygon(shield, Palette.Accent);
        // Only the horse's head, filling the shield.
        var head = PieceModels.KnightSilhouette;
        float sc = s / 2.4f;
        var origin = new Vector2(0.48f * s, 0.80f * s);
        var field = PixelCanvas.DistanceField(size, size, p => Sdf.Polygon(new Vector2((p.X - origin.X) / sc, (origin.Y - p.Y) / sc), head) * sc, 2);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                if (field[y * size + x] < 0.5f) c.Blend(x, y, Palette.Night, 0.5f - field[y * size + x]);
        return TextureData.From(name, c);
    }
}
