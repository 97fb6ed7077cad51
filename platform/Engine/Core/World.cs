namespace Engine;

/// <summary>
/// The one world of the process: every live scene object, the per-frame lists, the frame step
/// and the backend. Tests call <see cref="Reset"/> to start from an empty world.
/// </summary>
public static partial class World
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
}

public enum FramePhase { Idle, Input, Fixed, Update, LateUpdate, EndOfFrame, Draw }
