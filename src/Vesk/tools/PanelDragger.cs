using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;

namespace Vesk
{
    /// <summary>
    /// Moves a target over the local XZ plane of its own object (the panel): screen positions are
    /// projected from the main camera onto the plane, moved by the drag rules, clamped into the drag
    /// area and mapped back to a world position and rotation. The variants change only the clamp
    /// and the mappings.
    /// </summary>
    public class PanelDragger : Behaviour
    {
        public bool isRelative;
        public Vector2 dragScale = Vector2.One;

        protected internal Vector3 m_beginPos;
        protected internal Vector3 m_projectPos;
        protected internal Vector3 m_dragPos;
        protected internal Vector3 m_dragOffset;

        public SceneObject? Target { get; set; }
        [MemberNotNullWhen(true, nameof(Target))]
        public bool IsDragging => Target != null;

        public Action? OnDragBegin { get; set; }
        public Action? OnDragUpdate { get; set; }
        public Action? OnDragEnd { get; set; }

        public virtual void DragBegin(SceneObject? target, Vector3 screenPosition)
        {
            Target = target;
            if (target == null) return;
            m_projectPos = ConvertScreenPositionToLocalPositionOnPanel(screenPosition);
            m_dragPos = ClosestPointInAreaByLocalPosition(ConvertTargetPositionToLocalPosition());
            m_beginPos = m_projectPos;
            if (!isRelative) m_dragPos = m_projectPos;
            m_dragOffset = m_dragPos - m_projectPos;
            UpdateTargetTransform(m_dragPos);
            OnDragBegin?.Invoke();
        }

        public virtual void DragUpdate(Vector3 screenPosition)
        {
            if (Target == null) return;
            m_projectPos = ConvertScreenPositionToLocalPositionOnPanel(screenPosition);
            var delta = m_projectPos - m_beginPos;
            var p = m_beginPos + new Vector3(delta.X * dragScale.X, 0, delta.Z * dragScale.Y) + m_dragOffset;
            m_dragPos = ClosestPointInAreaByLocalPosition(p);
            UpdateTargetTransform(m_dragPos);
            OnDragUpdate?.Invoke();
        }

        public virtual void DragEnd()
        {
            if (Target == null) return;
            OnDragEnd?.Invoke();
            Target = null;
        }

        // The conversions are asked only while a drag is on.
        protected SceneObject Dragged => Target!;

        public virtual Vector3 ConvertTargetPositionToLocalPosition() => Transform.InverseTransformPoint(Dragged.Transform.Position);

        public virtual Vector3 ClosestPointInAreaByLocalPosition(Vector3 localPosition) => localPosition;

        public virtual Vector3 ConvertLocalPositionToTargetPosition(Vector3 localPosition) => Transform.TransformPoint(localPosition);

        public virtual Quaternion ConvertLocalPositionToTargetRotation(Vector3 localPosition) => Dragged.Transform.Rotation;

        public virtual void UpdateTargetTransform(Vector3 localPosition)
        {
            Dragged.Transform.Position = ConvertLocalPositionToTargetPosition(localPosition);
            Dragged.Transform.Rotation = ConvertLocalPositionToTargetRotation(localPosition);
        }

        /// <summary>
        /// The main camera's ray through the screen point, met with the panel plane, in panel
        /// coordinates. A hit behind the camera is used as it is; a ray along the plane (or no
        /// camera) meets it nowhere, and the last projected point is kept.
        /// </summary>
        public Vector3 ConvertScreenPositionToLocalPositionOnPanel(Vector3 screenPosition)
        {
            var cam = Camera.Main;
            if (cam == null) return m_projectPos;
            var ray = cam.ScreenPointToRay(screenPosition);
            var n = Transform.Up;
            var d = Vector3.Normalize(ray.Direction);
            var dn = Vector3.Dot(d, n);
            if (MathF.Abs(dn) < 1e-6f) return m_projectPos;
            var t = Vector3.Dot(Transform.Position - ray.Origin, n) / dn;
            var local = Transform.InverseTransformPoint(ray.Origin + d * t);
            return float.IsFinite(local.X) && float.IsFinite(local.Y) && float.IsFinite(local.Z) ? local : m_projectPos;
        }

        /// <summary>Unsigned angle in degrees between two vectors of a plane; 0 when either is zero.</summary>
        protected static float Angle2D(Vector2 a, Vector2 b) => MathEx.Angle(new Vector3(a, 0), new Vector3(b, 0));
    }

    public class RectangleDragger : PanelDragger
    {
        public Vector2 rectSize = Vector2.One;

        public override Vector3 ClosestPointInAreaByLocalPosition(Vector3 p) =>
            new(Math.Clamp(p.X, -rectSize.X / 2, rectSize.X / 2), 0, Math.Clamp(p.Z, -rectSize.Y / 2, rectSize.Y / 2));

        public override Vector3 ConvertLocalPositionToTargetPosition(Vector3 localPosition) => base.ConvertLocalPositionToTargetPosition(localPosition);
    }

    public class CircleDragger : PanelDragger
    {
        public float radius = 0.5f;

        public override Vector3 ClosestPointInAreaByLocalPosition(Vector3 p)
        {
            var v = new Vector3(p.X, 0, p.Z);
            var len = v.Length();
            if (len < 1e-12f) return Vector3.Zero;
            return v / len * MathF.Min(radius, len);
        }

        public override Vector3 ConvertLocalPositionToTargetPosition(Vector3 localPosition) => base.ConvertLocalPositionToTargetPosition(localPosition);
    }

    /// <summary>
    /// An arc wrapped round a cylinder whose axis is the panel's local z: local x is the arc length
    /// from the panel's up direction, local z the distance along the axis.
    /// </summary>
    public class CylinderDragger : PanelDragger
    {
        public float radius = 0.5f;
        public float height = 1f;
        public float angle = 180f;
        [NoSave] public Transform point = null!; // made in Awake, before any drag

        public override void Awake() => point = CurvedArea.MakePoint(Transform);

        public override Vector3 ConvertTargetPositionToLocalPosition()
        {
            var v = Transform.InverseTransformPoint(Dragged.Transform.Position);
            var a = MathF.Min(angle / 2, Angle2D(Vector2.UnitY, new Vector2(v.X, v.Y)));
            var x = a * MathEx.Deg2Rad * radius;
            return new Vector3(v.X < 0 ? -x : x, 0, v.Z);
        }

        public override Vector3 ClosestPointInAreaByLocalPosition(Vector3 p)
        {
            var a = angle * MathF.PI / 360f * radius;
            return new Vector3(Math.Clamp(p.X, -a, a), 0, Math.Clamp(p.Z, -height / 2, height / 2));
        }

        public override Vector3 ConvertLocalPositionToTargetPosition(Vector3 p)
        {
            var t = CurvedArea.Arc(p.X, radius);
            return Transform.TransformPoint(new Vector3(radius * MathF.Sin(t), radius * MathF.Cos(t), p.Z));
        }

        public override Quaternion ConvertLocalPositionToTargetRotation(Vector3 p)
        {
            point.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -CurvedArea.Arc(p.X, radius));
            return point.Rotation;
        }
    }

    /// <summary>A cap of a sphere centred on the panel, its pole on the panel's up axis; local x and z are arc lengths from the pole.</summary>
    public class SphereDragger : PanelDragger
    {
        public float radius = 0.5f;
        public float xAngle = 180f;
        public float zAngle = 180f;
        [NoSave] public Transform point = null!; // made in Awake, before any drag

        public override void Awake() => point = CurvedArea.MakePoint(Transform);

        public override Vector3 ConvertTargetPositionToLocalPosition()
        {
            var v = Transform.InverseTransformPoint(Dragged.Transform.Position);
            var ax = MathF.Min(xAngle / 2, Angle2D(Vector2.UnitY, new Vector2(v.X, v.Y))) * MathEx.Deg2Rad * radius;
            var az = MathF.Min(zAngle / 2, Angle2D(Vector2.UnitY, new Vector2(v.Z, v.Y))) * MathEx.Deg2Rad * radius;
            return new Vector3(v.X < 0 ? -ax : ax, 0, v.Z < 0 ? -az : az);
        }

        public override Vector3 ClosestPointInAreaByLocalPosition(Vector3 p)
        {
            var ax = xAngle * MathF.PI / 360f * radius;
            var az = zAngle * MathF.PI / 360f * radius;
            return new Vector3(Math.Clamp(p.X, -ax, ax), 0, Math.Clamp(p.Z, -az, az));
        }

        public override Vector3 ConvertLocalPositionToTargetPosition(Vector3 p)
        {
            var tx = CurvedArea.Arc(p.X, radius);
            var tz = CurvedArea.Arc(p.Z, radius);
            var local = new Vector3(radius * MathF.Sin(tx), radius * MathF.Cos(tx) * MathF.Cos(tz), radius * MathF.Cos(tx) * MathF.Sin(tz));
            return Transform.TransformPoint(local);
        }

        public override Quaternion ConvertLocalPositionToTargetRotation(Vector3 p)
        {
            // first about z, then about x: the right-hand factor of a product turns first
            point.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, CurvedArea.Arc(p.Z, radius))
                * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -CurvedArea.Arc(p.X, radius));
            return point.Rotation;
        }
    }

    internal static class CurvedArea
    {
        /// <summary>Radians subtended by an arc length; a zero radius gives no turn instead of NaN.</summary>
        public static float Arc(float length, float radius) => radius == 0 ? 0 : length / radius;

        /// <summary>The panel's "point" child; one saved with a scene is taken over rather than doubled.</summary>
        public static Transform MakePoint(Transform panel)
        {
            var o = panel.Find("point")?.SceneObject ?? new SceneObject("point");
            o.Transform.SetParent(panel, false);
            o.Transform.LocalPosition = Vector3.Zero;
            o.Transform.LocalRotation = Quaternion.Identity;
            o.Transform.LocalScale = Vector3.One;
            return o.Transform;
        }
    }
}

/// <summary>A rectangle dragger whose clamp is taken of the point shifted by a constant offset.</summary>
public class CustomDragger : Vesk.RectangleDragger
{
    public Vector3 vecOffset;

    public override Vector3 ClosestPointInAreaByLocalPosition(Vector3 p) => base.ClosestPointInAreaByLocalPosition(p + vecOffset);
}
