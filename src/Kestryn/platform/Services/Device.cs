/*
 * Supplies the device-side services: application requests, screen state and text measurement.
 * SystemApplication starts the system's opener and reports trouble only to the log, while
 * RecordingApplication appends requests to lists that a test can read back. SimulatedScreen holds
 * whatever values it was given and touches no display. EstimatingTextMeasurer computes sizes from
 * its arguments and two constants, so equal input gives equal layout without a font. The classes
 * share no state with each other.
 */
using System.Diagnostics;

namespace Kestryn.Platform.Services;

/// <summary>
/// The real application operations for a desktop: addresses open in the user's browser (only http,
/// https and mailto, through the system's opener with the address as one argument, never a shell
/// line); sharing opens a mail draft with the text.
/// </summary>
public sealed class SystemApplication : IApplication
{
    readonly ILog log;

    public SystemApplication(string version, string identifier, ILog log)
    {
        Version = version; Identifier = identifier; this.log = log;
    }

    public string Version { get; }
    public string Identifier { get; }
    public string Platform => OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Other";
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Returns nothing and swallows the expected launch failures, so a caller can't tell whether
    /// the address opened; only the log shows it.
    /// </summary>
    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            log.Warning($"not opening \"{url}\": only http, https and mailto addresses are opened");
            return;
        }
        try
        {
            // The parsed uri.AbsoluteUri is handed on rather than the raw text, so the opener
            // receives the normalised, escaped form of what was checked.
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                // ArgumentList quotes each entry by itself, so an "&" or a quote mark in the
                // address can't split it into further arguments.
                psi.ArgumentList.Add(uri.AbsoluteUri);
            }
            using var _ = Process.Start(psi);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // A desktop without xdg-open ends here with a Win32Exception: the game goes on and a
            // warning is logged.
            log.Warning($"could not open {uri.AbsoluteUri}: {ex.Message}");
        }
    }

    /// <summary>
    /// Escaping keeps the text from altering the address: a subject "a&amp;b" becomes "a%26b"
    /// instead of starting a new field. chooserTitle has no effect here.
    /// </summary>
    public void Share(string subject, string text, string chooserTitle) =>
        OpenUrl("mailto:?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(text));

    public void Quit() => QuitRequested = true;
}

/// <summary>Application operations that only record what was asked (tests, headless runs).</summary>
public sealed class RecordingApplication : IApplication
{
    readonly List<string> opened = new();
    readonly List<(string subject, string text, string chooser)> shared = new();

    public string Version { get; set; } = "1.0.0";
    public string Identifier { get; set; } = "com.kestryn.chess";
    public string Platform { get; set; } = "Headless";
    public bool QuitRequested { get; private set; }
    /// <summary>
    /// A live view of the list, so a reference taken earlier also shows later calls.
    /// </summary>
    public IReadOnlyList<string> OpenedUrls => opened;
    public IReadOnlyList<(string subject, string text, string chooser)> Shared => shared;

    public void OpenUrl(string url) => opened.Add(url);
    public void Share(string subject, string text, string chooserTitle) => shared.Add((subject, text, chooserTitle));
    public void Quit() => QuitRequested = true;
}

/// <summary>A screen whose size the host or test sets; device settings are only remembered.</summary>
public sealed class SimulatedScreen : IScreen
{
    public SimulatedScreen(int width = 1280, int height = 720) { Width = width; Height = height; }

    public int Width { get; set; }
    public int Height { get; set; }
    public bool FullScreen { get; set; }
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public bool NeverSleep { get; set; }
    public int TargetFrameRate { get; set; } = -1;
    public float Dpi { get; set; } = 96f;

    /// <summary>
    /// Sizes below 1 are raised to 1, so 0 by 0 becomes 1 by 1. The constructor and the property
    /// setters store their values without this limit.
    /// </summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        Width = Math.Max(1, width); Height = Math.Max(1, height); FullScreen = fullScreen;
    }
}

/// <summary>Text sizes estimated from the character count (headless runs, where there is no font).</summary>
public sealed class EstimatingTextMeasurer : ITextMeasurer
{
    /// <summary>Average glyph advance as a share of the font size.</summary>
    public const float CharWidth = 0.55f;
    public const float LineHeight = 1.15f;

    /// <summary>
    /// Returns the widest line and the total height. At size 20, not bold, a character advances 11
    /// and a line is 23 high; "ab cd" with wrapWidth 50 needs 22 + 11 + 22 = 55, so it breaks into
    /// two lines and gives 22 by 46.
    /// </summary>
    public System.Numerics.Vector2 Measure(string text, float fontSize, float wrapWidth, bool bold, float lineSpacing)
    {
        float advance = fontSize * CharWidth * (bold ? 1.05f : 1f);
        float lineH = fontSize * LineHeight * (lineSpacing > 0 ? lineSpacing : 1f);
        // Empty or null text still takes one line's height, at zero width.
        if (string.IsNullOrEmpty(text)) return new(0, lineH);
        int lines = 0;
        float widest = 0;
        foreach (var para in text.Split('\n'))
        {
            // A wrapWidth of zero or less turns wrapping off; only "\n" then starts a line.
            if (wrapWidth <= 0)
            {
                lines++;
                widest = Math.Max(widest, para.Length * advance);
                continue;
            }
            float x = 0;
            int lineCount = 1;
            foreach (var word in para.Split(' '))
            {
                float w = word.Length * advance;
                float needed = x == 0 ? w : x + advance + w;
                // The x > 0 test keeps a word wider than wrapWidth whole on its own line, so the
                // returned width can exceed wrapWidth.
                if (needed > wrapWidth && x > 0) { lineCount++; widest = Math.Max(widest, x); x = w; }
                else x = needed;
            }
            widest = Math.Max(widest, x);
            lines += lineCount;
        }
        return new(widest, lines * lineH);
    }
}
