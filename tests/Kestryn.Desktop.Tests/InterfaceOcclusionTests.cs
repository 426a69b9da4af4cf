using System.Text.RegularExpressions;

namespace Kestryn.Desktop.Tests;

/// <summary>
/// The 3D view is not shaded under opaque interface (buttons, panels): the picture must be exactly the one
/// drawn when everything is shaded, the antialiased pixels along each element's edge included.
/// </summary>
[Collection("window")]
public sealed class InterfaceOcclusionTests
{
    private readonly WindowFixture _w;
    public InterfaceOcclusionTests(WindowFixture w) => _w = w;

    private (string Game, string Top, string Out) Shoot(bool occlusion)
    {
        string game = _w.NewFile("game.png"), top = _w.NewFile("top.png");
        var file = _w.NewFile("script.txt");
        File.WriteAllText(file, WindowRedrawTests.StillGame + $"""

            tap e2
            tap e4
            wait 4
            frames 2
            screenshot {game}
            call onClickCameraBtn
            wait 3
            frames 2
            screenshot {top}
            """);
        var env = new Dictionary<string, string> { ["KESTRYN_UI_OCCLUSION"] = occlusion ? "1" : "0" };
        var r = _w.Run(new[] { "--script", file, "--no-audio", "--skip-splash", "--prefs-dir", _w.NewFile("prefs"), "--print-presents" }, environment: env);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
        return (game, top, r.StdOut);
    }

    [SkippableFact]
    public void Leaving_the_view_under_opaque_interface_unshaded_changes_no_pixel()
    {
        Skip.If(_w.SkipReason != null, _w.SkipReason);
        var on = Shoot(occlusion: true);
        var off = Shoot(occlusion: false);
        // The game screen has opaque buttons and panels over the view: the switch must have had something to do.
        var counts = Regex.Matches(on.Out, @"occluders=(\d+)").Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.True(counts.Count > 0 && counts.Max() > 0, "no opaque interface was found over the view\n" + on.Out);
        Assert.DoesNotMatch(@"occluders=[1-9]", off.Out);
        foreach (var (a, b, what) in new[] { (on.Game, off.Game, "game in 3D"), (on.Top, off.Top, "top view") })
        {
            var x = PngImage.Load(a);
            var y = PngImage.Load(b);
            Assert.Equal((x.Width, x.Height), (y.Width, y.Height));
            int differ = 0, fx = -1, fy = -1;
            for (int py = 0; py < x.Height; py++)
                for (int px = 0; px < x.Width; px++)
                    if (x[px, py] != y[px, py]) { if (differ++ == 0) { fx = px; fy = py; } }
            Assert.True(differ == 0, $"{what}: {differ} pixels differ, the first at ({fx}, {fy})");
        }
    }
}
