using Kestryn.Desktop.Audio;

namespace Kestryn.Desktop.Tests;

/// <summary>
/// The long-clip feeder as the audio device's thread sees it: every read is filled completely, with the
/// clip's frames in order, then silence; and the game thread's play, stop, loop and volume land between
/// reads, never inside one.
/// </summary>
public sealed class StreamFeederTests
{
    // 1, 2, 3, ... so that silence (0) and any skipped or repeated frame can be told apart.
    private static short[] Ramp(int n) => Enumerable.Range(1, n).Select(i => (short)i).ToArray();

    private static short[] ReadChunks(StreamFeeder f, params int[] frames)
    {
        var all = new List<short>();
        foreach (int n in frames)
        {
            var buf = new short[n * f.Channels];
            Array.Fill(buf, (short)-1);   // a frame the read leaves untouched would show as -1
            f.Read(buf);
            all.AddRange(buf);
        }
        return all.ToArray();
    }

    [Theory]
    [InlineData(false, new[] { 7, 13, 1, 100 }, 40)]   // reads that do not divide the clip
    [InlineData(true, new[] { 7, 13, 1, 100 }, 40)]
    [InlineData(true, new[] { 40, 40, 40 }, 40)]       // reads ending exactly on the last frame
    [InlineData(true, new[] { 250 }, 40)]              // one read longer than the clip wraps several times
    public void Frames_come_in_order_then_silence_or_from_the_start_again(bool loop, int[] reads, int length)
    {
        var f = new StreamFeeder(Ramp(length), 1) { Loop = loop };
        f.Play();
        var got = ReadChunks(f, reads);
        int total = reads.Sum();
        var want = Enumerable.Range(0, total).Select(i => loop ? (short)(i % length + 1) : i < length ? (short)(i + 1) : (short)0).ToArray();
        Assert.Equal(want, got);
        Assert.Equal(loop, f.Playing);
        Assert.Equal(loop ? total % length : 0, f.Position);
    }

    [Fact]
    public void Stereo_frames_keep_their_two_samples_together_across_the_wrap()
    {
        // Left = frame number, right = minus it.
        short[] lr = Enumerable.Range(1, 5).SelectMany(i => new[] { (short)i, (short)-i }).ToArray();
        var f = new StreamFeeder(lr, 2) { Loop = true };
        Assert.Equal(5, f.Frames);
        f.Play();
        var got = ReadChunks(f, 3, 4);
        Assert.Equal(new short[] { 1, -1, 2, -2, 3, -3, 4, -4, 5, -5, 1, -1, 2, -2 }, got);
    }

    [Fact]
    public void Stop_silences_and_play_restarts_or_goes_on_as_asked()
    {
        var f = new StreamFeeder(Ramp(100), 1);
        Assert.False(f.Playing);
        Assert.Equal(new short[4], ReadChunks(f, 4));           // never started: silence

        f.Play();
        Assert.Equal(new short[] { 1, 2, 3 }, ReadChunks(f, 3));
        f.Play(restart: false);                                  // playing: goes on
        Assert.Equal(new short[] { 4, 5 }, ReadChunks(f, 2));
        f.Play(restart: true);
        Assert.Equal(new short[] { 1, 2 }, ReadChunks(f, 2));

        f.Stop();
        Assert.False(f.Playing);
        Assert.Equal(new short[3], ReadChunks(f, 3));
        f.Play(restart: false);                                  // stopped: from the start
        Assert.Equal(new short[] { 1, 2 }, ReadChunks(f, 2));

        // Played to its end without looping: idle, and a play without restart starts it again.
        ReadChunks(f, 200);
        Assert.False(f.Playing);
        f.Play(restart: false);
        Assert.Equal(new short[] { 1 }, ReadChunks(f, 1));
    }

    [Theory]
    [InlineData(1f, new short[] { 1000, -1000, 32767, -32768, 3 })]
    [InlineData(0.5f, new short[] { 500, -500, 16384, -16384, 2 })]   // rounded, not truncated (32767 / 2, 3 / 2)
    [InlineData(0f, new short[] { 0, 0, 0, 0, 0 })]
    [InlineData(2f, new short[] { 1000, -1000, 32767, -32768, 3 })]   // clamped to 1
    [InlineData(-1f, new short[] { 0, 0, 0, 0, 0 })]
    [InlineData(float.NaN, new short[] { 0, 0, 0, 0, 0 })]
    public void Volume_scales_the_samples(float volume, short[] want)
    {
        var f = new StreamFeeder(new short[] { 1000, -1000, 32767, -32768, 3 }, 1) { Volume = volume };
        f.Play();
        Assert.Equal(want, ReadChunks(f, 5));
    }

    [Fact]
    public void A_volume_change_applies_from_the_next_read()
    {
        var f = new StreamFeeder(Enumerable.Repeat((short)1000, 10).ToArray(), 1);
        f.Play();
        var a = ReadChunks(f, 3);
        f.Volume = 0.25f;
        var b = ReadChunks(f, 3);
        Assert.Equal(new short[] { 1000, 1000, 1000, 250, 250, 250 }, a.Concat(b));
    }

    [Fact]
    public void Reads_allocate_nothing()
    {
        var f = new StreamFeeder(Ramp(1000), 2) { Loop = true, Volume = 0.7f };
        f.Play();
        var buf = new short[2 * 441];
        f.Read(buf);   // first call outside the count (lazy runtime set-up)
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++)
        {
            f.Read(buf);
            if (i % 500 == 0) { f.Volume = i % 1000 == 0 ? 1f : 0.3f; f.Play(restart: i % 1000 == 0); }
        }
        f.Stop();
        f.Read(buf);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Restarts_and_stops_from_another_thread_land_between_reads()
    {
        // The device thread reads 64 frames at a time while the game thread restarts and stops. Each read must
        // be one run of consecutive frames (wrapping) or silence; after a restart, one read starts at frame 1
        // and the following ones go on from there; after a stop, the reads are silent. A read in flight that
        // kept its own position across a restart would write it back, and the next would go on from there.
        const int length = 997, chunk = 64, ring = 1 << 20;
        var f = new StreamFeeder(Ramp(length), 1) { Loop = true };
        f.Play();
        var firsts = new long[ring];   // read number << 16 | its first value
        long started = 0, completed = 0;
        string? fault = null;
        using var stop = new CancellationTokenSource();
        var reader = Task.Run(() =>
        {
            var buf = new short[chunk];
            while (!stop.IsCancellationRequested && Volatile.Read(ref fault) == null)
            {
                long n = Interlocked.Increment(ref started);
                f.Read(buf);
                int i = 0;
                while (i + 1 < buf.Length && buf[i] != 0 && buf[i + 1] == (buf[i] == length ? 1 : buf[i] + 1)) i++;
                if (buf[i] == 0) i--;   // the run ended in silence
                for (int k = i + 1; k < buf.Length; k++)
                    if (buf[k] != 0) { Volatile.Write(ref fault, $"read {n}: [{string.Join(",", buf)}]"); break; }
                Volatile.Write(ref firsts[n % ring], n << 16 | (ushort)buf[0]);
                Interlocked.Increment(ref completed);
            }
        });
        var rng = new Random(7);
        int checkedRestarts = 0, checkedStops = 0;
        var until = DateTime.UtcNow.AddMilliseconds(400);
        while (DateTime.UtcNow < until && Volatile.Read(ref fault) == null)
        {
            bool restart = rng.Next(3) != 0;
            long before = Interlocked.Read(ref started);      // a read may be in flight
            if (restart) f.Play(restart: true); else f.Stop();
            long last = Interlocked.Read(ref started) + 1;   // this one begins after the call returned
            while (Interlocked.Read(ref completed) < last && !reader.IsCompleted) Thread.SpinWait(10);
            // From before to last: old reads, then one that starts at frame 1 (silence after a stop), then each
            // going on where the previous ended.
            int k = -1;
            var got = new List<int>();
            for (long n = Math.Max(1, before); n <= last; n++)
            {
                long rec = Volatile.Read(ref firsts[n % ring]);
                if (rec >> 16 != n) { got = null; break; }   // overwritten (the ring came round)
                got.Add((int)(rec & 0xFFFF));
            }
            if (got == null || reader.IsCompleted) continue;
            for (int j = got.Count - 1; j >= 0 && k < 0; j--)
                if (got[j] == (restart ? 1 : 0)) k = j;
            bool follows = k >= 0;
            for (int j = Math.Max(k, 0) + 1; follows && j < got.Count; j++)
                follows = got[j] == (restart ? (got[j - 1] - 1 + chunk) % length + 1 : 0);
            if (!follows) { fault = $"{(restart ? "restart" : "stop")}: reads {before}..{last} began at [{string.Join(",", got)}]"; break; }
            if (restart) checkedRestarts++; else checkedStops++;
            if (!restart) f.Play(restart: false);
            Thread.SpinWait(rng.Next(0, 3000));
        }
        stop.Cancel();
        reader.Wait();
        Assert.Null(fault);
        Assert.True(checkedRestarts > 50 && checkedStops > 20, $"only {checkedRestarts} restarts and {checkedStops} stops were checked");
    }

    [Fact]
    public unsafe void A_bound_slot_fills_the_frames_the_device_asks_for_in_the_feeders_channels()
    {
        short[] lr = Enumerable.Range(1, 8).SelectMany(i => new[] { (short)i, (short)(100 + i) }).ToArray();
        var f = new StreamFeeder(lr, 2);
        f.Play();
        int slot = StreamSlots.Bind(f, out var callback);
        Assert.True(slot >= 0);
        try
        {
            var buf = new short[2 * 6];
            Array.Fill(buf, (short)-1);
            var guard = new short[buf.Length + 4];
            Array.Fill(guard, (short)-7);
            fixed (short* p = guard)
            {
                callback(p, 5);   // five frames of two samples: exactly ten values written
                Array.Copy(guard, buf, buf.Length);
            }
            Assert.Equal(new short[] { 1, 101, 2, 102, 3, 103, 4, 104, 5, 105, -7, -7 }, buf);
            Assert.Equal(5, f.Position);
        }
        finally { StreamSlots.Release(slot); }
    }
}
