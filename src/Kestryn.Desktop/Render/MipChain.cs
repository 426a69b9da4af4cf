namespace Kestryn.Desktop.Render;

/// <summary>
/// A picture's mipmap levels filtered on the CPU (2 x 2 box), level after level in one buffer as raylib's
/// texture upload takes them. Software GL builds mipmaps with a render pass per level, which cost a
/// visible hitch (about 0.1 s) the first time a large picture was drawn.
/// </summary>
internal static class MipChain
{
    /// <summary>Number of levels down to 1 x 1.</summary>
    public static int Levels(int w, int h)
    {
        int n = 1;
        while (w > 1 || h > 1) { w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); n++; }
        return n;
    }

    /// <summary>Levels 0..n-1 of an RGBA8 picture, level 0 being the picture itself.</summary>
    public static byte[] Build(ReadOnlySpan<byte> rgba, int w, int h, out int levels)
    {
        levels = Levels(w, h);
        long total = 0;
        for (int lw = w, lh = h, i = 0; i < levels; i++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) total += (long)lw * lh * 4;
        var buf = new byte[total];
        rgba[..(w * h * 4)].CopyTo(buf);
        int src = 0, dst = w * h * 4;
        int sw = w, sh = h;
        for (int i = 1; i < levels; i++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int a = src + (y0 * sw + x0) * 4, b = src + (y0 * sw + x1) * 4;
                    int c = src + (y1 * sw + x0) * 4, d = src + (y1 * sw + x1) * 4;
                    int o = dst + (y * dw + x) * 4;
                    for (int k = 0; k < 4; k++)
                        buf[o + k] = (byte)((buf[a + k] + buf[b + k] + buf[c + k] + buf[d + k] + 2) >> 2);
                }
            }
            src = dst;
            dst += dw * dh * 4;
            sw = dw; sh = dh;
        }
        return buf;
    }
}
