namespace Kestryn.Desktop.Tests;

/// <summary>Without a display the window build says so in one line and ends with exit code 2.</summary>
[Collection("window")]
public sealed class NoDisplayTests
{
    private readonly WindowFixture _w;
    public NoDisplayTests(WindowFixture w) => _w = w;

    [SkippableTheory]
    [InlineData(null)]          // DISPLAY not set at all
    [InlineData(":987")]        // set, but no server there
    public void Without_a_display_the_window_build_exits_with_2_and_one_line(string? display)
    {
        Skip.If(!File.Exists(_w.ExePath), "the desktop executable was not built next to the tests");
        var prefs = _w.NewFile("prefs");
        var r = display == null
            ? _w.Run(new[] { "--frames", "2", "--prefs-dir", prefs }, noDisplay: true)
            : _w.Run(new[] { "--frames", "2", "--prefs-dir", prefs }, display: display);
        Assert.Equal(2, r.ExitCode);
        var lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Single(lines);
        Assert.Contains("display", lines[0], StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("   at ", r.StdErr);
        Assert.DoesNotContain("Exception", r.StdErr);
    }
}
