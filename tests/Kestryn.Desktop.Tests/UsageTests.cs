/*
 * Holds the README, the help text and the parser together in one direction: options named in the
 * README must appear in DesktopOptions.Usage, and those in Usage must be accepted by
 * DesktopOptions.Parse. Both texts are searched with regular expressions, so their layout matters.
 */
using System.Text.RegularExpressions;
using Kestryn.Desktop.Hosting;

namespace Kestryn.Desktop.Tests;

public class UsageTests
{
    /// <summary>The README's options, as `--name` in its text.</summary>
    static IEnumerable<string> ReadmeOptions()
    {
        // Climbs from the test binaries to the nearest folder holding a README.md; past the root
        // dir becomes null and the assertion fails.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "README.md"))) dir = dir.Parent;
        Assert.NotNull(dir);
        string readme = File.ReadAllText(Path.Combine(dir!.FullName, "README.md"));
        // Only a name right after a backtick counts, and the group drops that backtick.
        return Regex.Matches(readme, @"`(--[a-z0-9-]+)").Select(m => m.Groups[1].Value).Distinct();
    }

    [Fact]
    public void HelpListsEveryOptionTheReadmeNames()
    {
        var options = ReadmeOptions().ToList();
        Assert.Contains("--prefs-dir", options);   // the README is found and read
        var listed = Regex.Matches(DesktopOptions.Usage, @"--[a-z0-9-]+").Select(m => m.Value).ToHashSet();
        Assert.Empty(options.Where(o => !listed.Contains(o)));
    }

    [Fact]
    public void EveryOptionInTheHelpIsUnderstood()
    {
        // Those that take a value are given one; --version, --write-icons and --help are answered before parsing.
        var values = new Dictionary<string, string> { ["--size"] = "800x600", ["--frames"] = "1", ["--seconds"] = "1" };
        foreach (var option in Regex.Matches(DesktopOptions.Usage, @"--[a-z0-9-]+").Select(m => m.Value).Distinct())
        {
            if (option is "--version" or "--write-icons" or "--help") continue;
            // A single space and a letter after the name in the help marks an option that takes a
            // value; "x" is passed unless the table has one.
            string[] args = Regex.IsMatch(DesktopOptions.Usage, Regex.Escape(option) + @" [A-Za-z]") || values.ContainsKey(option)
                ? new[] { option, values.GetValueOrDefault(option, "x") }
                : new[] { option };
            var o = DesktopOptions.Parse(args, out var error);
            // Rest must be empty too, so an argument left over there fails even when parsing
            // returns a result.
            Assert.True(o != null && o.Rest.Count == 0, $"{option}: {error ?? string.Join(" ", o?.Rest ?? new())}");
        }
    }
}
