/*
 * Tests rays against a capsule and gives its world-space box. WorldSegment turns the saved fields
 * and the current transform into a world segment and radius on each call, so nothing is cached and
 * a moved or rescaled object counts at once. Bounds and Intersect both start from that result and
 * so describe the same shape. Collider.Raycast calls Intersect after its own checks and fills in
 * the hit's Collider.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A capsule in the object's space: a segment along one local axis (0 x, 1 y, 2 z) swept by a
/// sphere. <see cref="Height"/> is the whole length, caps included.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [Save] private Vector3 _center;
    [Save] private float _radius = 0.5f;
    [Save] private float _height = 2f;
    [Save] private int _direction = 1;

    public Vector3 Center { get => _center; set => _center = FiniteCheck.Require(value, nameof(Center)); }
    /// <summary>
    /// WorldSegment uses the magnitudes of radius and height, so their sign has no effect on the
    /// shape.
    /// </summary>
    public float Radius { get => _radius; set => _radius = FiniteCheck.Require(value, nameof(Radius)); }
    public float Height { get => _height; set => _height = FiniteCheck.Require(value, nameof(Height)); }
    public int Direction { get => _direction; set => _direction = Math.Clamp(value, 0, 2); }

    /// <summary>
    /// Loading bypasses the setters, so the values are checked again here. _direction must stay
    /// within 0 to 2 because WorldSegment indexes a Vector3 with it.
    /// </summary>
    internal override void OnFieldsRead()
    {
        _center = FiniteCheck.Loaded(this, "_center", _center, Vector3.Zero);
        _radius = FiniteCheck.Loaded(this, "_radius", _radius, 0.5f);
        _height = FiniteCheck.Loaded(this, "_height", _height, 2f);
        _direction = Math.Clamp(_direction, 0, 2);
    }

    /// <summary>The world segment and radius (radius scaled by the largest scale axis).</summary>
    internal (Vector3 a, Vector3 b, float r) WorldSegment()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        float r = MathF.Abs(_radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        var axis = Vector3.Zero;
        axis[_direction] = 1;
        float axisScale = s[_direction];
        // The caps take r off each end: the defaults at scale 1 give 2 * 0.5 - 0.5 = 0.5. At scale
        // (3, 1, 1) r is 1.5 and 1 - 1.5 is negative, so half becomes 0 and the shape is a sphere.
        float half = MathF.Max(0, MathF.Abs(_height) * 0.5f * axisScale - r);
        var c = Transform.TransformPoint(_center);
        var dir = Vector3.Normalize(Transform.TransformDirection(axis));
        return (c - dir * half, c + dir * half, r);
    }

    public override Bounds Bounds
    {
        get
        {
            var (a, b, r) = WorldSegment();
            return Bounds.FromMinMax(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
        }
    }

    protected override bool Intersect(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var (a, b, r) = WorldSegment();
        if (ShapeMath.PointSegmentDistanceSq(ray.Origin, a, b) <= r * r) return false; // starts inside
        // March the ray against the swept sphere: solve on the infinite cylinder, then the caps.
        float best = float.PositiveInfinity;
        Vector3 normal = default;
        var ab = b - a;
        float abLen2 = ab.LengthSquared();
        // A segment of no length has no side to solve; the caps then do all the work.
        if (abLen2 > 1e-12f)
        {
            var d = ray.Direction;
            var ao = ray.Origin - a;
            float abd = Vector3.Dot(ab, d), abao = Vector3.Dot(ab, ao);
            // The quadratic is multiplied through by abLen2, and qb is half the linear term, hence
            // no factors 2 and 4 below. qa nears 0 when the ray runs along the axis, where only
            // the caps can be met.
            float qa = abLen2 - abd * abd;
            float qb = abLen2 * Vector3.Dot(ao, d) - abao * abd;
            float qc = abLen2 * Vector3.Dot(ao, ao) - abao * abao - r * r * abLen2;
            float disc = qb * qb - qa * qc;
            if (qa > 1e-12f && disc >= 0)
            {
                float t = (-qb - MathF.Sqrt(disc)) / qa;
                // The hit's place along the segment, 0 at a and 1 at b. Outside that range the
                // infinite cylinder was met beyond the capsule's side.
                float s = (abao + t * abd) / abLen2;
                if (t >= 0 && s is >= 0 and <= 1)
                {
                    best = t;
                    var p = ray.GetPoint(t);
                    normal = Vector3.Normalize(p - (a + ab * s));
                }
            }
        }
        // Each cap is tested as a whole sphere. An entry on its buried half cannot win, since a
        // ray from outside has by then crossed the side or the other cap at a smaller t.
        foreach (var cap in stackalloc[] { a, b })
        {
            var oc = ray.Origin - cap;
            float bq = Vector3.Dot(oc, ray.Direction);
            float cq = oc.LengthSquared() - r * r;
            float disc = bq * bq - cq;
            if (disc < 0) continue;
            float t = -bq - MathF.Sqrt(disc);
            if (t >= 0 && t < best)
            {
                best = t;
                normal = Vector3.Normalize(ray.GetPoint(t) - cap);
            }
        }
        if (best > maxDistance) return false;
        hit.Distance = best;
        hit.Point = ray.GetPoint(best);
        hit.Normal = normal;
        hit.TriangleIndex = -1;
        return true;
    }
}
