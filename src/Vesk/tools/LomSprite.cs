using System.Numerics;
using Engine;

namespace Vesk
{
    /// <summary>
    /// A sticker the player moves (status 1) or turns and resizes about its centre (status 2) by
    /// dragging on the plane through it. Its children: "Frame" (outline), "Change" (turn-and-resize
    /// handle), "Remove" (delete handle) and "Normal" (whose offset gives the plane's normal).
    /// </summary>
    public class LomSprite : Behaviour
    {
        public bool m_isDebug;
        public SpriteRenderer? m_spriteRenderer;
        public BoxCollider? m_boxCollider;
        public SceneObject? m_frame;
        public SceneObject? m_change;
        public SceneObject? m_remove;
        public Vector3 m_normal;

        // Zero stands for "no drag begun", so a drag point exactly at the origin restarts the drag.
        private Vector3 m_begin;
        private Vector3 m_ended;
        private Vector3 m_planePos;
        private int m_status;

        public int Status { get => m_status; set => m_status = value; }

        public override void Awake()
        {
            m_spriteRenderer ??= GetComponent<SpriteRenderer>();
            m_boxCollider ??= GetComponent<BoxCollider>();
        }

        /// <summary>Lays the sticker out for <paramref name="sprite"/>: collider, handles at the corners, outline of the same size.</summary>
        public void SetSprite(Sprite? sprite)
        {
            if (sprite == null)
            {
                EngineConsole.LogError("图片未设置");
                return;
            }
            m_frame = Transform.Find("Frame")?.SceneObject;
            m_change = Transform.Find("Change")?.SceneObject;
            m_remove = Transform.Find("Remove")?.SceneObject;
            var normal = Transform.Find("Normal");
            if (normal != null) m_normal = normal.Position - Transform.Position;

            m_spriteRenderer ??= GetComponent<SpriteRenderer>();
            m_boxCollider ??= GetComponent<BoxCollider>();
            if (m_spriteRenderer == null) return;
            m_spriteRenderer.Sprite = sprite;
            var size = m_spriteRenderer.Size;
            var corner = new Vector3(size.X * 0.5f, size.Y * -0.5f, 0);
            // (w, -h, 0) plus depth along the normal: box sizes are taken by magnitude
            if (m_boxCollider != null) m_boxCollider.Size = 2 * corner + 0.2f * m_normal;
            if (m_change != null) m_change.Transform.LocalPosition = corner + 0.1f * m_normal;
            if (m_remove != null) m_remove.Transform.LocalPosition = -corner + 0.1f * m_normal;
            if (m_frame?.GetComponent<SpriteRenderer>() is { } frame) frame.Size = size;
        }

        public override void Update()
        {
            if (m_status == 0) return;
            if (m_spriteRenderer?.Sprite == null)
            {
                m_status = 0;
                return;
            }
            if (ToolInput.Held && PlanePointUnderPointer(out var planePos))
            {
                m_planePos = planePos;
                if (m_begin == Vector3.Zero) m_begin = m_ended = m_planePos;
                else m_ended = m_planePos;
                if (m_ended != m_begin)
                {
                    if (m_status == 2) TurnAndResize(m_begin - Transform.Position, m_ended - Transform.Position);
                    else if (m_status == 1) Transform.Position += m_ended - m_begin;
                    m_begin = m_ended;
                }
            }
            if (ToolInput.Up)
            {
                m_begin = Vector3.Zero;
                m_status = 0;
            }
        }

        private void TurnAndResize(Vector3 o, Vector3 n)
        {
            // A drag through the very centre has no direction and no length to compare with.
            float lo = o.Length(), ln = n.Length();
            if (lo < 1e-6f || ln < 1e-6f) return;
            float z = Vector3.Cross(o, n).Z;
            float angle = MathEx.Angle(o, n) * (z < 0 ? -1 : 1);
            Transform.EulerAngles += new Vector3(0, 0, angle);
            Transform.LocalScale *= ln / lo;
        }

        /// <summary>The main camera's ray through the pointer met with the sticker's plane; false when it runs along the plane.</summary>
        private bool PlanePointUnderPointer(out Vector3 point)
        {
            point = default;
            var cam = Camera.Main;
            if (cam == null) return false;
            var ray = cam.ScreenPointToRay(GameInputManager.TouchPostion());
            var d = Vector3.Normalize(ray.Direction);
            float dn = Vector3.Dot(d, m_normal);
            if (MathF.Abs(dn) < 1e-6f) return false;
            float t = Vector3.Dot(Transform.Position - ray.Origin, m_normal) / dn;
            point = ray.Origin + d * t;
            return float.IsFinite(point.X) && float.IsFinite(point.Y) && float.IsFinite(point.Z);
        }
    }
}
