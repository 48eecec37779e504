using System.CommandLine;
using System.Numerics;
using Tabletop.Engine;
using Zelk;
using Zelk.Event;

namespace Tabletop.App;

/// <summary>
/// Plays a level in the window with a scripted pointer and saves the moments that show how the game feels:
/// aiming at low, medium and full power and hard to one side, a full-power roll, a fall off the table and the first frame after the
/// respawn, and the finish (the level's stored solution, with its first coin). Fixed 1/60 s frames, so the pictures repeat.
/// </summary>
public sealed class FeelShotsVerb : ICommandVerb
{
    readonly Option<string?> m_out = CliOption.Text("--out", "DIR", "folder for the pictures (made if missing)");
    readonly Option<int?> m_level = CliOption.Int("--level", "N", "level to play (default 1; needs a stored solution for the finish)");
    readonly Option<float?> m_fallHeading = CliOption.Number("--fall-heading", "DEG", "aim of the launch that leaves the table (default 45)");
    readonly Option<bool> m_sandbox = CliOption.Flag("--sandbox", "play the sandbox's long flat table instead of a level (no finish picture)");

    public string Name => "feel-shots";
    public string Description => "PNGs of aiming at three powers, a roll, a fall and its respawn, and a finish (needs a display)";

    static readonly Vector2 DragStart = new(640f, 420f);

    // The launcher's scale: 30 % of the screen height down is full power, half its width sideways full aim.
    static Vector2 PullFor(float heading, float power)
    {
        // The aim range comes from the scene's own launcher, inactive objects included, with 45
        // degrees when there is none yet.
        float degree = GameLoop.FindFirst<VehiclePushUI>(includeInactive: true)?.Degree ?? 45f;
        // The sign flips because the pull goes opposite to the aim: heading 40 with a range of 45
        // gives -0.89, about 569 pixels to the left on a 1280-wide screen. Headings beyond the
        // range are clamped to its edge.
        float aim = Math.Clamp(-heading / degree, -1f, 1f);
        // Y is negative for a downward pull: on a 720-high screen full power is -216, which takes
        // the pointer from 420 to 204, still inside the window.
        return new Vector2(aim * 0.5f * Screen.Width, -Math.Clamp(power, 0f, 1f) * 0.3f * Screen.Height);
    }

    static bool StartPromptOpen() =>
        MainGameUIMgr.Instance is { } ui && ui.IsShown(Consts.UI.CommonStartUI);

    public void Declare(Command command)
    {
        command.Options.Add(m_out);
        command.Options.Add(m_level);
        command.Options.Add(m_fallHeading);
        command.Options.Add(m_sandbox);
    }

    public int Run(ParseResult args)
    {
        var dir = args.GetValue(m_out) ?? throw new UsageException("feel-shots needs --out DIR");
        int level = args.GetValue(m_level) ?? 1;
        if (level < 1) throw new UsageException("--level must be 1 or more");
        float fallHeading = args.GetValue(m_fallHeading) ?? 45f;
        bool sandbox = args.GetValue(m_sandbox);
        if (sandbox && args.GetValue(m_level) is not null) throw new UsageException("--sandbox plays its own table: leave out --level");
        if (!Cli.MakeFolder(dir)) return 1;
        using var shots = ShotWindow.Open(dir, "Tabletop Dash", "tabletop-feel-shots");
        if (shots is null) return 1;
        var input = new ScriptedInput();
        Input.Source = input;
        Singleton<PlayerDataMgr>.Instance.MapLevel = level;
        GameLaunchOptions.Clear();
        if (sandbox) GameLaunchOptions.LevelPath = SandboxScene.LevelPath;
        else GameLaunchOptions.DebugLevel = level;
        var solution = sandbox ? null : LevelSolution.Load(level);
        if (!SceneManager.LoadSceneNow(Consts.Scene.MainGame)) { Cli.Fail("the main scene could not be built (the log says why)"); return 1; }
        var session = MainGameMgr.Instance;
        if (session is null) { Cli.Fail("the main scene has no session"); return 1; }

        bool fell = false, left = false;
        var listener = new EventListener();
        listener.ListenForEvent((int)EGameEventTypes.ON_VEHICLE_DROP_OFF, _ => { fell = true; return null; }, true, 100);
        listener.ListenForEvent((int)EGameEventTypes.ON_VEHICLE_OUTSIDE_TABLE, _ => { left = true; return null; }, true, 100);

        bool Step() => shots.Step();
        bool StepUntil(Func<bool> done, float seconds)
        {
            for (int i = 0, n = (int)(seconds / ShotWindow.Dt); i < n; i++)
            {
                if (done()) return true;
                if (!Step()) return false;
            }
            return done();
        }
        void Shot(string id, string what) => shots.Shot(id, what);
        void Pull(float heading, float power, int frames)
        {
            var end = DragStart + PullFor(heading, power);
            var from = input.Position;
            for (int i = 1; i <= frames; i++)
            {
                input.MoveTo(Vector2.Lerp(from, end, i / (float)frames));
                Step();
            }
        }
        bool WaitForPlay() => StepUntil(() => session.State == GameState.Play, 40f) && Step();

        try
        {
            if (!StepUntil(StartPromptOpen, 15f))
            {
                Cli.Fail($"the level never reached its start prompt (the session is in {session.State})");
                return 1;
            }
            for (int i = 0; i < 30; i++) Step();
            Shot("0-start", "the start prompt");
            input.Press(DragStart);
            Step();
            if (!StepUntil(() => session.State == GameState.Play, 5f)) { Cli.Fail($"touching the start prompt left the session in {session.State}"); return 1; }

            // Aiming: the same drag pulled further and further, slightly to the right.
            Pull(-8f, 0.15f, 20); Shot("1-aim-low", "aiming at power 0.15");
            Pull(-8f, 0.4f, 20); Shot("2-aim-medium", "aiming at power 0.4");
            Pull(-8f, 0.8f, 20); Shot("3-aim-full", "a pull past the snap: full power");
            Pull(40f, 0.3f, 20); Shot("3-aim-side", "aiming hard to the right at a medium pull");

            // A full-power launch straight ahead, then off the side of the table.
            Pull(0f, 1f, 5);
            input.Release();
            for (int i = 0; i < 5; i++) Step();
            Shot("4-launch-dust", "the launch's dust puff");
            for (int i = 0; i < 7; i++) Step();
            Shot("4-launch", "just after a full-power launch");
            for (int i = 0; i < 40; i++) Step();
            Shot("5-roll", "rolling at full power");
            // As on a speed pad: the boost and its trail for a moment.
            var rolling = session.PlayerCtrl?.VehicleCtrl;
            rolling?.OnEnterSpeedUpChange(true);
            for (int i = 0; i < 15; i++) Step();
            Shot("5-boost", "boosting, with the trail");
            rolling?.OnExitSpeedUpChange(true);
            if (!WaitForPlay()) { Cli.Fail($"the first launch did not end (the session is in {session.State})"); return 1; }

            input.Press(DragStart);
            Step();
            Pull(fallHeading, 1f, 10);
            fell = left = false;
            input.Release();
            Step();
            // A hard knock on the way (a rail, a post), if the launch makes one: its sparks.
            var juice = session.PlayerCtrl?.VehicleCtrl?.GetComponent<CarJuice>();
            int knocks = juice?.Knocks ?? 0, knockFrame = -1;
            bool knockShot = false;
            if (StepUntil(() =>
            {
                if (juice is not null && knockFrame < 0 && juice.Knocks > knocks) knockFrame = shots.Frames;
                if (!knockShot && knockFrame >= 0 && shots.Frames >= knockFrame + 3) { knockShot = true; Shot("6-knock", "sparks of a hard knock"); }
                return left;
            }, 20f))
            {
                for (int i = 0; i < 15; i++) Step();
                Shot("6-fall", "the fall view, the car going over the edge");
                if (!StepUntil(() => fell, 10f)) { Cli.Fail("the car left the table but never reached the floor"); return 1; }
                for (int i = 0; i < 12; i++) Step();
                Shot("6-fall-landed", "the fall view after the car has dropped off");
                if (!StepUntil(() => session.State == GameState.Play, 20f)) { Cli.Fail("the game did not come back after the fall"); return 1; }
                Shot("7-respawn", "the first frame after the respawn");
            }
            else
            {
                Console.WriteLine($"the launch at {fallHeading} degrees stayed on the table; try another --fall-heading");
                if (!WaitForPlay()) return 1;
            }
            if (!WaitForPlay()) { Cli.Fail($"the game did not come back to play (the session is in {session.State})"); return 1; }

            if (solution is null)
            {
                Console.WriteLine(sandbox ? "the sandbox has no finish: no finish picture" : $"level {level} has no stored solution: no finish picture");
                return shots.Result();
            }
            // The stored solution is replayed as `replay` and the solution tests do: a fresh loop and level, the same
            // fixed frames and drags, so the car goes where the solution says (moving hazards keep their timing).
            using var player = LevelPlayer.Start(level, out var startError);
            if (player is null) { Cli.Fail($"level {level} could not be started again: {startError}"); return 1; }
            session = player.Session;
            // The first coin picked up on the way, a few frames on: its sparkle and sound.
            int coinFrame = -1;
            bool coinShot = false;
            var coins = new EventListener();
            coins.ListenForEvent((int)EGameEventTypes.ON_GET_COIN, _ => { if (coinFrame < 0) coinFrame = shots.Frames; return null; }, true, 100);
            try
            {
                foreach (var launch in solution.Launches)
                {
                    if (session.State != GameState.Play) break;
                    LevelPlayer.Drag(player.Host, launch.Heading, launch.Power);
                    if (!StepUntil(() =>
                    {
                        if (!coinShot && coinFrame >= 0 && shots.Frames >= coinFrame + 4) { coinShot = true; Shot("8-coin", "just after the first coin"); }
                        return session.State != GameState.StartMove;
                    }, 40f)) break;
                    if (session.State == GameState.Play) Step();
                }
            }
            finally { coins.Destroy(); }
            if (session.State != GameState.Finish) { Cli.Fail($"the stored solution did not finish the level (the session is in {session.State})"); return 1; }
            for (int i = 0; i < 20; i++) Step();
            Shot("8-finish", "confetti at the finish");
            for (int i = 0; i < 100; i++) Step();
            Shot("9-finish-screen", "the finish screen");
            return shots.Result();
        }
        finally { listener.Destroy(); }
    }
}
