namespace Tabletop.Engine;

/// <summary>Draws an outline around the configured objects while enabled; the renderer reads it.</summary>
public class OutlineEffect : Behaviour
{
    /// <summary>Roots whose meshes (and their children's) get the outline.</summary>
    public List<SceneObject> Targets = new();
    public Color OutlineColor = new(1f, 0.85f, 0.2f);
    /// <summary>Width in pixels.</summary>
    public float Width = 4f;
}
