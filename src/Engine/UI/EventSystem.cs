using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tabletop.Engine.UI;

/// <summary>
/// Turns the pointer into UI events: enter and exit along the hovered chain, down, up, click, drag,
/// scroll, selection and update-selected. Targets are the topmost hit graphic and its parents.
/// </summary>
public sealed class EventSystem
{
    readonly UiSystem m_ui;
    readonly PointerEventData m_data = new();
    readonly List<RaycastResult> m_hits = new(16);
    /// <summary>
    /// Both run from the hovered object up to its root. The second is scratch space for
    /// UpdateHover, kept to avoid allocating on each call.
    /// </summary>
    readonly List<SceneObject> m_hoverChain = new(8), m_newChain = new(8);
    SceneObject? m_selected;
    int m_order;
    /// <summary>
    /// Set by Press so that Drag is skipped in the same Process call, whose Delta covers movement
    /// made before the press.
    /// </summary>
    bool m_pressedThisFrame;

    /// <summary>Pixels the pointer must move while held before a drag starts.</summary>
    public float DragThreshold = 10f;

    internal EventSystem(UiSystem ui) { m_ui = ui; }

    /// <summary>The event system of the running loop.</summary>
    public static EventSystem Current => GameLoop.GetSystem<UiSystem>().Events;

    public SceneObject? CurrentSelected => m_selected.Exists() ? m_selected : null;
    public PointerEventData Pointer => m_data;

    /// <summary>True when the pointer is over a UI graphic that takes hits (so world input can ignore it).</summary>
    public bool IsPointerOverUi => m_hits.Count > 0;

    /// <summary>
    /// The senders are cached static delegates that capture nothing, so sending an event allocates
    /// no closure.
    /// </summary>
    static readonly Action<IPointerEnterHandler, PointerEventData> s_enter = static (h, e) => h.OnPointerEnter(e);
    static readonly Action<IPointerExitHandler, PointerEventData> s_exit = static (h, e) => h.OnPointerExit(e);
    static readonly Action<IPointerDownHandler, PointerEventData> s_down = static (h, e) => h.OnPointerDown(e);
    static readonly Action<IPointerUpHandler, PointerEventData> s_up = static (h, e) => h.OnPointerUp(e);
    static readonly Action<IPointerClickHandler, PointerEventData> s_click = static (h, e) => h.OnPointerClick(e);
    static readonly Action<IBeginDragHandler, PointerEventData> s_beginDrag = static (h, e) => h.OnBeginDrag(e);
    static readonly Action<IDragHandler, PointerEventData> s_drag = static (h, e) => h.OnDrag(e);
    static readonly Action<IEndDragHandler, PointerEventData> s_endDrag = static (h, e) => h.OnEndDrag(e);
    static readonly Action<IScrollHandler, PointerEventData> s_scroll = static (h, e) => h.OnScroll(e);
    static readonly Action<ISelectHandler, PointerEventData> s_select = static (h, e) => h.OnSelect(e);
    static readonly Action<IDeselectHandler, PointerEventData> s_deselect = static (h, e) => h.OnDeselect(e);
    static readonly Action<IUpdateSelectedHandler, PointerEventData> s_updateSelected = static (h, e) => h.OnUpdateSelected(e);

    /// <summary>Every graphic under a screen point, topmost first (reverse drawing order across canvases).</summary>
    public void RaycastAll(Vector2 screen, List<RaycastResult> results)
    {
        results.Clear();
        m_order = 0;
        var canvases = m_ui.Canvases;
        // The main camera is looked up once per cast, not once per world canvas: the lookup walks every tree.
        Camera? main = null;
        bool mainFound = false;
        // World canvases seen through the same camera share its ray (while the camera has not moved).
        Camera? rayCamera = null;
        uint rayVersion = 0;
        Vector3 origin = default, dir = default;
        // World canvases are drawn inside the 3D pass, under every screen canvas: they come first here.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < canvases.Count; i++)
            {
                var c = canvases[i];
                if ((c.RenderMode == RenderMode.WorldSpace) != (pass == 0) || !UiSystem.CanvasShown(c)) continue;
                int mask = UiSystem.MaskOf(c);
                if (pass == 0)
                {
                    if (c.WorldCamera is null && !mainFound) { main = m_ui.MainCamera(); mainFound = true; }
                    var cam = c.WorldCamera ?? main;
                    if (cam is null || !cam.IsActiveAndEnabled) continue;
                    var rt = c.RectTransform!;
                    rt.Refresh();
                    if (cam != rayCamera || cam.Transform.m_version != rayVersion)
                    {
                        (origin, dir) = cam.ScreenPointToRay(screen);
                        rayCamera = cam;
                        rayVersion = cam.Transform.m_version;
                    }
                    var normal = rt.TransformDirection(Vector3.UnitZ);
                    float den = Vector3.Dot(dir, normal);
                    if (MathF.Abs(den) < 1e-6f) continue;
                    float t = Vector3.Dot(rt.Position - origin, normal) / den;
                    if (t < 0) continue;
                    Walk(c.SceneObject, c, origin + dir * t, mask, true, false, results, NoClip, false);
                }
                else Walk(c.SceneObject, c, new Vector3(screen, 0), mask, true, true, results, NoClip, false);
            }
        }
        results.Reverse();
    }

    /// <summary>
    /// Laid out as min X, min Y, max X, max Y. World canvases keep this value all the way down,
    /// because Walk narrows the clip for screen canvases only.
    /// </summary>
    static readonly Vector4 NoClip = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);

    void Walk(SceneObject o, Canvas canvas, Vector3 point, int mask, bool blocks, bool screen, List<RaycastResult> results, Vector4 clip, bool parentFresh)
    {
        if (!o.ActiveInHierarchy || !UiSystem.LayerVisible(o, mask)) return;
        // Every object of every shown canvas is visited each frame: one pass over the components finds the first
        // live group and mask and the first graphic that takes hits (all of them share the object's rectangle).
        CanvasGroup? group = null;
        Mask? clipMask = null;
        Graphic? target = null;
        var comps = o.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            switch (c.m_walkRole)
            {
                case WalkRole.CanvasGroup: if (group is null && !c.m_destroyed) group = Unsafe.As<CanvasGroup>(c); break;
                case WalkRole.Mask: if (clipMask is null && !c.m_destroyed) clipMask = Unsafe.As<Mask>(c); break;
                case WalkRole.Graphic:
                    if (target is null && Unsafe.As<Graphic>(c) is { RaycastTarget: true } g && g.IsActiveAndEnabled) target = g;
                    break;
            }
        }
        if (group is not null && group.IsActiveAndEnabled) blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
        var rt = RectTransform.Of(o.Transform);
        if (rt is null) return;
        // Below the canvas the walk has just refreshed the parent, and refreshing a rectangle changes nothing above it.
        if (parentFresh) rt.RefreshBelowFresh();
        else rt.Refresh();
        if (screen && clipMask is not null && clipMask.IsActiveAndEnabled)
            clip = UiSystem.Intersect(clip, UiSystem.ScreenBounds(rt));
        bool insideClip = point.X >= clip.X && point.X <= clip.Z && point.Y >= clip.Y && point.Y <= clip.W;
        if (blocks && insideClip && target is not null && rt.ContainsWorldPoint(point))
            results.Add(new RaycastResult(target, canvas, m_order++));
        var kids = o.Transform.m_children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i].SceneObject, canvas, point, mask, blocks, screen, results, clip, true);
    }

    /// <summary>Selects an object (deselecting the previous one); null clears the selection.</summary>
    public void SetSelected(SceneObject? o)
    {
        if (o == m_selected) return;
        var old = m_selected;
        // Changed before either event is sent, so handlers that read CurrentSelected already see
        // the new object.
        m_selected = o;
        if (old.Exists()) Execute(old!, m_data, s_deselect);
        if (o is not null) Execute(o, m_data, s_select);
    }

    internal void Process()
    {
        var d = m_data;
        var pos = Input.PointerPosition;
        // Must come before Position is overwritten: moving from X 100 to 112 gives a Delta of 12.
        d.Delta = pos - d.Position;
        d.Position = pos;
        RaycastAll(pos, m_hits);
        d.Hit = m_hits.Count > 0 ? m_hits[0].Graphic : null;
        var hitObj = d.Hit?.SceneObject;

        // Hover goes first, so an object gets its enter event before a press in the same call.
        UpdateHover(hitObj);

        m_pressedThisFrame = false;
        if (Input.PointerPressed) Press(hitObj);
        if (Input.PointerHeld && !m_pressedThisFrame) Drag();
        if (Input.PointerReleased) Release(hitObj);

        if (Input.Wheel != 0 && hitObj is not null)
        {
            d.ScrollDelta = new Vector2(0, Input.Wheel);
            // The wheel goes to the nearest scroll handler upwards, so a list still scrolls when
            // the pointer is over one of its rows.
            var target = FindHandler<IScrollHandler>(hitObj);
            if (target is not null) Execute(target, d, s_scroll);
        }
        else d.ScrollDelta = Vector2.Zero;

        if (m_selected is not null)
        {
            if (!m_selected.Exists() || !m_selected.ActiveInHierarchy) SetSelected(null);
            else Execute(m_selected, d, s_updateSelected);
        }
    }

    /// <summary>
    /// Compares the old and new chains, so shared parents get no event. Moving from one button to
    /// another in the same panel sends an exit to the first and an enter to the second, and nothing
    /// to the panel.
    /// </summary>
    void UpdateHover(SceneObject? hit)
    {
        var d = m_data;
        m_newChain.Clear();
        for (var t = hit?.Transform; t is not null; t = t.Parent) m_newChain.Add(t.SceneObject);
        // Exits from the innermost out, for what the pointer left.
        for (int i = 0; i < m_hoverChain.Count; i++)
        {
            var o = m_hoverChain[i];
            if (!m_newChain.Contains(o) && o.Exists()) Execute(o, d, s_exit);
        }
        // Set after the exits, so exit handlers still see the previous object here; enters then
        // run from the outermost object in.
        d.PointerEnter = hit;
        for (int i = m_newChain.Count - 1; i >= 0; i--)
        {
            var o = m_newChain[i];
            if (!m_hoverChain.Contains(o)) Execute(o, d, s_enter);
        }
        m_hoverChain.Clear();
        m_hoverChain.AddRange(m_newChain);
    }

    void Press(SceneObject? hit)
    {
        var d = m_data;
        m_pressedThisFrame = true;
        d.PressPosition = d.Position;
        d.EligibleForClick = true;
        d.Dragging = false;
        d.PointerDrag = null;
        SceneObject? press = null;
        if (hit is not null)
        {
            // Without a down handler the click handler becomes the press target, so that Release
            // can still match it for a click.
            press = FindHandler<IPointerDownHandler>(hit);
            if (press is not null) Execute(press, d, s_down);
            else press = FindHandler<IPointerClickHandler>(hit);
            // Only IDragHandler is looked for, so an object that has just begin or end handlers
            // never becomes the drag target.
            d.PointerDrag = FindHandler<IDragHandler>(hit);
        }
        d.PointerPress = press;
        // Pressing elsewhere moves the selection to what was pressed (or clears it).
        SetSelected(hit is null ? null : FindHandler<ISelectHandler>(hit));
    }

    void Drag()
    {
        var d = m_data;
        if (d.PointerDrag is null || !d.PointerDrag.Exists()) return;
        if (!d.Dragging)
        {
            // Measured straight from the press point, not along the path. With the default of 10,
            // a press at (100, 100) starts dragging at (106, 108), where the distance is exactly
            // 10.
            if (Vector2.Distance(d.Position, d.PressPosition) < DragThreshold) return;
            d.Dragging = true;
            // A press that became a drag must not also click on release.
            d.EligibleForClick = false;
            Execute(d.PointerDrag, d, s_beginDrag);
        }
        if (d.Delta != Vector2.Zero) Execute(d.PointerDrag, d, s_drag);
    }

    void Release(SceneObject? hit)
    {
        var d = m_data;
        var press = d.PointerPress;
        if (press.Exists())
        {
            // The pressed object gets its up event even when the pointer has left it; a click also
            // needs the nearest click handler under the pointer to be that same object.
            Execute(press!, d, s_up);
            var clickTarget = hit is null ? null : FindHandler<IPointerClickHandler>(hit);
            if (d.EligibleForClick && clickTarget == press) Execute(press!, d, s_click);
        }
        // Sent only if a drag really began, which pairs it with OnBeginDrag. The press state is
        // cleared afterwards because handlers read it.
        if (d.Dragging && d.PointerDrag.Exists()) Execute(d.PointerDrag!, d, s_endDrag);
        d.Dragging = false;
        d.PointerPress = null;
        d.PointerDrag = null;
        d.EligibleForClick = false;
    }

    /// <summary>The nearest object from <paramref name="start"/> upwards with an enabled handler of type T.</summary>
    public static SceneObject? FindHandler<T>(SceneObject start) where T : class
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.m_components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.SceneObject;
        }
        return null;
    }

    /// <summary>Sends an event to every enabled handler of type T on one object.</summary>
    public static bool Execute<T>(SceneObject target, PointerEventData data, Action<T, PointerEventData> send) where T : class
    {
        bool any = false;
        var comps = target.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            any = true;
            // Caught per handler, so one that throws does not stop the others; it still counts as
            // handled in the result.
            try { send(h, data); } catch (Exception e) { Log.Exception(e); }
        }
        return any;
    }
}
