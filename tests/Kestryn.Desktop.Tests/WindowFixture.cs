using System.Diagnostics;

namespace Kestryn.Desktop.Tests;

/// <summary>
/// A display for the window tests: the caller's own X display when there is one, else a private Xvfb
/// started on a free display number. When neither is possible the tests are skipped with the reason.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private Process? _xvfb;
    public string? Display { get; }
    public string? SkipReason { get; }
    public string ExePath { get; }
    public string WorkDir { get; }

    public WindowFixture()
    {
        WorkDir = Path.Combine(Path.GetTempPath(), "kestryn-desktop-tests-" + Environment.ProcessId);
        Directory.CreateDirectory(WorkDir);
        // KESTRYN_TEST_EXE: the launcher of a published build (the players' kestryn) to run the same tests against.
        ExePath = Environment.GetEnvironmentVariable("KESTRYN_TEST_EXE") is { Length: > 0 } published
            ? Path.GetFullPath(published)
            : Path.Combine(AppContext.BaseDirectory, "Kestryn.Desktop.dll");
        if (!File.Exists(ExePath)) { SkipReason = $"the desktop executable {ExePath} is not there"; return; }

        string? env = Environment.GetEnvironmentVariable("DISPLAY");
        // A local display ":N" is used when its server socket is there; otherwise the tests start their own.
        if (!string.IsNullOrEmpty(env) && (!env.StartsWith(':') || File.Exists($"/tmp/.X11-unix/X{env[1..].Split('.')[0]}")))
        {
            Display = env;
            return;
        }

        string? xvfb = FindOnPath("Xvfb");
        if (xvfb == null) { SkipReason = "no X display (DISPLAY unset) and Xvfb is not installed"; return; }
        for (int n = 91; n < 160; n++)
        {
            if (DisplayTaken(n)) continue;
            // -displayfd: the server writes its number to our pipe once it accepts connections. Waiting for the
            // socket file instead raced with the other suites on the machine: a server started on a number
            // another had just taken exits only after that one's socket is there, and the suite used the other
            // suite's screen, where their windows exposed each other (an extra frame in a still window).
            var psi = new ProcessStartInfo(xvfb, $":{n} -displayfd 1 -screen 0 1920x1080x24 -nolisten tcp -noreset")
            {
                UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
            };
            var p = Process.Start(psi);
            if (p == null) continue;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            // The bound only guards against a hung server; one that cannot take the number exits without a line.
            var ready = p.StandardOutput.ReadLineAsync();
            if (ready.Wait(20_000) && ready.Result?.Trim() == n.ToString(System.Globalization.CultureInfo.InvariantCulture) && !p.HasExited)
            {
                _xvfb = p;
                Display = $":{n}";
                return;
            }
            try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        SkipReason = "Xvfb could not be started on any free display number";
    }

    // A lock left by a server that was killed names a process that is gone; such a display is free again
    // (the X server itself replaces a stale lock when it starts).
    private static bool DisplayTaken(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return File.Exists($"/tmp/.X11-unix/X{n}");
        try
        {
            return int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) && Directory.Exists($"/proc/{pid}");
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public sealed record RunResult(int ExitCode, string StdOut, string StdErr);

    /// <summary>How to start the game: the built Kestryn.Desktop.dll through the dotnet host, a published launcher as it is.</summary>
    public ProcessStartInfo StartInfo()
    {
        bool assembly = ExePath.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(assembly ? "dotnet" : ExePath) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (assembly) psi.ArgumentList.Add(ExePath);
        return psi;
    }

    /// <summary>Runs the game's executable with the display and returns its output.</summary>
    public RunResult Run(IEnumerable<string> args, string? display = null, bool noDisplay = false, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = StartInfo();
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (noDisplay) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display ?? Display!;
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        using var p = Process.Start(psi)!;
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        // A hang guard only (not a timing check): a run that does not end is killed and reported.
        if (!p.WaitForExit(180_000))
        {
            p.Kill(true);
            return new RunResult(-1, so.Result, se.Result + "\n(killed: did not exit)");
        }
        return new RunResult(p.ExitCode, so.Result, se.Result);
    }

    public string NewFile(string name) => Path.Combine(WorkDir, Guid.NewGuid().ToString("N")[..8] + "-" + name);

    public void Dispose()
    {
        if (_xvfb != null)
        {
            try { if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); } } catch (InvalidOperationException) { }
            _xvfb.Dispose();
        }
        try { Directory.Delete(WorkDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture> { }
