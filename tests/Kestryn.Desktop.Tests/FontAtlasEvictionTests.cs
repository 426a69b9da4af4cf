using System.Numerics;
using System.Runtime.InteropServices;
using Kestryn.Desktop.Text;
using Raylib_cs;

namespace Kestryn.Desktop.Tests;

/// <summary>
/// The interface font drops the atlas of a pixel size no text used for a while and rasterises it again when
/// the size is shown. Drawn again, the text must look and measure exactly as before: a size kept in the table
/// after its texture was unloaded would draw from whatever atlas took the freed texture name, and one made
/// again from the wrong data would draw other glyphs.
/// </summary>
[Collection("window")]
public sealed class FontAtlasEvictionTests
{
    private readonly WindowFixture _w;
    public FontAtlasEvictionTests(WindowFixture w) => _w = w;

    private const string Sample = "Kestryn 0123 Qg@ \u00C9t\u00E9 \u265E";
    private const int W = 360, H = 48;

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int setenv(string name, string value, int overwrite);

    [SkippableFact]
    public void A_size_dropped_while_unused_draws_and_measures_as_before_when_shown_again()
    {
        Skip.If(_w.SkipReason != null, _w.SkipReason);
        Skip.IfNot(OperatingSystem.IsLinux(), "the display is an X server");
        string? path = FontSet.FindSystemSans();
        Skip.If(path == null, "no system sans-serif font (fontconfig): only raylib's built-in font, which is never dropped");

        // The GL context lives in this process: a small hidden window on the tests' display (the native
        // environment is what the windowing library reads).
        setenv("DISPLAY", _w.Display!, 1);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "font atlas test");
        try
        {
            Skip.IfNot(Raylib.IsWindowReady(), "no GL window could be opened on " + _w.Display);
            using var fonts = new FontSet(path);

            var before = Render(fonts, 20);
            float widthBefore = fonts.MeasureLine(Sample, 20);
            int ink = before.Count(b => b > 128);
            Assert.True(ink > 150, $"the sample drew only {ink} bright pixels: nothing to compare");

            // Another size in use on every presented frame, for longer than an unused size is kept.
            bool dropped = false;
            for (int frame = 0; frame < 400; frame++)
            {
                fonts.MeasureLine(Sample, 16);
                dropped |= fonts.FramePresented();
            }
            Assert.True(dropped && fonts.LoadedSizes == 1, $"the unused size was not dropped ({fonts.LoadedSizes} sizes loaded)");

            // A new atlas first, so that it takes the texture name the dropped one gave back.
            Render(fonts, 30);
            var after = Render(fonts, 20);
            Assert.Equal(3, fonts.LoadedSizes);
            Assert.Equal(widthBefore, fonts.MeasureLine(Sample, 20));
            int differ = 0;
            for (int i = 0; i < before.Length; i++) if (before[i] != after[i]) differ++;
            Assert.True(differ == 0, $"the text drawn again after its atlas was dropped differs in {differ} of {before.Length} pixels");

            // The size in use all along was kept and still draws.
            Assert.True(Render(fonts, 16).Count(b => b > 128) > 80, "the size kept in use no longer draws");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static byte[] Render(FontSet fonts, float px)
    {
        var target = Raylib.LoadRenderTexture(W, H);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.Black);
            fonts.DrawLine(Sample, new Vector2(4, 4), px, Color.White);
            Raylib.EndTextureMode();
            var img = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                var px8 = new byte[img.Width * img.Height];
                for (int y = 0; y < img.Height; y++)
                    for (int x = 0; x < img.Width; x++)
                        px8[y * img.Width + x] = Raylib.GetImageColor(img, x, y).R;
                return px8;
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }
}
