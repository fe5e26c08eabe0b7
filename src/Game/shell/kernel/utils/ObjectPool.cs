using Brindle.Platform.Core;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;

namespace Assets;

/// <summary>Per-template queues of inactive instances; instances come back out in the order they went in.</summary>
public class ObjectPool
{
    private Dictionary<GameObject, Queue<GameObject>> _container = new(ReferenceEqualityComparer.Instance);

    [Inject(Optional = true)] private Clock? _clock = null;

    /// <summary>An active instance under <paramref name="parent"/>: a new one when forced, else the oldest queued, else a new one when allowed, else null.</summary>
    public GameObject? Get(GameObject template, bool forceInstantiate, bool instantiateIfNone, GameObject? parent)
    {
        if (template == null) return null;
        if (forceInstantiate) return CreateObject(template, parent);
        var queue = GetPooledItems(template);
        while (queue.Count > 0)
        {
            var obj = queue.Dequeue();
            // One destroyed from outside while queued (its level went) is dropped, never handed out.
            if (!obj.IsAlive) continue;
            obj.SetParent(parent);
            var item = obj.GetComponent<ObjectPoolItem>();
            if (item != null) item.InPool = false;
            obj.SetActive(true);
            return obj;
        }
        return instantiateIfNone ? CreateObject(template, parent) : null;
    }

    /// <summary>Gives an instance back: destroyed unless <paramref name="retainObject"/>, else queued inactive.</summary>
    public void Release(GameObject? obj, GameObject? parent, bool retainObject)
    {
        if (obj == null) return;
        if (!retainObject)
        {
            GameObject.Destroy(obj);
            return;
        }
        var item = obj.GetComponent<ObjectPoolItem>();
        if (item?.Prefab == null)
        {
            Log.Warning($"[ObjectPool] {obj.Name} was not made by the pool; destroyed instead of queued");
            GameObject.Destroy(obj);
            return;
        }
        if (item.InPool) return;
        if (parent != null) obj.SetParent(parent);
        GetPooledItems(item.Prefab).Enqueue(obj);
        item.InPool = true;
        obj.SetActive(false);
    }

    public void AddToPool(GameObject? template, int count, GameObject? parent)
    {
        if (template == null) return;
        for (int i = 0; i < count; i++) Release(CreateObject(template, parent), parent, retainObject: true);
    }

    public void ReleaseItems(GameObject? template, bool destroyObjects)
    {
        if (template == null) return;
        var queue = GetPooledItems(template);
        while (queue.Count > 0)
        {
            var obj = queue.Dequeue();
            if (!obj.IsAlive) continue;
            var item = obj.GetComponent<ObjectPoolItem>();
            if (item != null) item.InPool = false;
            if (destroyObjects) GameObject.Destroy(obj);
        }
    }

    public void ReleaseAll()
    {
        foreach (var queue in _container.Values)
            foreach (var obj in queue)
                if (obj.IsAlive) GameObject.Destroy(obj);
        _container = new Dictionary<GameObject, Queue<GameObject>>(ReferenceEqualityComparer.Instance);
    }

    public Queue<GameObject> GetPooledItems(GameObject template)
    {
        if (!_container.TryGetValue(template, out var queue)) _container[template] = queue = new Queue<GameObject>();
        return queue;
    }

    public GameObject CreateObject(GameObject template, GameObject? parent)
    {
        var obj = GameObject.Instantiate(template, parent);
        var item = new ObjectPoolItem { Prefab = template, InPool = false, Clock = _clock };
        obj.AddComponent(item);
        return obj;
    }
}

/// <summary>Marks an instance made by the pool: its template and whether it waits in a queue.</summary>
public class ObjectPoolItem : Component
{
    public GameObject? Prefab { get; set; }
    public bool InPool;
    internal Clock? Clock;

    protected override void OnEnable()
    {
        // Something other than the pool switched on a queued instance.
        if (InPool) Log.Warning($"[ObjectPool] Pooled object enabled: {Name}; {(Clock ?? Engine?.Clock)?.Time ?? 0}");
    }
}
