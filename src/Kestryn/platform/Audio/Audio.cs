namespace Kestryn.Platform;

/// <summary>A sound: interleaved float PCM samples (-1..1).</summary>
public sealed class AudioClip
{
    private float[]? samples;
    private readonly Func<float[]>? source;
    private readonly object gate = new();

    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        if (sampleRate <= 0 || channels <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name; this.samples = samples; SampleRate = sampleRate; Channels = channels;
        Frames = samples.Length / channels;
    }

    /// <summary>
    /// A clip of a known length whose samples <paramref name="source"/> makes when first read, and makes
    /// again after <see cref="DiscardSamples"/> (a generated sound costs nothing until it is played, and
    /// nothing once the audio output holds its own copy).
    /// </summary>
    public AudioClip(string name, int frames, int sampleRate, int channels, Func<float[]> source)
    {
        if (sampleRate <= 0 || channels <= 0 || frames < 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name; SampleRate = sampleRate; Channels = channels; Frames = frames;
        this.source = source ?? throw new ArgumentNullException(nameof(source));
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int Frames { get; }

    /// <summary>Interleaved samples in -1..1 (made from the source on first read).</summary>
    public float[] Samples
    {
        get
        {
            var s = samples;
            if (s != null) return s;
            lock (gate)
            {
                if (samples != null) return samples;
                var made = source!();
                if (made.Length != Frames * Channels)
                    throw new InvalidOperationException($"the source of clip {Name} made {made.Length} samples for {Frames} frames");
                samples = made;
                return made;
            }
        }
    }

    public bool HasSamples => samples != null;

    /// <summary>Drops the samples of a clip with a source (its next read makes them again).</summary>
    public void DiscardSamples()
    {
        if (source == null) return;
        lock (gate) samples = null;
    }
    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / SampleRate;
}

/// <summary>
/// A sound source. The runtime keeps its playing state (a playback clock in real time, so it is the
/// same headless and with a window); the host's audio output makes the sound.
/// </summary>
public sealed class AudioSource : Component
{
    float volume = 1f;

    public AudioClip? Clip { get; set; }
    public float Volume { get => volume; set => volume = MathUtil.Clamp01(value); }
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; }

    /// <summary>Seconds played of the current clip.</summary>
    public float PlaybackTime { get; private set; }
    public bool IsPlaying { get; private set; }

    /// <summary>Bumped on every <see cref="Play"/> (the host restarts its voice when it changes).</summary>
    public int PlaySerial { get; private set; }

    protected override void Awake()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    public void Play()
    {
        if (Clip == null) return;
        PlaybackTime = 0;
        IsPlaying = true;
        PlaySerial++;
        Services.Audio.Play(this);
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Services.Audio.Stop(this);
    }

    /// <summary>Plays a clip once over whatever else plays (overlapping); does not change <see cref="IsPlaying"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        Services.Audio.PlayOneShot(this, clip, volumeScale);
    }

    internal void Advance(float dt)
    {
        if (!IsPlaying || Clip == null) return;
        PlaybackTime += dt * Pitch;
        if (PlaybackTime < Clip.Length) return;
        if (Loop) PlaybackTime = Clip.Length > 0 ? PlaybackTime % Clip.Length : 0;
        else { IsPlaying = false; PlaybackTime = Clip.Length; }
    }

    protected override void OnDisable()
    {
        if (IsPlaying) { IsPlaying = false; Services.Audio.Stop(this); }
    }
}
