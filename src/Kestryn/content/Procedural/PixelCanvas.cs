using System.Runtime.CompilerServices;
using System.Numerics;

namespace Kestryn.Content.Procedural;

/// <summary>
/// An RGBA picture in floating point (straight alpha) with anti-aliased shape painting. Pixel rows run
/// from the top of the picture downwards; coordinates are in pixels, pixel centres at +0.5.
/// </summary>
public sealed class PixelCanvas
{
    public int Width { get; }
    public int Height { get; }
    private readonly Vector4[] pixels;

    public PixelCanvas(int width, int height, Vector4 fill = default)
    {
        Width = width; Height = height;
        pixels = new Vector4[width * height];
        if (fill != default) Array.Fill(pixels, fill);
    }

    public Vector4 this[int x, int y]
    {
        get => pixels[y * Width + x];
        set => pixels[y * Width + x] = value;
    }

    /// <summary>Composites a colour over the pixel with the given coverage (0..1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Blend(int x, int y, Vector4 c, float coverage)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        float a = c.W * Math.Clamp(coverage, 0, 1);
        if (a <= 0) return;
        ref var d = ref pixels[y * Width + x];
        float outA = a + d.W * (1 - a);
        if (outA <= 1e-6f) { d = default; return; }
        var rgb = (new Vector3(c.X, c.Y, c.Z) * a + new Vector3(d.X, d.Y, d.Z) * d.W * (1 - a)) / outA;
        d = new Vector4(rgb, outA);
    }

    /// <summary>Paints every pixel in the box where the signed distance (pixels, negative inside) says so.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FillSdf(float x0, float y0, float x1, float y1, Func<Vector2, float> sdf, Vector4 colour)
    {
        int ix0 = Math.Max(0, (int)MathF.Floor(x0) - 1), iy0 = Math.Max(0, (int)MathF.Floor(y0) - 1);
        int ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1) + 1), iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1) + 1);
        for (int y = iy0; y <= iy1; y++)
            for (int x = ix0; x <= ix1; x++)
            {
                float d = sdf(new Vector2(x + 0.5f, y + 0.5f));
                if (d < 0.5f) Blend(x, y, colour, 0.5f - d);
            }
    }

    public void FillCircle(Vector2 c, float r, Vector4 colour) =>
        FillSdf(c.X - r, c.Y - r, c.X + r, c.Y + r, p => Vector2.Distance(p, c) - r, colour);

    public void FillEllipse(Vector2 c, Vector2 radii, Vector4 colour) =>
        FillSdf(c.X - radii.X, c.Y - radii.Y, c.X + radii.X, c.Y + radii.Y, p => Sdf.Ellipse(p - c, radii), colour);

    public void FillRing(Vector2 c, float r, float thickness, Vector4 colour) =>
        FillSdf(c.X - r - thickness, c.Y - r - thickness, c.X + r + thickness, c.Y + r + thickness,
            p => MathF.Abs(Vector2.Distance(p, c) - r) - thickness / 2, colour);

    public void FillRoundRect(Vector2 min, Vector2 max, float radius, Vector4 colour)
    {
        var c = (min + max) / 2; var h = (max - min) / 2;
        FillSdf(min.X, min.Y, max.X, max.Y, p => Sdf.RoundBox(p - c, h, radius), colour);
    }

    public void StrokeSegment(Vector2 a, Vector2 b, float thickness, Vector4 colour)
    {
        float r = thickness / 2;
        FillSdf(MathF.Min(a.X, b.X) - r, MathF.Min(a.Y, b.Y) - r, MathF.Max(a.X, b.X) + r, MathF.Max(a.Y, b.Y) + r,
            p => Sdf.Segment(p, a, b) - r, colour);
    }

    public void FillPolygon(IReadOnlyList<Vector2> poly, Vector4 colour, float grow = 0)
    {
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var p in poly) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        FillSdf(min.X - grow, min.Y - grow, max.X + grow, max.Y + grow, p => Sdf.Polygon(p, poly) - grow, colour);
    }

    /// <summary>Writes every pixel from a function of its centre in 0..1 coordinates (u right, v down).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Shade(Func<float, float, Vector4> f)
    {
        // Rows are independent, so big pictures use every core; the result does not depend on the order.
        Parallel.For(0, Height, y =>
        {
            for (int x = 0; x < Width; x++)
                pixels[y * Width + x] = f((x + 0.5f) / Width, (y + 0.5f) / Height);
        });
    }

    /// <summary>
    /// Signed distances (pixels) of every pixel centre, exact within <paramref name="band"/> pixels of
    /// the edge and clamped to ±band further away. Whole 8 x 8 blocks far from the edge take one sample,
    /// which keeps outlines of many-sided shapes cheap.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] DistanceField(int width, int height, Func<Vector2, float> sdf, float band)
    {
        const int B = 8;
        var field = new float[width * height];
        int bw = (width + B - 1) / B, bh = (height + B - 1) / B;
        float reach = band + B * 0.7072f; // half the block diagonal
        Parallel.For(0, bh, by =>
        {
            for (int bx = 0; bx < bw; bx++)
            {
                int x0 = bx * B, y0 = by * B, x1 = Math.Min(width, x0 + B), y1 = Math.Min(height, y0 + B);
                float dc = sdf(new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f));
                bool far = MathF.Abs(dc) > reach;
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++)
                        field[y * width + x] = far ? MathF.CopySign(band, dc) : Math.Clamp(sdf(new Vector2(x + 0.5f, y + 0.5f)), -band, band);
            }
        });
        return field;
    }

    /// <summary>8-bit RGBA, rows from the top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public byte[] ToRgba8()
    {
        var bytes = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            bytes[i * 4] = ToByte(c.X); bytes[i * 4 + 1] = ToByte(c.Y);
            bytes[i * 4 + 2] = ToByte(c.Z); bytes[i * 4 + 3] = ToByte(c.W);
        }
        return bytes;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>Signed distance functions in 2D (negative inside).</summary>
public static class Sdf
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(1e-9f, Vector2.Dot(ba, ba)), 0, 1);
        return Vector2.Distance(pa, ba * h);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float RoundBox(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    /// <summary>An approximation good enough for anti-aliasing edges.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Ellipse(Vector2 p, Vector2 r)
    {
        float k = (p / r).Length();
        return (k - 1) * MathF.Min(r.X, r.Y);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Polygon(Vector2 p, IReadOnlyList<Vector2> v)
    {
        float d = float.MaxValue; bool inside = false;
        for (int i = 0, j = v.Count - 1; i < v.Count; j = i++)
        {
            d = MathF.Min(d, Segment(p, v[j], v[i]));
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) &&
                p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        return inside ? -d : d;
    }
}
