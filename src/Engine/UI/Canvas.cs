using System.Numerics;

namespace Tabletop.Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a UI tree. Screen canvases span the window in pixels (scaled by a <see cref="CanvasScaler"/>);
/// world canvases are placed by their own transform. Children draw in hierarchy order.
/// </summary>
public class Canvas : Behaviour
{
    public RenderMode RenderMode = RenderMode.ScreenSpaceOverlay;
    /// <summary>For camera and world canvases: the camera whose layers decide what is drawn.</summary>
    public Camera? WorldCamera;
    /// <summary>Root canvases draw in ascending order; equal orders keep the order they were enabled in.</summary>
    public int SortingOrder;
    /// <summary>World canvases only: drawn after the other world canvases with the depth test off, so scene
    /// objects never hide it (an aiming aid in front of the object it belongs to).</summary>
    public bool DrawOnTop;

    float m_scaleFactor = 1f;
    bool m_warnedNoRect;
    internal int m_registration;

    public Canvas() { m_walkRole = WalkRole.Canvas; }

    /// <summary>UI units to pixels for screen canvases.</summary>
    public float ScaleFactor => m_scaleFactor;
    public RectTransform? RectTransform => RectTransform.Of(Transform);
    /// <summary>No canvas above this one. Asked for every canvas twice a frame, the answer is kept while the shape
    /// of the trees stays the same.</summary>
    public bool IsRootCanvas
    {
        get
        {
            if (m_rootShape == Transform.s_shape) return m_isRoot;
            m_isRoot = NoCanvasAbove();
            m_rootShape = Transform.s_shape;
            return m_isRoot;
        }
    }

    long m_rootShape = -1;
    bool m_isRoot;

    bool NoCanvasAbove()
    {
        for (var t = Transform.m_parent; t is not null; t = t.m_parent)
        {
            var comps = t.SceneObject.m_components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i].m_walkRole == WalkRole.Canvas && !comps[i].m_destroyed) return false;
        }
        return true;
    }
    public bool IsScreenSpace => RenderMode != RenderMode.WorldSpace;

    /// <summary>The canvas's size in pixels (the window for screen canvases).</summary>
    public Vector2 PixelSize => IsScreenSpace ? new Vector2(Screen.Width, Screen.Height) : (RectTransform?.Size ?? Vector2.Zero);

    protected internal override void OnEnable() => GameLoop.GetSystem<UiSystem>().Register(this);
    protected internal override void OnDisable() => GameLoop.FindSystem<UiSystem>()?.Unregister(this);

    /// <summary>Fits a root screen canvas to the window; world canvases keep their own placement.</summary>
    internal void UpdateRoot()
    {
        var rt = RectTransform;
        if (rt is null)
        {
            if (!m_warnedNoRect) { m_warnedNoRect = true; Log.Error($"[Canvas] - \"{Name}\" has no RectTransform; it is not drawn."); }
            return;
        }
        if (!IsScreenSpace || !IsRootCanvas) { rt.Refresh(); return; }
        var scaler = SceneObject.GetComponent<CanvasScaler>();
        float s = scaler is not null && scaler.Enabled ? scaler.ComputeScale(Screen.Width, Screen.Height) : 1f;
        if (!(s > 1e-4f) || !float.IsFinite(s)) s = 1f;
        m_scaleFactor = s;
        float w = Screen.Width, h = Screen.Height;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(w / s, h / s);
        var pos = new Vector3(w * 0.5f, h * 0.5f, 0);
        if (rt.LocalPosition != pos) rt.LocalPosition = pos;
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
        var scale = new Vector3(s, s, 1f);
        if (rt.LocalScale != scale) rt.LocalScale = scale;
        rt.Refresh();
    }
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Scales a screen canvas from a reference resolution, matching width, height or between.</summary>
public class CanvasScaler : Behaviour
{
    public CanvasScaleMode UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(800, 600);
    /// <summary>0 matches the width, 1 the height; in between blends logarithmically.</summary>
    public float MatchWidthOrHeight;
    /// <summary>The scale in constant-pixel-size mode.</summary>
    public float ScaleFactor = 1f;

    public float ComputeScale(float width, float height)
    {
        if (UiScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor;
        if (!(ReferenceResolution.X > 0) || !(ReferenceResolution.Y > 0)) return 1f;
        float lw = MathF.Log2(width / ReferenceResolution.X), lh = MathF.Log2(height / ReferenceResolution.Y);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }
}
