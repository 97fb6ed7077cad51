using System.Numerics;
using Engine;

/// <summary>Bezier, moving-frame and small geometric helpers of the path follower and the path mesh.</summary>
public static class MathUtils
{
    private static readonly Vector3 WorldUp = new(0, 1, 0);
    private static readonly Vector3 TiltedUp = new(0, 1, 0.01f);

    public static Vector3 Vector3Bezier(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1 - t;
        return u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
    }

    public static float FloatBezier(float p0, float p1, float p2, float p3, float t)
    {
        float u = 1 - t;
        return u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary>
    /// A cubic Bezier between <paramref name="p"/> and <paramref name="nextP"/>. The factor-2 slerps clamp
    /// to their second rotation, so the inner controls are normalize(slerp(p, nextP, 0.5)) and nextP and
    /// the neighbouring keys have no say; this is kept on purpose.
    /// </summary>
    public static Quaternion QuaternionBezier(Quaternion p, Quaternion prevP, Quaternion nextP, Quaternion nextNextP, float stepPos)
    {
        var a = QuaternionNormalize(MathEx.Slerp(MathEx.Slerp(prevP, p, 2), nextP, 0.5f));
        var b = QuaternionNormalize(MathEx.Slerp(QuaternionNormalize(MathEx.Slerp(MathEx.Slerp(p, nextP, 2), nextNextP, 0.5f)), nextP, 2));
        var s = stepPos;
        var d1 = MathEx.Slerp(p, a, s);
        var d2 = MathEx.Slerp(a, b, s);
        var d3 = MathEx.Slerp(b, nextP, s);
        var e1 = MathEx.Slerp(d1, d2, s);
        var e2 = MathEx.Slerp(d2, d3, s);
        return MathEx.Slerp(e1, e2, s);
    }

    public static Quaternion QuaternionNormalize(Quaternion q)
    {
        var length = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W);
        return length > 0 ? new Quaternion(q.X / length, q.Y / length, q.Z / length, q.W / length) : Quaternion.Identity;
    }

    /// <summary>One frame (normal, tangent, bitangent) per point of <paramref name="actKnotList"/>, appended to the three lists after clearing them.</summary>
    public static void CalcVectors(List<Vector3>? actKnotList, List<Vector3> normalList, List<Vector3> tangentList, List<Vector3> bitangentList)
    {
        if (actKnotList == null || actKnotList.Count <= 1) return;
        var p = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(actKnotList);
        int n = p.Length;
        normalList.Clear();
        tangentList.Clear();
        bitangentList.Clear();
        normalList.EnsureCapacity(n);
        tangentList.EnsureCapacity(n);
        bitangentList.EnsureCapacity(n);
        for (int i = 0; i < n; i++)
        {
            Vector3 prev, next;
            if (i == 0) prev = next = p[1] - p[0];
            else if (i == n - 1) prev = next = p[i] - p[i - 1];
            else
            {
                prev = Normalize(p[i] - p[i - 1]);
                next = Normalize(p[i + 1] - p[i]);
            }
            var t = !VecEquals(prev, -next) ? Normalize(prev + next) : next;

            // a normalised direction is a unit or exactly zero
            for (int j = i + 2; j < n && t == Vector3.Zero; j++) t = Normalize(p[j] - p[i]);

            var up = VecEquals(t, WorldUp) || VecEquals(t, -WorldUp) ? TiltedUp : WorldUp;
            var normal = Normalize(Vector3.Cross(up, t));
            normalList.Add(normal);
            tangentList.Add(t);
            bitangentList.Add(Vector3.Cross(t, normal));
        }
    }

    /// <summary>Where the ray meets the plane; non-finite when the ray is parallel to it (callers check).</summary>
    public static Vector3 RayPlaneIntersect(Vector3 point, Vector3 direct, Vector3 planeNormal, Vector3 planePoint)
    {
        var k = Vector3.Dot(planePoint - point, planeNormal) / Vector3.Dot(direct, planeNormal);
        return point + direct * k;
    }

    public static float PointLineDistance(Vector3 point, Vector3 linePoint1, Vector3 linePoint2)
    {
        var v = point - linePoint1;
        var e = Normalize(linePoint1 - linePoint2);
        var along = Vector3.Dot(v, e);
        // rounding can leave a point on the line a hair below zero
        return MathF.Sqrt(MathF.Max(0, v.LengthSquared() - along * along));
    }

    public static Vector3 RotateAround(Vector3 position, Vector3 center, Vector3 axis, float angle)
    {
        // a zero axis is no rotation, as the engine's angle-axis gives
        if (axis.LengthSquared() < 1e-20f) return position;
        // no turn: the same sum without building a rotation (the identity leaves the offset exact)
        if (angle == 0) return center + (position - center);
        return center + Vector3.Transform(position - center, MathEx.AngleAxis(angle, axis));
    }

    /// <summary>v over its length; zero for a (nearly) zero vector.</summary>
    internal static Vector3 Normalize(Vector3 v)
    {
        var len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    /// <summary>The engine's vector equality: closer than a tiny tolerance.</summary>
    internal static bool VecEquals(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;
}
