/*
 * Runs the desktop program with a script file and judges it from outside, by its exit code, its
 * printed output and the files it leaves behind. The tests build a script as text with one command
 * per line, hand it to the shared window fixture and then inspect the result. They skip themselves
 * when the fixture gives a reason why no window can be run.
 */
namespace Kestryn.Desktop.Tests;

/// <summary>Scripts in the window: the headless language plus "screenshot FILE", and their exit codes.</summary>
[Collection("window")]
public sealed class WindowScriptTests
{
    private readonly WindowFixture _w;
    public WindowScriptTests(WindowFixture w) => _w = w;

    /// <summary>
    /// Writes the script to a file from the fixture and runs it with sound off and its own prefs
    /// path. Options in extra go after the fixed ones; without "--skip-splash" the run begins in a
    /// start-up scene.
    /// </summary>
    private WindowFixture.RunResult RunScript(string script, params string[] extra)
    {
        var file = _w.NewFile("script.txt");
        File.WriteAllText(file, script);
        var args = new List<string> { "--script", file, "--no-audio", "--prefs-dir", _w.NewFile("prefs") };
        args.AddRange(extra);
        return _w.Run(args);
    }

    [SkippableFact]
    public void A_script_takes_screenshots_and_passes()
    {
        Skip.If(_w.SkipReason != null, _w.SkipReason);
        var a = _w.NewFile("a.png");
        var b = _w.NewFile("b.png");
        var r = RunScript($"frames 5\nexpect screen MainMenu\nscreenshot \"{a}\"\nwait 0.5\nscreenshot \"{b}\"\n", "--skip-splash", "--size", "1920x1080");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
        Assert.Contains("script passed", r.StdOut);
        foreach (var f in new[] { a, b })
        {
            var img = PngImage.Load(f);
            Assert.Equal((1920, 1080), (img.Width, img.Height));
        }
    }

    /// <summary>
    /// Builds its own argument list instead of using RunScript, because it needs the prefs path
    /// afterwards to look for the database there.
    /// </summary>
    [SkippableFact]
    public void The_top_ten_board_is_served_by_the_local_service_started_on_demand()
    {
        Skip.If(_w.SkipReason != null, _w.SkipReason);
        // With a service address configured, the game would not have to start a local one, so the
        // check for scores.db would prove nothing.
        Skip.If(!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("KESTRYN_SERVICE_URL")), "a score service is configured for this environment");
        var prefs = _w.NewFile("prefs");
        const string panel = "Canvas/AllParent/HighScores/HighScoresParent/Panel/";
        // The board's first fetch starts the service; a wide margin of real time for that and the reply.
        var script = $"frames 5\nexpect screen MainMenu\ncall goToHighScores\nwait 8\nexpect screen HighScores\n" +
                     $"expect active {panel}ScrollArea\nexpect inactive {panel}ErrorText\n";
        var file = _w.NewFile("script.txt");
        File.WriteAllText(file, script);
        var r = _w.Run(new[] { "--script", file, "--no-audio", "--prefs-dir", prefs, "--skip-splash" });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
        Assert.True(File.Exists(Path.Combine(prefs, "scores.db")), "the service kept no table in the run's own folder");
    }

    /// <summary>
    /// Expects exactly 1, so a run that ends with some other non-zero code does not pass. The
    /// output must name both the screen asked for and the one showing.
    /// </summary>
    [SkippableFact]
    public void A_failed_expectation_ends_the_window_run_with_a_failure()
    {
        Skip.If(_w.SkipReason != null, _w.SkipReason);
        var r = RunScript("frames 3\nexpect screen Settings\n", "--skip-splash");
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("Settings", r.StdOut);
        Assert.Contains("MainMenu", r.StdOut);
        Assert.Contains("script failed", r.StdOut);
    }

    [SkippableTheory]
    [InlineData("", "Loading", 4)]          // the loading scene opens first; its bar takes under half a second
    [InlineData("--splash", "Splash", 9)]   // the logo splash waits 2.5 s, loads, then fades out
    public void The_start_up_scene_hands_over_to_the_main_menu(string option, string controllerNode, int seconds)
    {
        Skip.If(_w.SkipReason != null, _w.SkipReason);
        var shot = _w.NewFile("menu.png");
        // Real time, with a wide margin over what the start-up scene takes before the game scene appears.
        var script = $"frames 1\nexpect exists {controllerNode}\nwait {seconds}\nexpect screen MainMenu\nexpect active Canvas/AllParent/MainMenu\nscreenshot \"{shot}\"\n";
        // An empty option is left out altogether, since passing it on would give the program an
        // empty argument.
        var r = option.Length > 0 ? RunScript(script, option) : RunScript(script);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
        var img = PngImage.Load(shot);
        Assert.Equal((1280, 720), (img.Width, img.Height));
    }
}
