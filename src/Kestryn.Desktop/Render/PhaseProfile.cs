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
    private static readonly Dictionary<string, (double ms, int n, double cpu)> Acc = new();
    private static long _last = Stopwatch.GetTimestamp();
    private static double _lastCpu;
    private static int _frames;

    [StructLayout(LayoutKind.Sequential)]
    private struct Rusage { public long UserSeconds, UserMicros, SystemSeconds, SystemMicros; public RusageRest Rest; }
    [StructLayout(LayoutKind.Sequential, Size = 112)]
    private struct RusageRest { }
    [DllImport("libc")] private static extern int getrusage(int who, out Rusage u);
    private static double CpuMs() { getrusage(0, out var u); return (u.UserSeconds + u.SystemSeconds) * 1000.0 + (u.UserMicros + u.SystemMicros) / 1000.0; }

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void glFinish();

    public static void Mark(string phase)
    {
        if (!On) return;
        if (!NoFinish) { Raylib_cs.Rlgl.DrawRenderBatchActive(); glFinish(); }
        long now = Stopwatch.GetTimestamp();
        double ms = (now - _last) * 1000.0 / Stopwatch.Frequency;
        _last = now;
        double cpu = CpuMs();
        double dc = cpu - _lastCpu;
        _lastCpu = cpu;
        if (phase == "swap" && ++_frames == 90) { Acc.Clear(); Cnt.Clear(); return; }
        Acc.TryGetValue(phase, out var a);
        Acc[phase] = (a.ms + ms, a.n + 1, a.cpu + dc);
    }

    private static readonly Dictionary<string, (long v, long t, long n)> Cnt = new();
    public static void Count(string pass, string name, int verts, int tris)
    {
        string k = pass + " " + name;
        Cnt.TryGetValue(k, out var a);
        Cnt[k] = (a.v + verts, a.t + tris, a.n + 1);
        Cnt.TryGetValue(pass + " *ALL*", out a);
        Cnt[pass + " *ALL*"] = (a.v + verts, a.t + tris, a.n + 1);
    }

    public static void Print()
    {
        if (!On) return;
        long frames = Math.Max(1, Acc.GetValueOrDefault("swap").n);
        foreach (var kv in Cnt.OrderByDescending(k => k.Value.t).Take(40))
            Console.WriteLine($"count {kv.Key,-40} draws/frame {kv.Value.n / (double)frames,6:F1} tris/frame {kv.Value.t / frames,7} verts/frame {kv.Value.v / frames,7}");
        foreach (var kv in Acc.OrderByDescending(k => k.Value.cpu))
            Console.WriteLine($"phase {kv.Key,-16} {kv.Value.ms / frames,7:F2} ms  cpu {kv.Value.cpu / frames,7:F2} ms x{kv.Value.n}");
    }
}
