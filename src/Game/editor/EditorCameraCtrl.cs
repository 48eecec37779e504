using System.Numerics;
using Tabletop.Engine;

/// <summary>The editor's orbit camera: turns and tilts round a target on the table, pans along it, zooms in and out.
/// Its pose lives in the <see cref="EditorSession"/>, so it is where it was after a play-test.</summary>
public class EditorCameraCtrl : Behaviour
{
    public const float MinPitch = 8f, MaxPitch = 88f, MinDistance = 4f, MaxDistance = 180f;

    public EditorSession Session => EditorSession.Current;

    public void Orbit(float yawDegrees, float pitchDegrees)
    {
        var s = Session;
        s.CameraYaw = EditorItem.WrapYaw(s.CameraYaw + yawDegrees);
        s.CameraPitch = Math.Clamp(s.CameraPitch + pitchDegrees, MinPitch, MaxPitch);
        Apply();
    }

    /// <summary>Moves the target along the table: x to the camera's right, y away from it, in metres.</summary>
    public void Pan(Vector2 metres)
    {
        var s = Session;
        float yaw = s.CameraYaw * MathF.PI / 180f;
        var right = new Vector3(MathF.Cos(yaw), 0f, -MathF.Sin(yaw));
        var ahead = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        var t = s.CameraTarget + right * metres.X + ahead * metres.Y;
        s.CameraTarget = new Vector3(Math.Clamp(t.X, EditorChecks.RoomMin.X, EditorChecks.RoomMax.X), 0f, Math.Clamp(t.Z, EditorChecks.RoomMin.Y, EditorChecks.RoomMax.Y));
        Apply();
    }

    public void Zoom(float factor)
    {
        var s = Session;
        s.CameraDistance = Math.Clamp(s.CameraDistance * factor, MinDistance, MaxDistance);
        Apply();
    }

    public void Focus(Vector3 target)
    {
        Session.CameraTarget = new Vector3(target.X, 0f, target.Z);
        Apply();
    }

    /// <summary>Puts the camera where the session's pose says.</summary>
    public void Apply()
    {
        var s = Session;
        float yaw = s.CameraYaw * MathF.PI / 180f, pitch = s.CameraPitch * MathF.PI / 180f;
        var back = new Vector3(-MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), -MathF.Cos(yaw) * MathF.Cos(pitch));
        var pos = s.CameraTarget + back * s.CameraDistance;
        // Never under the floor or through the ceiling of the room.
        pos.Y = Math.Clamp(pos.Y, 0.5f, 70f);
        Transform.SetPositionAndRotation(pos, Euler.ToQuaternion(s.CameraPitch, s.CameraYaw, 0f));
    }

    protected override void OnStart() => Apply();
}
