namespace Tabletop.Engine;

/// <summary>Renders <see cref="SynthPatch"/>es into clips. Deterministic: the same patch gives the same samples.</summary>
public static class Synth
{
    public const int SAMPLE_RATE = 22050;
    const float MAX_SECONDS = 10f;
    // The last few milliseconds fade to zero so a cut-off tail does not click.
    const float TAIL_FADE = 0.004f;
    // A loop's head is cross-faded with what follows its end over this long, so the seam is one more step
    // of the same sound instead of a jump (the filter and the noise do not repeat on their own).
    const float LOOP_SEAM_FADE = 0.02f;

    static readonly Dictionary<PatchKey, SoundClip> s_rendered = new();
    static readonly object s_renderedLock = new();
    const int MAX_RENDERED = 128;

    /// <summary>
    /// The clip <see cref="Render"/> makes, shared between calls with equal patches: a scene that is loaded again
    /// and again (a headless tool plays thousands of runs in one process) renders its sounds once. The clip's
    /// samples are shared too, so callers must not write to them.
    /// </summary>
    public static SoundClip RenderShared(SynthPatch patch, int sampleRate = SAMPLE_RATE)
    {
        ArgumentNullException.ThrowIfNull(patch);
        lock (s_renderedLock)
            if (s_rendered.TryGetValue(new PatchKey(patch, sampleRate), out var clip)) return clip;
        var made = Render(patch, sampleRate);
        lock (s_renderedLock)
        {
            if (s_rendered.Count >= MAX_RENDERED) s_rendered.Clear();
            // Kept under a copy: the caller's patch may change later.
            s_rendered[new PatchKey(Copy(patch), sampleRate)] = made;
        }
        return made;
    }

    static SynthPatch Copy(SynthPatch p) => new()
    {
        Name = p.Name, Wave = p.Wave, Duration = p.Duration, StartFrequency = p.StartFrequency, EndFrequency = p.EndFrequency,
        Notes = p.Notes is null ? new List<float>() : new List<float>(p.Notes), LastNoteHold = p.LastNoteHold, Attack = p.Attack,
        Decay = p.Decay, NoiseMix = p.NoiseMix, LowPass = p.LowPass, Octave = p.Octave, Volume = p.Volume, Loop = p.Loop, Music = p.Music,
    };

    /// <summary>Every field that changes the samples, numbers compared as stored (by their bits): a patch asked for
    /// again finds its clip without a text key made of it. No notes and an empty list are the same.</summary>
    readonly struct PatchKey : IEquatable<PatchKey>
    {
        readonly SynthPatch m_patch;
        readonly int m_rate;

        public PatchKey(SynthPatch patch, int sampleRate) { m_patch = patch; m_rate = sampleRate; }

        static int B(float v) => BitConverter.SingleToInt32Bits(v);

        public bool Equals(PatchKey o)
        {
            SynthPatch a = m_patch, b = o.m_patch;
            if (m_rate != o.m_rate || a.Wave != b.Wave || a.Loop != b.Loop || a.Music != b.Music || !string.Equals(a.Name, b.Name, StringComparison.Ordinal)) return false;
            if (B(a.Duration) != B(b.Duration) || B(a.StartFrequency) != B(b.StartFrequency) || B(a.EndFrequency) != B(b.EndFrequency)
                || B(a.LastNoteHold) != B(b.LastNoteHold) || B(a.Attack) != B(b.Attack) || B(a.Decay) != B(b.Decay) || B(a.NoiseMix) != B(b.NoiseMix)
                || B(a.LowPass) != B(b.LowPass) || B(a.Octave) != B(b.Octave) || B(a.Volume) != B(b.Volume)) return false;
            int n = a.Notes?.Count ?? 0;
            if (n != (b.Notes?.Count ?? 0)) return false;
            for (int i = 0; i < n; i++) if (B(a.Notes![i]) != B(b.Notes![i])) return false;
            return true;
        }

        public override bool Equals(object? obj) => obj is PatchKey k && Equals(k);

        public override int GetHashCode() =>
            HashCode.Combine(m_patch.Name is null ? 0 : StringComparer.Ordinal.GetHashCode(m_patch.Name), m_rate, m_patch.Wave, B(m_patch.Duration), B(m_patch.StartFrequency), m_patch.Notes?.Count ?? 0);
    }

    public static SoundClip Render(SynthPatch patch, int sampleRate = SAMPLE_RATE)
    {
        ArgumentNullException.ThrowIfNull(patch);
        var noise = new Random(Hash(patch.Name));
        float note = Finite(patch.Duration, 0.2f, 0.005f, MAX_SECONDS);
        int notes = patch.Notes?.Count ?? 0;
        float seconds = notes == 0 ? note : MathF.Min(MAX_SECONDS, note * (notes - 1 + MathF.Max(1f, patch.LastNoteHold)));
        float f0 = Finite(patch.StartFrequency, 440f, 20f, 12000f);
        float f1 = Finite(patch.EndFrequency, f0, 20f, 12000f);
        // A tune's notes fall silent at their ends, so its loop meets itself without whole periods.
        bool tune = patch.Loop && patch.Music && notes > 0;
        if (patch.Loop && !tune)
        {
            // Whole periods of the start frequency, so the loop's seam meets itself.
            float periods = MathF.Max(1f, MathF.Round(seconds * f0));
            seconds = periods / f0;
            f1 = f0;
        }
        int n = Math.Max(1, (int)(seconds * sampleRate));
        int seam = patch.Loop ? Math.Min(n / 4, (int)(LOOP_SEAM_FADE * sampleRate)) : 0;
        var samples = new short[n];
        var head = seam > 0 ? new float[seam] : null;
        float volume = Finite(patch.Volume, 0.7f, 0f, 1f);
        float noiseMix = Finite(patch.NoiseMix, 0f, 0f, 1f);
        float octave = Finite(patch.Octave, 0f, 0f, 1f);
        float attack = Finite(patch.Attack, 0.005f, 0f, MAX_SECONDS);
        float decay = Finite(patch.Decay, 0.1f, 0f, MAX_SECONDS);
        float lowPass = Finite(patch.LowPass, 0f, 0f, sampleRate * 0.45f);
        float alpha = lowPass > 0f ? 1f - MathF.Exp(-2f * MathF.PI * lowPass / sampleRate) : 1f;

        double phase = 0, phase2 = 0;
        float filtered = 0f;
        int noteSamples = Math.Max(1, (int)(note * sampleRate));
        for (int i = 0; i < n + seam; i++)
        {
            float t = i / (float)sampleRate;
            float freq, envT;
            if (notes > 0)
            {
                int k = Math.Min(notes - 1, i / noteSamples);
                freq = f0 * MathF.Pow(2f, patch.Notes![k] / 12f);
                envT = t - k * note;
            }
            else
            {
                float u = seconds > 0f ? t / seconds : 0f;
                freq = f0 * MathF.Pow(f1 / f0, u);
                envT = t;
            }
            phase += freq / sampleRate;
            phase2 += 2.0 * freq / sampleRate;
            float s = Wave(patch.Wave, phase, noise) * (1f - octave * 0.5f) + Wave(patch.Wave, phase2, noise) * octave * 0.5f;
            if (noiseMix > 0f) s = s * (1f - noiseMix) + (noise.NextSingle() * 2f - 1f) * noiseMix;
            filtered += alpha * (s - filtered);
            float env = patch.Loop && !tune ? 1f : Envelope(envT, attack, decay);
            float tail = patch.Loop ? 1f : MathF.Min(1f, (n - 1 - i) / (TAIL_FADE * sampleRate));
            float v = filtered * env * tail * volume;
            if (i < seam) head![i] = v;
            else if (i >= n)
            {
                // Past the end: fade this continuation in under the loop's head, which fades up from it.
                int k = i - n;
                float w = k / (float)seam;
                v = head![k] * w + v * (1f - w);
            }
            if (i >= seam) samples[i >= n ? i - n : i] = ToSample(v);
        }
        return new SoundClip(string.IsNullOrEmpty(patch.Name) ? "sound" : patch.Name, samples, sampleRate, patch.Loop)
        {
            Channel = patch.Music ? AudioChannel.Music : AudioChannel.Effects,
        };
    }

    static short ToSample(float v) => (short)Math.Clamp(v * short.MaxValue, short.MinValue, short.MaxValue);

    static float Envelope(float t, float attack, float decay)
    {
        if (t < attack) return attack > 0f ? t / attack : 1f;
        return decay > 0f ? MathF.Exp(-(t - attack) / decay) : 1f;
    }

    static float Wave(SynthWave wave, double phase, Random noise)
    {
        float p = (float)(phase - Math.Floor(phase));
        return wave switch
        {
            SynthWave.Square => p < 0.5f ? 0.6f : -0.6f,
            SynthWave.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
            SynthWave.Saw => (2f * p - 1f) * 0.7f,
            SynthWave.Noise => noise.NextSingle() * 2f - 1f,
            _ => MathF.Sin(p * 2f * MathF.PI),
        };
    }

    static float Finite(float v, float fallback, float min, float max) => float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;

    static int Hash(string? s)
    {
        int h = 17;
        if (s is not null) foreach (char c in s) h = h * 31 + c;
        return h;
    }
}
