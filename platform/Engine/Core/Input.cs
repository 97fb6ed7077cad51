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

/// <summary>What a backend (or a test) reports about the devices for one frame.</summary>
public sealed class InputSnapshot
{
    public Vector2 MousePosition;
    public bool[] MouseButtons = new bool[3];
    public Vector2 Wheel;
    public readonly HashSet<KeyCode> KeysHeld = new();
    /// <summary>Fingers on the screen this frame: id and position.</summary>
    public readonly Dictionary<int, Vector2> Fingers = new();
}

/// <summary>
/// Per-frame input: mouse buttons down/held/up, position and deltas, wheel, keys and touches.
/// A backend fills the raw state; tests inject it. With <see cref="MouseActsAsTouch"/> a held
/// left button is also reported as touch 0 (the desktop does this).
/// </summary>
public static class Input
{
    private static readonly bool[] s_held = new bool[3], s_prevHeld = new bool[3];
    private static readonly HashSet<KeyCode> s_keys = new(), s_prevKeys = new();
    private static readonly Dictionary<int, Touch> s_touches = new();
    private static readonly List<Touch> s_touchList = new();
    private static Vector2 s_mouse, s_prevMouse;
    private static bool s_firstFrame = true;

    /// <summary>Raw state for the next frame; tests write here instead of a backend.</summary>
    public static InputSnapshot Injected { get; private set; } = new();

    public static bool MouseActsAsTouch { get; set; }
    public static bool MultiTouchEnabled { get; set; } = true;
    public static bool TouchSupported => true;

    public static Vector3 MousePosition => new(s_mouse, 0);
    public static Vector2 MouseDelta => s_mouse - s_prevMouse;
    public static Vector2 MouseScrollDelta { get; private set; }

    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && s_held[button];
    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && s_held[button] && !s_prevHeld[button];
    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && !s_held[button] && s_prevHeld[button];

    public static bool GetKey(KeyCode k) => s_keys.Contains(k);
    public static bool GetKeyDown(KeyCode k) => s_keys.Contains(k) && !s_prevKeys.Contains(k);
    public static bool GetKeyUp(KeyCode k) => !s_keys.Contains(k) && s_prevKeys.Contains(k);
    public static bool AnyKey => s_keys.Count > 0 || s_held[0] || s_held[1] || s_held[2];
    public static bool AnyKeyDown => s_keys.Except(s_prevKeys).Any() || GetMouseButtonDown(0) || GetMouseButtonDown(1) || GetMouseButtonDown(2);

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
        Array.Clear(s_held); Array.Clear(s_prevHeld);
        s_keys.Clear(); s_prevKeys.Clear();
        s_touches.Clear(); s_touchList.Clear();
        s_mouse = s_prevMouse = Vector2.Zero;
        MouseScrollDelta = Vector2.Zero;
        Injected = new InputSnapshot();
        MouseActsAsTouch = false;
        s_firstFrame = true;
    }

    internal static void BeginFrame(IBackend backend)
    {
        var snap = Injected;
        backend.PollInput(snap);

        Array.Copy(s_held, s_prevHeld, 3);
        Array.Copy(snap.MouseButtons, s_held, 3);
        s_prevMouse = s_firstFrame ? snap.MousePosition : s_mouse;
        s_mouse = snap.MousePosition;
        s_firstFrame = false;
        MouseScrollDelta = snap.Wheel;
        snap.Wheel = Vector2.Zero;
        s_prevKeys.Clear();
        s_prevKeys.UnionWith(s_keys);
        s_keys.Clear();
        s_keys.UnionWith(snap.KeysHeld);

        var fingers = new Dictionary<int, Vector2>(snap.Fingers);
        if (MouseActsAsTouch && (s_held[0] || s_prevHeld[0]) && !fingers.ContainsKey(0) && s_held[0])
            fingers[0] = s_mouse;
        UpdateTouches(fingers);
    }

    private static void UpdateTouches(Dictionary<int, Vector2> fingers)
    {
        // Touches that ended last frame leave now.
        foreach (var id in s_touches.Where(kv => kv.Value.Phase is TouchPhase.Ended or TouchPhase.Canceled).Select(kv => kv.Key).ToList())
            s_touches.Remove(id);

        foreach (var (id, pos) in fingers)
        {
            if (s_touches.TryGetValue(id, out var t))
            {
                t.DeltaPosition = pos - t.Position;
                t.Phase = t.DeltaPosition == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                t.Position = pos;
                t.DeltaTime = Time.UnscaledDeltaTime;
            }
            else t = new Touch { FingerId = id, Phase = TouchPhase.Began, Position = pos, TapCount = 1, DeltaTime = Time.UnscaledDeltaTime };
            s_touches[id] = t;
        }
        foreach (var id in s_touches.Keys.ToList())
            if (!fingers.ContainsKey(id))
            {
                var t = s_touches[id];
                t.Phase = TouchPhase.Ended;
                t.DeltaPosition = Vector2.Zero;
                s_touches[id] = t;
            }

        s_touchList.Clear();
        s_touchList.AddRange(s_touches.Values.OrderBy(t => t.FingerId));
        if (!MultiTouchEnabled && s_touchList.Count > 1) s_touchList.RemoveRange(1, s_touchList.Count - 1);
    }
}

/// <summary>Helpers for tests and tools that drive input by hand, one frame at a time.</summary>
public static class InputInjector
{
    public static void MouseMove(Vector2 screen) => Input.Injected.MousePosition = screen;
    public static void MouseButton(int button, bool down) => Input.Injected.MouseButtons[button] = down;
    public static void Wheel(float dy) => Input.Injected.Wheel = new Vector2(0, dy);
    public static void Key(KeyCode key, bool down) { if (down) Input.Injected.KeysHeld.Add(key); else Input.Injected.KeysHeld.Remove(key); }
    public static void TouchDown(int id, Vector2 screen) => Input.Injected.Fingers[id] = screen;
    public static void TouchMove(int id, Vector2 screen) => Input.Injected.Fingers[id] = screen;
    public static void TouchUp(int id) => Input.Injected.Fingers.Remove(id);
}
