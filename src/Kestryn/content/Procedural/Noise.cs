using System.Runtime.CompilerServices;
namespace Kestryn.Content.Procedural;

/// <summary>
/// Value noise on an integer lattice with smooth interpolation, optionally tiling with a period so
/// that wood and stone textures wrap without a seam.
/// </summary>
public static class Noise
{
    public static float Value(float x, float y, int seed, int period = 0) => Value(x, y, seed, period, period);

    /// <summary>Value noise that repeats every <paramref name="px"/> in x and <paramref name="py"/> in y (0: never).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Value(float x, float y, int seed, int px, int py)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        int x0 = xi, x1 = xi + 1, y0 = yi, y1 = yi + 1;
        if (px > 0) { x0 = Mod(x0, px); x1 = Mod(x1, px); }
        if (py > 0) { y0 = Mod(y0, py); y1 = Mod(y1, py); }
        float a = Rng.Hash(x0, y0, seed), b = Rng.Hash(x1, y0, seed);
        float c = Rng.Hash(x0, y1, seed), d = Rng.Hash(x1, y1, seed);
        float sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
        return Lerp(Lerp(a, b, sx), Lerp(c, d, sx), sy);
    }

    /// <summary>Fractal sum of octaves, result roughly in [0, 1].</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Fbm(float x, float y, int seed, int octaves, int period = 0)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(x, y, seed + o * 101, period) * amp;
            norm += amp;
            x *= 2; y *= 2;
            if (period > 0) period *= 2;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static int Mod(int a, int m) { int r = a % m; return r < 0 ? r + m : r; }
}
