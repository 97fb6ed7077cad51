namespace Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    private static int s_nextHandle;
    internal Scene(string name) { Name = name; Handle = ++s_nextHandle; }
    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; } = true;
    public bool IsValid => IsLoaded;

    public SceneObject[] GetRootObjects() =>
        World.AllObjects().Where(o => o.OwnerScene == this && o.Transform.Parent == null).ToArray();

    public override string ToString() => Name;
}

/// <summary>Where scenes come from: the packaged scene folder, loaded scene bundles.</summary>
public interface ISceneSource
{
    /// <summary>The scene document's text, or null when this source does not have the scene.</summary>
    string? FindScene(string name);
}

/// <summary>Scenes as "NAME.scene.json" files in a folder (the packaged "Scenes" folder by default).</summary>
public sealed class FolderSceneSource : ISceneSource
{
    private readonly Func<string> _folder;
    public FolderSceneSource(Func<string> folder) => _folder = folder;
    public string? FindScene(string name)
    {
        if (name.IndexOfAny(new[] { '/', '\\' }) >= 0 || name.Contains("..")) return null;
        var path = Path.Combine(_folder(), name + ".scene.json");
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }
}

/// <summary>A load that runs over frames; <see cref="Progress"/> reaches 0.9 when the data is ready and 1 when done.</summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? _completed;
    public float Progress { get; protected internal set; }
    public bool IsDone { get; protected internal set; }
    /// <summary>When false, the load waits at 0.9 before it activates.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    /// <summary>Why the operation failed; null on success.</summary>
    public string? Error { get; protected internal set; }
    public int Priority { get; set; }
    public override bool KeepWaiting => !IsDone;

    /// <summary>Called once when done; added after the end, it is called at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add { if (IsDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    protected internal void Finish(string? error = null)
    {
        if (IsDone) return;
        Error = error;
        Progress = 1f;
        IsDone = true;
        var c = _completed;
        _completed = null;
        c?.Invoke(this);
    }
}

/// <summary>Loads and unloads scenes by name, single or additive, now or over frames.</summary>
public static class SceneManager
{
    private static readonly List<Scene> s_scenes = new();
    private static readonly List<ISceneSource> s_sources = new();
    private static readonly List<SceneLoadOperation> s_ops = new();
    private static Scene? s_active;
    private static Scene? s_keep;

    /// <summary>The scene new objects join; loading sets it to the scene being built.</summary>
    internal static Scene? ActiveSceneForNewObjects { get => s_building ?? Active; set => s_building = value; }
    private static Scene? s_building;

    private static Scene Active => s_active ??= AddScene("Untitled");

    public static event Action<Scene, LoadSceneMode>? SceneLoaded;
    public static event Action<Scene>? SceneUnloaded;
    public static event Action<Scene, Scene>? ActiveSceneChanged;

    public static int SceneCount => s_scenes.Count;
    public static Scene GetSceneAt(int i) => s_scenes[i];
    public static Scene GetActiveScene() => Active;
    public static Scene? GetSceneByName(string name) => s_scenes.FirstOrDefault(s => s.Name == name);

    /// <summary>The scene that holds objects kept across loads.</summary>
    public static Scene KeptScene => s_keep ??= new Scene("DontDestroyOnLoad");

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || !s_scenes.Contains(scene)) return false;
        var old = Active;
        s_active = scene;
        if (old != scene) ActiveSceneChanged?.Invoke(old, scene);
        return true;
    }

    public static void AddSource(ISceneSource source) { if (!s_sources.Contains(source)) s_sources.Insert(0, source); }
    public static void RemoveSource(ISceneSource source) => s_sources.Remove(source);

    /// <summary>True when some source has the scene.</summary>
    public static bool HasScene(string name) => Find(name) != null;

    private static string? Find(string name)
    {
        foreach (var s in s_sources)
            if (s.FindScene(name) is { } text) return text;
        return null;
    }

    internal static void KeepAcrossLoads(SceneObject root)
    {
        foreach (var o in Cloner.CollectTree(root)) o.OwnerScene = KeptScene;
    }

    internal static int RootIndexOf(Transform t)
    {
        int i = 0;
        foreach (var o in World.AllObjects())
        {
            if (o.Transform.Parent != null || o.OwnerScene != t.SceneObject.OwnerScene) continue;
            if (o.Transform == t) return i;
            i++;
        }
        return -1;
    }

    internal static void Reset()
    {
        s_scenes.Clear();
        s_ops.Clear();
        s_active = null;
        s_keep = null;
        s_building = null;
        s_sources.Clear();
        s_sources.Add(new FolderSceneSource(() => Path.Combine(EnginePaths.ContentDir, "Scenes")));
        SceneLoaded = null;
        SceneUnloaded = null;
        ActiveSceneChanged = null;
    }

    static SceneManager() => Reset();

    private static Scene AddScene(string name)
    {
        var s = new Scene(name);
        s_scenes.Add(s);
        return s;
    }

    /// <summary>Loads a scene now. A name no source has throws with a clear message.</summary>
    public static Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var text = Find(name) ?? throw new SceneLoadException(name, "no such scene in the content or in any loaded bundle");
        var data = SceneData.Parse(text, name);
        return Activate(name, data, mode);
    }

    /// <summary>Loads from data already at hand (tests, builders).</summary>
    public static Scene LoadScene(SceneData data, LoadSceneMode mode = LoadSceneMode.Single) => Activate(data.Name, data, mode);

    /// <summary>
    /// Loads over the next frames. A missing or malformed scene ends the operation with
    /// <see cref="AsyncOperation.Error"/> set (and a logged error) instead of throwing.
    /// </summary>
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(name, mode);
        s_ops.Add(op);
        return op;
    }

    public static AsyncOperation UnloadSceneAsync(string name)
    {
        var op = new AsyncOperation();
        var scene = GetSceneByName(name);
        if (scene == null) { op.Finish($"scene '{name}' is not loaded"); return op; }
        Unload(scene);
        op.Finish();
        return op;
    }

    public static AsyncOperation UnloadSceneAsync(Scene scene) => UnloadSceneAsync(scene.Name);

    private static Scene Activate(string name, SceneData data, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
            foreach (var s in s_scenes.ToArray()) Unload(s);
        var scene = AddScene(name);
        if (mode == LoadSceneMode.Single || s_active == null) s_active = scene;
        SceneSerializer.Build(data, null, scene);
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    private static void Unload(Scene scene)
    {
        foreach (var o in World.AllObjects().Where(o => o.OwnerScene == scene && o.Transform.Parent == null).ToArray())
            World.DestroyNow(o);
        scene.IsLoaded = false;
        s_scenes.Remove(scene);
        if (s_active == scene) s_active = s_scenes.FirstOrDefault();
        SceneUnloaded?.Invoke(scene);
    }

    internal static void EndOfFrame()
    {
        if (s_ops.Count == 0) return;
        foreach (var op in s_ops.ToArray())
        {
            op.Advance();
            if (op.IsDone) s_ops.Remove(op);
        }
    }

    private sealed class SceneLoadOperation : AsyncOperation
    {
        private readonly string _name;
        private readonly LoadSceneMode _mode;
        private SceneData? _data;

        public SceneLoadOperation(string name, LoadSceneMode mode) { _name = name; _mode = mode; }

        public void Advance()
        {
            if (_data == null)
            {
                try
                {
                    var text = Find(_name) ?? throw new SceneLoadException(_name, "no such scene in the content or in any loaded bundle");
                    _data = SceneData.Parse(text, _name);
                    Progress = 0.9f;
                }
                catch (SceneLoadException e)
                {
                    EngineConsole.LogError(e.Message);
                    Finish(e.Message);
                }
                return;
            }
            if (!AllowSceneActivation) return;
            Activate(_name, _data, _mode);
            Finish();
        }
    }
}
