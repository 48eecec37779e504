using System.Numerics;

/// <summary>
/// One placed piece of a level being edited: its course template, its unique name in the level, where it stands and
/// its turn about the vertical. Immutable, so an edit is a pair of before and after values that undo can swap back.
/// <see cref="Overrides"/> keeps an authored level's field overrides as written, so opening and saving loses nothing.
/// </summary>
public sealed record EditorItem(int Id, string Template, string Name, Vector3 Position, float Yaw, string? Overrides = null)
{
    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * (MathF.PI / 180f));

    /// <summary>A turn in [0, 360).</summary>
    public static float WrapYaw(float degrees)
    {
        float y = degrees % 360f;
        if (y < 0f) y += 360f;
        // 359.99999 from rounding is a full turn.
        return y >= 359.9995f ? 0f : y;
    }
}
