using Kestryn.Content.Procedural;

namespace Kestryn.Desktop.Packaging;

/// <summary>
/// The application icon: the game's own knight emblem (the one the start-up scene shows), written as
/// PNG files in the freedesktop icon theme's layout, DIR/hicolor/NxN/apps/kestryn.png.
/// </summary>
public static class IconWriter
{
    public const string IconName = "kestryn";

    /// <summary>The square sizes of the hicolor theme that desktops look for.</summary>
    public static readonly int[] Sizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>Writes every size below DIR and returns the files written.</summary>
    public static IReadOnlyList<string> Write(string dir)
    {
        var files = new List<string>();
        foreach (int size in Sizes)
        {
            var folder = Path.Combine(dir, "hicolor", $"{size}x{size}", "apps");
            Directory.CreateDirectory(folder);
            var icon = Render(size);
            var path = Path.Combine(folder, IconName + ".png");
            PngFile.Write(path, icon.Width, icon.Height, icon.Rgba);
            files.Add(path);
        }
        return files;
    }

    /// <summary>
    /// The emblem at one size. Small sizes are painted at a multiple of their size and averaged down, so
    /// the thin rim and the knight's outline keep their shape instead of breaking into single pixels.
    /// </summary>
    public static TextureData Render(int size)
    {
        int k = Math.Max(1, (int)Math.Ceiling(128.0 / size));
        var big = IconPainter.Emblem("Icons/" + IconName, size * k);
        return k == 1 ? big : Downsample(big, k);
    }

    /// <summary>Box filter by an integer factor, averaging colour weighted by alpha so edges don't darken.</summary>
    private static TextureData Downsample(TextureData src, int k)
    {
        int w = src.Width / k, h = src.Height / k;
        var dst = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                double r = 0, g = 0, b = 0, a = 0;
                for (int yy = y * k; yy < (y + 1) * k; yy++)
                    for (int xx = x * k; xx < (x + 1) * k; xx++)
                    {
                        int i = (yy * src.Width + xx) * 4;
                        double al = src.Rgba[i + 3] / 255.0;
                        r += src.Rgba[i] * al; g += src.Rgba[i + 1] * al; b += src.Rgba[i + 2] * al; a += al;
                    }
                int o = (y * w + x) * 4;
                if (a > 0)
                {
                    dst[o] = ToByte(r / a); dst[o + 1] = ToByte(g / a); dst[o + 2] = ToByte(b / a);
                }
                dst[o + 3] = ToByte(a / (k * k) * 255);
            }
        return new TextureData { Name = src.Name, Width = w, Height = h, Rgba = dst };
    }

    private static byte ToByte(double v) => (byte)Math.Clamp((int)Math.Round(v), 0, 255);
}
