/*
 * Copies each body into a State in _s, works on those copies for the whole step and writes them
 * back at the end. A body's index in Members is also its index in _s, and contacts refer to bodies
 * by it, so the order must hold from Load to Store. Load turns forces into speed, the contact
 * solver changes that speed, and only then are positions integrated, corrected and passed to the
 * joints. UpdateSleep judges the result before Store writes the transforms, parents first. Outside
 * the step, a collider switching state can wake sleeping bodies near it.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Steps the rigid bodies in the fixed step: forces and gravity, a grid broad phase (linear in the
/// number of bodies), contacts solved as sequential impulses with friction and restitution, a
/// position pass that removes overlap without adding speed, position-based joints, and sleeping.
/// </summary>
public sealed partial class BodySimulation : MemberSystem<Rigidbody>
{
    private static readonly BodySimulation s_instance = new();

    private const int VelocityIterations = 10;
    private const int PositionIterations = 4;
    /// <summary>
    /// Overlap up to this depth is left alone, so resting shapes stay in touch instead of parting
    /// and meeting again.
    /// </summary>
    private const float Slop = 0.005f;
    private const float RestitutionThreshold = 1f;
    private const float SleepLinear = 0.08f;
    private const float SleepAngular = 0.12f;
    private const float TimeToSleep = 0.5f;
    private const int ContactsKept = 1024;

    private BodySimulation() : base(x => x.Slot, (x, i) => x.Slot = i)
    {
        // Never unsubscribed, which suits the single instance that lives as long as the process.
        Collider.EnabledChanged += OnColliderSwitched;
    }

    internal static BodySimulation Instance => s_instance;
    internal static void Add(Rigidbody b) => s_instance.Join(b);
    internal static void Remove(Rigidbody b) => s_instance.Leave(b);

    internal static void EnsureRegistered() => World.RegisterSystem(s_instance);

    public override int Order => -100;

    public override void OnReset()
    {
        base.OnReset();
        Physics.ResetGravity();
        _jointList.Clear();
    }

    // ---- per-step body state ----

    private struct State
    {
        public Rigidbody Body;
        /// <summary>
        /// Position, linear velocity and angular velocity, all in world space. W is an axis scaled
        /// by radians per second.
        /// </summary>
        public Vector3 X, V, W;
        public Quaternion Q;
        /// <summary>
        /// Zero for kinematic bodies, which makes them immovable in the solver's formulas.
        /// </summary>
        public float InvMass;
        public Vector3 InvInertiaLocal;
        /// <summary>
        /// World-space form of InvInertiaLocal. It depends on Q and has to be rebuilt when Q
        /// changes.
        /// </summary>
        public Matrix4x4 InvInertia;
        public bool Dynamic, Awake;
        public WorldShape Shape;
        /// <summary>
        /// Pose at the start of the step, used to measure movement and to go back when a body falls
        /// asleep or its numbers overflow.
        /// </summary>
        public Vector3 X0;
        public Quaternion Q0;
    }

    private State[] _s = new State[64];
    private int _n;
    private readonly List<Contact> _contacts = new();
    private readonly List<WorldShape> _statics = new();
    private readonly HashSet<(Rigidbody, Rigidbody)> _noCollide = new();

    public override void OnFixedStep()
    {
        float dt = Time.FixedDeltaTime;
        // Later stages divide by dt.
        if (dt <= 0) return;
        int n = Members.BeginPass();
        try
        {
            if (n == 0) return;
            Load(n, dt);
            GatherStatics();
            BuildJointPairs();
            WakeJointed();
            _contacts.Clear();
            BroadAndNarrow();
            WakeTouched();
            PrepareContacts(dt);
            // An impulse at one contact disturbs the others on the same bodies, so repeated passes
            // let stacks converge.
            for (int it = 0; it < VelocityIterations; it++) SolveContacts();
            IntegratePositions(dt);
            CorrectPositions();
            SolveJoints(dt);
            UpdateSleep(dt);
            Store();
        }
        finally
        {
            // Drops the collider references so the reused array does not keep them alive between
            // steps. This also runs on the early return, over the previous step's _n.
            for (int i = 0; i < _n; i++) _s[i].Shape.Collider = null!;
            // A crowded step's contacts are let go once the crowd has gone.
            if (_contacts.Capacity > ContactsKept && _contacts.Count * 4 < _contacts.Capacity)
            {
                // Capacity cannot be set below Count, so the list is emptied first. A capacity of
                // 8192 with 2000 contacts takes this path.
                _contacts.Clear();
                _contacts.Capacity = ContactsKept;
            }
            Members.EndPass();
        }
    }

    private void Load(int n, float dt)
    {
        // At least doubles, so growth is rare: 65 bodies take 64 slots to 128, while 200 bodies
        // take them straight to 200.
        if (_s.Length < n) Array.Resize(ref _s, Math.Max(n, _s.Length * 2));
        _n = n;
        var g = Physics.Gravity;
        for (int i = 0; i < n; i++)
        {
            var b = Members[i];
            ref var s = ref _s[i];
            s = default;
            s.Body = b;
            // The slot stays, zeroed, so indices still match Members. Later stages test IsAlive
            // again.
            if (!b.IsAlive) continue;
            var t = b.Transform;
            s.X = t.Position;
            s.Q = t.Rotation;
            // Code that moved the object by hand (a teleport) wakes the body.
            if (b.HasWritten && (s.X != b.WrittenPosition || s.Q != b.WrittenRotation)) b.WakeUp();
            var shapeCollider = ShapeCollider(b);
            s.Shape = shapeCollider == null ? default : WorldShape.Of(shapeCollider, meshAsBox: true);
            // A body placed at a non-finite point, or whose shape is not finite, touches nothing.
            bool placed = FiniteCheck.IsFinite(s.X) && FiniteCheck.IsFinite(s.Q);
            if (!placed || !s.Shape.IsFinite) s.Shape = default;
            // A body without a shape still gets a finite, zero-size box.
            if (s.Shape.Kind == ShapeKind.None) s.Shape = new WorldShape { Kind = ShapeKind.None, Aabb = new Bounds(placed ? s.X : Vector3.Zero, Vector3.Zero) };
            s.Dynamic = !b.IsKinematic;
            s.Awake = !b.Asleep;
            if (!s.Dynamic)
            {
                s.InvMass = 0;
                s.V = s.W = Vector3.Zero;
                // The speed that reaches the target in exactly one step: 0.1 away with dt = 0.02
                // gives 5. Contacts thus feel a moving surface. The target is used once, so
                // without a new one the body stands still next step.
                if (b.KinematicTarget is { } target) { s.V = (target - s.X) / dt; b.KinematicTarget = null; }
                if (b.KinematicRotationTarget is { } rt)
                {
                    // The world-space turn that takes the current rotation to the target, since dq
                    // * s.Q equals rt.
                    var dq = rt * Quaternion.Inverse(s.Q);
                    s.W = AngularFromDelta(dq) / dt;
                    b.KinematicRotationTarget = null;
                }
                // For a kinematic body, awake means moving, so a platform standing still does not
                // wake what rests on it.
                s.Awake = s.V != Vector3.Zero || s.W != Vector3.Zero;
            }
            else
            {
                s.InvMass = 1f / b.Mass;
                // Zero inverse inertia lets no contact impulse start a spin.
                s.InvInertiaLocal = b.FreezeRotation ? Vector3.Zero : InverseInertia(s.Shape, b.Mass, s.Q);
                s.V = FiniteCheck.IsFinite(b.LinearVelocity) ? b.LinearVelocity : Vector3.Zero;
                s.W = b.FreezeRotation || !FiniteCheck.IsFinite(b.AngularVel) ? Vector3.Zero : b.AngularVel;
                if (s.Awake)
                {
                    // Forces go into the speed before contacts are solved, so the solver can
                    // cancel gravity on a resting body in the same step.
                    var acc = b.ForceAccum * s.InvMass + (b.UseGravity ? g : Vector3.Zero);
                    s.V += acc * dt;
                    s.W += Vector3.Transform(b.TorqueAccum, s.InvInertia = WorldInertia(s.InvInertiaLocal, s.Q)) * dt;
                    // Dividing keeps the direction however large the drag is, where 1 - Drag * dt
                    // could turn negative. Drag 2 with dt = 0.02 keeps about 96% of the speed.
                    s.V *= 1f / (1f + b.Drag * dt);
                    s.W *= 1f / (1f + b.AngularDrag * dt);
                }
            }
            s.InvInertia = WorldInertia(s.InvInertiaLocal, s.Q);
            // Cleared for sleeping bodies too, so forces count for one step only.
            b.ForceAccum = b.TorqueAccum = Vector3.Zero;
            s.X0 = s.X;
            s.Q0 = s.Q;
        }
    }

    /// <summary>
    /// Picks the one collider that stands for the body: the first enabled non-trigger that is not a
    /// mesh, else the first such mesh, else null. Other colliders on the object are not used.
    /// </summary>
    private static Collider? ShapeCollider(Rigidbody b)
    {
        var list = b.SceneObject.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Collider { Enabled: true, IsTrigger: false } col && col is not MeshCollider) return col;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is MeshCollider { Enabled: true, IsTrigger: false } mc) return mc;
        return null;
    }

    /// <summary>The inverse inertia about the body's axes, from its shape with the mass spread evenly.</summary>
    private static Vector3 InverseInertia(in WorldShape s, float mass, Quaternion q)
    {
        Vector3 i;
        switch (s.Kind)
        {
            // Equal ends mean a sphere. Taking it first also keeps the zero-length axis away from
            // Normalize below.
            case ShapeKind.Swept when s.A == s.B:
                i = new Vector3(0.4f * mass * s.R * s.R);
                break;
            case ShapeKind.Swept:
            {
                // A capsule is treated as a cylinder of length distance + R. With mass 1, R = 0.5
                // and ends 1 apart, h = 1.5, along = 0.125 and across = 0.25.
                float h = Vector3.Distance(s.A, s.B) + s.R;
                float along = 0.5f * mass * s.R * s.R;
                float across = mass * (3 * s.R * s.R + h * h) / 12f;
                // the capsule's axis in body space
                var axis = Vector3.Transform(Vector3.Normalize(s.B - s.A), Quaternion.Inverse(q));
                var ax = Vector3.Abs(axis);
                // Blends by the squared axis components, so a capsule along Y gets (across, along,
                // across).
                i = new Vector3(across) + (along - across) * ax * ax;
                break;
            }
            case ShapeKind.Box:
            {
                var e = s.Box.Extent * 2;
                i = new Vector3(e.Y * e.Y + e.Z * e.Z, e.X * e.X + e.Z * e.Z, e.X * e.X + e.Y * e.Y) * (mass / 12f);
                break;
            }
            default:
                // The sphere formula with a radius of 0.5, for a body that has no usable shape.
                i = new Vector3(0.4f * mass * 0.25f);
                break;
        }
        // The floor keeps a very small or flat shape from dividing by zero.
        return new Vector3(1f / MathF.Max(i.X, 1e-9f), 1f / MathF.Max(i.Y, 1e-9f), 1f / MathF.Max(i.Z, 1e-9f));
    }

    private static Matrix4x4 WorldInertia(Vector3 invLocal, Quaternion q)
    {
        var r = Matrix4x4.CreateFromQuaternion(q);
        var d = Matrix4x4.CreateScale(invLocal);
        // Row vectors: v' = v * R^T * D * R rotates into body space, scales, rotates back.
        return Matrix4x4.Transpose(r) * d * r;
    }

    private static Vector3 AngularFromDelta(Quaternion dq)
    {
        // A quaternion and its negative are the same rotation, and a non-negative W gives the
        // shorter way. A 270 degree turn has W of about -0.71 and comes out as 90 degrees about
        // the opposite axis.
        if (dq.W < 0) dq = Quaternion.Negate(dq);
        var v = new Vector3(dq.X, dq.Y, dq.Z);
        float s = v.Length();
        if (s < 1e-9f) return Vector3.Zero;
        float angle = 2 * MathF.Atan2(s, dq.W);
        return v / s * angle;
    }

    /// <summary>
    /// Rebuilt from the live colliders each step, so static geometry that was moved or switched is
    /// picked up without any tracking.
    /// </summary>
    private void GatherStatics()
    {
        _statics.Clear();
        foreach (var c in Collider.ActiveSnapshot())
        {
            if (!c.IsAlive || !c.Enabled || c.IsTrigger || !c.SceneObject.ActiveInHierarchy) continue;
            // A collider beside a Rigidbody is left to Load, otherwise the body would collide with
            // itself.
            if (c.SceneObject.GetComponent<Rigidbody>() != null) continue;
            var s = WorldShape.Of(c, meshAsBox: false);
            if (s.Kind != ShapeKind.None && s.IsFinite) _statics.Add(s);
        }
    }

    private void WakeTouched()
    {
        // A moving body that touches a sleeping one wakes it (and it joins this step's solve).
        for (int pass = 0; pass < 2; pass++)
            foreach (var c in _contacts)
            {
                // Static geometry has no state and wakes nothing.
                if (c.B < 0) continue;
                ref var a = ref _s[c.A];
                ref var b = ref _s[c.B];
                // The second pass catches contacts listed in an unlucky order. With (B, C) before
                // (A, B) and only A awake, the first pass wakes B and the second wakes C. Longer
                // chains may need further steps.
                if (a.Awake && !b.Awake && b.Dynamic) { b.Awake = true; b.Body.WakeUp(); }
                else if (b.Awake && !a.Awake && a.Dynamic) { a.Awake = true; a.Body.WakeUp(); }
            }
    }

    private void IntegratePositions(float dt)
    {
        for (int i = 0; i < _n; i++)
        {
            ref var s = ref _s[i];
            if (!s.Awake || s.Body == null || !s.Body.IsAlive) continue;
            // Uses the solved velocity, so a body stopped by a contact does not first move into
            // it.
            s.X += s.V * dt;
            if (s.W != Vector3.Zero)
            {
                var w = new Quaternion(s.W.X, s.W.Y, s.W.Z, 0);
                var q = s.Q;
                var dq = w * q;
                // First-order step q + 0.5 * dt * w * q, with w on the left because W is in world
                // space. The sum is longer than a unit quaternion, so it is normalised.
                s.Q = Quaternion.Normalize(new Quaternion(q.X + dq.X * 0.5f * dt, q.Y + dq.Y * 0.5f * dt, q.Z + dq.Z * 0.5f * dt, q.W + dq.W * 0.5f * dt));
                s.InvInertia = WorldInertia(s.InvInertiaLocal, s.Q);
            }
        }
    }

    private void UpdateSleep(float dt)
    {
        for (int i = 0; i < _n; i++)
        {
            ref var s = ref _s[i];
            var b = s.Body;
            if (b == null || !b.IsAlive || !s.Dynamic) continue;
            if (!s.Awake) continue;
            // Both speeds must stay low without a break, as one faster step sets StillTime back to
            // zero. With dt = 0.02 sleep comes after about 25 steps.
            if (s.V.LengthSquared() < SleepLinear * SleepLinear && s.W.LengthSquared() < SleepAngular * SleepAngular)
            {
                b.StillTime += dt;
                // A body jointed to an awake one keeps its StillTime, so it can sleep as soon as
                // that no longer holds it.
                if (b.StillTime >= TimeToSleep && !JointedToAwake(b))
                {
                    b.Asleep = true;
                    s.V = s.W = Vector3.Zero;
                    // Undo this step's creep so a resting body stays exactly where it settled.
                    s.X = s.X0; s.Q = s.Q0;
                }
            }
            else b.StillTime = 0;
        }
    }

    private int[] _storeOrder = new int[64];
    private int[] _depth = new int[64];

    /// <summary>
    /// Indices of the bodies, parents before children: a body nested under another (a ragdoll's
    /// bones) is placed after the one it hangs from, so moving the parent cannot shift it again.
    /// </summary>
    private int[] StoreOrder()
    {
        // Sized to _s rather than _n, so both arrays grow only when _s has. Only the first _n
        // entries of the result are valid.
        if (_storeOrder.Length < _n) { _storeOrder = new int[_s.Length]; _depth = new int[_s.Length]; }
        int maxDepth = 0;
        for (int i = 0; i < _n; i++)
        {
            _storeOrder[i] = i;
            int d = 0;
            var b = _s[i].Body;
            if (b != null && b.IsAlive)
                for (var t = b.Transform.Parent; t != null; t = t.Parent) d++;
            _depth[i] = d;
            if (d > maxDepth) maxDepth = d;
        }
        // Sorts the indices by depth: a bone at index 0 with depth 1 and its root at index 1 give
        // the order 1, 0. The order within one depth is not fixed.
        if (maxDepth > 0) Array.Sort(_depth, _storeOrder, 0, _n);
        return _storeOrder;
    }

    private void Store()
    {
        // A body whose step overflowed (huge speeds) keeps where it stood, so no NaN is written or
        // carried into a neighbour's next step.
        for (int i = 0; i < _n; i++)
        {
            ref var s = ref _s[i];
            // Kinematic bodies are passed over. For dynamic ones a single non-finite value
            // discards the whole step.
            if (!s.Dynamic || FiniteCheck.IsFinite(s.X) && FiniteCheck.IsFinite(s.Q) && FiniteCheck.IsFinite(s.V) && FiniteCheck.IsFinite(s.W)) continue;
            s.X = s.X0; s.Q = s.Q0;
            s.V = s.W = Vector3.Zero;
        }
        var order = StoreOrder();
        for (int k = 0; k < _n; k++)
        {
            int i = order[k];
            ref var s = ref _s[i];
            var b = s.Body;
            if (b == null || !b.IsAlive) continue;
            if (s.Dynamic)
            {
                b.LinearVelocity = b.Asleep ? Vector3.Zero : s.V;
                b.AngularVel = b.Asleep ? Vector3.Zero : s.W;
                if (s.Awake || b.Asleep)
                {
                    var t = b.Transform;
                    // Unchanged values are not written, so a body at rest leaves its transform
                    // untouched.
                    if (t.Position != s.X) t.Position = s.X;
                    if (t.Rotation != s.Q) t.Rotation = s.Q;
                }
            }
            else if (s.V != Vector3.Zero || s.W != Vector3.Zero)
            {
                b.Transform.Position = s.X0 + s.V * Time.FixedDeltaTime;
                if (s.W != Vector3.Zero) b.Transform.Rotation = s.Q;
            }
            // Read back from the transform rather than taken from s, because Load compares for
            // exact equality and any rounding in the transform would look like a move by hand.
            // Parents are already placed, so a child's value is final.
            b.WrittenPosition = b.Transform.Position;
            b.WrittenRotation = b.Transform.Rotation;
            b.HasWritten = true;
        }
    }

    private void OnColliderSwitched(Collider c)
    {
        // Bodies resting on a collider that goes away must fall at once.
        if (MemberCount == 0 || !c.IsAlive || c.OwnerObject == null) return;
        Bounds box;
        // A collider that cannot give its bounds wakes nothing.
        try { box = c.Bounds; } catch (InvalidOperationException) { return; }
        // The margin of 0.1 on each side reaches bodies that only touch the collider's surface.
        box = new Bounds(box.Center, box.Extents + new Vector3(0.1f));
        int n = Members.BeginPass();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var b = Members[i];
                // The position test comes first and needs no collider, so it also finds a body
                // whose own collider was just switched off. The bounds test catches larger bodies
                // whose origin lies outside the box.
                if (b.Asleep && b.IsAlive && box.Contains(b.Transform.Position) || b.Asleep && b.IsAlive && ShapeCollider(b) is { } own && own.Bounds.Intersects(box))
                    b.WakeUp();
            }
        }
        finally { Members.EndPass(); }
    }

    /// <summary>The point of the body's shape nearest <paramref name="p"/> (the body's origin when it has no shape).</summary>
    internal static Vector3 ClosestPointOnShape(Rigidbody b, Vector3 p)
    {
        var c = ShapeCollider(b);
        if (c == null) return b.Transform.Position;
        // Built from the collider as it is now, not from _s, so the answer does not depend on a
        // step having run.
        var s = WorldShape.Of(c, meshAsBox: true);
        return s.Kind == ShapeKind.None ? b.Transform.Position : s.ClosestPoint(p);
    }
}
