using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Finishes bundle and resource requests on the main thread at the start of each frame, lets the
/// scene manager find scenes of loaded bundles and resolves "bundleName/assetName" keys.
/// </summary>
internal sealed class BundleSystem : EngineSystem, ISceneSource
{
    private static readonly BundleSystem s_instance = new();
    private static readonly List<IPendingBundleWork> s_pending = new();
    private static readonly object s_lock = new();

#pragma warning disable CA2255 // the engine library registers its bundle support when it loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        World.RegisterSystem(s_instance);
        AssetResolver.Add(ResolveKey);
        AssetResolver.Add(Resources.ResolveKey);
        EnsureSceneSource();
    }

    public override int Order => -1000;

    internal static void Track(IPendingBundleWork work)
    {
        lock (s_lock) s_pending.Add(work);
    }

    internal static void EnsureSceneSource() => SceneManager.AddSource(s_instance);

    /// <summary>Blocks until every worker read started so far has ended; false on time-out.</summary>
    internal static bool WaitForWorkers(TimeSpan timeout)
    {
        Task[] tasks;
        lock (s_lock) tasks = s_pending.Select(p => p.Work).ToArray();
        try { return Task.WaitAll(tasks, timeout); }
        catch (AggregateException) { return true; } // failed work has ended too
    }

    internal static bool CompleteNow(IPendingBundleWork work, TimeSpan? timeout)
    {
        if (work is AsyncOperation { IsDone: true }) return true;
        try
        {
            if (!work.Work.Wait(timeout ?? TimeSpan.FromSeconds(60))) return false;
        }
        catch (AggregateException) { } // a failed read is finished as a failure
        lock (s_lock) s_pending.Remove(work);
        Complete(work);
        return true;
    }

    // A request whose finishing throws still ends, as failed: a loader waiting on it must not wait for ever.
    private static void Complete(IPendingBundleWork work)
    {
        try { work.Complete(); }
        catch (Exception e)
        {
            World.Report(e, null);
            if (work is AsyncOperation { IsDone: false } op) op.Finish($"the load failed: {e.Message}");
        }
    }

    public override void OnFrameStart()
    {
        IPendingBundleWork[] ready;
        lock (s_lock)
        {
            if (s_pending.Count == 0) return;
            ready = s_pending.Where(p => p.Work.IsCompleted).ToArray();
            foreach (var r in ready) s_pending.Remove(r);
        }
        foreach (var r in ready) Complete(r);
    }

    public override void OnReset()
    {
        IPendingBundleWork[] abandoned;
        lock (s_lock)
        {
            abandoned = s_pending.ToArray();
            s_pending.Clear();
        }
        foreach (var w in abandoned) w.Abandon();
        AssetBundle.ResetAll();
        Resources.ResetCache();
        EnsureSceneSource();
    }

    public string? FindScene(string name)
    {
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles().Reverse())
            if (b.FindSceneText(name) is { } text) return text;
        return null;
    }

    // "bundleName/assetName": the bundle must be loaded; the asset name is what follows the first '/'.
    private static AssetObject? ResolveKey(string key, Type type)
    {
        int slash = key.IndexOf('/');
        if (slash <= 0 || key.Contains(':')) return null;
        var bundle = AssetBundle.FindLoaded(key[..slash]);
        return bundle is { IsOpen: true } && bundle.Contains(key[(slash + 1)..]) ? bundle.LoadAsset(key[(slash + 1)..], type) : null;
    }
}

public sealed partial class AssetBundle
{
    /// <summary>Blocks until every worker read started so far has ended (tools and tests); false on time-out.</summary>
    public static bool WaitForWorkers(TimeSpan timeout) => BundleSystem.WaitForWorkers(timeout);
}
