namespace Vesk;

/// <summary>
/// Checks for names that come from outside (content, manifests, servers, archives) before they
/// become paths: such a name must stay inside the folder it is joined to.
/// </summary>
public static class SafePath
{
    /// <summary>
    /// True for a relative name that cannot leave its folder: not empty, not rooted (either
    /// separator), no drive or scheme form ("C:", "file:"), and no ".." segment.
    /// </summary>
    public static bool IsSafeRelative(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        var n = name.Replace('\\', '/');
        if (n[0] == '/' || n.Contains(':') || n.Contains('\0')) return false;
        foreach (var seg in n.Split('/'))
            if (seg == "..") return false;
        return true;
    }

    /// <summary>
    /// <paramref name="folder"/> joined with the relative <paramref name="name"/> ("/" between them),
    /// or null when the name is not a safe relative name.
    /// </summary>
    public static string? Combine(string folder, string name)
    {
        if (!IsSafeRelative(name)) return null;
        var f = (folder ?? "").Replace('\\', '/');
        var n = name.Replace('\\', '/');
        if (f.Length == 0) return n;
        return f.EndsWith('/') ? f + n : f + "/" + n;
    }

    /// <summary>Whether <paramref name="path"/> is <paramref name="folder"/> or lies below it, after resolving "." and "..".</summary>
    public static bool IsInside(string folder, string path, bool allowSame = true)
    {
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(path)) return false;
        try
        {
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder.Replace('\\', '/')));
            var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path.Replace('\\', '/')));
            var cmp = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
            if (string.Equals(root, full, cmp)) return allowSame;
            return full.StartsWith(root + Path.DirectorySeparatorChar, cmp) || full.StartsWith(root + "/", cmp);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }
}
