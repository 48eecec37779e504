using System.Numerics;
using Tabletop.Engine;

/// <summary>Turns its element steadily in the screen's plane while it is active (rays behind a star, a glow).</summary>
public class SpinUI : Behaviour
{
    /// <summary>Degrees per second; positive turns anticlockwise on the screen.</summary>
    [Serialized] internal float m_degreesPerSecond = 60f;

    protected override void OnUpdate()
    {
        float step = m_degreesPerSecond * Time.DeltaTime * (MathF.PI / 180f);
        if (step != 0f) Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, step));
    }
}
