using System.Globalization;
using System.Numerics;
using System.Text;

namespace Kestryn.Platform.Hosting;

/// <summary>
/// Plays a text script of input and checks against a host, one command a line ('#' starts a comment
/// outside quotes). Commands: wait SECONDS, frames N, tap SQUARE, click PATH, hover PATH, type PATH TEXT, key back,
/// drag X1 Y1 X2 Y2 SECS (window pixels, origin top-left), pinch PIXELS, keys TEXT, screenshot FILE,
/// key NAME (back, Left, Right, Up, Down, Home, End, Enter, Tab, Space, F1..F12, a letter), load fen TEXT,
/// load pgn FILE, call OPERATION [ARG], expect screen|fen|field|exists|active|inactive|text|pref ...,
/// print screen|fen|clock|field NAME|text PATH|san|pgn.
/// TEXT is the rest of the line, or a double-quoted string (\" and \\ inside) when it has blanks at its ends.
/// A failed expect prints the line, the expected and the actual value; the result counts the failures.
/// A number outside its limits (wait and drag seconds, frames, pinch pixels, drag points) is reported in
/// one line on the error writer and stops the script (<see cref="StoppedOnBadValue"/>).
/// </summary>
public sealed class ScriptRunner
{
    // Limits of the values a line may give: what a test could mean, so that a slip ("wait 1e300") ends
    // the run with a clear line instead of running until killed. The --help text states them.
    public const double MAX_WAIT_SECONDS = 600;
    public const int MAX_FRAMES = 36000;            // ten minutes at 60 frames a second
    public const double MAX_DRAG_SECONDS = 60;
    public const float MAX_PINCH_PIXELS = 10000;
    public const float MAX_POINT_PIXELS = 100000;   // drag points, in window pixels, either sign

    readonly Host host;
    readonly TextWriter output;
    readonly TextWriter errors;
    readonly GameInspector inspect;
    int lastExceptionCount;

    /// <param name="errors">Where a line with an unusable value is reported in one line (standard error); the output when null.</param>
    public ScriptRunner(Host host, TextWriter output, TextWriter? errors = null)
    {
        this.host = host;
        this.output = output;
        this.errors = errors ?? output;
        inspect = new GameInspector(host);
    }

    /// <summary>Failures so far (failed expects, bad lines, component exceptions).</summary>
    public int Failures { get; private set; }

    /// <summary>A line gave a value outside its limits (or none that reads): the run stopped there. Exit code 2.</summary>
    public bool StoppedOnBadValue { get; private set; }

    /// <summary>A value a line cannot use: the script stops, since what follows would not mean what was meant.</summary>
    sealed class BadValue : Exception
    {
        public BadValue(string message) : base(message) { }
    }

    /// <summary>Runs a whole script; returns the number of failures.</summary>
    public int Run(string script, string fileName = "script")
    {
        var lines = script.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            if (host.QuitRequested) { output.WriteLine($"{fileName}:{i + 1}: the game quit; the rest of the script is skipped"); break; }
            RunLine(lines[i], fileName, i + 1);
            if (StoppedOnBadValue) break;
        }
        return Failures;
    }

    /// <summary>Runs one line (empty lines and comments do nothing).</summary>
    public void RunLine(string line, string fileName, int lineNumber)
    {
        string where = $"{fileName}:{lineNumber}";
        List<string> args;
        try { args = Tokenize(line); }
        catch (FormatException ex) { Fail(where, line, ex.Message); return; }
        if (args.Count == 0) return;
        try { Execute(args, where, line); }
        catch (InvalidOperationException ex) { Fail(where, line, ex.Message); }
        catch (BadValue ex)
        {
            Fail(where, line, ex.Message);
            StoppedOnBadValue = true;
            errors.WriteLine($"{where}: {line.Trim()}: {ex.Message}; the script stops here");
        }
        CheckExceptions(where);
    }

    void CheckExceptions(string where)
    {
        var ex = host.Runtime.Exceptions;
        int total = host.Runtime.ExceptionCount;
        for (; lastExceptionCount < total; lastExceptionCount++)
        {
            Failures++;
            if (lastExceptionCount < ex.Count)
                output.WriteLine($"{where}: exception in the game: {ex[lastExceptionCount].GetType().Name}: {ex[lastExceptionCount].Message}");
            else if (lastExceptionCount == ex.Count)
                output.WriteLine($"{where}: more exceptions in the game (see the log)");
        }
    }

    void Execute(List<string> a, string where, string line)
    {
        var inv = CultureInfo.InvariantCulture;
        string cmd = a[0];
        switch (cmd)
        {
            case "wait":
                Need(a, 2, "wait SECONDS");
                host.StepSeconds(Number(a[1], 0, MAX_WAIT_SECONDS, "SECONDS"));
                break;
            case "frames":
                Need(a, 2, "frames N");
                host.Step(WholeNumber(a[1], MAX_FRAMES, "N"));
                break;
            case "tap":
                Need(a, 2, "tap SQUARE");
                if (!host.TrySquarePoint(a[1], out var sq, out var p1)) throw new InvalidOperationException(p1);
                host.Tap(sq);
                break;
            case "click":
                Need(a, 2, "click PATH");
                {
                    var hit = host.Click(a[1]);
                    var target = host.Scene?.Find(a[1]);
                    if (hit == null || target == null || !(hit.IsChildOf(target) || target.IsChildOf(hit)))
                        output.WriteLine($"{where}: note: the centre of \"{a[1]}\" is covered by {(hit == null ? "nothing that takes the pointer" : "\"" + hit.GetPath() + "\"")}");
                }
                break;
            case "hover":
                Need(a, 2, "hover PATH");
                host.Hover(a[1]);
                break;
            case "type":
                Need(a, 3, "type PATH TEXT");
                host.Type(a[1], a[2]);
                break;
            case "key":
                Need(a, 2, "key NAME");
                if (a[1] == "back") { host.PressBack(); break; }
                {
                    string key = a[1].Length == 1 ? a[1].ToUpperInvariant() : a[1];
                    if (Array.IndexOf(Host.KeyNames, key) < 0)
                        throw new InvalidOperationException($"unknown key \"{a[1]}\" (back, {string.Join(", ", Host.KeyNames.Take(9))}, F1..F12 or a letter)");
                    host.PressNamedKey(key);
                }
                break;
            case "drag":
                Need(a, 6, "drag X1 Y1 X2 Y2 SECS");
                host.Drag(Window(a[1], a[2]), Window(a[3], a[4]), Number(a[5], 0, MAX_DRAG_SECONDS, "SECS"));
                break;
            case "pinch":
                Need(a, 2, "pinch PIXELS");
                host.Pinch((float)Number(a[1], -MAX_PINCH_PIXELS, MAX_PINCH_PIXELS, "PIXELS"));
                break;
            case "keys":
                Need(a, 2, "keys TEXT");
                TypeKeys(a[1]);
                break;
            case "screenshot":
                Need(a, 2, "screenshot FILE");
                WritableFile(a[1]);
                if (host.ScreenshotHook == null) output.WriteLine($"{where}: screenshot skipped: no window");
                else if (!host.ScreenshotHook(a[1])) Fail(where, line, $"could not write {a[1]}");
                break;
            case "call":
                if (a.Count < 2) throw new InvalidOperationException("usage: call OPERATION [ARG]");
                if (!inspect.Call(a[1], a.Count > 2 ? a[2] : null, out var p2)) Fail(where, line, p2 ?? "call failed");
                break;
            case "load":
                Load(a, where, line);
                break;
            case "expect":
                Expect(a, where, line);
                break;
            case "print":
                Print(a, where);
                break;
            default:
                throw new InvalidOperationException($"unknown command \"{cmd}\"");
        }
        _ = inv;
    }

    void Expect(List<string> a, string where, string line)
    {
        if (a.Count < 2) throw new InvalidOperationException("usage: expect screen|fen|field|exists|active|inactive|text|pref ...");
        var scene = host.Scene;
        string? actual;
        string? problem = null;
        switch (a[1])
        {
            case "screen":
                Need(a, 3, "expect screen NAME");
                Compare(where, line, a[2], inspect.TryScreen(out var s, out problem) ? s : null, problem);
                return;
            case "fen":
                Need(a, 3, "expect fen TEXT");
                Compare(where, line, a[2], inspect.TryFen(out var fen, out problem) ? fen : null, problem);
                return;
            case "field":
                Need(a, 4, "expect field NAME TEXT");
                actual = inspect.TryReadField(a[2], out var v, out problem) ? GameInspector.Format(v) : null;
                Compare(where, line, a[3], actual, problem);
                return;
            case "text":
                Need(a, 4, "expect text PATH TEXT");
                Compare(where, line, a[3], inspect.TryText(a[2], out var t, out problem) ? t : null, problem);
                return;
            case "pref":
                Need(a, 4, "expect pref KEY TEXT");
                actual = host.Services.Preferences.Describe(a[2]);
                Compare(where, line, a[3], actual, actual == null ? $"no key \"{a[2]}\"" : null);
                return;
            case "exists":
                Need(a, 3, "expect exists PATH");
                if (scene?.FindAny(a[2]) == null) Fail(where, line, "expected: exists, actual: missing");
                return;
            case "active":
                Need(a, 3, "expect active PATH");
                if (scene?.Find(a[2]) == null)
                    Fail(where, line, $"expected: active, actual: {(scene?.FindAny(a[2]) == null ? "missing" : "inactive")}");
                return;
            case "inactive":
                Need(a, 3, "expect inactive PATH");
                if (scene?.FindAny(a[2]) == null) Fail(where, line, "expected: inactive, actual: missing");
                else if (scene.Find(a[2]) != null) Fail(where, line, "expected: inactive, actual: active");
                return;
            default:
                throw new InvalidOperationException($"unknown check \"expect {a[1]}\"");
        }
    }

    void Print(List<string> a, string where)
    {
        if (a.Count < 2) throw new InvalidOperationException("usage: print screen | print fen | print field NAME | print text PATH");
        string? problem;
        switch (a[1])
        {
            case "screen":
                output.WriteLine(inspect.TryScreen(out var s, out problem) ? $"screen: {s}" : $"{where}: {problem}");
                break;
            case "fen":
                output.WriteLine(inspect.TryFen(out var f, out problem) ? $"fen: \"{f}\"" : $"{where}: {problem}");
                break;
            case "field":
                Need(a, 3, "print field NAME");
                output.WriteLine(inspect.TryReadField(a[2], out var v, out problem) ? $"{a[2]}: {GameInspector.Format(v)}" : $"{where}: {problem}");
                break;
            case "clock":
                // "clock: WHITE BLACK", whole seconds as the clocks show them (the controller's clockShown).
                output.WriteLine(inspect.TryReadField("clockShown", out var c, out problem) ? $"clock: {GameInspector.Format(c)}" : $"{where}: {problem}");
                break;
            case "text":
                Need(a, 3, "print text PATH");
                output.WriteLine(inspect.TryText(a[2], out var t, out problem) ? $"{a[2]}: \"{t}\"" : $"{where}: {problem}");
                break;
            case "san":
                Need(a, 2, "print san");
                output.WriteLine(inspect.TryReadField("recordSanLine", out var san, out problem) ? $"san: {GameInspector.Format(san)}" : $"{where}: {problem}");
                break;
            case "pgn":
                Need(a, 2, "print pgn");
                if (!inspect.TryReadField("recordPgn", out var pgn, out problem)) { output.WriteLine($"{where}: {problem}"); break; }
                output.Write(GameInspector.Format(pgn).Replace("\r\n", "\n").TrimEnd('\n') + "\n");
                output.WriteLine("end pgn");
                break;
            default:
                throw new InvalidOperationException($"unknown \"print {a[1]}\"");
        }
    }

    /// <summary>
    /// "load fen TEXT" and "load pgn FILE": a two-player game from that position, as the new-game option
    /// starts it; input the game refuses is a failed line with its reason.
    /// </summary>
    void Load(List<string> a, string where, string line)
    {
        Need(a, 3, "load fen TEXT | load pgn FILE");
        string text;
        string operation;
        switch (a[1])
        {
            case "fen":
                text = a[2];
                operation = "loadFenGame";
                break;
            case "pgn":
                ReadableFile(a[2]);
                try { text = File.ReadAllText(a[2]); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Fail(where, line, $"cannot read {a[2]}: {ex.Message}");
                    return;
                }
                operation = "loadPgnGame";
                break;
            default:
                throw new InvalidOperationException("usage: load fen TEXT | load pgn FILE");
        }
        if (!inspect.Call(operation, text, out var problem)) { Fail(where, line, problem ?? "load failed"); return; }
        if (inspect.TryReadField("recordLoadError", out var error, out _) && GameInspector.Format(error) is { Length: > 0 } reason)
            Fail(where, line, reason);
    }

    void Compare(string where, string line, string expected, string? actual, string? problem)
    {
        if (actual == null) { Fail(where, line, $"expected: \"{expected}\", actual: ({problem})"); return; }
        if (actual != expected) Fail(where, line, $"expected: \"{expected}\", actual: \"{actual}\"");
    }

    void Fail(string where, string line, string message)
    {
        Failures++;
        output.WriteLine($"{where}: FAILED: {line.Trim()}");
        output.WriteLine($"    {message}");
    }

    static void Need(List<string> a, int count, string usage)
    {
        if (a.Count != count) throw new InvalidOperationException("usage: " + usage);
    }

    static double Number(string s, double min, double max, string name)
    {
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d))
            throw new BadValue($"\"{s}\" is not a number ({name} is a number from {Show(min)} to {Show(max)})");
        if (d < min || d > max)
            throw new BadValue($"{name} must be from {Show(min)} to {Show(max)}, not {s}");
        return d;
    }

    static int WholeNumber(string s, int max, string name)
    {
        if (!long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out long n))
            throw new BadValue($"\"{s}\" is not a whole number ({name} is a whole number from 0 to {max})");
        if (n > max) throw new BadValue($"{name} must be from 0 to {max}, not {s}");
        return (int)n;
    }

    static string Show(double v) => v.ToString(CultureInfo.InvariantCulture);

    // Reading a FIFO waits for a writer, and writing one for a reader, for ever: only regular files.
    static void ReadableFile(string path)
    {
        var kind = Services.FileKind.Of(path);
        if (kind is Services.FileKind.Kind.Directory or Services.FileKind.Kind.Other)
            throw new BadValue($"\"{path}\" is not a regular file");
    }

    static void WritableFile(string path)
    {
        if (path.Trim().Length == 0) throw new BadValue("FILE is empty");
        ReadableFile(path);
    }

    Vector2 Window(string x, string y)
    {
        if (!float.TryParse(x, NumberStyles.Float, CultureInfo.InvariantCulture, out var fx) ||
            !float.TryParse(y, NumberStyles.Float, CultureInfo.InvariantCulture, out var fy) ||
            !float.IsFinite(fx) || !float.IsFinite(fy) || Math.Abs(fx) > MAX_POINT_PIXELS || Math.Abs(fy) > MAX_POINT_PIXELS)
            throw new BadValue($"\"{x} {y}\" is not a point (window pixels from {-MAX_POINT_PIXELS} to {MAX_POINT_PIXELS})");
        // Window pixels count from the top; screen points from the bottom.
        return new Vector2(fx, host.Services.Screen.Height - fy);
    }

    /// <summary>
    /// Types TEXT as key presses, one frame each, to whatever has the keyboard (a focused input field,
    /// the game's move entry). Inside it \n is Enter, \b Backspace, \e Escape (the back key), \t Tab,
    /// and {F1} … {F12} a function key.
    /// </summary>
    void TypeKeys(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\\' && i + 1 < text.Length)
            {
                char e = text[++i];
                switch (e)
                {
                    case 'n': host.TypeText("\n"); continue;
                    case 'b': host.TypeText("\b"); continue;
                    case 'e': host.PressBack(); continue;
                    case 't': host.PressKey("Tab"); continue;
                    case '\\': host.TypeText("\\"); continue;
                    default: throw new InvalidOperationException($"unknown escape \"\\{e}\" in keys (\\n \\b \\e \\t \\\\)");
                }
            }
            if (c == '{')
            {
                int close = text.IndexOf('}', i);
                if (close < 0) throw new InvalidOperationException("a { in keys is not closed");
                host.PressKey(text.Substring(i + 1, close - i - 1));
                i = close;
                continue;
            }
            host.TypeText(c.ToString());
        }
    }

    /// <summary>
    /// Splits a line into words. The last argument of commands that take a TEXT is the rest of the line
    /// (trimmed) unless quoted. A quoted word keeps its blanks; '#' outside quotes starts a comment.
    /// </summary>
    public static List<string> Tokenize(string line)
    {
        var words = new List<string>();
        int i = 0;
        int textArg = -1; // index of the word that takes the rest of the line
        while (true)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
            if (i >= line.Length || line[i] == '#') break;
            if (words.Count > 0 && words.Count == textArg && line[i] != '"')
            {
                var rest = line[i..];
                int hash = rest.IndexOf(" #", StringComparison.Ordinal);
                if (hash >= 0) rest = rest[..hash];
                words.Add(rest.TrimEnd());
                break;
            }
            if (line[i] == '"')
            {
                var sb = new StringBuilder();
                i++;
                bool closed = false;
                while (i < line.Length)
                {
                    char c = line[i++];
                    if (c == '\\' && i < line.Length && (line[i] == '"' || line[i] == '\\')) { sb.Append(line[i++]); continue; }
                    if (c == '"') { closed = true; break; }
                    sb.Append(c);
                }
                if (!closed) throw new FormatException("a quote is not closed");
                words.Add(sb.ToString());
            }
            else
            {
                int start = i;
                while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
                words.Add(line[start..i]);
            }
            if (words.Count == 1) textArg = words[0] switch { "type" => 2, "call" => 2, "load" => 2, "keys" => 1, _ => -1 };
            if (words.Count == 2 && words[0] == "expect")
                textArg = words[1] switch { "screen" => 2, "fen" => 2, "field" => 3, "text" => 3, "pref" => 3, _ => -1 };
        }
        return words;
    }
}
