/*
 * Fills a pool with switched-off copies of the template unit when the window is created. PlayAnim
 * then picks a unit, moves it to the screen position of a scene point and starts it. A unit counts
 * as free while its object is switched off.
 */
using System.Numerics;
using Tabletop.Engine;

/// <summary>A pool of 20 floating score numbers placed over points of the 3D scene.</summary>
public class CommonAddScoreAnimUI : UIWindow
{
    const int UnitCount = 20;

    [Serialized] internal AddScoreAnimUnit? m_unit;
    internal readonly List<AddScoreAnimUnit> m_units = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        if (!m_unit.Exists()) { Log.Error($"[CommonAddScoreAnimUI] - \"{Name}\" has no score unit template."); return; }
        for (int i = 0; i < UnitCount; i++)
        {
            var copy = EngineObject.Instantiate(m_unit!, Transform);
            copy.SceneObject.SetActive(false);
            m_units.Add(copy);
        }
    }

    public void PlayAnim(int addValue, Vector3 targetPos)
    {
        var unit = Pick();
        // Null means that the pool is empty, as after OnCreate found no template.
        if (unit is null) return;
        var cam = MainCamera.Instance?.Camera;
        var ui = MainGameUIMgr.Instance;
        if (cam.Exists() && ui is not null)
            UiPlacement.SetPosition(unit.Transform, ui.ScreenToUIWorld(cam!.WorldToScreenPoint(targetPos)));
        else Log.Warning("[CommonAddScoreAnimUI] - No game camera or window manager to place the score number; it shows where it was.");
        unit.Play(addValue);
    }

    AddScoreAnimUnit? Pick()
    {
        for (int i = 0; i < m_units.Count; i++)
            if (m_units[i].Exists() && !m_units[i].SceneObject.ActiveSelf) return m_units[i];
        // With all units switched on, the first one is taken over, so a 21st simultaneous number
        // replaces a visible one.
        return m_units.Count > 0 ? m_units[0] : null;
    }
}
