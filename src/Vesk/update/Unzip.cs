using System.IO.Compression;

namespace Vesk;

/// <summary>
/// Extracts a zip archive into a folder on a worker, leaving out entries whose names begin with
/// given prefixes, and reports progress and the end on the main thread through the run loop.
/// Names that would leave the folder fail the whole archive before anything is written; files are
/// written under staging names and moved into place only when the whole archive has been read.
/// </summary>
public class Unzip
{
    public delegate void OnUnzipProgress(Unzip unzip, int current, int total);
    public delegate void OnUnzipFinish(Unzip unzip, Error? error);

    /// <summary>Copy chunk; large enough that a typical file is written in a few calls.</summary>
    public const int BufferSize = 81920;
    internal const string TempSuffix = ".unzip~";

    private ZipArchive? m_zipFile;
    private string m_srcZipPath = "";
    private string m_destPath = "";
    private Error? m_error;
    private int m_progress;
    private readonly HashSet<string> m_ignoreFile = new();
    private OnUnzipProgress? m_onUnzipProgress;
    private OnUnzipFinish? m_onUnzipFinish;
    private int m_stepIndex;
    private readonly HashSet<string> m_madeFolders = new();
    private long? m_archiveLength;

    public Error? Error => m_error;
    public string SrcZipPath => m_srcZipPath;
    public string DestPath => m_destPath;
    public OnUnzipProgress? OnUnzipProgressCallback { set => m_onUnzipProgress = value; }
    public OnUnzipFinish OnUnzipFinishCallback { set => m_onUnzipFinish = value; }

    public static Unzip Create(string srcZipPath, string destPath)
    {
        var u = new Unzip { m_srcZipPath = srcZipPath ?? "" };
        var dest = destPath ?? "";
        if (!dest.EndsWith('/') && !dest.EndsWith('\\')) dest += "/";
        u.m_destPath = dest;
        try { Directory.CreateDirectory(dest); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { u.m_error = Fail(e.Message); }
        return u;
    }

    public void Start(string ignoreFileName, OnUnzipFinish finishCallback, OnUnzipProgress? progressCallback)
    {
        AddIgnoreEntry(ignoreFileName);
        m_onUnzipFinish = finishCallback;
        m_onUnzipProgress = progressCallback;
        if (m_error != null || !Open())
        {
            Post(UnzipEvent.UnzipFinish, 0, 0);
            return;
        }
        WorkerRunner.Run(Work, e => { m_error ??= Fail(e.Message); Post(UnzipEvent.UnzipFinish, 0, 0); }, "Unzip");
    }

    public void AddIgnoreEntry(string name)
    {
        if (!string.IsNullOrEmpty(name)) m_ignoreFile.Add(name.Replace('\\', '/'));
    }

    public bool Open()
    {
        try
        {
            m_zipFile = ZipFile.OpenRead(m_srcZipPath);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            m_error = Fail(e.Message);
            return false;
        }
    }

    public bool OpenWithStream(Stream stream)
    {
        try
        {
            m_zipFile = new ZipArchive(stream, ZipArchiveMode.Read);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException)
        {
            m_error = Fail(e.Message);
            return false;
        }
    }

    public void Close()
    {
        m_zipFile?.Dispose();
        m_zipFile = null;
    }

    private static Error Fail(string text) => new() { Description = text };

    private void Work()
    {
        var entries = m_zipFile!.Entries; // the work runs only once the archive is open
        int count = entries.Count;
        if (FirstUnsafeName(entries) is { } bad)
        {
            m_error = Fail("unsafe entry name in " + m_srcZipPath + ": " + bad);
            Post(UnzipEvent.UnzipFinish, 0, count);
            return;
        }
        // Every file is written under a staging name first and moved into place only once the whole
        // archive has been read, so a damaged entry leaves the installed files as they were.
        var staged = new Dictionary<string, string>();
        for (int n = 1; n <= count; n++)
        {
            var entry = entries[n - 1];
            var percent = (int)Math.Ceiling(n * 100.0 / count);
            if (percent != m_progress)
            {
                m_progress = percent;
                Post(UnzipEvent.UnzipProgress, n, count);
            }
            try
            {
                if (Stage(entry) is { } target) staged[target] = target + TempSuffix;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                m_error = Fail(e.Message);
                break;
            }
        }
        if (m_error == null)
        {
            try
            {
                foreach (var (target, temp) in staged) File.Move(temp, target, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                m_error = Fail(e.Message);
            }
        }
        if (m_error != null)
            foreach (var temp in staged.Values)
                try { if (File.Exists(temp)) File.Delete(temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        Post(UnzipEvent.UnzipFinish, count, count);
    }

    /// <summary>
    /// Reads every entry of an archive through, checking names, lengths and checksums, without
    /// writing anything. Null when the archive is sound; else what is wrong with it.
    /// </summary>
    public static Error? Check(string path)
    {
        try
        {
            using var zip = ZipFile.OpenRead(path);
            foreach (var e in zip.Entries)
            {
                var name = e.FullName.TrimEnd('/', '\\');
                if (name.Length > 0 && !SafePath.IsSafeRelative(name)) return Fail("unsafe entry name " + e.FullName);
                if (e.FullName.EndsWith('/')) continue;
                using var input = e.Open();
                CopyDeclared(input, Stream.Null, e.Length, e.FullName);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(e.Message);
        }
    }

    // The declared length is only a claim: an entry is read up to it and must end there.
    private static void CopyDeclared(Stream input, Stream output, long declared, string name)
    {
        var buffer = new byte[BufferSize];
        long total = 0;
        int n;
        while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            total += n;
            if (total > declared) throw new InvalidDataException($"entry {name} holds more than the {declared} bytes it declares");
            output.Write(buffer, 0, n);
        }
        if (total != declared) throw new InvalidDataException($"entry {name} holds {total} bytes, not the {declared} it declares");
    }

    /// <summary>The first entry name that is rooted, has a drive or "..", or would land outside the folder.</summary>
    internal string? FirstUnsafeName(IEnumerable<ZipArchiveEntry> entries)
    {
        foreach (var e in entries)
        {
            var name = e.FullName;
            if (!SafePath.IsSafeRelative(name.TrimEnd('/', '\\')) && name.TrimEnd('/', '\\').Length > 0) return name;
            if (!SafePath.IsInside(m_destPath, m_destPath + name.Replace('\\', '/'))) return name;
        }
        return null;
    }

    private bool IsIgnored(string name)
    {
        foreach (var prefix in m_ignoreFile)
            if (name.StartsWith(prefix, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Writes a file entry under its staging name and answers its target; folders are made at once.</summary>
    private string? Stage(ZipArchiveEntry entry)
    {
        var name = entry.FullName.Replace('\\', '/');
        if (name.Length == 0 || IsIgnored(name)) return null;
        var target = m_destPath + name;
        if (name.EndsWith('/'))
        {
            Directory.CreateDirectory(target);
            return null;
        }
        // Archives made without folder entries are common: make the folder a file needs.
        var folder = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(folder) && m_madeFolders.Add(folder)) Directory.CreateDirectory(folder);
        using var input = entry.Open();
        using var output = new FileStream(target + TempSuffix, new FileStreamOptions
        {
            Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0,
            // A lying header must not reserve disk: no more than the archive itself holds.
            PreallocationSize = Math.Min(entry.Length, ArchiveLength),
        });
        CopyDeclared(input, output, entry.Length, entry.FullName);
        return target;
    }

    private long ArchiveLength => m_archiveLength ??= LengthOf(m_srcZipPath);

    private static long LengthOf(string path)
    {
        try { return File.Exists(path) ? new FileInfo(path).Length : 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    private void Extract(ZipArchiveEntry entry)
    {
        if (Stage(entry) is { } target) File.Move(target + TempSuffix, target, overwrite: true);
    }

    private void Post(int type, int current, int total) =>
        (Runloop.Create<UnzipEvent>() ?? new UnzipEvent()).Post(this, type, current, total, m_error);

    internal void HandleProgress(int current, int total) => m_onUnzipProgress?.Invoke(this, current, total);

    internal void HandleFinish(Error? error)
    {
        if (m_onUnzipFinish == null) return;
        Close();
        m_onUnzipFinish(this, error);
    }

    // ---- the same extraction, one entry at a time on the caller's thread ----

    public int EntryCount => m_zipFile?.Entries.Count ?? 0;

    public bool BeginUnzip()
    {
        m_stepIndex = 0;
        if (m_zipFile == null && !Open()) return false;
        if (FirstUnsafeName(m_zipFile!.Entries) is { } bad) { m_error = Fail("unsafe entry name in " + m_srcZipPath + ": " + bad); return false; }
        return true;
    }

    public bool HasNextEntry() => m_zipFile != null && m_stepIndex < m_zipFile.Entries.Count;

    public bool UnzipNextEntry()
    {
        if (!HasNextEntry()) return false;
        return ExtractSafely(m_zipFile!.Entries[m_stepIndex++]);
    }

    public bool UnzipEntry(string name)
    {
        var entry = m_zipFile?.GetEntry(name);
        return entry != null && ExtractSafely(entry);
    }

    private bool ExtractSafely(ZipArchiveEntry entry)
    {
        try { Extract(entry); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            m_error = Fail(e.Message);
            return false;
        }
    }

    public void EndUnzip() => Close();
}

/// <summary>The run-loop message of an <see cref="Unzip"/>: progress (1) or finish (2).</summary>
public class UnzipEvent : WorkMessage<Unzip>
{
    public const int UnzipProgress = Progress;
    public const int UnzipFinish = Finish;

    public Unzip? Unzip => Job;
    public int CurCount => (int)Current;
    public int TotalCount => (int)Total;

    protected override void OnProgress(Unzip unzip, long current, long total) => unzip.HandleProgress((int)current, (int)total);
    protected override void OnFinish(Unzip unzip, Error? error) => unzip.HandleFinish(error);
}
