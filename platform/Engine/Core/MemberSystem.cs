namespace Engine;

/// <summary>
/// The members an engine system drives each frame (animators, skeletons, sound sources, bodies,
/// particle systems, cameras). One rule for changes during a pass: members added or removed while a
/// pass runs take effect after it, and every member present when the pass began is visited once.
/// Joining and leaving outside a pass cost O(1) (each member keeps its slot; leaving swaps the last
/// member into the hole, so order is not kept).
/// </summary>
public sealed class MemberList<T> where T : class
{
    private T[] _items = new T[16];
    private int _count;
    private int _passDepth;
    private readonly List<T> _pendingAdds = new();
    private readonly List<T> _pendingRemoves = new();
    private readonly Func<T, int> _getSlot;
    private readonly Action<T, int> _setSlot;

    public MemberList(Func<T, int> getSlot, Action<T, int> setSlot)
    {
        _getSlot = getSlot;
        _setSlot = setSlot;
    }

    /// <summary>Members as of now, not counting additions waiting for the end of a pass.</summary>
    public int Count => _count;
    public T this[int i] => _items[i];
    public bool InPass => _passDepth > 0;

    public bool Contains(T item)
    {
        var slot = _getSlot(item);
        return slot >= 0 && slot < _count && ReferenceEquals(_items[slot], item) && !_pendingRemoves.Contains(item)
            || _pendingAdds.Contains(item);
    }

    public void Add(T item)
    {
        if (_passDepth > 0)
        {
            if (_pendingRemoves.Remove(item)) return;
            if (_getSlot(item) >= 0 || _pendingAdds.Contains(item)) return;
            _pendingAdds.Add(item);
            return;
        }
        if (_getSlot(item) >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = item;
        _setSlot(item, _count++);
    }

    public void Remove(T item)
    {
        if (_passDepth > 0)
        {
            if (_pendingAdds.Remove(item)) return;
            if (_getSlot(item) >= 0 && !_pendingRemoves.Contains(item)) _pendingRemoves.Add(item);
            return;
        }
        var i = _getSlot(item);
        if (i < 0) return;
        var last = --_count;
        if (i != last) { _items[i] = _items[last]; _setSlot(_items[i], i); }
        _items[last] = null!;
        _setSlot(item, -1);
    }

    /// <summary>Starts a pass; returns how many members it visits (indices 0 to the result - 1).</summary>
    public int BeginPass()
    {
        _passDepth++;
        return _count;
    }

    /// <summary>Ends a pass; the outermost end applies what was added and removed during it.</summary>
    public void EndPass()
    {
        if (_passDepth == 0) throw new InvalidOperationException("EndPass without BeginPass");
        if (--_passDepth > 0) return;
        if (_pendingRemoves.Count > 0)
        {
            foreach (var r in _pendingRemoves) Remove(r);
            _pendingRemoves.Clear();
        }
        if (_pendingAdds.Count > 0)
        {
            foreach (var a in _pendingAdds) Add(a);
            _pendingAdds.Clear();
        }
    }

    /// <summary>Visits every member present at the start, once, with changes deferred to the end.</summary>
    public void ForEach(Action<T> visit, Action<Exception, T>? onError = null)
    {
        var n = BeginPass();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var m = _items[i];
                if (onError == null) { visit(m); continue; }
                try { visit(m); }
                catch (Exception e) { onError(e, m); }
            }
        }
        finally { EndPass(); }
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++) _setSlot(_items[i], -1);
        Array.Clear(_items, 0, _count);
        _count = 0;
        _pendingAdds.Clear();
        _pendingRemoves.Clear();
    }

    public T[] ToArray() => _items.AsSpan(0, _count).ToArray();
}

/// <summary>
/// Base of an engine system that drives a set of members. Registers itself with the world on the
/// first member; its members follow <see cref="MemberList{T}"/>'s rule for changes during a pass.
/// Exceptions of one member are reported and the pass goes on.
/// </summary>
public abstract class MemberSystem<T> : EngineSystem where T : EngineObject
{
    private bool _registered;
    private readonly Action<Exception, T> _report = (e, m) => World.Report(e, m);

    protected MemberSystem(Func<T, int> getSlot, Action<T, int> setSlot)
    {
        Members = new MemberList<T>(getSlot, setSlot);
    }

    protected MemberList<T> Members { get; }
    public int MemberCount => Members.Count;

    public void Join(T member)
    {
        if (!_registered) { World.RegisterSystem(this); _registered = true; }
        Members.Add(member);
    }

    public void Leave(T member) => Members.Remove(member);

    /// <summary>Visits every member with <paramref name="visit"/> (cache the delegate: a pass allocates nothing).</summary>
    protected void Visit(Action<T> visit) => Members.ForEach(visit, _report);

    public override void OnReset() => Members.Clear();
}
