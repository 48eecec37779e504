using Tabletop.Engine;

/// <summary>Keeps the object turned the same way as the camera, every frame.</summary>
public class BillboardFx : Behaviour
{
    protected override void OnLateUpdate()
    {
        var rig = MainCamera.Instance;
        if (rig is null) return;
        // The rendering camera is what the player sees; the rig's own transform stands in when it has none.
        var view = rig.Camera.Exists() ? rig.Camera!.Transform : rig.Transform;
        Transform.Rotation = Transform.LookRotation(view.Forward, view.Up);
    }
}
