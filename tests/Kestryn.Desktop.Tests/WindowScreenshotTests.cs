using System.Numerics;

namespace Kestryn.Desktop.Tests;

/// <summary>
/// The real window under a virtual display: the first screen drawn straight into the game scene, checked
/// for the board where the camera puts it, the two colours of the pieces, and the table's reflection.
/// </summary>
[Collection("window")]
public sealed class WindowScreenshotTests
{
    private readonly WindowFixture _w;
    public WindowScreenshotTests(WindowFixture w) => _w = w;

    private (PngImage img, CameraDump cam) Shot(params string[] extra)
    {
        var png = _w.NewFile("shot.png");
        var cam = _w.NewFile("camera.txt");
        // The menu camera flies in over the first second in game time: shoot after a fixed time, not a
        // number of frames (their length depends on how fast this machine draws).
        var args = new List<string> { "--skip-splash", "--seconds", "2.5", "--no-audio", "--prefs-dir", _w.NewFile("prefs"), "--screenshot", png, "--dump-camera", cam };
        args.AddRange(extra);
        var r = _w.Run(args);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
        Assert.True(File.Exists(png), "no screenshot written\n" + r.StdErr);
        Assert.True(File.Exists(cam), "no camera dump written\n" + r.StdErr);
        return (PngImage.Load(png), CameraDump.Load(cam));
    }

    private static IEnumerable<string> MiddleSquares()
    {
        for (char f = 'a'; f <= 'h'; f++)
            for (char r = '3'; r <= '6'; r++) yield return $"{f}{r}";
    }

    [SkippableFact]
    public void The_board_squares_are_where_the_camera_puts_them()
    {
        Skip.If(_w.SkipReason != null, _w.SkipReason);
        var (img, cam) = Shot();
        Assert.Equal((1280, 720), (img.Width, img.Height));
        int tables = cam.Nodes.Count(kv => kv.Value && kv.Key.StartsWith("table", StringComparison.Ordinal) && kv.Key.EndsWith("parent", StringComparison.Ordinal));
        int borders = cam.Nodes.Count(kv => kv.Value && kv.Key.StartsWith("boardBorder", StringComparison.Ordinal));
        Skip.If(tables > 1 || borders > 1, $"the scene shows {tables} tables and {borders} board borders at once (the board customization is not applied at start-up yet)");
        // Empty squares of the start position, away from the menu on the left and the title at the top.
        var light = new List<double>();
        var dark = new List<double>();
        int compared = 0;
        foreach (var sq in MiddleSquares())
        {
            if (!cam.Project(SceneFacts.Square(sq), out int x, out int y) || x < 440 || y < 140) continue;
            (SceneFacts.IsLight(sq) ? light : dark).Add(PngImage.Luma(img.Mean(x, y, 3)));
            // Each such square differs clearly from its neighbour along the file.
            string next = $"{sq[0]}{(char)(sq[1] + 1)}";
            if (sq[1] < '6' && cam.Project(SceneFacts.Square(next), out int x2, out int y2) && x2 >= 440 && y2 >= 140)
            {
                double a = PngImage.Luma(img.Mean(x, y, 3)), b = PngImage.Luma(img.Mean(x2, y2, 3));
                Assert.True(SceneFacts.IsLight(sq) ? a > b + 25 : b > a + 25, $"{sq} {a:0} vs {next} {b:0} at ({x},{y})/({x2},{y2})");
                compared++;
            }
        }
        Assert.True(compared >= 8, $"only {compared} neighbouring squares in view");
        Assert.True(light.Min() > dark.Max(), $"light squares {light.Min():0}..{light.Max():0}, dark {dark.Min():0}..{dark.Max():0}");
    }

    [SkippableFact]
    public void White_pieces_read_light_and_black_pieces_dark()
    {
        Skip.If(_w.SkipReason != null, _w.SkipReason);
        var (img, cam) = Shot();
        var white = new List<double>();
        var black = new List<double>();
        // The pawns' bodies: a little above the square's centre.
        for (char f = 'a'; f <= 'h'; f++)
        {
            foreach (var (sq, list) in new[] { ($"{f}2", white), ($"{f}7", black) })
            {
                var p = SceneFacts.Square(sq) + new Vector3(0, 0.3f, 0);
                if (!cam.Project(p, out int x, out int y) || x < 440 || y < 140) continue;
                list.Add(PngImage.Luma(img.Mean(x, y, 2)));
            }
        }
        Assert.True(white.Count >= 4 && black.Count >= 4, $"pawns in view: {white.Count} white, {black.Count} black");
        Assert.True(white.Average() > 150, $"white pawns average luma {white.Average():0}");
        Assert.True(black.Average() < 90, $"black pawns average luma {black.Average():0}");
        Assert.True(white.Min() > black.Max() + 60, $"white {white.Min():0}.. vs black ..{black.Max():0}");
    }

    [SkippableFact]
    public void The_pieces_cast_shadows_on_the_board()
    {
        Skip.If(_w.SkipReason != null, _w.SkipReason);
        var (on, camOn) = Shot();
        var (off, camOff) = Shot("--no-shadows");
        // A grid over the board around both armies: cast shadows only ever darken, and some of it must be in them.
        int darker = 0, lighter = 0, n = 0;
        for (char f = 'a'; f <= 'h'; f++)
            foreach (char r in "123678")
                for (float dx = -0.3f; dx <= 0.31f; dx += 0.3f)
                    for (float dz = -0.3f; dz <= 0.31f; dz += 0.3f)
                    {
                        var p = SceneFacts.Square($"{f}{r}") + new Vector3(dx, 0, dz);
                        if (!camOn.Project(p, out int x1, out int y1) || !camOff.Project(p, out int x2, out int y2)) continue;
                        if (x1 < 440 || x2 < 440 || y1 < 140 || y2 < 140) continue;
                        double d = PngImage.Luma(on.Mean(x1, y1, 1)) - PngImage.Luma(off.Mean(x2, y2, 1));
                        if (d < -20) darker++;
                        if (d > 20) lighter++;
                        n++;
                    }
        Assert.True(n >= 100, $"only {n} board points in view");
        // The menu camera drifts a little between the two runs, so edges differ either way: the shadows must
        // show as a clear surplus of darkened points.
        Assert.True(darker >= 20 && darker >= 2 * lighter, $"of {n} board points {darker} are darker and {lighter} lighter with cast shadows than without");
    }

    [SkippableFact]
    public void The_table_top_shows_a_reflection_that_the_plain_table_lacks()
    {
        Skip.If(_w.SkipReason != null, _w.SkipReason);
        var (on, camOn) = Shot();
        var (off, camOff) = Shot("--no-reflection");
        // Points on the table top just in front of the board's near edge, where the border is mirrored.
        double diff = 0; int n = 0;
        // The menu camera drifts with real time, so sample the whole edge: some points may sit behind the menu column.
        for (float x = -3.5f; x <= 3.5f; x += 0.5f)
        {
            var p = new Vector3(x, 0f, 5.35f);
            if (!camOn.Project(p, out int x1, out int y1) || !camOff.Project(p, out int x2, out int y2)) continue;
            if (x1 < 440 || x2 < 440) continue;
            var a = on.Mean(x1, y1, 3);
            var b = off.Mean(x2, y2, 3);
            diff += Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);
            n++;
        }
        Assert.True(n >= 2, "the table in front of the board is not in view");
        Assert.True(diff / n > 12, $"mean colour difference with and without reflection: {diff / n:0.0}");
    }
}

/// <summary>Whole-frame effects: the 180-degree turn and the blur of the game view.</summary>
[Collection("window")]
public sealed class FrameEffectTests
{
    private readonly WindowFixture _w;
    public FrameEffectTests(WindowFixture w) => _w = w;

    private PngImage Shot(params string[] extra)
    {
        var png = _w.NewFile("shot.png");
        var args = new List<string> { "--skip-splash", "--frames", "60", "--no-audio", "--prefs-dir", _w.NewFile("prefs"), "--screenshot", png };
        args.AddRange(extra);
        var r = _w.Run(args);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
        return PngImage.Load(png);
    }

    /// <summary>Sum of absolute differences between horizontal neighbours in a block: how much fine detail it has.</summary>
    private static double Detail(PngImage img, int x0, int y0, int w, int h)
    {
        double sum = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w - 1; x++)
            {
                var a = img[x, y]; var b = img[x + 1, y];
                sum += Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);
            }
        return sum / (w * h);
    }

    [SkippableFact]
    public void The_turned_frame_is_the_frame_turned_by_180_degrees()
    {
        Skip.If(_w.SkipReason != null, _w.SkipReason);
        var normal = Shot();
        var turned = Shot("--rotate180");
        // The menu does not move: compare it point by point with the turned picture (the 3D view behind its
        // translucent buttons may have moved a little between the two runs, hence the tolerance).
        int checkedPoints = 0, turnedSame = 0, unturnedSame = 0;
        for (int y = 220; y < 640; y += 7)
            for (int x = 80; x < 390; x += 9)
            {
                var a = normal.Mean(x, y, 1);
                var b = turned.Mean(normal.Width - 1 - x, normal.Height - 1 - y, 1);
                var c = turned.Mean(x, y, 1);
                checkedPoints++;
                if (Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) < 45) turnedSame++;
                if (Math.Abs(a.r - c.r) + Math.Abs(a.g - c.g) + Math.Abs(a.b - c.b) < 45) unturnedSame++;
            }
        Assert.True(turnedSame > checkedPoints * 0.8, $"{turnedSame} of {checkedPoints} menu points match the turned picture");
        Assert.True(unturnedSame < turnedSame * 0.7, $"{unturnedSame} of {checkedPoints} points match without turning, {turnedSame} with");
    }

    [SkippableFact]
    public void The_blur_softens_the_game_view_and_leaves_the_interface_sharp()
    {
        Skip.If(_w.SkipReason != null, _w.SkipReason);
        var sharp = Shot();
        var blurred = Shot("--blur");
        // The board area (right half) loses most of its fine detail; the menu text keeps it.
        double boardSharp = Detail(sharp, 700, 250, 300, 150), boardBlurred = Detail(blurred, 700, 250, 300, 150);
        double menuSharp = Detail(sharp, 120, 225, 220, 35), menuBlurred = Detail(blurred, 120, 225, 220, 35);
        Assert.True(boardBlurred < boardSharp * 0.6, $"board detail {boardSharp:0.0} -> {boardBlurred:0.0}");
        Assert.True(menuBlurred > menuSharp * 0.7, $"menu detail {menuSharp:0.0} -> {menuBlurred:0.0}");
    }
}
