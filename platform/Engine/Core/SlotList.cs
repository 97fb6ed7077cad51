namespace Engine;

/// <summary>
/// The members an engine system drives each frame. Each member keeps its own index (its slot), so
/// joining and leaving cost O(1); leaving moves the last member into the hole, so order is not kept.
/// </summary>
internal sealed class SlotList<T> where T : class
{
    private readonly List<T> _items = new();
    private readonly Func<T, int> _getSlot;
    private readonly Action<T, int> _setSlot;

    public SlotList(Func<T, int> getSlot, Action<T, int> setSlot)
    {
        _getSlot = getSlot;
        _setSlot = setSlot;
    }

    public int Count => _items.Count;
    public T this[int i] => _items[i];

    public void Add(T item)
    {
        if (_getSlot(item) >= 0) return;
        _setSlot(item, _items.Count);
        _items.Add(item);
    }

    public void Remove(T item)
    {
        var i = _getSlot(item);
        if (i < 0) return;
        var last = _items.Count - 1;
        if (i != last) { _items[i] = _items[last]; _setSlot(_items[i], i); }
        _items.RemoveAt(last);
        _setSlot(item, -1);
    }

    public void Clear()
    {
        foreach (var item in _items) _setSlot(item, -1);
        _items.Clear();
    }

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
    public T[] ToArray() => _items.ToArray();
}
