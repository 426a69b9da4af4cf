namespace Kestryn.Platform.Services;

/// <summary>Writes log lines to standard error, prefixed with their level.</summary>
public sealed class ConsoleLog : ILog
{
    readonly TextWriter writer;
    public ConsoleLog(TextWriter? writer = null) => this.writer = writer ?? Console.Error;
    /// <summary>When false, info lines are dropped (warnings and errors are always written).</summary>
    public bool ShowInfo { get; set; } = true;
    public void Info(string message) { if (ShowInfo) Write("info", message); }
    public void Warning(string message) => Write("warning", message);
    public void Error(string message) => Write("error", message);
    void Write(string level, string message) { lock (writer) writer.WriteLine($"[{level}] {message}"); }
}

/// <summary>Keeps log lines in memory (tests read them back); thread-safe.</summary>
public sealed class MemoryLog : ILog
{
    readonly List<string> lines = new();
    public IReadOnlyList<string> Lines { get { lock (lines) return lines.ToArray(); } }
    public void Info(string message) { lock (lines) lines.Add("info: " + message); }
    public void Warning(string message) { lock (lines) lines.Add("warning: " + message); }
    public void Error(string message) { lock (lines) lines.Add("error: " + message); }
    public bool Contains(string part) { lock (lines) return lines.Exists(l => l.Contains(part, StringComparison.Ordinal)); }
}
