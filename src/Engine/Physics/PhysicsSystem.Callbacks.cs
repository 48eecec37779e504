namespace Tabletop.Engine;

// The one way trigger and collision callbacks reach components.
public sealed partial class PhysicsSystem
{
    /// <summary>
    /// Calls <paramref name="hook"/> on the live components of the collider's object and, when the collider sits
    /// below its rigid body, on the body's object too. A throwing handler is logged and the others still run.
    /// </summary>
    static void Dispatch<T>(Collider self, RigidBody? body, T arg, Action<Component, T> hook)
    {
        DispatchTo(self.SceneObject, arg, hook);
        if (body is not null && body.SceneObject != self.SceneObject) DispatchTo(body.SceneObject, arg, hook);
    }

    static void DispatchTo<T>(SceneObject target, T arg, Action<Component, T> hook)
    {
        if (target.m_destroyed) return;
        var comps = target.m_components;
        // Components added by a handler wait for the next report; removed ones end the walk early.
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Transform || !c.IsActiveAndEnabled) continue;
            try { hook(c, arg); }
            catch (System.Exception e) { Log.Exception(e); }
        }
    }
}
