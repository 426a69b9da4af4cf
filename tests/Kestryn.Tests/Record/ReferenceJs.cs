using System.Diagnostics;

namespace Kestryn.Tests.Record;

/// <summary>
/// Runs a script of the independent JavaScript rules library (tests/reference-js, installed there by
/// `npm ci`) and hands back its output lines; says why when it cannot run, so the test can skip.
/// </summary>
internal static class ReferenceJs
{
    public static string? Folder { get; } = find();

    /// <summary>Null when node and the installed library are there, else the reason they are not.</summary>
    public static string? SkipReason { get; } = skipReason();

    public static List<string> Run(string script, params string[] args)
    {
        var psi = new ProcessStartInfo("node") { WorkingDirectory = Folder!, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(script);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var errTask = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null) lines.Add(line);
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"node {script} failed: {errTask.Result}");
        return lines;
    }

    private static string? find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tests", "reference-js");
            if (File.Exists(Path.Combine(candidate, "package.json"))) return candidate;
        }
        return null;
    }

    private static string? skipReason()
    {
        if (Folder == null) return "the folder tests/reference-js was not found";
        if (!Directory.Exists(Path.Combine(Folder, "node_modules", "chess.js")))
            return "chess.js is not installed: run `npm ci` in tests/reference-js (.ci/run does)";
        try
        {
            using var p = Process.Start(new ProcessStartInfo("node", "--version") { RedirectStandardOutput = true, RedirectStandardError = true })!;
            p.WaitForExit();
            return p.ExitCode == 0 ? null : "node does not run";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "node is not installed";
        }
    }
}
