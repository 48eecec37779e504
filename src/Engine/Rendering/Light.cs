using System.Numerics;

namespace Tabletop.Engine;

/// <summary>
/// The scene's key light: a warm sun shining along the transform's forward axis, with a cool fill from the
/// opposite side and above (the sky through the window) and a soft ambient that is lighter from above.
/// </summary>
public class Light : Behaviour
{
    public static readonly Color DefaultColor = new(0.95f, 0.86f, 0.72f);
    public static readonly Color DefaultFillColor = new(0.6f, 0.72f, 1f);
    public const float DefaultFillIntensity = 0.45f;
    public static readonly Color DefaultAmbient = new(0.3f, 0.33f, 0.4f);
    /// <summary>How far the fill rises above the horizon, against the key's own height.</summary>
    const float FillHeight = 0.6f;

    public Color Color = DefaultColor;
    public float Intensity = 1f;
    /// <summary>Colour of the fill light, which comes from the side the key does not light.</summary>
    public Color FillColor = DefaultFillColor;
    public float FillIntensity = DefaultFillIntensity;
    /// <summary>Light that reaches every surface regardless of direction.</summary>
    public Color Ambient = DefaultAmbient;
    /// <summary>Darkness of blob shadows, 0..1.</summary>
    public float ShadowStrength = 0.45f;

    /// <summary>The fill's direction of travel for a key travelling along <paramref name="keyDirection"/>.</summary>
    public static Vector3 FillDirection(Vector3 keyDirection)
    {
        var d = new Vector3(-keyDirection.X, keyDirection.Y * FillHeight, -keyDirection.Z);
        if (d.Y > -0.2f) d.Y = -0.2f;
        return Vector3.Normalize(d);
    }

    protected internal override void OnEnable() => RenderRegistry.Lights.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Lights.Remove(this);
}
