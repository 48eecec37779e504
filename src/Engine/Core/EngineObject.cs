namespace Tabletop.Engine;

/// <summary>Base of scene objects and components: anything that can be destroyed and then counts as gone.</summary>
public abstract class EngineObject
{
    internal bool m_destroyed;
    internal bool m_destroyRequested;
    static int s_nextId;

    /// <summary>Unique for the life of the process.</summary>
    public int InstanceId { get; } = Interlocked.Increment(ref s_nextId);

    /// <summary>False once destroyed (at the end of the frame that asked for it).</summary>
    public bool IsAlive => !m_destroyed;

    /// <summary>Null-safe liveness test: false for null and for destroyed objects.</summary>
    public static bool Alive(EngineObject? o) => o is not null && !o.m_destroyed;

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? o)
    {
        if (o is null || o.m_destroyed || o.m_destroyRequested) return;
        o.m_destroyRequested = true;
        GameLoop.RequestDestroy(o);
    }

    /// <summary>Deep-copies an object tree, remapping references inside it; see <see cref="Cloner"/>.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) => Cloner.Instantiate(original, parent, false);

    public static SceneObject Instantiate(SceneObject original, Transform? parent, bool worldPositionStays) => Cloner.Instantiate(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Cloner.Instantiate(original.SceneObject, parent, false);
        return (T)Cloner.FindCounterpart(original, copy);
    }
}

public static class EngineObjectExtensions
{
    /// <summary>Null-safe liveness test for any engine object reference.</summary>
    public static bool Exists(this EngineObject? o) => EngineObject.Alive(o);
}
