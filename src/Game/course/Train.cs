using System.Numerics;
using Tabletop.Engine;

/// <summary>One train on a track: laps from where it stands through the waypoints and back, facing its way.</summary>
public class Train : Behaviour
{
    const float LOOK_AHEAD = 0.01f;
    const int PATH_RESOLUTION = 10;

    public void Init(IReadOnlyList<Vector3> paths, float time)
    {
        // The lap runs from where the train stands now (the tween's own start), through the waypoints, and back.
        var points = new List<Vector3>(paths.Count + 1);
        points.AddRange(paths);
        points.Add(Transform.Position);
        Transform.KillTweens();
        Transform.TweenPath(points, time, PathType.Linear, PathMode.Full3D, PATH_RESOLUTION)
            .SetLoops(-1, LoopType.Restart)
            .SetEase(Ease.Linear)
            .SetLookAhead(LOOK_AHEAD);
    }

    protected override void OnDestroy() => Transform.KillTweens();
}
