using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Kestryn.Desktop.Text;

/// <summary>
/// The interface font: a system sans-serif found through fontconfig, rasterised on demand at the pixel sizes
/// the interface asks for (so text is drawn 1:1 and stays crisp at any window size), falling back to raylib's
/// built-in font. Measuring and drawing walk the glyph table directly: no per-frame allocation.
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    private readonly string? path;
    private readonly byte[]? pathBytes;   // the file's name as raylib reads it: UTF-8, zero-terminated
    private readonly int[] codepoints;
    private readonly Dictionary<int, LoadedFont> bySize = new();
    private LoadedFont? fallback;

    public string? FontPath => path;
    public bool IsSystemFont => path != null;

    private sealed class LoadedFont
    {
        public Font Font;
        public int PixelSize;
        public Dictionary<int, int> GlyphIndex = new();
        public float Scale = 1f;      // pixel size / base size (1 for rasterised sizes; the fallback scales)
        public long LastUse;          // the presented-frame count when this size was last measured or drawn
    }

    // Atlases of sizes no longer in use are dropped: a text that grows or shrinks in an animation asks for
    // every pixel size on its way (each atlas 0.25-4 MiB of texture), and only the resting sizes stay shown.
    // The clock is the number of presented frames, so a still window keeps what it shows.
    private const int KeepFrames = 120, SweepEvery = 60;
    private long frames;

    public FontSet(string? path)
    {
        this.path = path != null && File.Exists(path) ? path : null;
        if (this.path != null) pathBytes = System.Text.Encoding.UTF8.GetBytes(this.path + "\0");
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        cps.AddRange(new[] { 0x0152, 0x0153, 0x0160, 0x0161, 0x0178, 0x017D, 0x017E, 0x0131 });
        cps.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192,
            0x2191, 0x2193, 0x2713, 0x2715, 0x00D7, 0x2605, 0x2606, 0x265A, 0x265B, 0x265C, 0x265D, 0x265E, 0x265F,
            0x2654, 0x2655, 0x2656, 0x2657, 0x2658, 0x2659, 0x25B6, 0x25C0, 0x2699, 0x266A, 0x266B });
        codepoints = cps.Distinct().ToArray();
    }

    private static Task<string?>? lookup;

    /// <summary>Starts <see cref="FindSystemSans"/> on a worker (it runs fontconfig's program, which takes a while), for a later call to pick up.</summary>
    public static void BeginFindSystemSans() => Interlocked.CompareExchange(ref lookup, Task.Run(LookUpSystemSans), null);

    /// <summary>Asks fontconfig for the system's sans-serif face; null when fontconfig is missing.</summary>
    public static string? FindSystemSans() => lookup != null ? lookup.GetAwaiter().GetResult() : LookUpSystemSans();

    private static string? LookUpSystemSans()
    {
        foreach (var pattern in new[] { "sans-serif:style=Book", "sans-serif", "DejaVu Sans" })
        {
            try
            {
                var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
                {
                    RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
                };
                using var p = Process.Start(psi);
                if (p == null) continue;
                string file = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(3000);
                if (file.Length > 0 && File.Exists(file) &&
                    (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                    return file;
            }
            catch (Exception) { return null; }
        }
        return null;
    }

    /// <summary>Rasterises the usual sizes up front so the first menu frame does not stall.</summary>
    public void Preload(params int[] sizes)
    {
        foreach (var s in sizes) Get(s);
    }

    private LoadedFont Get(float pixelSize)
    {
        int size = Quantise(pixelSize);
        if (bySize.TryGetValue(size, out var f)) { f.LastUse = frames; return f; }
        if (path != null)
        {
            Font font = LoadAlphaAtlas(size);
            if (font.GlyphCount == 0 || font.Texture.Id == 0) font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
            if (font.GlyphCount > 0 && font.Texture.Id != 0)
            {
                // The atlas is on the GPU; the per-glyph pictures raylib keeps in memory are not needed.
                for (int i = 0; i < font.GlyphCount; i++)
                {
                    Raylib.UnloadImage(font.Glyphs[i].Image);
                    font.Glyphs[i].Image = default;
                }
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                f = Wrap(font, size, 1f);
                f.LastUse = frames;
                bySize[size] = f;
                return f;
            }
        }
        fallback ??= Wrap(Raylib.GetFontDefault(), 10, 1f);
        var fb = new LoadedFont { Font = fallback.Font, PixelSize = size, GlyphIndex = fallback.GlyphIndex, Scale = size / (float)fallback.Font.BaseSize, LastUse = frames };
        bySize[size] = fb;
        return fb;
    }

    /// <summary>
    /// The font at one size with its atlas as a single 8-bit coverage channel, read as white with that
    /// coverage as alpha: what raylib's own grey-and-alpha atlas holds (its grey is always white), in half
    /// the memory. A default font (no glyphs) when this GL cannot sample it so; raylib's loader then serves.
    /// </summary>
    private Font LoadAlphaAtlas(int size)
    {
        int dataSize = 0;
        byte* data;
        fixed (byte* name = pathBytes) data = Raylib.LoadFileData((sbyte*)name, &dataSize);
        if (data == null) return default;
        try
        {
            GlyphInfo* glyphs;
            fixed (int* cps = codepoints) glyphs = Raylib.LoadFontData(data, dataSize, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return default;
            // raylib's loader pads glyphs by 4 pixels in the atlas (its default); so do we.
            const int padding = 4;
            Rectangle* recs = null;
            Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, padding, 0);
            uint tex = 0;
            if (atlas.Data != null && atlas.Format == PixelFormat.UncompressedGrayAlpha)
            {
                // The coverage bytes packed to the front of raylib's own buffer (each lands at or before where it was read).
                int n = atlas.Width * atlas.Height;
                var ga = (byte*)atlas.Data;
                for (int i = 0; i < n; i++) ga[i] = ga[2 * i + 1];
                tex = Rlgl.LoadTexture(ga, atlas.Width, atlas.Height, PixelFormat.UncompressedGrayscale, 1);
                if (tex != 0 && !Kestryn.Desktop.Render.Gl.SampleAsWhiteWithAlpha(tex)) { Rlgl.UnloadTexture(tex); tex = 0; }
            }
            var font = new Font
            {
                BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = padding, Glyphs = glyphs, Recs = recs,
                Texture = new Texture2D { Id = tex, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
            };
            Raylib.UnloadImage(atlas);
            if (tex == 0) { Raylib.UnloadFont(font); return default; }
            return font;
        }
        finally { Raylib.UnloadFileData(data); }
    }

    private static int Quantise(float px)
    {
        int s = (int)MathF.Round(px);
        if (s < 6) s = 6;
        if (s > 24) s = (s + 1) & ~1;     // even sizes above 24 px: fewer atlases, invisible difference
        if (s > 200) s = 200;
        return s;
    }

    private static LoadedFont Wrap(Font font, int size, float scale)
    {
        var lf = new LoadedFont { Font = font, PixelSize = size, Scale = scale };
        for (int i = 0; i < font.GlyphCount; i++) lf.GlyphIndex[font.Glyphs[i].Value] = i;
        return lf;
    }

    private static int NextCodepoint(ReadOnlySpan<char> s, ref int i)
    {
        char c = s[i++];
        if (char.IsHighSurrogate(c) && i < s.Length && char.IsLowSurrogate(s[i])) return char.ConvertToUtf32(c, s[i++]);
        return c;
    }

    private float Advance(LoadedFont f, int cp)
    {
        if (!f.GlyphIndex.TryGetValue(cp, out int gi) && !f.GlyphIndex.TryGetValue('?', out gi)) return 0;
        var g = f.Font.Glyphs[gi];
        float adv = g.AdvanceX != 0 ? g.AdvanceX : f.Font.Recs[gi].Width;
        return adv * f.Scale + (f.Font.BaseSize == 10 && f.Scale != 1f ? f.Scale : 0f);
    }

    /// <summary>Width in pixels of one line of text at the given pixel size.</summary>
    public float MeasureLine(ReadOnlySpan<char> text, float pixelSize)
    {
        var f = Get(pixelSize);
        float w = 0;
        int i = 0;
        while (i < text.Length)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n') break;
            w += Advance(f, cp);
        }
        return w;
    }

    /// <summary>Line height in pixels at the given pixel size.</summary>
    public float LineHeight(float pixelSize) => Quantise(pixelSize) * 1.2f;

    /// <summary>
    /// Breaks text into lines no wider than maxWidth (at word boundaries where possible, explicit line feeds
    /// always) and reports each line as a range of the text. Returns the number of lines.
    /// </summary>
    public int WrapLines(ReadOnlySpan<char> text, float pixelSize, float maxWidth, Span<(int start, int length)> lines)
    {
        var f = Get(pixelSize);
        int count = 0;
        int lineStart = 0, lastBreak = -1;
        float width = 0, widthAtBreak = 0;
        int i = 0;
        while (i < text.Length)
        {
            int at = i;
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n')
            {
                if (count < lines.Length) lines[count] = (lineStart, at - lineStart);
                count++;
                lineStart = i; lastBreak = -1; width = 0;
                continue;
            }
            float adv = Advance(f, cp);
            if (cp == ' ') { lastBreak = at; widthAtBreak = width; }
            if (maxWidth > 0 && width + adv > maxWidth && at > lineStart && cp != ' ')
            {
                if (lastBreak > lineStart)
                {
                    if (count < lines.Length) lines[count] = (lineStart, lastBreak - lineStart);
                    count++;
                    lineStart = lastBreak + 1;
                    width -= widthAtBreak + Advance(f, ' ');
                }
                else
                {
                    if (count < lines.Length) lines[count] = (lineStart, at - lineStart);
                    count++;
                    lineStart = at;
                    width = 0;
                }
                lastBreak = -1;
            }
            width += adv;
        }
        if (count < lines.Length) lines[count] = (lineStart, text.Length - lineStart);
        count++;
        return count;
    }

    /// <summary>Draws one line with its top-left corner at pos, in whole pixels for sharp glyphs.</summary>
    public void DrawLine(ReadOnlySpan<char> text, Vector2 pos, float pixelSize, Color color) =>
        DrawLine(text, pos, pixelSize, color, LineHeight(pixelSize));

    /// <summary>Draws one line centred vertically in a line box of the given height.</summary>
    public void DrawLine(ReadOnlySpan<char> text, Vector2 pos, float pixelSize, Color color, float lineBox)
    {
        var f = Get(pixelSize);
        float x = MathF.Round(pos.X), y = MathF.Round(pos.Y + (lineBox - f.PixelSize) * 0.5f);
        float drawSize = f.Scale == 1f ? f.Font.BaseSize : f.PixelSize;
        int i = 0;
        while (i < text.Length)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n') break;
            if (cp != ' ' && cp != '\t')
            {
                int use = f.GlyphIndex.ContainsKey(cp) ? cp : '?';
                Raylib.DrawTextCodepoint(f.Font, use, new Vector2(MathF.Round(x), y), drawSize, color);
            }
            x += Advance(f, cp);
        }
    }

    /// <summary>Number of pixel sizes rasterised now.</summary>
    public int LoadedSizes => bySize.Count;

    /// <summary>
    /// Counts one presented frame; now and then unloads the atlases no text measured or drew in the last
    /// <see cref="KeepFrames"/> presented frames (they are rasterised again when asked for). True when it did.
    /// </summary>
    public bool FramePresented()
    {
        frames++;
        if (frames % SweepEvery != 0) return false;
        List<int>? drop = null;
        foreach (var (size, f) in bySize)
            if (frames - f.LastUse > KeepFrames) (drop ??= new List<int>()).Add(size);
        if (drop == null) return false;
        foreach (var size in drop)
        {
            var f = bySize[size];
            if (fallback == null || f.Font.Texture.Id != fallback.Font.Texture.Id) Raylib.UnloadFont(f.Font);
            bySize.Remove(size);
        }
        return true;
    }

    public void Dispose()
    {
        foreach (var f in bySize.Values)
            if (fallback == null || f.Font.Texture.Id != fallback.Font.Texture.Id)
                Raylib.UnloadFont(f.Font);
        bySize.Clear();
    }
}

