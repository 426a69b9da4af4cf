using System.Diagnostics;
using System.Globalization;

namespace Kestryn.Bench;

/// <summary>
/// The window build under a virtual display: frame rate and 99th-percentile frame time in the 3D view with
/// the table reflection on (no 60 fps cap, so the figure shows the headroom), the time from process start
/// to the first main-menu frame, and resident memory after ten seconds in the main menu (through the
/// loading scene that opens first, straight into the game scene, and through the logo splash). It launches the
/// Release executable under xvfb-run and reads the timing line the executable prints with --print-timing.
/// </summary>
public sealed class DesktopBench : IBench
{
    public string Name => "desktop";

    public void Run()
    {
        string? root = FindRoot();
        if (root == null) { Console.WriteLine("  skipped: repository root not found"); return; }
        string exe = Path.Combine(root, "src", "Kestryn.Desktop", "bin", "Release", "net10.0", "Kestryn.Desktop.dll");
        if (!File.Exists(exe))
        {
            Console.WriteLine("  building the Release executable ...");
            var b = Process.Start(new ProcessStartInfo("dotnet", $"build -c Release -v q \"{Path.Combine(root, "src", "Kestryn.Desktop")}\"") { UseShellExecute = false });
            b!.WaitForExit();
        }
        if (!File.Exists(exe)) { Console.WriteLine("  skipped: executable missing"); return; }
        bool haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!haveDisplay && !File.Exists("/usr/bin/xvfb-run")) { Console.WriteLine("  skipped: no display and no xvfb-run"); return; }

        var prefs = Directory.CreateTempSubdirectory("kestryn-bench-");
        try
        {
            // 1) Frame rate in the 3D view, reflection on, uncapped, 1280x720, game scene straight away.
            var r1 = Launch(exe, haveDisplay, "--skip-splash", "--uncapped", "--seconds", "15", "--print-timing", "--no-audio",
                "--prefs-dir", prefs.FullName, "--size", "1280x720");
            Report("3D view, reflection on, 1280x720 uncapped", r1);

            // 2) Start-up and memory: the real start (the loading scene, then the game scene), 60 fps cap, ten
            //    seconds of menu; then straight into the game scene, and through the logo splash for comparison.
            var r2 = Launch(exe, haveDisplay, "--seconds", "12", "--print-timing", "--no-audio", "--prefs-dir", prefs.FullName,
                "--rss-after-menu-seconds", "10");
            Report("start-up through the loading scene and main menu (60 fps cap)", r2);
            var r3 = Launch(exe, haveDisplay, "--skip-splash", "--seconds", "11", "--print-timing", "--no-audio", "--prefs-dir", prefs.FullName,
                "--rss-after-menu-seconds", "10");
            Report("start-up straight into the game scene (60 fps cap)", r3);
            var r4 = Launch(exe, haveDisplay, "--splash", "--seconds", "16", "--print-timing", "--no-audio", "--prefs-dir", prefs.FullName,
                "--rss-after-menu-seconds", "10");
            Report("start-up through the logo splash (60 fps cap)", r4);
        }
        finally { try { prefs.Delete(true); } catch (IOException) { } }
    }

    private static void Report(string title, Dictionary<string, string>? t)
    {
        Console.WriteLine($"  {title}:");
        if (t == null) { Console.WriteLine("    (no timing line; see the output above)"); return; }
        foreach (var k in new[] { "fps", "frame_ms_mean", "frame_ms_p50", "frame_ms_p99", "frame_ms_p99_after_2s", "first_frame_ms", "first_menu_frame_ms", "rss_mb_after_menu", "rss_mb", "gc_heap_mb", "alloc_bytes_per_frame" })
            if (t.TryGetValue(k, out var v)) Console.WriteLine($"    {k,-22} {v}");
    }

    private static Dictionary<string, string>? Launch(string exe, bool haveDisplay, params string[] args)
    {
        var psi = haveDisplay
            ? new ProcessStartInfo("dotnet")
            : new ProcessStartInfo("xvfb-run");
        if (!haveDisplay) { psi.ArgumentList.Add("-a"); psi.ArgumentList.Add("-s"); psi.ArgumentList.Add("-screen 0 1920x1080x24"); psi.ArgumentList.Add("dotnet"); }
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.UseShellExecute = false; psi.RedirectStandardOutput = true; psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string? line = output.Split('\n').LastOrDefault(l => l.StartsWith("timing:", StringComparison.Ordinal));
        if (line == null) { Console.WriteLine(output); Console.WriteLine(err.Result); return null; }
        var d = new Dictionary<string, string>();
        foreach (var part in line["timing:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq > 0) d[part[..eq]] = part[(eq + 1)..];
        }
        return d;
    }

    private static string? FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kestryn.slnx"))) dir = dir.Parent;
        if (dir != null) return dir.FullName;
        var cwd = new DirectoryInfo(Directory.GetCurrentDirectory());
        while (cwd != null && !File.Exists(Path.Combine(cwd.FullName, "Kestryn.slnx"))) cwd = cwd.Parent;
        return cwd?.FullName;
    }

}

/// <summary>
/// The window at rest and in motion, under a virtual display with software GL: the process's CPU (utime +
/// stime of every thread, from /proc) over a few seconds on each still screen (main menu, menus, a two-player
/// game after 1.e4 e5, the pause screen, the top view, the window unmapped), and, when the executable
/// reports them (--print-presents), the frames it presented while a move animates, the view orbits and the
/// main menu drifts. KESTRYN_BENCH_EXE points it at another build of the executable (for before/after).
/// </summary>
public sealed class DesktopRestBench : IBench
{
    public string Name => "desktop-rest";

    private const double Settle = 1.5, Span = 5.0;

    // Each phase: the script lines that lead there; then the marker line and a still wait.
    private static readonly (string Label, string[] Lines)[] phases =
    {
        ("main menu (drifting camera)", new[] { "frames 5", "wait 3" }),
        ("menu: game choice", new[] { "click Canvas/AllParent/MainMenu/ButtonsParent/Contents/PlayBtn", "wait 1.5" }),
        ("menu: settings", new[] { "key back", "wait 1.5", "click Canvas/AllParent/MainMenu/ButtonsParent/Contents/SettingsBtn", "wait 1.5" }),
        ("menu: statistics", new[] { "key back", "wait 1.5", "click Canvas/AllParent/MainMenu/ButtonsParent/Contents/StatsBtn", "wait 1.5" }),
        ("game, two players, after 1.e4 e5", new[]
        {
            "key back", "wait 1.5", "click Canvas/AllParent/MainMenu/ButtonsParent/Contents/PlayBtn", "wait 1",
            "click Canvas/AllParent/ModeTypeSelect/BG/TwoPlayersBtn", "wait 1",
            "type Canvas/AllParent/EnterName/NamePlayer1 Anna", "type Canvas/AllParent/EnterName/NamePlayer2 Bert",
            "call onClickStartGameBtn", "wait 2", "click Canvas/AllParent/Help/BG", "wait 2", "tap e2", "tap e4", "wait 5", "tap e7", "tap e5", "wait 4",
        }),
        ("pause screen", new[] { "key back", "wait 2" }),
        ("top view", new[] { "key back", "wait 2", "call onClickCameraBtn", "wait 3" }),
        ("window unmapped", new[] { "wait 0.5" }),
        ("motion: piece move, turn fade, orbit", new[] { "call onClickCameraBtn", "wait 3", "tap d2", "tap d4", "wait 4", "drag 500 500 900 520 2", "wait 1" }),
    };

    public void Run()
    {
        string? root = FindRoot();
        string exe = Environment.GetEnvironmentVariable("KESTRYN_BENCH_EXE")
            ?? (root == null ? "" : Path.Combine(root, "src", "Kestryn.Desktop", "bin", "Release", "net10.0", "Kestryn.Desktop.dll"));
        if (!File.Exists(exe)) { Console.WriteLine("  skipped: executable missing (build src/Kestryn.Desktop -c Release)"); return; }
        using var display = VirtualDisplay.Open();
        if (display == null) { Console.WriteLine("  skipped: no display and no Xvfb"); return; }
        var work = Directory.CreateTempSubdirectory("kestryn-rest-");
        try { RunOnce(exe, display.Name, work.FullName); }
        finally { try { work.Delete(true); } catch (IOException) { } }
    }

    private static void RunOnce(string exe, string displayName, string work)
    {
        var script = new System.Text.StringBuilder();
        foreach (var (_, lines) in phases)
        {
            foreach (var l in lines) script.Append(l).Append('\n');
            script.Append("print screen\n").Append(string.Create(CultureInfo.InvariantCulture, $"wait {Settle + Span + 0.5}\n"));
        }
        string file = Path.Combine(work, "rest.txt");
        File.WriteAllText(file, script.ToString());
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { exe, "--skip-splash", "--no-audio", "--script", file, "--prefs-dir", Path.Combine(work, "prefs"), "--print-timing" })
            psi.ArgumentList.Add(a);
        if (Reports(exe, "--print-presents")) psi.ArgumentList.Add("--print-presents");
        psi.Environment["DISPLAY"] = displayName;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var cpu = new double[phases.Length];
        var screens = new string[phases.Length];
        var samplers = new List<Task>();
        var output = new List<string>();
        int marker = 0;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            output.Add(line);
            if (!line.StartsWith("screen: ", StringComparison.Ordinal) || marker >= phases.Length) continue;
            int i = marker++;
            screens[i] = line["screen: ".Length..];
            bool unmap = phases[i].Label.StartsWith("window unmapped", StringComparison.Ordinal);
            samplers.Add(Task.Run(() =>
            {
                if (unmap) Xdotool(displayName, "search", "--name", "^Kestryn$", "windowunmap");
                Thread.Sleep(TimeSpan.FromSeconds(Settle));
                double a = CpuSeconds(p.Id);
                Thread.Sleep(TimeSpan.FromSeconds(Span));
                double b = CpuSeconds(p.Id);
                cpu[i] = (b - a) / Span * 100.0;
                if (unmap) Xdotool(displayName, "search", "--name", "^Kestryn$", "windowmap");
            }));
        }
        p.WaitForExit();
        Task.WaitAll(samplers.ToArray());
        Console.WriteLine($"  CPU of the window process over {Span:0} s on each screen (100 % = one core), 1280x720, software GL:");
        for (int i = 0; i < phases.Length - 1; i++)
            Console.WriteLine($"    {phases[i].Label,-36} {(i < marker ? cpu[i].ToString("0.0", CultureInfo.InvariantCulture) + " %" : "(not reached)"),10}   [{screens[i]}]");
        // The executable's own account of each script line: runtime frames, presented frames, CPU, wall time.
        var presents = output.Where(l => l.StartsWith("presents:", StringComparison.Ordinal)).ToList();
        if (presents.Count == 0) Console.WriteLine("  (this build does not report presented frames)");
        else
        {
            Console.WriteLine("  presented frames per script line (ran = runtime frames):");
            foreach (var l in presents) Console.WriteLine("    " + l["presents:".Length..].Trim());
        }
        var timing = output.LastOrDefault(l => l.StartsWith("timing:", StringComparison.Ordinal));
        if (timing != null) Console.WriteLine("  " + timing);
        if (p.ExitCode != 0) { Console.WriteLine($"  exit code {p.ExitCode}"); foreach (var l in output.TakeLast(10)) Console.WriteLine("    " + l); Console.WriteLine(err.Result); }
    }

    /// <summary>True when the executable's --help names the option (older builds refuse options they lack).</summary>
    private static bool Reports(string exe, string option)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(exe); psi.ArgumentList.Add("--help");
        using var h = Process.Start(psi)!;
        string text = h.StandardOutput.ReadToEnd();
        h.WaitForExit();
        return text.Contains(option, StringComparison.Ordinal);
    }

    private static double CpuSeconds(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Fields 14 and 15 of the line (utime, stime) are the 12th and 13th after the command name.
            return (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (IOException) { return double.NaN; }
    }

    private static void Xdotool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        try { using var x = Process.Start(psi)!; x.WaitForExit(10_000); }
        catch (System.ComponentModel.Win32Exception) { Console.WriteLine("  (xdotool missing: the window stays mapped)"); }
    }

    private static string? FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kestryn.slnx"))) dir = dir.Parent;
        return dir?.FullName;
    }
}

/// <summary>The caller's X display, or a private Xvfb on a free display number for the run.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private Process? server;
    public string Name { get; private init; } = "";

    public static VirtualDisplay? Open()
    {
        var env = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(env)) return new VirtualDisplay { Name = env };
        if (!File.Exists("/usr/bin/Xvfb")) return null;
        for (int n = 170; n < 240; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            var p = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", $":{n} -screen 0 1920x1080x24 -nolisten tcp")
            { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true });
            if (p == null) continue;
            for (int i = 0; i < 200 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(25);
            if (!p.HasExited) return new VirtualDisplay { server = p, Name = $":{n}" };
            p.Dispose();
        }
        return null;
    }

    public void Dispose()
    {
        if (server == null) return;
        try { if (!server.HasExited) { server.Kill(); server.WaitForExit(5000); } } catch (InvalidOperationException) { }
        server.Dispose();
    }
}
