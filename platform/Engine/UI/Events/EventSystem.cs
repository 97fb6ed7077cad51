using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns the mouse and touches into pointer events on UI objects: enter/exit, down/up/click,
/// drag begin/drag/end and drop, aimed at the frontmost graphic under the pointer in the canvases'
/// sorting order. Only canvases with an enabled <see cref="GraphicRaycaster"/> take pointer events.
/// One enabled event system works at a time (the first; others wait until it goes).
/// Events are sent at the start of the frame, right after input is read.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static readonly List<EventSystem> s_systems = new();
    private static PointerSystem? s_driver;
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<int> _lifted = new();
    private static readonly Func<UIRaycastResult, bool> s_takesEvents = TakesEvents;

    [Save] private float _dragThreshold = 10f;

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public float DragThreshold { get => _dragThreshold; set => _dragThreshold = MathF.Max(0, value); }

    /// <summary>The event system that runs, or null.</summary>
    public static EventSystem? Current
    {
        get
        {
            for (int i = 0; i < s_systems.Count; i++)
                if (s_systems[i].IsAlive && s_systems[i].IsActiveAndEnabled) return s_systems[i];
            return null;
        }
    }

    /// <summary>The selected object: the one with a selection handler that last took a press.</summary>
    public SceneObject? CurrentSelected { get; private set; }

    /// <summary>Selects <paramref name="selected"/> (null clears), sending deselect and select.</summary>
    public void SetSelectedGameObject(SceneObject? selected, BaseEventData? data = null)
    {
        if (selected == CurrentSelected) return;
        data ??= new PointerEventData();
        var old = CurrentSelected;
        CurrentSelected = selected;
        if (old is { IsAlive: true }) Send<IDeselectHandler, BaseEventData>(old, data, (h, d) => h.OnDeselect(d));
        if (selected is { IsAlive: true }) Send<ISelectHandler, BaseEventData>(selected, data, (h, d) => h.OnSelect(d));
    }

    // the camera a canvas is seen through, for handlers that map screen points onto it
    private static Camera? CameraOf(UIRaycastResult? hit)
    {
        if (hit is not { } h) return null;
        var root = h.Canvas.RootCanvas;
        return root.RenderMode == RenderMode.ScreenSpaceOverlay ? null : root.WorldCamera ?? Camera.Main;
    }

    public override void OnEnable()
    {
        if (!s_systems.Contains(this)) s_systems.Add(this);
        if (s_driver == null) { s_driver = new PointerSystem(); World.RegisterSystem(s_driver); }
        UIRaycast.PointerOverUIHook ??= PointerOverHook;
    }

    public override void OnDisable()
    {
        s_systems.Remove(this);
        foreach (var p in _pointers.Values) ReleaseAll(p);
        _pointers.Clear();
    }

    private static bool PointerOverHook(Vector2? point)
    {
        var es = Current;
        if (es == null) { UIRaycast.PointerOverUIHook = null; return UIRaycast.IsPointerOverUI(point); }
        return es.IsPointerOverGameObject(point);
    }

    /// <summary>Whether a pointer (or the given point) is over a graphic that takes pointer events.</summary>
    public bool IsPointerOverGameObject(Vector2? point = null)
    {
        if (point is { } p) return Hit(p) != null;
        foreach (var d in _pointers.Values)
            if (d.PointerCurrentRaycast != null) return true;
        var m = Input.MousePosition;
        return Hit(new Vector2(m.X, m.Y)) != null;
    }

    /// <summary>Whether the pointer <paramref name="pointerId"/> is over a graphic that takes pointer events.</summary>
    public bool IsPointerOverGameObject(int pointerId) =>
        _pointers.TryGetValue(pointerId, out var d) && d.PointerCurrentRaycast != null;

    /// <summary>The frontmost hit of canvases that take pointer events.</summary>
    public static UIRaycastResult? Hit(Vector2 screenPoint) => UIRaycast.FirstAccepted(screenPoint, s_takesEvents);

    private static bool TakesEvents(UIRaycastResult h) =>
        h.Graphic.Canvas?.GetComponent<GraphicRaycaster>() is { IsActiveAndEnabled: true };

    // ---- frame work ----

    private void Process()
    {
        // The mouse's left button is the pointer on the desktop; a touch that only mirrors it is skipped.
        var m = Input.MousePosition;
        ProcessPointer(-1, PointerButton.Left, new Vector2(m.X, m.Y),
            Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), Input.GetMouseButton(0), track: true);
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (Input.MouseActsAsTouch && t.FingerId == 0) continue;
            bool down = t.Phase == TouchPhase.Began;
            bool up = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            ProcessPointer(t.FingerId, PointerButton.Left, t.Position, down, up, !up, track: !up);
        }
        _lifted.Clear();
        foreach (var id in _pointers.Keys)
            if (id >= 0 && !Touching(id)) _lifted.Add(id);
        foreach (var id in _lifted)
        {
            ReleaseAll(_pointers[id]);
            _pointers.Remove(id);
        }
        if (CurrentSelected is { IsAlive: true } sel && _pointers.TryGetValue(-1, out var mouse))
            Send<IUpdateSelectedHandler, BaseEventData>(sel, mouse, (h, d) => h.OnUpdateSelected(d));
    }

    private static bool Touching(int fingerId)
    {
        for (int i = 0; i < Input.TouchCount; i++)
            if (Input.GetTouch(i).FingerId == fingerId) return true;
        return false;
    }

    private void ProcessPointer(int id, PointerButton button, Vector2 pos, bool down, bool up, bool held, bool track)
    {
        if (!_pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData { PointerId = id, Button = button, Position = pos };
            _pointers[id] = data;
        }
        data.Reset();
        data.Delta = pos - data.Position;
        data.Position = pos;
        var hit = Hit(pos);
        data.PointerCurrentRaycast = hit;
        data.EnterEventCamera = CameraOf(hit);
        var over = hit?.SceneObject;

        UpdateHover(data, over);
        if (down) Press(data, over, hit);
        if (data.IsPressed) DragStep(data);
        if (up && data.IsPressed) Release(data, over);
        if (!track) { UpdateHover(data, null); }
        _ = held;
    }

    private void Press(PointerEventData data, SceneObject? over, UIRaycastResult? hit)
    {
        data.IsPressed = true;
        data.EligibleForClick = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;
        data.PressEventCamera = CameraOf(hit);
        data.RawPointerPress = over;
        data.Dragging = false;

        var pressed = over == null ? null : Execute<IPointerDownHandler>(over, data, (h, d) => h.OnPointerDown(d));
        pressed ??= over == null ? null : HandlerOwner<IPointerClickHandler>(over);
        var now = Time.UnscaledTime;
        if (pressed != null && pressed == data.PointerPress && now - data.ClickTime < 0.3f) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = pressed;
        SetSelectedGameObject(over == null ? null : HandlerOwner<ISelectHandler>(over), data);

        data.PointerDrag = over == null ? null : HandlerOwner<IDragHandler>(over);
        if (data.PointerDrag != null)
            Execute<IInitializePotentialDragHandler>(data.PointerDrag, data, (h, d) => h.OnInitializePotentialDrag(d), bubble: false);
    }

    private void DragStep(PointerEventData data)
    {
        if (data.PointerDrag == null || !data.PointerDrag.IsAlive) return;
        if (!data.Dragging)
        {
            if (Vector2.DistanceSquared(data.Position, data.PressPosition) < _dragThreshold * _dragThreshold) return;
            Execute<IBeginDragHandler>(data.PointerDrag, data, (h, d) => h.OnBeginDrag(d), bubble: false);
            data.Dragging = true;
            // a press that turned into a drag is not a click
            data.EligibleForClick = false;
            // A drag that starts away from the pressed object is not a click any more.
            if (data.PointerPress != data.PointerDrag)
            {
                if (data.PointerPress != null) Execute<IPointerUpHandler>(data.PointerPress, data, (h, d) => h.OnPointerUp(d), bubble: false);
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
        }
        if (data.Delta != Vector2.Zero && data.PointerDrag != null && data.PointerDrag.IsAlive)
            Execute<IDragHandler>(data.PointerDrag, data, (h, d) => h.OnDrag(d), bubble: false);
    }

    private void Release(PointerEventData data, SceneObject? over)
    {
        data.IsPressed = false;
        var press = data.PointerPress;
        if (press != null && press.IsAlive)
            Execute<IPointerUpHandler>(press, data, (h, d) => h.OnPointerUp(d), bubble: false);

        var clickTarget = over == null ? null : HandlerOwner<IPointerClickHandler>(over);
        if (press != null && press.IsAlive && data.EligibleForClick && clickTarget == press)
            Execute<IPointerClickHandler>(press, data, (h, d) => h.OnPointerClick(d), bubble: false);

        if (data.Dragging && over != null)
            Execute<IDropHandler>(over, data, (h, d) => h.OnDrop(d));
        if (data.Dragging && data.PointerDrag != null && data.PointerDrag.IsAlive)
            Execute<IEndDragHandler>(data.PointerDrag, data, (h, d) => h.OnEndDrag(d), bubble: false);

        data.Dragging = false;
        data.PointerDrag = null;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.EligibleForClick = false;
    }

    private void ReleaseAll(PointerEventData data)
    {
        if (data.IsPressed) Release(data, null);
        UpdateHover(data, null);
    }

    /// <summary>Exits the objects no longer under the pointer (deepest first) and enters the new ones (outermost first).</summary>
    private static void UpdateHover(PointerEventData data, SceneObject? over)
    {
        var now = data.HoverScratch ?? new List<SceneObject>();
        data.HoverScratch = null;
        now.Clear();
        for (var t = over?.Transform; t != null; t = t.Parent) now.Add(t.SceneObject);
        var old = data.Hovered;
        for (int i = 0; i < old.Count; i++)
        {
            var o = old[i];
            if (now.Contains(o)) continue;
            if (o.IsAlive) Send<IPointerExitHandler, PointerEventData>(o, data, (h, d) => h.OnPointerExit(d));
        }
        for (int i = now.Count - 1; i >= 0; i--)
        {
            if (old.Contains(now[i])) continue;
            Send<IPointerEnterHandler, PointerEventData>(now[i], data, (h, d) => h.OnPointerEnter(d));
        }
        old.Clear();
        old.AddRange(now);
        SceneObject? enter = null;
        if (over != null)
        {
            for (int i = 0; i < now.Count && enter == null; i++)
                if (now[i].GetComponent<IPointerEnterHandler>() != null) enter = now[i];
            enter ??= over;
        }
        data.PointerEnter = enter;
        now.Clear();
        data.HoverScratch = now;
    }

    // ---- delivery ----

    /// <summary>The nearest object at or above <paramref name="start"/> with an enabled handler of type T.</summary>
    public static SceneObject? HandlerOwner<T>(SceneObject start) where T : class, IEventSystemHandler
    {
        for (var t = start.Transform; t != null; t = t.Parent)
            if (HasHandler<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    private static bool HasHandler<T>(SceneObject o) where T : class
    {
        foreach (var c in o.Components)
            if (c is T && c is not Behaviour { IsActiveAndEnabled: false } && !c.Destroyed) return true;
        return false;
    }

    /// <summary>Sends the event to the handlers of the nearest object that has some (or only <paramref name="target"/>); returns that object.</summary>
    public static SceneObject? Execute<T>(SceneObject target, PointerEventData data, Action<T, PointerEventData> call, bool bubble = true) where T : class, IEventSystemHandler
    {
        var owner = bubble ? HandlerOwner<T>(target) : (HasHandler<T>(target) ? target : null);
        if (owner == null) return null;
        Send(owner, data, call);
        return owner;
    }

    private static void Send<T, TData>(SceneObject o, TData data, Action<T, TData> call) where T : class where TData : BaseEventData
    {
        // handlers may add or remove components: they run over a copy, rented so that events sent every frame allocate nothing
        var list = o.ComponentList;
        int n = list.Count;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        list.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = copy[i];
                if (c is not T h || c.Destroyed || c is Behaviour { IsActiveAndEnabled: false }) continue;
                try { call(h, data); }
                catch (Exception e) { World.Report(e, c); }
            }
        }
        finally
        {
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(copy);
        }
    }

    private sealed class PointerSystem : EngineSystem
    {
        public override void OnFrameStart() => Current?.Process();

        public override void OnReset()
        {
            s_systems.Clear();
            UIRaycast.PointerOverUIHook = null;
        }
    }
}
