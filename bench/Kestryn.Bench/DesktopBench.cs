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
/// main menu drifts. KESTRYN_BENCH_EXE points it at another build of the executable (for before/after): a
/// Kestryn.Desktop.dll, or the launcher of a published build (dist/stage/app/kestryn after
/// `KEEP_STAGE=1 packaging/build.sh`, or the installed /usr/lib/kestryn/kestryn), which is started directly.
/// The screens run with --no-audio; KESTRYN_BENCH_AUDIO=1 or =pipe runs them with sound on (see BenchAudio).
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
        try { RunOnce(exe, display.Name, work.FullName); StartTimes(exe, display.Name, work.FullName, 7); }
        finally { try { work.Delete(true); } catch (IOException) { } }
    }

    private static void RunOnce(string exe, string displayName, string work)
    {
        var script = new System.Text.StringBuilder();
        foreach (var (label, lines) in phases)
        {
            foreach (var l in lines) script.Append(l).Append('\n');
            // The game phase stays still long enough for the memory reading at MemoryAfter seconds.
            double still = label == GamePhase ? Math.Max(Settle + Span, MemoryAfter) + 0.5 : Settle + Span + 0.5;
            script.Append("print screen\n").Append(string.Create(CultureInfo.InvariantCulture, $"wait {still}\n"));
        }
        string file = Path.Combine(work, "rest.txt");
        File.WriteAllText(file, script.ToString());
        var psi = Start(exe);
        foreach (var a in new[] { "--skip-splash", "--script", file, "--prefs-dir", Path.Combine(work, "prefs"), "--print-timing" })
            psi.ArgumentList.Add(a);
        using var audio = BenchAudio.Configure(psi, work);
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
            bool game = phases[i].Label == GamePhase;
            samplers.Add(Task.Run(() =>
            {
                if (unmap) Xdotool(displayName, "search", "--name", "^Kestryn$", "windowunmap");
                Thread.Sleep(TimeSpan.FromSeconds(Settle));
                double a = CpuSeconds(p.Id);
                Thread.Sleep(TimeSpan.FromSeconds(Span));
                double b = CpuSeconds(p.Id);
                cpu[i] = (b - a) / Span * 100.0;
                if (unmap) Xdotool(displayName, "search", "--name", "^Kestryn$", "windowmap");
                if (game)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0, MemoryAfter - Settle - Span)));
                    memory = ResidentParts(p.Id);
                }
            }));
        }
        p.WaitForExit();
        Task.WaitAll(samplers.ToArray());
        audio.Dispose();
        Console.WriteLine($"  sound: {audio.Mode}" + (double.IsNaN(audio.SecondsDrained) ? "" : string.Create(CultureInfo.InvariantCulture, $", {audio.SecondsDrained:0.0} s of frames taken"))
            + (err.Result.Contains("running silently", StringComparison.Ordinal) && !audio.Mode.StartsWith("off", StringComparison.Ordinal) ? "; the game found no device and ran silently" : ""));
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
        // The main menu's drift is animated by design: its cost is CPU per presented frame (the first still
        // wait of the script, after the menu has settled for the phase's lead-in).
        var menuLine = presents.FirstOrDefault(l => l.Contains("| wait", StringComparison.Ordinal) && Field(l, "presented") > 30
            && l.Contains(string.Create(CultureInfo.InvariantCulture, $"wait {Settle + Span + 0.5}"), StringComparison.Ordinal));
        if (menuLine != null)
        {
            double frames = Field(menuLine, "presented"), ms = Field(menuLine, "cpu_ms"), wall = Field(menuLine, "wall_ms");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  main menu: {ms / frames:0.0} ms of CPU per presented frame, {frames * 1000 / wall:0.0} presented frames/s"));
        }
        if (memory != null)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  resident memory {MemoryAfter:0} s into the still game: {memory.Sum(m => m.Value) / 1024.0:0.0} MiB, made of:"));
            foreach (var (part, kb) in memory.OrderByDescending(m => m.Value))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {part,-52} {kb / 1024.0,7:0.0} MiB"));
        }
        Console.WriteLine("  load average at the end: " + LoadAverage());
        var timing = output.LastOrDefault(l => l.StartsWith("timing:", StringComparison.Ordinal));
        if (timing != null) Console.WriteLine("  " + timing);
        if (p.ExitCode != 0) { Console.WriteLine($"  exit code {p.ExitCode}"); foreach (var l in output.TakeLast(10)) Console.WriteLine("    " + l); Console.WriteLine(err.Result); }
    }

    /// <summary>
    /// From exec to the window being mapped (the X server's MapNotify for the "Kestryn" window, watched on the
    /// root window), and to the first frame of the main menu (the executable's --trace-startup), over a few
    /// ordinary starts (loading scene, then the menu): median and range.
    /// </summary>
    private static void StartTimes(string exe, string displayName, string work, int runs)
    {
        var mapped = new List<double>();
        var menu = new List<double>();
        // One connection for all runs: it also keeps the X server from resetting between them.
        using var watch = MapWatch.Open(displayName);
        if (watch == null) { Console.WriteLine("  start times skipped: the display could not be watched"); return; }
        for (int run = 0; run < runs; run++)
        {
            watch.Drain();
            var psi = Start(exe);
            foreach (var a in new[] { "--no-audio", "--trace-startup", "--seconds", "3", "--prefs-dir", Path.Combine(work, "prefs-start") })
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = displayName;
            var t0 = Stopwatch.GetTimestamp();
            using var p = Process.Start(psi)!;
            var outText = p.StandardOutput.ReadToEndAsync();
            var errText = p.StandardError.ReadToEndAsync();
            double ms = watch.WaitForMap("Kestryn", t0, 10_000);
            p.WaitForExit();
            if (!double.IsNaN(ms)) mapped.Add(ms);
            // "startup:   812 ms  first frame of scene "..." drawn" after the loading scene: the menu.
            var first = (outText.Result + errText.Result).Split('\n').Where(l => l.Contains("first frame of scene", StringComparison.Ordinal)).LastOrDefault();
            if (first != null && double.TryParse(first.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var m)) menu.Add(m);
        }
        static string Stat(List<double> v)
        {
            if (v.Count == 0) return "(none)";
            v.Sort();
            return string.Create(CultureInfo.InvariantCulture, $"median {v[v.Count / 2]:0} ms, {v[0]:0}-{v[^1]:0} ms over {v.Count} starts");
        }
        Console.WriteLine("  exec to mapped window:          " + Stat(mapped));
        Console.WriteLine("  exec to the main menu's first frame (process start, --trace-startup): " + Stat(menu));
        Console.WriteLine("  load average: " + LoadAverage());
    }

    private const string GamePhase = "game, two players, after 1.e4 e5";
    private const double MemoryAfter = 10.0;
    private static Dictionary<string, long>? memory;
    // "start-end perms offset dev inode [name]" begins each mapping's block in smaps.
    private static readonly System.Text.RegularExpressions.Regex mappingLine =
        new(@"^[0-9a-f]+-[0-9a-f]+ \S+ \S+ \S+ \S+\s*(.*)$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    private static double Field(string line, string name)
    {
        int at = line.IndexOf(name + "=", StringComparison.Ordinal);
        if (at < 0) return double.NaN;
        at += name.Length + 1;
        int end = line.IndexOf(' ', at);
        return double.Parse(end < 0 ? line[at..] : line[at..end], CultureInfo.InvariantCulture);
    }

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    /// <summary>Resident kB of the process by what holds it, from /proc/PID/smaps.</summary>
    internal static Dictionary<string, long>? ResidentParts(int pid)
    {
        string[] lines;
        try { lines = File.ReadAllLines($"/proc/{pid}/smaps"); }
        catch (IOException) { return null; }
        var parts = new Dictionary<string, long>();
        string part = "";
        foreach (var l in lines)
        {
            var header = mappingLine.Match(l);
            if (header.Success) part = Group(header.Groups[1].Value.Trim());
            else if (l.StartsWith("Rss:", StringComparison.Ordinal))
            {
                long kb = long.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
                parts[part] = parts.GetValueOrDefault(part) + kb;
            }
        }
        return parts;
    }

    private static string Group(string mapping)
    {
        string file = Path.GetFileName(mapping);
        if (mapping == "[heap]") return "native heap (Mesa/llvmpipe state, GL buffers, fonts)";
        if (mapping.Length == 0) return "anonymous (.NET GC heap, stacks, JIT code, Mesa large blocks)";
        if (file.StartsWith("libLLVM", StringComparison.Ordinal)) return "libLLVM (llvmpipe's shader compiler), file";
        if (file.StartsWith("swrast_dri", StringComparison.Ordinal) || file.StartsWith("libgallium", StringComparison.Ordinal) || file.StartsWith("libGL", StringComparison.Ordinal))
            return "Mesa and GL libraries, file";
        if (file.StartsWith("System.", StringComparison.Ordinal) || file.StartsWith("Microsoft.", StringComparison.Ordinal) || file.StartsWith("libcoreclr", StringComparison.Ordinal)
            || file.StartsWith("libclrjit", StringComparison.Ordinal) || file.StartsWith("memfd:doublemapper", StringComparison.Ordinal) || file.StartsWith("libSystem.", StringComparison.Ordinal))
            return ".NET runtime, framework and JIT mappings";
        // The launcher: a few pages for a ReadyToRun build, the runtime and all code for a native one.
        if (file == "kestryn" || file == "Kestryn.Desktop") return "the kestryn executable (when natively compiled: the runtime and all code)";
        if (file.StartsWith("Kestryn", StringComparison.Ordinal) || file.StartsWith("Raylib", StringComparison.Ordinal) || file.StartsWith("libraylib", StringComparison.Ordinal))
            return "the game's own assemblies and raylib";
        if (file.StartsWith("libcrypto", StringComparison.Ordinal) || file.StartsWith("libssl", StringComparison.Ordinal)) return "OpenSSL (the score service's key and web client)";
        if (file.StartsWith("SYSV", StringComparison.Ordinal)) return "X shared-memory window image";
        return "other libraries and mappings";
    }

    /// <summary>True when the executable's --help names the option (older builds refuse options they lack).</summary>
    private static bool Reports(string exe, string option)
    {
        var psi = Start(exe);
        psi.ArgumentList.Add("--help");
        using var h = Process.Start(psi)!;
        string text = h.StandardOutput.ReadToEnd();
        h.WaitForExit();
        return text.Contains(option, StringComparison.Ordinal);
    }

    /// <summary>
    /// How to start the executable: a build's Kestryn.Desktop.dll through the dotnet host, a published launcher
    /// (the players' kestryn, ReadyToRun or native) as it is.
    /// </summary>
    private static ProcessStartInfo Start(string exe)
    {
        bool assembly = exe.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(assembly ? "dotnet" : exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (assembly) psi.ArgumentList.Add(exe);
        return psi;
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

/// <summary>Watches the root window of a display for windows being mapped (no window manager needed).</summary>
internal sealed class MapWatch : IDisposable
{
    private const string X11 = "libX11.so.6";
    [System.Runtime.InteropServices.DllImport(X11)] private static extern IntPtr XOpenDisplay(string name);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern int XCloseDisplay(IntPtr d);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr d);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern int XSelectInput(IntPtr d, IntPtr w, long mask);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern int XPending(IntPtr d);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern int XNextEvent(IntPtr d, byte[] ev);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern int XFetchName(IntPtr d, IntPtr w, out IntPtr name);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern int XFree(IntPtr p);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern int XFlush(IntPtr d);
    private const long SubstructureNotifyMask = 1L << 19;
    private const int MapNotify = 19;
    private IntPtr display;

    private delegate int ErrorHandler(IntPtr d, IntPtr ev);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern IntPtr XSetErrorHandler(ErrorHandler h);
    // A window gone before its name is read is not an error here (Xlib's default handler would exit).
    private static readonly ErrorHandler ignore = (_, _) => 0;

    public static MapWatch? Open(string name)
    {
        try
        {
            XSetErrorHandler(ignore);
            var d = IntPtr.Zero;
            // A virtual X server resets when its last client leaves and refuses connections meanwhile.
            for (int i = 0; i < 40 && d == IntPtr.Zero; i++)
            {
                d = XOpenDisplay(name);
                if (d == IntPtr.Zero) Thread.Sleep(50);
            }
            if (d == IntPtr.Zero) return null;
            XSelectInput(d, XDefaultRootWindow(d), SubstructureNotifyMask);
            XFlush(d);
            return new MapWatch { display = d };
        }
        catch (DllNotFoundException) { return null; }
    }

    /// <summary>Drops the events of earlier runs.</summary>
    public void Drain()
    {
        var ev = new byte[192];
        while (XPending(display) > 0) XNextEvent(display, ev);
    }

    /// <summary>Milliseconds from t0 to the MapNotify of a window with this title; NaN after the timeout.</summary>
    public double WaitForMap(string title, long t0, int timeoutMs)
    {
        var ev = new byte[192];
        while (Stopwatch.GetElapsedTime(t0).TotalMilliseconds < timeoutMs)
        {
            if (XPending(display) == 0) { Thread.Sleep(1); continue; }
            XNextEvent(display, ev);
            if (BitConverter.ToInt32(ev, 0) != MapNotify) continue;
            double at = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // XMapEvent: type, serial, send_event, display, event, window (64-bit layout).
            var window = (IntPtr)BitConverter.ToInt64(ev, 40);
            if (XFetchName(display, window, out var namePtr) != 0 && namePtr != IntPtr.Zero)
            {
                string? n = System.Runtime.InteropServices.Marshal.PtrToStringAnsi(namePtr);
                XFree(namePtr);
                if (n == title) return at;
            }
        }
        return double.NaN;
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
        display = IntPtr.Zero;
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
