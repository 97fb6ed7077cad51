using System.Numerics;
using Engine;
using Vesk;

/// <summary>
/// Moves a decal with one finger over its horizontal plane and twists and pinches it with two; the
/// decal painter's projection size follows the scale. On the desktop the mouse is the one finger,
/// and with key A held a mouse drag twists and pinches about the decal's screen point, the pointer
/// mirrored through that point standing for the second finger. No hit test: a touch anywhere
/// outside the UI moves the decal whose control is enabled.
/// </summary>
public partial class TwoFingerControl : Behaviour
{
    public float min = 0.3f;
    public float max = 2f;
    public bool canScale = true;
    public Vector3 initScale = new(1, 1, 6);
    public float scaleCoefficient = 500f;

    protected internal Touch oldTouch1, oldTouch2, newTouch1, newTouch2;
    protected internal bool m_isClickCtrlBtn;
    protected internal Vector3 m_preWorldPos;
    protected internal Vector3 m_preScreenPos;
    protected internal float m_angleY;
    protected internal bool m_isSelect;

    public override void Awake() => InitPainter();

    public override void Update()
    {
        if (GameInputManager.IsTouchedUI()) return;
        if (Input.GetKeyDown(KeyCode.A)) m_isClickCtrlBtn = true;
        if (Input.GetKeyUp(KeyCode.A)) m_isClickCtrlBtn = false;

        var touches = FingerTouches();
        if (touches.Count == 1 && touches[0].Phase == TouchPhase.Began)
        {
            m_isSelect = true;
            m_preWorldPos = GroundPoint(touches[0].Position);
            m_preScreenPos = new Vector3(touches[0].Position, 0);
            m_angleY = Transform.LocalEulerAngles.Y;
        }
        else if (touches.Count == 1 && touches[0].Phase == TouchPhase.Moved && m_isSelect)
            DragTo(touches[0].Position);
        else if (touches.Count == 1 && touches[0].Phase == TouchPhase.Ended && m_isSelect)
            m_isSelect = false;
        else if (touches.Count == 2)
            TwoFingers(touches[0], touches[1]);
        else
            MouseGesture();
    }

    private void TwoFingers(Touch first, Touch second)
    {
        if (!canScale) return;
        m_isSelect = false;
        newTouch1 = first;
        newTouch2 = second;
        if (second.Phase == TouchPhase.Began)
        {
            oldTouch1 = newTouch1;
            oldTouch2 = newTouch2;
            return;
        }
        var oldSpan = oldTouch1.Position - oldTouch2.Position;
        var newSpan = newTouch1.Position - newTouch2.Position;
        Twist(oldSpan, newSpan);
        Pinch(oldSpan.Length(), newSpan.Length());
        oldTouch1 = newTouch1;
        oldTouch2 = newTouch2;
    }

    private void MouseGesture()
    {
        var pointer = Input.MousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            m_preScreenPos = pointer;
            m_angleY = Transform.LocalEulerAngles.Y;
            m_isSelect = true;
            if (!m_isClickCtrlBtn) m_preWorldPos = GroundPoint(new Vector2(pointer.X, pointer.Y));
        }
        else if (Input.GetMouseButton(0) && m_isSelect && m_isClickCtrlBtn)
        {
            if (Camera.Main is not { } cam) return;
            var c = cam.WorldToScreenPoint(Transform.Position) with { Z = 0 };
            var from = m_preScreenPos - c;
            var to = pointer - c;
            Twist(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y));
            Pinch(2 * from.Length(), 2 * to.Length());
            m_preScreenPos = pointer;
        }
        else if (Input.GetMouseButton(0) && m_isSelect)
            DragTo(new Vector2(pointer.X, pointer.Y));
        else if (Input.GetMouseButtonUp(0) && m_isSelect)
            m_isSelect = false;
    }

    private void DragTo(Vector2 screen)
    {
        var g = GroundPoint(screen);
        Transform.Position += g - m_preWorldPos;
        m_preWorldPos = g;
        m_angleY = Transform.LocalEulerAngles.Y;
    }

    // Turns counter-clockwise on screen (y up) decrease the yaw.
    private void Twist(Vector2 oldSpan, Vector2 newSpan)
    {
        var u = Normalized(oldSpan);
        var v = Normalized(newSpan);
        var a = MathEx.Angle(new Vector3(u, 0), new Vector3(v, 0));
        var cross = u.X * v.Y - u.Y * v.X;
        m_angleY -= a * (cross < 0 ? -1 : 1);
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, m_angleY, e.Z);
    }

    private void Pinch(float oldDistance, float newDistance)
    {
        var d = (newDistance - oldDistance) / scaleCoefficient;
        var c = Transform.LocalScale + new Vector3(d);
        if (c.X > max && c.Y > max && c.Z > max) c = new Vector3(max);
        if (!(c.X > min && c.Y > min && c.Z > min)) return;
        Transform.LocalScale = c;
        SetPainterSize(c);
    }

    private static Vector2 Normalized(Vector2 v) => v.LengthSquared() > 0 ? Vector2.Normalize(v) : Vector2.Zero;

    /// <summary>The point under a screen position at the decal's depth from the main camera, at the decal's own height.</summary>
    private Vector3 GroundPoint(Vector2 screen)
    {
        if (Camera.Main is not { } cam) return m_preWorldPos;
        var pos = Transform.Position;
        var depth = Vector3.Transform(pos, cam.WorldToCameraMatrix).Z;
        var w = cam.ScreenToWorldPoint(new Vector3(screen, depth));
        return new Vector3(w.X, pos.Y, w.Z);
    }

    // On the desktop a held left button is also reported as touch 0; that one is the mouse here,
    // so that the mouse path (and its key-A gesture) runs.
    private static List<Touch> FingerTouches()
    {
        var list = new List<Touch>(Input.TouchCount);
        var mouse = new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        var mouseActive = Input.MouseActsAsTouch && (Input.GetMouseButton(0) || Input.GetMouseButtonUp(0));
        foreach (var t in Input.Touches)
            if (!(mouseActive && t.FingerId == 0 && t.Position == mouse)) list.Add(t);
        return list;
    }
}
