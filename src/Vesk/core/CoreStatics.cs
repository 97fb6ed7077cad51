using Engine;

namespace Vesk;

/// <summary>
/// Puts the core's process-wide statics (run-loop and singleton registrations) back when the
/// world is reset, so a fresh world starts without stale registrations. Only tests reset the world.
/// </summary>
internal sealed class CoreStatics : EngineSystem
{
    private static readonly object s_lock = new();
    private static readonly List<Action> s_resets = new();
    private static volatile bool s_registered;

    /// <summary>Adds a reset action; called from static constructors, which may run on a worker thread.</summary>
    public static void OnWorldReset(Action reset)
    {
        lock (s_lock) s_resets.Add(reset);
        EnsureRegistered();
    }

    /// <summary>
    /// Joins the world's systems; only from the main thread, since the world's system list is not
    /// guarded. Main-thread wakes call it again, so a registration missed on a worker happens there.
    /// </summary>
    public static void EnsureRegistered()
    {
        if (s_registered || !World.IsMainThread) return;
        lock (s_lock)
        {
            if (s_registered) return;
            s_registered = true;
        }
        World.RegisterSystem(new CoreStatics());
    }

    public override void OnReset()
    {
        Action[] resets;
        lock (s_lock) resets = s_resets.ToArray();
        foreach (var r in resets) r();
    }
}
