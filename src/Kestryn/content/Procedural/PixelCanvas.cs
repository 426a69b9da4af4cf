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
    private readonly Vector4[] _px;

    public PixelCanvas(int width, int height, Vector4 fill = default)
    {
        Width = width; Height = height;
        _px = new Vector4[width * height];
        if (fill != default) Array.Fill(_px, fill);
    }

    public Vector4 this[int x, int y]
    {
        get => _px[y * Width + x];
        set => _px[y * Width + x] = value;
    }

    /// <summary>Composites a colour over the pixel with the given coverage (0..1).</summary>
    public void Blend(int x, int y, Vector4 c, float coverage)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        float a = c.W * Math.Clamp(coverage, 0, 1);
        if (a <= 0) return;
        ref var d = ref _px[y * Width + x];
        float outA = a + d.W * (1 - a);
        if (outA <= 1e-6f) { d = default; return; }
        var rgb = (new Vector3(c.X, c.Y, c.Z) * a + new Vector3(d.X, d.Y, d.Z) * d.W * (1 - a)) / outA;
        d = new Vector4(rgb, outA);
    }

    /// <summary>Paints every pixel in the box where the signed distance (pixels, negative inside) says so.</summary>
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
    public void Shade(Func<float, float, Vector4> f)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                _px[y * Width + x] = f((x + 0.5f) / Width, (y + 0.5f) / Height);
    }

    /// <summary>8-bit RGBA, rows from the top.</summary>
    public byte[] ToRgba8()
    {
        var bytes = new byte[_px.Length * 4];
        for (int i = 0; i < _px.Length; i++)
        {
            var c = _px[i];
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
    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(1e-9f, Vector2.Dot(ba, ba)), 0, 1);
        return Vector2.Distance(pa, ba * h);
    }

    public static float RoundBox(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    /// <summary>An approximation good enough for anti-aliasing edges.</summary>
    public static float Ellipse(Vector2 p, Vector2 r)
    {
        float k = (p / r).Length();
        return (k - 1) * MathF.Min(r.X, r.Y);
    }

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
