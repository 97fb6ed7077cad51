/*
 * Grows a closed triangle mesh around the input, starting from four points that span a volume.
 * Build is the only way to get an instance: it picks the tetrahedron, adds the other points one at
 * a time, then renumbers the surviving vertices so that faces index the final array. One
 * tolerance, scaled to the coordinates, decides both whether the set has volume and whether a
 * point lies outside a face. Faces keep their outward winding throughout, which the visibility
 * test and the face normals rely on.
 */
using System.Numerics;

namespace Engine.Geometry;

/// <summary>
/// The convex hull of a point set, built incrementally: a start tetrahedron, then each outside point
/// replaces the faces it sees by a fan to their horizon. Null when the points span no volume.
/// </summary>
public sealed class ConvexHull
{
    private ConvexHull(Vector3[] vertices, (int a, int b, int c)[] faces)
    {
        Vertices = vertices;
        Faces = faces;
    }

    /// <summary>The hull's corner points.</summary>
    public Vector3[] Vertices { get; }
    /// <summary>Outward-facing triangles (indices into <see cref="Vertices"/>), counter-clockwise seen from outside.</summary>
    public (int a, int b, int c)[] Faces { get; }

    public Vector3 FaceNormal(int face)
    {
        var (a, b, c) = Faces[face];
        return Vector3.Normalize(Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]));
    }

    /// <summary>Unit directions of the hull's edges, each edge once.</summary>
    public List<Vector3> EdgeDirections()
    {
        var seen = new HashSet<(int, int)>();
        var dirs = new List<Vector3>();
        foreach (var (a, b, c) in Faces)
            foreach (var (u, v) in new[] { (a, b), (b, c), (c, a) })
            {
                // Neighbouring triangles walk a shared edge in opposite directions; putting the
                // smaller index first makes (5, 2) and (2, 5) the same key.
                var key = u < v ? (u, v) : (v, u);
                if (!seen.Add(key)) continue;
                var d = Vertices[v] - Vertices[u];
                if (d.LengthSquared() > 0) dirs.Add(Vector3.Normalize(d));
            }
        return dirs;
    }

    public static ConvexHull? Build(ReadOnlySpan<Vector3> input)
    {
        var pts = input.ToArray();
        if (pts.Length < 4) return null;
        var scale = 0f;
        foreach (var p in pts) scale = MathF.Max(scale, MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))));
        // Float error grows with coordinate size, so the tolerance does too: a largest coordinate
        // of 100 gives 0.001. The floor covers tiny sets.
        var eps = MathF.Max(1e-6f, scale * 1e-5f);
        if (!StartTetrahedron(pts, eps, out var t)) return null;

        var faces = new List<(int a, int b, int c)>();
        // Lies inside the tetrahedron, so a face whose normal points towards it is wound the wrong
        // way and gets two corners swapped.
        var centroid = (pts[t.i0] + pts[t.i1] + pts[t.i2] + pts[t.i3]) / 4;
        void AddFace(int a, int b, int c)
        {
            var n = Vector3.Cross(pts[b] - pts[a], pts[c] - pts[a]);
            if (Vector3.Dot(n, pts[a] - centroid) < 0) (b, c) = (c, b);
            faces.Add((a, b, c));
        }
        AddFace(t.i0, t.i1, t.i2); AddFace(t.i0, t.i1, t.i3); AddFace(t.i0, t.i2, t.i3); AddFace(t.i1, t.i2, t.i3);

        var edgeCount = new Dictionary<(int, int), int>();
        for (int i = 0; i < pts.Length; i++)
        {
            if (i == t.i0 || i == t.i1 || i == t.i2 || i == t.i3) continue;
            var visible = new List<int>();
            for (int f = 0; f < faces.Count; f++)
                if (Distance(pts, faces[f], pts[i]) > eps) visible.Add(f);
            // Inside, or within the tolerance of the surface: the hull stays as it is.
            if (visible.Count == 0) continue;

            // horizon: directed edges of visible faces whose reverse is not in a visible face
            edgeCount.Clear();
            foreach (var f in visible)
            {
                var (a, b, c) = faces[f];
                // Only the keys matter. Visible faces (0, 1, 2) and (0, 2, 3) share 2-0 and 0-2,
                // which cancel, leaving the horizon 0-1, 1-2, 2-3, 3-0.
                foreach (var e in new[] { (a, b), (b, c), (c, a) }) edgeCount[e] = 1;
            }
            var horizon = edgeCount.Keys.Where(e => !edgeCount.ContainsKey((e.Item2, e.Item1))).ToList();
            // Indices were collected in ascending order, so removing from the end keeps the
            // remaining ones valid.
            for (int k = visible.Count - 1; k >= 0; k--) faces.RemoveAt(visible[k]);
            // Each horizon edge keeps the direction it had in its removed face, so the new
            // triangle faces outward without another check.
            foreach (var (a, b) in horizon) faces.Add((a, b, i));
        }

        // keep only the points the faces use, renumbered
        var map = new Dictionary<int, int>();
        var verts = new List<Vector3>();
        int Id(int old)
        {
            if (!map.TryGetValue(old, out var id)) { id = verts.Count; map[old] = id; verts.Add(pts[old]); }
            return id;
        }
        // ToArray runs Id for every face now, filling verts before it is copied below. Points
        // swallowed by later growth are never numbered.
        var outFaces = faces.Select(f => (Id(f.a), Id(f.b), Id(f.c))).ToArray();
        return new ConvexHull(verts.ToArray(), outFaces);
    }

    /// <summary>
    /// Signed distance from the face's plane, positive on the outer side. A face without area
    /// returns 0 and so never counts as visible.
    /// </summary>
    private static float Distance(Vector3[] pts, (int a, int b, int c) f, Vector3 p)
    {
        var n = Vector3.Cross(pts[f.b] - pts[f.a], pts[f.c] - pts[f.a]);
        var len = n.Length();
        return len <= 0 ? 0 : Vector3.Dot(n / len, p - pts[f.a]);
    }

    private static bool StartTetrahedron(Vector3[] p, float eps, out (int i0, int i1, int i2, int i3) t)
    {
        t = default;
        int i0 = 0, i1 = -1, i2 = -1, i3 = -1;
        // farthest pair from the first point, then the farthest from their line and plane
        float best = eps * eps;
        for (int i = 1; i < p.Length; i++) { var d = Vector3.DistanceSquared(p[i], p[i0]); if (d > best) { best = d; i1 = i; } }
        if (i1 < 0) return false;
        var dir = Vector3.Normalize(p[i1] - p[i0]);
        best = eps;
        for (int i = 0; i < p.Length; i++)
        {
            var v = p[i] - p[i0];
            var d = (v - Vector3.Dot(v, dir) * dir).Length();
            if (d > best) { best = d; i2 = i; }
        }
        // No point leaves the line by more than the tolerance, so there is no plane to measure
        // from. The check on i3 does the same for flat sets.
        if (i2 < 0) return false;
        var n = Vector3.Normalize(Vector3.Cross(p[i1] - p[i0], p[i2] - p[i0]));
        best = eps;
        for (int i = 0; i < p.Length; i++)
        {
            var d = MathF.Abs(Vector3.Dot(p[i] - p[i0], n));
            if (d > best) { best = d; i3 = i; }
        }
        if (i3 < 0) return false;
        t = (i0, i1, i2, i3);
        return true;
    }
}
