namespace Kestryn.Desktop.Audio;

/// <summary>
/// One long clip played from its 16-bit samples into an audio stream. <see cref="Read"/> runs on the audio
/// device's thread and fills exactly the frames asked; the game thread starts, stops and sets the volume.
/// A short lock guards the play state, so a restart or stop is never half seen by a read in progress.
/// Nothing here allocates after construction: the device thread must not wait for the collector.
/// </summary>
public sealed class StreamFeeder
{
    private readonly short[] samples;
    private readonly Lock gate = new();
    private int position;   // next frame to play
    private bool playing;
    private bool loop;
    private float volume = 1f;

    public StreamFeeder(short[] samples, int channels)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        this.samples = samples;
        Channels = channels;
        Frames = samples.Length / channels;
    }

    public int Channels { get; }
    public int Frames { get; }

    /// <summary>The frame the next read starts at.</summary>
    public int Position { get { lock (gate) return position; } }

    /// <summary>True from a play until a stop or, without looping, until the last frame has been read.</summary>
    public bool Playing { get { lock (gate) return playing; } }

    public bool Loop
    {
        get { lock (gate) return loop; }
        set { lock (gate) loop = value; }
    }

    public float Volume
    {
        get { lock (gate) return volume; }
        set { float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); lock (gate) volume = v; }
    }

    /// <summary>Starts from the first frame; without <paramref name="restart"/> a clip that plays goes on.</summary>
    public void Play(bool restart = true)
    {
        lock (gate)
        {
            if (restart || !playing) position = 0;
            playing = Frames > 0;
        }
    }

    public void Stop()
    {
        lock (gate) { playing = false; position = 0; }
    }

    /// <summary>
    /// Fills <paramref name="output"/> (interleaved, a whole number of frames) with the next frames at the
    /// current volume: silence once stopped or past the end, from the start again when looping.
    /// </summary>
    public void Read(Span<short> output)
    {
        int frames = output.Length / Channels;
        int done = 0;
        lock (gate)
        {
            while (done < frames && playing)
            {
                int n = Math.Min(frames - done, Frames - position);
                Scale(samples.AsSpan(position * Channels, n * Channels), output.Slice(done * Channels, n * Channels), volume);
                done += n;
                position += n;
                if (position < Frames) break;
                position = 0;
                if (!loop) playing = false;
            }
        }
        output[(done * Channels)..].Clear();
    }

    private static void Scale(ReadOnlySpan<short> from, Span<short> to, float gain)
    {
        if (gain >= 1f) { from.CopyTo(to); return; }
        for (int i = 0; i < from.Length; i++) to[i] = (short)MathF.Round(from[i] * gain);
    }
}
