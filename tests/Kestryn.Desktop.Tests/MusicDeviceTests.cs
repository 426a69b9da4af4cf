using System.Runtime.InteropServices;
using Kestryn.Content.Procedural;

namespace Kestryn.Desktop.Tests;

/// <summary>
/// What reaches the sound card while the game plays its music. The game gets an ALSA device of its own that
/// writes every frame into a pipe (16-bit stereo at 48 kHz), drained at the real-time rate by the test, and
/// the frames are compared with the music as the game makes it: the same samples, without a gap or a jump,
/// at the player's music volume in the menu and then at the quieter in-game volume, across the slow first
/// frame of a game.
/// </summary>
[Collection("window")]
public sealed class MusicDeviceTests
{
    private readonly WindowFixture _w;
    public MusicDeviceTests(WindowFixture w) => _w = w;

    private const int Rate = 48000;

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [SkippableFact]
    public void The_music_reaches_the_device_whole_and_at_the_settings_volume()
    {
        Skip.If(_w.SkipReason != null, _w.SkipReason);
        Skip.IfNot(OperatingSystem.IsLinux(), "the device is an ALSA configuration");
        Skip.IfNot(NativeLibrary.TryLoad("libasound.so.2", out var alsa), "no ALSA library (libasound2)");
        NativeLibrary.Free(alsa);

        string dir = _w.NewFile("alsa");
        Directory.CreateDirectory(dir);
        string pipe = Path.Combine(dir, "device.pipe");
        Assert.Equal(0, mkfifo(pipe, 0x180));   // 0600
        string conf = Path.Combine(dir, "asound.conf");
        File.WriteAllText(conf,
            "pcm.!default { type plug; slave { pcm \"capture\"; format S16_LE; rate " + Rate + "; channels 2 } }\n" +
            "pcm.capture { type file; slave.pcm \"sink\"; file \"" + pipe + "\"; format \"raw\" }\n" +
            "pcm.sink { type null }\n");

        var script = _w.NewFile("music.txt");
        File.WriteAllLines(script, new[]
        {
            "frames 5", "expect screen MainMenu", "wait 2.5",
            "click Canvas/AllParent/MainMenu/ButtonsParent/Contents/PlayBtn", "wait 0.5",
            "click Canvas/AllParent/ModeTypeSelect/BG/TwoPlayersBtn", "wait 0.5",
            "type Canvas/AllParent/EnterName/NamePlayer1 Anna", "type Canvas/AllParent/EnterName/NamePlayer2 Bert",
            "call onClickStartGameBtn", "wait 3", "print screen",
        });
        // Effects off (a button's click would sound over the music), and a music volume of the player's own.
        string prefs = _w.NewFile("prefs");
        Directory.CreateDirectory(prefs);
        File.WriteAllText(Path.Combine(prefs, "prefs.json"),
            "{ \"version\": 1, \"int\": { \"soundEnabled\": 0 }, \"float\": { \"musicVol\": 0.8 }, \"string\": {} }");
        var psi = _w.StartInfo();
        foreach (var a in new[] { "--skip-splash", "--script", script, "--prefs-dir", prefs }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _w.Display!;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["ALSA_CONFIG_PATH"] = conf;
        // A sound server on the developer's desktop would be chosen before ALSA.
        psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(dir, "no-server");
        psi.Environment.Remove("JACK_DEFAULT_SERVER");

        using var captured = new MemoryStream();
        var reader = Task.Run(() => Drain(pipe, captured));
        using (var p = System.Diagnostics.Process.Start(psi)!)
        {
            var so = p.StandardOutput.ReadToEndAsync();
            var se = p.StandardError.ReadToEndAsync();
            bool ended = p.WaitForExit(120_000);   // a hang guard only
            if (!ended) p.Kill(true);
            // Ends the reader if the game never opened the device (a reader still waiting in open takes this
            // writer, sees it close and stops; otherwise there is no reader and the call fails).
            int w = Open(pipe, 1 | 0x800);   // O_WRONLY | O_NONBLOCK
            if (w >= 0) Close(w);
            Assert.True(reader.Wait(10_000), "the pipe was not drained to its end");
            Assert.True(ended && p.ExitCode == 0, $"exit {(ended ? p.ExitCode : -1)}\n{so.Result}\n{se.Result}");
            Assert.DoesNotContain("running silently", se.Result);
        }

        var bytes = captured.ToArray();
        var left = new float[bytes.Length / 4];
        for (int i = 0; i < left.Length; i++)
        {
            short l = BitConverter.ToInt16(bytes, 4 * i), r = BitConverter.ToInt16(bytes, 4 * i + 2);
            Assert.True(l == r, $"frame {i}: left {l}, right {r} of a mono clip");
            left[i] = l;
        }
        int onset = Array.FindIndex(left, v => v != 0);
        Assert.True(onset >= 0, "only silence reached the device");

        // The music as the game plays it: 16-bit, at its own rate, resampled to the device's.
        var music = Synth.Music(ContentAssets.Music);
        var pcm = music.Samples.Select(s => (float)(short)Math.Clamp(s * 32767f, -32768f, 32767f)).ToArray();
        double step = (double)music.SampleRate / Rate;
        float Ref(double deviceFrame)
        {
            double t = deviceFrame * step;
            int i = (int)Math.Floor(t);
            if (i < 0 || i + 1 >= pcm.Length) return 0;
            return (float)(pcm[i] + (pcm[i + 1] - pcm[i]) * (t - i));
        }

        // The resampler's own delay: the lag that matches the first quarter second best.
        const int window = Rate / 10;
        (double gain, double corr) Fit(int from, int lag)
        {
            double cr = 0, rr = 0, cc = 0;
            for (int i = from; i < from + window; i++)
            {
                double c = left[i], r = Ref(i - onset - lag);
                cr += c * r; rr += r * r; cc += c * c;
            }
            return (rr > 0 ? cr / rr : 0, rr > 0 && cc > 0 ? cr / Math.Sqrt(rr * cc) : 0);
        }
        int bestLag = Enumerable.Range(-8, 48).MaxBy(lag => Fit(onset + Rate / 20, lag).corr);

        // Every tenth of a second from the onset to the end: the music's samples at a steady volume.
        // Each tenth of a second matches the music at the menu's volume, then at the game's: "m" and "g" below.
        // The one window in which the volume changes ("x") fits neither level and is not held to the match. A
        // gap or a jump would put every later window out of step: low correlation, a gain of no level.
        // musicVol 0.8 in the menu, 0.8 x 0.6 in a game; raylib's mixer gives a centred voice 0.6875 of its
        // level on each side of a stereo device (its pan law).
        const double side = 0.6875, menu = 0.8 * side, game = 0.8 * 0.6 * side;
        var levels = new System.Text.StringBuilder();
        var fits = new List<string>();
        for (int from = onset + window; from + window <= left.Length - Rate / 10; from += window)
        {
            var (gain, corr) = Fit(from, bestLag);
            fits.Add($"{corr:0.000}/{gain:0.000}");
            char level = Math.Abs(gain - menu) < 0.02 ? 'm' : Math.Abs(gain - game) < 0.02 ? 'g' : 'x';
            if (level != 'x' && corr <= 0.98) level = '?';
            levels.Append(level);
        }
        string seen = levels.ToString();
        Assert.True(System.Text.RegularExpressions.Regex.IsMatch(seen, "^m{10,}x?g{10,}$"),
            $"levels {seen} (correlation/gain per window: {string.Join(" ", fits)})");
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(string path, int flags);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);

    // Reads at the device's real-time rate, as a sound card would take the frames.
    private static void Drain(string pipe, MemoryStream into)
    {
        using var f = new FileStream(pipe, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, false);
        var buf = new byte[16384];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long total = 0;
        const int bytesPerSecond = Rate * 4;
        while (true)
        {
            long due = (long)(clock.Elapsed.TotalSeconds * bytesPerSecond) - total;
            if (due <= 0) { Thread.Sleep(5); continue; }
            int n = f.Read(buf, 0, (int)Math.Min(due, buf.Length));
            if (n <= 0) return;
            into.Write(buf, 0, n);
            total += n;
        }
    }
}
