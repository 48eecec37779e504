using Tabletop.Engine;

namespace Zelk.Pool;

/// <summary>Named pools of template clones. A pool's name is its template's resource path; an object is free
/// exactly when its own active flag is off.</summary>
public class PoolManager : Behaviour
{
    Transform m_root = null!;
    Dictionary<string, Pool> m_pools = null!;
    readonly Dictionary<int, string> m_objMapPoolName = new();

    public Transform Root => m_root;

    protected override void OnCreate()
    {
        var root = new SceneObject("[PoolManager]");
        root.Transform.SetParent(Transform, true);
        m_root = root.Transform;
        m_pools = new Dictionary<string, Pool>();
    }

    /// <summary>Objects owned by all pools, in use or parked.</summary>
    public int ObjectCount => m_objMapPoolName.Count;

    public bool HasPool(string poolName) => poolName is not null && m_pools.ContainsKey(poolName);

    /// <summary>True when <paramref name="obj"/> is one of the pools' objects.</summary>
    public bool IsPooled(SceneObject obj) => obj is not null && m_objMapPoolName.ContainsKey(obj.InstanceId);

    public void InitPool(string poolName, int initialSize)
    {
        if (poolName is null)
        {
            Log.Error("[PoolManager] - A pool needs a name.");
            return;
        }
        if (m_pools.ContainsKey(poolName))
        {
            Log.Warning(string.Format("[PoolManager] - Pool \"{0}\" already exists. Don't need to register it again.", poolName));
            return;
        }
        // Stored before it fills, so registrations made while cloning find their pool.
        var pool = new Pool(this, poolName);
        m_pools[poolName] = pool;
        pool.Fill(initialSize);
    }

    Pool? GetPool(string poolName)
    {
        if (poolName is null)
        {
            Log.Error("[PoolManager] - A pool needs a name.");
            return null;
        }
        if (!m_pools.TryGetValue(poolName, out var pool))
        {
            Log.Warning(string.Format("[PoolManager] - Pool \"{0}\" doesn't exist. Register a new \"{1}\" pool with initial size 1.", poolName, poolName));
            InitPool(poolName, 1);
            pool = m_pools[poolName];
        }
        return pool;
    }

    /// <summary>A free object of the pool, switched on; the pool grows by one when none is free.</summary>
    public SceneObject GetObject(string poolName)
    {
        var pool = GetPool(poolName);
        // Without a name there is no pool to keep it in; an empty object keeps the caller going.
        return pool is null ? new SceneObject("[Pool] unnamed") : pool.GetObject();
    }

    /// <summary>Parks an object in a pool without making it one of the pool's objects.</summary>
    public void SetObject(string poolName, SceneObject recovery)
    {
        if (!EngineObject.Alive(recovery)) return;
        GetPool(poolName)?.RecoveryObject(recovery);
    }

    public void RecoverObject(SceneObject recovery)
    {
        if (recovery is not null && m_objMapPoolName.TryGetValue(recovery.InstanceId, out var name))
        {
            GetPool(name)?.RecoveryObject(recovery);
            return;
        }
        Log.Error(string.Format("this recovery obj = {0} doesn't register", recovery?.ToString() ?? "null"));
    }

    public void RecoverAllObjs(string poolName) => GetPool(poolName)?.RecoveryAllObjs();

    public void RecoverAllPools()
    {
        foreach (var name in m_pools.Keys) RecoverAllObjs(name);
    }

    public List<SceneObject> GetAllObjs(string poolName) => GetPool(poolName)?.GetObjs() ?? new List<SceneObject>();

    public void RegisterObj(string poolName, SceneObject obj)
    {
        if (obj is null || poolName is null) return;
        m_objMapPoolName[obj.InstanceId] = poolName;
    }

    internal void UnregisterObj(SceneObject obj) => m_objMapPoolName.Remove(obj.InstanceId);
}
