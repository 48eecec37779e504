using System.Numerics;
using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>
/// Base of every window. A window is never deactivated: hiding parks its root far outside the view on a layer
/// the UI camera does not draw, showing puts it back where its template placed it.
/// </summary>
public class UIWindow : Behaviour
{
    static readonly Vector3 HiddenPos = new(5000f, 5000f, 0f);
    static int s_showLayer = -1, s_hideLayer = -1;

    protected RectTransform? m_rect;
    protected Vector3 m_originalPos;
    protected bool m_actived;

    // Reused so that showing and hiding allocate nothing.
    readonly List<Mask> m_masks = new(2);
    readonly List<ScrollRect> m_scrolls = new(2);

    public bool Actived => m_actived; // name kept: windows, the tools and tests read the shown flag by this name

    internal Vector3 OriginalPos => m_originalPos;

    /// <summary>The creation step: remembers the template's placement, then hides.</summary>
    protected override void OnCreate()
    {
        m_rect = Transform as RectTransform;
        if (m_rect is null) Log.Warning($"[UIWindow] - \"{Name}\" has no RectTransform root; it is placed as a plain transform.");
        m_originalPos = UiPlacement.LocalPosition(Transform);
        Hide();
    }

    public virtual void Hide()
    {
        SetMasks(false);
        UiPlacement.SetLocalPosition(Transform, HiddenPos);
        SceneObject.Layer = HideLayer;
        m_actived = false;
    }

    public virtual void Show()
    {
        SetMasks(true);
        UiPlacement.SetLocalPosition(Transform, m_originalPos);
        SceneObject.Layer = ShowLayer;
        m_actived = true;
    }

    public void Open() { }

    void SetMasks(bool enabled)
    {
        m_masks.Clear();
        SceneObject.GetComponentsInChildren(m_masks, includeInactive: true);
        for (int i = 0; i < m_masks.Count; i++) m_masks[i].Enabled = enabled;
        m_masks.Clear();
        m_scrolls.Clear();
        SceneObject.GetComponentsInChildren(m_scrolls, includeInactive: true);
        for (int i = 0; i < m_scrolls.Count; i++) m_scrolls[i].Enabled = enabled;
        m_scrolls.Clear();
    }

    static int ShowLayer => s_showLayer >= 0 ? s_showLayer : s_showLayer = LayerOf(Consts.UILayer.ShowUiLayer);
    static int HideLayer => s_hideLayer >= 0 ? s_hideLayer : s_hideLayer = LayerOf(Consts.UILayer.HideUiLayer);

    static int LayerOf(string name)
    {
        int l = Layers.NameToLayer(name);
        return l >= 0 ? l : Layers.Define(name);
    }
}
