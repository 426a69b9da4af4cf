/*
 * Checks how the desktop program answers bad option values, bad script lines and a preference file
 * of the wrong kind. The first three tests call DesktopOptions directly in the test process. The
 * others start the executable through the fixture with no display and judge it by its exit code
 * and output. Those runs are skipped when the executable is absent, and the cases that need a FIFO
 * are also skipped outside Linux.
 */
using Kestryn.Desktop.Hosting;

namespace Kestryn.Desktop.Tests;

/// <summary>
/// Every option checks its value: a careless command ends with one line on standard error naming the
/// option and exit code 2, never a stack trace, never a hang.
/// </summary>
[Collection("window")]
public sealed class OptionLimitTests
{
    private readonly WindowFixture _w;
    public OptionLimitTests(WindowFixture w) => _w = w;

    /// <summary>Values the parser refuses, each with the option its message must name.</summary>
    [Theory]
    [InlineData("--frames 3000000000", "--frames")]
    [InlineData("--frames 1e10", "--frames")]
    [InlineData("--frames 36001", "--frames")]
    [InlineData("--frames -1", "--frames")]
    [InlineData("--seconds 1e300", "--seconds")]
    [InlineData("--seconds 0", "--seconds")]
    [InlineData("--seconds NaN", "--seconds")]
    [InlineData("--size 100000x100000", "--size")]
    [InlineData("--size 2147483648x600", "--size")]
    [InlineData("--size 800", "--size")]
    [InlineData("--rss-after-menu-seconds Infinity", "--rss-after-menu-seconds")]
    [InlineData("--prefs-dir", "--prefs-dir")]
    [InlineData("--script", "--script")]
    public void OutOfRangeValuesAreRefusedByName(string line, string option)
    {
        // A refusal is a null result plus a message that opens with the option's name. An option
        // that ends the line without its value, such as "--script", is refused in the same way.
        var o = DesktopOptions.Parse(line.Split(' '), out var error);
        Assert.Null(o);
        Assert.NotNull(error);
        Assert.StartsWith(option, error);
    }

    /// <summary>
    /// The ranges include their ends: 36000 frames pass here, while 36001 is refused above.
    /// </summary>
    [Theory]
    [InlineData("--frames 0")]
    [InlineData("--frames 36000")]
    [InlineData("--seconds 600")]
    [InlineData("--size 320x200")]
    [InlineData("--size 7680x4320")]
    public void TheLimitsThemselvesAreAccepted(string line)
    {
        var o = DesktopOptions.Parse(line.Split(' '), out var error);
        // An empty Rest means the parser left no argument over. The parser's own message is the
        // assertion text, so a failure shows why a limit was refused.
        Assert.True(o != null && o.Rest.Count == 0, error);
    }

    [Fact]
    public void TheHelpStatesTheLimits()
    {
        // The numbers are written out here, so a changed limit needs this list, the help text and
        // the cases above changed together.
        foreach (string limit in new[] { "36000", "600", "7680x4320", "320x200", "60", "10000" })
            Assert.Contains(limit, DesktopOptions.Usage);
    }

    /// <summary>Whole runs of the executable: what a player who mistyped sees.</summary>
    [SkippableTheory]
    [InlineData("empty prefs dir", "--prefs-dir|", "--prefs-dir")]              // crashed with an ArgumentException before
    [InlineData("prefs dir that is a file", "--prefs-dir|FILE", "is not a directory")]
    [InlineData("prefs dir under a file", "--prefs-dir|FILE/sub", "cannot be created")]
    [InlineData("missing script", "--headless|--script|MISSING", "--script")]
    [InlineData("script that is a FIFO", "--headless|--script|FIFO", "not a regular file")]
    [InlineData("script that is a folder", "--headless|--script|DIR", "not a regular file")]
    [InlineData("screenshot into a folder", "--frames|2|--screenshot|DIR", "--screenshot")]
    [InlineData("frames beyond the limit", "--frames|3000000000", "--frames")]
    [InlineData("headless without a script", "--headless", "--script")]
    [InlineData("unknown option", "--frobnicate", "--frobnicate")]
    public void ACarelessCommandLineEndsWithOneLineAndExit2(string what, string args, string said)
    {
        Skip.If(!File.Exists(_w.ExePath), "the desktop executable was not built next to the tests");
        string dir = _w.NewFile("options");
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "file.txt");
        // This file serves as the path that is not a directory, and its single "x" lets the last
        // assertion detect a run that wrote over it.
        File.WriteAllText(file, "x");
        string fifo = Path.Combine(dir, "fifo");
        if (args.Contains("FIFO"))
        {
            Skip.If(!OperatingSystem.IsLinux(), "FIFOs are made with mkfifo");
            // Waiting for mkfifo makes sure the FIFO exists before the game starts. It has no
            // writer, so a plain blocking open for reading would hang; the run has to check the
            // kind of file first.
            using var mk = System.Diagnostics.Process.Start("mkfifo", fifo)!;
            mk.WaitForExit();
        }
        // Splitting on | allows an empty argument: "--prefs-dir|" gives the option and an empty
        // string. The upper-case words become paths in this test's folder, so "FILE/sub" lies
        // beneath file.txt and MISSING names a file that is not created.
        var argv = args.Split('|').Select(a => a
            .Replace("FILE", file).Replace("MISSING", Path.Combine(dir, "missing.txt"))
            .Replace("FIFO", fifo).Replace("DIR", dir)).ToList();
        // Cases that are not about preferences still get a folder of their own, so the run does
        // not fall back to the default preference location.
        if (!argv.Contains("--prefs-dir")) { argv.Add("--prefs-dir"); argv.Add(Path.Combine(dir, "prefs")); }

        var r = _w.Run(argv, noDisplay: true);

        Assert.True(r.ExitCode == 2, $"{what}: exit {r.ExitCode}, {r.StdErr}");
        // Empty lines are dropped before counting, so the newline that ends the message does not
        // count as a second line.
        var lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length == 1, $"{what}: {r.StdErr}");
        Assert.Contains(said, lines[0]);
        // .NET starts each stack frame with "   at ", so this catches a printed stack trace even
        // where the exception's name is missing.
        Assert.DoesNotContain("   at ", r.StdErr);
        Assert.DoesNotContain("Exception", r.StdErr);
        Assert.True(File.Exists(file) && File.ReadAllText(file) == "x", what); // nothing was written over it
    }

    /// <summary>A headless script with a line out of its limits: one line naming the line, exit 2, no hang.</summary>
    [SkippableTheory]
    [InlineData("frames 3000000000")]
    [InlineData("wait 1e300")]
    [InlineData("drag 1 1 2 2 1e9")]
    public void AScriptLineOutOfItsLimitsEndsTheRunWithExit2(string line)
    {
        Skip.If(!File.Exists(_w.ExePath), "the desktop executable was not built next to the tests");
        string dir = _w.NewFile("script-limits");
        Directory.CreateDirectory(dir);
        string script = Path.Combine(dir, "s.txt");
        File.WriteAllText(script, "frames 1\n" + line + "\nexpect screen NoSuchScreen\n");
        var r = _w.Run(new[] { "--headless", "--script", script, "--prefs-dir", Path.Combine(dir, "prefs") }, noDisplay: true);
        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}: {r.StdErr}");
        var lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        string only = Assert.Single(lines);
        // The message gives the script's file name without its folder, then the line number and
        // the line itself, as in "s.txt:2: wait 1e300".
        Assert.StartsWith("s.txt:2: " + line, only);
        Assert.DoesNotContain("NoSuchScreen", r.StdOut); // the run stopped at the bad line
    }

    /// <summary>A FIFO where the preference file should be: refused, defaults used, the FIFO left alone.</summary>
    [SkippableFact]
    public void AFifoInPlaceOfThePreferenceFileDoesNotBlockTheStart()
    {
        Skip.If(!File.Exists(_w.ExePath), "the desktop executable was not built next to the tests");
        Skip.If(!OperatingSystem.IsLinux(), "FIFOs are made with mkfifo");
        string prefs = _w.NewFile("fifo-prefs");
        Directory.CreateDirectory(prefs);
        string fifo = Path.Combine(prefs, "prefs.json");
        using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo)!) mk.WaitForExit();
        string script = Path.Combine(prefs, "s.txt");
        // The counter is checked from inside the run: 1 is its value after one start from the
        // defaults.
        File.WriteAllText(script, "frames 2\nexpect pref startupCounter 1\n");
        var r = _w.Run(new[] { "--headless", "--script", script, "--prefs-dir", prefs }, noDisplay: true);
        // Unlike a bad option, an unusable preference file does not end the run: exit code 0, with
        // the reason on standard error.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdOut} {r.StdErr}");
        Assert.Contains("not a regular file", r.StdErr);
        Assert.Equal("fifo", FileKindOf(fifo)); // left alone
    }

    /// <summary>
    /// Reduces the platform's file kind to a word the assertion can compare; a FIFO is reported as
    /// Kind.Other.
    /// </summary>
    static string FileKindOf(string path) =>
        Kestryn.Platform.Services.FileKind.Of(path) == Kestryn.Platform.Services.FileKind.Kind.Other ? "fifo" : "other";
}
