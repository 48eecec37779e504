/*
 * Checks the player's volume settings, the frame-time readout and the rendering of looped tunes.
 * The sound test goes through the static Audio class and reads back what the headless sink
 * received, so it needs a live HeadlessHost. The overlay and tune tests call Format and Render
 * directly and check the returned text and samples.
 */
using Tabletop.Engine.UI;

namespace Tabletop.Engine.Tests.Sound;

public class VolumeAndOverlayTests
{
    [Theory]
    // player master, effects, music, mute: what an effect and a music clip at full volume reach (authored mix 0.8)
    [InlineData(1f, 1f, 1f, false, 0.8f, 0.8f)]
    [InlineData(0.5f, 1f, 1f, false, 0.4f, 0.4f)]
    [InlineData(1f, 0.25f, 1f, false, 0.2f, 0.8f)]
    [InlineData(1f, 1f, 0f, false, 0.8f, 0f)]
    [InlineData(1f, 1f, 1f, true, 0f, 0f)]
    public void The_players_volumes_scale_each_channel_over_the_authored_mix(float master, float effects, float music, bool muted, float effect, float tune)
    {
        using var host = new HeadlessHost();
        // The cast throws unless the running host has put a headless sink in place, so the host
        // has to be created first.
        var sink = (HeadlessAudioSink)Audio.Sink;
        int fx = Audio.Register(new SoundClip("fx", new short[100], 22050));
        int song = Audio.Register(new SoundClip("song", new short[100], 22050, loop: true) { Channel = AudioChannel.Music });
        Audio.MasterVolume = 0.8f;
        Audio.PlayerVolume = master;
        Audio.EffectsVolume = effects;
        Audio.MusicVolume = music;
        Audio.Muted = muted;
        Audio.Play(fx);
        Audio.SetLoop(song, 1f);
        // An effect scaled to zero must not reach the sink at all, so its last volume is read only
        // when a play is expected. The loop is different: its volume is checked in every row, zero
        // included.
        Assert.Equal(effect > 0 ? 1 : 0, sink.Plays(fx));
        if (effect > 0) Assert.Equal(effect, sink.LastVolume("fx"), 3);
        Assert.Equal(tune, sink.LoopVolume("song"), 3);
    }

    [Theory]
    [InlineData(16.666f, "16.7 ms  60 fps")]
    [InlineData(33.4f, "33.4 ms  30 fps")]
    [InlineData(4f, "4.0 ms  250 fps")]
    public void The_frame_time_overlay_writes_time_and_rate_without_allocating(float ms, string expected)
    {
        Span<char> buf = stackalloc char[32];
        int n = FrameTimeOverlay.Format(buf, ms);
        Assert.Equal(expected, buf[..n].ToString());
        // Counting starts after one Format call and after ToString, which allocates its string.
        // Adding i changes the number on each pass, so reusing one finished text could not pass.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) FrameTimeOverlay.Format(buf, ms + i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class MusicTuneTests
{
    [Fact]
    public void A_looped_tune_is_music_keeps_its_plucked_notes_and_its_seam_is_quiet()
    {
        // Duration is the length of one note: four notes of 0.25 s give the 1 s clip checked
        // below.
        var patch = new SynthPatch { Name = "tune", Wave = SynthWave.Triangle, Duration = 0.25f, StartFrequency = 392f,
            Notes = new() { 0, 4, 7, 12 }, LastNoteHold = 1f, Attack = 0.005f, Decay = 0.05f, Volume = 0.5f, Loop = true, Music = true };
        var clip = Synth.Render(patch);
        Assert.Equal(AudioChannel.Music, clip.Channel);
        Assert.True(clip.Loop);
        Assert.Equal(1.0f, clip.Seconds, 2);
        // Returns the largest absolute sample from one time up to another, as a fraction of full
        // scale. Widening to int comes first because Math.Abs throws on short.MinValue.
        float Peak(float from, float to)
        {
            int a = (int)(from * clip.SampleRate), b = (int)(to * clip.SampleRate);
            int peak = 0;
            for (int i = a; i < b; i++) peak = Math.Max(peak, Math.Abs((int)clip.Samples[i]));
            return peak / (float)short.MaxValue;
        }
        for (int k = 0; k < 4; k++)
        {
            // Loud as each note starts, nearly silent before the next: notes, not one held tone.
            Assert.True(Peak(k * 0.25f, k * 0.25f + 0.03f) > 0.2f, $"note {k} is not heard");
            Assert.True(Peak(k * 0.25f + 0.22f, k * 0.25f + 0.249f) < 0.05f, $"note {k} still rings into the next");
        }
        // Loop without Music stays on the effects channel, so looping alone does not make a clip
        // music.
        var effect = Synth.Render(new SynthPatch { Name = "hum", Loop = true });
        Assert.Equal(AudioChannel.Effects, effect.Channel);
    }
}
