using Tabletop.Engine.UI;
using Zelk;
using Zelk.Event;

namespace Tabletop.Game.Tests.Fx;

public class GameAudioTests
{
    const string Template = "Audio/GameAudio";

    sealed class Scope : IDisposable
    {
        public readonly HeadlessHost Host = new();
        readonly LaunchFixture.ContentScope m_content = new();
        public readonly HeadlessAudioSink Sink = new();
        public readonly GameAudio Audio;
        public readonly MainGameMgr Session;

        public Scope()
        {
            // Mute is a stored setting: a store of its own, so one test's mute never silences the next.
            Store.Use(KeyValueStore.InMemory());
            Tabletop.Engine.Audio.Sink = Sink;
            Audio = Resources.Spawn(Template)!.GetComponent<GameAudio>()!;
            Session = new SceneObject("Session").AddComponent<MainGameMgr>();
            Host.Step();
        }

        /// <summary>The calibration table and the player's car on it, in the session's launcher, as the sounds find it in play.</summary>
        public VehiclePlayerCtrl PlayersCar()
        {
            LaunchCalibration.BuildTable();
            var car = LaunchCalibration.SpawnVehicle()!;
            var launcher = new SceneObject("Launcher").AddComponent<PlayerController>();
            launcher.Init(car);
            Session.SetPlayerCtrl(launcher);
            return car;
        }

        public void Dispose() { m_content.Dispose(); Host.Dispose(); }
    }

    /// <summary>
    /// Delivers an event the way the game does, by its number through the shared manager. Callers
    /// read the sink straight afterwards without stepping a frame, so the sound has to be started
    /// during SendEvent.
    /// </summary>
    static void Raise(EGameEventTypes e, object? data = null) => Singleton<EventManager>.Instance.SendEvent((int)e, data);

    [Fact]
    public void Every_authored_sound_is_made_at_start()
    {
        using var s = new Scope();
        foreach (var name in new[] { GameAudio.LAUNCH, GameAudio.ROLL, GameAudio.BUMP, GameAudio.COIN, GameAudio.SPLASH,
                     GameAudio.CHECKPOINT, GameAudio.FINISH, GameAudio.FAILURE, GameAudio.CLICK, GameAudio.FALL })
        {
            var clip = Tabletop.Engine.Audio.Clip(Tabletop.Engine.Audio.Find(name));
            Assert.NotNull(clip);
            Assert.InRange(clip!.Seconds, 0.04f, 2f);
        }
        Assert.True(Tabletop.Engine.Audio.Clip(Tabletop.Engine.Audio.Find(GameAudio.ROLL))!.Loop);
        Assert.Equal(0.8f, Tabletop.Engine.Audio.MasterVolume, 3);
    }

    [Theory]
    [InlineData(EGameEventTypes.ON_PLAYER_VEHICLE_MOVE, GameAudio.LAUNCH)]
    [InlineData(EGameEventTypes.ON_GET_COIN, GameAudio.COIN)]
    [InlineData(EGameEventTypes.ON_TRIGGER_SAVE_POINT, GameAudio.CHECKPOINT)]
    [InlineData(EGameEventTypes.ON_ENTER_PUDDLE, GameAudio.SPLASH)]
    [InlineData(EGameEventTypes.ON_VEHICLE_OUTSIDE_TABLE, GameAudio.FALL)]
    public void A_game_event_plays_its_sound_once(EGameEventTypes e, string sound)
    {
        using var s = new Scope();
        Raise(e);
        Assert.Equal(1, s.Sink.Plays(sound));
        Assert.Equal(1, s.Sink.TotalPlays);
    }

    [Fact]
    public void A_played_level_sounds_its_launch_each_coin_its_roll_the_fanfare_and_the_button_once_each()
    {
        // Level one's stored solution through the real main scene: the sounds come from the game's own events.
        using var s = new SessionFixture(boot: false, debugLevel: 1);
        var sink = new HeadlessAudioSink();
        Tabletop.Engine.Audio.Sink = sink;
        s.TouchStart();
        s.Launch(0.53f);
        float loudest = 0f;
        s.Until(() =>
        {
            loudest = MathF.Max(loudest, sink.LoopVolume(GameAudio.ROLL));
            return s.Session.State != GameState.StartMove;
        }, 15f, "the move to end");
        Assert.Equal(GameState.Finish, s.Session.State);
        s.Host.Run(30);
        int coins = s.Events.Count(e => e == EGameEventTypes.ON_GET_COIN);
        Assert.True(coins > 0, "the solution picks up no coin");
        Assert.Equal(1, sink.Plays(GameAudio.LAUNCH));
        Assert.Equal(coins, sink.Plays(GameAudio.COIN));
        Assert.Equal(1, sink.Plays(GameAudio.FINISH));
        Assert.Equal(0, sink.Plays(GameAudio.FAILURE));
        Assert.True(loudest > 0.1f, $"the roll peaked at {loudest}");
        Assert.Equal(0f, sink.LoopVolume(GameAudio.ROLL));
        int clicks = sink.Plays(GameAudio.CLICK);
        s.ClickFinishButton();
        Assert.Equal(clicks + 1, sink.Plays(GameAudio.CLICK));
    }

    [Fact]
    public void Driving_off_the_table_whistles_once_as_it_goes_over()
    {
        using var s = new SessionFixture(boot: false, debugLevel: 1);
        var sink = new HeadlessAudioSink();
        Tabletop.Engine.Audio.Sink = sink;
        s.TouchStart();
        // Hard to the side: off the edge of level one's table.
        s.Launch(1f, aim: 1f);
        s.Until(() => s.Events.Contains(EGameEventTypes.ON_VEHICLE_DROP_OFF), 10f, "the car to drop off");
        s.Until(() => s.Session.State == GameState.Play, 5f, "the respawn");
        Assert.Equal(1, sink.Plays(GameAudio.FALL));
        Assert.Equal(0, sink.Plays(GameAudio.FAILURE));
    }

    [Theory]
    [InlineData(GameState.Finish, GameAudio.FINISH)]
    [InlineData(GameState.Failed, GameAudio.FAILURE)]
    public void The_end_of_a_level_plays_once_when_the_session_gets_there(GameState end, string sound)
    {
        using var s = new Scope();
        s.Session.SetState(GameState.Play);
        s.Host.Step();
        s.Session.SetState(end);
        s.Host.Run(30);
        Assert.Equal(1, s.Sink.Plays(sound));
        Assert.Equal(1, s.Sink.TotalPlays);
    }

    [Fact]
    public void Quick_coins_climb_in_pitch()
    {
        using var s = new Scope();
        var sink = new PitchSink();
        Tabletop.Engine.Audio.Sink = sink;
        Raise(EGameEventTypes.ON_GET_COIN);
        s.Host.Step();
        Raise(EGameEventTypes.ON_GET_COIN);
        s.Host.RunSeconds(2f);
        Raise(EGameEventTypes.ON_GET_COIN);
        Assert.Equal(3, sink.Pitches.Count);
        Assert.True(sink.Pitches[1] > sink.Pitches[0]);
        Assert.Equal(sink.Pitches[0], sink.Pitches[2]);
    }

    /// <summary>
    /// Keeps the pitch of each play in order and ignores loading, loops and volume.
    /// </summary>
    sealed class PitchSink : IAudioSink
    {
        public readonly List<float> Pitches = new();
        public void Load(int id, SoundClip clip) { }
        public void Play(int id, float volume, float pitch) => Pitches.Add(pitch);
        public void SetLoop(int id, float volume, float pitch) { }
        public void Update() { }
        public void Clear() { }
    }

    [Fact]
    public void Every_button_click_clicks()
    {
        using var s = new Scope();
        var button = new SceneObject("Button").AddComponent<Button>();
        int handled = 0;
        button.OnClick.AddListener(() => handled++);
        s.Host.Step();
        button.OnPointerClick(new PointerEventData());
        Assert.Equal(1, handled);
        Assert.Equal(1, s.Sink.Plays(GameAudio.CLICK));
    }

    [Fact]
    public void M_mutes_and_unmutes()
    {
        using var s = new Scope();
        s.Host.Input.Tap(Key.M);
        s.Host.Step();
        Assert.True(Tabletop.Engine.Audio.Muted);
        Raise(EGameEventTypes.ON_GET_COIN);
        Assert.Equal(0, s.Sink.Plays(GameAudio.COIN));
        s.Host.Input.Tap(Key.M);
        s.Host.Step();
        Assert.False(Tabletop.Engine.Audio.Muted);
        Raise(EGameEventTypes.ON_GET_COIN);
        Assert.Equal(1, s.Sink.Plays(GameAudio.COIN));
    }

    [Fact]
    public void The_roll_follows_the_cars_speed_and_falls_silent_at_rest()
    {
        using var s = new Scope();
        var car = s.PlayersCar();
        s.Host.Run(30);
        Assert.Equal(0f, s.Sink.LoopVolume(GameAudio.ROLL));

        car.StartMove(1f);
        float loudest = 0f, highest = 0f;
        for (int i = 0; i < 90; i++)
        {
            s.Host.Step();
            loudest = MathF.Max(loudest, s.Sink.LoopVolume(GameAudio.ROLL));
            highest = MathF.Max(highest, s.Sink.LoopPitch(GameAudio.ROLL));
        }
        Assert.True(loudest > 0.2f, $"loudest {loudest}");
        Assert.True(highest > 1.2f, $"highest pitch {highest}");

        bool stopped = false;
        var l = new EventListener();
        l.ListenForEvent((int)EGameEventTypes.ON_VEHICLE_STOP, _ => { stopped = true; return null; });
        Assert.True(s.Host.RunUntil(() => stopped, 60 * 20));
        s.Host.RunSeconds(1f);
        Assert.Equal(0f, s.Sink.LoopVolume(GameAudio.ROLL));
        l.Destroy();
    }

    [Fact]
    public void A_steady_frame_with_the_roll_going_allocates_nothing()
    {
        using var s = new Scope();
        var car = s.PlayersCar();
        s.Host.Run(10);
        car.StartMove(1f);
        s.Host.Run(30);
        Assert.True(s.Audio.RollLevel > 0f);
        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int i = 0; i < 10; i++) s.Host.Step();
        }));
    }

    [Fact]
    public void The_music_loop_plays_under_the_music_volume_and_the_sound_switch()
    {
        using var s = new Scope();
        GameSettings.Set(GameSettings.MusicVolume, 100);
        s.Host.Step();
        float full = s.Sink.LoopVolume(GameAudio.MUSIC);
        Assert.True(full > 0f, "no music");
        GameSettings.Set(GameSettings.MusicVolume, 50);
        s.Host.Step();
        Assert.Equal(full * 0.5f, s.Sink.LoopVolume(GameAudio.MUSIC), 3);
        GameSettings.Set(GameSettings.Sound, false);
        s.Host.Step();
        Assert.Equal(0f, s.Sink.LoopVolume(GameAudio.MUSIC));
    }
}
