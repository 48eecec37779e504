using System.Numerics;

namespace Tabletop.Engine.UI;

/// <summary>Clips its subtree to its own rectangle (screen canvases).</summary>
public class Mask : Behaviour
{
    /// <summary>Whether the graphic on the mask's own object is drawn.</summary>
    public bool ShowMaskGraphic = true;

    public Mask() { m_walkRole = WalkRole.Mask; }
}
