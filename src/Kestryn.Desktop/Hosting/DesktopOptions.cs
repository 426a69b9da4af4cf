using System.Globalization;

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
    public bool? Msaa;             // null: multisampling on a GPU, a post-process antialiasing pass on software GL
    public List<string> Rest = new();

    /// <summary>What --help prints: every option a player or a test script may give.</summary>
    public const string Usage =
        "usage: Kestryn.Desktop [--prefs-dir DIR] [--size WxH] [--fullscreen] [--no-audio]\n" +
        "                       [--skip-splash|--splash] [--no-shadows] [--no-reflection] [--msaa|--no-msaa]\n" +
        "                       [--script FILE] [--frames N] [--seconds S] [--screenshot FILE]\n" +
        "                       [--print-timing] [--uncapped] [--trace-startup]\n" +
        "       Kestryn.Desktop --headless --script FILE [--prefs-dir DIR]\n" +
        "       Kestryn.Desktop --version | --write-icons DIR | --help";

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
                case "--script": o.ScriptFile = Next(); if (o.ScriptFile == null) { error = "--script needs a file"; return null; } break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 0) { error = "--frames needs a whole number"; return null; }
                    o.Frames = n; break;
                case "--seconds":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out double secs) || secs <= 0) { error = "--seconds needs a positive number"; return null; }
                    o.Seconds = secs; break;
                case "--screenshot": o.ScreenshotFile = Next(); if (o.ScreenshotFile == null) { error = "--screenshot needs a file"; return null; } break;
                case "--prefs-dir": o.PrefsDir = Next(); if (o.PrefsDir == null) { error = "--prefs-dir needs a directory"; return null; } break;
                case "--dump-camera": o.DumpCameraFile = Next(); if (o.DumpCameraFile == null) { error = "--dump-camera needs a file"; return null; } break;
                case "--status-file": o.StatusFile = Next(); if (o.StatusFile == null) { error = "--status-file needs a file"; return null; } break;
                case "--size":
                    var s = Next()?.Split('x');
                    if (s == null || s.Length != 2 || !int.TryParse(s[0], out o.Width) || !int.TryParse(s[1], out o.Height) || o.Width < 320 || o.Height < 200)
                    { error = "--size needs WIDTHxHEIGHT"; return null; }
                    break;
                case "--rss-after-menu-seconds":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out o.RssAfterMenuSeconds)) { error = "--rss-after-menu-seconds needs a number"; return null; }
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
                default: o.Rest.Add(a); break;
            }
        }
        return o;
    }
}
