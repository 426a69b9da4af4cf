using System.Globalization;
using Kestryn.Platform.Services;

namespace Kestryn.Desktop.Hosting;

/// <summary>Command-line options of the window build.</summary>
public sealed class DesktopOptions
{
    public string? ScriptFile;
    public int? Frames;
    public double? Seconds;         // run this long in real time, then end (like --frames)
    public string? ScreenshotFile;
    public string? PrefsDir;
    public bool Headless;
    public bool PrintTiming;
    public bool Uncapped;          // no 60 fps cap (benchmarks)
    public bool NoReflection;      // table reflection component disabled (tests compare against it)
    public bool NoShadows;         // no cast shadows from the key light (blob shadows stay)
    public bool NoAudio;
    public bool SkipSplash;        // start in the game scene
    public bool Splash;            // start with the logo splash instead of the loading scene
    public bool TraceStartup;      // print where start-up time goes (standard error)
    public bool Blur;              // start with the game view blurred (tests)
    public bool Rotate180;         // start with the frame turned (tests)
    public string? DumpCameraFile; // the camera's matrices at the last frame, for tests that project points
    public string? StatusFile;     // the current screen's name, rewritten whenever it changes (tests drive the real input)
    public double RssAfterMenuSeconds;  // report resident memory this long after the main menu first shows
    public int Width = 1280, Height = 720;
    public bool FullScreen;
    public bool CheckStill;        // draw every frame and report frames that changed though their signature did not (tests)
    public bool PrintPresents;     // after each script line: runtime frames, presented frames, CPU and wall time
    public bool? Msaa;             // null: multisampling on a GPU, a post-process antialiasing pass on software GL
    public List<string> Rest = new();

    /// <summary>What --help prints: every option a player or a test script may give.</summary>
    public const string Usage =
        "usage: Kestryn.Desktop [--prefs-dir DIR] [--size WxH] [--fullscreen] [--no-audio]\n" +
        "                       [--skip-splash|--splash] [--no-shadows] [--no-reflection] [--msaa|--no-msaa]\n" +
        "                       [--script FILE] [--frames N] [--seconds S] [--screenshot FILE]\n" +
        "                       [--print-timing] [--print-presents] [--check-still] [--uncapped] [--trace-startup]\n" +
        "       Kestryn.Desktop --headless --script FILE [--prefs-dir DIR]\n" +
        "       Kestryn.Desktop --version | --write-icons DIR | --help\n" +
        "limits: --frames N from 0 to 36000; --seconds S above 0, at most 600; --size from 320x200 to 7680x4320\n" +
        "script lines: wait SECONDS from 0 to 600; frames N from 0 to 36000; drag X1 Y1 X2 Y2 SECS with SECS\n" +
        "              from 0 to 60 and points within 100000 pixels; pinch PIXELS from -10000 to 10000";

    // Limits of the values: what a player or a test could mean (ten minutes of frames, a window no larger
    // than an 8K screen), so that a slip ends with a clear line instead of a run that never ends.
    public const int MAX_FRAMES = 36000;
    public const double MAX_SECONDS = 600;
    public const int MIN_WIDTH = 320, MIN_HEIGHT = 200, MAX_WIDTH = 7680, MAX_HEIGHT = 4320;

    /// <summary>Parses the arguments; returns null and sets error for a malformed line.</summary>
    public static DesktopOptions? Parse(string[] args, out string? error)
    {
        var o = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Length) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--script": o.ScriptFile = Next(); if (!Named(o.ScriptFile, "--script", "a file", out error)) return null; break;
                case "--frames":
                    if (!WholeNumber(Next(), 0, MAX_FRAMES, out int n)) { error = $"--frames needs a whole number from 0 to {MAX_FRAMES}"; return null; }
                    o.Frames = n; break;
                case "--seconds":
                    if (!Number(Next(), out double secs) || secs <= 0 || secs > MAX_SECONDS) { error = $"--seconds needs a number above 0 and at most {MAX_SECONDS}"; return null; }
                    o.Seconds = secs; break;
                case "--screenshot": o.ScreenshotFile = Next(); if (!Named(o.ScreenshotFile, "--screenshot", "a file", out error)) return null; break;
                case "--prefs-dir": o.PrefsDir = Next(); if (!Named(o.PrefsDir, "--prefs-dir", "a directory", out error)) return null; break;
                case "--dump-camera": o.DumpCameraFile = Next(); if (!Named(o.DumpCameraFile, "--dump-camera", "a file", out error)) return null; break;
                case "--status-file": o.StatusFile = Next(); if (!Named(o.StatusFile, "--status-file", "a file", out error)) return null; break;
                case "--size":
                    var s = Next()?.Split('x');
                    if (s == null || s.Length != 2 || !WholeNumber(s[0], MIN_WIDTH, MAX_WIDTH, out o.Width) || !WholeNumber(s[1], MIN_HEIGHT, MAX_HEIGHT, out o.Height))
                    { error = $"--size needs WIDTHxHEIGHT from {MIN_WIDTH}x{MIN_HEIGHT} to {MAX_WIDTH}x{MAX_HEIGHT}"; return null; }
                    break;
                case "--rss-after-menu-seconds":
                    if (!Number(Next(), out o.RssAfterMenuSeconds) || o.RssAfterMenuSeconds < 0 || o.RssAfterMenuSeconds > MAX_SECONDS)
                    { error = $"--rss-after-menu-seconds needs a number from 0 to {MAX_SECONDS}"; return null; }
                    break;
                case "--headless": o.Headless = true; break;
                case "--print-timing": o.PrintTiming = true; break;
                case "--uncapped": o.Uncapped = true; break;
                case "--no-reflection": o.NoReflection = true; break;
                case "--no-shadows": o.NoShadows = true; break;
                case "--no-audio": o.NoAudio = true; break;
                case "--skip-splash": o.SkipSplash = true; break;
                case "--splash": o.Splash = true; break;
                case "--trace-startup": o.TraceStartup = true; break;
                case "--blur": o.Blur = true; break;
                case "--rotate180": o.Rotate180 = true; break;
                case "--msaa": o.Msaa = true; break;
                case "--no-msaa": o.Msaa = false; break;
                case "--fullscreen": o.FullScreen = true; break;
                case "--check-still": o.CheckStill = true; break;
                case "--print-presents": o.PrintPresents = true; break;
                default: o.Rest.Add(a); break;
            }
        }
        return o;
    }

    static bool WholeNumber(string? text, int min, int max, out int value)
    {
        value = 0;
        if (text == null || !long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n) || n < min || n > max) return false;
        value = (int)n;
        return true;
    }

    static bool Number(string? text, out double value)
    {
        value = 0;
        return text != null && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
    }

    /// <summary>A path value must be given and not be blank.</summary>
    static bool Named(string? path, string option, string what, out string? error)
    {
        error = null;
        if (path == null) { error = $"{option} needs {what}"; return false; }
        if (path.Trim().Length == 0 || path.Contains('\0')) { error = $"{option} needs {what}, not \"{path}\""; return false; }
        return true;
    }

    /// <summary>
    /// Checks the paths against the file system (kept apart from parsing, which has no side effects and
    /// looks at nothing): the script must be a regular file (a FIFO would block the start for ever), the
    /// preference folder a folder or creatable as one, the files to write not folders nor special files.
    /// Null when all is well, else one line naming the option.
    /// </summary>
    public string? CheckPaths()
    {
        if (ScriptFile != null)
        {
            var kind = FileKind.Of(ScriptFile);
            if (kind == FileKind.Kind.Missing) return $"--script: no file \"{ScriptFile}\"";
            if (kind != FileKind.Kind.Regular) return $"--script: \"{ScriptFile}\" is not a regular file";
        }
        if (PrefsDir != null)
        {
            var kind = FileKind.Of(PrefsDir);
            if (kind is FileKind.Kind.Regular or FileKind.Kind.Other)
                return $"--prefs-dir: \"{PrefsDir}\" is not a directory";
            if (kind == FileKind.Kind.Missing && !CanBeCreated(PrefsDir))
                return $"--prefs-dir: \"{PrefsDir}\" cannot be created (a part of its path is not a directory)";
        }
        foreach (var (option, file) in new[] { ("--screenshot", ScreenshotFile), ("--dump-camera", DumpCameraFile), ("--status-file", StatusFile) })
        {
            if (file == null) continue;
            var kind = FileKind.Of(file);
            if (kind is FileKind.Kind.Directory or FileKind.Kind.Other)
                return $"{option}: \"{file}\" is not a regular file";
            if (kind == FileKind.Kind.Missing && !CanBeCreated(Path.GetDirectoryName(Path.GetFullPath(file)) ?? "."))
                return $"{option}: the folder of \"{file}\" cannot be created";
        }
        return null;
    }

    /// <summary>Whether the nearest existing ancestor of <paramref name="path"/> is a directory.</summary>
    static bool CanBeCreated(string path)
    {
        string? p;
        try { p = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
        while (p != null)
        {
            var kind = FileKind.Of(p);
            if (kind == FileKind.Kind.Directory) return true;
            if (kind != FileKind.Kind.Missing) return false;
            p = Path.GetDirectoryName(p);
        }
        return false;
    }
}
