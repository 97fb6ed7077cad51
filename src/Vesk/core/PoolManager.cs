using System.Numerics;
using System.Reflection;
using Engine;

namespace Vesk;

/// <summary>
/// One pool of clones per template object. Clones wait inactive under the manager; spawning
/// places and activates one and tells its components "OnSpawned", releasing tells them
/// "OnDespawned" and puts the clone back.
/// </summary>
public class PoolManager : SingletonVellBehaviorAutoCreateNoDestroy<PoolManager>
{
    public bool logStatus;
    public Transform? root;
    public Dictionary<SceneObject, ObjectPool<SceneObject>> m_prefabLookup = new();
    public Dictionary<SceneObject, ObjectPool<SceneObject>> m_instanceLookup = new();

    public override void Init()
    {
        m_prefabLookup = new Dictionary<SceneObject, ObjectPool<SceneObject>>();
        m_instanceLookup = new Dictionary<SceneObject, ObjectPool<SceneObject>>();
        root = Transform;
    }

    public void WarmPool(SceneObject prefab, int size)
    {
        if (prefab == null || m_prefabLookup.ContainsKey(prefab)) return;
        m_prefabLookup[prefab] = new ObjectPool<SceneObject>(() => InstantiatePrefab(prefab), size);
    }

    public SceneObject? SpawnObject(SceneObject prefab) => SpawnObject(prefab, Vector3.Zero, Quaternion.Identity);

    public SceneObject? SpawnObject(SceneObject prefab, Vector3 position, Quaternion rotation)
    {
        if (prefab == null) return null;
        if (!m_prefabLookup.ContainsKey(prefab)) WarmPool(prefab, 1);
        var pool = m_prefabLookup[prefab];
        var clone = pool.GetItem();
        if (clone == null || !clone.IsAlive)
        {
            // A pooled clone was destroyed elsewhere: start the template's pool afresh.
            m_prefabLookup.Remove(prefab);
            WarmPool(prefab, 1);
            pool = m_prefabLookup[prefab];
            clone = pool.GetItem();
        }
        if (clone == null) return null;
        clone.Transform.Position = position;
        clone.Transform.Rotation = rotation;
        clone.SetActive(true);
        Broadcast(clone, "OnSpawned");
        m_instanceLookup[clone] = pool;
        return clone;
    }

    /// <summary>False for a clone this manager did not hand out; otherwise releases it now or after <paramref name="delay"/> seconds.</summary>
    public bool ReleaseObject(SceneObject clone, float delay)
    {
        if (clone == null || !m_instanceLookup.ContainsKey(clone)) return false;
        if (delay > 0) ReleaseLater(clone, delay);
        else Release(clone);
        return true;
    }

    // Apart, so that an immediate release does not pay for the closure.
    private void ReleaseLater(SceneObject clone, float delay) => QoTimer.In(delay, () => Release(clone));

    public void Release(SceneObject clone)
    {
        if (clone == null || !m_instanceLookup.TryGetValue(clone, out var pool)) return;
        if (clone.IsAlive)
        {
            Broadcast(clone, "OnDespawned");
            clone.SetActive(false);
            clone.Transform.SetParent(Transform, false);
            pool.ReleaseItem(clone);
        }
        m_instanceLookup.Remove(clone);
    }

    public void ClearPool()
    {
        foreach (var pool in m_prefabLookup.Values)
        {
            pool.Clear();
            foreach (var slot in pool.GetObjPoolContainerList())
                if (slot.Item != null && slot.Item.IsAlive) Destroy(slot.Item);
            pool.GetObjPoolContainerList().Clear();
        }
        foreach (var pool in m_instanceLookup.Values) pool.Clear();
        m_prefabLookup.Clear();
        m_instanceLookup.Clear();
    }

    public SceneObject InstantiatePrefab(SceneObject prefab)
    {
        var copy = Instantiate(prefab);
        copy.SetActive(false);
        if (root != null && root.IsAlive) copy.Transform.SetParent(root, false);
        return copy;
    }

    private static readonly Dictionary<(Type, string), MethodInfo?> s_handlers = new();

    /// <summary>Calls the parameterless method of that name on every component of the object and its descendants that has one.</summary>
    internal static void Broadcast(SceneObject target, string message)
    {
        var list = s_broadcastList.Count == 0 ? s_broadcastList : new List<Component>();
        Collect(target, list);
        try
        {
            foreach (var c in list) Deliver(c, message);
        }
        finally { list.Clear(); }
    }

    // Spawning and releasing pooled objects happens often: the walk reuses one list.
    private static readonly List<Component> s_broadcastList = new();

    private static void Collect(SceneObject so, List<Component> into)
    {
        var comps = so.Components;
        for (int i = 0; i < comps.Count; i++) into.Add(comps[i]);
        var t = so.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).SceneObject, into);
    }

    private static void Deliver(Component c, string message)
    {
        if (!c.IsAlive) return;
        var key = (c.GetType(), message);
        if (!s_handlers.TryGetValue(key, out var m))
        {
            m = c.GetType().GetMethod(message, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            // A hot-fix type would be held past its domain's unload: it is looked up each time instead.
            if (!key.Item1.IsCollectible) s_handlers[key] = m;
        }
        if (m == null) return;
        try { m.Invoke(c, null); }
        catch (TargetInvocationException e) { EngineConsole.LogException(e.InnerException ?? e, c); }
    }
}
