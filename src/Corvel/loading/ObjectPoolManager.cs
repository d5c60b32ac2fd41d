/*
 * Keeps two separate registries: scene-object pools under names the callers choose, and
 * ObjectPool<T> instances under the full name of T. A pool has to be created before Get or Release
 * can reach it, since neither makes one on a miss. Scene pools receive PoolRootObject when they
 * are built, while generic pools start empty and hold only what Release puts in.
 */
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>Named pools of scene objects, kept under a "ObjectPool" object, and generic pools keyed by element type.</summary>
[LuaExport]
public class ObjectPoolManager : Manager
{
    private Transform? m_PoolRootObject;
    private readonly Dictionary<string, SceneObjectPool> m_SceneObjectPools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> m_ObjectPools = new(StringComparer.Ordinal);

    /// <summary>The transform under which pooled objects wait, made on first use.</summary>
    public Transform PoolRootObject
    {
        get
        {
            // The root is rebuilt if its object was destroyed, so a stale transform is not handed
            // to a new pool.
            if (m_PoolRootObject == null || !EngineObject.IsAlive(m_PoolRootObject.gameObject))
            {
                var go = new GameObject("ObjectPool");
                go.transform.SetParent(transform, false);
                go.transform.localScale = System.Numerics.Vector3.One;
                go.transform.localPosition = System.Numerics.Vector3.Zero;
                m_PoolRootObject = go.transform;
            }
            return m_PoolRootObject;
        }
    }

    /// <summary>Makes a pool of <paramref name="initSize"/> copies of the template; a pool of the same name is replaced and its waiting objects destroyed.</summary>
    public SceneObjectPool CreatePool(string poolName, int initSize, int maxSize, EngineObject? prefab)
    {
        // The old entry leaves the table first, so if DestroyAll or the constructor throws, the
        // name has no pool instead of a destroyed one.
        if (m_SceneObjectPools.Remove(poolName, out var old)) old.DestroyAll();
        var pool = new SceneObjectPool(poolName, prefab, initSize, maxSize, PoolRootObject);
        m_SceneObjectPools[poolName] = pool;
        return pool;
    }

    public SceneObjectPool? GetPool(string poolName) => m_SceneObjectPools.GetValueOrDefault(poolName);

    public GameObject? Get(string poolName)
    {
        if (!m_SceneObjectPools.TryGetValue(poolName, out var pool))
        {
            Logs.Loading.Error("Invalid pool name specified: " + poolName);
            return null;
        }
        var go = pool.NextAvailableObject();
        if (go == null) Logs.Loading.Warning("No object available in pool. Consider setting fixedSize to false.: " + poolName);
        return go;
    }

    public void Release(string poolName, GameObject? go)
    {
        // With an unknown name the object is left untouched and stays the caller's to destroy.
        if (m_SceneObjectPools.TryGetValue(poolName, out var pool)) pool.ReturnObjectToPool(poolName, go);
        else Logs.Loading.Warning("No pool available with name: " + poolName);
    }

    // ---- generic pools, keyed by element type ----

    [LuaHide]
    public ObjectPool<T> CreatePool<T>(Action<T>? actionOnGet, Action<T>? actionOnRelease) where T : class
    {
        var pool = new ObjectPool<T>(actionOnGet, actionOnRelease);
        // Overwrites an earlier pool of the same type; unlike the named pools, its waiting
        // elements get no clean-up call.
        m_ObjectPools[typeof(T).FullName!] = pool;
        return pool;
    }

    [LuaHide]
    public ObjectPool<T>? GetPool<T>() where T : class =>
        m_ObjectPools.GetValueOrDefault(typeof(T).FullName!) as ObjectPool<T>;

    /// <summary>
    /// Null means either no pool, which is not logged, or an empty one, which ObjectPool logs as an
    /// error.
    /// </summary>
    [LuaHide]
    public T? Get<T>() where T : class => GetPool<T>()?.Get();

    [LuaHide]
    public void Release<T>(T obj) where T : class
    {
        // T is the compile-time type: a string passed as object looks for the "System.Object"
        // pool.
        if (GetPool<T>() is { } pool) pool.Release(obj);
        else Logs.Loading.Warning("No pool available with name: " + typeof(T).FullName);
    }
}
