/*
 * Holds the virtual cameras and brains, which add themselves in OnEnable and drop out in
 * OnDisable. Both engine callbacks lead to Run, which moves the cameras first and then ticks the
 * brains of that mode, so a brain blends from poses of the same pass.
 */
namespace Tabletop.Engine;

/// <summary>Updates virtual cameras and brains after each physics step or after the frame, per brain.</summary>
public sealed class CameraSystem : IEngineSystem
{
    readonly List<VirtualCamera> m_cameras = new(8);
    readonly List<CameraBrain> m_brains = new(2);

    public int Order => SystemOrder.Cameras;

    internal static CameraSystem Instance => GameLoop.GetSystem<CameraSystem>();

    internal void Add(VirtualCamera v) { if (!m_cameras.Contains(v)) m_cameras.Add(v); }
    internal void Remove(VirtualCamera v) => m_cameras.Remove(v);
    internal void Add(CameraBrain b) { if (!m_brains.Contains(b)) m_brains.Add(b); }
    internal void Remove(CameraBrain b) => m_brains.Remove(b);

    public void AfterPhysicsStep(float dt) => Run(CameraUpdateMode.PhysicsStep, dt);
    public void AfterLateUpdate(float dt) => Run(CameraUpdateMode.AfterFrame, dt);

    void Run(CameraUpdateMode mode, float dt)
    {
        bool any = false;
        foreach (var b in m_brains) if (b.UpdateMode == mode && b.IsActiveAndEnabled) { any = true; break; }
        // With no active brain in this mode the cameras are left alone, so their damping advances
        // only in passes that feed a brain.
        if (!any) return;
        foreach (var v in m_cameras)
        {
            if (!v.IsActiveAndEnabled) continue;
            // An exception is logged per camera, so the others still update.
            try { v.UpdateState(dt); } catch (Exception e) { Log.Exception(e); }
        }
        foreach (var b in m_brains)
        {
            if (b.UpdateMode != mode || !b.IsActiveAndEnabled) continue;
            try { b.Tick(dt, m_cameras); } catch (Exception e) { Log.Exception(e); }
        }
    }

    public void Shutdown() { m_cameras.Clear(); m_brains.Clear(); }
}
