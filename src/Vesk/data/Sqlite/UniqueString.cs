namespace Vesk;

/// <summary>
/// String interning with a second, removable pool: texts that would bloat the process-wide pool
/// (JSON cells of the settings database) go to the removable one, which is emptied from time to time.
/// </summary>
public static class UniqueString
{
    public static Dictionary<string, string> m_strings = new();

    // the JSON layer interns member names on whatever thread parses
    private static readonly object s_lock = new();

    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(s))]
    public static string? Intern(string? s, bool removable = true)
    {
        if (s == null) return null;
        var known = string.IsInterned(s);
        if (known != null) return known;
        lock (s_lock)
        {
            if (m_strings.TryGetValue(s, out var pooled)) return pooled;
            if (!removable) return string.Intern(s);
            m_strings.Add(s, s);
            return s;
        }
    }

    public static bool IsInterned(string? s)
    {
        if (s == null) return false;
        if (string.IsInterned(s) != null) return true;
        lock (s_lock) return m_strings.ContainsKey(s);
    }

    public static void Clear()
    {
        lock (s_lock) m_strings.Clear();
    }
}
