/*
 * Tests the curve, rotation and line helpers of MathUtils against values worked out by hand.
 * CalcVectors fills lists owned by the caller, while the other helpers return their result. Much
 * of the input is degenerate: a zero quaternion, repeated points, a zero axis, a ray parallel to
 * the plane. Finite vector results are compared through AssertNear.
 */
using System.Numerics;
using Engine;

namespace Vesk.Tests.tools;

public sealed class MathUtilsTests
{
    private static readonly Vector3 P0 = new(0, 0, 0), P1 = new(1, 2, 0), P2 = new(3, 2, 1), P3 = new(4, 0, 2);

    /// <summary>
    /// At t = 0.5 the weights are 1, 3, 3 and 1 over 8, so x = (0 + 3 + 9 + 4) / 8 = 2. At t = 2
    /// they are -1, 6, -12 and 8, which still add up to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 4f, 0f, 2f)]
    [InlineData(0.5f, 2f, 1.5f, 0.625f)] // (p0 + 3p1 + 3p2 + p3) / 8
    [InlineData(2f, 2f, -12f, 4f)]       // t is not clamped: 8·p3 − 12·p2 + 6·p1 − p0
    public void Vector3Bezier_is_the_cubic_bernstein_form(float t, float x, float y, float z) =>
        AssertNear(new Vector3(x, y, z), MathUtils.Vector3Bezier(P0, P1, P2, P3, t));

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 5f)]
    [InlineData(0.5f, 2.625f)] // (1 + 3·2 + 3·3 + 5) / 8
    public void FloatBezier_is_the_cubic_bernstein_form(float t, float expected) =>
        Assert.Equal(expected, MathUtils.FloatBezier(1, 2, 3, 5, t), 5);

    public static TheoryData<float> Steps => new() { 0f, 0.3f, 0.5f, 1f };

    /// <summary>
    /// The first and third arguments are the ends; the second and fourth are the outer keys, which
    /// differ between a and b. With controls at 45 and 90 degrees the middle comes to about (0 +
    /// 135 + 270 + 90) / 8 = 62 degrees, inside the range checked.
    /// </summary>
    [Theory]
    [MemberData(nameof(Steps))]
    public void QuaternionBezier_hits_its_ends_and_ignores_the_outer_keys(float s)
    {
        var p = MathEx.Euler(0, 0, 0);
        var next = MathEx.Euler(0, 90, 0);
        var a = MathUtils.QuaternionBezier(p, MathEx.Euler(70, 10, 0), next, MathEx.Euler(0, 0, 120), s);
        var b = MathUtils.QuaternionBezier(p, MathEx.Euler(-30, 150, 20), next, MathEx.Euler(45, -60, 0), s);
        // with an unclamped slerp the factor-2 steps would extrapolate towards the outer keys
        Assert.True(MathEx.Angle(a, b) < 0.01f, $"outer keys changed the result by {MathEx.Angle(a, b)} degrees");
        if (s == 0) Assert.True(MathEx.Angle(a, p) < 0.01f);
        if (s == 1) Assert.True(MathEx.Angle(a, next) < 0.01f);
        // controls normalize(slerp(p, next, 0.5)) and next: at the middle the turn is past half way
        if (s == 0.5f) Assert.InRange(MathEx.Angle(p, a), 45f, 90f);
    }

    /// <summary>
    /// (3, 0, 4, 0) has length 5, which gives 0.6 and 0.8. A zero quaternion has no length to
    /// divide by, so it becomes the identity and not NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 0f, 2f, 0f, 0f, 0f, 1f)]
    [InlineData(3f, 0f, 4f, 0f, 0.6f, 0f, 0.8f, 0f)]
    public void QuaternionNormalize_divides_by_length_and_gives_identity_for_zero(float x, float y, float z, float w, float ex, float ey, float ez, float ew)
    {
        var q = MathUtils.QuaternionNormalize(new Quaternion(x, y, z, w));
        Assert.Equal(new Quaternion(ex, ey, ez, ew), q);
    }

    /// <summary>
    /// The arrays are knots, tangents, normals and bitangents. The bitangent is the cross product
    /// of tangent and normal: +x with -z gives +y. A vertical path is parallel to the usual up
    /// vector, whose cross product would vanish, so it needs another one.
    /// </summary>
    public static TheoryData<string, Vector3[], Vector3[], Vector3[], Vector3[]> Frames => new()
    {
        {
            "straight +x",
            new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0) },
            Rep(new Vector3(1, 0, 0), 3), Rep(new Vector3(0, 0, -1), 3), Rep(new Vector3(0, 1, 0), 3)
        },
        {
            "vertical uses the tilted up",
            new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 2, 0) },
            Rep(new Vector3(0, 1, 0), 3), Rep(new Vector3(-1, 0, 0), 3), Rep(new Vector3(0, 0, 1), 3)
        },
        {
            // the repeated first point borrows the direction to the next distinct point; the end run stays zero
            "repeats",
            new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 0) },
            new[] { new Vector3(1, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 0), Vector3.Zero },
            new[] { new Vector3(0, 0, -1), new Vector3(0, 0, -1), new Vector3(0, 0, -1), Vector3.Zero },
            new[] { new Vector3(0, 1, 0), new Vector3(0, 1, 0), new Vector3(0, 1, 0), Vector3.Zero }
        },
    };

    private static Vector3[] Rep(Vector3 v, int n) => Enumerable.Repeat(v, n).ToArray();

    [Theory]
    [MemberData(nameof(Frames))]
    public void CalcVectors_builds_one_frame_per_point(string name, Vector3[] knots, Vector3[] tangents, Vector3[] normals, Vector3[] bitangents)
    {
        // The stale entry in n checks that the lists are cleared before filling; otherwise n[0]
        // would stay (1, 1, 1).
        List<Vector3> n = new() { Vector3.One }, t = new(), b = new();
        MathUtils.CalcVectors(knots.ToList(), n, t, b);
        Assert.True(t.Count == knots.Length, name);
        for (int i = 0; i < knots.Length; i++)
        {
            AssertNear(tangents[i], t[i]);
            AssertNear(normals[i], n[i]);
            AssertNear(bitangents[i], b[i]);
        }
    }

    [Fact]
    public void CalcVectors_leaves_the_lists_alone_for_one_point_or_none()
    {
        // One point gives no direction, so the method returns before clearing and earlier contents
        // remain.
        List<Vector3> n = new() { Vector3.One }, t = new() { Vector3.One }, b = new();
        MathUtils.CalcVectors(new List<Vector3> { Vector3.Zero }, n, t, b);
        MathUtils.CalcVectors(null, n, t, b);
        Assert.Single(n);
        Assert.Single(t);
        Assert.Empty(b);
    }

    [Fact]
    public void RayPlaneIntersect_meets_the_plane_and_passes_a_parallel_ray_on_as_non_finite()
    {
        // Going from height 5 down to the plane at y = 1 takes 4 steps of the direction, so x
        // reaches 4.
        var hit = MathUtils.RayPlaneIntersect(new Vector3(0, 5, 0), new Vector3(1, -1, 0), Vector3.UnitY, new Vector3(7, 1, 3));
        AssertNear(new Vector3(4, 1, 0), hit);
        // The direction has no part along the normal, so the division by zero yields infinity, and
        // callers have to test for it.
        var parallel = MathUtils.RayPlaneIntersect(new Vector3(0, 5, 0), Vector3.UnitX, Vector3.UnitY, Vector3.Zero);
        Assert.False(float.IsFinite(parallel.X));
    }

    /// <summary>
    /// The line is the x axis, given by its points at 1 and 2. (5, 0, 4) lies past both and is
    /// still 4 away.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 0f, 3f)]
    [InlineData(5f, 0f, 4f, 4f)]
    [InlineData(7f, 0f, 0f, 0f)]             // on the line
    [InlineData(1e6f, 1e-3f, 0f, 0f)]        // far along the line the offset is lost to rounding, which must not go below zero
    public void PointLineDistance_is_the_distance_from_the_infinite_line(float x, float y, float z, float expected)
    {
        var d = MathUtils.PointLineDistance(new Vector3(x, y, z), new Vector3(1, 0, 0), new Vector3(2, 0, 0));
        // Near x = 1e6 the squares are about 1e12, where an offset of 1e-6 is lost; a difference
        // of squares slightly below zero would have a NaN root.
        Assert.False(float.IsNaN(d));
        Assert.Equal(expected, d, 1e-1 * Math.Max(expected, 1e-2));
    }

    [Theory]
    [InlineData(90f, 0f, 1f, 0f, 1f, 1f, -1f)]   // (2,1,0) about +y through (1,1,0): +x turns to -z
    [InlineData(180f, 0f, 0f, 1f, 0f, 1f, 0f)]   // about +z: to the other side
    [InlineData(45f, 0f, 0f, 0f, 2f, 1f, 0f)]    // zero axis: no turn
    public void RotateAround_turns_about_the_axis_through_the_centre(float angle, float ax, float ay, float az, float x, float y, float z)
    {
        // The axis is passed three units long, so it must be normalised for the turn to come out
        // right.
        var r = MathUtils.RotateAround(new Vector3(2, 1, 0), new Vector3(1, 1, 0), new Vector3(ax, ay, az) * 3, angle);
        AssertNear(new Vector3(x, y, z), r);
    }

    /// <summary>
    /// A NaN component makes the comparison false, so it fails the check and does not slip through.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
