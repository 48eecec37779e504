namespace Tabletop.Engine;

/// <summary>A textured quad that always faces the camera (icons, glows over objects).</summary>
public class SpriteBillboard : Behaviour
{
    public TextureAsset? Texture;
    public Color Color = Color.White;
    /// <summary>World size (width, height), times the transform's scale.</summary>
    public System.Numerics.Vector2 Size = new(1, 1);
    public bool Additive;

    protected internal override void OnEnable() => RenderRegistry.Billboards.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Billboards.Remove(this);
}
