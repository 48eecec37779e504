/*
 * Checks sound without needing a sound device. SynthTests renders patches to 16-bit samples and
 * measures those directly, while AudioServiceTests plays clips through sinks that only record what
 * reaches them. Audio is static state shared between tests, so each service test opens a
 * HeadlessHost before touching it and starts with no clips, full volume and no mute. Clips may be
 * registered before or after the sink is set.
 */
namespace Tabletop.Engine.Tests.Sound;

public class SynthTests
{
    /// <summary>
    /// Gives the loudest sample as a share of full scale, 0 for an empty clip. The cast to int
    /// matters: Math.Abs on the short -32768 would throw.
    /// </summary>
    static float Peak(SoundClip c)
    {
        int peak = 0;
        foreach (var s in c.Samples) peak = Math.Max(peak, Math.Abs((int)s));
        return peak / (float)short.MaxValue;
    }

    [Theory]
    [InlineData(SynthWave.Sine)]
    [InlineData(SynthWave.Square)]
    [InlineData(SynthWave.Triangle)]
    [InlineData(SynthWave.Saw)]
    [InlineData(SynthWave.Noise)]
    public void Every_wave_sounds_for_its_duration_and_ends_silent(SynthWave wave)
    {
        var clip = Synth.Render(new SynthPatch { Name = "w", Wave = wave, Duration = 0.25f, Decay = 0.2f, Volume = 0.8f });
        Assert.Equal((int)(0.25f * Synth.SAMPLE_RATE), clip.Samples.Length);
        // The upper bound is the patch's own Volume, so no wave may overshoot it; the lower one
        // rules out a clip that is nearly silent.
        Assert.InRange(Peak(clip), 0.2f, 0.8f);
        // The tail fades out so a one-shot does not end in a click.
        Assert.InRange(Math.Abs((int)clip.Samples[^1]), 0, 0);
    }

    [Fact]
    public void A_shared_render_is_made_once_for_equal_patches_and_sounds_as_a_render_does()
    {
        // Each call builds a new patch with its own Notes list, so getting the same clip back
        // proves that patches are matched by their values, not by reference.
        static SynthPatch Patch() => new() { Name = "shared", Wave = SynthWave.Saw, Duration = 0.1f, Notes = new() { 0, 7 }, NoiseMix = 0.2f };
        var first = Synth.RenderShared(Patch());
        Assert.Same(first, Synth.RenderShared(Patch()));
        Assert.Equal(Synth.Render(Patch()).Samples, first.Samples);
        // Any field that changes the sound makes another clip.
        var lower = Patch();
        lower.Notes[1] = 5;
        Assert.NotSame(first, Synth.RenderShared(lower));
        Assert.Equal(Synth.Render(lower).Samples, Synth.RenderShared(lower).Samples);
        var quieter = Patch();
        quieter.Volume = 0.3f;
        Assert.NotEqual(first.Samples, Synth.RenderShared(quieter).Samples);
        // A patch changed after its render neither finds the old clip nor spoils it for an equal one.
        var changed = Patch();
        Assert.Same(first, Synth.RenderShared(changed));
        // This edits the very list that was passed to RenderShared. If the cache kept that list
        // instead of its values, the stored entry would change too, and the last check would no
        // longer find the first clip.
        changed.Notes.Add(12);
        changed.Decay = 0.3f;
        Assert.NotSame(first, Synth.RenderShared(changed));
        Assert.Same(first, Synth.RenderShared(Patch()));
    }

    [Fact]
    public void A_tune_lasts_its_notes_and_the_held_last_one()
    {
        var clip = Synth.Render(new SynthPatch { Name = "tune", Duration = 0.1f, Notes = new() { 0, 4, 7 }, LastNoteHold = 3f });
        // Two notes of 0.1 s and a last one held three times as long: 0.1 + 0.1 + 0.3 = 0.5 s.
        Assert.Equal(0.5f, clip.Seconds, 2);
    }

    [Fact]
    public void A_loop_is_whole_periods_and_has_no_envelope()
    {
        // At 50 Hz a period is 0.02 s, so 0.505 s would be 25.25 periods; the loop keeps 25, which
        // is 0.5 s.
        var clip = Synth.Render(new SynthPatch { Name = "hum", StartFrequency = 50f, Duration = 0.505f, Loop = true, Attack = 0.3f });
        Assert.True(clip.Loop);
        Assert.Equal(0.5f, clip.Seconds, 3);
        // No attack ramp: the first hundredth of a second is already at full level.
        Assert.True(Peak(new SoundClip("head", clip.Samples[..(Synth.SAMPLE_RATE / 50)], Synth.SAMPLE_RATE)) > 0.5f);
    }

    [Theory]
    // A filtered hum, and the rolling sound's kind of patch: filtered noise over a low triangle.
    [InlineData(0f, 300f)]
    [InlineData(0.55f, 420f)]
    public void A_loops_seam_is_no_bigger_a_step_than_its_neighbours(float noiseMix, float lowPass)
    {
        // 55 Hz for 0.6 s is exactly 33 periods, so the bare triangle already meets itself at the
        // ends. That leaves the noise and the filter as what could open a gap.
        var clip = Synth.Render(new SynthPatch { Name = "seam", Wave = SynthWave.Triangle, StartFrequency = 55f, Duration = 0.6f,
            NoiseMix = noiseMix, LowPass = lowPass, Volume = 0.6f, Loop = true });
        var s = clip.Samples;
        var steps = new int[s.Length - 1];
        for (int i = 0; i + 1 < s.Length; i++) steps[i] = Math.Abs(s[i + 1] - s[i]);
        Array.Sort(steps);
        // The 99.9th percentile is used instead of the largest step, so a few stray jumps inside
        // the clip cannot raise the limit and hide a bad seam.
        int typical = steps[(int)(steps.Length * 0.999)];
        // Played end to start without a break, the seam must not click louder than the sound's own steps.
        int seam = Math.Abs(s[0] - s[^1]);
        Assert.True(seam <= typical, $"the seam jumps {seam}, the sound's steps stay under {typical}");
    }

    [Fact]
    public void The_same_patch_renders_the_same_samples()
    {
        var p = new SynthPatch { Name = "n", Wave = SynthWave.Noise, NoiseMix = 0.5f, LowPass = 800f };
        // Render is called twice, not RenderShared, which would hand back the same clip and prove
        // nothing about repeatable noise.
        Assert.Equal(Synth.Render(p).Samples, Synth.Render(p).Samples);
    }

    [Fact]
    public void Nonsense_numbers_fall_back_instead_of_failing()
    {
        var clip = Synth.Render(new SynthPatch
        {
            Name = "bad", Duration = float.NaN, StartFrequency = float.PositiveInfinity, EndFrequency = -5f,
            Volume = 7f, Decay = float.NaN, LowPass = -1f, Notes = null!,
        });
        // A NaN duration falls back to 0.2 s, and null Notes still give a sound.
        Assert.Equal((int)(0.2f * Synth.SAMPLE_RATE), clip.Samples.Length);
        Assert.True(Peak(clip) > 0f);
    }
}

public class AudioServiceTests
{
    /// <summary>
    /// Records starts by clip id, in order, with volume and pitch. With Throw set, Play fails
    /// before recording anything, as a lost device would.
    /// </summary>
    sealed class RecordingSink : IAudioSink
    {
        public readonly List<(int Id, float Volume, float Pitch)> Plays = new();
        public readonly List<int> Loaded = new();
        public bool Throw;
        public void Load(int id, SoundClip clip) => Loaded.Add(id);
        public void Play(int id, float volume, float pitch)
        {
            if (Throw) throw new InvalidOperationException("device gone");
            Plays.Add((id, volume, pitch));
        }
        public void SetLoop(int id, float volume, float pitch) { }
        public void Update() { }
        public void Clear() { }
    }

    static SoundClip Clip(string name) => new(name, new short[100], Synth.SAMPLE_RATE);

    /// <summary>
    /// The volume that reaches the sink is the start's own times the master: 0.5 × 0.5 gives 0.25.
    /// A master of NaN or 3 acts as 1. A muted start is not counted by the sink at all, so there is
    /// no last volume to compare.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 0.5f, 0.5f)]
    [InlineData(0.5f, false, 0.5f, 0.25f)]
    [InlineData(0.5f, true, 1f, 0f)]
    [InlineData(float.NaN, false, 1f, 1f)]
    [InlineData(3f, false, 1f, 1f)]
    public void Master_volume_and_mute_scale_every_start(float master, bool muted, float volume, float heard)
    {
        using var host = new HeadlessHost();
        var sink = new HeadlessAudioSink();
        Audio.Sink = sink;
        Audio.Register(Clip("ding"));
        Audio.MasterVolume = master;
        Audio.Muted = muted;
        Audio.Play("ding", volume);
        Assert.Equal(heard > 0f ? 1 : 0, sink.Plays("ding"));
        if (heard > 0f) Assert.Equal(heard, sink.LastVolume("ding"), 4);
    }

    [Fact]
    public void A_new_sink_gets_every_registered_clip_and_unknown_names_are_dropped()
    {
        using var host = new HeadlessHost();
        Audio.Register(Clip("a"));
        Audio.Register(Clip("b"));
        var sink = new RecordingSink();
        Audio.Sink = sink;
        // Setting the sink loads the clips already registered. Ids follow the order of
        // registration from 0, which makes "b" clip 1 below.
        Assert.Equal(new[] { 0, 1 }, sink.Loaded);
        Audio.Play("nothing");
        Audio.Play(-1);
        Audio.Play(99);
        // A NaN pitch reaches the sink as 1, and this is the only one of the four starts to
        // arrive.
        Audio.Play("b", 1f, float.NaN);
        Assert.Equal(new[] { (1, 1f, 1f) }, sink.Plays);
    }

    [Fact]
    public void A_failing_device_is_reported_once_and_the_game_goes_on_silent()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        Audio.Register(Clip("a"));
        Audio.Sink = new RecordingSink { Throw = true };
        Audio.Play("a");
        Audio.Play("a");
        Assert.IsType<HeadlessAudioSink>(Audio.Sink);
        Assert.Single(log.Of(LogLevel.Warning));
        // The first start throws, and Audio answers by swapping in a headless sink that knows the
        // same clips. Only the second start is counted there: the failed one is not played again.
        Assert.Equal(1, ((HeadlessAudioSink)Audio.Sink).Plays("a"));
    }

    [Fact]
    public void A_loop_reset_forgets_clips_volume_and_mute()
    {
        using (var host = new HeadlessHost())
        {
            Audio.Register(Clip("a"));
            Audio.MasterVolume = 0.2f;
            Audio.Muted = true;
        }
        using var again = new HeadlessHost();
        // Find answers -1 for an unknown name, an id that Play drops without failing.
        Assert.Equal(-1, Audio.Find("a"));
        Assert.Equal(1f, Audio.MasterVolume);
        Assert.False(Audio.Muted);
    }
}
