using System.IO.Compression;
using Engine;

namespace Vesk;

/// <summary>
/// Reads files of the installed package by their name under "assets/": from the package archive (the
/// phone's form, a zip whose content lies under "assets/") or from the packaged content folder (the
/// desktop's form). Copies run on a worker and report through the run loop.
/// </summary>
public class ApkReader : Singleton<ApkReader>
{
    public delegate void OnCopyFinish(Error? error, IReadOnlyList<string> missing);
    public delegate void OnCopyProgress(int current, int total);

    public const string AssetsPrefix = "assets/";
    public const int CopyChunk = 81920;

    private string m_streamingAssetsPath = "";
    private string m_dataPath = "";
    private string m_persistentDataPath = "";
    private ZipArchive? m_zipFile;
    private string? m_folder;
    private readonly Dictionary<string, int> m_nameIndex = new(StringComparer.Ordinal);
    private readonly object m_lock = new();

    private ApkReader() { }

    /// <summary>Opens the package (<paramref name="dataPath"/>: a zip file, "jar:file://…!/assets", or a folder) and indexes it anew.</summary>
    public void Setup(string streamingAssetsPath, string dataPath, string persistentDataPath)
    {
        lock (m_lock)
        {
            m_streamingAssetsPath = streamingAssetsPath ?? "";
            m_dataPath = dataPath ?? "";
            m_persistentDataPath = (persistentDataPath ?? "").Replace('\\', '/').TrimEnd('/');
            m_zipFile?.Dispose();
            m_zipFile = null;
            m_folder = null;
            m_nameIndex.Clear();
            var file = PackageFile(m_dataPath);
            if (File.Exists(file))
            {
                try
                {
                    m_zipFile = ZipFile.OpenRead(file);
                    var entries = m_zipFile.Entries;
                    for (int i = 0; i < entries.Count; i++)
                        if (entries[i].FullName.Contains(AssetsPrefix, StringComparison.Ordinal)) m_nameIndex[entries[i].FullName] = i;
                }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    Log.Error("package not readable: ", file, " ", e.Message);
                }
            }
            else if (Directory.Exists(file)) m_folder = file.Replace('\\', '/').TrimEnd('/') + "/";
            else Log.Error("no installed package at ", m_dataPath);
        }
    }

    private static string? PackageFile(string path)
    {
        var p = path;
        if (p.StartsWith("jar:file://", StringComparison.Ordinal)) p = p["jar:file://".Length..];
        var bang = p.IndexOf("!/", StringComparison.Ordinal);
        return bang >= 0 ? p[..bang] : p;
    }

    /// <summary>Whether the package holds the file "assets/" + <paramref name="name"/>.</summary>
    public ZipArchiveEntry? GetEntry(string name)
    {
        var key = AssetsPrefix + name;
        lock (m_lock)
            if (m_zipFile != null && m_nameIndex.TryGetValue(key, out var i)) return m_zipFile.Entries[i];
        EngineConsole.Log("Can not find entry " + key);
        return null;
    }

    public Stream? GetInputStream(string name)
    {
        if (!SafePath.IsSafeRelative(name)) return null;
        lock (m_lock)
        {
            if (m_folder != null)
            {
                var path = m_folder + name.Replace('\\', '/');
                if (File.Exists(path)) return File.OpenRead(path);
                EngineConsole.Log("Can not find entry " + AssetsPrefix + name);
                return null;
            }
        }
        var entry = GetEntry(name);
        if (entry == null || entry.FullName.EndsWith('/')) return null;
        try
        {
            lock (m_lock) return new MemoryStream(ReadEntry(entry));
        }
        catch (InvalidDataException e)
        {
            // A damaged entry is not released: it reads as one the package lacks.
            Log.Error("package entry damaged: ", entry.FullName, " ", e.Message);
            return null;
        }
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        using var s = entry.Open();
        // The declared length is only a claim: memory grows with the bytes that really arrive.
        using var ms = new MemoryStream((int)Math.Min(entry.Length, 1 << 20));
        s.CopyTo(ms, CopyChunk);
        // A short declared length cuts the inflated data without a complaint from the reader.
        if (System.IO.Hashing.Crc32.HashToUInt32(ms.GetBuffer().AsSpan(0, (int)ms.Length)) != entry.Crc32)
            throw new InvalidDataException($"entry {entry.FullName} does not match its checksum");
        return ms.ToArray();
    }

    public byte[]? ReadAll(string name)
    {
        using var s = GetInputStream(name);
        if (s == null) return null;
        using var ms = new MemoryStream();
        s.CopyTo(ms, CopyChunk);
        return ms.ToArray();
    }

    /// <summary>
    /// Copies a packaged file to <paramref name="dest"/> (under the persistent data path unless it already
    /// is there), through a temporary file so the destination is never half-written.
    /// </summary>
    public bool CopyFile(string srcName, string dest)
    {
        if (string.IsNullOrEmpty(dest)) return false;
        var target = dest.Replace('\\', '/');
        if (!target.Contains(m_persistentDataPath, StringComparison.Ordinal)) target = m_persistentDataPath + "/" + target;
        using var input = GetInputStream(srcName);
        if (input == null) return false;
        var folder = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = target + ".copy~";
        using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, CopyChunk))
            input.CopyTo(output, CopyChunk);
        File.Move(temp, target, overwrite: true);
        return true;
    }

    /// <summary>Copies the files on a worker; progress at most once per whole percent, then the end with the names the package lacked.</summary>
    public void AsynCopyFiles(IReadOnlyList<string> files, string dataPath, OnCopyProgress progress, OnCopyFinish finish)
    {
        var task = new AysnCopyTask { dataPath = dataPath, copyFinish = finish, copyProgress = progress, files = files.ToList() };
        WorkerRunner.Run(() => Copy(task), e => Post(task, ApkCopyEvent.Finish, 0, 0, new Error { Description = e.Message }), "ApkCopy");
    }

    private void Copy(AysnCopyTask task)
    {
        int count = task.files.Count, n = 0;
        foreach (var path in task.files)
        {
            var ok = false;
            if (SafePath.Combine(task.dataPath, path) is { } dest)
            {
                try { ok = CopyFile(path, dest); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
                {
                    Log.Error("release copy failed: ", path, " ", e.Message);
                }
            }
            if (!ok) task.missing.Add(path);
            n++;
            var percent = (int)Math.Ceiling(100.0 * n / count);
            if (percent != task.progress)
            {
                task.progress = percent;
                Post(task, ApkCopyEvent.Progress, n, count, null);
            }
        }
        Post(task, ApkCopyEvent.Finish, n, count, null);
    }

    private static void Post(AysnCopyTask task, int type, int cur, int total, Error? error) =>
        (Runloop.Create<ApkCopyEvent>() ?? new ApkCopyEvent()).Post(task, type, cur, total, error);

    public class AysnCopyTask
    {
        public int progress;
        public string dataPath = "";
        public OnCopyFinish? copyFinish;
        public OnCopyProgress? copyProgress;
        public List<string> files = new();
        public readonly List<string> missing = new();
    }

    public class ApkCopyEvent : WorkMessage<AysnCopyTask>
    {
        public int curCount => (int)Current;
        public int totalCount => (int)Total;
        public int eventType => EventType;
        public AysnCopyTask? task => Job;

        protected override void OnProgress(AysnCopyTask task, long current, long total) => task.copyProgress?.Invoke((int)current, (int)total);
        protected override void OnFinish(AysnCopyTask task, Error? error) => task.copyFinish?.Invoke(error, task.missing);
    }
}
