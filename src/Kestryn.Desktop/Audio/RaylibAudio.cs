using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestryn.Desktop.Audio;

/// <summary>
/// Sound output through raylib. When no audio device can be opened the game runs silently: every call
/// becomes a no-op and one line says so.
/// </summary>
public sealed unsafe class RaylibAudio : IDisposable
{
    private readonly Action<string> log;
    public bool Available { get; private set; }

    /// <summary>Voices per clip for overlapping one-shots.</summary>
    private const int Voices = 4;

    public RaylibAudio(Action<string> log) { this.log = log; }

    public void Open(bool disabled)
    {
        if (disabled) { log("audio: disabled by option; running silently"); return; }
        // A machine without a sound card makes ALSA and raylib print a screenful; the game says it once.
        QuietAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Available = Raylib.IsAudioDeviceReady();
        if (!Available) log("audio: no audio device could be opened; running silently");
    }

    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var fn)) return;
            ((delegate* unmanaged<delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void>, int>)fn)(&AlsaSilent);
        }
        catch (DllNotFoundException) { }
    }

    [UnmanagedCallersOnly]
    private static void AlsaSilent(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }

    /// <summary>
    /// Clips longer than this many seconds (the music) play through a stream fed from our own 16-bit copy:
    /// raylib would hold a whole sound converted to the device's format (float, its rate and channels),
    /// about eight times the size. Shorter ones are sounds with voices of their own, so that they overlap.
    /// </summary>
    public const float StreamLongerThan = 5f;

    /// <summary>An uploaded clip: voices of a raylib sound, or one stream and its feeder.</summary>
    private sealed class Clip
    {
        public Sound[]? Voices;
        public AudioStream Stream;
        public StreamFeeder? Feeder;
        public int Slot = -1;
    }

    private readonly List<Clip> clips = new();

    /// <summary>Uploads 16-bit PCM; returns a handle (or -1 when silent).</summary>
    public int CreateClip(ReadOnlySpan<short> samples, int sampleRate, int channels)
    {
        if (!Available || samples.Length == 0) return -1;
        return Create(samples.ToArray(), sampleRate, channels);
    }

    /// <summary>Uploads float PCM in -1..1.</summary>
    public int CreateClip(ReadOnlySpan<float> samples, int sampleRate, int channels)
    {
        if (!Available || samples.Length == 0) return -1;
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Clamp(samples[i] * 32767f, -32768f, 32767f);
        return Create(pcm, sampleRate, channels);
    }

    /// <summary>True when the clip plays through a stream rather than as a sound.</summary>
    public bool IsStreamed(int clip) => Available && clip >= 0 && clips[clip].Feeder != null;

    private int Create(short[] pcm, int sampleRate, int channels)
    {
        channels = Math.Max(1, channels);
        int frames = pcm.Length / channels;
        if (frames > StreamLongerThan * sampleRate && CreateStream(pcm, sampleRate, channels) is { } streamed)
        {
            clips.Add(streamed);
            return clips.Count - 1;
        }
        fixed (short* p = pcm)
        {
            // raylib 5.5 reads the first field as the frame count (samples per channel).
            var wave = new Wave
            {
                SampleCount = (uint)frames,
                SampleRate = (uint)sampleRate,
                SampleSize = 16,
                Channels = (uint)channels,
                Data = p,
            };
            var sound = Raylib.LoadSoundFromWave(wave);    // copies the samples
            var voices = new Sound[Voices];
            voices[0] = sound;
            for (int i = 1; i < Voices; i++) voices[i] = Raylib.LoadSoundAlias(sound);
            clips.Add(new Clip { Voices = voices });
            return clips.Count - 1;
        }
    }

    // The device thread pulls the frames through the slot's callback, whatever the frame loop does.
    private static Clip? CreateStream(short[] pcm, int sampleRate, int channels)
    {
        var feeder = new StreamFeeder(pcm, channels);
        int slot = StreamSlots.Bind(feeder, out var callback);
        if (slot < 0) return null;
        var stream = Raylib.LoadAudioStream((uint)sampleRate, 16, (uint)channels);
        if (!Raylib.IsAudioStreamValid(stream)) { StreamSlots.Release(slot); return null; }
        Raylib.SetAudioStreamCallback(stream, callback);
        return new Clip { Stream = stream, Feeder = feeder, Slot = slot };
    }

    public void Play(int clip, float volume, bool restart = true)
    {
        if (!Available || clip < 0) return;
        var c = clips[clip];
        if (c.Feeder != null) { StartStream(c, volume, restart); return; }
        var s = c.Voices![0];
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        if (restart || !Raylib.IsSoundPlaying(s)) Raylib.PlaySound(s);
    }

    private static void StartStream(Clip c, float volume, bool restart)
    {
        c.Feeder!.Volume = volume;
        c.Feeder.Play(restart);
        if (!Raylib.IsAudioStreamPlaying(c.Stream)) Raylib.PlayAudioStream(c.Stream);
    }

    /// <summary>
    /// Plays on a free voice so that repeated one-shots overlap. A streamed clip has one voice: it starts
    /// again from the beginning.
    /// </summary>
    public void PlayOneShot(int clip, float volume)
    {
        if (!Available || clip < 0) return;
        var c = clips[clip];
        if (c.Feeder != null) { StartStream(c, volume, true); return; }
        var voices = c.Voices!;
        int pick = 0;
        for (int i = 0; i < voices.Length; i++)
            if (!Raylib.IsSoundPlaying(voices[i])) { pick = i; break; }
        Raylib.SetSoundVolume(voices[pick], Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voices[pick]);
    }

    public void Stop(int clip)
    {
        if (!Available || clip < 0) return;
        var c = clips[clip];
        if (c.Feeder != null)
        {
            c.Feeder.Stop();
            Raylib.StopAudioStream(c.Stream);
            return;
        }
        foreach (var v in c.Voices!) Raylib.StopSound(v);
    }

    public void SetVolume(int clip, float volume)
    {
        if (!Available || clip < 0) return;
        var c = clips[clip];
        if (c.Feeder != null) c.Feeder.Volume = volume;
        else Raylib.SetSoundVolume(c.Voices![0], Math.Clamp(volume, 0f, 1f));
    }

    /// <summary>
    /// A streamed clip wraps round by itself when looping, without a gap; a sound is started again by its
    /// owner once it has ended.
    /// </summary>
    public void SetLooping(int clip, bool loop)
    {
        if (Available && clip >= 0 && clips[clip].Feeder is { } f) f.Loop = loop;
    }

    public bool IsPlaying(int clip)
    {
        if (!Available || clip < 0) return false;
        var c = clips[clip];
        return c.Feeder != null ? c.Feeder.Playing : Raylib.IsSoundPlaying(c.Voices![0]);
    }

    /// <summary>Once per frame: streams whose clip has played to its end stop pulling silence.</summary>
    public void Update()
    {
        if (!Available) return;
        foreach (var c in clips)
            if (c.Feeder != null && !c.Feeder.Playing && Raylib.IsAudioStreamPlaying(c.Stream))
                Raylib.StopAudioStream(c.Stream);
    }

    public void Dispose()
    {
        if (!Available) return;
        foreach (var c in clips)
        {
            if (c.Feeder != null)
            {
                Raylib.UnloadAudioStream(c.Stream);
                StreamSlots.Release(c.Slot);
                continue;
            }
            for (int i = 1; i < c.Voices!.Length; i++) Raylib.UnloadSoundAlias(c.Voices[i]);
            Raylib.UnloadSound(c.Voices[0]);
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
        Available = false;
    }
}
