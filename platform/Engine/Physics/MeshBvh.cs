/*
 * Speeds up ray and box queries on a mesh by sorting its triangles into nested boxes. The
 * constructor copies the vertices and valid triangles, then Build splits them recursively into
 * nodes, with the root at index 0. Raycast and Overlap walk the nodes with an explicit stack and
 * skip subtrees whose box is missed. The tree does not follow later mesh edits;
 * MeshCollider.Cooked builds a new one when the mesh's version changes. Triangles are known here
 * by their own index k, which MeshTriangle maps to the mesh's numbering.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A bounding-volume tree over a mesh's triangles, in the mesh's space. Cooked once per mesh
/// version; rays and box queries then touch only the triangles near them.
/// </summary>
internal sealed class MeshBvh
{
    private struct Node
    {
        public Vector3 Min, Max;
        public int Left, Right;   // child indices; Left is -1 for a leaf
        /// <summary>
        /// A range of _order, not of _tri; the queries read it on leaves only.
        /// </summary>
        public int Start, Count;
    }

    private const int LeafSize = 4;
    private readonly Vector3[] _v;
    private readonly int[] _tri;   // a, b, c per triangle
    private readonly int[] _triId; // triangle number within the mesh (across sub-meshes)
    /// <summary>
    /// A permutation of the triangle indices. Build reorders it so that each node's triangles lie
    /// side by side.
    /// </summary>
    private int[] _order;
    private readonly List<Node> _nodes = new();
    /// <summary>
    /// Scratch shared by Raycast and Overlap, so one tree can serve only one query at a time.
    /// </summary>
    private readonly int[] _stack = new int[128];

    public int TriangleCount => _triId.Length;

    public MeshBvh(Mesh mesh)
    {
        _v = mesh.VertexSpan.ToArray();
        var tris = new List<int>();
        var ids = new List<int>();
        int triBase = 0;
        for (int sub = 0; sub < mesh.SubMeshCount; sub++)
        {
            var t = mesh.TriangleSpan(sub);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                int a = t[i], b = t[i + 1], c = t[i + 2];
                // The cast to uint turns a negative index into a huge one, so one comparison
                // catches both ends of the range.
                if ((uint)a >= (uint)_v.Length || (uint)b >= (uint)_v.Length || (uint)c >= (uint)_v.Length) continue;
                tris.Add(a); tris.Add(b); tris.Add(c);
                // Skipped triangles still use up their number. After a first sub-mesh of 6
                // indices, i = 3 in the second gives (6 + 3) / 3 = 3.
                ids.Add((triBase + i) / 3);
            }
            triBase += t.Length;
        }
        _tri = tris.ToArray();
        _triId = ids.ToArray();
        _order = Enumerable.Range(0, _triId.Length).ToArray();
        if (_triId.Length == 0) return;
        var centres = new Vector3[_triId.Length];
        for (int i = 0; i < centres.Length; i++) centres[i] = (A(i) + B(i) + C(i)) / 3f;
        Build(0, _triId.Length, centres);
    }

    public Vector3 A(int t) => _v[_tri[t * 3]];
    public Vector3 B(int t) => _v[_tri[t * 3 + 1]];
    public Vector3 C(int t) => _v[_tri[t * 3 + 2]];
    public int VertexIndex(int t, int corner) => _tri[t * 3 + corner];
    public int MeshTriangle(int t) => _triId[t];

    /// <summary>
    /// Builds the node for count entries of _order from start and returns its index. Boxes enclose
    /// whole triangles, while the split looks only at their centres.
    /// </summary>
    private int Build(int start, int count, Vector3[] centres)
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        var cmin = new Vector3(float.MaxValue); var cmax = new Vector3(float.MinValue);
        for (int i = start; i < start + count; i++)
        {
            int t = _order[i];
            min = Vector3.Min(min, Vector3.Min(A(t), Vector3.Min(B(t), C(t))));
            max = Vector3.Max(max, Vector3.Max(A(t), Vector3.Max(B(t), C(t))));
            cmin = Vector3.Min(cmin, centres[t]); cmax = Vector3.Max(cmax, centres[t]);
        }
        int index = _nodes.Count;
        // Added before the children are built, so a parent precedes them and the root gets index
        // 0. It stays a leaf unless Left is set below.
        _nodes.Add(new Node { Min = min, Max = max, Left = -1, Start = start, Count = count });
        if (count <= LeafSize) return index;
        var ext = cmax - cmin;
        int axis = ext.X > ext.Y ? (ext.X > ext.Z ? 0 : 2) : (ext.Y > ext.Z ? 1 : 2);
        float split = (cmin[axis] + cmax[axis]) * 0.5f;
        int mid = start;
        // Moves centres below the split to the front: with centres from 0 to 10, one at 2 goes
        // left and one at 5 goes right.
        for (int i = start; i < start + count; i++)
            if (centres[_order[i]][axis] < split) { (_order[i], _order[mid]) = (_order[mid], _order[i]); mid++; }
        // If all centres coincide, none is below the split and one side would be empty, so
        // recursion would never end. Halving by count avoids that: 6 such triangles become 3 and
        // 3.
        if (mid == start || mid == start + count) mid = start + count / 2;
        int left = Build(start, mid - start, centres);
        int right = Build(mid, start + count - mid, centres);
        // Node is a struct, so the list hands out a copy that must be written back.
        var n = _nodes[index];
        n.Left = left;
        n.Right = right;
        _nodes[index] = n;
        return index;
    }

    /// <summary>The nearest front-facing triangle the ray meets within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 o, Vector3 d, float maxDistance, out float t, out int tri, out float u, out float w, out Vector3 face)
    {
        // t doubles as the search limit and shrinks with each hit, pruning boxes farther away. It
        // counts in lengths of d, which need not be a unit vector; MeshCollider relies on this to
        // keep world distances.
        t = maxDistance; tri = -1; u = w = 0; face = default;
        if (_nodes.Count == 0) return false;
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        int sp = 0;
        _stack[sp++] = 0;
        while (sp > 0)
        {
            var n = _nodes[_stack[--sp]];
            if (!SlabHit(n.Min, n.Max, o, inv, t)) continue;
            if (n.Left < 0)
            {
                for (int i = n.Start; i < n.Start + n.Count; i++)
                {
                    int k = _order[i];
                    if (MeshCollider.RayTriangle(o, d, A(k), B(k), C(k), out float tt, out float uu, out float ww, out var f) && tt <= t)
                    {
                        t = tt; tri = k; u = uu; w = ww; face = f;
                    }
                }
                continue;
            }
            if (sp + 2 > _stack.Length) continue;
            _stack[sp++] = n.Right;
            _stack[sp++] = n.Left;
        }
        return tri >= 0;
    }

    /// <summary>Adds the triangles whose boxes meet the box <paramref name="min"/>..<paramref name="max"/>.</summary>
    public void Overlap(Vector3 min, Vector3 max, List<int> into)
    {
        if (_nodes.Count == 0) return;
        int sp = 0;
        _stack[sp++] = 0;
        while (sp > 0)
        {
            int ni = _stack[--sp];
            var n = _nodes[ni];
            if (n.Max.X < min.X || n.Min.X > max.X || n.Max.Y < min.Y || n.Min.Y > max.Y || n.Max.Z < min.Z || n.Min.Z > max.Z) continue;
            if (n.Left < 0)
            {
                // The whole leaf is added without testing its triangles one by one, so some may
                // lie outside the box. The entries are tree indices for A, B and C, and the list
                // is not cleared first.
                for (int i = n.Start; i < n.Start + n.Count; i++) into.Add(_order[i]);
                continue;
            }
            if (sp + 2 > _stack.Length) continue;
            _stack[sp++] = n.Right;
            _stack[sp++] = n.Left;
        }
    }

    private static bool SlabHit(Vector3 min, Vector3 max, Vector3 o, Vector3 inv, float maxT)
    {
        var t1 = (min - o) * inv;
        var t2 = (max - o) * inv;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        // Starting from 0 drops boxes behind the origin yet keeps one that contains it.
        float tmin = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0));
        float tmax = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxT));
        // A zero direction component has an infinite inverse, and an origin on that slab's plane
        // then gives 0 * infinity, a NaN. Counting the box as met costs only extra triangle tests,
        // while rejecting it could lose a hit.
        return !float.IsNaN(tmin) && !float.IsNaN(tmax) ? tmin <= tmax : true;
    }
}
