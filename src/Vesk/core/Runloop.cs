using Engine;

namespace Vesk;

/// <summary>A unit of main-thread work posted from any thread with <see cref="Runloop.Add"/>.</summary>
public class RunloopObserver
{
    /// <summary>The work; runs on the main thread.</summary>
    public virtual void Operate() { }

    /// <summary>Clears the observer's fields before it is kept for reuse.</summary>
    public virtual void Reset() { }
}

/// <summary>
/// The main-thread work queue. Worker threads post observers; every frame the component runs
/// all of them, in posting order, including those posted while the drain runs.
/// </summary>
public class Runloop : Behaviour
{
    public static int MaxRecycle = 64;

    private static volatile Runloop? s_instance;
    private static volatile bool s_isDestroy;

    // Posts made before any run loop is registered wait here and move to the first one that wakes.
    private static readonly object s_pendingLock = new();
    private static Queue<RunloopObserver>? s_pending;

    private readonly object m_lock = new();
    private readonly Queue<RunloopObserver> m_queue = new();
    private readonly Dictionary<Type, Queue<RunloopObserver>> m_recycleDict = new();

    static Runloop() => CoreStatics.OnWorldReset(ResetStatics);

    private static void ResetStatics()
    {
        s_instance = null;
        s_isDestroy = false;
        lock (s_pendingLock) s_pending = null;
    }

    /// <summary>The registered run loop; creates a "Runloop" object with one when none is registered.</summary>
    public static Runloop Instance
    {
        get
        {
            var rl = s_instance;
            if (rl != null && rl.IsAlive) return rl;
            var go = new SceneObject("Runloop");
            go.AddComponent<Runloop>();
            return s_instance!; // the new component registers itself as it wakes
        }
    }

    /// <summary>Posts an observer from any thread. Dropped once the run loop has been destroyed.</summary>
    public static void Add(RunloopObserver observer)
    {
        if (s_isDestroy || observer == null) return;
        var rl = s_instance;
        if (rl == null || !rl.IsAlive)
        {
            if (World.IsMainThread) rl = Instance;
            else
            {
                lock (s_pendingLock)
                {
                    // Checked again under the lock: the run loop may have taken the pending queue meanwhile.
                    rl = s_instance;
                    if (rl == null || !rl.IsAlive)
                    {
                        (s_pending ??= new Queue<RunloopObserver>()).Enqueue(observer);
                        return;
                    }
                }
            }
        }
        lock (rl.m_lock) rl.m_queue.Enqueue(observer);
    }

    /// <summary>An observer of class <typeparamref name="T"/> from the recycle store, or a new one; none once destroyed.</summary>
    public static T? Create<T>() where T : RunloopObserver, new()
    {
        if (s_isDestroy) return null;
        var rl = s_instance;
        if (rl != null)
            lock (rl.m_lock)
                if (rl.m_recycleDict.TryGetValue(typeof(T), out var q) && q.Count > 0)
                    return (T)q.Dequeue();
        return new T();
    }

    public override void Awake()
    {
        CoreStatics.EnsureRegistered();
        lock (s_pendingLock)
        {
            s_instance = this;
            if (s_pending == null) return;
            lock (m_lock)
                while (s_pending.Count > 0) m_queue.Enqueue(s_pending.Dequeue());
            s_pending = null;
        }
    }

    public override void Update() => Drain();

    public override void OnDestroy()
    {
        s_isDestroy = true;
    }

    /// <summary>Runs every posted observer; also the per-frame handler.</summary>
    internal void Drain()
    {
        while (true)
        {
            RunloopObserver? head;
            lock (m_lock)
            {
                if (!m_queue.TryPeek(out head)) return;
            }
            bool ok = false;
            try
            {
                head.Operate();
                ok = true;
            }
            catch (Exception e)
            {
                // A failing observer must not stay at the head and block the queue for ever.
                Log.Error($"Runloop: {head.GetType().FullName}.Operate failed: {e}");
            }
            lock (m_lock)
            {
                m_queue.Dequeue();
                if (ok) Recycle(head);
            }
        }
    }

    // Under m_lock.
    private void Recycle(RunloopObserver observer)
    {
        var type = observer.GetType();
        if (!m_recycleDict.TryGetValue(type, out var q))
            m_recycleDict[type] = q = new Queue<RunloopObserver>();
        if (q.Count >= MaxRecycle) return;
        observer.Reset();
        q.Enqueue(observer);
    }

    internal int RecycledCount(Type type)
    {
        lock (m_lock) return m_recycleDict.TryGetValue(type, out var q) ? q.Count : 0;
    }
}
