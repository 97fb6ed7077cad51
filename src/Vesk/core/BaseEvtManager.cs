namespace Vesk;

/// <summary>
/// String-keyed listener tables shared by every bus class <typeparamref name="T"/>; each
/// <typeparamref name="T"/> gets its own pair of tables. Main thread only.
/// </summary>
/// <remarks>
/// A chain is kept as an array that is replaced, never changed in place, on add and remove.
/// A publish walks the array it found when it began, so listeners added or removed by a
/// listener take effect from the next publish, and publishing allocates nothing.
/// </remarks>
public class BaseEvtManager<T> where T : BaseEvtManager<T>
{
    protected static readonly Dictionary<string, Action[]> m_s_eventList = new();
    protected static readonly Dictionary<string, Action<object?>[]> m_s_objEventList = new();

    public static bool AddEventCallback(string eventID, Action callback) => Add(m_s_eventList, eventID, callback);
    public static bool AddEventCallback(string eventID, Action<object?> callback) => Add(m_s_objEventList, eventID, callback);

    /// <summary>
    /// True when the id had listeners, whether or not <paramref name="callback"/> was among them.
    /// </summary>
    public static bool RemoveEvent(string eventID, Action callback) => Remove(m_s_eventList, eventID, callback);
    public static bool RemoveEvent(string eventID, Action<object?> callback) => Remove(m_s_objEventList, eventID, callback);

    // The chain found by the last publish of each table, keyed by the id's reference: ids are
    // mostly constants, so a repeated publish skips hashing the text. Any add or remove clears it.
    private static string? s_lastId;
    private static Action[]? s_lastChain;
    private static string? s_lastObjId;
    private static Action<object?>[]? s_lastObjChain;

    /// <summary>Forgets every listener of this bus, so a test starts from empty tables.</summary>
    internal static void RemoveAllForTests()
    {
        m_s_eventList.Clear();
        m_s_objEventList.Clear();
        s_lastId = s_lastObjId = null;
        s_lastChain = null;
        s_lastObjChain = null;
    }

    public static bool TriggerEvent(string eventID)
    {
        Action[] chain;
        if (s_lastChain != null && (object)eventID == s_lastId) chain = s_lastChain;
        else
        {
            if (!Chain(m_s_eventList, eventID, out chain)) return false;
            s_lastId = eventID;
            s_lastChain = chain;
        }
        for (int i = 0; i < chain.Length; i++) chain[i]();
        return true;
    }

    public static bool TriggerEvent(string eventID, object? arg1)
    {
        Action<object?>[] chain;
        if (s_lastObjChain != null && (object)eventID == s_lastObjId) chain = s_lastObjChain;
        else
        {
            if (!Chain(m_s_objEventList, eventID, out chain)) return false;
            s_lastObjId = eventID;
            s_lastObjChain = chain;
        }
        for (int i = 0; i < chain.Length; i++) chain[i](arg1);
        return true;
    }

    private static bool Chain<TD>(Dictionary<string, TD[]> table, string eventID, out TD[] chain)
    {
        ArgumentNullException.ThrowIfNull(eventID);
        if (!table.TryGetValue(eventID, out chain!)) return false;
        if (chain.Length == 0) { table.Remove(eventID); return false; }
        return true;
    }

    private static void Forget()
    {
        s_lastId = null;
        s_lastChain = null;
        s_lastObjId = null;
        s_lastObjChain = null;
    }

    private static bool Add<TD>(Dictionary<string, TD[]> table, string eventID, TD callback) where TD : Delegate
    {
        ArgumentNullException.ThrowIfNull(eventID);
        ArgumentNullException.ThrowIfNull(callback);
        Forget();
        table.TryGetValue(eventID, out var old);
        old ??= Array.Empty<TD>();
        var chain = new TD[old.Length + 1];
        Array.Copy(old, chain, old.Length);
        chain[old.Length] = callback;
        table[eventID] = chain;
        return true;
    }

    private static bool Remove<TD>(Dictionary<string, TD[]> table, string eventID, TD callback) where TD : Delegate
    {
        ArgumentNullException.ThrowIfNull(eventID);
        if (!table.TryGetValue(eventID, out var old) || old.Length == 0) return false;
        Forget();
        int at = -1;
        if (callback != null)
            for (int i = old.Length - 1; i >= 0; i--)
                if (old[i].Equals(callback)) { at = i; break; }
        if (at < 0) return true;
        if (old.Length == 1) { table.Remove(eventID); return true; }
        var chain = new TD[old.Length - 1];
        Array.Copy(old, 0, chain, 0, at);
        Array.Copy(old, at + 1, chain, at, old.Length - at - 1);
        table[eventID] = chain;
        return true;
    }

    /// <summary>Whether the id has an entry in either table (tests and diagnostics).</summary>
    internal static bool HasEntry(string eventID, bool withArgument) =>
        withArgument ? m_s_objEventList.ContainsKey(eventID) : m_s_eventList.ContainsKey(eventID);
}
