namespace Engine.UI;

public delegate void UIAction();
public delegate void UIAction<in T>(T arg);

/// <summary>
/// A list of callbacks run in the order they were added. A callback that throws is reported and
/// the rest still run; callbacks added or removed while it runs take effect on the next call.
/// </summary>
public class UIEvent
{
    private readonly List<UIAction> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(UIAction call) { if (call != null) _listeners.Add(call); }
    public void RemoveListener(UIAction call) => _listeners.Remove(call);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { World.Report(e, null); }
        }
    }
}

/// <summary>A list of callbacks that take one argument; see <see cref="UIEvent"/>.</summary>
public class UIEvent<T>
{
    private readonly List<UIAction<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(UIAction<T> call) { if (call != null) _listeners.Add(call); }
    public void RemoveListener(UIAction<T> call) => _listeners.Remove(call);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T arg)
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(arg); }
            catch (Exception e) { World.Report(e, null); }
        }
    }
}
