using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>A fixed set of scene objects made from one template; waiting objects are inactive under the pool root.</summary>
[LuaExport]
public sealed class SceneObjectPool
{
    public int maxSize;
    public int poolSize;
    public string poolName;
    public Transform? poolRoot;
    /// <summary>A scene object to copy, or an object template from a bundle.</summary>
    public EngineObject? poolObjectTemplate;
    [LuaHide] public readonly Stack<GameObject> availableObjStack = new();

    public SceneObjectPool(string poolName, EngineObject? poolObjectTemplate, int initCount, int maxSize, Transform? pool)
    {
        this.poolName = poolName;
        this.poolObjectTemplate = poolObjectTemplate;
        poolSize = initCount;
        this.maxSize = maxSize;
        poolRoot = pool;
        for (int i = 0; i < initCount; i++)
        {
            var go = poolObjectTemplate switch
            {
                GameObject scene => GameObject.Instantiate(scene, poolRoot),
                ObjectTemplate template => template.Instantiate(poolRoot),
                _ => null,
            };
            if (go == null) break;
            AddObjectToPool(go);
        }
    }

    public int Count => availableObjStack.Count;

    private void AddObjectToPool(GameObject go)
    {
        go.SetActive(false);
        availableObjStack.Push(go);
        go.transform.SetParent(poolRoot, false);
    }

    /// <summary>The next waiting object, activated; none (with a warning) when the pool is empty.</summary>
    public GameObject? NextAvailableObject()
    {
        while (availableObjStack.Count > 0)
        {
            var go = availableObjStack.Pop();
            if (!EngineObject.IsAlive(go)) continue;
            go.SetActive(true);
            return go;
        }
        Logs.Loading.Warning("No object available & cannot grow pool: " + poolName);
        return null;
    }

    /// <summary>Takes an object back when <paramref name="pool"/> is this pool's name.</summary>
    public void ReturnObjectToPool(string pool, GameObject? po)
    {
        if (po == null) return;
        if (poolName == pool)
        {
            if (!availableObjStack.Contains(po)) AddObjectToPool(po);
        }
        else Logs.Loading.Error(string.Format("Trying to add object to incorrect pool {0} ", poolName));
    }

    /// <summary>Destroys every object waiting in the pool.</summary>
    public void DestroyAll()
    {
        while (availableObjStack.Count > 0) EngineObject.Destroy(availableObjStack.Pop());
    }
}
