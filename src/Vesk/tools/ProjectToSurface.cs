using System.Numerics;
using Engine;

namespace Vesk
{
    /// <summary>Drops a target onto the surface below its own object with a downward ray.</summary>
    public class ProjectToSurface : Behaviour
    {
        public LayerMask projMask;
        public Transform? projTarget;
        public float projDistance = 50f;
        public bool isUpNormal = true;
        public bool isUpLerp = true;
        public float upLerpSpeed = 5f;

        private Transform? _self;
        private Transform Self => _self ??= Transform;

        /// <summary>True when the ray hit; an empty mask or no target never moves anything.</summary>
        public bool Project()
        {
            if (projMask.value == 0 || projTarget == null || !projTarget.IsAlive) return false;
            var up = Self.Up;
            var origin = Self.Position + projDistance * up;
            if (!Physics.Raycast(origin, -up, out var hit, 2 * projDistance, projMask)) return false;
            projTarget.Position = hit.Point;
            if (isUpNormal)
                projTarget.Up = isUpLerp ? Vector3.Lerp(projTarget.Up, hit.Normal, MathEx.Clamp01(upLerpSpeed * Time.DeltaTime)) : hit.Normal;
            return true;
        }
    }
}
