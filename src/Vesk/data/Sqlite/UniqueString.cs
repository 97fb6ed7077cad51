namespace Vesk;

/// <summary>
/// String interning with a second, removable pool: texts that would bloat the process-wide pool
/// (JSON cells of the settings database) go to the removable one, which is emptied from time to time.
/// </summary>
public static class UniqueString
{
    public static Dictionary<string, string> m_strings = new();

    public static string Intern(string s, bool removable = true)
    {
        if (s == null) return null;
        var known = string.IsInterned(s);
        if (known != null) return known;
        if (m_strings.TryGetValue(s, out var pooled)) return pooled;
        if (!removable) return string.Intern(s);
        m_strings.Add(s, s);
        return s;
    }

    public static bool IsInterned(string s) => s != null && (string.IsInterned(s) != null || m_strings.ContainsKey(s));

    public static void Clear() => m_strings.Clear();
}
