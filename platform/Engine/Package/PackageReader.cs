using System.IO.Compression;

namespace Engine;

/// <summary>
/// Reads files inside the installed package, addressed as "PACKAGE!/assets/NAME" (optionally
/// "jar:file://" in front). PACKAGE is either a folder, which then stands for the assets root
/// (the desktop form), or a zip archive whose entries are "assets/NAME" (the Android form).
/// Names that would leave the assets root are refused. Safe to call from any thread.
/// </summary>
public static class PackageReader
{
    public const string Marker = "!/assets/";

    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Archive> s_archives = new();

    private sealed class Archive : IDisposable
    {
        public required ZipArchive Zip;
        public required DateTime Stamp;
        public required long Length;
        public readonly Dictionary<string, ZipArchiveEntry> Files = new(StringComparer.Ordinal);
        public readonly HashSet<string> Folders = new(StringComparer.Ordinal);
        public void Dispose() => Zip.Dispose();
    }

    /// <summary>Forgets opened archives, so the next access reads them afresh.</summary>
    public static void Init()
    {
        lock (s_lock)
        {
            foreach (var a in s_archives.Values) a.Dispose();
            s_archives.Clear();
        }
    }

    public static bool IsPackagePath(string? path) =>
        path != null && (path.Contains(Marker, StringComparison.Ordinal) || path.EndsWith("!/assets", StringComparison.Ordinal));

    public static bool FileExists(string path)
    {
        if (!Split(path, out var package, out var name) || name.Length == 0) return false;
        if (Directory.Exists(package)) return File.Exists(Path.Combine(package, name));
        lock (s_lock) return Open(package) is { } a && a.Files.ContainsKey("assets/" + name);
    }

    public static bool FolderExists(string path)
    {
        if (!Split(path, out var package, out var name)) return false;
        if (Directory.Exists(package)) return name.Length == 0 || Directory.Exists(Path.Combine(package, name));
        lock (s_lock) return Open(package) is { } a && (name.Length == 0 || a.Folders.Contains("assets/" + name));
    }

    /// <summary>The whole file, or null when it is missing or unreadable.</summary>
    public static byte[]? ReadAllBytes(string path)
    {
        if (!Split(path, out var package, out var name) || name.Length == 0) return null;
        try
        {
            if (Directory.Exists(package))
            {
                var file = Path.Combine(package, name);
                return File.Exists(file) ? File.ReadAllBytes(file) : null;
            }
            lock (s_lock)
            {
                if (Open(package) is not { } a || !a.Files.TryGetValue("assets/" + name, out var entry)) return null;
                using var s = entry.Open();
                // The declared length is only a claim: memory grows with the bytes that really arrive.
                using var ms = new MemoryStream((int)Math.Min(entry.Length, 1 << 20));
                s.CopyTo(ms);
                return ms.Length == entry.Length ? ms.ToArray() : null;
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Splits a package path into the package (folder or archive file) and a safe entry name below "assets/".</summary>
    internal static bool Split(string? path, out string package, out string name)
    {
        package = name = "";
        if (string.IsNullOrEmpty(path)) return false;
        var p = path.Replace('\\', '/');
        int at = p.IndexOf(Marker, StringComparison.Ordinal);
        string rest;
        if (at >= 0) rest = p[(at + Marker.Length)..];
        else if (p.EndsWith("!/assets", StringComparison.Ordinal)) { at = p.Length - "!/assets".Length; rest = ""; }
        else return false;
        var pkg = p[..at];
        foreach (var prefix in new[] { "jar:file://", "file://", "jar:" })
            if (pkg.StartsWith(prefix, StringComparison.Ordinal)) { pkg = pkg[prefix.Length..]; break; }
        if (pkg.Length == 0) return false;

        var parts = new List<string>();
        foreach (var seg in rest.Split('/'))
        {
            if (seg.Length == 0 || seg == ".") continue;
            if (seg == ".." || seg.Contains(':')) return false;
            parts.Add(seg);
        }
        package = pkg;
        name = string.Join('/', parts);
        return true;
    }

    private static Archive? Open(string package)
    {
        FileInfo info;
        try { info = new FileInfo(package); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        if (!info.Exists)
        {
            if (s_archives.Remove(package, out var gone)) gone.Dispose();
            return null;
        }
        if (s_archives.TryGetValue(package, out var a))
        {
            if (a.Stamp == info.LastWriteTimeUtc && a.Length == info.Length) return a;
            a.Dispose();
            s_archives.Remove(package);
        }
        try
        {
            var zip = new ZipArchive(File.OpenRead(package), ZipArchiveMode.Read, leaveOpen: false);
            a = new Archive { Zip = zip, Stamp = info.LastWriteTimeUtc, Length = info.Length };
            foreach (var e in zip.Entries)
            {
                var full = e.FullName.Replace('\\', '/');
                if (!full.StartsWith("assets/", StringComparison.Ordinal)) continue;
                if (!full.EndsWith('/')) a.Files[full] = e;
                // Every parent of an entry is a folder, whether or not the archive lists it.
                for (int i = full.IndexOf('/', "assets/".Length); i >= 0; i = full.IndexOf('/', i + 1))
                    a.Folders.Add(full[..i]);
            }
            s_archives[package] = a;
            return a;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
