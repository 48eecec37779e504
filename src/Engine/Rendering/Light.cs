namespace Tabletop.Engine;

/// <summary>The scene's directional light: it shines along the transform's forward axis.</summary>
public class Light : Behaviour
{
    public Color Color = new(1f, 0.96f, 0.9f);
    public float Intensity = 1f;
    /// <summary>Light that reaches every surface regardless of direction.</summary>
    public Color Ambient = new(0.42f, 0.45f, 0.52f);
    /// <summary>Darkness of blob shadows, 0..1.</summary>
    public float ShadowStrength = 0.45f;

    protected internal override void OnEnable() => RenderRegistry.Lights.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Lights.Remove(this);
}
