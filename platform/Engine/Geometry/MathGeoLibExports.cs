using System.Numerics;

namespace Engine.Geometry;

/// <summary>
/// Managed stand-in for the oriented-bounding-box exports of the native geometry library: the same
/// entry points and argument orders. A box is a block of 15 floats (centre, extent, axis 1 to 3), which
/// the calls that change a box write back; a null box reads as an empty box at the origin and is not
/// written. Out-results are written through their pointers (a null pointer is skipped).
/// </summary>
public static unsafe class MathGeoLibExports
{
    public const string LIBNAME = "MathGeoLib.Exports.dll";
    public const int BoxFloats = 15;

    public static int obb_num_edges() => 12;
    public static int obb_num_faces() => 6;
    public static int obb_num_vertices() => 8;

    public static void obb_optimal_enclosing(float* points, uint count, float* center, float* extent, float* axis1, float* axis2, float* axis3) =>
        WriteBox(BoxFitting.Optimal(Points(points, count)), center, extent, axis1, axis2, axis3);

    public static void obb_brute_enclosing(float* points, uint count, float* center, float* extent, float* axis1, float* axis2, float* axis3) =>
        WriteBox(BoxFitting.Brute(Points(points, count)), center, extent, axis1, axis2, axis3);

    public static bool obb_contains(float* box, float x, float y, float z) => box != null && Read(box).Contains(new Vector3(x, y, z));

    public static void obb_corner_point(float* box, int index, float* point) => Write(point, Read(box).Corner(index));

    public static void obb_enclose(float* box, float x, float y, float z)
    {
        if (box == null) return;
        var b = Read(box);
        b.Enclose(new Vector3(x, y, z));
        Write(box, b);
    }

    /// <summary>The point at (u, v) in [0, 1] across face <paramref name="index"/>, along its first and second other axes.</summary>
    public static void obb_face_point(float* box, int index, float* point, float u, float v)
    {
        var b = Read(box);
        index = Math.Clamp(index, 0, 5);
        int axis = index / 2;
        float side = index % 2 == 0 ? -1 : 1, su = u * 2 - 1, sv = v * 2 - 1;
        var local = axis switch { 0 => new Vector3(side, su, sv), 1 => new Vector3(su, side, sv), _ => new Vector3(su, sv, side) };
        Write(point, b.At(local.X, local.Y, local.Z));
    }

    /// <summary>The point at (x, y, z) in [0, 1] per axis of the box, from the corner 0.</summary>
    public static void obb_point_inside(float* box, float* point, float x, float y, float z) =>
        Write(point, Read(box).At(x * 2 - 1, y * 2 - 1, z * 2 - 1));

    /// <summary>Scales the box about a point by a factor per world axis; the result is re-fitted as a box.</summary>
    public static void obb_scale(float* box, float cx, float cy, float cz, float fx, float fy, float fz)
    {
        if (box == null) return;
        var b = Read(box);
        var c = new Vector3(cx, cy, cz);
        var f = new Vector3(fx, fy, fz);
        var center = c + (b.Center - c) * f;
        Span<Vector3> axes = stackalloc Vector3[3];
        Span<float> ext = stackalloc float[3];
        for (int i = 0; i < 3; i++)
        {
            var a = b.Axis(i) * b.Half(i) * f;
            var len = a.Length();
            ext[i] = len;
            axes[i] = len > 0 ? a / len : b.Axis(i);
        }
        Write(box, new OrientedBox(center, new Vector3(ext[0], ext[1], ext[2]), axes[0], axes[1], axes[2]));
    }

    public static void obb_translate(float* box, float x, float y, float z)
    {
        if (box == null) return;
        var b = Read(box);
        b.Center += new Vector3(x, y, z);
        Write(box, b);
    }

    /// <summary>Distance from the box's surface; 0 inside.</summary>
    public static float obb_distance(float* box, float x, float y, float z)
    {
        var p = new Vector3(x, y, z);
        return Vector3.Distance(Read(box).ClosestPoint(p), p);
    }

    public static void obb_point_on_edge(float* box, int index, float* point, float u)
    {
        var (a, e) = EdgeEnds(Read(box), index);
        Write(point, Vector3.Lerp(a, e, u));
    }

    /// <summary>Edge <paramref name="index"/> as two points (6 floats).</summary>
    public static void obb_edge(float* box, int index, float* segment)
    {
        if (segment == null) return;
        var (a, e) = EdgeEnds(Read(box), index);
        Write(segment, a);
        Write(segment + 3, e);
    }

    /// <summary>Row-major 3 × 4 matrix from world space to the box's frame (centre at the origin, axes as x, y, z).</summary>
    public static void obb_world_to_local(float* box, float* matrix)
    {
        if (matrix == null) return;
        var b = Read(box);
        for (int r = 0; r < 3; r++)
        {
            var a = b.Axis(r);
            matrix[r * 4] = a.X; matrix[r * 4 + 1] = a.Y; matrix[r * 4 + 2] = a.Z;
            matrix[r * 4 + 3] = -Vector3.Dot(a, b.Center);
        }
    }

    /// <summary>Row-major 3 × 4 matrix from the box's frame to world space: columns axis 1 to 3 and the centre.</summary>
    public static void obb_local_to_world(float* box, float* matrix)
    {
        if (matrix == null) return;
        var b = Read(box);
        for (int r = 0; r < 3; r++)
        {
            matrix[r * 4] = Comp(b.Axis1, r); matrix[r * 4 + 1] = Comp(b.Axis2, r); matrix[r * 4 + 2] = Comp(b.Axis3, r);
            matrix[r * 4 + 3] = Comp(b.Center, r);
        }
    }

    /// <summary>Plane of face <paramref name="index"/>: outward normal and its distance from the origin along it (4 floats).</summary>
    public static void obb_face_plane(float* box, int index, float* plane)
    {
        if (plane == null) return;
        var b = Read(box);
        index = Math.Clamp(index, 0, 5);
        var n = b.Axis(index / 2) * (index % 2 == 0 ? -1 : 1);
        var onFace = b.Center + n * b.Half(index / 2);
        Write(plane, n);
        plane[3] = Vector3.Dot(n, onFace) + 0f;
    }

    private static (Vector3, Vector3) EdgeEnds(in OrientedBox b, int index)
    {
        index = Math.Clamp(index, 0, 11);
        int along = index / 4;
        float s1 = (index & 2) != 0 ? 1 : -1, s2 = (index & 1) != 0 ? 1 : -1;
        return along switch
        {
            0 => (b.At(-1, s1, s2), b.At(1, s1, s2)),
            1 => (b.At(s1, -1, s2), b.At(s1, 1, s2)),
            _ => (b.At(s1, s2, -1), b.At(s1, s2, 1)),
        };
    }

    private static float Comp(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static ReadOnlySpan<Vector3> Points(float* points, uint count) =>
        points == null || count == 0 ? ReadOnlySpan<Vector3>.Empty : new ReadOnlySpan<Vector3>(points, checked((int)count));

    private static OrientedBox Read(float* box) => box == null
        ? new OrientedBox(Vector3.Zero, Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ)
        : new OrientedBox(V(box), V(box + 3), V(box + 6), V(box + 9), V(box + 12));

    private static void Write(float* box, in OrientedBox b)
    {
        if (box == null) return;
        Write(box, b.Center); Write(box + 3, b.Extent); Write(box + 6, b.Axis1); Write(box + 9, b.Axis2); Write(box + 12, b.Axis3);
    }

    private static void WriteBox(in OrientedBox b, float* center, float* extent, float* axis1, float* axis2, float* axis3)
    {
        Write(center, b.Center); Write(extent, b.Extent); Write(axis1, b.Axis1); Write(axis2, b.Axis2); Write(axis3, b.Axis3);
    }

    private static Vector3 V(float* p) => new(p[0], p[1], p[2]);

    private static void Write(float* p, Vector3 v)
    {
        if (p == null) return;
        // adding zero turns a negated zero into zero, so results print as "0"
        p[0] = v.X + 0f; p[1] = v.Y + 0f; p[2] = v.Z + 0f;
    }
}
