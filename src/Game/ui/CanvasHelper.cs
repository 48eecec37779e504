/*
 * Fits each canvas's safe-area panel and spreads screen changes and shared settings over all
 * registered canvases. OnCreate registers a helper and finds its components, and the first
 * OnEnable fits the panel from them. After that only the helper at the head of the static list
 * polls the screen, raising the callbacks or refitting every panel when something differs from the
 * last values seen. The reference resolution and camera are kept statically too, so canvases
 * created later pick them up.
 */
using System.Numerics;
using Tabletop.Engine;
using Tabletop.Engine.UI;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }

/// <summary>
/// Keeps a child "SafeArea" panel fitted to the screen's safe area, shares one reference resolution and one
/// camera between canvases, and reports orientation and resolution changes. All helpers share static state.
/// </summary>
public class CanvasHelper : Behaviour
{
    public float m_resolutionX = 1360f;
    public float m_resolutionY = 1125f;

    [RuntimeOnly] public Canvas? canvas;
    [RuntimeOnly] public CanvasScaler? scaler;
    [RuntimeOnly] public RectTransform? rect;
    [RuntimeOnly] public RectTransform? safeAreaTransform;

    /// <summary>
    /// Raised only on the mobile path, while onResolutionChange is raised only on the desktop path.
    /// An action added twice runs twice per change.
    /// </summary>
    public static readonly List<Action> onOrientationChange = new();
    public static readonly List<Action> onResolutionChange = new();
    /// <summary>
    /// Set just before the callbacks run, so they already read the new value.
    /// </summary>
    public static bool isLandscape { get; private set; }
    static readonly List<CanvasHelper> helpers = new();
    static bool screenChangeVarsInitialized;
    static ScreenOrientation lastOrientation = ScreenOrientation.Portrait;
    static Vector2 lastResolution;
    static Vector2 lastSafeArea;
    static Vector2 wantedReferenceResolution;
    static Camera? wantedCanvasCamera;

    /// <summary>Desktop builds watch resolution changes only; tests switch the mobile path on.</summary>
    internal static bool IsMobilePlatform;
    internal static Func<ScreenOrientation> OrientationSource = () => Screen.IsLandscape ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
    internal static Func<(float X, float Y, float Width, float Height)> SafeAreaSource = () => Screen.SafeArea;

    bool m_appliedOnce;

    static CanvasHelper() => GameLoop.ResetHooks += ResetShared;

    /// <summary>
    /// Statics outlive a run, so callbacks, helpers and swapped-in sources are all put back here;
    /// otherwise they would leak into the next one.
    /// </summary>
    internal static void ResetShared()
    {
        onOrientationChange.Clear();
        onResolutionChange.Clear();
        isLandscape = false;
        helpers.Clear();
        screenChangeVarsInitialized = false;
        lastOrientation = ScreenOrientation.Portrait;
        lastResolution = lastSafeArea = wantedReferenceResolution = Vector2.Zero;
        wantedCanvasCamera = null;
        IsMobilePlatform = false;
        OrientationSource = () => Screen.IsLandscape ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        SafeAreaSource = () => Screen.SafeArea;
    }

    internal static IReadOnlyList<CanvasHelper> Helpers => helpers;

    protected override void OnCreate()
    {
        // The latest helper created sets the shared value, and this must precede
        // UpdateReferenceResolution, which copies it to the scaler.
        wantedReferenceResolution = new Vector2(m_resolutionX, m_resolutionY);
        if (!helpers.Contains(this)) helpers.Add(this);
        canvas = GetComponent<Canvas>();
        scaler = GetComponent<CanvasScaler>();
        rect = Transform as RectTransform;
        UpdateReferenceResolution();
        UpdateCanvasCamera();
        safeAreaTransform = Transform.Find("SafeArea") as RectTransform;
        // Only the first helper records the baseline. If later ones did too, a canvas created just
        // after a resize could hide that change from the polling helper.
        if (!screenChangeVarsInitialized)
        {
            lastOrientation = OrientationSource();
            lastResolution = new Vector2(Screen.Width, Screen.Height);
            var sa = SafeAreaSource();
            lastSafeArea = new Vector2(sa.Width, sa.Height);
            screenChangeVarsInitialized = true;
        }
    }

    protected override void OnEnable()
    {
        // Enabling again does not refit the panel; later fits come through SafeAreaChanged.
        if (m_appliedOnce) return;
        m_appliedOnce = true;
        ApplySafeArea();
    }

    protected override void OnUpdate()
    {
        // One poller means one round of callbacks per change, however many canvases exist. When it
        // is destroyed, the next in the list takes over.
        if (helpers.Count == 0 || helpers[0] != this) return;
        if (IsMobilePlatform)
        {
            if (OrientationSource() != lastOrientation) OrientationChanged();
            var sa = SafeAreaSource();
            if (new Vector2(sa.Width, sa.Height) != lastSafeArea) SafeAreaChanged();
        }
        else if (Screen.Width != lastResolution.X || Screen.Height != lastResolution.Y) ResolutionChanged();
    }

    protected override void OnDestroy() => helpers.Remove(this);

    /// <summary>
    /// Anchors are fractions of the canvas's pixel size. On a 1000 x 2000 canvas, a safe area at
    /// (0, 100) sized 1000 x 1800 gives anchors (0, 0.05) and (1, 0.95).
    /// </summary>
    void ApplySafeArea()
    {
        if (safeAreaTransform is null || !safeAreaTransform.IsAlive) return;
        var sa = SafeAreaSource();
        var px = canvas?.PixelSize ?? new Vector2(Screen.Width, Screen.Height);
        // A canvas without size would make the divisions below yield infinite or NaN anchors.
        if (px.X <= 0 || px.Y <= 0) return;
        safeAreaTransform.AnchorMin = new Vector2(sa.X / px.X, sa.Y / px.Y);
        safeAreaTransform.AnchorMax = new Vector2((sa.X + sa.Width) / px.X, (sa.Y + sa.Height) / px.Y);
    }

    void UpdateCanvasCamera()
    {
        // Fills an empty slot only: a canvas that already has a camera keeps it.
        if (canvas is not null && canvas.WorldCamera is null && wantedCanvasCamera is not null) canvas.WorldCamera = wantedCanvasCamera;
    }

    void UpdateReferenceResolution()
    {
        if (scaler is not null && scaler.ReferenceResolution != wantedReferenceResolution) scaler.ReferenceResolution = wantedReferenceResolution;
    }

    static void Raise(List<Action> list)
    {
        // Indexing lets a callback add another during the pass, where foreach would throw.
        // Exceptions are caught one by one so a failing callback does not stop the rest.
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](); } catch (Exception e) { Log.Exception(e); }
        }
    }

    static void OrientationChanged()
    {
        // The new values are stored before raising, so the next poll sees no difference and the
        // change is reported once.
        lastOrientation = OrientationSource();
        lastResolution = new Vector2(Screen.Width, Screen.Height);
        isLandscape = lastOrientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
        Raise(onOrientationChange);
    }

    static void ResolutionChanged()
    {
        var now = new Vector2(Screen.Width, Screen.Height);
        if (now == lastResolution) return;
        lastResolution = now;
        // A square window counts as portrait, since width must exceed height.
        isLandscape = Screen.Width > Screen.Height;
        Raise(onResolutionChange);
    }

    static void SafeAreaChanged()
    {
        var sa = SafeAreaSource();
        var size = new Vector2(sa.Width, sa.Height);
        if (size == lastSafeArea) return;
        lastSafeArea = size;
        for (int i = 0; i < helpers.Count; i++) helpers[i].ApplySafeArea();
    }

    public static void SetAllCanvasCamera(Camera? cam)
    {
        if (cam == wantedCanvasCamera) return;
        wantedCanvasCamera = cam;
        // Reaches the helpers that exist now; those created later read the stored camera in
        // OnCreate.
        for (int i = 0; i < helpers.Count; i++) helpers[i].UpdateCanvasCamera();
    }

    public static void SetAllReferenceResolutions(Vector2 newReferenceResolution)
    {
        if (newReferenceResolution == wantedReferenceResolution) return;
        wantedReferenceResolution = newReferenceResolution;
        for (int i = 0; i < helpers.Count; i++) helpers[i].UpdateReferenceResolution();
    }

    /// <summary>The first helper's canvas size; zero when there is no helper.</summary>
    public static Vector2 CanvasSize() => helpers.Count > 0 && helpers[0].rect is { } r ? r.Size : Vector2.Zero;

    /// <summary>
    /// Takes the first live panel in registration order, then falls back to the canvas size, which
    /// is zero without helpers.
    /// </summary>
    public static Vector2 SafeAreaSize()
    {
        for (int i = 0; i < helpers.Count; i++)
            if (helpers[i].safeAreaTransform is { } s && s.IsAlive) return s.Size;
        return CanvasSize();
    }

    public static Vector2 GetReferenceResolution() => wantedReferenceResolution;
}
