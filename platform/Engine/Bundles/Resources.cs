namespace Engine;

/// <summary>
/// Built-in resources: loose asset files under the packaged content folder's "Resources" folder,
/// loaded by their path below it without the extension ("ui/icon" for "Resources/ui/icon.png").
/// Images load as textures or as whole-image sprites, ".wav" as clips, ".mesh" as meshes,
/// ".mat.json" as materials, ".template.json" as templates, anything else as a text asset.
/// </summary>
public static class Resources
{
    public const string FolderName = "Resources";
    private static readonly Dictionary<(string file, Type type), AssetObject> s_cache = new();

    public static string Folder => Path.Combine(EnginePaths.ContentDir, FolderName);

    public static T? Load<T>(string path) where T : AssetObject => Load(path, typeof(T)) as T;

    public static AssetObject? Load(string path) => Load(path, typeof(AssetObject));

    /// <summary>The resource at <paramref name="path"/> of that type, or null (a malformed file is logged).</summary>
    public static AssetObject? Load(string path, Type type)
    {
        var file = FindFile(path, type, out var kind);
        if (file == null) return null;
        if (s_cache.TryGetValue((file, type), out var cached) && cached.IsAlive) return cached;
        byte[] data;
        try { data = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.LogError($"resource '{path}': {e.Message}");
            return null;
        }
        return Make(path, file, type, kind, data);
    }

    /// <summary>Reads the file on a worker thread; the object is made on the main thread on a later frame.</summary>
    public static ResourceRequest LoadAsync(string path, Type type)
    {
        var file = FindFile(path, type, out var kind);
        var req = new ResourceRequest(path, file, type, kind,
            file == null ? Task.FromResult<byte[]?>(null) : Task.Run(() => (byte[]?)File.ReadAllBytes(file)));
        BundleSystem.Track(req);
        return req;
    }

    public static ResourceRequest LoadAsync<T>(string path) where T : AssetObject => LoadAsync(path, typeof(T));

    /// <summary>Forgets the objects handed out so far, so that nothing here keeps them alive.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        s_cache.Clear();
        var op = new AsyncOperation();
        op.Finish();
        return op;
    }

    internal static AssetObject? Make(string path, string file, Type type, AssetKind kind, byte[] data)
    {
        if (s_cache.TryGetValue((file, type), out var cached) && cached.IsAlive) return cached;
        var name = Path.GetFileName(path);
        try
        {
            AssetObject obj;
            if (kind == AssetKind.Sprite)
            {
                var tex = Texture2D.FromImage(data, name) ?? throw new BundleFormatException("the image cannot be read");
                obj = Sprite.Create(tex);
            }
            else obj = AssetCodec.Decode(kind, data, name, (key, t) => AssetResolver.Resolve(key.Contains(':') || key.Contains('/') ? key : "res:" + key, t));
            obj.Name = name;
            obj.AssetKey = "res:" + path;
            s_cache[(file, type)] = obj;
            return obj;
        }
        catch (BundleFormatException e)
        {
            EngineConsole.LogError($"resource '{path}': {e.Message}");
            return null;
        }
    }

    internal static AssetObject? ResolveKey(string key, Type type) =>
        key.StartsWith("res:", StringComparison.Ordinal) ? Load(key[4..], type) : null;

    internal static void ResetCache() => s_cache.Clear();

    /// <summary>The file extension a kind is saved with in the folder.</summary>
    public static string ExtensionOf(AssetKind kind) => kind switch
    {
        AssetKind.Texture2D or AssetKind.Sprite => ".png",
        AssetKind.AudioClip => ".wav",
        AssetKind.Mesh => ".mesh",
        AssetKind.Material => ".mat.json",
        AssetKind.Template => ".template.json",
        _ => ".bytes",
    };

    private static readonly string[] s_imageExtensions = { ".png", ".jpg", ".jpeg", ".bmp", ".tga" };

    private static AssetKind KindOfFile(string extension, Type type)
    {
        if (s_imageExtensions.Contains(extension)) return type == typeof(Sprite) ? AssetKind.Sprite : AssetKind.Texture2D;
        return extension switch
        {
            ".wav" => AssetKind.AudioClip,
            ".mesh" => AssetKind.Mesh,
            ".mat.json" => AssetKind.Material,
            ".template.json" => AssetKind.Template,
            _ => AssetKind.TextAsset,
        };
    }

    private static string? FindFile(string path, Type type, out AssetKind kind)
    {
        kind = AssetKind.TextAsset;
        if (string.IsNullOrEmpty(path)) return null;
        var rel = path.Replace('\\', '/');
        if (rel.StartsWith('/') || rel.Contains(':') || rel.Split('/').Any(p => p is ".." or "")) return null;
        var slash = rel.LastIndexOf('/');
        var dir = Path.Combine(Folder, slash < 0 ? "" : rel[..slash]);
        var baseName = slash < 0 ? rel : rel[(slash + 1)..];
        if (!Directory.Exists(dir)) return null;
        foreach (var f in Directory.EnumerateFiles(dir, baseName + ".*").Order(StringComparer.Ordinal))
        {
            var ext = Path.GetFileName(f)[baseName.Length..].ToLowerInvariant();
            var k = KindOfFile(ext, type);
            var t = k == AssetKind.Sprite ? typeof(Sprite) : AssetCodec.TypeOf(k);
            if (t != null && type.IsAssignableFrom(t)) { kind = k; return f; }
        }
        return null;
    }
}

/// <summary>The asynchronous load of a built-in resource.</summary>
public sealed class ResourceRequest : AsyncOperation, IPendingBundleWork
{
    private readonly string _path;
    private readonly string? _file;
    private readonly Type _type;
    private readonly AssetKind _kind;
    private readonly Task<byte[]?> _work;

    internal ResourceRequest(string path, string? file, Type type, AssetKind kind, Task<byte[]?> work)
    {
        _path = path; _file = file; _type = type; _kind = kind; _work = work;
    }

    /// <summary>The object once done; null when there is no such resource.</summary>
    public AssetObject? Asset { get; private set; }

    /// <summary>Waits for the worker and finishes now, on the main thread (a synchronous load wants the result); false on time-out.</summary>
    public bool WaitForCompletion(TimeSpan? timeout = null) => BundleSystem.CompleteNow(this, timeout);

    Task IPendingBundleWork.Work => _work;

    void IPendingBundleWork.Complete()
    {
        if (_file != null && _work.IsCompletedSuccessfully && _work.Result is { } data)
            Asset = Resources.Make(_path, _file, _type, _kind, data);
        Finish(Asset == null ? $"resource '{_path}' ({_type.Name}) not found" : null);
    }
}
