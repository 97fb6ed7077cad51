/*
 * Holds joined bodies together by correcting their positions and rotations directly, then turning
 * the displacement into velocity. SolveJoints saves the poses, goes over the joint list several
 * times, pulling anchors together before applying hinge or swing limits, and finally adds the
 * speed those corrections imply. BuildJointPairs fills the _noCollide set that Pair consults,
 * while WakeJointed and JointedToAwake carry wakefulness across joints. Body indices refer to _s,
 * and in the solver -1 stands for the fixed world, which takes no share of a correction.
 */
using System.Numerics;

namespace Engine;

public sealed partial class BodySimulation
{
    /// <summary>
    /// Joints are solved one after another, so fixing one can pull apart its neighbour on a shared
    /// body; repeated passes spread the error along a chain.
    /// </summary>
    private const int JointIterations = 8;
    private readonly List<Joint> _jointList = new();
    private Vector3[] _preX = new Vector3[64];
    private Quaternion[] _preQ = new Quaternion[64];

    internal static void AddJoint(Joint j)
    {
        if (!s_instance._jointList.Contains(j)) s_instance._jointList.Add(j);
        EnsureRegistered();
    }

    internal static void RemoveJoint(Joint j) => s_instance._jointList.Remove(j);

    /// <summary>
    /// A slot number alone may be stale, so the entry must also hold this very body; otherwise the
    /// result is -1.
    /// </summary>
    private int IndexOf(Rigidbody? b) => b != null && b.IsAlive && b.Slot >= 0 && b.Slot < _n && ReferenceEquals(_s[b.Slot].Body, b) ? b.Slot : -1;

    /// <summary>
    /// A pair is stored in one order only, which is why Pair looks it up both ways round.
    /// </summary>
    private void BuildJointPairs()
    {
        _noCollide.Clear();
        foreach (var j in _jointList)
        {
            if (!j.IsAlive || j.EnableCollision) continue;
            var a = j.Body; var b = j.ConnectedBody;
            if (a != null && b != null) _noCollide.Add((a, b));
        }
    }

    /// <summary>
    /// Wakes in list order: with body 1 awake, joints 1-2 then 2-3 wake both sleepers, but listed
    /// the other way round only 2 wakes in this call.
    /// </summary>
    private void WakeJointed()
    {
        foreach (var j in _jointList)
        {
            int a = IndexOf(j.Body), b = IndexOf(j.ConnectedBody);
            if (a < 0 || b < 0) continue;
            ref var sa = ref _s[a]; ref var sb = ref _s[b];
            if (sa.Awake && !sb.Awake && sb.Dynamic) { sb.Awake = true; sb.Body.WakeUp(); }
            if (sb.Awake && !sa.Awake && sa.Dynamic) { sa.Awake = true; sa.Body.WakeUp(); }
        }
    }

    /// <summary>
    /// A neighbour counts only if it is not asleep and its StillTime is below TimeToSleep, so
    /// linked bodies can come to rest together instead of keeping each other awake.
    /// </summary>
    private bool JointedToAwake(Rigidbody b)
    {
        foreach (var j in _jointList)
        {
            Rigidbody? other = j.Body == b ? j.ConnectedBody : j.ConnectedBody == b ? j.Body : null;
            if (other is { IsKinematic: false } && !other.Asleep && other.StillTime < TimeToSleep) return true;
        }
        return false;
    }

    private void SolveJoints(float dt)
    {
        if (_jointList.Count == 0) return;
        if (_preX.Length < _n) { Array.Resize(ref _preX, _s.Length); Array.Resize(ref _preQ, _s.Length); }
        for (int i = 0; i < _n; i++) { _preX[i] = _s[i].X; _preQ[i] = _s[i].Q; }
        foreach (var j in _jointList) if (j.IsAlive && j.Body != null) j.Configure();

        for (int it = 0; it < JointIterations; it++)
            foreach (var j in _jointList)
            {
                if (!j.IsAlive) continue;
                int a = IndexOf(j.Body);
                if (a < 0) continue;
                int b = IndexOf(j.ConnectedBody);
                // A connected body without a slot must not reach SolvePoint as -1, which would
                // read its local anchor as a world position.
                if (j.ConnectedBody != null && b < 0) continue;
                if (!_s[a].Awake && (b < 0 || !_s[b].Awake)) continue;
                SolvePoint(j, a, b);
                switch (j)
                {
                    case HingeJoint h: SolveHinge(h, a, b); break;
                    case BallSocketJoint s when s.SwingLimit < 180: SolveSwing(s, a, b); break;
                }
            }

        // What the corrections moved becomes speed, so the limbs carry on swinging from there.
        float inv = 1f / dt;
        for (int i = 0; i < _n; i++)
        {
            ref var s = ref _s[i];
            if (!s.Dynamic || !s.Awake) continue;
            // The exact comparison leaves the speed of uncorrected bodies alone. A shift of 0.01
            // over a dt of 0.02 adds 0.5 to V.
            if (s.X != _preX[i]) s.V += (s.X - _preX[i]) * inv;
            if (s.Q != _preQ[i]) s.W += AngularFromDelta(s.Q * Quaternion.Inverse(_preQ[i])) * inv;
        }
    }

    private float InvMass(int i) => i >= 0 && _s[i].Dynamic ? _s[i].InvMass : 0;

    private Vector3 InvInertiaTimes(int i, Vector3 v) => i >= 0 && _s[i].Dynamic ? Mul(WorldInertia(_s[i].InvInertiaLocal, _s[i].Q), v) : Vector3.Zero;

    /// <summary>
    /// Adds half the angle times Q and normalises, which is accurate for small turns only: asked
    /// for 1 radian it turns 2 atan(0.5), about 0.93.
    /// </summary>
    private void Rotate(int i, Vector3 angle)
    {
        if (i < 0 || !_s[i].Dynamic || angle == Vector3.Zero) return;
        ref var s = ref _s[i];
        var dq = new Quaternion(angle.X, angle.Y, angle.Z, 0) * s.Q;
        s.Q = Quaternion.Normalize(new Quaternion(s.Q.X + 0.5f * dq.X, s.Q.Y + 0.5f * dq.Y, s.Q.Z + 0.5f * dq.Z, s.Q.W + 0.5f * dq.W));
    }

    private void SolvePoint(Joint j, int a, int b)
    {
        ref var sa = ref _s[a];
        var pa = sa.X + Vector3.Transform(j.Anchor * j.Transform.LossyScale, sa.Q);
        Vector3 pb, xb = Vector3.Zero;
        if (b >= 0)
        {
            ref var sb = ref _s[b];
            xb = sb.X;
            pb = sb.X + Vector3.Transform(j.ConnectedAnchor * sb.Body.Transform.LossyScale, sb.Q);
        }
        else pb = j.ConnectedAnchor;
        var c = pa - pb;
        float len = c.Length();
        if (len < 1e-7f) return;
        var n = c / len;
        var ra = pa - sa.X; var rb = pb - xb;
        float wa = InvMass(a) + Vector3.Dot(Vector3.Cross(ra, n), InvInertiaTimes(a, Vector3.Cross(ra, n)));
        float wb = b < 0 ? 0 : InvMass(b) + Vector3.Dot(Vector3.Cross(rb, n), InvInertiaTimes(b, Vector3.Cross(rb, n)));
        if (wa + wb <= 0) return;
        // Two bodies of inverse mass 1, joined at their centres and 0.2 apart, give p a length of
        // 0.1; each moves 0.1 and the gap closes.
        var p = n * (-len / (wa + wb));
        if (_s[a].Dynamic) { _s[a].X += p * InvMass(a); Rotate(a, InvInertiaTimes(a, Vector3.Cross(ra, p))); }
        if (b >= 0 && _s[b].Dynamic) { _s[b].X -= p * InvMass(b); Rotate(b, -InvInertiaTimes(b, Vector3.Cross(rb, p))); }
    }

    /// <summary>
    /// The rotation a would have at rest relative to b, or to the world when b is -1.
    /// </summary>
    private Quaternion RestOf(Joint j, int b) => (b >= 0 ? _s[b].Q : Quaternion.Identity) * j.RestRelative;

    /// <summary>Turns a toward and b away by the world angle vector <paramref name="angle"/>, shared by their inertia.</summary>
    private void CorrectAngle(int a, int b, Vector3 angle)
    {
        float len = angle.Length();
        if (len < 1e-7f) return;
        var n = angle / len;
        float wa = Vector3.Dot(n, InvInertiaTimes(a, n));
        float wb = b < 0 ? 0 : Vector3.Dot(n, InvInertiaTimes(b, n));
        if (wa + wb <= 0) return;
        // With wa 3, wb 1 and an angle of 0.4, lambda is 0.1: a turns 0.3 one way and b 0.1 the
        // other.
        float lambda = len / (wa + wb);
        Rotate(a, InvInertiaTimes(a, n * lambda));
        if (b >= 0) Rotate(b, -InvInertiaTimes(b, n * lambda));
    }

    private void SolveHinge(HingeJoint h, int a, int b)
    {
        var axisA = Vector3.Transform(h.Axis, _s[a].Q);
        var axisB = Vector3.Transform(h.Axis, RestOf(h, b));
        CorrectAngle(a, b, Vector3.Cross(axisA, axisB));
        if (!h.UseLimits) return;
        // Measured only now because aligning the axes has just changed the rotations.
        float angle = HingeAngle(_s[a].Q, RestOf(h, b), h.Axis);
        var lim = h.Limits;
        float target = Math.Clamp(angle, lim.Min, lim.Max);
        // Equal when within the limits. At 100 degrees with a maximum of 90, the turn below is -10
        // degrees, about -0.175 radians.
        if (target == angle) return;
        var axis = Vector3.Transform(h.Axis, _s[a].Q);
        CorrectAngle(a, b, axis * ((target - angle) * MathF.PI / 180f));
    }

    private void SolveSwing(BallSocketJoint s, int a, int b)
    {
        var axisA = Vector3.Transform(s.Axis, _s[a].Q);
        var axisB = Vector3.Transform(s.Axis, RestOf(s, b));
        // Rounding can push the dot product just past 1, where Acos would return NaN.
        float cos = Math.Clamp(Vector3.Dot(axisA, axisB), -1, 1);
        float swing = MathF.Acos(cos) * 180f / MathF.PI;
        if (swing <= s.SwingLimit) return;
        var turn = Vector3.Cross(axisA, axisB);
        if (turn.LengthSquared() < 1e-12f) return;
        CorrectAngle(a, b, Vector3.Normalize(turn) * ((swing - s.SwingLimit) * MathF.PI / 180f));
    }

    /// <summary>The signed turn of <paramref name="q"/> from <paramref name="rest"/> about the local <paramref name="axis"/>, in degrees.</summary>
    internal static float HingeAngle(Quaternion q, Quaternion rest, Vector3 axis)
    {
        // Any direction across the axis will do, as long as both rotations carry the same one.
        // Crossing with X fails for an axis along X, so Y is used there.
        var perp = MathF.Abs(axis.X) < 0.9f ? Vector3.Cross(axis, Vector3.UnitX) : Vector3.Cross(axis, Vector3.UnitY);
        perp = Vector3.Normalize(perp);
        var worldAxis = Vector3.Transform(axis, q);
        var refA = Vector3.Transform(perp, q);
        var refB = Vector3.Transform(perp, rest);
        return MathF.Atan2(Vector3.Dot(Vector3.Cross(refB, refA), worldAxis), Vector3.Dot(refB, refA)) * 180f / MathF.PI;
    }
}
