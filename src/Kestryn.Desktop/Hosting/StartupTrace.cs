using System.Diagnostics;
using System.Globalization;

namespace Kestryn.Desktop.Hosting;

/// <summary>With --trace-startup: each start-up step with the milliseconds since the process started, on standard error.</summary>
internal static class StartupTrace
{
    private static DateTime processStart;

    public static bool Enabled { get; private set; }

    public static void Enable()
    {
        processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        Enabled = true;
    }

    public static void Mark(string step)
    {
        if (!Enabled) return;
        double ms = (DateTime.UtcNow - processStart).TotalMilliseconds;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup: {ms,7:0} ms  {step}"));
    }
}
