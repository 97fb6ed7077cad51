using System.Numerics;

namespace Engine.Painting;

/// <summary>
/// Turns touches (and the mouse where it is no touch) into painting fingers and paints with the
/// finger-driven painters. Each frame, after the late updates: fingers that went down are
/// announced, then every held finger, then those lifted; listeners may move a finger's screen
/// position. A held finger outside the UI then casts the main camera's ray; when it meets a
/// paintable object, each finger-driven painter stamps there, filling the way from the finger's
/// previous point with stamps spaced by the painter. Only paintable objects' colliders count for
/// the ray. Previews queued in the frame are drawn into the display copies at its end.
/// </summary>
public static class PaintInputManager
{
    private static readonly PaintSystem s_system = new();
    private static readonly List<PaintFinger> s_fingers = new();
    private static readonly Dictionary<int, PaintFinger> s_byId = new();
    private static Painter[] s_painters = new Painter[8];
    private static bool s_registered;

    public static event Action<PaintFinger>? OnFingerDown;
    public static event Action<PaintFinger>? OnFingerUpdate;
    public static event Action<PaintFinger>? OnFingerUp;

    /// <summary>The fingers of this frame (lifted ones for the frame they lift in).</summary>
    public static IReadOnlyList<PaintFinger> Fingers => s_fingers;

    /// <summary>Most stamps laid between two frames of one finger.</summary>
    public const int MaxStrokeStamps = 32;

    /// <summary>Registers the frame work with the world (done by painters and finger listeners as they enable).</summary>
    public static void EnsureRunning()
    {
        if (s_registered) return;
        s_registered = true;
        World.RegisterSystem(s_system);
    }

    /// <summary>
    /// Lays <paramref name="stamp"/> on every active paintable texture it reaches, or queues it as
    /// this frame's preview there. True when a texel changed.
    /// </summary>
    public static bool Apply(in Stamp stamp, bool preview, int priority)
    {
        EnsureRunning();
        var bounds = stamp.WorldBounds;
        bool any = false;
        var active = PaintableTexture.Active;
        for (int i = 0; i < active.Count; i++)
        {
            var pt = active[i];
            if (!pt.IsActiveAndEnabled || !pt.WorldBounds.Intersects(bounds)) continue;
            if (preview) pt.AddPreview(stamp, priority);
            else any |= !pt.Paint(stamp).IsEmpty;
        }
        return any;
    }

    /// <summary>
    /// The nearest point where <paramref name="ray"/> meets a paintable object's collider. Colliders
    /// of other objects do not block it: a tool held in front of the surface (a spray can under the
    /// pinned finger) must not swallow its own paint.
    /// </summary>
    public static bool RaycastPaintable(Ray ray, out RaycastHit hit)
    {
        hit = default;
        foreach (var h in Physics.RaycastAll(ray))
        {
            var so = h.Collider.SceneObject;
            if (so.GetComponentInParent<PaintableObject>() == null && so.GetComponent<PaintableTexture>() == null) continue;
            hit = h;
            return true;
        }
        return false;
    }

    // ---- fingers ----

    private static void UpdateFingers()
    {
        // lifted last frame: gone now
        for (int i = s_fingers.Count - 1; i >= 0; i--)
            if (s_fingers[i].Up) { s_byId.Remove(s_fingers[i].Index); s_fingers.RemoveAt(i); }
        foreach (var f in s_fingers) f.Down = false;

        var seen = 0UL;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            bool ended = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            Track(t.FingerId, t.Position, ended);
            if (t.FingerId is >= 0 and < 64) seen |= 1UL << t.FingerId;
        }
        if (!Input.MouseActsAsTouch && (Input.GetMouseButton(0) || Input.GetMouseButtonUp(0)))
        {
            var m = Input.MousePosition;
            Track(-1, new Vector2(m.X, m.Y), !Input.GetMouseButton(0));
        }
        // a finger the devices no longer report lifts
        foreach (var f in s_fingers)
            if (f.Set && !f.Down && !Reported(f.Index, seen)) { f.Set = false; f.Up = true; }
    }

    private static bool Reported(int id, ulong seen)
    {
        if (id == -1) return !Input.MouseActsAsTouch && (Input.GetMouseButton(0) || Input.GetMouseButtonUp(0));
        if (id is >= 0 and < 64) return (seen & (1UL << id)) != 0;
        for (int i = 0; i < Input.TouchCount; i++) if (Input.GetTouch(i).FingerId == id) return true;
        return false;
    }

    private static void Track(int id, Vector2 position, bool ended)
    {
        if (!s_byId.TryGetValue(id, out var f))
        {
            if (ended) return;
            f = new PaintFinger { Index = id, Down = true, Set = true, StartScreenPosition = position, ScreenPosition = position, LastScreenPosition = position };
            f.StartedOverGui = UI.UIRaycast.IsPointerOverUI(position);
            s_byId[id] = f;
            s_fingers.Add(f);
        }
        else
        {
            f.LastScreenPosition = f.ScreenPosition;
            f.ScreenPosition = position;
            f.Age += Time.UnscaledDeltaTime;
        }
        f.RawScreenPosition = position;
        f.IsOverGui = UI.UIRaycast.IsPointerOverUI(position);
        if (ended) { f.Set = false; f.Up = true; }
    }

    private static void Announce()
    {
        foreach (var f in s_fingers) if (f.Down) OnFingerDown?.Invoke(f);
        foreach (var f in s_fingers) if (f.Set) OnFingerUpdate?.Invoke(f);
        foreach (var f in s_fingers) if (f.Up) OnFingerUp?.Invoke(f);
    }

    // ---- painting ----

    private static void PaintWithFingers()
    {
        int n = 0;
        foreach (var p in Painter.AllEnabled)
            if (p.PointerDriven)
            {
                if (n == s_painters.Length) Array.Resize(ref s_painters, n * 2);
                s_painters[n++] = p;
            }
        var cam = Camera.Main;
        foreach (var f in s_fingers)
        {
            if (n == 0 || cam == null || !f.Set || f.IsOverGui) { f.HadHit = false; continue; }
            var ray = cam.ScreenPointToRay(f.ScreenPosition);
            if (!RaycastPaintable(ray, out var hit)) { f.HadHit = false; continue; }
            var up = cam.Transform.Up;
            for (int k = 0; k < n; k++)
            {
                var p = s_painters[k];
                if (f.HadHit)
                {
                    int steps = Math.Clamp((int)MathF.Ceiling(Vector3.Distance(f.LastHitPoint, hit.Point) / p.Spacing), 1, MaxStrokeStamps);
                    for (int s = 1; s < steps; s++)
                    {
                        var r = cam.ScreenPointToRay(Vector2.Lerp(f.LastHitScreen, f.ScreenPosition, (float)s / steps));
                        if (RaycastPaintable(r, out var mid)) p.HandleHitPoint(mid.Point, MathEx.LookRotation(r.Direction, up));
                    }
                }
                p.HandleHitPoint(hit.Point, MathEx.LookRotation(ray.Direction, up));
            }
            f.HadHit = true;
            f.LastHitPoint = hit.Point;
            f.LastHitScreen = f.ScreenPosition;
        }
        Array.Clear(s_painters, 0, n);
    }

    private static void ComposePreviews()
    {
        var active = PaintableTexture.Active;
        for (int i = 0; i < active.Count; i++) active[i].ComposePreview();
    }

    private sealed class PaintSystem : EngineSystem
    {
        // after the other systems' late work (animators, layouts) so objects are where they are drawn
        public override int Order => 500;

        public override void OnLateUpdate()
        {
            UpdateFingers();
            Announce();
            PaintWithFingers();
        }

        public override void OnEndOfFrame() => ComposePreviews();

        public override void OnReset()
        {
            // the listeners are components of the world that ends here, and a reset calls no disable
            OnFingerDown = null;
            OnFingerUpdate = null;
            OnFingerUp = null;
            s_fingers.Clear();
            s_byId.Clear();
            PaintableTexture.ResetAll();
            Painter.ResetAll();
        }
    }
}
