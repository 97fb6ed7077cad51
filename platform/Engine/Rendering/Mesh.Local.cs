using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine;

// Updates confined to the vertices that moved: a dent in a big surface changes a small patch of it.
public sealed partial class Mesh
{
    // Which triangles each vertex is a corner of, in triangle order: a start table into the triangle
    // numbers, over one flat copy of every sub-mesh's triangles. Rebuilt after the triangles change.
    private int[] _cornerStart = Array.Empty<int>(), _cornerTriangles = Array.Empty<int>(), _flatTriangles = Array.Empty<int>();
    private bool _cornersStale = true;
    // Vertices whose normal is due in this pass carry the pass number.
    private int[] _due = Array.Empty<int>();
    private int _pass;
    private readonly List<int> _dueList = new();

    /// <summary>
    /// Copies in only the positions at the indices <paramref name="changed"/> of
    /// <paramref name="vertices"/>, which holds every vertex, and recalculates the bounds: one change.
    /// With another vertex count than the mesh's, every position is copied.
    /// </summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> changed)
    {
        if (vertices.Length != _vertices.Count) { SetVertices(vertices); return; }
        var own = _vertices.Span;
        foreach (int i in changed) own[i] = vertices[i];
        Changed();
        RecalculateBounds();
    }

    /// <summary>
    /// Recalculates the normals of the vertices that share a triangle with one of
    /// <paramref name="moved"/>. When the normals came from <see cref="RecalculateNormals()"/> and only
    /// those vertices moved since, the result is exactly what a full recalculation gives.
    /// </summary>
    public void RecalculateNormals(ReadOnlySpan<int> moved)
    {
        var v = _vertices.Span;
        if (_normals.Count != v.Length) { RecalculateNormals(); return; }
        BuildCorners(v.Length);
        if (_due.Length != v.Length) { _due = new int[v.Length]; _pass = 0; }
        if (++_pass == int.MaxValue) { Array.Clear(_due); _pass = 1; }
        int pass = _pass;
        // The tables are built over every index below the vertex count, so the reads below stay inside them.
        ref int start = ref MemoryMarshal.GetArrayDataReference(_cornerStart);
        ref int corners = ref MemoryMarshal.GetArrayDataReference(_cornerTriangles);
        ref int flat = ref MemoryMarshal.GetArrayDataReference(_flatTriangles);
        ref int due = ref MemoryMarshal.GetArrayDataReference(_due);
        ref Vector3 pos = ref MemoryMarshal.GetReference(v);
        _dueList.Clear();
        foreach (int m in moved)
        {
            if ((uint)m >= (uint)v.Length) throw new ArgumentOutOfRangeException(nameof(moved), $"mesh '{Name}': vertex {m} is out of range (vertex count {v.Length})");
            for (int k = Unsafe.Add(ref start, m), end = Unsafe.Add(ref start, m + 1); k < end; k++)
            {
                int t = Unsafe.Add(ref corners, k) * 3;
                for (int j = 0; j < 3; j++)
                {
                    int x = Unsafe.Add(ref flat, t + j);
                    ref int mark = ref Unsafe.Add(ref due, x);
                    if (mark == pass) continue;
                    mark = pass;
                    _dueList.Add(x);
                }
            }
        }
        var n = _normals.Span;
        foreach (int i in CollectionsMarshal.AsSpan(_dueList))
        {
            // The faces in triangle order from zero, as the full recalculation adds them, so the sums agree exactly.
            var sum = Vector3.Zero;
            for (int k = Unsafe.Add(ref start, i), end = Unsafe.Add(ref start, i + 1); k < end; k++)
            {
                int t = Unsafe.Add(ref corners, k) * 3;
                var a = Unsafe.Add(ref pos, Unsafe.Add(ref flat, t));
                sum += Vector3.Cross(Unsafe.Add(ref pos, Unsafe.Add(ref flat, t + 1)) - a, Unsafe.Add(ref pos, Unsafe.Add(ref flat, t + 2)) - a);
            }
            float lengthSquared = sum.LengthSquared();
            n[i] = lengthSquared > 1e-20f ? sum / MathF.Sqrt(lengthSquared) : Vector3.UnitY;
        }
        Changed();
    }

    private void TrianglesChanged() => _cornersStale = true;

    private void BuildCorners(int vertexCount)
    {
        if (!_cornersStale && _cornerStart.Length == vertexCount + 1) return;
        int total = 0;
        foreach (var sub in _subMeshes) total += sub.Count - sub.Count % 3;
        var flat = new int[total];
        int at = 0;
        foreach (var sub in _subMeshes)
        {
            var tris = sub.Span;
            tris[..(tris.Length - tris.Length % 3)].CopyTo(flat.AsSpan(at));
            at += tris.Length - tris.Length % 3;
        }
        var start = new int[vertexCount + 1];
        foreach (int i in flat) start[i + 1]++;
        for (int i = 0; i < vertexCount; i++) start[i + 1] += start[i];
        var fill = start[..vertexCount];
        var corners = new int[flat.Length];
        for (int c = 0; c < flat.Length; c++) corners[fill[flat[c]]++] = c / 3;
        _flatTriangles = flat;
        _cornerStart = start;
        _cornerTriangles = corners;
        _cornersStale = false;
    }

    // Eight vertices (24 floats) a step in three vectors of eight lanes, folded by axis at the end.
    private static Bounds BoundsOf(ReadOnlySpan<Vector3> v)
    {
        Vector3 min = v[0], max = v[0];
        int i = 0;
        if (Vector256.IsHardwareAccelerated && v.Length >= 16)
        {
            ref float f = ref Unsafe.As<Vector3, float>(ref MemoryMarshal.GetReference(v));
            var lo0 = Vector256.LoadUnsafe(ref f, 0); var lo1 = Vector256.LoadUnsafe(ref f, 8); var lo2 = Vector256.LoadUnsafe(ref f, 16);
            Vector256<float> hi0 = lo0, hi1 = lo1, hi2 = lo2;
            int blocks = v.Length / 8;
            for (int b = 1; b < blocks; b++)
            {
                nuint o = (nuint)(b * 24);
                var a0 = Vector256.LoadUnsafe(ref f, o); var a1 = Vector256.LoadUnsafe(ref f, o + 8); var a2 = Vector256.LoadUnsafe(ref f, o + 16);
                lo0 = Vector256.MinNative(lo0, a0); lo1 = Vector256.MinNative(lo1, a1); lo2 = Vector256.MinNative(lo2, a2);
                hi0 = Vector256.MaxNative(hi0, a0); hi1 = Vector256.MaxNative(hi1, a1); hi2 = Vector256.MaxNative(hi2, a2);
            }
            // float k of the 24 belongs to axis k % 3
            Span<float> lo = stackalloc float[24], hi = stackalloc float[24];
            lo0.CopyTo(lo); lo1.CopyTo(lo[8..]); lo2.CopyTo(lo[16..]);
            hi0.CopyTo(hi); hi1.CopyTo(hi[8..]); hi2.CopyTo(hi[16..]);
            for (int k = 0; k < 24; k += 3)
            {
                min = Vector3.Min(min, new Vector3(lo[k], lo[k + 1], lo[k + 2]));
                max = Vector3.Max(max, new Vector3(hi[k], hi[k + 1], hi[k + 2]));
            }
            i = blocks * 8;
        }
        for (; i < v.Length; i++) { min = Vector3.Min(min, v[i]); max = Vector3.Max(max, v[i]); }
        return Bounds.FromMinMax(min, max);
    }
}
