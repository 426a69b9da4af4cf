/*
 * Draws sixteen characters as anti-aliased white textures from hard-coded lines and arcs. Strokes
 * turns a character into polylines in unit coordinates, and Paint measures each pixel's distance
 * to them and blends white where it is close enough. Atlas paints every character in turn and
 * copies the pixels into one 4 x 4 sheet, whose cells AtlasCell locates by the same index. No
 * state is kept between calls.
 */
using System.Runtime.CompilerServices;
using System.Numerics;

namespace Kestryn.Content.Procedural;

/// <summary>
/// A tiny stroke font for the board's file letters and rank digits, so the labels need no font file.
/// Strokes live in a unit box, x right and y down.
/// </summary>
public static class Glyphs
{
    /// <summary>
    /// The position here is the atlas index, so reordering moves the cells. Sixteen fill the grid
    /// exactly, and a new character also needs a case in Strokes.
    /// </summary>
    public const string Characters = "abcdefgh12345678";

    private static List<Vector2[]> Strokes(char ch)
    {
        var s = new List<Vector2[]>();
        void L(params float[] xy) { var p = new Vector2[xy.Length / 2]; for (int i = 0; i < p.Length; i++) p[i] = new(xy[2 * i], xy[2 * i + 1]); s.Add(p); }
        void A(float cx, float cy, float r, float from, float to)
        {
            // One chord per 12 degrees, at least six: a full circle gets 30 chords and 31 points,
            // the last closing on the first.
            int n = Math.Max(6, (int)(MathF.Abs(to - from) / 12));
            var p = new Vector2[n + 1];
            for (int i = 0; i <= n; i++)
            {
                // Degrees to radians. With y down, growing angles run clockwise on screen from the
                // right-hand side.
                float t = (from + (to - from) * i / n) * MathF.PI / 180;
                p[i] = new(cx + r * MathF.Cos(t), cy + r * MathF.Sin(t));
            }
            s.Add(p);
        }
        // A character with no case here leaves the list empty.
        switch (ch)
        {
            case 'a': A(0.47f, 0.64f, 0.21f, 0, 360); L(0.68f, 0.40f, 0.68f, 0.86f); break;
            case 'b': L(0.30f, 0.12f, 0.30f, 0.86f); A(0.50f, 0.64f, 0.21f, 0, 360); break;
            case 'c': A(0.52f, 0.64f, 0.22f, 40, 320); break;
            case 'd': L(0.70f, 0.12f, 0.70f, 0.86f); A(0.50f, 0.64f, 0.21f, 0, 360); break;
            // The negative sweep goes up and over the top from the bar's right end, leaving the
            // gap at the lower right.
            case 'e': L(0.30f, 0.64f, 0.74f, 0.64f); A(0.52f, 0.64f, 0.22f, 0, -320); break;
            case 'f': A(0.62f, 0.30f, 0.16f, 180, 330); L(0.46f, 0.30f, 0.46f, 0.86f); L(0.30f, 0.46f, 0.64f, 0.46f); break;
            case 'g': A(0.49f, 0.52f, 0.19f, 0, 360); L(0.68f, 0.33f, 0.68f, 0.80f); A(0.52f, 0.80f, 0.16f, 0, 160); break;
            case 'h': L(0.30f, 0.12f, 0.30f, 0.86f); A(0.50f, 0.62f, 0.20f, 180, 360); L(0.70f, 0.62f, 0.70f, 0.86f); break;
            case '1': L(0.34f, 0.28f, 0.52f, 0.12f, 0.52f, 0.86f); L(0.34f, 0.86f, 0.70f, 0.86f); break;
            case '2': A(0.50f, 0.33f, 0.20f, 190, 380); L(0.69f, 0.40f, 0.30f, 0.86f, 0.72f, 0.86f); break;
            case '3': A(0.50f, 0.31f, 0.18f, 200, 450); A(0.50f, 0.68f, 0.19f, 270, 520); break;
            case '4': L(0.62f, 0.86f, 0.62f, 0.12f, 0.28f, 0.64f, 0.76f, 0.64f); break;
            case '5': L(0.70f, 0.12f, 0.36f, 0.12f, 0.33f, 0.46f); A(0.50f, 0.64f, 0.22f, -130, 150); break;
            case '6': A(0.50f, 0.66f, 0.20f, 0, 360); L(0.64f, 0.13f, 0.31f, 0.62f); break;
            case '7': L(0.30f, 0.12f, 0.72f, 0.12f, 0.42f, 0.86f); break;
            case '8': A(0.50f, 0.31f, 0.17f, 0, 360); A(0.50f, 0.66f, 0.20f, 0, 360); break;
        }
        return s;
    }

    /// <summary>Texture coordinates (u0, u1, v0, v1; v up) of glyph <paramref name="index"/> in the 4 x 4 atlas.</summary>
    public static (float U0, float U1, float V0, float V1) AtlasCell(int index)
    {
        // Index 5 is column 1, row 1, which gives u 0.25 to 0.5 and v 0.5 to 0.75.
        int cx = index % 4, cy = index / 4; // cy counts rows from the top of the picture
        return (cx / 4f, (cx + 1) / 4f, 1 - (cy + 1) / 4f, 1 - cy / 4f);
    }

    /// <summary>All sixteen characters, white, in a 4 x 4 grid in the order of <see cref="Characters"/>.</summary>
    public static TextureData Atlas(string name, int cell)
    {
        var c = new PixelCanvas(cell * 4, cell * 4);
        for (int i = 0; i < Characters.Length; i++)
        {
            var g = Paint("", Characters[i], cell);
            // Must match the column and row split in AtlasCell, or labels show the wrong
            // character.
            int ox = (i % 4) * cell, oy = (i / 4) * cell;
            for (int y = 0; y < cell; y++)
                for (int x = 0; x < cell; x++)
                {
                    int k = (y * cell + x) * 4;
                    c[ox + x, oy + y] = new Vector4(g.Rgba[k] / 255f, g.Rgba[k + 1] / 255f, g.Rgba[k + 2] / 255f, g.Rgba[k + 3] / 255f);
                }
        }
        return TextureData.From(name, c);
    }

    /// <summary>The character in white on a transparent ground.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static TextureData Paint(string name, char ch, int size, float strokeWidth = 0.11f)
    {
        var strokes = Strokes(ch);
        var c = new PixelCanvas(size, size);
        // Half the stroke in pixels: 0.11 at size 64 gives 3.52.
        float half = strokeWidth * size / 2;
        var field = PixelCanvas.DistanceField(size, size, p =>
        {
            var q = p / size;
            float d = float.MaxValue;
            // Taking the minimum over all segments merges the strokes, so crossings are blended
            // only once.
            foreach (var line in strokes)
                for (int i = 0; i + 1 < line.Length; i++) d = MathF.Min(d, Sdf.Segment(q, line[i], line[i + 1]));
            // Back from unit lengths to pixels, negative inside the stroke.
            return d * size - half;
        }, 2);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                if (field[y * size + x] < 0.5f) c.Blend(x, y, Vector4.One, 0.5f - field[y * size + x]);
        return TextureData.From(name, c);
    }
}
