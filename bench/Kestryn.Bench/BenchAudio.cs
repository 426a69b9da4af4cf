using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kestryn.Bench;

/// <summary>
/// Sound for the window benches, which run with --no-audio unless KESTRYN_BENCH_AUDIO asks otherwise:
/// "1" runs the game with the machine's own sound device; "pipe" gives it an ALSA device of its own that
/// takes 16-bit stereo frames at 48 kHz into a pipe, drained at the real-time rate as a sound card would
/// (for machines without one; ALSA's plain null device would take frames as fast as they come).
/// </summary>
internal sealed class BenchAudio : IDisposable
{
    private const int Rate = 48000, BytesPerSecond = Rate * 4;
    private readonly string? pipe;
    private readonly Task? drain;
    private long drained;

    public string Mode { get; }

    private BenchAudio(string mode, string? pipe)
    {
        Mode = mode;
        this.pipe = pipe;
        if (pipe != null) drain = Task.Run(Drain);
    }

    /// <summary>Sets the game up as KESTRYN_BENCH_AUDIO asks, in <paramref name="work"/> (a folder of the run's own).</summary>
    public static BenchAudio Configure(ProcessStartInfo psi, string work)
    {
        string mode = (Environment.GetEnvironmentVariable("KESTRYN_BENCH_AUDIO") ?? "").Trim().ToLowerInvariant();
        if (mode != "1" && mode != "pipe")
        {
            psi.ArgumentList.Add("--no-audio");
            return new BenchAudio("off (--no-audio)", null);
        }
        if (mode == "1") return new BenchAudio("on (the machine's own device)", null);
        string pipe = Path.Combine(work, "audio.pipe");
        if (mkfifo(pipe, 0x180) != 0) throw new IOException($"mkfifo failed ({Marshal.GetLastPInvokeError()})");
        string conf = Path.Combine(work, "asound.conf");
        File.WriteAllText(conf,
            "pcm.!default { type plug; slave { pcm \"capture\"; format S16_LE; rate " + Rate + "; channels 2 } }\n" +
            "pcm.capture { type file; slave.pcm \"sink\"; file \"" + pipe + "\"; format \"raw\" }\n" +
            "pcm.sink { type null }\n");
        psi.Environment["ALSA_CONFIG_PATH"] = conf;
        psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(work, "no-server");
        return new BenchAudio("on (a pipe drained at 48 kHz)", pipe);
    }

    /// <summary>Seconds of frames the device has taken so far (pipe mode), else NaN.</summary>
    public double SecondsDrained => pipe == null ? double.NaN : Interlocked.Read(ref drained) / (double)BytesPerSecond;

    private void Drain()
    {
        using var f = new FileStream(pipe!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, false);
        var buf = new byte[16384];
        var clock = Stopwatch.StartNew();
        while (true)
        {
            long due = (long)(clock.Elapsed.TotalSeconds * BytesPerSecond) - Interlocked.Read(ref drained);
            if (due <= 0) { Thread.Sleep(5); continue; }
            int n = f.Read(buf, 0, (int)Math.Min(due, buf.Length));
            if (n <= 0) return;
            Interlocked.Add(ref drained, n);
        }
    }

    public void Dispose()
    {
        if (pipe == null || drain!.IsCompleted) return;
        // A reader still waiting for the game to open the device takes this writer and ends.
        int w = open(pipe, 1 | 0x800);   // O_WRONLY | O_NONBLOCK
        if (w >= 0) close(w);
        drain.Wait(5000);
    }

    [DllImport("libc", SetLastError = true)] private static extern int mkfifo(string path, uint mode);
    [DllImport("libc", SetLastError = true)] private static extern int open(string path, int flags);
    [DllImport("libc")] private static extern int close(int fd);
}
