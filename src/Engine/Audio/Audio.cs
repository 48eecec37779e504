namespace Tabletop.Engine;

/// <summary>
/// The sound service: clips registered by name, one-shots, loops, a master volume and mute. Sounds go to the
/// installed sink; without one (headless runs, tests, no sound device) they go to a <see cref="HeadlessAudioSink"/>
/// that counts them. A loop reset drops the clips and goes back to a fresh counting sink, so hosts install
/// theirs after creating the loop. Playing never allocates.
/// </summary>
public static class Audio
{
    static IAudioSink s_sink = new HeadlessAudioSink();
    static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    static readonly List<SoundClip> s_clips = new();
    static float s_master = 1f, s_player = 1f, s_effects = 1f, s_music = 1f;
    static bool s_muted;
    static int s_failures;

    static Audio() => GameLoop.ResetHooks += static () => Reset();

    /// <summary>The sink sounds go to; setting it loads every registered clip into it. Null installs a counting sink.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static IAudioSink Sink
    {
        get => s_sink;
        set
        {
            var next = value ?? new HeadlessAudioSink();
            if (ReferenceEquals(next, s_sink)) return;
            var old = s_sink;
            s_sink = next;
            if (old is IDisposable d) Guard(d.Dispose);
            for (int i = 0; i < s_clips.Count; i++) { int id = i; Guard(() => next.Load(id, s_clips[id])); }
        }
    }

    /// <summary>0..1, multiplies every sound.</summary>
    public static float MasterVolume
    {
        get => s_master;
        set => s_master = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>The player's own master volume, 0..1, over the authored mix of <see cref="MasterVolume"/>.</summary>
    public static float PlayerVolume { get => s_player; set => s_player = Clamp01(value); }
    /// <summary>0..1 for clips of <see cref="AudioChannel.Effects"/>.</summary>
    public static float EffectsVolume { get => s_effects; set => s_effects = Clamp01(value); }
    /// <summary>0..1 for clips of <see cref="AudioChannel.Music"/>.</summary>
    public static float MusicVolume { get => s_music; set => s_music = Clamp01(value); }

    public static bool Muted { get => s_muted; set => s_muted = value; }

    static float Gain(int id) => s_muted ? 0f : s_master * s_player * (s_clips[id].Channel == AudioChannel.Music ? s_music : s_effects);

    /// <summary>Registers (or replaces) a clip under its name; returns its id.</summary>
    public static int Register(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!s_ids.TryGetValue(clip.Name, out int id))
        {
            id = s_clips.Count;
            s_clips.Add(clip);
            s_ids[clip.Name] = id;
        }
        else s_clips[id] = clip;
        Guard(() => s_sink.Load(id, clip));
        return id;
    }

    /// <summary>The id of a registered clip, or −1.</summary>
    public static int Find(string name) => name is not null && s_ids.TryGetValue(name, out int id) ? id : -1;

    public static SoundClip? Clip(int id) => id >= 0 && id < s_clips.Count ? s_clips[id] : null;

    /// <summary>Starts a one-shot; unknown ids and silent requests are dropped.</summary>
    public static void Play(int id, float volume = 1f, float pitch = 1f)
    {
        if (id < 0 || id >= s_clips.Count) return;
        float v = Clamp01(volume) * Gain(id);
        if (v <= 0f) return;
        try { s_sink.Play(id, v, ClampPitch(pitch)); }
        catch (Exception e) { Fail(e); }
    }

    public static void Play(string name, float volume = 1f, float pitch = 1f) => Play(Find(name), volume, pitch);

    /// <summary>Keeps a loop at this volume and pitch (call every frame it should change); volume 0 silences it.</summary>
    public static void SetLoop(int id, float volume, float pitch = 1f)
    {
        if (id < 0 || id >= s_clips.Count) return;
        try { s_sink.SetLoop(id, Clamp01(volume) * Gain(id), ClampPitch(pitch)); }
        catch (Exception e) { Fail(e); }
    }

    /// <summary>The host calls this once a frame.</summary>
    public static void Update()
    {
        try { s_sink.Update(); }
        catch (Exception e) { Fail(e); }
    }

    static void Reset()
    {
        var old = s_sink;
        s_sink = new HeadlessAudioSink();
        if (old is IDisposable d) Guard(d.Dispose);
        s_ids.Clear();
        s_clips.Clear();
        s_master = s_player = s_effects = s_music = 1f;
        s_muted = false;
        s_failures = 0;
    }

    static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
    static float ClampPitch(float p) => float.IsFinite(p) ? Math.Clamp(p, 0.25f, 4f) : 1f;

    static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { Fail(e); }
    }

    // A broken device reports once and then the game carries on silent.
    static void Fail(Exception e)
    {
        if (s_failures++ > 0) return;
        Log.Warning($"[Audio] - The sound device failed ({e.Message}); the game carries on without sound.");
        s_sink = new HeadlessAudioSink();
    }
}
