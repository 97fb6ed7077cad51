using System.IO.Compression;

namespace Engine;

/// <summary>
/// An open bundle file. Objects are made on first load and shared by later loads of the same
/// asset. Loads that fail log an error naming the bundle and the asset and give null; the bundle
/// and its other assets keep working.
/// </summary>
public sealed partial class AssetBundle : EngineObject
{
    private static readonly List<AssetBundle> s_loaded = new();

    private readonly object _archiveLock = new();
    private ZipArchive? _zip;
    private readonly BundleIndex _index;
    private readonly HashSet<BundleIndexEntry> _missing;
    private readonly Dictionary<BundleIndexEntry, AssetObject> _objects = new();
    // Every name an asset answers to (file name, name without extension, path): the first asset
    // of each name, and the later ones of names that several assets share (a texture and its sprite).
    private readonly Dictionary<string, BundleIndexEntry> _byName;
    private Dictionary<string, List<BundleIndexEntry>>? _sharedNames;

    private AssetBundle(OpenedArchive opened)
    {
        _zip = opened.Zip;
        _index = opened.Index;
        _missing = opened.Missing;
        FilePath = opened.Path;
        _byName = new Dictionary<string, BundleIndexEntry>(_index.Assets.Count * 3, StringComparer.OrdinalIgnoreCase);
        foreach (var e in _index.Assets)
        {
            AddName(e.Name, e);
            if (e.ObjectName.Length != e.Name.Length) AddName(e.ObjectName, e);
            if (e.Path.Length > 0 && !string.Equals(e.Path, e.Name, StringComparison.OrdinalIgnoreCase)) AddName(e.Path, e);
        }
        Name = opened.Index.Name.Length > 0 ? opened.Index.Name : System.IO.Path.GetFileName(opened.Path);
        foreach (var e in _missing)
            EngineConsole.LogError($"bundle '{Name}': asset '{e.Name}' names the missing archive entry '{e.Entry}'");
    }

    private void AddName(string key, BundleIndexEntry e)
    {
        if (_byName.TryAdd(key, e) || _byName[key] == e) return;
        _sharedNames ??= new Dictionary<string, List<BundleIndexEntry>>(StringComparer.OrdinalIgnoreCase);
        if (!_sharedNames.TryGetValue(key, out var list)) _sharedNames[key] = list = new List<BundleIndexEntry>();
        if (!list.Contains(e)) list.Add(e);
    }

    /// <summary>Where the bundle was opened from.</summary>
    public string FilePath { get; }

    public bool IsOpen => _zip != null;

    /// <summary>True when the bundle holds scenes.</summary>
    public bool IsStreamedSceneAssetBundle => _index.Assets.Exists(a => a.Kind == AssetKind.Scene);

    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => s_loaded.ToArray();

    // ---- opening ----

    /// <summary>Opens a bundle file now; null (with a logged error) when it cannot be opened.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        OpenedArchive opened;
        try { opened = OpenedArchive.FromFile(path); }
        catch (Exception e) when (OpenedArchive.IsOpenError(e))
        {
            EngineConsole.LogError(OpenedArchive.Describe(path, e));
            return null;
        }
        return Register(opened);
    }

    /// <summary>Opens a bundle held in memory (a download); null with a logged error when it is not a bundle.</summary>
    public static AssetBundle? LoadFromMemory(byte[] data, string sourceName = "memory")
    {
        OpenedArchive opened;
        try { opened = OpenedArchive.FromBytes(data, sourceName); }
        catch (Exception e) when (OpenedArchive.IsOpenError(e))
        {
            EngineConsole.LogError(OpenedArchive.Describe(sourceName, e));
            return null;
        }
        return Register(opened);
    }

    /// <summary>Opens a bundle file on a worker thread; the bundle is made on the main thread on a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var req = new AssetBundleCreateRequest(path, Task.Run(() => OpenedArchive.FromFile(path)));
        BundleSystem.Track(req);
        return req;
    }

    internal static AssetBundle? Register(OpenedArchive opened)
    {
        var name = opened.Index.Name.Length > 0 ? opened.Index.Name : System.IO.Path.GetFileName(opened.Path);
        if (s_loaded.Exists(b => string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase)))
        {
            opened.Zip.Dispose();
            EngineConsole.LogError($"bundle '{name}' ({opened.Path}): a bundle of that name is already loaded");
            return null;
        }
        var b = new AssetBundle(opened);
        s_loaded.Add(b);
        BundleSystem.EnsureSceneSource();
        return b;
    }

    public static AssetBundle? FindLoaded(string name) =>
        s_loaded.Find(b => string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase));

    // ---- contents ----

    public bool Contains(string name) => name != null && _byName.ContainsKey(name);

    /// <summary>The asset paths (names where no path was recorded), scenes left out.</summary>
    public string[] GetAllAssetNames() =>
        _index.Assets.Where(a => a.Kind != AssetKind.Scene).Select(a => a.Path.Length > 0 ? a.Path : a.Name).ToArray();

    public string[] GetAllScenePaths() =>
        _index.Assets.Where(a => a.Kind == AssetKind.Scene).Select(a => a.Path.Length > 0 ? a.Path : a.Name).ToArray();

    // ---- synchronous loads ----

    public T? LoadAsset<T>(string name) where T : AssetObject => LoadAsset(name, typeof(T)) as T;

    public AssetObject? LoadAsset(string name) => LoadAsset(name, typeof(AssetObject));

    /// <summary>The named object of that type; null when the bundle has none.</summary>
    public AssetObject? LoadAsset(string name, Type type)
    {
        if (!CheckOpen(name)) return null;
        var entry = Find(name, type, logWrongType: true);
        return entry == null ? null : Materialize(entry, null);
    }

    public AssetObject[] LoadAllAssets() => LoadAllAssets(typeof(AssetObject));

    public T[] LoadAllAssets<T>() where T : AssetObject => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>Every object of the bundle that is a <paramref name="type"/>, in index order; broken ones are logged and left out.</summary>
    public AssetObject[] LoadAllAssets(Type type)
    {
        if (!CheckOpen("*")) return Array.Empty<AssetObject>();
        var list = new List<AssetObject>();
        foreach (var e in _index.Assets)
            if (Fits(e, type) && Materialize(e, null) is { } o) list.Add(o);
        return list.ToArray();
    }

    // ---- asynchronous loads ----

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : AssetObject => LoadAssetAsync(name, typeof(T));

    /// <summary>Reads the asset on a worker thread; the object is made on the main thread on a later frame.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        var entry = IsOpen ? Find(name, type, logWrongType: true) : null;
        if (!IsOpen) CheckOpen(name);
        var entries = entry == null ? Array.Empty<BundleIndexEntry>() : new[] { entry };
        return StartRequest(entries, single: true);
    }

    public AssetBundleRequest LoadAllAssetsAsync(Type type)
    {
        if (!CheckOpen("*")) return StartRequest(Array.Empty<BundleIndexEntry>(), single: false);
        return StartRequest(_index.Assets.Where(e => Fits(e, type)).ToArray(), single: false);
    }

    private AssetBundleRequest StartRequest(BundleIndexEntry[] entries, bool single)
    {
        // Objects already made need no reading.
        var toRead = entries.Where(e => !_objects.ContainsKey(e) && !_missing.Contains(e)).ToArray();
        var work = toRead.Length == 0
            ? Task.FromResult(new Dictionary<BundleIndexEntry, byte[]>())
            : Task.Run(() =>
            {
                var bytes = new Dictionary<BundleIndexEntry, byte[]>();
                foreach (var e in toRead)
                {
                    try { bytes[e] = ReadEntry(e); }
                    catch (Exception ex) when (ex is IOException or InvalidDataException or ObjectDisposedException or BundleFormatException) { }
                }
                return bytes;
            });
        var req = new AssetBundleRequest(this, entries, single, work);
        BundleSystem.Track(req);
        return req;
    }

    internal AssetObject[] CompleteRequest(BundleIndexEntry[] entries, Dictionary<BundleIndexEntry, byte[]> read)
    {
        var list = new List<AssetObject>();
        foreach (var e in entries)
        {
            if (!IsOpen) { CheckOpen(e.Name); break; }
            if (Materialize(e, read.TryGetValue(e, out var b) ? b : null) is { } o) list.Add(o);
        }
        return list.ToArray();
    }

    // ---- scenes ----

    /// <summary>The document of a scene in this bundle, or null.</summary>
    internal string? FindSceneText(string sceneName)
    {
        if (!IsOpen) return null;
        var e = _index.Assets.Find(a => a.Kind == AssetKind.Scene && a.Matches(sceneName));
        if (e == null) return null;
        try { return System.Text.Encoding.UTF8.GetString(ReadEntry(e)); }
        catch (Exception ex) when (ex is IOException or InvalidDataException or BundleFormatException)
        {
            EngineConsole.LogError($"bundle '{Name}': scene '{sceneName}': {ex.Message}");
            return null;
        }
    }

    // ---- unloading ----

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> the objects made from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_zip == null) return;
        lock (_archiveLock)
        {
            _zip.Dispose();
            _zip = null;
        }
        if (unloadAllLoadedObjects)
            foreach (var o in _objects.Values) DestroyImmediate(o);
        _objects.Clear();
        s_loaded.Remove(this);
        Destroyed = true;
    }

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in s_loaded.ToArray()) b.Unload(unloadAllObjects);
    }

    // ---- helpers ----

    private bool CheckOpen(string asset)
    {
        if (IsOpen) return true;
        EngineConsole.LogError($"bundle '{Name}': cannot load '{asset}', the bundle is unloaded");
        return false;
    }

    private static bool Fits(BundleIndexEntry e, Type type) =>
        AssetCodec.TypeOf(e.Kind) is { } t && type.IsAssignableFrom(t);

    private BundleIndexEntry? Find(string name, Type type, bool logWrongType)
    {
        if (name == null || !_byName.TryGetValue(name, out var named)) return null;
        if (Fits(named, type)) return named;
        if (_sharedNames != null && _sharedNames.TryGetValue(name, out var more))
            foreach (var e in more)
                if (Fits(e, type)) return e;
        if (named != null && logWrongType)
            EngineConsole.LogError($"bundle '{Name}': asset '{named.Name}' is a {named.Kind}, not a {type.Name}");
        return null;
    }

    private AssetObject? Materialize(BundleIndexEntry e, byte[]? data)
    {
        if (_objects.TryGetValue(e, out var made) && made.IsAlive) return made;
        if (_missing.Contains(e))
        {
            EngineConsole.LogError($"bundle '{Name}': asset '{e.Name}' names the missing archive entry '{e.Entry}'");
            return null;
        }
        try
        {
            data ??= ReadEntry(e);
            var obj = AssetCodec.Decode(e.Kind, data, e.ObjectName, ResolveReference);
            obj.AssetKey = Name + "/" + e.Name;
            _objects[e] = obj;
            return obj;
        }
        catch (Exception ex) when (ex is BundleFormatException or IOException or InvalidDataException)
        {
            EngineConsole.LogError($"bundle '{Name}': asset '{e.Name}': {ex.Message}");
            return null;
        }
    }

    // Sprites and materials name their textures by asset name (same bundle) or by asset key.
    private AssetObject? ResolveReference(string key, Type type) =>
        key.Contains('/') || key.Contains(':') ? AssetResolver.Resolve(key, type) : LoadAsset(key, type);

    private byte[] ReadEntry(BundleIndexEntry e)
    {
        lock (_archiveLock)
        {
            var zip = _zip ?? throw new BundleFormatException("the bundle is unloaded");
            var entry = zip.GetEntry(e.Entry) ?? throw new BundleFormatException($"missing archive entry '{e.Entry}'");
            if (entry.Length > MaxEntryBytes)
                throw new BundleFormatException($"archive entry '{e.Entry}' declares {entry.Length} bytes, more than the {MaxEntryBytes} an asset may have");
            using var s = entry.Open();
            var data = ReadDeclared(s, entry.Length, entry.CompressedLength, e.Entry);
            // A short declared length cuts the inflated data without a complaint from the reader.
            if (System.IO.Hashing.Crc32.HashToUInt32(data) != entry.Crc32)
                throw new BundleFormatException($"archive entry '{e.Entry}' does not match its checksum");
            return data;
        }
    }

    /// <summary>The largest asset entry read; a bigger one is taken as corrupt rather than allocated.</summary>
    public const long MaxEntryBytes = 256L * 1024 * 1024;

    // Deflate inflates at most about 1032 to 1: a declared length beyond that is not what the entry holds.
    private const long MaxInflation = 1032;

    // The declared length is only a claim. One the entry could really hold sizes the buffer (an
    // asset costs its bytes); any other makes memory grow with the bytes that really arrive.
    private static byte[] ReadDeclared(Stream s, long declared, long compressed, string name)
    {
        if (declared <= compressed * MaxInflation + 64)
        {
            var data = new byte[declared];
            int got = s.ReadAtLeast(data, data.Length, throwOnEndOfStream: false);
            if (got != declared)
                throw new BundleFormatException($"archive entry '{name}' holds {got} bytes, not the {declared} it declares");
            Span<byte> more = stackalloc byte[1];
            if (s.Read(more) > 0)
                throw new BundleFormatException($"archive entry '{name}' holds more than the {declared} bytes it declares");
            return data;
        }
        using var buffer = new MemoryStream();
        var chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            int n;
            while ((n = s.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (buffer.Length + n > declared)
                    throw new BundleFormatException($"archive entry '{name}' holds more than the {declared} bytes it declares");
                buffer.Write(chunk, 0, n);
            }
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(chunk); }
        throw new BundleFormatException($"archive entry '{name}' holds {buffer.Length} bytes, not the {declared} it declares");
    }

    internal static void ResetAll()
    {
        foreach (var b in s_loaded.ToArray()) b.Unload(true);
        s_loaded.Clear();
    }
}

/// <summary>An archive opened and its index read (possibly on a worker thread), not yet a bundle.</summary>
internal sealed class OpenedArchive
{
    public required ZipArchive Zip { get; init; }
    public required BundleIndex Index { get; init; }
    public required HashSet<BundleIndexEntry> Missing { get; init; }
    public required string Path { get; init; }

    public static OpenedArchive FromFile(string path)
    {
        if (string.IsNullOrEmpty(path)) throw new FileNotFoundException("no path given");
        Stream stream;
        if (PackageReader.IsPackagePath(path))
            stream = new MemoryStream(PackageReader.ReadAllBytes(path) ?? throw new FileNotFoundException("not in the package", path), writable: false);
        else
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
        return FromStream(stream, path);
    }

    public static OpenedArchive FromBytes(byte[] data, string source) => FromStream(new MemoryStream(data, writable: false), source);

    private static OpenedArchive FromStream(Stream stream, string path)
    {
        ZipArchive zip;
        try { zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false); }
        catch (InvalidDataException e)
        {
            stream.Dispose();
            throw new BundleFormatException("not a bundle archive (no readable zip directory; the file may be truncated)", e);
        }
        try
        {
            var indexEntry = zip.GetEntry(BundleFormat.IndexEntry) ?? throw new BundleFormatException($"the archive has no \"{BundleFormat.IndexEntry}\"");
            BundleIndex index;
            using (var reader = new StreamReader(indexEntry.Open(), System.Text.Encoding.UTF8))
                index = BundleIndex.Parse(reader);
            var missing = new HashSet<BundleIndexEntry>();
            foreach (var a in index.Assets)
                if (zip.GetEntry(a.Entry) == null) missing.Add(a);
            return new OpenedArchive { Zip = zip, Index = index, Missing = missing, Path = path };
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    public static bool IsOpenError(Exception e) =>
        e is IOException or UnauthorizedAccessException or InvalidDataException or BundleFormatException or ArgumentException or NotSupportedException;

    public static string Describe(string path, Exception e)
    {
        var name = System.IO.Path.GetFileName(path);
        var why = e switch
        {
            FileNotFoundException or DirectoryNotFoundException => "file not found",
            _ => e.Message,
        };
        return $"bundle '{name}' ({path}): {why}";
    }
}
