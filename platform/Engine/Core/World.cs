namespace Engine;

/// <summary>
/// The one world of the process: every live scene object, the per-frame lists, the frame step
/// and the backend. Tests call <see cref="Reset"/> to start from an empty world.
/// </summary>
public static class World
{
    private static readonly List<SceneObject> s_objects = new();
    private static int s_deadObjects;
    private static readonly List<Behaviour> s_startQueue = new();
    private static readonly List<EngineObject> s_destroyQueue = new();
    private static readonly List<(EngineObject obj, float due)> s_timedDestroys = new();
    private static readonly List<EngineSystem> s_systems = new();
    private static bool s_systemsSorted = true;

    internal static readonly BehaviourList Updates = new(b => b.UpdateSlot, (b, s) => b.UpdateSlot = s);
    internal static readonly BehaviourList FixedUpdates = new(b => b.FixedSlot, (b, s) => b.FixedSlot = s);
    internal static readonly BehaviourList LateUpdates = new(b => b.LateSlot, (b, s) => b.LateSlot = s);

    private static IBackend s_backend = new HeadlessBackend();
    private static float s_fixedAccumulator;
    private static readonly DrawList s_drawList = new();

    /// <summary>The backend that draws and reads devices; headless unless a host sets another.</summary>
    public static IBackend Backend
    {
        get => s_backend;
        set => s_backend = value ?? new HeadlessBackend();
    }

    /// <summary>The thread that runs frames; scene objects may only be touched from it.</summary>
    public static int MainThreadId { get; private set; } = Environment.CurrentManagedThreadId;
    public static bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Which phase of the frame is running, for callers that care (routines, tweens).</summary>
    public static FramePhase Phase { get; private set; } = FramePhase.Idle;

    public static event Action<Exception, EngineObject?>? UnhandledException;

    public static void RegisterSystem(EngineSystem system)
    {
        if (s_systems.Contains(system) || s_pendingSystems.Contains(system)) return;
        // A system that registers while a frame runs (first tween made in a click handler) joins the next frame.
        if (Phase != FramePhase.Idle) { s_pendingSystems.Add(system); return; }
        s_systems.Add(system);
        s_systemsSorted = false;
    }

    private static readonly List<EngineSystem> s_pendingSystems = new();

    private static void AddPendingSystems()
    {
        if (s_pendingSystems.Count == 0) return;
        s_systems.AddRange(s_pendingSystems);
        s_pendingSystems.Clear();
        s_systemsSorted = false;
    }

    public static T GetSystem<T>() where T : EngineSystem => s_systems.Concat(s_pendingSystems).OfType<T>().FirstOrDefault()!;

    /// <summary>Destroys everything and puts clocks, input, scenes and systems back to their start.</summary>
    public static void Reset()
    {
        MainThreadId = Environment.CurrentManagedThreadId;
        foreach (var o in s_objects.ToArray())
            if (!o.Destroyed && o.Transform.Parent == null) DestroyNow(o, callbacks: false);
        s_objects.Clear();
        s_deadObjects = 0;
        s_startQueue.Clear();
        s_destroyQueue.Clear();
        s_timedDestroys.Clear();
        Updates.Clear(); FixedUpdates.Clear(); LateUpdates.Clear();
        s_fixedAccumulator = 0;
        Time.Reset();
        Input.Reset();
        Routines.Reset();
        SceneManager.Reset();
        RenderCallbacks.Reset();
        Phase = FramePhase.Idle;
        AddPendingSystems();
        foreach (var s in s_systems) s.OnReset();
        Phase = FramePhase.Idle;
    }

    // ---- registry ----

    internal static void Register(SceneObject o) => s_objects.Add(o);

    internal static IEnumerable<SceneObject> AllObjects()
    {
        for (int i = 0; i < s_objects.Count; i++)
            if (!s_objects[i].Destroyed) yield return s_objects[i];
    }

    internal static SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/'))
        {
            var trimmed = nameOrPath.TrimStart('/');
            var first = trimmed.Split('/')[0];
            var rest = trimmed.Length > first.Length ? trimmed[(first.Length + 1)..] : "";
            foreach (var o in AllObjects())
            {
                if (o.Transform.Parent != null || o.Name != first || !o.ActiveInHierarchy) continue;
                var t = rest.Length == 0 ? o.Transform : o.Transform.Find(rest);
                if (t != null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
            }
            return null;
        }
        foreach (var o in AllObjects())
            if (o.Name == nameOrPath && o.ActiveInHierarchy) return o;
        return null;
    }

    internal static T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o.ComponentList)
                if (c is T t && !c.Destroyed && (includeInactive || c is not Behaviour { Enabled: false })) list.Add(t);
        }
        return list.ToArray();
    }

    internal static Component[] FindObjectsOfType(Type type, bool includeInactive)
    {
        var list = new List<Component>();
        foreach (var o in AllObjects())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o.ComponentList)
                if (type.IsInstanceOfType(c) && !c.Destroyed && (includeInactive || c is not Behaviour { Enabled: false })) list.Add(c);
        }
        return list.ToArray();
    }

    // ---- life cycle ----

    internal static void ComponentAdded(Component c)
    {
        if (c.OwnerObject!.ActiveInHierarchy) Activate(c);
    }

    /// <summary>Wakes every component of freshly built objects, then enables them (scene load, instantiate).</summary>
    internal static void WakeAll(IReadOnlyList<SceneObject> built)
    {
        foreach (var o in built) RefreshActiveFlagsOnly(o);
        foreach (var o in built)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.ComponentList.ToArray())
                if (!c.Destroyed) Activate(c);
        }
    }

    private static void RefreshActiveFlagsOnly(SceneObject o)
    {
        var active = true;
        for (var t = o.Transform; t != null && active; t = t.Parent) active = t.SceneObject.ActiveSelf;
        o.ActiveCache = active;
    }

    private static void Activate(Component c)
    {
        c.OnActiveChanged(true);
        if (c is not Behaviour b) return;
        if (!b.Awoken)
        {
            b.Awoken = true;
            Call(b, static x => x.Awake());
        }
        if (b.Destroyed || !b.Enabled || !b.OwnerObject!.ActiveInHierarchy) return;
        EnableBehaviour(b);
    }

    private static void EnableBehaviour(Behaviour b)
    {
        if (b.EnabledCalled) return;
        b.EnabledCalled = true;
        Call(b, static x => x.OnEnable());
        if (b.Destroyed || !b.EnabledCalled) return;
        if (b.Traits.Update) Updates.Add(b);
        if (b.Traits.FixedUpdate) FixedUpdates.Add(b);
        if (b.Traits.LateUpdate) LateUpdates.Add(b);
        if (!b.Started && !b.StartQueued) { b.StartQueued = true; s_startQueue.Add(b); }
    }

    private static void DisableBehaviour(Behaviour b)
    {
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        Updates.Remove(b); FixedUpdates.Remove(b); LateUpdates.Remove(b);
        Call(b, static x => x.OnDisable());
    }

    internal static void EnabledChanged(Behaviour b)
    {
        if (b.OwnerObject == null || b.Destroyed || !b.OwnerObject.ActiveInHierarchy) return;
        if (b.Enabled) Activate(b); else DisableBehaviour(b);
    }

    internal static void RefreshActive(SceneObject o)
    {
        var now = o.ComputeActive();
        if (now == o.ActiveCache) return;
        o.ActiveCache = now;
        // a rented copy: callbacks may add or remove components, and pooled objects flip often
        var n = o.ComponentList.Count;
        var comps = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        o.ComponentList.CopyTo(comps);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = comps[i];
                if (c.Destroyed) continue;
                if (now) Activate(c);
                else
                {
                    if (c is Behaviour b) DisableBehaviour(b);
                    c.OnActiveChanged(false);
                }
            }
        }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(comps, clearArray: true); }
        if (!now) Routines.StopAllOn(o);
        foreach (var child in o.Transform.ChildList.ToArray()) RefreshActive(child.SceneObject);
    }

    // ---- destroying ----

    internal static void QueueDestroy(EngineObject obj, float delay)
    {
        if (delay > 0) { s_timedDestroys.Add((obj, Time.TimeSinceStart + delay)); return; }
        if (obj.DestroyPending) return;
        obj.DestroyPending = true;
        s_destroyQueue.Add(obj);
    }

    internal static void DestroyNow(EngineObject obj, bool callbacks = true)
    {
        if (obj.Destroyed) return;
        switch (obj)
        {
            case SceneObject so: DestroyObject(so, callbacks, detach: true); break;
            case Transform t when t.OwnerObject != null: DestroyObject(t.SceneObject, callbacks, detach: true); break;
            case Component c: DestroyComponent(c, callbacks); break;
            default: obj.Destroyed = true; obj.OnDestroyed(); break;
        }
    }

    private static void DestroyObject(SceneObject so, bool callbacks, bool detach)
    {
        if (so.Destroyed) return;
        if (callbacks)
        {
            foreach (var c in so.ComponentList.ToArray())
                if (c is Behaviour b) DisableBehaviour(b);
            foreach (var c in so.ComponentList.ToArray())
                if (c is Behaviour { Awoken: true } b && !b.Destroyed) Call(b, static x => x.OnDestroy());
        }
        foreach (var child in so.Transform.ChildList.ToArray()) DestroyObject(child.SceneObject, callbacks, detach: false);
        if (detach && so.Transform.Parent != null) so.Transform.Parent.ChildList.Remove(so.Transform);
        foreach (var c in so.ComponentList)
        {
            if (c is Behaviour b) { Updates.Remove(b); FixedUpdates.Remove(b); LateUpdates.Remove(b); }
            c.OnActiveChanged(false);
            c.OnDetached();
            c.Destroyed = true;
            c.OnDestroyed();
        }
        Routines.StopAllOn(so);
        so.Destroyed = true;
        so.ActiveCache = false;
        so.OnDestroyed();
        s_deadObjects++;
    }

    private static void DestroyComponent(Component c, bool callbacks)
    {
        if (c is Behaviour b)
        {
            if (callbacks) DisableBehaviour(b);
            Updates.Remove(b); FixedUpdates.Remove(b); LateUpdates.Remove(b);
            if (callbacks && b.Awoken) Call(b, static x => x.OnDestroy());
            Routines.StopAll(b);
        }
        c.OnActiveChanged(false);
        c.OnDetached();
        c.OwnerObject?.DetachInternal(c);
        c.Destroyed = true;
        c.OnDestroyed();
    }

    private static void FlushDestroys()
    {
        if (s_timedDestroys.Count > 0)
        {
            var now = Time.TimeSinceStart;
            for (int i = s_timedDestroys.Count - 1; i >= 0; i--)
                if (s_timedDestroys[i].due <= now)
                {
                    var o = s_timedDestroys[i].obj;
                    s_timedDestroys.RemoveAt(i);
                    QueueDestroy(o, 0);
                }
        }
        // OnDestroy may destroy more; keep going until the queue is empty.
        while (s_destroyQueue.Count > 0)
        {
            var batch = s_destroyQueue.ToArray();
            s_destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
        // Dead objects go at once: they would keep what their components reference (an unloaded hot-fix assembly) alive.
        if (s_deadObjects > 0)
        {
            s_objects.RemoveAll(o => o.Destroyed);
            s_deadObjects = 0;
        }
    }

    // ---- the frame ----

    /// <summary>Advances one frame of <paramref name="deltaSeconds"/> real time and draws it.</summary>
    public static void Step(float deltaSeconds)
    {
        AddPendingSystems();
        if (!s_systemsSorted) { s_systems.Sort((a, b) => a.Order.CompareTo(b.Order)); s_systemsSorted = true; }
        Time.BeginFrame(deltaSeconds);
        Phase = FramePhase.Input;
        Input.BeginFrame(s_backend);
        foreach (var s in s_systems) Guard(s.OnFrameStart);

        // Fixed steps run in scaled time; a long frame is capped so the world never spirals.
        Phase = FramePhase.Fixed;
        s_fixedAccumulator += MathF.Min(Time.DeltaTime, Time.MaximumDeltaTime);
        while (s_fixedAccumulator >= Time.FixedDeltaTime - 1e-6f && Time.FixedDeltaTime > 0)
        {
            s_fixedAccumulator -= Time.FixedDeltaTime;
            Time.BeginFixedStep();
            RunStarts();
            RunList(FixedUpdates, static b => b.FixedUpdate());
            foreach (var s in s_systems) Guard(s.OnFixedStep);
            Routines.Resume(ResumePoint.FixedUpdate);
            Time.EndFixedStep();
        }

        Phase = FramePhase.Update;
        RunStarts();
        RunList(Updates, static b => b.Update());
        Routines.Resume(ResumePoint.NextFrame);
        foreach (var s in s_systems) Guard(s.OnUpdate);

        Phase = FramePhase.LateUpdate;
        RunList(LateUpdates, static b => b.LateUpdate());
        foreach (var s in s_systems) Guard(s.OnLateUpdate);

        Phase = FramePhase.EndOfFrame;
        Routines.Resume(ResumePoint.EndOfFrame);
        foreach (var s in s_systems) Guard(s.OnEndOfFrame);
        FlushDestroys();
        SceneManager.EndOfFrame();
        PlayerPrefs.FlushIfDirty();

        Phase = FramePhase.Draw;
        Guard(static () => { s_drawList.Build(); s_backend.Draw(s_drawList); });
        RenderCallbacks.AfterDraw();
        Updates.Compact(); FixedUpdates.Compact(); LateUpdates.Compact();
        Phase = FramePhase.Idle;
        Time.EndFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> seconds each.</summary>
    public static void StepFrames(int frames, float delta = 1f / 30f)
    {
        for (int i = 0; i < frames; i++) Step(delta);
    }

    private static void RunStarts()
    {
        if (s_startQueue.Count == 0) return;
        var batch = s_startQueue.ToArray();
        s_startQueue.Clear();
        foreach (var b in batch)
        {
            b.StartQueued = false;
            if (b.Destroyed || b.Started) continue;
            if (!b.EnabledCalled) continue; // starts when it is next enabled
            b.Started = true;
            Call(b, static x => x.Start());
        }
    }

    private static void RunList(BehaviourList list, Action<Behaviour> call)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b == null || !b.Started) continue;
            try { call(b); }
            catch (Exception e) { Report(e, b); }
        }
    }

    private static void Call(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Report(e, b); }
    }

    private static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { Report(e, null); }
    }

    internal static void Report(Exception e, EngineObject? source)
    {
        EngineConsole.LogException(e, source);
        UnhandledException?.Invoke(e, source);
    }

    // ---- application events ----

    public static void SendApplicationQuit() => Broadcast(static b => b.OnApplicationQuit());
    public static void SendApplicationFocus(bool focus) => Broadcast(b => b.OnApplicationFocus(focus));
    public static void SendApplicationPause(bool pause) => Broadcast(b => b.OnApplicationPause(pause));

    private static void Broadcast(Action<Behaviour> call)
    {
        foreach (var o in AllObjects().ToArray())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.ComponentList.ToArray())
                if (c is Behaviour { EnabledCalled: true } b && !b.Destroyed) Call(b, call);
        }
    }
}

public enum FramePhase { Idle, Input, Fixed, Update, LateUpdate, EndOfFrame, Draw }
