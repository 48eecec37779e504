/*
 * Creates the one T on the first read of Instance, on a persistent scene object of its own, and
 * returns it until it is destroyed or removed. Has only looks and never creates. The lock and the
 * field exist once per T, because each closed generic type has its own statics.
 */
using Tabletop.Engine;

namespace Zelk;

/// <summary>Lazily created, scene-load-surviving single instance of a component type.</summary>
public static class Singleton<T> where T : Component, new()
{
    static readonly object m_lock = new();
    static T? m_instance;

    public static T Instance
    {
        get
        {
            lock (m_lock)
            {
                // Tests for life, not just null, so an instance destroyed elsewhere is replaced on
                // the next read.
                if (!EngineObject.Alive(m_instance))
                {
                    string name = typeof(T).Name;
                    var obj = new SceneObject(string.Format("[Singleton] - {0}", name));
                    obj.MarkPersistent();
                    m_instance = obj.AddComponent<T>();
                    Log.Info(string.Format("[Singleton] - \"{0}\" has set up.", name));
                }
                return m_instance!;
            }
        }
    }

    public static bool Has()
    {
        lock (m_lock) return EngineObject.Alive(m_instance);
    }

    public static void Remove()
    {
        lock (m_lock)
        {
            if (!EngineObject.Alive(m_instance)) { m_instance = null; return; }
            EngineObject.Destroy(m_instance!.SceneObject);
            m_instance = null;
        }
    }
}
