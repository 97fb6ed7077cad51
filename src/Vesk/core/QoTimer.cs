using System.Globalization;
using Engine;

namespace Vesk;

/// <summary>
/// Delayed and repeating callbacks on the main thread. Entries are pooled and kept in one active
/// list that the component on the persistent "Timers" object visits every frame: each active entry
/// at most once per frame and no more than <see cref="MaxEventsPerFrame"/> entries, carrying on
/// from where it stopped when more are active.
/// </summary>
public partial class QoTimer : Behaviour
{
    public static SceneObject? m_MainObject;
    public static List<Event> m_Active = new();
    public static List<Event> m_Pool = new();
    public static Event? m_NewEvent;
    public static int m_EventCount;
    public static int m_EventBatch;
    public static int m_EventIterator;
    public static int MaxEventsPerFrame = 500;

    // Frame stamp of the visits: an entry stamped with the current value was visited (or scheduled) this frame.
    private static int s_visitStamp;
    private static bool s_visiting;

    static QoTimer() => CoreStatics.OnWorldReset(ResetStatics);

    private static void ResetStatics()
    {
        m_MainObject = null;
        m_Active.Clear();
        m_Pool.Clear();
        m_NewEvent = null;
        m_EventCount = m_EventBatch = m_EventIterator = 0;
        s_visiting = false;
        QoTimeUtility.ResetStatics();
    }

    internal static float Now => QoTimeUtility.ignoreTimeScale ? Time.UnscaledTime : Time.TimeSinceStart;
    internal static float FrameTime => QoTimeUtility.ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;

    public class Event
    {
        public int Id;
        public Action? Function;
        public Action<object?>? ArgFunction;
        public object? Arguments;
        public int Iterations = 1;
        public float Interval = -1;
        public float DueTime;
        public float StartTime;
        public float LifeTime;
        public bool Paused;
        public bool CancelOnLoad = true;
        internal int VisitStamp;

        public string? MethodName
        {
            get
            {
                var m = Function?.Method ?? ArgFunction?.Method;
                if (m == null) return null;
                var name = m.Name;
                return name.StartsWith('<') ? "delegate" : name;
            }
        }

        public string MethodInfo
        {
            get
            {
                var name = MethodName;
                if (name == null) return "(function = null)";
                var args = "";
                if (Arguments is object[] arr)
                {
                    var sb = new System.Text.StringBuilder();
                    for (int i = 0; i < arr.Length; i++)
                    {
                        sb.Append(Text(arr[i]));
                        if (Array.IndexOf(arr, arr[i]) != arr.Length - 1) sb.Append(", ");
                    }
                    args = sb.ToString();
                }
                else if (Arguments != null) args = Text(Arguments);
                return name + "(" + args + ")";
            }
        }

        private static string Text(object o) => o is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : o?.ToString() ?? "";
    }

    public struct Stats
    {
        public int Created;
        public int Inactive;
        public int Active;
    }

    // ---- scheduling ----

    public static void In(float delay, Action callback, Handle? timerHandle = null) =>
        Schedule(delay, callback, null, null, timerHandle, 1, -1);

    public static void In(float delay, Action callback, int iterations, Handle? timerHandle = null) =>
        Schedule(delay, callback, null, null, timerHandle, iterations, -1);

    public static void In(float delay, Action callback, int iterations, float interval, Handle? timerHandle = null) =>
        Schedule(delay, callback, null, null, timerHandle, iterations, interval);

    public static void In(float delay, Action<object?> callback, object? arguments, Handle? timerHandle = null) =>
        Schedule(delay, null, callback, arguments, timerHandle, 1, -1);

    public static void In(float delay, Action<object?> callback, object? arguments, int iterations, Handle? timerHandle = null) =>
        Schedule(delay, null, callback, arguments, timerHandle, iterations, -1);

    public static void In(float delay, Action<object?> callback, object? arguments, int iterations, float interval, Handle? timerHandle = null) =>
        Schedule(delay, null, callback, arguments, timerHandle, iterations, interval);

    /// <summary>A do-nothing entry due in ten years: the handle then works as a stopwatch.</summary>
    public static void Start(Handle timerHandle) => Schedule(3.1536e8f, static () => { }, null, null, timerHandle, 1, -1);

    public static void Schedule(float time, Action? func, Action<object?>? argFunc, object? args, Handle? timerHandle, int iterations, float interval)
    {
        if (func == null && argFunc == null)
        {
            EngineConsole.LogError("Error: (kx_Timer) Aborted event because function is null.");
            return;
        }
        if (m_MainObject == null || !m_MainObject.IsAlive)
        {
            m_MainObject = new SceneObject("Timers");
            m_MainObject.AddComponent<QoTimer>();
            DontDestroyOnLoad(m_MainObject);
        }
        time = MathF.Max(0, time);
        iterations = Math.Max(0, iterations);
        interval = interval == -1 ? time : MathF.Max(0, interval);

        Event e;
        if (m_Pool.Count > 0)
        {
            e = m_Pool[0];
            m_Pool.RemoveAt(0);
        }
        else e = new Event();
        m_NewEvent = e;
        m_EventCount++;
        e.Id = m_EventCount;
        if (func != null) { e.Function = func; e.ArgFunction = null; e.Arguments = null; }
        else { e.Function = null; e.ArgFunction = argFunc; e.Arguments = args; }
        var now = Now;
        e.StartTime = now;
        e.DueTime = now + time;
        e.Iterations = iterations;
        e.Interval = interval;
        e.LifeTime = 0;
        e.Paused = false;
        e.CancelOnLoad = true;
        // Scheduled while the visits run: first visited next frame.
        e.VisitStamp = s_visiting ? s_visitStamp : s_visitStamp - 1;
        m_Active.Add(e);

        if (timerHandle != null)
        {
            if (timerHandle.Active) timerHandle.Id = 0;
            timerHandle.Id = e.Id;
        }
    }

    public static void Cancel(Handle handle)
    {
        if (handle != null && handle.Active) handle.Id = 0;
    }

    public static void CancelAll()
    {
        foreach (var e in m_Active) e.Id = 0;
    }

    public static void CancelAll(string methodName)
    {
        foreach (var e in m_Active)
            if (e.MethodName == methodName) e.Id = 0;
    }

    public static void DestroyAll()
    {
        m_Active.Clear();
        m_Pool.Clear();
        m_EventIterator = 0;
    }

    public static Stats EditorGetStats() => new() { Created = m_Active.Count + m_Pool.Count, Inactive = m_Pool.Count, Active = m_Active.Count };

    public static string EditorGetMethodInfo(int eventIndex) =>
        eventIndex >= 0 && eventIndex < m_Active.Count ? m_Active[eventIndex].MethodInfo : "Argument out of range.";

    public static int EditorGetMethodId(int eventIndex) =>
        eventIndex >= 0 && eventIndex < m_Active.Count ? m_Active[eventIndex].Id : 0;

    // ---- the frame ----

    public override void Awake()
    {
        if (SceneObject != m_MainObject || !Application.IsPlaying) Destroy(this);
    }

    public override void Update()
    {
        if (SceneObject != m_MainObject) return;
        VisitFrame();
    }

    /// <summary>One frame of visits.</summary>
    internal static void VisitFrame()
    {
        m_EventBatch = 0;
        if (m_Active.Count == 0) return;
        s_visitStamp++;
        int budget = Math.Min(m_Active.Count, MaxEventsPerFrame);
        if (m_EventIterator < 0 || m_EventIterator >= m_Active.Count) m_EventIterator = 0;
        int skipped = 0;
        s_visiting = true;
        try
        {
            while (m_EventBatch < budget && m_Active.Count > 0)
            {
                if (m_EventIterator >= m_Active.Count) m_EventIterator = 0;
                var e = m_Active[m_EventIterator];
                if (e.VisitStamp == s_visitStamp)
                {
                    // Everything left was visited or scheduled in this frame.
                    if (++skipped >= m_Active.Count) break;
                    m_EventIterator++;
                    continue;
                }
                skipped = 0;
                e.VisitStamp = s_visitStamp;
                // When the entry leaves the list, the next one moves into its place and is visited next.
                if (!Visit(e, m_EventIterator)) m_EventIterator++;
                m_EventBatch++;
            }
        }
        finally
        {
            s_visiting = false;
        }
    }

    /// <summary>Visits one entry; true when it left the active list.</summary>
    private static bool Visit(Event e, int index)
    {
        if (Now >= e.DueTime || e.Id == 0) return Execute(e, index);
        if (e.Paused) e.DueTime += FrameTime;
        else e.LifeTime += FrameTime;
        return false;
    }

    private static bool Execute(Event e, int index)
    {
        if (e.Id == 0) return Recycle(e, index);
        try
        {
            if (e.Function != null) e.Function();
            else if (e.ArgFunction != null) e.ArgFunction(e.Arguments);
            else
            {
                EngineConsole.LogError("Error: (" + e.GetType().Name + ") Aborted event because function is null.");
                return Recycle(e, index);
            }
        }
        catch (Exception ex)
        {
            // A failing callback counts as a run, so it cannot fire again at every visit.
            EngineConsole.LogException(ex);
        }
        if (e.Iterations > 0)
        {
            e.Iterations--;
            if (e.Iterations == 0) return Recycle(e, index);
        }
        e.DueTime = Now + e.Interval;
        return false;
    }

    private static bool Recycle(Event e, int index)
    {
        e.Id = 0;
        e.DueTime = 0;
        e.StartTime = 0;
        e.Function = null;
        e.ArgFunction = null;
        e.Arguments = null;
        e.CancelOnLoad = true;
        bool removed;
        if (index < m_Active.Count && ReferenceEquals(m_Active[index], e)) { m_Active.RemoveAt(index); removed = true; }
        else removed = m_Active.Remove(e); // the list was changed by a callback
        if (removed) m_Pool.Add(e);
        return true;
    }
}
