using System.Numerics;

namespace Engine.Geometry;

/// <summary>
/// Flat shapes (star, heart, crescent and any simple outline) extruded into solid meshes: the
/// outline lies in XY, the shape is <c>depth</c> thick along Z, centred on the origin, its front face
/// toward -Z. Faces are wound clockwise seen from outside, as every mesh of the engine; the caps map
/// the outline's bounds to the whole texture, the sides a strip along u.
/// </summary>
public static class ShapeMeshes
{
    /// <summary>A star of <paramref name="points"/> tips, counter-clockwise from the top tip.</summary>
    public static Vector2[] StarOutline(int points, float outer, float inner)
    {
        if (points < 3) throw new ArgumentOutOfRangeException(nameof(points));
        var o = new Vector2[points * 2];
        for (int i = 0; i < o.Length; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            o[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return o;
    }

    /// <summary>A heart <paramref name="size"/> wide, its point down, counter-clockwise.</summary>
    public static Vector2[] HeartOutline(float size, int segments = 48)
    {
        // the classic heart curve spans x in [-16, 16], y in [-17, 12]; centred on its bounds
        float k = size / 32f;
        var o = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float t = MathF.PI * 2 * i / segments;
            float s = MathF.Sin(t);
            float x = 16 * s * s * s;
            float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            o[i] = new Vector2(-x * k, (y + 2.5f) * k);
        }
        return o;
    }

    /// <summary>A crescent: a disc of <paramref name="radius"/> less a disc moved right by <paramref name="bite"/> × radius.</summary>
    public static Vector2[] CrescentOutline(float radius, float bite = 0.45f, int segments = 24)
    {
        // where the two circles (same radius) cross
        float d = bite * radius;
        float cross = MathF.Acos(d / 2 / radius);
        var o = new List<Vector2>();
        for (int i = 0; i <= segments; i++) // outer arc, from the upper crossing round the left
        {
            float a = cross + (MathF.PI * 2 - 2 * cross) * i / segments;
            o.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
        for (int i = segments - 1; i > 0; i--) // inner arc back, on the bitten circle
        {
            float a = MathF.PI - cross + 2 * cross * i / segments;
            o.Add(new Vector2(d + MathF.Cos(a) * radius, MathF.Sin(a) * radius));
        }
        return o.ToArray();
    }

    public static Mesh Star(string name, float outer, float depth, int points = 5) => Extrude(name, StarOutline(points, outer, outer * 0.45f), depth);

    public static Mesh Heart(string name, float size, float depth) => Extrude(name, HeartOutline(size), depth);

    /// <summary>
    /// The outline (a simple polygon, either winding) made solid: two caps and the sides.
    /// </summary>
    public static Mesh Extrude(string name, IReadOnlyList<Vector2> outline, float depth)
    {
        if (outline.Count < 3) throw new ArgumentException("an outline needs three points", nameof(outline));
        var ring = outline.ToList();
        if (SignedArea(ring) < 0) ring.Reverse();
        var caps = Triangulate(ring);
        float h = depth / 2;
        var min = new Vector2(ring.Min(p => p.X), ring.Min(p => p.Y));
        var span = Vector2.Max(new Vector2(ring.Max(p => p.X), ring.Max(p => p.Y)) - min, new Vector2(1e-6f));

        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        foreach (var (z, normal) in new[] { (-h, -Vector3.UnitZ), (h, Vector3.UnitZ) })
        {
            int b = v.Count;
            foreach (var p in ring)
            {
                v.Add(new Vector3(p, z));
                n.Add(normal);
                uv.Add((p - min) / span);
            }
            for (int i = 0; i < caps.Count; i += 3) Triangle(tris, v, b + caps[i], b + caps[i + 1], b + caps[i + 2], normal);
        }

        float perimeter = 0;
        for (int i = 0; i < ring.Count; i++) perimeter += Vector2.Distance(ring[i], ring[(i + 1) % ring.Count]);
        float along = 0;
        for (int i = 0; i < ring.Count; i++)
        {
            var a = ring[i];
            var c = ring[(i + 1) % ring.Count];
            var e = c - a;
            float len = e.Length();
            if (len < 1e-7f) continue;
            var normal = new Vector3(e.Y / len, -e.X / len, 0); // outward for a counter-clockwise ring
            float u0 = along / perimeter, u1 = (along + len) / perimeter;
            along += len;
            int b = v.Count;
            v.Add(new Vector3(a, -h)); v.Add(new Vector3(c, -h)); v.Add(new Vector3(c, h)); v.Add(new Vector3(a, h));
            for (int k = 0; k < 4; k++) n.Add(normal);
            uv.Add(new Vector2(u0, 0)); uv.Add(new Vector2(u1, 0)); uv.Add(new Vector2(u1, 1)); uv.Add(new Vector2(u0, 1));
            Triangle(tris, v, b, b + 1, b + 2, normal);
            Triangle(tris, v, b, b + 2, b + 3, normal);
        }

        var mesh = new Mesh(name) { Vertices = v.ToArray(), Normals = n.ToArray(), Uv = uv.ToArray() };
        mesh.Triangles = tris.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }

    // clockwise seen from the side the normal points to
    private static void Triangle(List<int> tris, List<Vector3> v, int a, int b, int c, Vector3 outward)
    {
        var cross = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (Vector3.Dot(cross, outward) >= 0) tris.AddRange(new[] { a, b, c });
        else tris.AddRange(new[] { a, c, b });
    }

    public static float SignedArea(IReadOnlyList<Vector2> ring)
    {
        float s = 0;
        for (int i = 0; i < ring.Count; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % ring.Count];
            s += a.X * b.Y - b.X * a.Y;
        }
        return s / 2;
    }

    /// <summary>Ear clipping of a counter-clockwise simple polygon: index triples into <paramref name="ring"/>.</summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> ring)
    {
        var idx = Enumerable.Range(0, ring.Count).ToList();
        var result = new List<int>();
        int guard = ring.Count * ring.Count;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                var a = ring[ia]; var b = ring[ib]; var c = ring[ic];
                if (Cross(b - a, c - b) <= 0) continue; // a reflex or flat corner is no ear
                bool inside = false;
                foreach (var j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(ring[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.AddRange(new[] { ia, ib, ic });
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // degenerate outline: fan the rest rather than loop
        }
        for (int i = 1; i + 1 < idx.Count; i++) result.AddRange(new[] { idx[0], idx[i], idx[i + 1] });
        return result;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;
}
