namespace Tabletop.Game.Tests.Game;

/// <summary>The toy car's bounds projected with a rendering camera, and whether they sit where a player needs them.</summary>
static class CarFraming
{
    public const float MIN_CAR_PIXELS = 90f;
    // The toy car's extent around its root, from its shapes: tyres' outer faces (0.42 + 0.065), the cabin's
    // roof (0.56 + 0.13), the bumpers (0.64 + 0.04).
    static readonly Vector3 CarMin = new(-0.485f, 0f, -0.68f), CarMax = new(0.485f, 0.69f, 0.68f);

    /// <summary>Screen rectangle of the car (pixels from the bottom-left); false when any corner is behind the camera.</summary>
    public static bool OnScreen(Tabletop.Engine.Camera cam, Transform car, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? CarMin.X : CarMax.X, (i & 2) == 0 ? CarMin.Y : CarMax.Y, (i & 4) == 0 ? CarMin.Z : CarMax.Z);
            var s = cam.WorldToScreenPoint(car.TransformPoint(local));
            if (s.Z <= cam.NearClip) return false;
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        return true;
    }

    /// <summary>Why this frame frames the car badly, or null when it is within the middle half (and tall enough).</summary>
    public static string? Fault(Tabletop.Engine.Camera cam, Transform car, bool needSize)
    {
        if (!OnScreen(cam, car, out var min, out var max)) return "car behind the camera";
        float sw = Screen.Width, sh = Screen.Height;
        if (min.X < sw * 0.25f || max.X > sw * 0.75f || min.Y < sh * 0.25f || max.Y > sh * 0.75f)
            return $"car at x {min.X:0}..{max.X:0}, y {min.Y:0}..{max.Y:0}: outside the middle half";
        if (needSize && max.Y - min.Y < MIN_CAR_PIXELS) return $"car only {max.Y - min.Y:0} px tall";
        return null;
    }

    /// <summary>Any part of the car inside the picture.</summary>
    public static bool InPicture(Tabletop.Engine.Camera cam, Transform car) =>
        OnScreen(cam, car, out var min, out var max) && max.X > 0 && min.X < Screen.Width && max.Y > 0 && min.Y < Screen.Height;
}
