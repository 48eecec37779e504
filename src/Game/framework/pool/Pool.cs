/*
 * Lends out clones of one template and reuses them instead of cloning anew each time. m_pools
 * holds lent and parked objects alike, so the active flag alone decides what is free: GetObject
 * switches an idle one on or clones another, and ResetObject parks it by moving it under m_root
 * and switching it off. Clones are also registered with the PoolManager by instance id, which lets
 * it route a recovered object back to its pool by name.
 */
using System.Numerics;
using Tabletop.Engine;

namespace Zelk.Pool;

/// <summary>The objects cloned from one template, parked under "[Pool] {path}".</summary>
public class Pool
{
    readonly PoolManager m_manager;
    readonly SceneObject m_root;
    readonly string m_path;
    readonly List<SceneObject> m_pools = new();

    public Pool(string path, int initialSize) : this(Zelk.Singleton<PoolManager>.Instance, path)
    {
        Fill(initialSize);
    }

    internal Pool(PoolManager manager, string path)
    {
        m_manager = manager;
        m_path = path;
        m_root = new SceneObject(string.Format("[Pool] {0}", path));
        m_root.Transform.SetParent(manager.Root, true);
    }

    public string Path => m_path;

    internal void Fill(int initialSize)
    {
        if (initialSize <= 0) return;
        var template = LoadTemplate();
        for (int i = 0; i < initialSize; i++)
        {
            var clone = Clone(template);
            ResetObject(clone);
            m_pools.Add(clone);
            m_manager.RegisterObj(m_path, clone);
        }
    }

    /// <summary>
    /// Scans from the front and drops destroyed entries on the way; null means every object left is
    /// in use.
    /// </summary>
    SceneObject? GetPoolObject()
    {
        for (int i = 0; i < m_pools.Count; i++)
        {
            var obj = m_pools[i];
            if (!obj.IsAlive)
            {
                // Someone destroyed a pooled object; handing it out would break its next user.
                Log.Warning(string.Format("[PoolManager] - An object of pool \"{0}\" was destroyed; pooled objects must only be switched off.", m_path));
                m_manager.UnregisterObj(obj);
                m_pools.RemoveAt(i);
                // The next entry has just moved into this index, so step back or it would be
                // skipped.
                i--;
                continue;
            }
            if (!obj.ActiveSelf) return obj;
        }
        return null;
    }

    public SceneObject GetObject()
    {
        var obj = GetPoolObject();
        if (obj is not null)
        {
            // Nothing is reset here: an object switched off without recovery keeps its last parent
            // and position.
            obj.SetActive(true);
            return obj;
        }
        var clone = Clone(LoadTemplate());
        ResetObject(clone);
        clone.SetActive(true);
        m_pools.Add(clone);
        m_manager.RegisterObj(m_path, clone);
        return clone;
    }

    /// <summary>
    /// Leaves m_pools alone, so an object from elsewhere is parked but not handed out later.
    /// </summary>
    public void RecoveryObject(SceneObject recovery) => ResetObject(recovery);

    public void RecoveryAllObjs() // name kept: the pool's public operation beside PoolManager.RecoverAllObjs
    {
        for (int i = 0; i < m_pools.Count; i++) ResetObject(m_pools[i]);
    }

    /// <summary>
    /// The live list, not a copy: later GetObject calls can change it while a caller holds it.
    /// </summary>
    public List<SceneObject> GetObjs() => m_pools;

    SceneObject? LoadTemplate()
    {
        var template = Resources.Load(m_path);
        if (template is null)
            Log.Error(string.Format("[PoolManager] - Template \"{0}\" can't be loaded; pool \"{0}\" hands out empty objects.", m_path));
        return template;
    }

    SceneObject Clone(SceneObject? template) =>
        template is null ? new SceneObject(m_path) : EngineObject.Instantiate(template, m_root.Transform);

    void ResetObject(SceneObject obj)
    {
        if (!obj.IsAlive) return;
        obj.Transform.SetParent(m_root.Transform, false);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.SetActive(false);
    }
}
