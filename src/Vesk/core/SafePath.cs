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

    /// <summary>
    /// Whether <paramref name="path"/> is <paramref name="folder"/> or lies below it, after resolving
    /// ".", ".." and symbolic links: a link inside the folder that points out of it leads outside.
    /// </summary>
    public static bool IsInside(string folder, string path, bool allowSame = true)
    {
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(path)) return false;
        try
        {
            var rootPath = ResolveLinks(folder.Replace('\\', '/'));
            var fullPath = ResolveLinks(path.Replace('\\', '/'));
            if (rootPath == null || fullPath == null) return false;
            var root = Path.TrimEndingDirectorySeparator(rootPath);
            var full = Path.TrimEndingDirectorySeparator(fullPath);
            var cmp = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
            if (string.Equals(root, full, cmp)) return allowSame;
            return full.StartsWith(root + Path.DirectorySeparatorChar, cmp) || full.StartsWith(root + "/", cmp);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private const int MaxLinkHops = 32;

    /// <summary>
    /// The full path with every symbolic link along it replaced by what it points to (dangling links
    /// too, since writing through one creates its target); the part that does not exist yet is kept
    /// as written. Null for a loop of links.
    /// </summary>
    public static string? ResolveLinks(string path) => ResolveLinks(path, 0);

    private static string? ResolveLinks(string path, int hops)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? "";
        var parts = full[root.Length..].Split(new[] { '/', '\\' }, StringSplitOptions.RemoveEmptyEntries);
        var current = root;
        for (int i = 0; i < parts.Length; i++)
        {
            var next = Path.Combine(current, parts[i]);
            var info = new FileInfo(next);
            if (info.LinkTarget != null)
            {
                if (++hops > MaxLinkHops) return null;
                var target = info.LinkTarget;
                var resolved = ResolveLinks(Path.IsPathRooted(target) ? target : Path.Combine(current, target), hops);
                if (resolved == null) return null;
                next = resolved;
            }
            else if (!info.Exists && !Directory.Exists(next))
            {
                return Path.Combine(next, string.Join(Path.DirectorySeparatorChar, parts[(i + 1)..]));
            }
            current = next;
        }
        return current;
    }
}
