using System.Globalization;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>Saves one picture of every state of the windows view, stepped at a fixed 1/60 s so each shows the same moment.</summary>
public sealed class WindowsShotsVerb : IVerb
{
    public string Name => "windows-shots";
    public string Usage => "windows-shots --out DIR [--size WxH]   a PNG of every state of the windows view (needs a display)";

    public int Run(string[] args)
    {
        string? dir = null;
        int width = 1280, height = 720;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out": dir = Args.Value(args, ref i, "--out"); break;
                case "--size":
                    var v = Args.Value(args, ref i, "--size").Split('x');
                    if (v.Length != 2 || !int.TryParse(v[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
                        || !int.TryParse(v[1], NumberStyles.None, CultureInfo.InvariantCulture, out height) || width < 320 || height < 240)
                        throw new UsageException("--size needs WIDTHxHEIGHT, at least 320x240");
                    break;
                default: throw new UsageException($"unknown option '{args[i]}'");
            }
        }
        if (dir is null) throw new UsageException("windows-shots needs --out DIR");
        if (!AppHost.CanOpenWindow()) { Console.Error.WriteLine("windows-shots: no display can be reached"); return 1; }
        Directory.CreateDirectory(dir);

        GameLoop.Reset(1);
        Profile.Init(Path.Combine(Path.GetTempPath(), "tabletop-windows-shots"));
        using var window = new WindowHost(width, height, "Tabletop Dash windows", vsync: false);
        ContentSystem.InstallDefault(typeof(MainGameMgr).Assembly);
        SceneManager.Register(WindowsScene.SceneName, static () => WindowsScene.Build());
        if (!SceneManager.LoadSceneNow(WindowsScene.SceneName)) return 1;
        const float dt = 1f / 60f;
        foreach (var s in WindowsScene.Schedule)
        {
            while (Time.TimeSinceStart < s.Shot) GameLoop.Tick(dt);
            var path = Path.Combine(dir, s.Id + ".png");
            window.DrawFrame(path);
            Console.WriteLine($"{path}  {s.Name} at {s.Shot.ToString("0.0", CultureInfo.InvariantCulture)} s");
        }
        GameLoop.Quit();
        GameLoop.Reset();
        return 0;
    }
}
