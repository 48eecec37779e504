/*
 * Runs a whole contest without a person and saves pictures at chosen moments. Run opens the shot
 * window, puts a scripted pointer in place of the input source, loads the contest scene and
 * presses start through its UI object. It then advances one step at a time until the controller
 * reports the results phase, feeding the player's drag before each step and checking for a picture
 * after it. Setup failures return 1 before any picture is taken.
 */
using System.CommandLine;
using System.Numerics;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>
/// Plays a contest in the window with a scripted player and saves the start screen, a computer driver aiming,
/// its roll just after the launch and two seconds on, and the results list, stepped at a fixed 1/60 s so a seed gives the same pictures.
/// </summary>
public sealed class ContestShotsVerb : ICommandVerb
{
    readonly Option<string?> m_out = CliOption.Text("--out", "DIR", "folder for the pictures (made if missing)");
    readonly Option<int?> m_seed = CliOption.Int("--seed", "N", "seed of the computer drivers' aim (default 7)");

    public string Name => "contest-shots";
    public string Description => "PNGs of a contest: the start screen, a rival aiming, its roll, the results (needs a display)";

    public void Declare(Command command)
    {
        command.Options.Add(m_out);
        command.Options.Add(m_seed);
    }

    public int Run(ParseResult args)
    {
        var dir = args.GetValue(m_out) ?? throw new UsageException("contest-shots needs --out DIR");
        int seed = args.GetValue(m_seed) ?? 7;
        if (!Cli.MakeFolder(dir)) return 1;
        using var shots = ShotWindow.Open(dir, "Tabletop Dash contest", "tabletop-contest-shots", seed: seed);
        if (shots is null) return 1;
        var input = new ScriptedInput();
        Input.Source = input;
        if (!SceneManager.LoadSceneNow(ContestScene.SceneName)) { Cli.Fail("the contest scene could not be built (the log says why)"); return 1; }
        var mgr = GameLoop.FindFirst<ContestMgr>();
        var start = GameLoop.FindFirst<SprintexStartUI>(includeInactive: true);
        if (mgr is null || start is null) { Cli.Fail("the contest scene has no contest controller or start screen"); return 1; }

        bool Step() => shots.Step();
        void Shot(string id, string what) => shots.Shot(id, what);

        for (int i = 0; i < 60; i++) Step();
        Shot("1-start", "the start screen with the stored name");
        start.OnClickStart();

        bool rivalShot = false, rollShot = false, laterShot = false;
        // A dragStep of -1 means no drag is under way; phaseFrames counts the steps since the
        // phase last changed.
        int dragStep = -1, phaseFrames = 0;
        var lastPhase = mgr.CurrentPhase;
        var press = new Vector2(640f, 420f);
        while (mgr.CurrentPhase != ContestMgr.Phase.Results)
        {
            // Read before the step, so the picture conditions and captions below use the driver
            // whose turn it was going into the step.
            var active = mgr.Active;
            // The player pulls back a little under half power, slightly to one side.
            if (dragStep < 0 && active is { IsLocalPlayer: true } && mgr.CurrentPhase == ContestMgr.Phase.Aiming) dragStep = 0;
            // One drag spans 61 steps: press at 20, move at 40 to (652, 333.6), release at 60,
            // after which dragStep returns to -1 so the player's next turn can start another.
            switch (dragStep)
            {
                case 20: input.Press(press); break;
                case 40: input.MoveTo(press + new Vector2(12f, -0.4f * 0.3f * 720f)); break;
                case 60: input.Release(); break;
            }
            if (dragStep >= 0) dragStep = dragStep >= 60 ? -1 : dragStep + 1;
            if (!Step()) { Cli.Fail("the contest did not reach its results"); return 1; }
            // The step that changes the phase counts as 0, and the count then rises by one, so the
            // equality tests below hold once per phase: 45 is 0.75 s in, 120 is 2 s.
            phaseFrames = mgr.CurrentPhase == lastPhase ? phaseFrames + 1 : 0;
            lastPhase = mgr.CurrentPhase;
            if (!rivalShot && active is { IsLocalPlayer: false } && mgr.CurrentPhase == ContestMgr.Phase.Aiming && phaseFrames == 80)
            {
                rivalShot = true;
                Shot("2-rival-aiming", $"{active.Name} aiming");
            }
            // Waiting for rivalShot keeps the pictures in order; a roll that ends before step 45
            // leaves this one to a later roll.
            if (rivalShot && !rollShot && mgr.CurrentPhase == ContestMgr.Phase.Moving && phaseFrames == 45)
            {
                rollShot = true;
                Shot("3-roll", $"{active!.Name} rolling");
            }
            if (rollShot && !laterShot && mgr.CurrentPhase == ContestMgr.Phase.Moving && phaseFrames == 120)
            {
                laterShot = true;
                Shot("3-roll-later", $"{active!.Name} two seconds into the roll");
            }
        }
        for (int i = 0; i < 150; i++) Step();
        Shot("4-results", "the results list");
        return shots.Result();
    }
}
