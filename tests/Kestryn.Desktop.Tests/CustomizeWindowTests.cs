namespace Kestryn.Desktop.Tests;

/// <summary>
/// The customization screen in the window: the pictures of the tables and board patterns not chosen at
/// start-up are painted only when the screen first shows them, and each then shows as itself.
/// </summary>
[Collection("window")]
public sealed class CustomizeWindowTests
{
    private readonly WindowFixture _w;
    public CustomizeWindowTests(WindowFixture w) => _w = w;

    private static double Distance((double r, double g, double b) a, (double r, double g, double b) b) =>
        Math.Sqrt((a.r - b.r) * (a.r - b.r) + (a.g - b.g) * (a.g - b.g) + (a.b - b.b) * (a.b - b.b));

    [SkippableFact]
    public void Every_table_and_board_pattern_shows_its_own_picture_when_first_chosen()
    {
        Skip.If(_w.SkipReason != null, _w.SkipReason);
        var script = new System.Text.StringBuilder("frames 5\nwait 1\nclick Canvas/AllParent/MainMenu/ButtonsParent/Contents/CustomizeBtn\nwait 1.5\n");
        var tables = new List<string>();
        var patterns = new List<string>();
        // The stored defaults first, then each other choice: four steps of the table, three of the pattern
        // (the third brings back the first, in the board's close view).
        for (int i = 0; i < 5; i++)
        {
            if (i > 0) script.Append("click Canvas/AllParent/Customize/BG/TableBtn\nwait 1.2\n");
            tables.Add(_w.NewFile($"table{i}.png"));
            script.Append($"screenshot \"{tables[^1]}\"\n");
        }
        for (int i = 0; i < 3; i++)
        {
            script.Append("click Canvas/AllParent/Customize/BG/CheckersBtn\nwait 1.2\n");
            patterns.Add(_w.NewFile($"pattern{i}.png"));
            script.Append($"screenshot \"{patterns[^1]}\"\n");
        }
        var file = _w.NewFile("customize.txt");
        File.WriteAllText(file, script.ToString());
        var r = _w.Run(new[] { "--skip-splash", "--no-audio", "--script", file, "--prefs-dir", _w.NewFile("prefs") });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");

        // A patch of the table top left of the board, on the table in all five shapes; and the board.
        var tops = tables.Select(f => PngImage.Load(f).Mean(300, 560, 4)).ToArray();
        var night = PngImage.Load(tables[0]).Mean(640, 8, 4);
        for (int i = 0; i < tops.Length; i++)
        {
            Assert.True(Distance(tops[i], night) > 30, $"table {i}: {tops[i]} is the background's colour {night}");
            for (int j = 0; j < i; j++)
                Assert.True(Distance(tops[i], tops[j]) > 10, $"tables {j} and {i} look alike: {tops[j]} and {tops[i]}");
        }
        var boards = patterns.Select(f => PngImage.Load(f).Mean(560, 380, 60)).ToArray();
        for (int i = 0; i < boards.Length; i++)
            for (int j = 0; j < i; j++)
                Assert.True(Distance(boards[i], boards[j]) > 10, $"patterns {j} and {i} look alike: {boards[j]} and {boards[i]}");
    }
}
