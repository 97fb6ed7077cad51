/*
 * Keeps a box as five vectors and leaves the geometry to MathGeoLibExports. A box is filled by its
 * constructor, by its public fields or by the two enclosing factories, which compute it from a
 * point array. An instance method that needs geometry packs the fields into a Block on the stack,
 * hands its address to an export and unpacks it again. Vector, line, plane and matrix results come
 * back through a pointer to a local, so those structs must match the floats the export writes.
 * Because queries rewrite the fields too, calls from several threads on one box need a lock around
 * them.
 */
using System.Globalization;
using Engine.Geometry;

namespace MathGeoLib;

/// <summary>
/// An oriented bounding box over the geometry library's exports. The box crosses as a block of 15 floats
/// in field order; after every call that passes it the block is copied back into this object.
/// </summary>
public sealed unsafe class OrientedBoundingBox
{
    public Vector3 Center;
    public Vector3 Extent;
    public Vector3 Axis1;
    public Vector3 Axis2;
    public Vector3 Axis3;

    /// <summary>
    /// Leaves all five vectors zero, axes included, so the fields need values before the box
    /// describes an orientation.
    /// </summary>
    public OrientedBoundingBox() { }

    public OrientedBoundingBox(Vector3 center, Vector3 extent, Vector3 axis1, Vector3 axis2, Vector3 axis3)
    {
        Center = center; Extent = extent; Axis1 = axis1; Axis2 = axis2; Axis3 = axis3;
    }

    private struct Block
    {
        /// <summary>
        /// The offsets used below reach index 14, so BoxFloats must not drop below 15.
        /// </summary>
        public fixed float F[MathGeoLibExports.BoxFloats];
    }

    private Block ToBlock()
    {
        var b = new Block();
        // Each vector takes three consecutive slots: Center 0-2, Extent 3-5, Axis1 6-8, Axis2
        // 9-11, Axis3 12-14, so Axis2.Y sits at index 10.
        Put(ref b, 0, Center); Put(ref b, 3, Extent); Put(ref b, 6, Axis1); Put(ref b, 9, Axis2); Put(ref b, 12, Axis3);
        return b;
    }

    private void FromBlock(ref Block b)
    {
        // The offsets must stay the same as in ToBlock, or a round trip would swap vectors.
        Center = Get(ref b, 0); Extent = Get(ref b, 3); Axis1 = Get(ref b, 6); Axis2 = Get(ref b, 9); Axis3 = Get(ref b, 12);
    }

    private static void Put(ref Block b, int at, Vector3 v)
    {
        b.F[at] = v.X; b.F[at + 1] = v.Y; b.F[at + 2] = v.Z;
    }

    private static Vector3 Get(ref Block b, int at) => new(b.F[at], b.F[at + 1], b.F[at + 2]);

    public static int NumEdges() => MathGeoLibExports.obb_num_edges();
    public static int NumFaces() => MathGeoLibExports.obb_num_faces();
    public static int NumVertices() => MathGeoLibExports.obb_num_vertices();

    public static OrientedBoundingBox OptimalEnclosing(Vector3[]? points) => Enclosing(points, optimal: true);
    public static OrientedBoundingBox BruteEnclosing(Vector3[]? points) => Enclosing(points, optimal: false);

    private static OrientedBoundingBox Enclosing(Vector3[]? points, bool optimal)
    {
        Vector3 center, extent, a1, a2, a3;
        // Pinning stops the garbage collector from moving the array during the call. A null or
        // empty array pins as a null pointer, and the count is then 0.
        fixed (Vector3* p = points)
        {
            // Counts points, not floats: 4 points are passed as 4, though the pointer covers 12
            // floats.
            var count = (uint)(points?.Length ?? 0);
            if (optimal) MathGeoLibExports.obb_optimal_enclosing((float*)p, count, (float*)&center, (float*)&extent, (float*)&a1, (float*)&a2, (float*)&a3);
            else MathGeoLibExports.obb_brute_enclosing((float*)p, count, (float*)&center, (float*)&extent, (float*)&a1, (float*)&a2, (float*)&a3);
        }
        return new OrientedBoundingBox(center, extent, a1, a2, a3);
    }

    public bool Contains(Vector3 point)
    {
        // The block is a local, so its buffer can be passed without pinning, which a field of this
        // object would need.
        var b = ToBlock();
        var r = MathGeoLibExports.obb_contains(b.F, point.X, point.Y, point.Z);
        FromBlock(ref b);
        return r;
    }

    public Vector3 CornerPoint(int index)
    {
        var b = ToBlock();
        Vector3 r;
        MathGeoLibExports.obb_corner_point(b.F, index, (float*)&r);
        FromBlock(ref b);
        return r;
    }

    public void Enclose(Vector3 point)
    {
        var b = ToBlock();
        MathGeoLibExports.obb_enclose(b.F, point.X, point.Y, point.Z);
        // The export works on the block alone; this copy is what brings its result into the
        // fields.
        FromBlock(ref b);
    }

    public Vector3 FacePoint(int index, float u, float v)
    {
        var b = ToBlock();
        Vector3 r;
        MathGeoLibExports.obb_face_point(b.F, index, (float*)&r, u, v);
        FromBlock(ref b);
        return r;
    }

    public Vector3 PointInside(float x, float y, float z)
    {
        var b = ToBlock();
        Vector3 r;
        MathGeoLibExports.obb_point_inside(b.F, (float*)&r, x, y, z);
        FromBlock(ref b);
        return r;
    }

    public void Scale(Vector3 center, Vector3 factor)
    {
        var b = ToBlock();
        MathGeoLibExports.obb_scale(b.F, center.X, center.Y, center.Z, factor.X, factor.Y, factor.Z);
        FromBlock(ref b);
    }

    public void Translate(Vector3 offset)
    {
        var b = ToBlock();
        MathGeoLibExports.obb_translate(b.F, offset.X, offset.Y, offset.Z);
        FromBlock(ref b);
    }

    public float Distance(Vector3 point)
    {
        var b = ToBlock();
        var r = MathGeoLibExports.obb_distance(b.F, point.X, point.Y, point.Z);
        FromBlock(ref b);
        return r;
    }

    public Vector3 PointOnEdge(int index, float u)
    {
        var b = ToBlock();
        Vector3 r;
        MathGeoLibExports.obb_point_on_edge(b.F, index, (float*)&r, u);
        FromBlock(ref b);
        return r;
    }

    public Line3 Edge(int index)
    {
        var b = ToBlock();
        // Receives six floats, Point1 and then Point2.
        Line3 r;
        MathGeoLibExports.obb_edge(b.F, index, (float*)&r);
        FromBlock(ref b);
        return r;
    }

    public Matrix3X4 WorldToLocal()
    {
        var b = ToBlock();
        // Receives twelve floats, row by row, so M03 is the fourth and M10 the fifth.
        Matrix3X4 r;
        MathGeoLibExports.obb_world_to_local(b.F, (float*)&r);
        FromBlock(ref b);
        return r;
    }

    public Matrix3X4 LocalToWorld()
    {
        var b = ToBlock();
        Matrix3X4 r;
        MathGeoLibExports.obb_local_to_world(b.F, (float*)&r);
        FromBlock(ref b);
        return r;
    }

    public Plane FacePlane(int index)
    {
        var b = ToBlock();
        // Receives four floats: the normal, then the distance.
        Plane r;
        MathGeoLibExports.obb_face_plane(b.F, index, (float*)&r);
        FromBlock(ref b);
        return r;
    }

    /// <summary>
    /// The axes are left out, so boxes that differ only in orientation print the same text.
    /// </summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}: {1}, {2}: {3}", "Center", Center, "Extent", Extent);
}
