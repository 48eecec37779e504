namespace Tabletop.Engine;

/// <summary>No device: counts what was asked of it, so tests can see which sounds the game requested.</summary>
public sealed class HeadlessAudioSink : IAudioSink
{
    int[] m_plays = new int[16];
    float[] m_loopVolume = new float[16], m_loopPitch = new float[16], m_lastVolume = new float[16];

    public int TotalPlays { get; private set; }

    public void Load(int id, SoundClip clip) => Grow(id);

    public void Play(int id, float volume, float pitch)
    {
        if (id < 0) return;
        Grow(id);
        m_plays[id]++;
        m_lastVolume[id] = volume;
        TotalPlays++;
    }

    public void SetLoop(int id, float volume, float pitch)
    {
        if (id < 0) return;
        Grow(id);
        m_loopVolume[id] = volume;
        m_loopPitch[id] = pitch;
    }

    public void Update() { }

    public void Clear()
    {
        Array.Clear(m_plays); Array.Clear(m_loopVolume); Array.Clear(m_loopPitch); Array.Clear(m_lastVolume);
        TotalPlays = 0;
    }

    /// <summary>How often the sound of this id was started.</summary>
    public int Plays(int id) => id >= 0 && id < m_plays.Length ? m_plays[id] : 0;
    public int Plays(string name) => Plays(Audio.Find(name));
    /// <summary>The volume the last start of this sound was asked for (master volume included).</summary>
    public float LastVolume(string name) { int id = Audio.Find(name); return id >= 0 && id < m_lastVolume.Length ? m_lastVolume[id] : 0f; }
    public float LoopVolume(string name) { int id = Audio.Find(name); return id >= 0 && id < m_loopVolume.Length ? m_loopVolume[id] : 0f; }
    public float LoopPitch(string name) { int id = Audio.Find(name); return id >= 0 && id < m_loopPitch.Length ? m_loopPitch[id] : 0f; }

    void Grow(int id)
    {
        if (id < m_plays.Length) return;
        int n = Math.Max(id + 1, m_plays.Length * 2);
        Array.Resize(ref m_plays, n); Array.Resize(ref m_loopVolume, n); Array.Resize(ref m_loopPitch, n); Array.Resize(ref m_lastVolume, n);
    }
}
