/*
 * Holds the registered canvases in drawing order, lays them out, runs pointer events and draws
 * them. The constructor adds one callback to the screen overlay hooks and one to the world overlay
 * hooks, and Shutdown removes both. AfterUpdate refreshes layout before it processes events. Both
 * draw callbacks filter the canvas list by render mode and CanvasShown, then pass each canvas to
 * the recursive DrawTree, which carries alpha, layer mask, transform and clip down the tree and
 * draws through UiRender.
 */
using System.Numerics;
using RL = Raylib_cs;

namespace Tabletop.Engine.UI;

/// <summary>
/// Keeps the live canvases, fits them to the window, runs the pointer events each frame and draws the
/// canvases into the window's frame through the render hooks.
/// </summary>
public sealed class UiSystem : IEngineSystem
{
    readonly List<Canvas> m_canvases = new(8);
    readonly Action m_drawScreen;
    readonly Action<Camera> m_drawWorld;
    /// <summary>
    /// Only goes up, so a canvas that is removed and registered again sorts last among those with
    /// equal SortingOrder.
    /// </summary>
    int m_registrations;

    public EventSystem Events { get; }
    public int Order => SystemOrder.Ui;
    public IReadOnlyList<Canvas> Canvases => m_canvases;

    public UiSystem()
    {
        Events = new EventSystem(this);
        m_drawScreen = DrawScreen;
        m_drawWorld = DrawWorld;
        RenderHooks.ScreenOverlays.Add(m_drawScreen);
        RenderHooks.WorldOverlays.Add(m_drawWorld);
    }

    internal void Register(Canvas c)
    {
        if (m_canvases.Contains(c)) return;
        c.m_registration = ++m_registrations;
        m_canvases.Add(c);
        Sort();
    }

    internal void Unregister(Canvas c) => m_canvases.Remove(c);

    void Sort()
    {
        // Insertion sort: stable and allocation-free; the list is short.
        for (int i = 1; i < m_canvases.Count; i++)
        {
            // With orders 0, 5, 2 the last step lifts out 2, shifts 5 right, stops at 0 and leaves
            // 0, 2, 5.
            var c = m_canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, m_canvases[j])) { m_canvases[j + 1] = m_canvases[j]; j--; }
            m_canvases[j + 1] = c;
        }
        static bool Before(Canvas a, Canvas b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : a.m_registration < b.m_registration;
    }

    /// <summary>Fits every root canvas to the window and refreshes layouts.</summary>
    public void UpdateLayout()
    {
        // Sorted again here so that a SortingOrder changed since Register takes effect.
        Sort();
        for (int i = 0; i < m_canvases.Count; i++)
        {
            var c = m_canvases[i];
            if (c.IsActiveAndEnabled && c.IsRootCanvas) c.UpdateRoot();
        }
    }

    public void AfterUpdate(float dt)
    {
        UpdateLayout();
        Events.Process();
    }

    public void Shutdown()
    {
        RenderHooks.ScreenOverlays.Remove(m_drawScreen);
        RenderHooks.WorldOverlays.Remove(m_drawWorld);
        m_canvases.Clear();
    }

    /// <summary>
    /// Scratch list for MainCamera, emptied before it returns so no camera is kept referenced
    /// between calls.
    /// </summary>
    readonly List<Camera> m_cameras = new(4);

    /// <summary>Like <see cref="Camera.Main"/>, without building a list each call.</summary>
    internal Camera? MainCamera()
    {
        // One enabled camera tagged main, or a single enabled camera: the answer of the walk below, without it.
        Camera? tagged = null, any = null;
        int taggedCount = 0, anyCount = 0;
        var live = Camera.Live;
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (!c.IsAlive || !c.IsActiveAndEnabled) continue;
            anyCount++;
            any ??= c;
            if (c.CompareTag("MainCamera")) { taggedCount++; tagged ??= c; }
        }
        // One tagged camera among three is returned here. With none tagged, a lone enabled camera
        // is returned below, or null if there is none. Two tagged, or several enabled and none
        // tagged, need the walk.
        if (taggedCount == 1) return tagged;
        if (taggedCount == 0 && anyCount <= 1) return any;
        // Several candidates: the first in the trees' order decides, as it always has.
        m_cameras.Clear();
        var roots = GameLoop.Roots;
        for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(m_cameras);
        Camera? best = null;
        for (int i = 0; i < m_cameras.Count; i++)
        {
            var c = m_cameras[i];
            if (!c.IsActiveAndEnabled) continue;
            // The first enabled camera is taken, then replaced only while it is untagged and a
            // tagged one turns up. Untagged A, tagged B, tagged C gives B.
            if (best is null || c.CompareTag("MainCamera") && !best.CompareTag("MainCamera")) best = c;
        }
        m_cameras.Clear();
        return best;
    }

    // ---- walking the trees (drawing and hit testing share the order) ------------------------------

    internal static bool LayerVisible(SceneObject o, int mask) => o.Layer == 0 || (mask & (1 << o.Layer)) != 0;

    internal static int MaskOf(Canvas c)
    {
        if (c.RenderMode == RenderMode.ScreenSpaceOverlay || c.WorldCamera is null) return ~0;
        return c.WorldCamera.CullingMask;
    }

    /// <summary>Whether a root canvas is drawn at all this frame (its camera exists and draws its layer).</summary>
    internal static bool CanvasShown(Canvas c)
    {
        // Nested canvases are refused because DrawTree reaches them through their root's tree;
        // drawing them here too would draw them twice.
        if (!c.IsActiveAndEnabled || !c.IsRootCanvas || c.RectTransform is null) return false;
        if (c.RenderMode == RenderMode.ScreenSpaceCamera && c.WorldCamera is not null)
        {
            if (!c.WorldCamera.IsActiveAndEnabled) return false;
            if ((c.WorldCamera.CullingMask & (1 << c.SceneObject.Layer)) == 0) return false;
        }
        return true;
    }

    static readonly Matrix4x4 s_flipY = Matrix4x4.CreateScale(1f, -1f, 1f);

    void DrawScreen()
    {
        if (!UiRender.WindowReady) return;
        // Events run after the layout in AfterUpdate, so this second refresh picks up what their
        // handlers changed.
        UpdateLayout();
        // Turns y-up pixels into y-down ones: at height 720, y = 700 becomes -700, then 20.
        var toScreen = Matrix4x4.CreateScale(1f, -1f, 1f) * Matrix4x4.CreateTranslation(0, Screen.Height, 0);
        for (int i = 0; i < m_canvases.Count; i++)
        {
            var c = m_canvases[i];
            if (c.RenderMode == RenderMode.WorldSpace || !CanvasShown(c)) continue;
            DrawTree(c.SceneObject, 1f, MaskOf(c), toScreen, true, NoClip);
            UiRender.Flush();
        }
    }

    void DrawWorld(Camera cam)
    {
        if (!UiRender.WindowReady) return;
        bool any = false;
        // Depth-tested canvases first, then those drawn on top of everything.
        for (int pass = 0; pass < 2; pass++)
        {
            bool onTop = pass == 1, began = false;
            for (int i = 0; i < m_canvases.Count; i++)
            {
                var c = m_canvases[i];
                if (c.RenderMode != RenderMode.WorldSpace || c.DrawOnTop != onTop || !CanvasShown(c)) continue;
                if ((cam.CullingMask & (1 << c.SceneObject.Layer)) == 0) continue;
                // rlgl batches draws and GL state applies when the batch is sent, so earlier
                // geometry is flushed before the state changes. This runs once, at the first
                // canvas that passes the filters.
                if (!any) { any = true; UiRender.Flush(); RL.Rlgl.DisableBackfaceCulling(); RL.Rlgl.DisableDepthMask(); }
                if (onTop && !began) { began = true; UiRender.Flush(); RL.Rlgl.DisableDepthTest(); }
                c.RectTransform!.Refresh();
                DrawTree(c.SceneObject, 1f, cam.CullingMask, Matrix4x4.Identity, false, NoClip);
            }
            if (began) { UiRender.Flush(); RL.Rlgl.EnableDepthTest(); }
        }
        // Flushes the canvases while their state still holds. The settings are then switched on,
        // not restored from saved values, so the caller is expected to have had them on.
        if (any) { UiRender.Flush(); RL.Rlgl.EnableDepthMask(); RL.Rlgl.EnableBackfaceCulling(); }
    }

    /// <summary>
    /// Intersecting with these infinite bounds gives the other rectangle back unchanged.
    /// </summary>
    static readonly Vector4 NoClip = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);

    /// <summary>Multiplies a canvas group's alpha into what it inherits.</summary>
    internal static bool GroupAlpha(SceneObject o, ref float alpha)
    {
        var g = o.GetComponent<CanvasGroup>();
        if (g is null || !g.IsActiveAndEnabled) return true;
        // Inherited 0.5 with a group alpha of 0.4 gives 0.2, or 0.4 when parent groups are
        // ignored.
        alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        return true;
    }

    /// <summary>
    /// Draws an object before its children, so children land on top. Alpha and clip are passed by
    /// value, so a change made for one branch does not reach its siblings.
    /// </summary>
    static void DrawTree(SceneObject o, float alpha, int mask, in Matrix4x4 toDraw, bool screen, Vector4 clip)
    {
        if (!o.ActiveInHierarchy || !LayerVisible(o, mask)) return;
        GroupAlpha(o, ref alpha);
        if (alpha <= 0f) return;
        // An object without a RectTransform draws nothing itself, but its children are still
        // walked.
        var rt = RectTransform.Of(o.Transform);
        rt?.Refresh();
        bool clipped = false, drawSelf = true;
        var outer = clip;
        if (screen && rt is not null && o.GetComponent<Mask>() is { } m && m.IsActiveAndEnabled)
        {
            // A nested mask can only narrow the clip it inherits. The flush sends draws queued
            // before the mask under the previous scissor.
            clip = Intersect(clip, ScreenBounds(rt));
            UiRender.Flush();
            UiRender.BeginClip(ToScissor(clip));
            clipped = true;
            drawSelf = m.ShowMaskGraphic;
        }
        if (rt is not null && drawSelf)
        {
            var comps = o.m_components;
            bool began = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
                // The matrix is pushed only when an active graphic is found, and is shared by all
                // of the object's graphics. Read left to right: y-down element space is flipped to
                // y-up local space, taken to world, then to drawing space.
                if (!began) { began = true; UiRender.BeginElement(s_flipY * rt.LocalToWorld * toDraw); }
                g.Draw(alpha);
            }
            if (began) UiRender.EndElement();
        }
        var kids = o.Transform.m_children;
        for (int i = 0; i < kids.Count; i++) DrawTree(kids[i].SceneObject, alpha, mask, toDraw, screen, clip);
        if (clipped)
        {
            // The children's queued draws must be sent while the scissor is still on, or they
            // would escape the mask.
            UiRender.Flush();
            UiRender.EndClip();
            // Scissor does not nest: put the enclosing mask back.
            if (!IsNoClip(outer)) UiRender.BeginClip(ToScissor(outer));
        }
    }

    /// <summary>
    /// Turns y-up min and max corners into y-down position and size. At height 720, (100, 50, 300,
    /// 200) becomes (100, 520, 200, 150).
    /// </summary>
    static Vector4 ToScissor(Vector4 clip) =>
        new(clip.X, Screen.Height - clip.W, MathF.Max(0, clip.Z - clip.X), MathF.Max(0, clip.W - clip.Y));

    static bool IsNoClip(Vector4 c) => float.IsNegativeInfinity(c.X);

    /// <summary>Axis-aligned bounds in pixels (y up): min x, min y, max x, max y.</summary>
    internal static Vector4 ScreenBounds(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        // Takes the extremes of all four corners, so a rotated rectangle yields its enclosing box,
        // and a rotated mask clips to that box.
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return new Vector4(x0, y0, x1, y1);
    }

    /// <summary>
    /// Rectangles that do not meet give a maximum below the minimum, such as x from 20 to 10;
    /// ToScissor clamps that to zero width.
    /// </summary>
    internal static Vector4 Intersect(Vector4 a, Vector4 b) =>
        new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), MathF.Min(a.Z, b.Z), MathF.Min(a.W, b.W));
}
