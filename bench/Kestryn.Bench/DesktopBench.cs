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
