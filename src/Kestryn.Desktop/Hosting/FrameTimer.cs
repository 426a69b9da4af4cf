using System.Diagnostics;
using System.Globalization;

namespace Kestryn.Desktop.Hosting;

/// <summary>Frame-time statistics for --print-timing (samples are kept in a preallocated ring).</summary>
internal sealed class FrameTimer
{
    private readonly double[] samples = new double[20000];
    private int count;
    private long last;
    public double FirstFrameMs = -1, FirstMenuFrameMs = -1, RssMbAfterMenu = -1;
    /// <summary>Runtime frames, frames presented and (checking mode) frames that changed unannounced; set at the end.</summary>
    public int FramesRun, FramesPresented, MissedChanges;
    private readonly DateTime processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();

    public double MsSinceProcessStart => (DateTime.UtcNow - processStart).TotalMilliseconds;

    private const int WarmFrames = 120;
    private long allocStart = -1, allocEnd;
    private int allocFrames;

    public void FrameDone(bool measure)
    {
        long now = Stopwatch.GetTimestamp();
        // Bytes allocated by the whole process per frame in steady state: from the 120th measured frame on,
        // after the first uploads, the mesh copies and the compilation of the frame's code.
        if (measure && count == WarmFrames) allocStart = GC.GetTotalAllocatedBytes(false);
        if (measure && allocStart >= 0) { allocEnd = GC.GetTotalAllocatedBytes(false); allocFrames = count - WarmFrames; }
        if (FirstFrameMs < 0) FirstFrameMs = MsSinceProcessStart;
        if (last != 0 && measure && count < samples.Length)
            samples[count++] = (now - last) * 1000.0 / Stopwatch.Frequency;
        last = now;
    }

    public static double RssMb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return Environment.WorkingSet / (1024.0 * 1024.0);
    }

    public string Line()
    {
        // The same percentile once the first two seconds are over: what a player sees after the scene's
        // pictures, meshes and shader variants have reached the GL.
        int skip = 0;
        for (double t = 0; skip < count && t < 2000; skip++) t += samples[skip];
        var steady = samples.AsSpan(skip, count - skip).ToArray();
        Array.Sort(steady);
        var s = samples.AsSpan(0, count).ToArray();
        Array.Sort(s);
        double mean = s.Length > 0 ? s.Average() : double.NaN;
        static double Pct(double[] a, double f) => a.Length == 0 ? double.NaN : a[Math.Clamp((int)Math.Ceiling(f * a.Length) - 1, 0, a.Length - 1)];
        double P(double f) => Pct(s, f);
        var c = CultureInfo.InvariantCulture;
        return string.Create(c, $"timing: frames={s.Length} fps={1000.0 / mean:0.0} frame_ms_mean={mean:0.00} frame_ms_p50={P(0.5):0.00} frame_ms_p99={P(0.99):0.00} frame_ms_p99_after_2s={Pct(steady, 0.99):0.00} first_frame_ms={FirstFrameMs:0} first_menu_frame_ms={FirstMenuFrameMs:0} rss_mb_after_menu={RssMbAfterMenu:0.0} rss_mb={RssMb():0.0} gc_heap_mb={GC.GetTotalMemory(false) / 1048576.0:0.0} frames_run={FramesRun} frames_presented={FramesPresented} missed_changes={MissedChanges} alloc_bytes_per_frame={(allocFrames > 0 ? (allocEnd - allocStart) / (double)allocFrames : double.NaN):0}");
    }
}
