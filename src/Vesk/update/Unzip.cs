using System.Globalization;
using System.IO.Compression;
using System.IO.Hashing;

namespace Vesk;

/// <summary>
/// Extracts a zip archive into a folder on a worker, leaving out entries whose names begin with
/// given prefixes, and reports progress and the end on the main thread through the run loop.
/// Names that would leave the folder, or that clash, fail the whole archive before anything is
/// written; each entry is inflated once into a staging file and checked as it goes, and the files
/// are moved into place only when every entry checked out: on any failure the folder is as it was.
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

    // Names are compared as the file system does: two names that land on one file clash.
    private static readonly StringComparer s_names =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal;

    private void Work()
    {
        var entries = m_zipFile!.Entries; // the work runs only once the archive is open
        int count = entries.Count;
        var refused = FirstUnsafeName(entries) is { } bad ? "unsafe entry name in " + m_srcZipPath + ": " + bad
            : FirstClash(entries) is { } clash ? "entries clash in " + m_srcZipPath + ": " + clash
            : null;
        if (refused != null)
        {
            m_error = Fail(refused);
            Post(UnzipEvent.UnzipFinish, 0, count);
            return;
        }
        var install = new Install(m_destPath);
        var crc = new Crc32();
        var committed = false;
        try
        {
            // Each entry is inflated once, into its staging file, its length and checksum checked as it goes.
            for (int n = 1; n <= count; n++)
            {
                var percent = (int)Math.Ceiling(n * 100.0 / count);
                if (percent != m_progress)
                {
                    m_progress = percent;
                    Post(UnzipEvent.UnzipProgress, n, count);
                }
                Stage(entries[n - 1], install, crc);
            }
            install.Commit();
            committed = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            m_error = Fail(e.Message);
        }
        finally
        {
            // Any failure, an unforeseen one included, leaves the folder as it was.
            if (!committed) install.RollBack();
            install.DropStaging();
        }
        Post(UnzipEvent.UnzipFinish, count, count);
    }

    /// <summary>The first entry name that is rooted, has a drive or "..", or would land outside the folder.</summary>
    internal string? FirstUnsafeName(IEnumerable<ZipArchiveEntry> entries)
    {
        // Only a folder can lead elsewhere through a link: a file is put in place by a rename, which replaces a link.
        var folders = new Dictionary<string, bool>(s_names);
        foreach (var e in entries)
        {
            var name = e.FullName.Replace('\\', '/');
            var trimmed = name.TrimEnd('/');
            if (trimmed.Length == 0) continue;
            if (!SafePath.IsSafeRelative(trimmed)) return e.FullName;
            var slash = trimmed.LastIndexOf('/');
            var folder = name.EndsWith('/') ? trimmed : slash >= 0 ? trimmed[..slash] : "";
            if (!folders.TryGetValue(folder, out var inside))
                folders[folder] = inside = SafePath.IsInside(m_destPath, m_destPath + folder);
            if (!inside) return e.FullName;
        }
        return null;
    }

    /// <summary>
    /// The first name that the archive would write twice, or both as a file and as a folder (its own
    /// or one that another entry's path needs); ignored entries are not written and do not count.
    /// </summary>
    internal string? FirstClash(IEnumerable<ZipArchiveEntry> entries)
    {
        var files = new HashSet<string>(s_names);
        var folders = new HashSet<string>(s_names);
        foreach (var e in entries)
        {
            var raw = e.FullName.Replace('\\', '/');
            if (raw.Length == 0 || IsIgnored(raw)) continue;
            var name = Normal(raw);
            if (name.Length == 0) continue;
            var isFolder = raw.EndsWith('/');
            if (isFolder) folders.Add(name);
            else if (!files.Add(name)) return e.FullName;
            for (var slash = name.LastIndexOf('/'); slash > 0; slash = name.LastIndexOf('/', slash - 1))
                if (!folders.Add(name[..slash])) break;
        }
        foreach (var f in files)
            if (folders.Contains(f)) return f;
        return null;
    }

    // "a//b" and "./a/b" name the file "a/b".
    private static string Normal(string name)
    {
        if (!name.Contains("//") && !name.StartsWith("./", StringComparison.Ordinal) && !name.Contains("/./") && !name.EndsWith('/')) return name;
        return string.Join('/', name.Split('/', StringSplitOptions.RemoveEmptyEntries).Where(s => s != "."));
    }

    private bool IsIgnored(string name)
    {
        foreach (var prefix in m_ignoreFile)
            if (name.StartsWith(prefix, StringComparison.Ordinal)) return true;
        return false;
    }

    private void Stage(ZipArchiveEntry entry, Install install, Crc32 crc)
    {
        var name = entry.FullName.Replace('\\', '/');
        if (name.Length == 0 || IsIgnored(name)) return;
        var target = m_destPath + name;
        if (name.EndsWith('/'))
        {
            install.MakeFolder(target.TrimEnd('/'));
            return;
        }
        // Archives made without folder entries are common: make the folder a file needs.
        var slash = target.LastIndexOf('/');
        if (slash > 0) install.MakeFolder(target[..slash]);
        var staged = install.StagingFile();
        using (var input = entry.Open())
        // No preallocation: reserving each file's length up front costs more than the writes themselves.
        using (var output = new FileStream(staged, new FileStreamOptions
        {
            Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0,
        }))
            CopyChecked(input, output, entry, crc);
        install.Add(target, staged);
    }

    // The declared length is only a claim, and a short one cuts the inflated data short without a
    // complaint from the reader: an entry must end at its length and match its checksum. The
    // reader's own copy loop is the fastest way through the inflater, so the check sits in the
    // stream it writes to.
    private static void CopyChecked(Stream input, Stream output, ZipArchiveEntry entry, Crc32 crc)
    {
        var check = new CheckingStream(output, entry.Length, entry.FullName, crc);
        input.CopyTo(check, BufferSize);
        if (check.Written != entry.Length) throw new InvalidDataException($"entry {entry.FullName} holds {check.Written} bytes, not the {entry.Length} it declares");
        if (crc.GetCurrentHashAsUInt32() != entry.Crc32) throw new InvalidDataException($"entry {entry.FullName} does not match its checksum");
    }

    /// <summary>Passes writes on, counting them against a limit and adding them to a checksum.</summary>
    private sealed class CheckingStream : Stream
    {
        private readonly Stream _inner;
        private readonly long _limit;
        private readonly string _name;
        private readonly Crc32 _crc;

        public CheckingStream(Stream inner, long limit, string name, Crc32 crc)
        {
            _inner = inner;
            _limit = limit;
            _name = name;
            _crc = crc;
            crc.Reset();
        }

        public long Written { get; private set; }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            Written += buffer.Length;
            if (Written > _limit) throw new InvalidDataException($"entry {_name} holds more than the {_limit} bytes it declares");
            _crc.Append(buffer);
            _inner.Write(buffer);
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Flush() => _inner.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => Written;
        public override long Position { get => Written; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    /// <summary>
    /// The files of one extraction: staged under numbered names in a folder of their own inside the
    /// destination (no entry name can meet them), moved into place together, and the files they
    /// replace kept there until the last is in place, so that a failure puts everything back.
    /// </summary>
    private sealed class Install
    {
        private readonly string _dest;
        private string? _staging;
        private int _next;
        private readonly List<(string target, string staged)> _files = new();
        private readonly List<(string target, string? kept)> _placed = new();
        private readonly HashSet<string> _ensured = new(s_names);
        private readonly List<string> _madeFolders = new();

        public Install(string dest) => _dest = dest;

        public string StagingFile()
        {
            if (_staging == null)
            {
                DropStale();
                _staging = _dest + ".staging-" + Guid.NewGuid().ToString("N") + TempSuffix + "/";
                Directory.CreateDirectory(_staging);
            }
            return _staging + (_next++).ToString(CultureInfo.InvariantCulture);
        }

        // A run that was killed part-way leaves its staging folder behind.
        private void DropStale()
        {
            foreach (var d in Directory.EnumerateDirectories(_dest, ".staging-*" + TempSuffix))
                try { Directory.Delete(d, true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }

        public void Add(string target, string staged) => _files.Add((target, staged));

        /// <summary>Makes the folder and any missing folder above it, remembering which were made.</summary>
        public void MakeFolder(string folder)
        {
            if (!_ensured.Add(folder)) return;
            var missing = new List<string>();
            for (var f = folder; f.Length > _dest.Length && !Directory.Exists(f); f = f[..Math.Max(0, f.LastIndexOf('/'))])
                missing.Add(f);
            if (missing.Count == 0) return;
            Directory.CreateDirectory(folder);
            for (int i = missing.Count - 1; i >= 0; i--) _madeFolders.Add(missing[i]);
        }

        public void Commit()
        {
            for (int i = 0; i < _files.Count; i++)
            {
                var (target, staged) = _files[i];
                string? kept = null;
                if (File.Exists(target))
                {
                    kept = staged + ".old";
                    File.Move(target, kept);
                }
                _placed.Add((target, kept));
                File.Move(staged, target);
            }
        }

        /// <summary>Puts back every file that was replaced and takes away what was added; best effort.</summary>
        public void RollBack()
        {
            for (int i = _placed.Count - 1; i >= 0; i--)
            {
                var (target, kept) = _placed[i];
                try
                {
                    if (kept == null || File.Exists(kept))
                    {
                        if (File.Exists(target)) File.Delete(target);
                        if (kept != null) File.Move(kept, target);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error("unzip could not put back ", target, ": ", e.Message);
                }
            }
            _placed.Clear();
            for (int i = _madeFolders.Count - 1; i >= 0; i--)
                try { if (Directory.Exists(_madeFolders[i]) && !Directory.EnumerateFileSystemEntries(_madeFolders[i]).Any()) Directory.Delete(_madeFolders[i]); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }

        public void DropStaging()
        {
            if (_staging == null) return;
            try { Directory.Delete(_staging, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn("unzip staging folder left behind: ", _staging, " ", e.Message); }
        }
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
