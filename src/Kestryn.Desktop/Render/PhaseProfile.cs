using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kestryn.Desktop.Render;

/// <summary>
/// With KESTRYN_PHASES=1, waits for GL to finish at each mark and adds the time since the previous mark to
/// that phase; prints the averages at exit. Finishing at every mark serialises the pipeline, so the sum
/// is larger than a normal frame: the split is what it is for.
/// </summary>
internal static class PhaseProfile
{
    public static readonly bool On = Environment.GetEnvironmentVariable("KESTRYN_PHASES") is "1" or "2" or "3";
    /// <summary>Mode 3: main-thread time only (no waiting for GL), to see where the frame thread blocks.</summary>
    public static readonly bool NoFinish = Environment.GetEnvironmentVariable("KESTRYN_PHASES") == "3";
    public static readonly bool PerDraw = Environment.GetEnvironmentVariable("KESTRYN_PHASES") == "2";
    private static readonly Dictionary<string, (double ms, int n, double cpu)> acc = new();
    private static long last = Stopwatch.GetTimestamp();
    private static double lastCpu;
    private static int frames;

    [StructLayout(LayoutKind.Sequential)]
    private struct Rusage { public long UserSeconds, UserMicros, SystemSeconds, SystemMicros; public RusageRest Rest; }
    [StructLayout(LayoutKind.Sequential, Size = 112)]
    private struct RusageRest { }
    [DllImport("libc")] private static extern int getrusage(int who, out Rusage u);
    private static double CpuMs() { getrusage(0, out var u); return (u.UserSeconds + u.SystemSeconds) * 1000.0 + (u.UserMicros + u.SystemMicros) / 1000.0; }

    public static void Mark(string phase)
    {
        if (!On) return;
        if (!NoFinish) { Raylib_cs.Rlgl.DrawRenderBatchActive(); Gl.Finish(); }
        long now = Stopwatch.GetTimestamp();
        double ms = (now - last) * 1000.0 / Stopwatch.Frequency;
        last = now;
        double cpu = CpuMs();
        double dc = cpu - lastCpu;
        lastCpu = cpu;
        if (phase == "swap" && ++frames == 90) { acc.Clear(); cnt.Clear(); return; }
        acc.TryGetValue(phase, out var a);
        acc[phase] = (a.ms + ms, a.n + 1, a.cpu + dc);
    }

    private static readonly Dictionary<string, (long v, long t, long n)> cnt = new();
    public static void Count(string pass, string name, int verts, int tris)
    {
        string k = pass + " " + name;
        cnt.TryGetValue(k, out var a);
        cnt[k] = (a.v + verts, a.t + tris, a.n + 1);
        cnt.TryGetValue(pass + " *ALL*", out a);
        cnt[pass + " *ALL*"] = (a.v + verts, a.t + tris, a.n + 1);
    }

    public static void Print()
    {
        if (!On) return;
        long frames = Math.Max(1, acc.GetValueOrDefault("swap").n);
        foreach (var kv in cnt.OrderByDescending(k => k.Value.t).Take(40))
            Console.WriteLine($"count {kv.Key,-40} draws/frame {kv.Value.n / (double)frames,6:F1} tris/frame {kv.Value.t / frames,7} verts/frame {kv.Value.v / frames,7}");
        foreach (var kv in acc.OrderByDescending(k => k.Value.cpu))
            Console.WriteLine($"phase {kv.Key,-16} {kv.Value.ms / frames,7:F2} ms  cpu {kv.Value.cpu / frames,7:F2} ms x{kv.Value.n}");
    }
}
