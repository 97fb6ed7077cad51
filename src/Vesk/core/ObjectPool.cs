using Engine;

namespace Vesk;

/// <summary>One slot of a pool: the item and whether it is handed out.</summary>
public class ObjectPoolContainer<T>
{
    public T? m_item;

    public bool Used { get; private set; }

    public T? Item { get => m_item; set => m_item = value; }

    public void Consume() => Used = true;

    public void Release() => Used = false;
}

/// <summary>
/// A pool of factory-made items. Requests search the slots round-robin from the one checked last,
/// so consecutive requests spread over the slots; a handed-out item finds its slot by lookup.
/// </summary>
public class ObjectPool<T> where T : notnull
{
    public List<ObjectPoolContainer<T>> m_list;
    public Dictionary<T, ObjectPoolContainer<T>> m_lookupDic;
    public Func<T> m_factoryFunc;
    public int m_lastIndex;

    public ObjectPool(Func<T> factoryFunc, int initialSize)
    {
        m_factoryFunc = factoryFunc ?? throw new ArgumentNullException(nameof(factoryFunc));
        initialSize = Math.Max(0, initialSize);
        m_list = new List<ObjectPoolContainer<T>>(initialSize);
        m_lookupDic = new Dictionary<T, ObjectPoolContainer<T>>(initialSize);
        Warm(initialSize);
    }

    public void Warm(int capacity)
    {
        for (int i = 0; i < capacity; i++) CreateConatiner();
    }

    public ObjectPoolContainer<T> CreateConatiner()
    {
        var slot = new ObjectPoolContainer<T> { Item = m_factoryFunc() };
        m_list.Add(slot);
        return slot;
    }

    public T? GetItem()
    {
        ObjectPoolContainer<T>? taken = null;
        List<ObjectPoolContainer<T>>? missing = null;
        int count = m_list.Count;
        for (int i = 0; i < count; i++)
        {
            m_lastIndex++;
            if (m_lastIndex >= m_list.Count) m_lastIndex = 0;
            var slot = m_list[m_lastIndex];
            if (slot.Used) continue;
            if (slot.Item is null) { (missing ??= new()).Add(slot); continue; }
            taken = slot;
            break;
        }
        if (missing != null)
        {
            foreach (var slot in missing) m_list.Remove(slot);
            if (m_lastIndex >= m_list.Count) m_lastIndex = Math.Max(0, m_list.Count - 1);
        }
        taken ??= CreateConatiner();
        taken.Consume();
        if (taken.Item is not null) m_lookupDic[taken.Item] = taken;
        return taken.Item;
    }

    public void ReleaseItem(T item)
    {
        if (item is null || !m_lookupDic.TryGetValue(item, out var slot))
        {
            EngineConsole.LogWarning("This object pool does not contain the item provided: " + item);
            return;
        }
        slot.Release();
        m_lookupDic.Remove(item);
    }

    /// <summary>Forgets the handed-out items; the slots keep their marks.</summary>
    public void Clear() => m_lookupDic.Clear();

    public int Count => m_list.Count;

    public int CountUsedItems => m_lookupDic.Count;

    public List<ObjectPoolContainer<T>> GetObjPoolContainerList() => m_list;
}
