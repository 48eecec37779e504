using System.Globalization;
using System.Numerics;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>Runs the demo camera rig headless and prints where the target and the camera are over time.</summary>
public sealed class CameraDemoVerb : IVerb
{
    public string Name => "camera-demo";
    public string Usage => "camera-demo [--seconds S]   print the demo camera's path, headless";

    public int Run(string[] args)
    {
        int seconds = 12;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds") seconds = Args.Int(args, ref i, "--seconds");
            else throw new UsageException($"camera-demo: unknown argument '{args[i]}'");
        }
        if (seconds < 1 || seconds > 600) throw new UsageException("camera-demo: --seconds must be 1 to 600");
        using var host = new HeadlessHost(1f / 60f);
        var cam = new SceneObject("Main Camera");
        var target = new SceneObject("Demo Car").Transform;
        var anchor = new SceneObject("Demo Anchor").Transform;
        anchor.Position = new Vector3(-10f, 6f, 6f);
        var rig = DemoCameraRig.Attach(cam, target, anchor);
        var brain = cam.GetComponent<CameraBrain>()!;
        Console.WriteLine("t target camera live blending");
        for (int f = 0; f <= seconds * 60; f++)
        {
            if (f % 30 == 0)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{f / 60f:0.0} {V(target.Position)} {V(cam.Transform.Position)} {brain.LiveCamera?.Name ?? "-"} {brain.IsBlending}"));
            host.Step();
        }
        GC.KeepAlive(rig);
        return 0;
    }

    static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.00},{v.Y:0.00},{v.Z:0.00})");
}
