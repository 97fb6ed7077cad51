using System.Numerics;
using Engine;

namespace Vesk
{
    /// <summary>
    /// Turns its object toward its direction of travel once it has moved <see cref="moveDistance"/>
    /// and reports each turn's distance, negative for backward travel when it may go both ways.
    /// </summary>
    public class MoveTurning : Behaviour
    {
        public float moveDistance = 0.01f;
        public bool isTwoSide;
        public bool isTurnLerp;
        public float lerpSpeed = 5f;

        protected internal Vector3 m_position;
        protected internal Vector3 m_forward;

        public Action<float>? OnForwardMoved;

        private Transform? _self;
        private Transform Self => _self ??= Transform;

        public override void OnEnable()
        {
            m_position = Self.Position;
            m_forward = Vector3.Zero;
        }

        public override void LateUpdate()
        {
            m_forward = Self.Position - m_position;
            var m = m_forward.Length();
            if (m < moveDistance) return;
            m_forward = Self.InverseTransformDirection(m_forward);
            m_forward.Y = 0;
            var a = MathEx.Angle(Vector3.UnitZ, m_forward);
            var yaw = m_forward.X < 0 ? -a : a;
            var forward = true;
            if (isTwoSide && yaw > 90) { yaw -= 180; forward = false; }
            else if (isTwoSide && yaw < -90) { yaw += 180; forward = false; }
            if (isTurnLerp) yaw = MathEx.Lerp(0, yaw, lerpSpeed * Time.DeltaTime);
            Self.Rotate(new Vector3(0, yaw, 0));
            m_position = Self.Position;
            OnForwardMoved?.Invoke(forward ? m : -m);
        }
    }
}
