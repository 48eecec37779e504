/*
 * Turns registry ids into raylib sounds and streams, held in a list indexed by id. TryOpen is the
 * way in and yields an instance only once the device is ready; Load then fills an id's slot with
 * either a one-shot sound or a loop stream, by the clip's Loop flag. Play acts on the device at
 * once, while SetLoop just stores volume and pitch for the next Update, which starts, pauses and
 * refills the streams, so loops need Update called regularly. After Dispose, the loading and
 * playing calls do nothing.
 */
using RL = Raylib_cs;

namespace Tabletop.Engine;

/// <summary>
/// Plays clips on the machine's sound device through raylib. One-shots get a few voices each so quick repeats
/// overlap instead of cutting each other off; loops are streams fed from the clip, so pitch and volume follow
/// every frame without a seam. Open it on the window's thread.
/// </summary>
public sealed unsafe class RaylibAudioSink : IAudioSink, IDisposable
{
    const int VOICES = 4;
    /// <summary>
    /// Shared by raylib's stream buffer size and m_chunk, so one Feed fills one buffer. At 22050
    /// Hz, 1024 frames last about 46 ms.
    /// </summary>
    const int STREAM_FRAMES = 1024;

    sealed class Entry
    {
        public RL.Sound Sound;
        public readonly RL.Sound[] Voices = new RL.Sound[VOICES];
        public int NextVoice;
        /// <summary>
        /// Set only if raylib accepted the sound; Play and Unload test it before touching the
        /// handles.
        /// </summary>
        public bool HasSound;
        // Loops
        public SoundClip? LoopClip;
        public RL.AudioStream Stream;
        public bool HasStream, StreamPlaying;
        /// <summary>
        /// Index of the next sample to feed; it survives a pause, so a silenced loop picks up from
        /// there rather than from the clip's start.
        /// </summary>
        public int Cursor;
        /// <summary>
        /// Volume starts at 0, so a loaded loop stays silent until SetLoop raises it.
        /// </summary>
        public float Volume, Pitch = 1f;
    }

    readonly List<Entry?> m_entries = new();
    readonly short[] m_chunk = new short[STREAM_FRAMES];
    bool m_disposed;

    RaylibAudioSink() { }

    /// <summary>Opens the default sound device; null (and one information line) when there is none.</summary>
    public static RaylibAudioSink? TryOpen()
    {
        try
        {
            if (!DeviceLikely()) goto silent;
            // Must come before any LoadAudioStream, because a stream takes its buffer size when it
            // is created.
            RL.Raylib.SetAudioStreamBufferSizeDefault(STREAM_FRAMES);
            // raylib's own warning about a missing device would repeat the one line below.
            RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Error);
            RL.Raylib.InitAudioDevice();
            RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
            if (RL.Raylib.IsAudioDeviceReady()) return new RaylibAudioSink();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        silent:
        Log.Info("[Audio] - No sound device found; the game runs silent.");
        return null;
    }

    // On Linux with neither a sound server nor a card, the sound library would print a page of its own
    // errors to the terminal before failing; ask the system first.
    static bool DeviceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            const string cards = "/proc/asound/cards";
            if (!File.Exists(cards)) return false;
            var text = File.ReadAllText(cards);
            return text.Trim().Length > 0 && !text.Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public void Load(int id, SoundClip clip)
    {
        if (m_disposed) return;
        while (m_entries.Count <= id) m_entries.Add(null);
        // Frees the native handles of a clip already under this id; overwriting the entry alone
        // would leak them.
        Unload(m_entries[id]);
        var e = new Entry();
        m_entries[id] = e;
        if (clip.Loop)
        {
            e.LoopClip = clip;
            e.Stream = RL.Raylib.LoadAudioStream((uint)clip.SampleRate, 16, 1);
            e.HasStream = RL.Raylib.IsAudioStreamValid(e.Stream);
            return;
        }
        fixed (short* data = clip.Samples)
        {
            var wave = new RL.Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // raylib copies the samples into its own buffer.
            e.Sound = RL.Raylib.LoadSoundFromWave(wave);
        }
        e.HasSound = RL.Raylib.IsSoundValid(e.Sound);
        if (!e.HasSound) return;
        e.Voices[0] = e.Sound;
        // Aliases share the first sound's sample data but play independently, so extra voices cost
        // little memory.
        for (int v = 1; v < VOICES; v++) e.Voices[v] = RL.Raylib.LoadSoundAlias(e.Sound);
    }

    public void Play(int id, float volume, float pitch)
    {
        if (m_disposed || id < 0 || id >= m_entries.Count || m_entries[id] is not { HasSound: true } e) return;
        var voice = e.Voices[e.NextVoice];
        // Round robin: voices go 0, 1, 2, 3, then 0 again, so a fifth quick start cuts off the
        // first if it still sounds.
        e.NextVoice = (e.NextVoice + 1) % VOICES;
        RL.Raylib.SetSoundVolume(voice, volume);
        RL.Raylib.SetSoundPitch(voice, pitch);
        RL.Raylib.PlaySound(voice);
    }

    public void SetLoop(int id, float volume, float pitch)
    {
        if (m_disposed || id < 0 || id >= m_entries.Count || m_entries[id] is not { HasStream: true } e) return;
        e.Volume = volume;
        e.Pitch = pitch;
    }

    public void Update()
    {
        if (m_disposed) return;
        for (int i = 0; i < m_entries.Count; i++)
        {
            var e = m_entries[i];
            if (e is null || !e.HasStream) continue;
            if (e.Volume <= 0f)
            {
                if (e.StreamPlaying) { RL.Raylib.PauseAudioStream(e.Stream); e.StreamPlaying = false; }
                // A silent loop is not fed, so its cursor stands still.
                continue;
            }
            RL.Raylib.SetAudioStreamVolume(e.Stream, e.Volume);
            RL.Raylib.SetAudioStreamPitch(e.Stream, e.Pitch);
            while (RL.Raylib.IsAudioStreamProcessed(e.Stream)) Feed(e);
            if (!e.StreamPlaying)
            {
                if (!RL.Raylib.IsAudioStreamPlaying(e.Stream)) { Feed(e); Feed(e); RL.Raylib.PlayAudioStream(e.Stream); }
                else RL.Raylib.ResumeAudioStream(e.Stream);
                e.StreamPlaying = true;
            }
        }
    }

    void Feed(Entry e)
    {
        var src = e.LoopClip!.Samples;
        for (int k = 0; k < m_chunk.Length; k++)
        {
            m_chunk[k] = src[e.Cursor];
            // Wraps inside a chunk, so the loop has no gap. With 1500 samples, the second chunk
            // takes 1024 to 1499, then 0 to 547, and leaves the cursor at 548.
            if (++e.Cursor >= src.Length) e.Cursor = 0;
        }
        fixed (short* p = m_chunk) RL.Raylib.UpdateAudioStream(e.Stream, p, m_chunk.Length);
    }

    public void Clear()
    {
        foreach (var e in m_entries) Unload(e);
        m_entries.Clear();
    }

    static void Unload(Entry? e)
    {
        if (e is null) return;
        if (e.HasSound)
        {
            // Starts at 1 because voice 0 is the sound itself; aliases go first, as they use its
            // samples.
            for (int v = 1; v < VOICES; v++) RL.Raylib.UnloadSoundAlias(e.Voices[v]);
            RL.Raylib.UnloadSound(e.Sound);
            e.HasSound = false;
        }
        if (e.HasStream)
        {
            RL.Raylib.UnloadAudioStream(e.Stream);
            e.HasStream = false;
        }
    }

    public void Dispose()
    {
        if (m_disposed) return;
        // Sounds and streams must be unloaded while the device is still open.
        Clear();
        m_disposed = true;
        RL.Raylib.CloseAudioDevice();
    }
}
