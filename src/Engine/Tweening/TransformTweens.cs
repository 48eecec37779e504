using System.Numerics;

namespace Tabletop.Engine;

public enum RotateMode
{
    /// <summary>To the given Euler angles the shortest way round (350° to 10° passes 0°).</summary>
    Shortest,
    /// <summary>The angles are added about the object's own local axes: (360, 0, 0) is a full flip about local X.</summary>
    LocalAxisAdd,
}

/// <summary>Tweens of a transform's position, rotation and scale. The transform is the target for killing.</summary>
public static class TransformTweens
{
    public static Tween TweenMove(this Transform t, Vector3 to, float duration) =>
        Tween.To(t, static t => t.Position, static (t, v) => t.Position = v, to, duration);

    public static Tween TweenMoveX(this Transform t, float to, float duration) =>
        Tween.To(t, static t => t.Position.X, static (t, v) => t.Position = t.Position with { X = v }, to, duration);

    public static Tween TweenMoveY(this Transform t, float to, float duration) =>
        Tween.To(t, static t => t.Position.Y, static (t, v) => t.Position = t.Position with { Y = v }, to, duration);

    public static Tween TweenMoveZ(this Transform t, float to, float duration) =>
        Tween.To(t, static t => t.Position.Z, static (t, v) => t.Position = t.Position with { Z = v }, to, duration);

    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        Tween.To(t, static t => t.LocalPosition, static (t, v) => t.LocalPosition = v, to, duration);

    public static Tween TweenLocalMoveX(this Transform t, float to, float duration) =>
        Tween.To(t, static t => t.LocalPosition.X, static (t, v) => t.LocalPosition = t.LocalPosition with { X = v }, to, duration);

    public static Tween TweenLocalMoveY(this Transform t, float to, float duration) =>
        Tween.To(t, static t => t.LocalPosition.Y, static (t, v) => t.LocalPosition = t.LocalPosition with { Y = v }, to, duration);

    public static Tween TweenLocalMoveZ(this Transform t, float to, float duration) =>
        Tween.To(t, static t => t.LocalPosition.Z, static (t, v) => t.LocalPosition = t.LocalPosition with { Z = v }, to, duration);

    public static Tween TweenScale(this Transform t, Vector3 to, float duration) =>
        Tween.To(t, static t => t.LocalScale, static (t, v) => t.LocalScale = v, to, duration);

    public static Tween TweenScale(this Transform t, float uniform, float duration) => TweenScale(t, new Vector3(uniform), duration);

    public static Tween TweenScaleX(this Transform t, float to, float duration) =>
        Tween.To(t, static t => t.LocalScale.X, static (t, v) => t.LocalScale = t.LocalScale with { X = v }, to, duration);

    public static Tween TweenScaleY(this Transform t, float to, float duration) =>
        Tween.To(t, static t => t.LocalScale.Y, static (t, v) => t.LocalScale = t.LocalScale with { Y = v }, to, duration);

    public static Tween TweenScaleZ(this Transform t, float to, float duration) =>
        Tween.To(t, static t => t.LocalScale.Z, static (t, v) => t.LocalScale = t.LocalScale with { Z = v }, to, duration);

    /// <summary>World rotation to Euler degrees; <see cref="RotateMode.LocalAxisAdd"/> adds them about local axes instead.</summary>
    public static Tween TweenRotate(this Transform t, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Shortest)
    {
        if (mode == RotateMode.LocalAxisAdd) return TweenLocalRotate(t, eulerDegrees, duration, mode);
        return Tween.To(t, static t => t.Rotation, static (t, v) => t.Rotation = v, Euler.ToQuaternion(eulerDegrees), duration);
    }

    /// <summary>Local rotation to Euler degrees, or adds them about the object's own axes.</summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Shortest)
    {
        if (mode == RotateMode.Shortest)
            return Tween.To(t, static t => t.LocalRotation, static (t, v) => t.LocalRotation = v, Euler.ToQuaternion(eulerDegrees), duration);
        if (!Tween.CheckTarget(t, ref duration)) return default;
        if (!float.IsFinite(eulerDegrees.X) || !float.IsFinite(eulerDegrees.Y) || !float.IsFinite(eulerDegrees.Z))
        {
            Log.Error("[Tween] - Rotation angles must be finite; the tween was not started.");
            return default;
        }
        var node = LocalRotateAddNode.Rent();
        node.Init(t, eulerDegrees, duration);
        return Tween.Start(node);
    }

    /// <summary>
    /// Moves the world position from where it stands when the tween starts through <paramref name="points"/>
    /// (copied at the call). <paramref name="resolution"/> is the number of samples per segment used to walk
    /// the path at constant speed. Add <see cref="Tween.SetLookAhead"/> to face along the path.
    /// </summary>
    public static Tween TweenPath(this Transform t, IReadOnlyList<Vector3> points, float duration,
        PathType type = PathType.Linear, PathMode mode = PathMode.Full3D, int resolution = 10)
    {
        if (points is null) { Log.Error("[Tween] - A path tween needs a list of points; the tween was not started."); return default; }
        if (!Tween.CheckTarget(t, ref duration)) return default;
        if (resolution < 1) { Log.Warning($"[Tween] - Path resolution {resolution} is below 1; using 10."); resolution = 10; }
        var node = PathNode.Rent();
        node.Init(t, points, duration, type, mode, resolution);
        return Tween.Start(node);
    }

    /// <summary>Kills every tween on this transform.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tween.Kill(t, complete);
}
