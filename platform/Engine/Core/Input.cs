using System.Numerics;

namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int FingerId;
    public TouchPhase Phase;
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public float DeltaTime;
    public int TapCount;
}

/// <summary>Keys the game reads; the desktop backend maps its keyboard onto them.</summary>
public enum KeyCode
{
    None = 0, Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127, UpArrow = 273, DownArrow, RightArrow, LeftArrow,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 304, RightShift = 303, LeftControl = 306, RightControl = 305, LeftAlt = 308, RightAlt = 307,
}

public enum InputEventKind { MouseMove, MouseButton, Wheel, Key, FingerDown, FingerMove, FingerUp }

/// <summary>One device event: what changed, in the order it happened.</summary>
public readonly record struct InputEvent(InputEventKind Kind, int Code, Vector2 Value);

/// <summary>
/// Device events since the last frame, in order, from one source (the window, or tests and tools).
/// Presses and releases are events, not levels, so a press and a release between two frames both count.
/// </summary>
public sealed class InputSnapshot
{
    internal readonly List<InputEvent> Events = new();

    public int Count => Events.Count;
    public void MouseMove(Vector2 screen) => Events.Add(new(InputEventKind.MouseMove, 0, screen));
    public void MouseButton(int button, bool down) => Events.Add(new(InputEventKind.MouseButton, button, new Vector2(down ? 1 : 0, 0)));
    public void Wheel(Vector2 delta) => Events.Add(new(InputEventKind.Wheel, 0, delta));
    public void Key(KeyCode key, bool down) => Events.Add(new(InputEventKind.Key, (int)key, new Vector2(down ? 1 : 0, 0)));
    public void FingerDown(int id, Vector2 screen) => Events.Add(new(InputEventKind.FingerDown, id, screen));
    public void FingerMove(int id, Vector2 screen) => Events.Add(new(InputEventKind.FingerMove, id, screen));
    public void FingerUp(int id) => Events.Add(new(InputEventKind.FingerUp, id, default));
    public void Clear() => Events.Clear();
}

/// <summary>
/// Per-frame input: mouse buttons down/held/up, position and deltas, wheel, keys and touches. The
/// backend's device events and the injected ones (tests, tools) are two sources, each with its own
/// held buttons, keys and fingers, so neither overwrites the other; a button is held while either
/// source holds it. Events are applied in order at the start of a frame: a press and a release in
/// one frame make both "down this frame" and "up this frame" true; a finger that touched and
/// lifted in one frame begins this frame and ends the next. With <see cref="MouseActsAsTouch"/> a
/// held left button is also reported as touch 0 (the desktop does this).
/// </summary>
public static class Input
{
    private const int Sources = 2, Buttons = 3;
    private static readonly bool[,] s_sourceHeld = new bool[Sources, Buttons];
    private static readonly bool[] s_held = new bool[Buttons], s_down = new bool[Buttons], s_up = new bool[Buttons];
    private static readonly HashSet<KeyCode>[] s_sourceKeys = { new(), new() };
    private static readonly HashSet<KeyCode> s_keys = new(), s_keysDown = new(), s_keysUp = new();
    private static readonly Dictionary<int, Finger> s_fingers = new();
    private static readonly List<int> s_gone = new();
    private static readonly List<Touch> s_touchList = new();
    private static readonly InputSnapshot s_device = new();
    private static Vector2 s_mouse, s_prevMouse;
    private static bool s_firstFrame = true;

    private sealed class Finger
    {
        public Touch Touch;
        public bool On, BeganNow;
        public Vector2 FrameStart;
    }

    /// <summary>Events for the next frame from tests and tools; the window's go to the backend's own queue.</summary>
    public static InputSnapshot Injected { get; private set; } = new();

    public static bool MouseActsAsTouch { get; set; }
    public static bool MultiTouchEnabled { get; set; } = true;
    public static bool TouchSupported => true;

    public static Vector3 MousePosition => new(s_mouse, 0);
    public static Vector2 MouseDelta => s_mouse - s_prevMouse;
    public static Vector2 MouseScrollDelta { get; private set; }

    public static bool GetMouseButton(int button) => button is >= 0 and < Buttons && s_held[button];
    public static bool GetMouseButtonDown(int button) => button is >= 0 and < Buttons && s_down[button];
    public static bool GetMouseButtonUp(int button) => button is >= 0 and < Buttons && s_up[button];

    public static bool GetKey(KeyCode k) => s_keys.Contains(k);
    public static bool GetKeyDown(KeyCode k) => s_keysDown.Contains(k);
    public static bool GetKeyUp(KeyCode k) => s_keysUp.Contains(k);
    public static bool AnyKey => s_keys.Count > 0 || s_held[0] || s_held[1] || s_held[2];
    public static bool AnyKeyDown => s_keysDown.Count > 0 || s_down[0] || s_down[1] || s_down[2];

    /// <summary>"Mouse X", "Mouse Y" (pixels this frame / 10) and "Mouse ScrollWheel".</summary>
    public static float GetAxis(string name) => name switch
    {
        "Mouse X" => MouseDelta.X * 0.1f,
        "Mouse Y" => MouseDelta.Y * 0.1f,
        "Mouse ScrollWheel" => MouseScrollDelta.Y * 0.1f,
        _ => 0f,
    };

    public static int TouchCount => s_touchList.Count;
    public static Touch GetTouch(int index) => s_touchList[index];
    public static IReadOnlyList<Touch> Touches => s_touchList;

    internal static void Reset()
    {
        Array.Clear(s_sourceHeld); Array.Clear(s_held); Array.Clear(s_down); Array.Clear(s_up);
        foreach (var k in s_sourceKeys) k.Clear();
        s_keys.Clear(); s_keysDown.Clear(); s_keysUp.Clear();
        s_fingers.Clear(); s_touchList.Clear();
        s_mouse = s_prevMouse = Vector2.Zero;
        MouseScrollDelta = Vector2.Zero;
        Injected = new InputSnapshot();
        s_device.Clear();
        MouseActsAsTouch = false;
        s_firstFrame = true;
    }

    internal static void BeginFrame(IBackend backend)
    {
        s_device.Clear();
        backend.PollInput(s_device);

        Array.Clear(s_down); Array.Clear(s_up);
        s_keysDown.Clear(); s_keysUp.Clear();
        MouseScrollDelta = Vector2.Zero;
        var mouseBefore = s_mouse;
        StartTouches();
        Apply(s_device, 0);
        Apply(Injected, 1);
        Injected.Clear();
        s_prevMouse = s_firstFrame ? s_mouse : mouseBefore;
        s_firstFrame = false;
        EndTouches();
    }

    private static void Apply(InputSnapshot source, int index)
    {
        foreach (var e in source.Events)
        {
            switch (e.Kind)
            {
                case InputEventKind.MouseMove:
                    s_mouse = e.Value;
                    if (MouseActsAsTouch && s_held[0]) FingerMove(0, s_mouse);
                    break;
                case InputEventKind.Wheel:
                    MouseScrollDelta += e.Value;
                    break;
                case InputEventKind.MouseButton when e.Code is >= 0 and < Buttons:
                    s_sourceHeld[index, e.Code] = e.Value.X != 0;
                    bool held = false;
                    for (int s = 0; s < Sources; s++) held |= s_sourceHeld[s, e.Code];
                    if (held == s_held[e.Code]) break;
                    s_held[e.Code] = held;
                    if (held) s_down[e.Code] = true; else s_up[e.Code] = true;
                    if (MouseActsAsTouch && e.Code == 0)
                    {
                        if (held) FingerDown(0, s_mouse); else FingerUp(0);
                    }
                    break;
                case InputEventKind.Key:
                    var key = (KeyCode)e.Code;
                    if (e.Value.X != 0) s_sourceKeys[index].Add(key); else s_sourceKeys[index].Remove(key);
                    bool keyHeld = s_sourceKeys[0].Contains(key) || s_sourceKeys[1].Contains(key);
                    if (keyHeld == s_keys.Contains(key)) break;
                    if (keyHeld) { s_keys.Add(key); s_keysDown.Add(key); }
                    else { s_keys.Remove(key); s_keysUp.Add(key); }
                    break;
                case InputEventKind.FingerDown: FingerDown(e.Code, e.Value); break;
                case InputEventKind.FingerMove: FingerMove(e.Code, e.Value); break;
                case InputEventKind.FingerUp: FingerUp(e.Code); break;
            }
        }
    }

    // ---- touches ----

    private static void StartTouches()
    {
        // touches that ended last frame leave now
        s_gone.Clear();
        foreach (var (id, f) in s_fingers)
            if (f.Touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) s_gone.Add(id);
        foreach (var id in s_gone) s_fingers.Remove(id);
        foreach (var f in s_fingers.Values) { f.BeganNow = false; f.FrameStart = f.Touch.Position; }
    }

    private static void FingerDown(int id, Vector2 at)
    {
        if (s_fingers.TryGetValue(id, out var f) && f.On) { f.Touch.Position = at; return; }
        s_fingers[id] = new Finger
        {
            On = true, BeganNow = true, FrameStart = at,
            Touch = new Touch { FingerId = id, Phase = TouchPhase.Began, Position = at, TapCount = 1 },
        };
    }

    private static void FingerMove(int id, Vector2 at)
    {
        if (s_fingers.TryGetValue(id, out var f) && f.On) f.Touch.Position = at;
        else FingerDown(id, at);
    }

    private static void FingerUp(int id)
    {
        if (s_fingers.TryGetValue(id, out var f)) f.On = false;
    }

    private static void EndTouches()
    {
        s_touchList.Clear();
        foreach (var f in s_fingers.Values)
        {
            ref var t = ref f.Touch;
            t.DeltaTime = Time.UnscaledDeltaTime;
            // a finger that touched and lifted within the frame still begins now; it ends next frame
            if (f.BeganNow) { t.Phase = TouchPhase.Began; t.DeltaPosition = Vector2.Zero; }
            else if (!f.On) { t.Phase = TouchPhase.Ended; t.DeltaPosition = Vector2.Zero; }
            else
            {
                t.DeltaPosition = t.Position - f.FrameStart;
                t.Phase = t.DeltaPosition == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            int i = s_touchList.Count;
            while (i > 0 && s_touchList[i - 1].FingerId > t.FingerId) i--;
            s_touchList.Insert(i, t);
        }
        if (!MultiTouchEnabled && s_touchList.Count > 1) s_touchList.RemoveRange(1, s_touchList.Count - 1);
    }
}

/// <summary>Helpers for tests and tools that drive input by hand: each call is one event for the next frame.</summary>
public static class InputInjector
{
    public static void MouseMove(Vector2 screen) => Input.Injected.MouseMove(screen);
    public static void MouseButton(int button, bool down) => Input.Injected.MouseButton(button, down);
    public static void Wheel(float dy) => Input.Injected.Wheel(new Vector2(0, dy));
    public static void Key(KeyCode key, bool down) => Input.Injected.Key(key, down);
    public static void TouchDown(int id, Vector2 screen) => Input.Injected.FingerDown(id, screen);
    public static void TouchMove(int id, Vector2 screen) => Input.Injected.FingerMove(id, screen);
    public static void TouchUp(int id) => Input.Injected.FingerUp(id);
    /// <summary>A press and a release of <paramref name="button"/> at one point, both before the next frame.</summary>
    public static void Tap(Vector2 screen, int button = 0)
    {
        MouseMove(screen);
        MouseButton(button, true);
        MouseButton(button, false);
    }
}
