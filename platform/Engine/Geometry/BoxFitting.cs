/*
 * Searches for a tight oriented box by fitting one to many candidate orientations and keeping the
 * best. Both public searches reduce the input to hull vertices when a hull exists, because
 * interior points cannot widen a box, and both start from the world-axis box, so there is an
 * answer even if no candidate wins. Candidates pass through helpers that overwrite the running
 * best by reference. Without a hull, one search switches to an area and length score, while the
 * other samples the raw points.
 */
using System.Numerics;

namespace Engine.Geometry;

/// <summary>Smallest-volume oriented boxes around point sets.</summary>
public static class BoxFitting
{
    /// <summary>
    /// The tightest box over the candidate orientations of the convex hull: each face normal with each
    /// edge direction laid in that face's plane, and each pair of edge directions. Flat or thinner point
    /// sets fall back to the directions between the points.
    /// </summary>
    public static OrientedBox Optimal(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return Empty();
        var hull = ConvexHull.Build(points);
        if (hull == null) return Degenerate(points);
        var verts = hull.Vertices;
        var edges = hull.EdgeDirections();
        var normals = new List<Vector3>(hull.Faces.Length);
        for (int f = 0; f < hull.Faces.Length; f++) normals.Add(hull.FaceNormal(f));

        var best = AxisAligned(verts);
        // Only the normals are thinned out. Each one left is paired with every edge, so a dropped
        // duplicate saves a whole pass over the edges.
        foreach (var n in Distinct(normals))
            foreach (var e in edges)
                Try(verts, n, e, ref best);
        for (int i = 0; i < edges.Count; i++)
            for (int j = i + 1; j < edges.Count; j++)
            {
                var n = Vector3.Cross(edges[i], edges[j]);
                // For unit edges the squared length is the squared sine of their angle, so nearly
                // parallel pairs, which give no usable normal, are skipped before normalising.
                if (n.LengthSquared() < 1e-8f) continue;
                Try(verts, Vector3.Normalize(n), edges[i], ref best);
            }
        return best;
    }

    /// <summary>
    /// A sampled search: orientations on a grid of Euler angles over a quarter turn each, then finer grids
    /// around the best so far.
    /// </summary>
    public static OrientedBox Brute(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return Empty();
        var pts = ConvexHull.Build(points)?.Vertices ?? points.ToArray();
        var best = AxisAligned(pts);
        Vector3 bestAngles = Vector3.Zero;
        float step = 10f;
        // Ten-degree steps from 0 to 80 give 9 × 9 × 9 = 729 samples.
        for (float x = 0; x < 90; x += step)
            for (float y = 0; y < 90; y += step)
                for (float z = 0; z < 90; z += step)
                    TryAngles(pts, new Vector3(x, y, z), ref best, ref bestAngles);
        for (int round = 0; round < 6; round++)
        {
            step /= 2;
            // A copy, because TryAngles may move bestAngles during the round and the 26 neighbours
            // must surround one fixed centre. The step runs from 5 degrees down to 0.15625.
            var centre = bestAngles;
            for (int i = -1; i <= 1; i++)
                for (int j = -1; j <= 1; j++)
                    for (int k = -1; k <= 1; k++)
                        if (i != 0 || j != 0 || k != 0) TryAngles(pts, centre + new Vector3(i, j, k) * step, ref best, ref bestAngles);
        }
        return best;
    }

    private static void TryAngles(Vector3[] pts, Vector3 degrees, ref OrientedBox best, ref Vector3 bestAngles)
    {
        var q = MathEx.Euler(degrees);
        var box = OrientedBox.Fit(pts, Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitZ, q));
        if (box.Volume < best.Volume) { best = box; bestAngles = degrees; }
    }

    private static void Try(Vector3[] pts, Vector3 n, Vector3 e, ref OrientedBox best)
    {
        // Removes the part of e along n, so that a, n × a and n form the orthonormal axes Fit
        // expects. An edge almost parallel to n leaves nothing to normalise and is skipped.
        var a = e - Vector3.Dot(e, n) * n;
        if (a.LengthSquared() < 1e-8f) return;
        a = Vector3.Normalize(a);
        var box = OrientedBox.Fit(pts, a, Vector3.Cross(n, a), n);
        // Equal volumes are settled by the smaller surface.
        if (box.Volume < best.Volume || (box.Volume == best.Volume && Surface(box) < Surface(best))) best = box;
    }

    /// <summary>
    /// Extents are halves, so this is an eighth of the true area: (1, 2, 3) gives 11, not 88. That
    /// is enough for comparing boxes.
    /// </summary>
    private static float Surface(in OrientedBox b) => b.Extent.X * b.Extent.Y + b.Extent.Y * b.Extent.Z + b.Extent.Z * b.Extent.X;

    private static IEnumerable<Vector3> Distinct(List<Vector3> normals)
    {
        var kept = new List<Vector3>();
        foreach (var n in normals)
        {
            bool dup = false;
            // The absolute value also drops opposite normals, which bound the same slab. The limit
            // corresponds to about a quarter of a degree.
            foreach (var k in kept) if (MathF.Abs(Vector3.Dot(k, n)) > 0.99999f) { dup = true; break; }
            if (!dup) kept.Add(n);
        }
        return kept;
    }

    private static OrientedBox AxisAligned(ReadOnlySpan<Vector3> pts) => OrientedBox.Fit(pts, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);

    private static OrientedBox Empty() => new(Vector3.Zero, Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);

    /// <summary>Points on a plane, a line or one spot: the box of least area (or length) over the point-pair directions.</summary>
    private static OrientedBox Degenerate(ReadOnlySpan<Vector3> points)
    {
        // Caps the pair loop at 256 points, or 32,640 pairs. Only the directions come from this
        // subset; the boxes are still fitted to the full set.
        var pts = points.Length > 256 ? points[..256].ToArray() : points.ToArray();
        var best = AxisAligned(points);
        // Volume is about zero here and cannot rank boxes. The area term ranks flat sets, and the
        // added lengths still rank points on a line, whose area vanishes.
        float Flat(in OrientedBox b) => Surface(b) + b.Extent.X + b.Extent.Y + b.Extent.Z;
        var bestScore = Flat(best);
        var dirs = new List<Vector3>();
        for (int i = 0; i < pts.Length; i++)
            for (int j = i + 1; j < pts.Length; j++)
            {
                var d = pts[j] - pts[i];
                if (d.LengthSquared() > 1e-12f) dirs.Add(Vector3.Normalize(d));
            }
        // the plane's normal, when the points have one
        Vector3 normal = Vector3.Zero;
        // Stops at the first two directions that are not parallel. The normal stays zero when the
        // points lie on a line or share one spot.
        for (int i = 0; i < dirs.Count && normal == Vector3.Zero; i++)
            for (int j = i + 1; j < dirs.Count; j++)
            {
                var c = Vector3.Cross(dirs[i], dirs[j]);
                if (c.LengthSquared() > 1e-6f) { normal = Vector3.Normalize(c); break; }
            }
        foreach (var d in dirs)
        {
            var n = normal;
            if (n == Vector3.Zero)
            {
                // On a line any perpendicular will do. Switching helper axis when d is close to Y
                // keeps the cross product well away from zero.
                n = Vector3.Cross(d, MathF.Abs(d.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
                n = Vector3.Normalize(n);
            }
            var a = d - Vector3.Dot(d, n) * n;
            if (a.LengthSquared() < 1e-8f) continue;
            a = Vector3.Normalize(a);
            var box = OrientedBox.Fit(points, a, Vector3.Cross(n, a), n);
            var score = Flat(box);
            if (score < bestScore) { best = box; bestScore = score; }
        }
        return best;
    }
}
