using System.Numerics;
using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>
/// Loads each window of the main scene the first time it is asked for, keeps it under the UI canvas for the
/// rest of the scene, and shows and hides it by name.
/// </summary>
public class MainGameUIMgr : Behaviour
{
    const string UiPath = "UI/{0}";

    static MainGameUIMgr? m_instance;

    public Camera? UICamera;
    public Canvas? UICavas; // name kept: content/UI/UIRoot.json binds the canvas by this field name

    readonly Dictionary<string, UIWindow> m_UIs = new();

    public static MainGameUIMgr? Instance
    {
        get
        {
            if (!EngineObject.Alive(m_instance)) m_instance = GameLoop.FindFirst<MainGameUIMgr>();
            return m_instance;
        }
    }

    /// <summary>Windows loaded so far, read-only (the tools and the development view look at them).</summary>
    public IReadOnlyDictionary<string, UIWindow> Loaded => m_UIs;

    /// <summary>True while the named window is loaded and shown.</summary>
    public bool IsShown(string uiName) => m_UIs.TryGetValue(uiName, out var w) && w.IsAlive && w.Actived;

    public T? ShowUI<T>(string uiName) where T : class
    {
        var ui = GetUI(uiName);
        if (ui is null) return null;
        // Windows read their markers' places in Init, right after this: the layout must be current.
        GameLoop.GetSystem<UiSystem>().UpdateLayout();
        ui.Show();
        ui.Transform.SetAsLastSibling();
        UiPlacement.RefreshTree(ui.Transform);
        return ui.GetComponent<T>();
    }

    public void CloseUI(string uiName)
    {
        if (uiName is not null && m_UIs.TryGetValue(uiName, out var ui) && ui.IsAlive) ui.Hide();
        else Log.Error(string.Format("no this ui = {0} can close", uiName));
    }

    UIWindow? GetUI(string uiName)
    {
        if (string.IsNullOrEmpty(uiName)) { Log.Error(string.Format("No UIWindow can get , name = {0}", uiName)); return null; }
        if (m_UIs.TryGetValue(uiName, out var loaded))
        {
            if (loaded.IsAlive) return loaded;
            m_UIs.Remove(uiName);
        }
        var proto = Resources.Load(string.Format(UiPath, uiName));
        var obj = proto is null ? null : EngineObject.Instantiate(proto);
        var ui = obj?.GetComponent<UIWindow>();
        if (ui is null)
        {
            Log.Error(string.Format("No UIWindow can get , name = {0}", uiName));
            if (obj is not null) EngineObject.Destroy(obj);
            return null;
        }
        if (UICavas.Exists()) ui.Transform.SetParent(UICavas!.Transform, keepWorldPlacement: false);
        else Log.Error($"[MainGameUIMgr] - No UI canvas is set; window \"{uiName}\" stays at the scene root.");
        ui.Hide();
        m_UIs[uiName] = ui;
        return ui;
    }

    /// <summary>
    /// A screen point (pixels from the bottom-left, depth in z) as a position on the UI canvas. Screen canvases
    /// are laid out in pixels, so the point lands where it is on the screen; the canvas is flat, so depth is dropped.
    /// </summary>
    public Vector3 ScreenToUIWorld(Vector3 screen) => new(screen.X, screen.Y, 0f);
}
