namespace Tabletop.Engine;

/// <summary>Where sounds go: a sound device, or a counter in tests and headless runs. Ids are the registry's.</summary>
public interface IAudioSink
{
    /// <summary>Takes a clip under <paramref name="id"/>; a clip given again for an id replaces the old one.</summary>
    void Load(int id, SoundClip clip);
    /// <summary>Starts one playing of a one-shot clip; volume already includes the master volume.</summary>
    void Play(int id, float volume, float pitch);
    /// <summary>Keeps a looping clip running at this volume and pitch; volume 0 silences it.</summary>
    void SetLoop(int id, float volume, float pitch);
    /// <summary>Once a frame: keeps streams fed.</summary>
    void Update();
    /// <summary>Drops every clip.</summary>
    void Clear();
}
