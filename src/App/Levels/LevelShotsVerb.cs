/*
 * Photographs a range of levels: two moments of each camera intro and the finish screen its stored
 * solution reaches, each saved as a PNG and then tiled into contact sheets. Run opens one window
 * and lends it to IntroShot and FinishShot, which advance a headless session mostly undrawn and
 * draw only the frames around the picture. A shot that cannot be taken comes back as null and
 * stays in the row list, so Sheet leaves its cell blank and the exit code becomes 1. The sessions
 * share static engine state, so the shots are taken strictly one after another.
 */
using System.CommandLine;
using System.Globalization;
using Tabletop.Engine;
using Zelk;
using RL = Raylib_cs;

namespace Tabletop.App;

/// <summary>
/// Pictures of every level for looking over the set: two moments of the camera intro (the course it shows) and
/// the finish screen after the stored solution, each level's row on a contact sheet of six levels.
/// </summary>
public sealed class LevelShotsVerb : ICommandVerb
{
    /// <summary>
    /// Simulated seconds since the scene loaded, not wall time. At 1/60 s a frame, 4 s is 240
    /// frames: 237 run undrawn and 3 drawn.
    /// </summary>
    static readonly float[] IntroMoments = { 1.2f, 4f };
    const float FinishSettle = 2.2f;
    /// <summary>
    /// Three shots make a sheet 3 * 426 = 1278 pixels wide, and six levels make it 6 * (240 + 28) =
    /// 1608 high.
    /// </summary>
    const int ThumbWidth = 426, ThumbHeight = 240, LabelHeight = 28, LevelsPerSheet = 6;

    readonly Option<string?> m_out = CliOption.Text("--out", "DIR", "folder for the pictures and sheets (made if missing)");
    readonly Option<int?> m_from = CliOption.Int("--from", "N", "first level (default 1)", min: 1, max: 999);
    readonly Option<int?> m_to = CliOption.Int("--to", "N", "last level (default 18)", min: 1, max: 999);

    public string Name => "level-shots";
    public string Description => "pictures of every level's camera intro and finish screen, and contact sheets of them (needs a display)";

    public void Declare(Command command)
    {
        command.Options.Add(m_out);
        command.Options.Add(m_from);
        command.Options.Add(m_to);
    }

    sealed class Closed : Exception;

    public int Run(ParseResult args)
    {
        var dir = args.GetValue(m_out) ?? throw new UsageException("level-shots needs --out DIR");
        // Without --to the range runs to the game's own level count, so a --from beyond that count
        // is refused by the next check.
        int from = args.GetValue(m_from) ?? 1, to = args.GetValue(m_to) ?? Consts.MainGame.TOTAL_LEVEL;
        if (to < from) throw new UsageException($"level-shots: --to {to} is before --from {from}");
        if (!Cli.MakeFolder(dir)) return 1;
        if (WindowHost.WhyNoWindow() is { } why)
        {
            Cli.Fail($"cannot open a window: {why}", "A display with OpenGL is needed: set DISPLAY or run under xvfb-run -a.");
            return 1;
        }
        Log.ConsoleLevel = LogLevel.Exception;
        WindowHost window;
        try { window = new WindowHost(title: "Tabletop Dash level shots", vsync: false); }
        catch (InvalidOperationException e) { Cli.Fail(e.Message); return 1; }
        var rows = new List<(int Level, List<string?> Shots)>();
        using (window)
        {
            for (int level = from; level <= to; level++)
            {
                var shots = new List<string?>();
                // The order of adding is the column order on the sheet: the intro moments first,
                // the finish last. A null is added too, so later pictures keep their column.
                foreach (float t in IntroMoments) shots.Add(IntroShot(window, level, t, Path.Combine(dir, Name2(level, "intro" + t.ToString("0.0", CultureInfo.InvariantCulture)))));
                shots.Add(FinishShot(window, level, Path.Combine(dir, Name2(level, "finish"))));
                foreach (var s in shots) Console.WriteLine(s ?? $"level {level}: a picture is missing");
                rows.Add((level, shots));
            }
            // The sheets need only the saved PNGs, so the game loop ends here. The window stays
            // open because ImageDrawText uses raylib's default font, which is loaded with the
            // window.
            GameLoop.Quit();
            GameLoop.Reset();
            // Levels 1 to 18 give i = 0, 6 and 12, and so sheet-01-06, sheet-07-12 and
            // sheet-13-18; a shorter last part makes a shorter sheet.
            for (int i = 0; i < rows.Count; i += LevelsPerSheet)
            {
                var part = rows.Skip(i).Take(LevelsPerSheet).ToList();
                var sheet = Path.Combine(dir, $"sheet-{part[0].Level:00}-{part[^1].Level:00}.png");
                if (Sheet(part, sheet)) Console.WriteLine(sheet);
            }
        }
        return rows.All(r => r.Shots.All(s => s is not null)) ? 0 : 1;
    }

    static string Name2(int level, string what) => $"level{level:00}-{what}.png";

    /// <summary>The level as a run's first level: the camera flies its intro path.</summary>
    static string? IntroShot(WindowHost window, int level, float at, string path)
    {
        var previous = Resources.Provider;
        var host = new HeadlessHost(LevelPlayer.FrameTime);
        try
        {
            ContentSystem.InstallDefault(typeof(MainGameMgr).Assembly);
            // An in-memory store keeps the player's saved progress out of the picture. It has to
            // be in place before the level number is set and the scene loads.
            Store.Use(KeyValueStore.InMemory());
            GameLaunchOptions.Clear();
            Singleton<PlayerDataMgr>.Instance.MapLevel = level;
            if (!SceneManager.LoadSceneNow(Consts.Scene.MainGame)) return null;
            // Another map may have been loaded for a number without a level; its picture would
            // carry the wrong name, so the shot counts as missing.
            if (MainGameMgr.Instance?.CurrentMap?.Name != "MapLevel" + level.ToString(CultureInfo.InvariantCulture)) return null;
            int frames = (int)MathF.Ceiling(at / LevelPlayer.FrameTime);
            host.Run(frames - 3);
            // A few drawn frames first: the renderer makes its buffers on the first ones.
            for (int i = 0; i < 3; i++) { host.Step(); window.DrawFrame(); }
            return Shoot(window, path);
        }
        finally
        {
            // Also runs on the early returns above, so the next shot starts without this session's
            // host, store or content provider.
            host.Dispose();
            Store.Close();
            Resources.Provider = previous;
        }
    }

    static string? FinishShot(WindowHost window, int level, string path)
    {
        // The content is installed only to read the solution; the provider goes back before
        // LevelPlayer starts a session of its own.
        var previous = Resources.Provider;
        ContentSystem.InstallDefault(typeof(MainGameMgr).Assembly);
        var solution = LevelSolution.Load(level);
        Resources.Provider = previous;
        if (solution is null) return null;
        using var player = LevelPlayer.Start(level, out _);
        if (player is null) return null;
        foreach (var l in solution.Launches)
        {
            player.Hold(l.Wait);
            var r = player.Launch(l.Heading, l.Power);
            // Once the level is finished or the car is stuck, the launches left have nothing to
            // act on.
            if (r.Finished || r.End == MoveEnd.Stuck) break;
        }
        if (player.FinishScreen is null) return null;
        // The badge that marks a debug level says nothing about the level itself.
        GameLoop.FindObject("DebugBadge")?.SetActive(false);
        player.Host.RunSeconds(FinishSettle);
        for (int i = 0; i < 3; i++) { player.Host.Step(); window.DrawFrame(); }
        return Shoot(window, path);
    }

    static string? Shoot(WindowHost window, string path)
    {
        // An old picture of the same name is removed first, so that the file existing afterwards
        // proves this call wrote it.
        File.Delete(path);
        window.DrawFrame(path);
        return File.Exists(path) ? path : null;
    }

    /// <summary>One row per level: its label, then its pictures side by side, scaled down.</summary>
    static bool Sheet(List<(int Level, List<string?> Shots)> rows, string path)
    {
        int columns = rows.Max(r => r.Shots.Count);
        var sheet = RL.Raylib.GenImageColor(columns * ThumbWidth, rows.Count * (ThumbHeight + LabelHeight), new RL.Color(40, 40, 48, 255));
        try
        {
            for (int r = 0; r < rows.Count; r++)
            {
                int y = r * (ThumbHeight + LabelHeight);
                RL.Raylib.ImageDrawText(ref sheet, $"Level {rows[r].Level}", 8, y + 5, 20, RL.Color.White);
                for (int c = 0; c < rows[r].Shots.Count; c++)
                {
                    if (rows[r].Shots[c] is not { } shot) continue;
                    var img = RL.Raylib.LoadImage(shot);
                    // The whole picture is stretched into a cell of fixed size, whatever the
                    // window's resolution was.
                    var src = new RL.Rectangle(0, 0, img.Width, img.Height);
                    var dst = new RL.Rectangle(c * ThumbWidth, y + LabelHeight, ThumbWidth, ThumbHeight);
                    RL.Raylib.ImageDraw(ref sheet, img, src, dst, RL.Color.White);
                    // Raylib images are unmanaged memory, so each is released as soon as it is
                    // drawn rather than held for the whole sheet.
                    RL.Raylib.UnloadImage(img);
                }
            }
            File.Delete(path);
            return RL.Raylib.ExportImage(sheet, path);
        }
        finally { RL.Raylib.UnloadImage(sheet); }
    }
}
