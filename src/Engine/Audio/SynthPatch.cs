namespace Tabletop.Engine;

public enum SynthWave { Sine, Square, Triangle, Saw, Noise }

/// <summary>
/// How to make one short sound from nothing: a wave whose pitch glides from <see cref="StartFrequency"/> to
/// <see cref="EndFrequency"/>, optional noise, a one-pole low-pass, and an attack/decay envelope. With
/// <see cref="Notes"/> the sound is a little tune instead: one envelope per note, semitones above the start.
/// Plain data, so content documents can author it.
/// </summary>
public sealed class SynthPatch
{
    public string Name = "";
    public SynthWave Wave = SynthWave.Sine;
    /// <summary>Seconds; for a tune, the length of one note (the last one rings for <see cref="LastNoteHold"/> times that).</summary>
    public float Duration = 0.2f;
    public float StartFrequency = 440f;
    public float EndFrequency = 440f;
    /// <summary>Semitone offsets from the start frequency, one note each; empty for a single sound.</summary>
    public List<float> Notes = new();
    public float LastNoteHold = 3f;
    /// <summary>Seconds to full level, then an exponential decay with time constant <see cref="Decay"/>.</summary>
    public float Attack = 0.005f;
    public float Decay = 0.1f;
    /// <summary>0..1: how much white noise is mixed into the wave.</summary>
    public float NoiseMix;
    /// <summary>Cut-off of a one-pole low-pass in hertz; 0 leaves the sound unfiltered.</summary>
    public float LowPass;
    /// <summary>A second voice one octave up, 0..1.</summary>
    public float Octave;
    public float Volume = 0.7f;
    /// <summary>Endless loop: no envelope, and the length is rounded to whole periods so the seam does not click.</summary>
    public bool Loop;
    /// <summary>Music: follows the music volume, and a looped tune keeps each note's envelope (a plucked melody, not a
    /// held tone); its length is its notes.</summary>
    public bool Music;
}
