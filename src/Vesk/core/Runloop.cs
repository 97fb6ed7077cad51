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

    // Posts made while no run loop is registered wait here and move to the next one that wakes.
    private static readonly object s_pendingLock = new();
    private static Queue<RunloopObserver>? s_pending;

    private readonly object m_lock = new();
    private readonly Queue<RunloopObserver> m_queue = new();
    private bool m_closed;
    private readonly Dictionary<Type, Queue<RunloopObserver>> m_recycleDict = new();

    static Runloop() => CoreStatics.OnWorldReset(ResetStatics);

    private static void ResetStatics()
    {
        s_instance = null;
        lock (s_pendingLock) s_pending = null;
    }

    /// <summary>
    /// The registered run loop; creates a "Runloop" object with one when none is registered. That
    /// object is kept across scene loads: a load must not cut the workers off from the main thread.
    /// </summary>
    public static Runloop Instance
    {
        get
        {
            var rl = s_instance;
            if (rl != null && rl.IsAlive) return rl;
            var go = new SceneObject("Runloop");
            EngineObject.DontDestroyOnLoad(go);
            go.AddComponent<Runloop>();
            return s_instance!; // the new component registers itself as it wakes
        }
    }

    /// <summary>Posts an observer from any thread.</summary>
    public static void Add(RunloopObserver observer)
    {
        if (observer == null) return;
        while (true)
        {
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
            lock (rl.m_lock)
            {
                // A run loop that handed its queue on takes no more; the post goes where its queue went.
                if (!rl.m_closed)
                {
                    rl.m_queue.Enqueue(observer);
                    return;
                }
            }
        }
    }

    /// <summary>An observer of class <typeparamref name="T"/> from the recycle store, or a new one.</summary>
    public static T? Create<T>() where T : RunloopObserver, new()
    {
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

    // Only the registered run loop's own end unregisters it; a stray one dying leaves it alone.
    // What the dying one had not run yet goes to the registered one, or waits for the next, so
    // finished work still reports back.
    public override void OnDestroy()
    {
        lock (s_pendingLock)
        {
            if (s_instance == this) s_instance = null;
            var next = s_instance;
            lock (m_lock)
            {
                m_closed = true;
                if (m_queue.Count == 0) return;
                if (next != null && next.IsAlive)
                    lock (next.m_lock)
                        while (m_queue.Count > 0) next.m_queue.Enqueue(m_queue.Dequeue());
                else
                {
                    s_pending ??= new Queue<RunloopObserver>();
                    while (m_queue.Count > 0) s_pending.Enqueue(m_queue.Dequeue());
                }
            }
        }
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
                // An Operate that destroyed this run loop has handed the rest of the queue on.
                if (m_closed) return;
                m_queue.Dequeue();
                if (ok) Recycle(head);
            }
        }
    }

    // Under m_lock.
    private void Recycle(RunloopObserver observer)
    {
        var type = observer.GetType();
        // A hot-fix observer is not kept: the store would hold its assembly past the domain's unload.
        if (type.IsCollectible) return;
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
