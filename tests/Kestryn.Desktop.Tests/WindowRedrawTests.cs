using System.Globalization;
using System.Text.RegularExpressions;

namespace Kestryn.Desktop.Tests;

/// <summary>
/// The window draws only when its picture changes: a still game presents no frame while the runtime keeps
/// running its frames, a change presents exactly the frames it needs, and a run that draws every frame finds
/// none that changed while its digest said nothing had (a value the digest misses would show up there).
/// </summary>
[Collection("window")]
public sealed class WindowRedrawTests
{
    private readonly WindowFixture _w;
    public WindowRedrawTests(WindowFixture w) => _w = w;

    // A two-player game with nothing moving: the start's camera flight and notification are over. The waits
    // after the menu clicks let each screen finish sliding in on a slow machine before the next click.
    internal const string StillGame = """
        frames 5
        wait 1
        click Canvas/AllParent/MainMenu/ButtonsParent/Contents/PlayBtn
        wait 1.5
        click Canvas/AllParent/ModeTypeSelect/BG/TwoPlayersBtn
        wait 1.5
        type Canvas/AllParent/EnterName/NamePlayer1 Anna
        type Canvas/AllParent/EnterName/NamePlayer2 Bert
        call onClickStartGameBtn
        wait 2
        click Canvas/AllParent/Help/BG
        wait 10
        expect screen InGame
        """;

    private sealed record Line(int Number, int Ran, int Presented, int Compactions, string Command);

    private (List<Line> lines, string stdout) Run(string script, params string[] extra)
    {
        var file = _w.NewFile("script.txt");
        File.WriteAllText(file, script);
        var args = new List<string> { "--script", file, "--no-audio", "--skip-splash", "--prefs-dir", _w.NewFile("prefs"), "--print-presents", "--print-timing" };
        args.AddRange(extra);
        var r = _w.Run(args);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
        var lines = new List<Line>();
        foreach (Match m in Regex.Matches(r.StdOut, @"^presents: line=(\d+) ran=(\d+) presented=(\d+) compactions=(\d+) .*\| (.*)$", RegexOptions.Multiline))
            lines.Add(new Line(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture), m.Groups[5].Value.Trim()));
        // Standard error holds the checking mode's account of each frame that changed unannounced.
        return (lines, r.StdOut + "\n" + r.StdErr);
    }

    [SkippableFact]
    public void A_still_game_presents_nothing_and_a_change_presents_the_frames_it_needs()
    {
        Skip.If(_w.SkipReason != null, _w.SkipReason);
        int first = StillGame.Split('\n').Length + 1;
        var script = StillGame + """

            wait 2
            call blurGameView true
            frames 30
            frames 30
            call blurGameView false
            frames 30
            tap e2
            frames 30
            key back
            wait 3
            wait 2
            """;
        var (lines, _) = Run(script);
        Line At(int offset) => lines.Single(l => l.Number == first + offset);
        string all = string.Join("\n", lines.Select(l => $"{l.Number}: ran {l.Ran} presented {l.Presented} | {l.Command}"));

        var still = At(0);
        Assert.True(still.Ran >= 30, $"the runtime kept running: {still.Ran} frames in 2 s\n{all}");
        Assert.True(still.Presented == 0, $"a still game presented {still.Presented} frames\n{all}");
        // The blur changes only how the picture is shown: one frame, then nothing.
        Assert.True(At(2).Presented == 1 && At(3).Presented == 0, $"blur on: {At(2).Presented} then {At(3).Presented}\n{all}");
        Assert.True(At(5).Presented == 1, $"blur off: {At(5).Presented}\n{all}");
        // Picking a piece up marks its squares in the scene: that frame, plus the one that shows the table's
        // mirror of it (its soft copy is made a frame later); then nothing.
        int pick = At(6).Presented + At(7).Presented;
        Assert.True(pick == 2, $"picking up a piece presented {pick} frames\n{all}");
        // The pause screen comes in, then stands still.
        Assert.True(At(9).Presented > 0 && At(10).Presented == 0, $"pause: {At(9).Presented} while coming in, {At(10).Presented} still\n{all}");
    }

    [SkippableFact]
    public void A_still_picture_gives_memory_back_once_per_still_spell_and_a_moving_one_never()
    {
        Skip.If(_w.SkipReason != null, _w.SkipReason);
        // The menu's drifting camera never stands still; the game does, then a piece is picked up (two
        // frames) and the board stands still again.
        var script = "frames 5\nwait 5\n" + StillGame.Substring(StillGame.IndexOf('\n') + 1) + """

            wait 5
            tap e2
            wait 5
            """;
        var (lines, _) = Run(script);
        string all = string.Join("\n", lines.Select(l => $"{l.Number}: ran {l.Ran} presented {l.Presented} compactions {l.Compactions} | {l.Command}"));
        var menu = lines.Single(l => l.Number == 2);
        Assert.True(menu.Presented > 30 && menu.Compactions == 0, $"the drifting menu: {menu.Presented} frames, {menu.Compactions} compactions\n{all}");
        int n = lines.Count;
        var (stillGame, pick, stillAgain) = (lines[n - 3], lines[n - 2], lines[n - 1]);
        // The game's start settles in steps (the camera flight, then the notification), each still spell gives
        // memory back once; a spell that goes on gives nothing more.
        Assert.True(lines[n - 4].Compactions >= 1, $"the still game did not give memory back\n{all}");
        Assert.True(stillGame.Presented == 0 && stillGame.Compactions == 0, $"given back again while nothing changed: {stillGame.Compactions}\n{all}");
        Assert.True(pick.Presented > 0 && stillAgain.Compactions == 1, $"after picking a piece up: {stillAgain.Compactions} compactions\n{all}");
    }

    [SkippableFact]
    public void The_first_picture_after_memory_was_given_back_is_the_one_before_it()
    {
        Skip.If(_w.SkipReason != null, _w.SkipReason);
        // The still spell frees the view's full-size targets; a screenshot draws them again. In the game and
        // on the pause screen (its blur has targets of its own) the picture must come back pixel for pixel.
        string[] shots = { _w.NewFile("game-a.png"), _w.NewFile("game-b.png"), _w.NewFile("pause-a.png"), _w.NewFile("pause-b.png") };
        int first = StillGame.Split('\n').Length + 1;
        var script = StillGame + $"""

            tap e2
            wait 2
            screenshot {shots[0]}
            wait 4
            screenshot {shots[1]}
            key back
            wait 3
            screenshot {shots[2]}
            wait 4
            screenshot {shots[3]}
            """;
        var (lines, _) = Run(script);
        string all = string.Join("\n", lines.Select(l => $"{l.Number}: ran {l.Ran} presented {l.Presented} compactions {l.Compactions} | {l.Command}"));
        Line At(int offset) => lines.Single(l => l.Number == first + offset);
        Assert.True(At(1).Compactions == 0 && At(3).Compactions == 1 && At(8).Compactions == 1, $"not one still spell between each pair of screenshots\n{all}");
        var img = shots.Select(PngImage.Load).ToArray();
        // The board fills the middle of the game's picture (a view drawn into nothing leaves it black).
        Assert.True(PngImage.Luma(img[0].Mean(img[0].Width / 2, img[0].Height / 2, 40)) > 40, "no board in the middle of the game's picture");
        Assert.True(Differing(img[0], img[2]) > img[0].Width * img[0].Height / 4, "the pause screen looks like the game");
        Assert.Equal(0, Differing(img[0], img[1]));
        Assert.Equal(0, Differing(img[2], img[3]));
    }

    private static int Differing(PngImage a, PngImage b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int n = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (a[x, y] != b[x, y]) n++;
        return n;
    }

    [SkippableFact]
    public void Resting_the_pointer_on_a_button_presents_one_frame_and_then_nothing()
    {
        Skip.If(_w.SkipReason != null, _w.SkipReason);
        int first = StillGame.Split('\n').Length + 1;
        var script = StillGame + """

            wait 2
            hover Canvas/AllParent/InGame/PauseBtn
            frames 30
            hover Canvas/AllParent/InGame/CameraBtn
            frames 30
            tap e4
            frames 30
            """;
        var (lines, _) = Run(script);
        Line At(int offset) => lines.Single(l => l.Number == first + offset);
        string all = string.Join("\n", lines.Select(l => $"{l.Number}: ran {l.Ran} presented {l.Presented} | {l.Command}"));
        Assert.True(At(0).Presented == 0, $"the game was not still before the pointer moved\n{all}");
        // Onto a button: it lights in one frame; from one button to the next: one frame for both; onto an
        // empty square of the board: the light goes in one frame. Between them nothing is drawn.
        Assert.True(At(1).Presented == 1 && At(2).Presented == 0, $"onto the pause button: {At(1).Presented}, then {At(2).Presented}\n{all}");
        Assert.True(At(3).Presented == 1 && At(4).Presented == 0, $"onto the camera button: {At(3).Presented}, then {At(4).Presented}\n{all}");
        Assert.True(At(5).Presented + At(6).Presented > 0 && At(6).Presented == 0, $"onto the board: {At(5).Presented}, then {At(6).Presented}\n{all}");
    }

    [SkippableFact]
    public void Every_frame_drawn_in_a_game_looks_like_the_last_unless_its_digest_changed()
    {
        Skip.If(_w.SkipReason != null, _w.SkipReason);
        // Drawing every frame at a small size: menus, typing, the game's start, a move with its animation, the
        // turn fade, an orbit, the pause screen and the top view.
        var script = StillGame + """

            tap e2
            tap e4
            wait 3
            drag 300 200 420 210 0.5
            wait 1
            key back
            wait 1.5
            key back
            wait 1
            call onClickCameraBtn
            wait 2
            """;
        var (_, stdout) = Run(script, "--check-still", "--size", "640x360");
        var m = Regex.Match(stdout, @"frames_run=(\d+) frames_presented=(\d+) missed_changes=(\d+)");
        Assert.True(m.Success, stdout);
        int run = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), missed = int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
        Assert.True(run > 300, $"only {run} frames ran");
        Assert.True(missed == 0, $"{missed} frames changed with an unchanged digest\n{stdout}");
    }

    [SkippableFact]
    public void The_mirror_stands_in_for_a_frame_only_during_the_menu_drift_and_never_in_a_game()
    {
        Skip.If(_w.SkipReason != null, _w.SkipReason);
        // The menu's drift moves the view a fraction of a pixel a frame at this size; in the game a move, the
        // turn fade and an orbit follow. Each script line reports the mirror's renders and reuses.
        var script = StillGame.Replace("frames 5\nwait 1\n", "frames 5\nwait 2\nwait 2\n", StringComparison.Ordinal) + """

            tap e2
            tap e4
            wait 3
            drag 300 200 420 210 0.5
            wait 2
            """;
        var file = _w.NewFile("script.txt");
        File.WriteAllText(file, script);
        var r = _w.Run(new List<string> { "--script", file, "--no-audio", "--skip-splash", "--prefs-dir", _w.NewFile("prefs"), "--print-presents", "--size", "640x360" });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
        var lines = Regex.Matches(r.StdOut, @"^presents: line=(\d+) ran=\d+ presented=(\d+) compactions=\d+ mirror_drawn=(\d+) mirror_reused=(\d+) .*\| (.*)$", RegexOptions.Multiline)
            .Select(m => (Line: int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), Presented: int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                Drawn: int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), Reused: int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture), Command: m.Groups[5].Value.Trim()))
            .ToList();
        string all = string.Join("\n", lines.Select(l => $"{l.Line}: presented {l.Presented} mirror drawn {l.Drawn} reused {l.Reused} | {l.Command}"));
        var menu = lines.Single(l => l.Line == 3);
        Assert.True(menu.Presented > 20 && menu.Reused > 0, $"the drifting menu never reused the mirror\n{all}");
        // Never two frames behind: a reused frame follows a drawn one.
        Assert.True(menu.Reused <= menu.Drawn + 1 && menu.Drawn + menu.Reused >= menu.Presented - 1, $"menu: {menu.Presented} frames, {menu.Drawn} drawn, {menu.Reused} reused\n{all}");
        int start = Array.FindIndex(script.Split('\n'), l => l.StartsWith("call onClickStartGameBtn", StringComparison.Ordinal)) + 1;
        Assert.True(start > 3 && lines.Any(l => l.Line > start), all);
        Assert.True(lines.Where(l => l.Line > start).All(l => l.Reused == 0), $"the mirror lagged in the game\n{all}");
        var orbit = lines.Single(l => l.Command.StartsWith("drag", StringComparison.Ordinal));
        Assert.True(orbit.Presented > 10 && orbit.Drawn >= orbit.Presented - 1, $"the orbit did not draw the mirror every frame\n{all}");
    }

    [SkippableFact]
    public void A_window_that_cannot_be_seen_draws_nothing_while_the_game_runs_on()
    {
        Skip.If(_w.SkipReason != null, _w.SkipReason);
        Skip.If(!File.Exists("/usr/bin/xdotool") && !File.Exists("/usr/local/bin/xdotool"), "xdotool is not installed (it unmaps the window)");
        // The main menu's camera drifts: a visible window presents every frame. Unmapped right after the
        // marker line, it must present nothing during the next lines while the runtime's frames go on.
        var file = _w.NewFile("script.txt");
        File.WriteAllText(file, "frames 5\nwait 2\nprint screen\nwait 1\nwait 2\n");
        var psi = _w.StartInfo();
        foreach (var a in new[] { "--script", file, "--no-audio", "--skip-splash", "--prefs-dir", _w.NewFile("prefs"), "--print-presents" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _w.Display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var game = System.Diagnostics.Process.Start(psi)!;
        game.StandardError.ReadToEndAsync();
        var output = new List<string>();
        try
        {
            string? line;
            while ((line = game.StandardOutput.ReadLine()) != null)
            {
                output.Add(line);
                if (line.StartsWith("screen: ", StringComparison.Ordinal))
                {
                    var x = new System.Diagnostics.ProcessStartInfo("xdotool") { UseShellExecute = false };
                    foreach (var a in new[] { "search", "--name", "^Kestryn$", "windowunmap" }) x.ArgumentList.Add(a);
                    x.Environment["DISPLAY"] = _w.Display;
                    using var xp = System.Diagnostics.Process.Start(x)!;
                    xp.WaitForExit(10_000);
                }
            }
            game.WaitForExit(60_000);
        }
        finally
        {
            try { if (!game.HasExited) game.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        }
        string all = string.Join("\n", output);
        var hidden = output.Select(l => Regex.Match(l, @"^presents: line=5 ran=(\d+) presented=(\d+)")).FirstOrDefault(m => m.Success);
        var shown = output.Select(l => Regex.Match(l, @"^presents: line=2 ran=(\d+) presented=(\d+)")).FirstOrDefault(m => m.Success);
        Assert.True(hidden != null && shown != null, all);
        Assert.True(int.Parse(shown!.Groups[2].Value, CultureInfo.InvariantCulture) > 10, "the visible menu drew too few frames to compare\n" + all);
        Assert.True(int.Parse(hidden!.Groups[1].Value, CultureInfo.InvariantCulture) >= 10, "the runtime stopped while the window was hidden\n" + all);
        Assert.True(hidden.Groups[2].Value == "0", "the unmapped window still drew\n" + all);
    }
}
