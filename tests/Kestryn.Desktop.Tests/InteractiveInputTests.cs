using System.Diagnostics;

namespace Kestryn.Desktop.Tests;

/// <summary>
/// Real window input: the X server's pointer and keyboard (driven by xdotool) reach the game through the
/// desktop's input mapping: a left click presses a menu button, Escape is the back key.
/// </summary>
[Collection("window")]
public sealed class InteractiveInputTests
{
    private readonly WindowFixture _w;
    public InteractiveInputTests(WindowFixture w) => _w = w;

    private string? Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _w.Display;
        using var p = Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd();
        p.WaitForExit(20_000);
        return p.ExitCode == 0 ? o.Trim() : null;
    }

    private static string Status(string file)
    {
        try { return File.Exists(file) ? File.ReadAllText(file).Trim() : ""; }
        catch (IOException) { return ""; }
    }

    /// <summary>Starts the game with a status file that names its current screen.</summary>
    private (Process Game, string Status) StartGame()
    {
        var status = _w.NewFile("status.txt");
        var psi = _w.StartInfo();
        foreach (var a in new[] { "--skip-splash", "--seconds", "150", "--no-audio", "--status-file", status, "--prefs-dir", _w.NewFile("prefs") })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _w.Display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        var game = Process.Start(psi)!;
        // Drained so a full pipe never blocks the game.
        game.StandardOutput.ReadToEndAsync();
        game.StandardError.ReadToEndAsync();
        return (game, status);
    }

    /// <summary>Waits for the main menu and returns the window's id.</summary>
    private string MenuWindow(string status)
    {
        Assert.True(WaitFor(status, "MainMenu"), "the main menu never showed: " + Status(status));
        string? win = Xdotool("search", "--sync", "--name", "^Kestryn$");
        Assert.False(string.IsNullOrEmpty(win), "the window was not found");
        return win!.Split('\n')[0];
    }

    private static void Stop(Process game)
    {
        using (game)
        {
            try { if (!game.HasExited) game.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            game.WaitForExit(10_000);
        }
    }

    /// <summary>Polls the status file until it shows the screen (the bound only guards against a hang).</summary>
    private static bool WaitFor(string file, string screen, Action? retry = null)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 1; sw.Elapsed < TimeSpan.FromSeconds(90); i++)
        {
            if (Status(file) == screen) return true;
            if (i % 6 == 0) retry?.Invoke();   // again only when the screen has had time to change
            Thread.Sleep(400);
        }
        return Status(file) == screen;
    }

    [SkippableFact]
    public void A_click_presses_a_menu_button_and_escape_goes_back()
    {
        Skip.If(_w.SkipReason != null, _w.SkipReason);
        Skip.If(!File.Exists("/usr/bin/xdotool") && !File.Exists("/usr/local/bin/xdotool"), "xdotool is not installed (it drives the real pointer and keyboard)");
        var (game, status) = StartGame();
        try
        {
            string win = MenuWindow(status);
            // "NEW GAME" sits at (230, 241) of the 1280x720 menu; click until the menu system takes it
            // (the first clicks may land while the buttons are still sliding in). The button is held for a
            // moment, as a hand does: the window samples the button once per frame.
            void Click()
            {
                Xdotool("mousemove", "--window", win, "230", "241");
                Xdotool("mousedown", "1");
                Thread.Sleep(250);
                Xdotool("mouseup", "1");
            }
            Click();
            Assert.True(WaitFor(status, "ModeTypeSelect", Click), "the click did not open the game choice: " + Status(status));
            void Back()
            {
                Xdotool("windowfocus", win);
                Xdotool("keydown", "Escape");
                Thread.Sleep(250);
                Xdotool("keyup", "Escape");
            }
            Back();
            Assert.True(WaitFor(status, "MainMenu", Back), "Escape did not go back: " + Status(status));
        }
        finally
        {
            Stop(game);
        }
    }

    /// <summary>Polls the status file until it shows the screen or the time is up (no retry: each input must be taken once).</summary>
    private static bool Within(string file, string screen, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (Status(file) == screen) return true;
            Thread.Sleep(50);
        }
        return Status(file) == screen;
    }

    [SkippableFact]
    public void Instant_clicks_and_key_taps_are_each_taken_once_ten_times_in_a_row()
    {
        Skip.If(_w.SkipReason != null, _w.SkipReason);
        Skip.If(!File.Exists("/usr/bin/xdotool") && !File.Exists("/usr/local/bin/xdotool"), "xdotool is not installed (it drives the real pointer and keyboard)");
        var (game, status) = StartGame();
        try
        {
            string win = MenuWindow(status);
            Thread.Sleep(2500);     // the menu's buttons have slid in
            Xdotool("mousemove", "--window", win, "230", "241");
            Xdotool("windowfocus", win);
            for (int i = 1; i <= 10; i++)
            {
                // Press and release with no pause between them: both reach the window in the same event poll.
                Xdotool("click", "1");
                Assert.True(Within(status, "ModeTypeSelect", 10), $"try {i}: the instant click on NEW GAME was lost ({Status(status)})");
                Xdotool("key", "Escape");
                Assert.True(Within(status, "MainMenu", 10), $"try {i}: the Escape tap was lost ({Status(status)})");
                // Taken twice, the tap would go on to the quit question on the main menu.
                Thread.Sleep(300);
                Assert.True(Status(status) == "MainMenu", $"try {i}: the Escape tap was taken twice ({Status(status)})");
            }
        }
        finally
        {
            Stop(game);
        }
    }
}
