using System.Runtime.CompilerServices;
using System.Numerics;

namespace Kestryn.Content.Procedural;

/// <summary>Colours of one wood species: early and late growth rings and the pore flecks.</summary>
public readonly record struct WoodKind(Vector4 Light, Vector4 Dark, float Rings, float Warp, int Seed)
{
    public static readonly WoodKind Oak = new(Palette.Rgb(196, 154, 104), Palette.Rgb(146, 104, 62), 9, 1.6f, 11);
    public static readonly WoodKind Walnut = new(Palette.Rgb(122, 82, 54), Palette.Rgb(70, 44, 28), 7, 2.2f, 12);
    public static readonly WoodKind Mahogany = new(Palette.Rgb(126, 62, 42), Palette.Rgb(80, 36, 24), 8, 1.4f, 13);
    public static readonly WoodKind DarkWalnut = new(Palette.Rgb(86, 58, 40), Palette.Rgb(46, 30, 20), 7, 2.0f, 18);
    public static readonly WoodKind Maple = new(Palette.Rgb(232, 204, 160), Palette.Rgb(204, 168, 118), 11, 1.2f, 14);
    public static readonly WoodKind Rosewood = new(Palette.Rgb(104, 50, 38), Palette.Rgb(54, 24, 20), 10, 2.6f, 15);
    public static readonly WoodKind Ebony = new(Palette.Rgb(52, 40, 36), Palette.Rgb(22, 16, 14), 12, 2.0f, 16);
    public static readonly WoodKind Boxwood = new(Palette.Rgb(236, 210, 158), Palette.Rgb(214, 182, 124), 13, 1.0f, 17);
}

/// <summary>Colours of one stone: ground, veins and the cloudy second tone.</summary>
public readonly record struct StoneKind(Vector4 Ground, Vector4 Cloud, Vector4 Vein, float VeinSharpness, int Seed)
{
    public static readonly StoneKind WhiteMarble = new(Palette.Rgb(236, 234, 228), Palette.Rgb(214, 212, 210), Palette.Rgb(150, 150, 158), 7, 21);
    public static readonly StoneKind BlackMarble = new(Palette.Rgb(30, 30, 34), Palette.Rgb(48, 46, 52), Palette.Rgb(200, 196, 190), 9, 22);
    public static readonly StoneKind GreenMarble = new(Palette.Rgb(34, 70, 58), Palette.Rgb(52, 96, 80), Palette.Rgb(190, 214, 196), 8, 23);
    public static readonly StoneKind Slate = new(Palette.Rgb(52, 56, 62), Palette.Rgb(66, 70, 78), Palette.Rgb(92, 98, 108), 3, 24);
    public static readonly StoneKind CreamMarble = new(Palette.Rgb(232, 218, 190), Palette.Rgb(214, 196, 164), Palette.Rgb(170, 140, 108), 6, 25);
}

/// <summary>Procedural surfaces: wood, stone, metal, ivory, lacquer, and the boards made of them.</summary>
public static class SurfacePainter
{
    /// <summary>Long-grain wood across the picture (grain runs along u); tiles in both directions.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector4 Wood(WoodKind w, float u, float v, float figure = 1)
    {
        // Long straight grain: the growth rings run along u and only sway gently across it.
        float warp = Noise.Value(u * 3, v * 2, w.Seed, 3, 2) * 0.7f + Noise.Value(u * 6, v * 5, w.Seed + 1, 6, 5) * 0.3f - 0.5f;
        float t = v * w.Rings + warp * w.Warp * 0.55f * figure + 0.12f * MathF.Sin(u * MathF.Tau) * figure;
        float ring = t * 2 - MathF.Floor(t * 2);
        // Late wood darkens toward the end of each ring and breaks off sharply where the next begins.
        float late = MathF.Pow(ring, 5);
        float broad = Noise.Value(u * 2, v * 3, w.Seed + 5, 2, 3);
        float streak = Noise.Value(u * 4, v * 96, w.Seed + 7, 4, 96) * 0.5f + Noise.Value(u * 8, v * 220, w.Seed + 9, 8, 220) * 0.5f;
        var c = Vector4.Lerp(w.Light, w.Dark, Math.Clamp(0.5f * late + 0.3f * streak + 0.35f * (broad - 0.3f), 0, 1));
        float pores = Noise.Value(u * 40, v * 400, w.Seed + 3, 40, 400);
        if (pores > 0.82f) c = Vector4.Lerp(c, Palette.Scale(w.Dark, 0.8f), (pores - 0.82f) * 3);
        return c with { W = 1 };
    }

    /// <summary>Veined stone; tiles in both directions.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector4 Stone(StoneKind s, float u, float v)
    {
        const int P = 4;
        float cloud = Noise.Fbm(u * P, v * P, s.Seed, 4, P);
        float turb = Noise.Fbm(u * P * 2, v * P * 2, s.Seed + 50, 4, P * 2);
        float vein = MathF.Abs(MathF.Sin((u * 2 + v) * MathF.Tau + turb * 7));
        // A crisp vein inside a soft halo, as veins in polished stone fade into the ground.
        float veinMask = MathF.Pow(1 - vein, s.VeinSharpness * 4) * 0.75f + MathF.Pow(1 - vein, s.VeinSharpness) * 0.3f;
        float fine = Noise.Fbm(u * P * 8, v * P * 8, s.Seed + 90, 2, P * 8);
        var c = Vector4.Lerp(s.Ground, s.Cloud, Math.Clamp(cloud * 1.6f - 0.4f, 0, 1));
        c = Vector4.Lerp(c, s.Vein, Math.Clamp(veinMask * 0.9f + (fine - 0.5f) * 0.08f, 0, 1));
        return c with { W = 1 };
    }

    /// <summary>Brushed metal: fine streaks along u over a base colour.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector4 BrushedMetal(Vector4 tint, int seed, float u, float v)
    {
        float streak = Noise.Value(u * 3, v * 300, seed, 3, 300) * 0.6f + Noise.Value(u * 9, v * 700, seed + 1, 9, 700) * 0.4f;
        float dapple = Noise.Fbm(u * 4, v * 4, seed + 2, 3, 4);
        float k = 0.86f + 0.18f * streak + 0.06f * (dapple - 0.5f);
        return new Vector4(tint.X * k, tint.Y * k, tint.Z * k, 1);
    }

    /// <summary>Ivory: warm white with a faint growth banding.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector4 Ivory(float u, float v)
    {
        float band = Noise.Fbm(u * 4, v * 4, 31, 3, 4);
        float speck = Noise.Value(u * 64, v * 64, 32, 64);
        var c = Vector4.Lerp(Palette.Ivory, Palette.Rgb(222, 204, 170), band * 0.55f);
        return Vector4.Lerp(c, Palette.Rgb(250, 244, 230), MathF.Max(0, speck - 0.75f)) with { W = 1 };
    }

    /// <summary>Deep lacquer: almost flat colour with a whisper of the wood below.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector4 Lacquer(Vector4 tint, int seed, float u, float v)
    {
        float n = Noise.Fbm(u * 4, v * 4, seed, 3, 4);
        float k = 0.9f + 0.2f * n;
        return new Vector4(tint.X * k, tint.Y * k, tint.Z * k, 1);
    }

    public static TextureData Paint(string name, int w, int h, Func<float, float, Vector4> f)
    {
        var c = new PixelCanvas(w, h);
        c.Shade(f);
        return TextureData.From(name, c);
    }

    // ---- board patterns ----

    /// <summary>
    /// An 8 x 8 board in one picture. Square (col, row) counts from the picture's top-left; the square
    /// at col + row even is dark. Each square samples its own patch of the material, so no two squares
    /// look cut from the same spot.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static TextureData Board(string name, int size, Func<bool, int, float, float, Vector4> square, float groove)
    {
        var c = new PixelCanvas(size, size);
        float cell = size / 8f;
        Parallel.For(0, size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                int col = Math.Min(7, (int)(x / cell)), row = Math.Min(7, (int)(y / cell));
                float lu = (x + 0.5f) / cell - col, lv = (y + 0.5f) / cell - row;
                bool dark = (col + row) % 2 == 0;
                var colour = square(dark, row * 8 + col, lu, lv);
                // A hairline groove between the squares catches the light like a real inlay.
                float edge = MathF.Min(MathF.Min(lu, 1 - lu), MathF.Min(lv, 1 - lv)) * cell;
                if (groove > 0 && edge < groove) colour = Vector4.Lerp(Palette.Scale(colour, 0.72f), colour, edge / groove);
                c[x, y] = colour;
            }
        });
        return TextureData.From(name, c);
    }

    /// <summary>Classic: maple and walnut squares with alternating grain.</summary>
    public static TextureData ClassicWoodBoard(string name, int size) => Board(name, size, (dark, i, u, v) =>
    {
        var kind = dark ? WoodKind.Walnut : WoodKind.Maple;
        float ou = (i * 0.137f) % 1f, ov = (i * 0.291f) % 1f;
        bool turn = i % 2 == 1 ^ (i / 8) % 2 == 1;
        return turn ? Wood(kind, (v * 0.25f + ou) % 1f, (u * 0.25f + ov) % 1f) : Wood(kind, (u * 0.25f + ou) % 1f, (v * 0.25f + ov) % 1f);
    }, 1.5f);

    /// <summary>Polished marble: white and deep green squares.</summary>
    public static TextureData MarbleBoard(string name, int size) => Board(name, size, (dark, i, u, v) =>
    {
        var kind = dark ? StoneKind.GreenMarble : StoneKind.WhiteMarble;
        float ou = (i * 0.173f) % 1f, ov = (i * 0.377f) % 1f;
        return Stone(kind, (u * 0.3f + ou) % 1f, (v * 0.3f + ov) % 1f);
    }, 1.0f);

    /// <summary>Tournament roll-up: green and cream with a faint vinyl texture.</summary>
    public static TextureData TournamentBoard(string name, int size) => Board(name, size, (dark, i, u, v) =>
    {
        var baseC = dark ? Palette.Rgb(92, 138, 84) : Palette.Rgb(236, 232, 204);
        float n = Noise.Value(u * 50 + i * 7, v * 50, 41, 0) * 0.5f + Noise.Value(u * 120 + i * 3, v * 120, 42, 0) * 0.5f;
        float k = 0.95f + 0.07f * n;
        return new Vector4(baseC.X * k, baseC.Y * k, baseC.Z * k, 1);
    }, 0.6f);
}
