/*
 * Turns pointer movement on a UI stick into a direction vector for listeners. Start records the
 * radius and the rest position, which the other methods rely on. Pointer down and drag put the
 * stick under the pointer, limit it to the rim and store the offset, which the getter scales for
 * the events. Update repeats the move event while the stick is held at the rim, and release puts
 * the stick back.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Vesk
{
    public enum JoystickDir { Horizontal = 0, Vertical = 1, Both = 2 }

    /// <summary>An on-screen stick: the pointer pulls it inside its rim, and it reports the direction.</summary>
    public class QoJoystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        public JoystickDir dir;
        public RectTransform? bg;
        [NoSave] public float m_radius;
        public float relocateSpeed = 5f;
        [NoSave] public RectTransform? m_selfTransform;
        [NoSave] public bool m_isTouched;
        [NoSave] public Vector2 m_originPosition;
        [NoSave] public Vector2 m_touchedAxis = Vector2.Zero;

        public event Action<Vector2>? OnJoyStickTouchBegin;
        public event Action<Vector2>? OnJoyStickTouchMove;
        public event Action? OnJoyStickTouchEnd;

        /// <summary>Inside the rim the offset as a fraction of the radius; at the rim its direction (length 1).</summary>
        public Vector2 TouchedAxis
        {
            get
            {
                // A radius of 0, as when no background is set, gives zero and avoids a division by
                // zero. With radius 50, an offset of (15, 20) gives (0.3, 0.4).
                if (m_touchedAxis == Vector2.Zero || m_radius <= 0) return Vector2.Zero;
                return m_touchedAxis.Length() < m_radius ? m_touchedAxis / m_radius : Vector2.Normalize(m_touchedAxis);
            }
        }

        public override void Start()
        {
            m_radius = bg != null ? bg.Size.X * 0.5f : 0;
            m_selfTransform = Transform as RectTransform;
            m_originPosition = m_selfTransform?.AnchoredPosition ?? Vector2.Zero;
        }

        private Vector2 StickOffset(PointerEventData e)
        {
            if (m_selfTransform == null) return Vector2.Zero;
            // If the ray misses the plane, the stick is not moved and the offset is taken from
            // where it stands.
            if (RectTransformUtility.ScreenPointToWorldPointInRectangle(m_selfTransform, e.Position, e.PressEventCamera, out var world))
            {
                m_selfTransform.Position = world;
                var local = m_selfTransform.LocalPosition;
                if (dir == JoystickDir.Horizontal) local.Y = 0;
                else if (dir == JoystickDir.Vertical) local.X = 0;
                m_selfTransform.LocalPosition = local;
            }
            var offset = m_selfTransform.AnchoredPosition - m_originPosition;
            // With radius 50, an offset of (60, 80) has length 100 and is pulled back to (30, 40).
            if (m_radius > 0 && offset.Length() >= m_radius)
            {
                offset = Vector2.Normalize(offset) * m_radius;
                m_selfTransform.AnchoredPosition = m_originPosition + offset;
            }
            return offset;
        }

        public void OnPointerDown(PointerEventData eventData)
        {
            m_isTouched = true;
            m_touchedAxis = StickOffset(eventData);
            OnJoyStickTouchBegin?.Invoke(TouchedAxis);
        }

        public void OnDrag(PointerEventData eventData)
        {
            m_touchedAxis = StickOffset(eventData);
            OnJoyStickTouchMove?.Invoke(TouchedAxis);
        }

        public void OnPointerUp(PointerEventData eventData)
        {
            m_isTouched = false;
            if (m_selfTransform != null) m_selfTransform.AnchoredPosition = m_originPosition;
            // Cleared before the event, so a listener that reads TouchedAxis gets zero, and the
            // step in Update becomes zero too.
            m_touchedAxis = Vector2.Zero;
            OnJoyStickTouchEnd?.Invoke();
        }

        public override void Update()
        {
            if (m_selfTransform == null) return;
            // Drag events follow pointer movement; this keeps the direction coming while the
            // finger rests.
            if (m_isTouched && m_radius > 0 && m_touchedAxis.Length() >= m_radius) OnJoyStickTouchMove?.Invoke(TouchedAxis);
            var anchored = m_selfTransform.AnchoredPosition;
            // Pulls the stick back against its direction: with axis (0.6, 0.8), speed 5 and a 0.02
            // s frame it moves by (-0.06, -0.08). The next drag event puts it under the pointer
            // again.
            if (anchored.Length() > m_originPosition.Length())
                m_selfTransform.AnchoredPosition = anchored - TouchedAxis * Time.DeltaTime * relocateSpeed;
        }
    }
}
