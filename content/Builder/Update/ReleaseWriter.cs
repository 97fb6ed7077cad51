using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;

namespace Builder.Update;

/// <summary>
/// Writes file manifests ("meta.json": version, and per file the lowercase hex MD5 and the size in
/// bytes) for the packaged content and for update releases.
/// </summary>
public static class ReleaseWriter
{
    public const string MetaFile = "meta.json";

    /// <summary>Writes "meta.json" listing every file under <paramref name="folder"/> (itself left out).</summary>
    public static void WriteManifest(string folder, int version)
    {
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(folder, p).Replace('\\', '/'))
            .Where(p => p != MetaFile && !p.EndsWith(".tmp", StringComparison.Ordinal))
            .OrderBy(p => p, StringComparer.Ordinal);
        WriteManifest(folder, version, files);
    }

    /// <summary>Writes "meta.json" for the listed files of <paramref name="folder"/>, in that order.</summary>
    public static void WriteManifest(string folder, int version, IEnumerable<string> relativePaths)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", version);
            w.WriteStartObject("files");
            foreach (var rel in relativePaths)
            {
                var path = Path.Combine(folder, rel);
                w.WriteStartObject(rel);
                w.WriteString("hash", Md5(path));
                w.WriteString("size", new FileInfo(path).Length.ToString(CultureInfo.InvariantCulture));
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        Directory.CreateDirectory(folder);
        var target = Path.Combine(folder, MetaFile);
        File.WriteAllBytes(target + ".tmp", ms.ToArray());
        File.Move(target + ".tmp", target, overwrite: true);
    }

    public static string Md5(string path)
    {
        using var s = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(s));
    }

    /// <summary>
    /// Writes an update release into <paramref name="outputDir"/>: the given files (path → bytes), each
    /// zip (path → its entries) as an archive, and a manifest of all of them.
    /// </summary>
    public static void WriteRelease(string outputDir, int version, IReadOnlyDictionary<string, byte[]> files,
        IReadOnlyDictionary<string, IReadOnlyDictionary<string, byte[]>>? zips = null)
    {
        Directory.CreateDirectory(outputDir);
        var listed = new List<string>();
        foreach (var (rel, bytes) in files)
        {
            var path = Path.Combine(outputDir, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            listed.Add(rel);
        }
        if (zips != null)
            foreach (var (rel, entries) in zips)
            {
                var path = Path.Combine(outputDir, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                WriteZip(path, entries);
                listed.Add(rel);
            }
        WriteManifest(outputDir, version, listed);
    }

    /// <summary>A zip of the given entries, without folder entries (the extractor makes folders as needed).</summary>
    public static void WriteZip(string path, IReadOnlyDictionary<string, byte[]> entries)
    {
        using var fs = File.Create(path);
        using var zip = new ZipArchive(fs, ZipArchiveMode.Create);
        foreach (var (name, bytes) in entries)
        {
            var e = zip.CreateEntry(name, CompressionLevel.Fastest);
            using var s = e.Open();
            s.Write(bytes);
        }
    }

    public const string NotesFile = "Update/notes.txt";
    public const string OldNotesFile = "Update/old-notes.txt";

    /// <summary>The small files of the packaged content that the demo's second release changes and removes.</summary>
    public static void WritePackagedNotes(string contentDir)
    {
        Directory.CreateDirectory(Path.Combine(contentDir, "Update"));
        File.WriteAllText(Path.Combine(contentDir, NotesFile), "release 1\n");
        File.WriteAllText(Path.Combine(contentDir, OldNotesFile), "only in release 1\n");
    }

    /// <summary>
    /// The demo's second release of the packaged content, one version up: the notes changed, a new
    /// file, the old notes gone and an archive of extra files; every other packaged file as it is.
    /// </summary>
    public static void WriteDemoRelease(string contentDir, string outputDir)
    {
        var packaged = Path.Combine(contentDir, MetaFile);
        if (!File.Exists(packaged)) throw new FileNotFoundException("build the content first: no packaged manifest", packaged);
        using var doc = JsonDocument.Parse(File.ReadAllText(packaged));
        var version = doc.RootElement.GetProperty("version").GetInt32() + 1;
        var listed = new List<string>();
        foreach (var rel in doc.RootElement.GetProperty("files").EnumerateObject().Select(p => p.Name))
        {
            if (rel is OldNotesFile or NotesFile) continue;
            var dst = Path.Combine(outputDir, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(dst)!);
            File.Copy(Path.Combine(contentDir, rel), dst, overwrite: true);
            listed.Add(rel);
        }
        var files = new Dictionary<string, byte[]>
        {
            [NotesFile] = System.Text.Encoding.UTF8.GetBytes($"release {version}\n"),
            ["Update/new.txt"] = System.Text.Encoding.UTF8.GetBytes("new in this release\n"),
        };
        var zips = new Dictionary<string, IReadOnlyDictionary<string, byte[]>>
        {
            ["Update/extra.zip"] = new Dictionary<string, byte[]>
            {
                ["extra/a.txt"] = System.Text.Encoding.UTF8.GetBytes("extra a\n"),
                ["extra/deep/b.txt"] = System.Text.Encoding.UTF8.GetBytes("extra b\n"),
            },
        };
        WriteRelease(outputDir, version, files, zips);
        WriteManifest(outputDir, version, listed.Concat(files.Keys).Concat(zips.Keys));
    }
}
