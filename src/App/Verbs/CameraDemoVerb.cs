/*
 * Builds a camera, a target and an anchor in a headless host, attaches the demo rig to them and
 * steps the host at 1/60 s, printing a sample line twice per simulated second.
 */
using System.CommandLine;
using System.Globalization;
using System.Numerics;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>Runs the demo camera rig headless and prints where the target and the camera are over time.</summary>
public sealed class CameraDemoVerb : ICommandVerb
{
    readonly Option<int?> m_seconds = CliOption.Int("--seconds", "S", "how long to follow the camera (1 to 600, default 12)", min: 1, max: 600);

    public string Name => "camera-demo";
    public string Description => "print the demo camera's path, headless";

    public void Declare(Command command) => command.Options.Add(m_seconds);

    public int Run(ParseResult args)
    {
        int seconds = args.GetValue(m_seconds) ?? 12;
        using var host = new HeadlessHost(1f / 60f);
        var cam = new SceneObject("Main Camera");
        var target = new SceneObject("Demo Car").Transform;
        var anchor = new SceneObject("Demo Anchor").Transform;
        anchor.Position = new Vector3(-10f, 6f, 6f);
        var rig = DemoCameraRig.Attach(cam, target, anchor);
        // Has to come after Attach: nothing here adds a CameraBrain to the camera, so the lookup
        // relies on the rig having done so.
        var brain = cam.GetComponent<CameraBrain>()!;
        Console.WriteLine("t target camera live blending");
        // The end is inclusive so that the last second is printed too: 12 s gives frames 0 to 720
        // and 25 lines. Printing comes before the step, so the line for t = 0 shows the state
        // before any stepping.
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
