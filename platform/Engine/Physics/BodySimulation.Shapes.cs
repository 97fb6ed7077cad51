/*
 * Turns colliders into world-space shapes and finds where two such shapes touch. WorldShape.Of
 * reduces a collider to a swept sphere, a box or a mesh together with its bounding box, and
 * BodySimulation.Pair hands two of these to Narrow.Collide. Collide picks a test by the two kinds;
 * the tests append contacts through Add, with normals pointing from shape 2 to shape 1, and
 * Collide then stamps the body indices on the new entries. Mesh tests share one scratch triangle
 * list per thread, so its contents last only until the next mesh query on that thread.
 */
using System.Numerics;
using Engine.Geometry;

namespace Engine;

/// <summary>
/// None matches no case in Narrow.Collide, so such a shape makes no contacts.
/// </summary>
internal enum ShapeKind { None, Swept, Box, Mesh }

/// <summary>One collider's shape in world space for this step: a swept sphere (sphere or capsule), a box or a mesh.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 A, B;     // swept sphere segment (A == B for a sphere)
    public float R;
    public OrientedBox Box;
    public MeshCollider? Mesh;
    public Bounds Aabb;
    public Collider Collider;

    /// <summary>
    /// Narrow has no test with a mesh as shape 1, so a mesh that has to take that side needs
    /// meshAsBox, which replaces it with the oriented box around its local bounds.
    /// </summary>
    public static WorldShape Of(Collider c, bool meshAsBox)
    {
        var s = new WorldShape { Collider = c };
        var t = c.Transform;
        switch (c)
        {
            case SphereCollider sc:
            {
                var scale = Vector3.Abs(t.LossyScale);
                s.Kind = ShapeKind.Swept;
                s.A = s.B = t.TransformPoint(sc.Center);
                // A sphere stays round under uneven scale by taking the largest axis: radius 0.5
                // under scale (1, 2, -3) becomes 1.5.
                s.R = MathF.Abs(sc.Radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
                s.Aabb = new Bounds(s.A, new Vector3(s.R));
                break;
            }
            case CapsuleCollider cc:
            {
                s.Kind = ShapeKind.Swept;
                (s.A, s.B, s.R) = cc.WorldSegment();
                s.Aabb = Bounds.FromMinMax(Vector3.Min(s.A, s.B) - new Vector3(s.R), Vector3.Max(s.A, s.B) + new Vector3(s.R));
                break;
            }
            case BoxCollider bc:
                s.Kind = ShapeKind.Box;
                // Abs keeps the half extents positive when the scale mirrors an axis.
                s.Box = new OrientedBox(t.TransformPoint(bc.Center), t.Rotation, Vector3.Abs(bc.Size * t.LossyScale) * 0.5f);
                s.Aabb = s.Box.Bounds;
                break;
            // A collider with no mesh, or one without vertices, falls through to None.
            case MeshCollider mc when mc.SharedMesh is { VertexCount: > 0 } mesh:
                if (meshAsBox)
                {
                    var lb = mesh.Bounds;
                    s.Kind = ShapeKind.Box;
                    s.Box = new OrientedBox(t.TransformPoint(lb.Center), t.Rotation, Vector3.Abs(lb.Size * t.LossyScale) * 0.5f);
                    s.Aabb = s.Box.Bounds;
                }
                else
                {
                    s.Kind = ShapeKind.Mesh;
                    s.Mesh = mc;
                    s.Aabb = mc.Bounds;
                }
                break;
            // The bounding box stays at its zero default here, so IsFinite still returns true for
            // a shape of kind None.
            default:
                s.Kind = ShapeKind.None;
                break;
        }
        return s;
    }

    /// <summary>False when a size, scale or placement that went into the shape was not finite.</summary>
    public readonly bool IsFinite => FiniteCheck.IsFinite(Aabb.Center) && FiniteCheck.IsFinite(Aabb.Extents);

    /// <summary>
    /// A mesh is answered by its bounding box, not its surface, so the result can lie off the
    /// triangles.
    /// </summary>
    public readonly Vector3 ClosestPoint(Vector3 p) => Kind switch
    {
        ShapeKind.Swept => ClosestSwept(p),
        ShapeKind.Box => Box.ClosestPoint(p),
        _ => Vector3.Clamp(p, Aabb.Min, Aabb.Max),
    };

    private readonly Vector3 ClosestSwept(Vector3 p)
    {
        var c = ShapeMath.ClosestOnSegment(p, A, B, out _);
        var d = p - c;
        float len = d.Length();
        // A point within the radius is its own closest point; returning it early also avoids
        // dividing by a zero length on the segment itself.
        return len <= R ? p : c + d / len * R;
    }
}

/// <summary>A touching point between shape 1 (a body) and shape 2 (a body or a static collider); the normal points from 2 to 1.</summary>
internal struct Contact
{
    public int A, B;           // body indices; B is -1 against a static collider
    public Vector3 Point, Normal;
    public float Depth;
    /// <summary>
    /// Narrow leaves this line's fields and the ones below at zero; it sets only the point, normal,
    /// depth and body indices.
    /// </summary>
    public float Friction, Restitution;
    public Vector3 RA, RB, T1, T2;
    public float MassN, MassT1, MassT2;
    public float Bias;
    public float ImpulseN, ImpulseT1, ImpulseT2;
}

/// <summary>The contact tests between two world shapes.</summary>
internal static class Narrow
{
    /// <summary>
    /// Created on demand in Tris, because an initialiser on a ThreadStatic field runs for one
    /// thread only.
    /// </summary>
    [ThreadStatic] private static List<int>? t_tris;

    /// <summary>Adds the contacts of s1 against s2 (normals from s2 to s1).</summary>
    public static void Collide(in WorldShape s1, in WorldShape s2, List<Contact> into, int a, int b)
    {
        // Marks where this pair's contacts begin, so the loop at the end does not overwrite the
        // indices of earlier pairs.
        int before = into.Count;
        switch (s1.Kind, s2.Kind)
        {
            case (ShapeKind.Swept, ShapeKind.Swept): SweptSwept(s1, s2, into); break;
            case (ShapeKind.Swept, ShapeKind.Box): SweptBox(s1, s2.Box, into, 1); break;
            // The swept test wants the swept shape first, so the arguments are swapped and -1
            // flips the normal to keep it pointing from s2 to s1.
            case (ShapeKind.Box, ShapeKind.Swept): SweptBox(s2, s1.Box, into, -1); break;
            case (ShapeKind.Box, ShapeKind.Box): BoxBox(s1.Box, s2.Box, into); break;
            case (ShapeKind.Swept, ShapeKind.Mesh): SweptMesh(s1, s2.Mesh!, into); break;
            case (ShapeKind.Box, ShapeKind.Mesh): BoxMesh(s1.Box, s2.Mesh!, into); break;
        }
        for (int i = before; i < into.Count; i++)
        {
            // The list returns a copy of the struct, so the changed contact has to be written
            // back.
            var c = into[i];
            c.A = a; c.B = b;
            into[i] = c;
        }
    }

    /// <summary>
    /// Drops a contact within 0.001 of one of the last six entries when the normals also agree to
    /// about 8 degrees. The earlier one is kept, even if it is shallower.
    /// </summary>
    private static void Add(List<Contact> into, Vector3 point, Vector3 normal, float depth)
    {
        // Near-duplicates (a capsule's end on the same spot) would double the push.
        for (int i = into.Count - 1; i >= 0 && i >= into.Count - 6; i--)
            if (Vector3.DistanceSquared(into[i].Point, point) < 1e-6f && Vector3.Dot(into[i].Normal, normal) > 0.99f) return;
        into.Add(new Contact { Point = point, Normal = normal, Depth = depth });
    }

    /// <summary>
    /// The closest points alone would give two parallel capsules a single contact to rock on.
    /// Testing the ends as well supports them along their length, and Add removes the repeats.
    /// </summary>
    private static void SweptSwept(in WorldShape s1, in WorldShape s2, List<Contact> into)
    {
        ShapeMath.ClosestSegmentSegment(s1.A, s1.B, s2.A, s2.B, out var c1, out var c2);
        SpherePair(c1, s1.R, c2, s2.R, into);
        if (s1.A != s1.B)
            foreach (var p in new[] { s1.A, s1.B })
                SpherePair(p, s1.R, ShapeMath.ClosestOnSegment(p, s2.A, s2.B, out _), s2.R, into);
        if (s2.A != s2.B)
            foreach (var p in new[] { s2.A, s2.B })
                SpherePair(ShapeMath.ClosestOnSegment(p, s1.A, s1.B, out _), s1.R, p, s2.R, into);
    }

    private static void SpherePair(Vector3 c1, float r1, Vector3 c2, float r2, List<Contact> into)
    {
        var d = c1 - c2;
        float dist = d.Length();
        float depth = r1 + r2 - dist;
        if (depth <= 0) return;
        // Coincident centres have no direction between them, so straight up is chosen.
        var n = dist > 1e-6f ? d / dist : Vector3.UnitY;
        // The point lies in the middle of the overlap: radii 0.5 and 1 at distance 1.3 overlap by
        // 0.2, which puts it 0.9 from c2.
        Add(into, c2 + n * (r2 - depth * 0.5f), n, depth);
    }

    /// <summary>Swept sphere against a box; <paramref name="sign"/> -1 when the box is shape 1.</summary>
    private static void SweptBox(in WorldShape s, in OrientedBox box, List<Contact> into, float sign)
    {
        Span<Vector3> pts = stackalloc Vector3[3];
        int n = 0;
        pts[n++] = s.A;
        if (s.A != s.B)
        {
            pts[n++] = s.B;
            // The segment point nearest the box, found by alternating projections.
            var p = (s.A + s.B) * 0.5f;
            // Each round projects onto the box and back onto the segment, moving p closer to the
            // nearest point; four rounds give an approximation.
            for (int i = 0; i < 4; i++) p = ShapeMath.ClosestOnSegment(box.ClosestPoint(p), s.A, s.B, out _);
            pts[n++] = p;
        }
        for (int i = 0; i < n; i++)
        {
            var p = pts[i];
            var q = box.ClosestPoint(p);
            var d = p - q;
            float dist = d.Length();
            Vector3 normal; float depth; Vector3 point;
            if (dist > 1e-6f)
            {
                if (dist >= s.R) continue;
                normal = d / dist; depth = s.R - dist; point = q;
            }
            else
            {
                // The sphere's centre is in the box, so there is no outward offset to use as a
                // normal. The sphere has to travel the distance to the face plus its radius: 0.1
                // and 0.5 give a depth of 0.6.
                if (!box.Inside(p, out normal, out float face)) continue;
                depth = face + s.R; point = p + normal * face;
            }
            Add(into, point, normal * sign, depth);
        }
    }

    /// <summary>
    /// Half the length of the box's shadow on l. The axis must have unit length for this to be a
    /// distance.
    /// </summary>
    private static float Radius(in OrientedBox b, Vector3 l) =>
        b.Extent.X * MathF.Abs(Vector3.Dot(b.Axis1, l)) + b.Extent.Y * MathF.Abs(Vector3.Dot(b.Axis2, l)) + b.Extent.Z * MathF.Abs(Vector3.Dot(b.Axis3, l));

    /// <summary>
    /// Separating axes: the face axis of least overlap gives the normal; the other box's corners
    /// that reach through that face are the contacts (four when faces rest on faces).
    /// </summary>
    private static void BoxBox(in OrientedBox b1, in OrientedBox b2, List<Contact> into)
    {
        var d = b1.Center - b2.Center;
        float best = float.MaxValue; Vector3 axis = default; bool onB2 = true;
        for (int k = 0; k < 6; k++)
        {
            var l = k < 3 ? b2.Axis(k) : b1.Axis(k - 3);
            float overlap = Radius(b1, l) + Radius(b2, l) - MathF.Abs(Vector3.Dot(d, l));
            // One axis with a gap proves that the boxes are apart.
            if (overlap < 0) return;
            // a small preference for the second box's faces keeps the reference face steady on floors
            if (overlap < best - (k < 3 ? 0 : 1e-4f)) { best = overlap; axis = l; onB2 = k < 3; }
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                // Edge axes can only rule out a contact; they do not become the normal. Parallel
                // edges give a near-zero cross product that cannot be normalised, so they are
                // skipped.
                var l = Vector3.Cross(b1.Axis(i), b2.Axis(j));
                if (l.LengthSquared() < 1e-6f) continue;
                l = Vector3.Normalize(l);
                if (Radius(b1, l) + Radius(b2, l) - MathF.Abs(Vector3.Dot(d, l)) < 0) return;
            }
        var n = Vector3.Dot(d, axis) < 0 ? -axis : axis;   // from b2 to b1
        int before = into.Count;
        // The reference normal must point from the reference box toward the other one, so it is
        // reversed when b1 is the reference. The contact normal stays n in both cases.
        if (onB2) ClipFaces(b2, b1, n, n, into);
        else ClipFaces(b1, b2, -n, n, into);
        if (into.Count == before)
        {
            // edge on edge: one contact between the two boxes
            var p = (b2.ClosestPoint(b1.Center) + b1.ClosestPoint(b2.Center)) * 0.5f;
            Add(into, p, n, best);
        }
    }

    /// <summary>
    /// The incident box's face most against the reference face, clipped to the reference face's
    /// sides; its points below the reference face are the contacts.
    /// </summary>
    private static void ClipFaces(in OrientedBox reference, in OrientedBox incident, Vector3 refNormal, Vector3 contactNormal, List<Contact> into)
    {
        // Finds which local axis of the reference box the normal runs along, and then which of
        // that axis's two faces.
        int ra = 0; float bestDot = -1;
        for (int k = 0; k < 3; k++)
        {
            float dd = MathF.Abs(Vector3.Dot(reference.Axis(k), refNormal));
            if (dd > bestDot) { bestDot = dd; ra = k; }
        }
        float refSign = Vector3.Dot(reference.Axis(ra), refNormal) >= 0 ? 1 : -1;
        // Picks the incident face turned most against the normal. Values 0 to 2 are the positive
        // faces and 3 to 5 the negative ones, so 4 means axis 1 with sign -1.
        int ia = 0; float most = float.MaxValue;
        for (int k = 0; k < 3; k++)
        {
            float dd = Vector3.Dot(incident.Axis(k), refNormal);
            if (dd < most) { most = dd; ia = k; }
            if (-dd < most) { most = -dd; ia = k + 3; }
        }
        int iaxis = ia % 3;
        float isign = ia < 3 ? 1 : -1;
        int u = (iaxis + 1) % 3, v = (iaxis + 2) % 3;
        // Clipping can add corners to the starting four; ClipPlane stops writing once a span is
        // full.
        Span<Vector3> poly = stackalloc Vector3[16];
        Span<Vector3> tmp = stackalloc Vector3[16];
        int count = 0;
        // The corners go round the face as (-,-), (+,-), (+,+), (-,+) in u and v. ClipPlane treats
        // neighbours as edges, so this order matters.
        for (int c = 0; c < 4; c++)
        {
            var l = Vector3.Zero;
            l[iaxis] = isign * incident.Extent[iaxis];
            l[u] = ((c == 1 || c == 2) ? 1 : -1) * incident.Extent[u];
            l[v] = (c >= 2 ? 1 : -1) * incident.Extent[v];
            // In the reference box's own space its side planes are plain comparisons on one
            // coordinate.
            poly[count++] = reference.ToLocal(incident.ToWorld(l));
        }
        int ru = (ra + 1) % 3, rv = (ra + 2) % 3;
        foreach (var (axisK, sign) in new[] { (ru, 1f), (ru, -1f), (rv, 1f), (rv, -1f) })
        {
            count = ClipPlane(poly, count, tmp, axisK, sign, reference.Extent[axisK]);
            // The next plane reads poly, so the clipped result is copied back first.
            tmp[..count].CopyTo(poly);
            if (count == 0) return;
        }
        float faceLevel = reference.Extent[ra];
        for (int i = 0; i < count; i++)
        {
            var l = poly[i];
            // With a face level of 0.5, a point at 0.45 is 0.05 deep, and its contact goes halfway
            // to the face at 0.475.
            float depth = faceLevel - refSign * l[ra];
            if (depth <= 0) continue;
            var onFace = l;
            onFace[ra] = refSign * faceLevel;
            var world = (reference.ToWorld(l) + reference.ToWorld(onFace)) * 0.5f;
            Add(into, world, contactNormal, depth);
        }
    }

    /// <summary>Keeps the part of the polygon where sign × p[axis] ≤ limit.</summary>
    private static int ClipPlane(Span<Vector3> poly, int count, Span<Vector3> output, int axis, float sign, float limit)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % count];
            // Negative means inside the limit. An edge from -1 to 3 crosses a quarter of the way
            // along. A corner exactly on the plane can be written twice, and Add drops the second
            // copy.
            float da = sign * a[axis] - limit, db = sign * b[axis] - limit;
            if (da <= 0 && n < output.Length) output[n++] = a;
            if ((da < 0) != (db < 0) && da != db && n < output.Length)
                output[n++] = a + (b - a) * (da / (da - db));
        }
        return n;
    }

    private static List<int> Tris() => t_tris ??= new List<int>();

    /// <summary>
    /// Collects the triangles whose region the world box may touch. The box can be rotated in mesh
    /// space, so all eight corners are transformed and boxed again; that larger box may bring in
    /// extra triangles, which the callers' own distance tests reject.
    /// </summary>
    private static void NearTriangles(MeshCollider mc, Bounds worldBox, List<int> tris, out MeshBvh bvh, out Matrix4x4 l2w)
    {
        bvh = mc.Cooked(mc.SharedMesh!);
        l2w = mc.Transform.LocalToWorldMatrix;
        var w2l = mc.Transform.WorldToLocalMatrix;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            // The bits of i choose the side on each axis: 5 is maximum X, minimum Y, maximum Z.
            var corner = new Vector3((i & 1) == 0 ? worldBox.Min.X : worldBox.Max.X, (i & 2) == 0 ? worldBox.Min.Y : worldBox.Max.Y, (i & 4) == 0 ? worldBox.Min.Z : worldBox.Max.Z);
            var l = Vector3.Transform(corner, w2l);
            min = Vector3.Min(min, l); max = Vector3.Max(max, l);
        }
        tris.Clear();
        bvh.Overlap(min, max, tris);
    }

    /// <summary>
    /// Tests the ends and middle of the segment as spheres and keeps the deepest triangle for each,
    /// so a point near several triangles of one floor is pushed once.
    /// </summary>
    private static void SweptMesh(in WorldShape s, MeshCollider mc, List<Contact> into)
    {
        var tris = Tris();
        NearTriangles(mc, s.Aabb, tris, out var bvh, out var l2w);
        if (tris.Count == 0) return;
        Span<Vector3> pts = stackalloc Vector3[3];
        int n = 0;
        pts[n++] = s.A;
        if (s.A != s.B) { pts[n++] = s.B; pts[n++] = (s.A + s.B) * 0.5f; }
        for (int i = 0; i < n; i++)
        {
            var p = pts[i];
            float bestDepth = 0; Vector3 bestN = default, bestQ = default;
            foreach (var t in tris)
            {
                var a = Vector3.Transform(bvh.A(t), l2w); var b = Vector3.Transform(bvh.B(t), l2w); var c = Vector3.Transform(bvh.C(t), l2w);
                var q = ShapeMath.ClosestOnTriangle(p, a, b, c);
                var d = p - q;
                float dist = d.Length();
                if (dist >= s.R) continue;
                var face = Vector3.Cross(b - a, c - a);
                // A triangle without area has no usable normal.
                if (face.LengthSquared() < 1e-20f) continue;
                face = Vector3.Normalize(face);
                // With the centre on the surface there is no offset to normalise, so the face
                // normal stands in.
                var normal = dist > 1e-6f ? d / dist : face;
                if (Vector3.Dot(normal, face) < 0 && Vector3.Dot(p - a, face) < 0) continue; // behind a one-sided surface
                float depth = s.R - dist;
                if (depth > bestDepth) { bestDepth = depth; bestN = normal; bestQ = q; }
            }
            if (bestDepth > 0) Add(into, bestQ, bestN, bestDepth);
        }
    }

    /// <summary>
    /// Tests the box's eight corners against the triangle planes and keeps the deepest hit for each
    /// corner. The front of a triangle is the side its cross product points to, so vertex order
    /// matters.
    /// </summary>
    private static void BoxMesh(in OrientedBox box, MeshCollider mc, List<Contact> into)
    {
        var tris = Tris();
        NearTriangles(mc, box.Bounds, tris, out var bvh, out var l2w);
        if (tris.Count == 0) return;
        // A corner farther behind a plane than the box's thinnest full width is ignored: half
        // extents of 0.5, 0.1 and 0.5 give a limit of 0.2.
        float maxDepth = MathF.Min(box.Extent.X, MathF.Min(box.Extent.Y, box.Extent.Z)) * 2;
        for (int i = 0; i < 8; i++)
        {
            var p = box.Corner(i);
            float bestDepth = 0; Vector3 bestN = default;
            foreach (var t in tris)
            {
                var a = Vector3.Transform(bvh.A(t), l2w); var b = Vector3.Transform(bvh.B(t), l2w); var c = Vector3.Transform(bvh.C(t), l2w);
                var face = Vector3.Cross(b - a, c - a);
                if (face.LengthSquared() < 1e-20f) continue;
                face = Vector3.Normalize(face);
                float dist = Vector3.Dot(p - a, face);
                if (dist >= 0 || -dist > maxDepth) continue;
                var onPlane = p - face * dist;
                // The corner's projection must fall on the triangle, not just on its endless
                // plane; it does when the closest triangle point is the projection itself, to
                // within 0.0001.
                if (Vector3.DistanceSquared(ShapeMath.ClosestOnTriangle(onPlane, a, b, c), onPlane) > 1e-8f) continue;
                if (-dist > bestDepth) { bestDepth = -dist; bestN = face; }
            }
            // Moves the corner out along the normal, so the contact point lies on the mesh
            // surface.
            if (bestDepth > 0) Add(into, p + bestN * bestDepth, bestN, bestDepth);
        }
    }
}
