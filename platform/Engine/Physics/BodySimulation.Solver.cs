/*
 * Turns the step's contacts into impulses and small position shifts. PrepareContacts fixes masses,
 * tangents and target speeds once from the velocities before solving, repeated SolveContacts calls
 * then settle the velocities, and CorrectPositions runs after the bodies have been moved. The
 * stages share _contacts and the body states in _s, where A and B are indices and a negative B
 * means static geometry. Normals point from B towards A, so a positive normal impulse drives A
 * along the normal and B against it.
 */
using System.Numerics;

namespace Engine;

public sealed partial class BodySimulation
{
    private static Vector3 Mul(in Matrix4x4 m, Vector3 v) => Vector3.TransformNormal(v, m);

    /// <summary>
    /// The impulse that changes the relative speed along dir by one, as the inverse of the summed
    /// linear and angular responses. With ra parallel to dir, a 2 kg body against static geometry
    /// gives k = 0.5 and a result of 2. Two kinematic bodies give k = 0, and the 0 returned turns
    /// their impulses off.
    /// </summary>
    private float EffectiveMass(int a, int b, Vector3 ra, Vector3 rb, Vector3 dir)
    {
        ref var sa = ref _s[a];
        float k = sa.InvMass + Vector3.Dot(Vector3.Cross(Mul(sa.InvInertia, Vector3.Cross(ra, dir)), ra), dir);
        if (b >= 0)
        {
            ref var sb = ref _s[b];
            k += sb.InvMass + Vector3.Dot(Vector3.Cross(Mul(sb.InvInertia, Vector3.Cross(rb, dir)), rb), dir);
        }
        return k > 1e-12f ? 1f / k : 0;
    }

    /// <summary>
    /// Velocity of A's contact point minus that of B's, so a negative value along the normal means
    /// the two are closing.
    /// </summary>
    private Vector3 RelativeVelocity(int a, int b, Vector3 ra, Vector3 rb)
    {
        ref var sa = ref _s[a];
        var v = sa.V + Vector3.Cross(sa.W, ra);
        if (b >= 0)
        {
            ref var sb = ref _s[b];
            v -= sb.V + Vector3.Cross(sb.W, rb);
        }
        return v;
    }

    /// <summary>
    /// Applies p to A and its opposite to B, which keeps the pair's momentum. Kinematic bodies keep
    /// the speed their target gave them.
    /// </summary>
    private void ApplyImpulse(int a, int b, Vector3 ra, Vector3 rb, Vector3 p)
    {
        ref var sa = ref _s[a];
        if (sa.Dynamic)
        {
            sa.V += p * sa.InvMass;
            sa.W += Mul(sa.InvInertia, Vector3.Cross(ra, p));
        }
        if (b >= 0)
        {
            ref var sb = ref _s[b];
            if (sb.Dynamic)
            {
                sb.V -= p * sb.InvMass;
                sb.W -= Mul(sb.InvInertia, Vector3.Cross(rb, p));
            }
        }
    }

    private void PrepareContacts(float dt)
    {
        // The span points into the list's own storage, so nothing may be added to or removed from
        // _contacts while it is in use.
        var list = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_contacts);
        for (int i = 0; i < list.Length; i++)
        {
            ref var c = ref list[i];
            ref var sa = ref _s[c.A];
            c.RA = c.Point - sa.X;
            c.RB = c.B >= 0 ? c.Point - _s[c.B].X : Vector3.Zero;
            float fa = sa.Body.Friction, fb = c.B >= 0 ? _s[c.B].Body.Friction : 0.6f;
            // Geometric mean: 0.15 against static geometry's 0.6 gives sqrt(0.09) = 0.3, and a
            // zero on either side removes friction.
            c.Friction = MathF.Sqrt(fa * fb);
            c.Restitution = MathF.Max(sa.Body.Bounciness, c.B >= 0 ? _s[c.B].Body.Bounciness : 0);
            c.MassN = EffectiveMass(c.A, c.B, c.RA, c.RB, c.Normal);
            // The second axis is taken when the normal lies close to X, where the first cross
            // product would be near zero and could not be normalised.
            var t1 = MathF.Abs(c.Normal.X) < 0.9f ? Vector3.Cross(c.Normal, Vector3.UnitX) : Vector3.Cross(c.Normal, Vector3.UnitY);
            c.T1 = Vector3.Normalize(t1);
            c.T2 = Vector3.Cross(c.Normal, c.T1);
            c.MassT1 = EffectiveMass(c.A, c.B, c.RA, c.RB, c.T1);
            c.MassT2 = EffectiveMass(c.A, c.B, c.RA, c.RB, c.T2);
            float vn = Vector3.Dot(RelativeVelocity(c.A, c.B, c.RA, c.RB), c.Normal);
            // Closing at 3 with restitution 0.5 asks for a parting speed of 1.5. Slower contacts
            // get no bounce, so resting bodies do not jitter.
            c.Bias = vn < -RestitutionThreshold ? -c.Restitution * vn : 0;
            // A deep overlap (a spawn inside something) is also pushed apart by speed, gently.
            if (c.Depth > 0.05f) c.Bias = MathF.Max(c.Bias, MathF.Min(2f, (c.Depth - 0.05f) * 0.5f / dt));
            c.ImpulseN = c.ImpulseT1 = c.ImpulseT2 = 0;
        }
    }

    private void SolveContacts()
    {
        var list = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_contacts);
        for (int i = 0; i < list.Length; i++)
        {
            ref var c = ref list[i];
            var vr = RelativeVelocity(c.A, c.B, c.RA, c.RB);
            float vn = Vector3.Dot(vr, c.Normal);
            float dn = (c.Bias - vn) * c.MassN;
            float old = c.ImpulseN;
            // The running total is clamped, not the single change, so a later pass can take back
            // an earlier push without ever pulling. With old = 3 and dn = -5 the total becomes 0
            // and -3 is applied.
            c.ImpulseN = MathF.Max(0, old + dn);
            dn = c.ImpulseN - old;
            if (dn != 0) ApplyImpulse(c.A, c.B, c.RA, c.RB, c.Normal * dn);

            float limit = c.Friction * c.ImpulseN;
            // Read again because the normal impulse has just changed the velocities.
            vr = RelativeVelocity(c.A, c.B, c.RA, c.RB);
            float d1 = -Vector3.Dot(vr, c.T1) * c.MassT1;
            old = c.ImpulseT1;
            // Each tangent is clamped on its own, so diagonal friction can reach about 1.41 times
            // the limit.
            c.ImpulseT1 = Math.Clamp(old + d1, -limit, limit);
            d1 = c.ImpulseT1 - old;
            float d2 = -Vector3.Dot(vr, c.T2) * c.MassT2;
            old = c.ImpulseT2;
            c.ImpulseT2 = Math.Clamp(old + d2, -limit, limit);
            d2 = c.ImpulseT2 - old;
            if (d1 != 0 || d2 != 0) ApplyImpulse(c.A, c.B, c.RA, c.RB, c.T1 * d1 + c.T2 * d2);
        }
    }

    /// <summary>Moves overlapping shapes apart along their normals (no speed is added, so resting stays still).</summary>
    private void CorrectPositions()
    {
        var list = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_contacts);
        for (int it = 0; it < PositionIterations; it++)
            for (int i = 0; i < list.Length; i++)
            {
                ref var c = ref list[i];
                ref var sa = ref _s[c.A];
                float wa = sa.Dynamic ? sa.InvMass : 0, wb = 0;
                var moved = sa.X - sa.X0;
                if (c.B >= 0)
                {
                    ref var sb = ref _s[c.B];
                    wb = sb.Dynamic ? sb.InvMass : 0;
                    moved -= sb.X - sb.X0;
                }
                // Depth was measured at the start of the step, so movement since then along the
                // normal is subtracted. Turning is not counted.
                float depth = c.Depth - Vector3.Dot(moved, c.Normal);
                float err = depth - Slop;
                // Two bodies without inverse mass cannot be shifted, and going on would divide by
                // zero.
                if (err <= 0 || wa + wb <= 0) continue;
                // Each pass removes 0.8 / 4 * 2 = 0.4 of the remaining error, shared by inverse
                // mass. For one contact alone, 0.6^4, about 13%, is left after four passes.
                var push = c.Normal * (err * 0.8f / (wa + wb) / PositionIterations * 2f);
                sa.X += push * wa;
                if (c.B >= 0) _s[c.B].X -= push * wb;
            }
    }
}
