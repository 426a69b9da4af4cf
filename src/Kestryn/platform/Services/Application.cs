/*
 * Carries out application requests on a desktop, or records them for tests and headless runs,
 * behind the same IApplication interface. In the desktop class, sharing builds a mailto address
 * and goes through OpenUrl, so it meets the same scheme check and error handling as any link. Quit
 * ends nothing itself: it raises QuitRequested, which stays true and which the running loop has to
 * read.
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

    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            log.Warning($"not opening \"{url}\": only http, https and mailto addresses are opened");
            return;
        }
        try
        {
            ProcessStartInfo psi;
            // Windows finds the program registered for an address only through shell execution;
            // without it the address would be taken for an executable's name.
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(uri.AbsoluteUri);
            }
            // Disposing releases only this process's handle; the opener runs on. Start may return
            // null, which using accepts.
            using var _ = Process.Start(psi);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Warning($"could not open {uri.AbsoluteUri}: {ex.Message}");
        }
    }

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
    public IReadOnlyList<string> OpenedUrls => opened;
    public IReadOnlyList<(string subject, string text, string chooser)> Shared => shared;

    /// <summary>
    /// Keeps every address unchecked, including those SystemApplication would refuse.
    /// </summary>
    public void OpenUrl(string url) => opened.Add(url);
    public void Share(string subject, string text, string chooserTitle) => shared.Add((subject, text, chooserTitle));
    public void Quit() => QuitRequested = true;
}
