using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Kestryn.Engine.Uci;

/// <summary>What went wrong with an external engine.</summary>
public enum UciFault
{
    None,
    Missing,   // the program could not be started
    Crashed,   // it ended, or closed its output
    Hung,      // no answer in time
    Malformed, // an answer that is not UCI
    Illegal,   // a move the position does not allow
}

public sealed class UciEngineException : Exception
{
    public UciFault Fault { get; }

    public UciEngineException(UciFault fault, string message)
        : base(message)
    {
        Fault = fault;
    }
}

/// <summary>An option an engine offers ("option name X type spin default 1 min 0 max 20").</summary>
public sealed record UciOption(string Name, string Type, string? Default, int? Min, int? Max);

/// <summary>
/// A chess engine in a child process, spoken to over UCI on its standard input and output. The program
/// is started directly with its arguments (never through a shell, so a path from a settings file cannot
/// run anything else). Every wait has a deadline; a fault ends the process and is reported as a
/// <see cref="UciEngineException"/>. Disposing ends the process, and so does the program's exit.
/// </summary>
public sealed partial class UciEngine : IDisposable
{
    static readonly ConcurrentDictionary<UciEngine, byte> running = new();
    static int exitHooked;

    readonly Process process;
    // Lines the engine wrote, in order; a null line marks the end of its output.
    // Bounded: an engine that floods its output waits for the reader instead of filling memory.
    readonly BlockingCollection<string?> lines = new(new ConcurrentQueue<string?>(), 10_000);
    readonly CancellationTokenSource ended = new();
    // Sending and ending may come from different threads (the game ends its engine while a search waits).
    readonly object sync = new();
    readonly Dictionary<string, UciOption> options = new(StringComparer.OrdinalIgnoreCase);
    bool disposed;

    public string Name { get; private set; }
    public IReadOnlyDictionary<string, UciOption> Options => options;

    /// <summary>The score of the last "info … score cp" line before the last answer, from the engine's side.</summary>
    public int? LastScore { get; private set; }

    UciEngine(Process process, string name)
    {
        this.process = process;
        ProcessId = process.Id;
        Name = name;
    }

    /// <summary>Starts the program and waits for its "uciok".</summary>
    public static UciEngine Start(string path, IEnumerable<string>? arguments = null, int handshakeMs = 5000)
    {
        var info = new ProcessStartInfo(path)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (string a in arguments ?? Array.Empty<string>())
            info.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(info) ?? throw new UciEngineException(UciFault.Missing, $"{path} could not be started");
        }
        catch (Exception e) when (e is Win32Exception or FileNotFoundException or InvalidOperationException)
        {
            throw new UciEngineException(UciFault.Missing, $"{path} could not be started: {e.Message}");
        }

        var engine = new UciEngine(process, Path.GetFileName(path));
        HookExit();
        running[engine] = 0;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var reader = new Thread(engine.ReadOutput) { IsBackground = true, Name = "uci reader" };
        reader.Start();
        try
        {
            engine.Send("uci");
            engine.WaitFor("uciok", handshakeMs, engine.ReadIdentity);
        }
        catch
        {
            engine.Dispose();
            throw;
        }
        return engine;
    }

    static void HookExit()
    {
        if (Interlocked.Exchange(ref exitHooked, 1) == 0)
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                foreach (UciEngine e in running.Keys)
                    e.Dispose();
            };
    }

    void ReadOutput()
    {
        try
        {
            string? line;
            while ((line = process.StandardOutput.ReadLine()) != null)
                lines.Add(line, ended.Token);
            lines.Add(null, ended.Token);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException or OperationCanceledException)
        {
        }
    }

    void ReadIdentity(string line)
    {
        if (line.StartsWith("id name ", StringComparison.Ordinal))
            Name = line[8..].Trim();
        else if (line.StartsWith("option ", StringComparison.Ordinal) && ParseOption(line) is UciOption o)
            options[o.Name] = o;
    }

    static UciOption? ParseOption(string line)
    {
        // option name <name with spaces> type <t> [default <d>] [min <a>] [max <b>] [var …]
        int nameAt = line.IndexOf(" name ", StringComparison.Ordinal);
        int typeAt = line.IndexOf(" type ", StringComparison.Ordinal);
        if (nameAt < 0 || typeAt < nameAt)
            return null;
        string name = line[(nameAt + 6)..typeAt].Trim();
        string[] rest = line[(typeAt + 6)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (rest.Length == 0 || name.Length == 0)
            return null;
        string? Value(string word)
        {
            int i = Array.IndexOf(rest, word);
            return i >= 0 && i + 1 < rest.Length ? rest[i + 1] : null;
        }
        int? Number(string word) => int.TryParse(Value(word), out int n) ? n : null;
        return new UciOption(name, rest[0], Value("default"), Number("min"), Number("max"));
    }

    public bool HasOption(string name) => options.ContainsKey(name);

    public void SetOption(string name, string value) => Send($"setoption name {name} value {value}");

    /// <summary>"ucinewgame", then waits until the engine is ready.</summary>
    public void NewGame(int timeoutMs = 5000)
    {
        Send("ucinewgame");
        WaitReady(timeoutMs);
    }

    public void WaitReady(int timeoutMs = 5000)
    {
        Send("isready");
        WaitFor("readyok", timeoutMs, null);
    }

    /// <summary>
    /// The engine's move, as it wrote it, for the position <paramref name="fen"/> (null: the start position)
    /// after <paramref name="moves"/>, thinking for <paramref name="moveTimeMs"/>. The answer must come within
    /// that time plus <paramref name="marginMs"/> (<paramref name="goCommand"/>, when given, replaces the
    /// "go movetime" line). Its form is checked here; whether the position allows it is
    /// the caller's test. Null when the engine says it has no move ("bestmove (none)" or "0000").
    /// </summary>
    public string? BestMove(string? fen, IReadOnlyList<string> moves, int moveTimeMs, int marginMs = 2000, string? goCommand = null)
    {
        string position = fen == null ? "position startpos" : "position fen " + fen;
        if (moves.Count > 0)
            position += " moves " + string.Join(' ', moves);
        Send(position);
        Send(goCommand ?? $"go movetime {Math.Max(1, moveTimeMs)}");
        LastScore = null;
        string answer;
        try
        {
            answer = WaitFor("bestmove", moveTimeMs + marginMs, ReadScore);
        }
        catch (UciEngineException e) when (e.Fault == UciFault.Hung)
        {
            Dispose();
            throw;
        }
        string[] words = answer.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length < 2)
            throw Fail(UciFault.Malformed, $"{Name} answered \"{Shorten(answer)}\"");
        string move = words[1];
        if (move == "(none)" || move == "0000")
            return null;
        if (!MoveText().IsMatch(move))
            throw Fail(UciFault.Malformed, $"{Name} answered \"{Shorten(answer)}\"");
        return move;
    }

    [GeneratedRegex("^[a-h][1-8][a-h][1-8][nbrq]?$")]
    private static partial Regex MoveText();

    void ReadScore(string line)
    {
        if (!line.StartsWith("info ", StringComparison.Ordinal))
            return;
        string[] w = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int i = Array.IndexOf(w, "score");
        if (i < 0 || i + 2 >= w.Length || !int.TryParse(w[i + 2], out int n))
            return;
        if (w[i + 1] == "cp")
            LastScore = n;
        else if (w[i + 1] == "mate")
            LastScore = n > 0 ? 30000 - n : -30000 - n;
    }

    // Reads lines until one starts with the word (returned), handing the others to seen; a fault ends the process.
    string WaitFor(string word, int timeoutMs, Action<string>? seen)
    {
        long deadline = Environment.TickCount64 + Math.Max(1, timeoutMs);
        while (true)
        {
            long left = deadline - Environment.TickCount64;
            if (left <= 0 || !lines.TryTake(out string? line, (int)left))
                throw Fail(UciFault.Hung, $"{Name} did not answer \"{word}\" within {timeoutMs} ms");
            if (line == null)
                throw Fail(UciFault.Crashed, $"{Name} stopped");
            if (line == word || line.StartsWith(word + " ", StringComparison.Ordinal))
                return line;
            seen?.Invoke(line);
        }
    }

    UciEngineException Fail(UciFault fault, string message)
    {
        Dispose();
        return new UciEngineException(fault, message);
    }

    static string Shorten(string s) => s.Length <= 60 ? s : s[..60] + "…";

    void Send(string line)
    {
        lock (sync)
        {
            if (disposed)
                throw new UciEngineException(UciFault.Crashed, $"{Name} is not running");
            try
            {
                process.StandardInput.WriteLine(line);
                process.StandardInput.Flush();
                return;
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
            {
            }
        }
        throw Fail(UciFault.Crashed, $"{Name} stopped");
    }

    /// <summary>Whether the process is still running.</summary>
    public bool IsRunning
    {
        get
        {
            try
            {
                return !process.HasExited;
            }
            catch (InvalidOperationException)
            {
                return false;
            }
        }
    }

    /// <summary>The process id (for tests that check nothing is left running).</summary>
    public int ProcessId { get; }

    /// <summary>Asks the engine to quit, and ends it (and anything it started) if it does not.</summary>
    public void Dispose()
    {
        lock (sync)
            DisposeLocked();
    }

    void DisposeLocked()
    {
        if (disposed)
            return;
        disposed = true;
        running.TryRemove(this, out _);
        ended.Cancel();
        try
        {
            if (!process.HasExited)
            {
                try
                {
                    process.StandardInput.WriteLine("quit");
                    process.StandardInput.Flush();
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
                {
                }
                if (!process.WaitForExit(300))
                    process.Kill(entireProcessTree: true);
                process.WaitForExit(2000);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception)
        {
        }
        process.Dispose();
    }
}
