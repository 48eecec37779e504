namespace Tabletop.Engine;

/// <summary>The player's two volume sliders under the master: sounds of the game, and music.</summary>
public enum AudioChannel { Effects, Music }

/// <summary>A mono sound held as 16-bit samples, ready for a sink to load.</summary>
public sealed class SoundClip
{
    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>Played as an endless loop (engine hums, rolling) rather than once.</summary>
    public bool Loop { get; }
    /// <summary>Which of the player's volume sliders the clip follows.</summary>
    public AudioChannel Channel { get; init; } = AudioChannel.Effects;

    public SoundClip(string name, short[] samples, int sampleRate, bool loop = false)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        Loop = loop;
    }

    public float Seconds => Samples.Length / (float)SampleRate;
}
