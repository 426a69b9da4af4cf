using System.Runtime.InteropServices;

namespace Kestryn.Desktop.Hosting;

/// <summary>
/// Finds out whether a window can be opened before raylib tries: raylib carries on into GL set-up after a
/// failed GLFW start and crashes, so the check has to happen first.
/// </summary>
/// <remarks>
/// The connection the check opens is held until the window is open (<see cref="Release"/>). An X server
/// started for one program (xvfb-run's Xvfb) resets itself when its last client leaves; closing the probe's
/// connection just before GLFW opens its own let GLFW's attempt fall into that reset on a busy machine,
/// and raylib then called GL entry points that were never loaded (a SIGSEGV in rlLoadTexture).
/// </remarks>
public static class DisplayProbe
{
    static IntPtr held;
    static readonly object gate = new();

    /// <summary>Null when a display is reachable, else the reason in one line. Keeps the connection open.</summary>
    public static string? Check()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(wayland)
                ? "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (use --headless, or run under xvfb-run)"
                : "no display: WAYLAND_DISPLAY is set but DISPLAY is not; the window needs X11 (XWayland)";
        }
        try
        {
            IntPtr d = Held(display);
            if (d == IntPtr.Zero) return $"no display: cannot open X display \"{display}\"";
        }
        catch (DllNotFoundException)
        {
            return "no display: the X11 client library (libX11.so.6) is not installed";
        }
        catch (EntryPointNotFoundException)
        {
            return "no display: the X11 client library is unusable";
        }
        return null;
    }

    /// <summary>Closes the held connection; called once the window (and GLFW's own connection) is open.</summary>
    public static void Release()
    {
        lock (gate)
        {
            if (held == IntPtr.Zero) return;
            XCloseDisplay(held);
            held = IntPtr.Zero;
        }
    }

    static IntPtr Held(string display)
    {
        lock (gate)
        {
            if (held == IntPtr.Zero) held = XOpenDisplay(display);
            return held;
        }
    }

    /// <summary>
    /// True when OpenGL will be Mesa's software rasteriser: the X server offers no direct rendering
    /// (no DRI2/DRI3, as under Xvfb) or software rendering is forced. Multisampling is very slow there,
    /// so the renderer antialiases with a post pass instead.
    /// </summary>
    public static bool LikelySoftwareGl()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        if (Environment.GetEnvironmentVariable("GALLIUM_DRIVER") is "llvmpipe" or "softpipe") return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return false;
        try
        {
            IntPtr d = Held(display);
            if (d == IntPtr.Zero) return false;
            bool dri = XQueryExtension(d, "DRI3", out _, out _, out _) != 0 || XQueryExtension(d, "DRI2", out _, out _, out _) != 0;
            return !dri || !Directory.Exists("/dev/dri");
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)]
    private static extern int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
