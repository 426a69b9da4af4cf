using System.Runtime.CompilerServices;

namespace Kestryn.Content.Procedural;

/// <summary>
/// A small synthesiser for the effects and the music: bell and piano-like tones from a few decaying
/// harmonics, soft pads, filtered noise for knocks, and a feedback-delay reverb.
/// </summary>
public static class Synth
{
    public const int EffectRate = 44100;
    public const int MusicRate = 22050;
    /// <summary>The music's length in samples: eight bars of four seconds.</summary>
    public const int MusicFrames = 8 * 4 * MusicRate;

    private const int TableSize = 4096;
    private static readonly float[] SineTable = BuildSine();

    private static float[] BuildSine()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = MathF.Sin(i * MathF.Tau / TableSize);
        return t;
    }

    /// <summary>Sine of a phase given in cycles (any real number).</summary>
    private static float Sin(double cycles) => SinFixed((uint)(long)((cycles - Math.Floor(cycles)) * 4294967296.0));

    /// <summary>Sine of a 32-bit phase (a full turn is 2^32), read from the table with linear interpolation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float SinFixed(uint phase)
    {
        uint i = phase >> 20;                      // 12 bits: 4096 entries
        float frac = (phase & 0xFFFFF) * (1f / 0x100000);
        float a = SineTable[i];
        return a + (SineTable[i + 1] - a) * frac;
    }

    private static uint PhaseStep(double hz, int rate) => (uint)(long)(hz / rate * 4294967296.0);

    public static float NoteHz(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);

    /// <summary>
    /// Adds a plucked/struck tone: harmonics that each decay a little faster than the one below, a short
    /// attack, and a tail fade so the cut never clicks. Wraps round the buffer when <paramref name="loop"/>.
    /// Envelopes and phases advance by multiplication and addition per sample: no exp or sin in the loop.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddTone(float[] buf, int rate, double start, float hz, float seconds, float gain,
        ReadOnlySpan<float> harmonics, float decay, float attack = 0.004f, bool loop = false)
    {
        int s0 = (int)Math.Floor(start * rate), n = (int)(seconds * rate);
        int hc = harmonics.Length;
        Span<float> amp = stackalloc float[hc];
        Span<float> mul = stackalloc float[hc];
        Span<uint> phase = stackalloc uint[hc];
        Span<uint> step = stackalloc uint[hc];
        for (int k = 0; k < hc; k++)
        {
            amp[k] = harmonics[k] * gain;
            mul[k] = MathF.Exp(-decay * (1 + k * 0.6f) / rate);
            if (hz * (k + 1) >= rate * 0.5f) { amp[k] = 0; continue; } // above the Nyquist limit it would only alias
            step[k] = PhaseStep(hz * (k + 1), rate);
        }
        int attackN = Math.Max(1, (int)(attack * rate)), tailN = Math.Max(1, (int)(0.02f * rate));
        for (int i = 0; i < n; i++)
        {
            int idx = s0 + i;
            if (loop) idx = (idx % buf.Length + buf.Length) % buf.Length;
            else if (idx >= buf.Length) break;
            float v = 0;
            for (int k = 0; k < hc; k++)
            {
                v += amp[k] * SinFixed(phase[k]);
                phase[k] += step[k];
                amp[k] *= mul[k];
            }
            float env = i < attackN ? i / (float)attackN : 1;
            if (n - i < tailN) env *= (n - i) / (float)tailN;
            if (idx >= 0) buf[idx] += v * env;
        }
    }

    /// <summary>Adds a soft pad note: slow swell and release, two detuned voices and a faint octave.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddPad(float[] buf, int rate, double start, float hz, float seconds, float gain, bool loop)
    {
        int s0 = (int)Math.Floor(start * rate), n = (int)(seconds * rate);
        int fade = Math.Max(1, (int)(seconds * 0.35f * rate));
        uint p1 = 0, p2 = 0, p3 = 0, d1 = PhaseStep(hz, rate), d2 = PhaseStep(hz * 1.003, rate), d3 = PhaseStep(hz * 2.001, rate);
        for (int i = 0; i < n; i++)
        {
            int idx = s0 + i;
            if (loop) idx = (idx % buf.Length + buf.Length) % buf.Length;
            else if (idx < 0 || idx >= buf.Length) continue;
            float env = Math.Min(1, Math.Min(i, n - i) / (float)fade);
            env = env * env * (3 - 2 * env);
            float v = SinFixed(p1) * 0.6f + SinFixed(p2) * 0.4f + SinFixed(p3) * 0.12f;
            p1 += d1; p2 += d2; p3 += d3;
            buf[idx] += v * env * gain;
        }
    }

    /// <summary>Adds a knock: decaying noise through a resonant low pass, plus a short low thump.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddKnock(float[] buf, int rate, double start, float pitchHz, float seconds, float gain, ulong seed)
    {
        var rng = new Rng(seed);
        int s0 = (int)(start * rate), n = (int)(seconds * rate);
        float lp = 0, bp = 0;
        float f = 2 * MathF.Sin(MathF.PI * MathF.Min(0.45f, pitchHz * 3 / rate));
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = i / (float)rate;
            float noise = rng.NextFloat() * 2 - 1;
            // State-variable filter: band around the body's resonance.
            lp += f * bp; float hp = noise - lp - 0.5f * bp; bp += f * hp;
            float env = MathF.Exp(-t * 60);
            float thump = Sin(pitchHz * t) * MathF.Exp(-t * 35);
            buf[s0 + i] += (bp * 0.5f * env + thump * 0.8f) * gain;
        }
    }

    /// <summary>Feedback delays across the whole buffer (circular when looping, so the loop stays seamless).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Reverb(float[] buf, int rate, float mix, bool loop)
    {
        ReadOnlySpan<float> delays = [0.0297f, 0.0371f, 0.0411f, 0.0437f];
        var wet = new float[buf.Length];
        foreach (float d in delays)
        {
            int D = (int)(d * rate * 3.1f);
            var line = new float[buf.Length];
            int passes = loop ? 2 : 1;
            for (int pass = 0; pass < passes; pass++)
                for (int i = 0; i < buf.Length; i++)
                {
                    int j = i - D;
                    float back = j >= 0 ? line[j] : (loop ? line[j + buf.Length] : 0);
                    line[i] = buf[i] + back * 0.62f;
                }
            for (int i = 0; i < buf.Length; i++) wet[i] += line[i] - buf[i];
        }
        for (int i = 0; i < buf.Length; i++) buf[i] += wet[i] * mix / delays.Length;
    }

    public static void Normalize(float[] buf, float peak)
    {
        float m = 1e-6f;
        foreach (float v in buf) m = MathF.Max(m, MathF.Abs(v));
        float k = peak / m;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
    }

    private static readonly float[] Bell = [1f, 0.5f, 0.28f, 0.12f];
    private static readonly float[] Piano = [1f, 0.42f, 0.2f, 0.1f, 0.05f];
    private static readonly float[] Pure = [1f, 0.15f];

    // ---- the game's sounds ----

    public static AudioData ButtonClick(string name)
    {
        var b = new float[(int)(0.09f * EffectRate)];
        AddTone(b, EffectRate, 0, 1760, 0.08f, 0.5f, Pure, 55, 0.001f);
        AddKnock(b, EffectRate, 0, 900, 0.03f, 0.35f, 5);
        Normalize(b, 0.6f);
        return new AudioData { Name = name, SampleRate = EffectRate, Samples = b };
    }

    public static AudioData Move(string name)
    {
        var b = new float[(int)(0.16f * EffectRate)];
        AddKnock(b, EffectRate, 0, 190, 0.15f, 1f, 7);
        Normalize(b, 0.8f);
        return new AudioData { Name = name, SampleRate = EffectRate, Samples = b };
    }

    public static AudioData Capture(string name)
    {
        var b = new float[(int)(0.26f * EffectRate)];
        AddKnock(b, EffectRate, 0, 230, 0.14f, 1f, 8);
        AddKnock(b, EffectRate, 0.075, 160, 0.16f, 0.9f, 9);
        Normalize(b, 0.85f);
        return new AudioData { Name = name, SampleRate = EffectRate, Samples = b };
    }

    public static AudioData KingCheck(string name)
    {
        var b = new float[(int)(0.9f * EffectRate)];
        AddTone(b, EffectRate, 0, NoteHz(81), 0.8f, 0.6f, Bell, 5);
        AddTone(b, EffectRate, 0.12, NoteHz(86), 0.75f, 0.55f, Bell, 5);
        Reverb(b, EffectRate, 0.25f, false);
        Normalize(b, 0.7f);
        return new AudioData { Name = name, SampleRate = EffectRate, Samples = b };
    }

    public static AudioData Promote(string name)
    {
        var b = new float[(int)(1.1f * EffectRate)];
        int[] notes = [72, 76, 79, 84, 88];
        for (int i = 0; i < notes.Length; i++)
            AddTone(b, EffectRate, i * 0.07, NoteHz(notes[i]), 0.8f, 0.45f, Bell, 4.5f);
        Reverb(b, EffectRate, 0.35f, false);
        Normalize(b, 0.7f);
        return new AudioData { Name = name, SampleRate = EffectRate, Samples = b };
    }

    public static AudioData GameWin(string name)
    {
        var b = new float[(int)(2.2f * EffectRate)];
        int[] notes = [60, 64, 67, 72];
        for (int i = 0; i < notes.Length; i++)
            AddTone(b, EffectRate, i * 0.13, NoteHz(notes[i]), 1.9f - i * 0.13f, 0.5f, Piano, 1.6f);
        AddTone(b, EffectRate, 0.55, NoteHz(76), 1.5f, 0.35f, Bell, 2.2f);
        AddTone(b, EffectRate, 0.55, NoteHz(48), 1.6f, 0.4f, Piano, 1.5f);
        Reverb(b, EffectRate, 0.4f, false);
        Normalize(b, 0.75f);
        return new AudioData { Name = name, SampleRate = EffectRate, Samples = b };
    }

    /// <summary>
    /// "chess001": a calm 32-second loop at 60 beats a minute — Fmaj7, Em7, Dm7, Cmaj7/G pads, a soft
    /// bass and a piano-like arpeggio that varies in the second half. The tails wrap round so it loops
    /// without a seam.
    /// </summary>
    public static AudioData Music(string name)
    {
        const float bar = 4f; // seconds
        int[][] chords = [[53, 57, 60, 64], [52, 55, 59, 62], [50, 53, 57, 60], [48, 55, 59, 64]];
        int[] bass = [41, 40, 38, 43];
        int length = MusicFrames;
        // Each bar is rendered into its own buffer (in parallel), then the bars are summed in order, so
        // the result does not depend on the scheduling.
        var bars = new float[8][];
        Parallel.For(0, 8, barIndex =>
        {
            var bb = new float[length];
            var rng = new Rng(2026UL + (ulong)barIndex);
            var chord = chords[barIndex % 4];
            double t0 = barIndex * bar;
            foreach (int note in chord) AddPad(bb, MusicRate, t0 - 0.4, NoteHz(note), bar + 0.8f, 0.05f, loop: true);
            AddTone(bb, MusicRate, t0, NoteHz(bass[barIndex % 4]), bar * 1.1f, 0.22f, Piano, 0.9f, 0.01f, loop: true);
            // Arpeggio in eighths: up the chord and an octave above, with gentle variations.
            int[] pattern = barIndex < 4 ? [0, 1, 2, 3, 4, 3, 2, 1] : [0, 2, 1, 3, 2, 4, 3, 5];
            for (int k = 0; k < 8; k++)
            {
                int step = pattern[k];
                int note = chord[step % 4] + 12 * (1 + step / 4);
                if (barIndex >= 4 && k == 7 && barIndex % 2 == 1) note += 2;
                float vel = 0.16f + 0.05f * rng.NextFloat() + (k == 0 ? 0.05f : 0);
                AddTone(bb, MusicRate, t0 + k * 0.5 + rng.NextFloat() * 0.012, NoteHz(note), 2.0f, vel, Piano, 1.7f, 0.006f, loop: true);
            }
            if (barIndex % 2 == 1) // a high answering bell every second bar
                AddTone(bb, MusicRate, t0 + 3.0, NoteHz(chord[3] + 24), 2.5f, 0.06f, Bell, 1.6f, 0.01f, loop: true);
            bars[barIndex] = bb;
        });
        var b = new float[length];
        foreach (var bb in bars)
            for (int i = 0; i < length; i++) b[i] += bb[i];
        Reverb(b, MusicRate, 0.55f, loop: true);
        Normalize(b, 0.55f);
        return new AudioData { Name = name, SampleRate = MusicRate, Samples = b };
    }
}
