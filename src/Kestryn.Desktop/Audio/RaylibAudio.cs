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
    private readonly List<Sound> sounds = new();
    private readonly List<Sound[]> aliases = new();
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

    /// <summary>Uploads 16-bit PCM; returns a handle (or -1 when silent).</summary>
    public int CreateClip(ReadOnlySpan<short> samples, int sampleRate, int channels)
    {
        if (!Available || samples.Length == 0) return -1;
        fixed (short* p = samples)
        {
            // raylib 5.5 reads the first field as the frame count (samples per channel).
            var wave = new Wave
            {
                SampleCount = (uint)(samples.Length / Math.Max(1, channels)),
                SampleRate = (uint)sampleRate,
                SampleSize = 16,
                Channels = (uint)Math.Max(1, channels),
                Data = p,
            };
            var sound = Raylib.LoadSoundFromWave(wave);    // copies the samples
            sounds.Add(sound);
            var voices = new Sound[Voices];
            voices[0] = sound;
            for (int i = 1; i < Voices; i++) voices[i] = Raylib.LoadSoundAlias(sound);
            aliases.Add(voices);
            return sounds.Count - 1;
        }
    }

    /// <summary>Uploads float PCM in -1..1.</summary>
    public int CreateClip(ReadOnlySpan<float> samples, int sampleRate, int channels)
    {
        if (!Available || samples.Length == 0) return -1;
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Clamp(samples[i] * 32767f, -32768f, 32767f);
        return CreateClip(pcm, sampleRate, channels);
    }

    public void Play(int clip, float volume, bool restart = true)
    {
        if (!Available || clip < 0) return;
        var s = aliases[clip][0];
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        if (restart || !Raylib.IsSoundPlaying(s)) Raylib.PlaySound(s);
    }

    /// <summary>Plays on a free voice so that repeated one-shots overlap.</summary>
    public void PlayOneShot(int clip, float volume)
    {
        if (!Available || clip < 0) return;
        var voices = aliases[clip];
        int pick = 0;
        for (int i = 0; i < voices.Length; i++)
            if (!Raylib.IsSoundPlaying(voices[i])) { pick = i; break; }
        Raylib.SetSoundVolume(voices[pick], Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voices[pick]);
    }

    public void Stop(int clip)
    {
        if (!Available || clip < 0) return;
        foreach (var v in aliases[clip]) Raylib.StopSound(v);
    }

    public void SetVolume(int clip, float volume)
    {
        if (!Available || clip < 0) return;
        Raylib.SetSoundVolume(aliases[clip][0], Math.Clamp(volume, 0f, 1f));
    }

    public bool IsPlaying(int clip) => Available && clip >= 0 && Raylib.IsSoundPlaying(aliases[clip][0]);

    public void Dispose()
    {
        if (!Available) return;
        foreach (var voices in aliases)
            for (int i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
        foreach (var s in sounds) Raylib.UnloadSound(s);
        sounds.Clear(); aliases.Clear();
        Raylib.CloseAudioDevice();
        Available = false;
    }
}
