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

    static readonly Dictionary<string, SoundClip> s_rendered = new(StringComparer.Ordinal);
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
        string key = KeyOf(patch, sampleRate);
        lock (s_renderedLock)
            if (s_rendered.TryGetValue(key, out var clip)) return clip;
        var made = Render(patch, sampleRate);
        lock (s_renderedLock)
        {
            if (s_rendered.Count >= MAX_RENDERED) s_rendered.Clear();
            s_rendered[key] = made;
        }
        return made;
    }

    /// <summary>Every field that changes the samples, in round-trip form.</summary>
    static string KeyOf(SynthPatch p, int sampleRate)
    {
        var I = System.Globalization.CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder(p.Name);
        sb.Append('|').Append(sampleRate.ToString(I)).Append('|').Append((int)p.Wave);
        foreach (float v in new[] { p.Duration, p.StartFrequency, p.EndFrequency, p.LastNoteHold, p.Attack, p.Decay, p.NoiseMix, p.LowPass, p.Octave, p.Volume })
            sb.Append('|').Append(v.ToString("R", I));
        sb.Append('|').Append(p.Loop ? '1' : '0').Append(p.Music ? 'm' : '-').Append('|');
        if (p.Notes is not null) foreach (float n in p.Notes) sb.Append(n.ToString("R", I)).Append(',');
        return sb.ToString();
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
