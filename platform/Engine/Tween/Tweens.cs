using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Front of the tween engine: settings, creation of value tweens, sequences and delayed calls, and
/// kill/complete by target or id. Tweens advance in the frame phase they are set to; the engine
/// system that drives them is registered with the world on first use.
/// </summary>
public static class Tweens
{
    private static readonly List<Tween> s_normal = new();
    private static readonly List<Tween> s_late = new();
    private static readonly List<Tween> s_fixed = new();
    private static TweenSystem? s_system;

    /// <summary>Pooling of finished tweens; kept as a setting, finished tweens are never reused.</summary>
    public static bool RecycleTweens { get; set; }

    /// <summary>
    /// On: a throwing callback kills its tween with a warning. Off: the failure is logged as an
    /// error and kills the tween it came from (for a nested tween, its whole sequence).
    /// </summary>
    public static bool SafeMode { get; set; } = true;

    public static TweenLogLevel LogLevel { get; set; } = TweenLogLevel.Warnings;
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;
    public static TweenUpdate DefaultUpdateType { get; set; } = TweenUpdate.Normal;
    public static bool DefaultAutoKill { get; set; } = true;
    public static bool Initialized { get; private set; }

    /// <summary>Sets the start-up options and makes sure the engine is driving tweens.</summary>
    public static void Init(bool recycleAllByDefault = false, bool useSafeMode = true, TweenLogLevel logLevel = TweenLogLevel.Warnings)
    {
        RecycleTweens = recycleAllByDefault;
        SafeMode = useSafeMode;
        LogLevel = logLevel;
        Initialized = true;
        EnsureSystem();
    }

    /// <summary>Tweens that are alive and not nested in a sequence.</summary>
    public static int TotalActiveTweens => s_normal.Count + s_late.Count + s_fixed.Count;

    public static Tweener<float> To(TweenGetter<float> getter, TweenSetter<float> setter, float endValue, float duration) =>
        new(getter, setter, endValue, duration, TweenPlugins.Float);

    public static Tweener<Vector2> To(TweenGetter<Vector2> getter, TweenSetter<Vector2> setter, Vector2 endValue, float duration) =>
        new(getter, setter, endValue, duration, TweenPlugins.Vector2);

    public static Tweener<Vector3> To(TweenGetter<Vector3> getter, TweenSetter<Vector3> setter, Vector3 endValue, float duration) =>
        new(getter, setter, endValue, duration, TweenPlugins.Vector3);

    public static Tweener<Quaternion> To(TweenGetter<Quaternion> getter, TweenSetter<Quaternion> setter, Quaternion endValue, float duration) =>
        new(getter, setter, endValue, duration, TweenPlugins.Rotation);

    public static Tweener<Color> To(TweenGetter<Color> getter, TweenSetter<Color> setter, Color endValue, float duration) =>
        new(getter, setter, endValue, duration, TweenPlugins.Color);

    /// <summary>Tweens only the alpha of a colour.</summary>
    public static Tweener<float> ToAlpha(TweenGetter<Color> getter, TweenSetter<Color> setter, float endAlpha, float duration) =>
        new(() => getter().A, a => setter(getter() with { A = a }), endAlpha, duration, TweenPlugins.Float);

    /// <summary>A plain value from <paramref name="from"/> to <paramref name="to"/> handed to <paramref name="onVirtualUpdate"/>.</summary>
    public static Tweener<float> Virtual(float from, float to, float duration, TweenCallback<float> onVirtualUpdate)
    {
        var v = from;
        return new Tweener<float>(() => v, x => { v = x; onVirtualUpdate(x); }, to, duration, TweenPlugins.Float);
    }

    public static Sequence Sequence() => new();

    /// <summary>Runs <paramref name="callback"/> after <paramref name="delay"/> seconds, in unscaled time unless told otherwise.</summary>
    public static Tween DelayedCall(float delay, TweenCallback callback, bool ignoreTimeScale = true)
    {
        var seq = new Sequence();
        seq.AppendInterval(MathF.Max(0, delay)).AppendCallback(callback);
        seq.SetUpdate(seq.UpdateType, ignoreTimeScale);
        return seq;
    }

    /// <summary>Kills every root tween whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) => ForMatching(targetOrId, t => t.Kill(complete));

    public static int Complete(object targetOrId) => ForMatching(targetOrId, t => t.Complete());

    public static int Pause(object targetOrId) => ForMatching(targetOrId, t => t.Pause());

    public static int Play(object targetOrId) => ForMatching(targetOrId, t => t.Play());

    public static int KillAll(bool complete = false)
    {
        var all = s_normal.Concat(s_late).Concat(s_fixed).ToArray();
        foreach (var t in all) t.Kill(complete);
        return all.Length;
    }

    public static bool IsTweening(object targetOrId) =>
        s_normal.Concat(s_late).Concat(s_fixed).Any(t => t.IsActive && (Equals(t.Target, targetOrId) || Equals(t.Id, targetOrId)));

    private static int ForMatching(object key, Action<Tween> act)
    {
        var hits = s_normal.Concat(s_late).Concat(s_fixed).Where(t => Equals(t.Target, key) || Equals(t.Id, key)).ToArray();
        foreach (var t in hits) act(t);
        return hits.Length;
    }

    // ---- bookkeeping ----

    internal static void Added(Tween t)
    {
        EnsureSystem();
        ListOf(t.UpdateType).Add(t);
        t.Registered = true;
    }

    internal static void Removed(Tween t)
    {
        if (!t.Registered) return;
        t.Registered = false;
        s_normal.Remove(t); s_late.Remove(t); s_fixed.Remove(t);
    }

    internal static void Moved(Tween t)
    {
        if (!t.Registered) return;
        s_normal.Remove(t); s_late.Remove(t); s_fixed.Remove(t);
        ListOf(t.UpdateType).Add(t);
    }

    private static List<Tween> ListOf(TweenUpdate u) => u switch { TweenUpdate.Late => s_late, TweenUpdate.Fixed => s_fixed, _ => s_normal };

    internal static void LogWarning(string message)
    {
        if (LogLevel <= TweenLogLevel.Warnings) EngineConsole.LogWarning("tween: " + message);
    }

    private static void EnsureSystem()
    {
        if (s_system != null) return;
        s_system = new TweenSystem();
        World.RegisterSystem(s_system);
    }

    private static readonly List<Tween> s_batch = new();

    internal static void Run(TweenUpdate phase)
    {
        var list = ListOf(phase);
        if (list.Count == 0) return;
        s_batch.Clear();
        s_batch.AddRange(list);
        foreach (var t in s_batch)
        {
            if (!t.Registered || t.Parent != null) continue;
            if (t.TargetGone) { t.onComplete = null; t.onKill = null; t.Kill(); continue; }
            float dt = phase == TweenUpdate.Fixed ? Time.FixedDeltaTime
                : t.IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
            // Each tween on its own: one that throws is killed and the rest still advance this frame.
            try { t.Advance(dt); }
            catch (Exception e)
            {
                if (SafeMode) LogWarning($"tween failed and was killed: {e.Message}");
                else EngineConsole.LogError($"tween: a tween failed and was killed: {e}");
                try { t.Kill(); }
                catch (Exception k) { EngineConsole.LogError($"tween: killing a failed tween failed: {k}"); }
            }
        }
        s_batch.Clear();
    }

    internal static void ResetAll()
    {
        foreach (var t in s_normal.Concat(s_late).Concat(s_fixed).ToArray()) t.Registered = false;
        s_normal.Clear(); s_late.Clear(); s_fixed.Clear();
        RecycleTweens = false;
        SafeMode = true;
        LogLevel = TweenLogLevel.Warnings;
        DefaultEase = Ease.OutQuad;
        DefaultUpdateType = TweenUpdate.Normal;
        DefaultAutoKill = true;
        Initialized = false;
    }

    private sealed class TweenSystem : EngineSystem
    {
        // After behaviours and routines of each phase.
        public override int Order => 100;
        public override void OnFixedStep() => Run(TweenUpdate.Fixed);
        public override void OnUpdate() => Run(TweenUpdate.Normal);
        public override void OnLateUpdate() => Run(TweenUpdate.Late);
        public override void OnReset() => ResetAll();
    }
}
