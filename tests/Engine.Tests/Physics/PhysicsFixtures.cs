namespace Tabletop.Engine.Tests.PhysicsLayer;

/// <summary>Small scenes shared by the physics tests.</summary>
internal static class Fx
{
    /// <summary>A static floor whose top face is at y = 0.</summary>
    public static SceneObject Floor(float size = 40f)
    {
        var o = new SceneObject("Floor") { Tag = "Ground" };
        o.Transform.Position = new Vector3(0, -0.5f, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return o;
    }

    public static RigidBody Box(string name, Vector3 pos, Vector3? size = null, float mass = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        o.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }

    public static RigidBody Ball(string name, Vector3 pos, float radius = 0.5f, float mass = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>Runs n fixed physics steps through the loop (one 0.02 s frame each).</summary>
    public static void Steps(int n)
    {
        for (int i = 0; i < n; i++) GameLoop.Tick(Time.FixedDeltaTime);
    }
}
