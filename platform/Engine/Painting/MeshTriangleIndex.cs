using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Painting;

/// <summary>
/// A uniform grid over a mesh's local bounds; each cell lists the triangles whose box touches it,
/// so a stamp visits only the triangles near it. Built once per mesh version and shared by every
/// paintable texture on that mesh. Queries run on the main thread and reuse their buffers.
/// </summary>
public sealed class MeshTriangleIndex
{
    private static readonly ConditionalWeakTable<Mesh, MeshTriangleIndex> s_cache = new();

    private readonly int[] _cellStart;   // CSR: cell c owns _cellTris[_cellStart[c] .. _cellStart[c + 1])
    private readonly int[] _cellTris;
    private readonly int[] _mark;        // query stamp per triangle, to list each once
    private int _query;
    private int[] _result = new int[256];
    private readonly Vector3 _min, _cellSize;
    private readonly int _nx, _ny, _nz;

    /// <summary>Vertex index triples, all sub-meshes in order.</summary>
    public int[] Triangles { get; }
    /// <summary>Sub-mesh of each triangle.</summary>
    public int[] SubMeshOf { get; }
    public int Version { get; }
    public int TriangleCount => SubMeshOf.Length;

    public static MeshTriangleIndex For(Mesh mesh)
    {
        if (s_cache.TryGetValue(mesh, out var idx) && idx.Version == mesh.Version) return idx;
        idx = new MeshTriangleIndex(mesh);
        s_cache.AddOrUpdate(mesh, idx);
        return idx;
    }

    private MeshTriangleIndex(Mesh mesh)
    {
        Version = mesh.Version;
        var v = mesh.VertexSpan;
        var tris = new List<int>();
        var subs = new List<int>();
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.TriangleSpan(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                tris.Add(t[i]); tris.Add(t[i + 1]); tris.Add(t[i + 2]);
                subs.Add(s);
            }
        }
        Triangles = tris.ToArray();
        SubMeshOf = subs.ToArray();
        int n = SubMeshOf.Length;
        _mark = new int[n];

        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in v) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        if (v.Length == 0) min = max = Vector3.Zero;
        var ext = max - min;
        float largest = MathF.Max(ext.X, MathF.Max(ext.Y, ext.Z));
        // cells about as many as triangles, spread over the axes the mesh really spans
        float flat = MathF.Max(largest * 1e-3f, 1e-6f);
        int axes = 0; float product = 1;
        for (int a = 0; a < 3; a++) if (ext[a] > flat) { axes++; product *= ext[a]; }
        float cell = axes == 0 ? 1 : MathF.Pow(product / Math.Max(1, n), 1f / axes);
        int Dim(float e) => e > flat ? Math.Clamp((int)MathF.Ceiling(e / cell), 1, 96) : 1;
        _nx = Dim(ext.X); _ny = Dim(ext.Y); _nz = Dim(ext.Z);
        _min = min;
        _cellSize = new Vector3(MathF.Max(ext.X, flat) / _nx, MathF.Max(ext.Y, flat) / _ny, MathF.Max(ext.Z, flat) / _nz);

        int cells = _nx * _ny * _nz;
        _cellStart = new int[cells + 1];
        _cellTris = [];   // sized once the counting pass is done
        for (int pass = 0; pass < 2; pass++)
        {
            var fill = pass == 1 ? (int[])_cellStart.Clone() : null;
            for (int t = 0; t < n; t++)
            {
                int ia = Triangles[t * 3], ib = Triangles[t * 3 + 1], ic = Triangles[t * 3 + 2];
                if ((uint)ia >= (uint)v.Length || (uint)ib >= (uint)v.Length || (uint)ic >= (uint)v.Length) continue;
                var lo = Vector3.Min(v[ia], Vector3.Min(v[ib], v[ic]));
                var hi = Vector3.Max(v[ia], Vector3.Max(v[ib], v[ic]));
                Cells(lo, hi, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
                for (int z = z0; z <= z1; z++)
                    for (int y = y0; y <= y1; y++)
                        for (int x = x0; x <= x1; x++)
                        {
                            int c = (z * _ny + y) * _nx + x;
                            if (fill == null) _cellStart[c + 1]++;
                            else _cellTris[fill[c]++] = t;
                        }
            }
            if (pass == 0)
            {
                for (int c = 0; c < cells; c++) _cellStart[c + 1] += _cellStart[c];
                _cellTris = new int[_cellStart[cells]];
            }
        }
    }

    private void Cells(Vector3 lo, Vector3 hi, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
    {
        var a = (lo - _min) / _cellSize;
        var b = (hi - _min) / _cellSize;
        x0 = Math.Clamp((int)MathF.Floor(a.X), 0, _nx - 1); x1 = Math.Clamp((int)MathF.Floor(b.X), 0, _nx - 1);
        y0 = Math.Clamp((int)MathF.Floor(a.Y), 0, _ny - 1); y1 = Math.Clamp((int)MathF.Floor(b.Y), 0, _ny - 1);
        z0 = Math.Clamp((int)MathF.Floor(a.Z), 0, _nz - 1); z1 = Math.Clamp((int)MathF.Floor(b.Z), 0, _nz - 1);
    }

    /// <summary>
    /// Triangles whose cells meet the local box [<paramref name="lo"/>, <paramref name="hi"/>], each
    /// once. The span is valid until the next query.
    /// </summary>
    public ReadOnlySpan<int> Query(Vector3 lo, Vector3 hi)
    {
        var max = _min + _cellSize * new Vector3(_nx, _ny, _nz);
        if (lo.X > max.X || lo.Y > max.Y || lo.Z > max.Z || hi.X < _min.X || hi.Y < _min.Y || hi.Z < _min.Z) return default;
        if (++_query == int.MaxValue) { Array.Clear(_mark); _query = 1; }
        Cells(lo, hi, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
        int count = 0;
        for (int z = z0; z <= z1; z++)
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int c = (z * _ny + y) * _nx + x;
                    for (int k = _cellStart[c]; k < _cellStart[c + 1]; k++)
                    {
                        int t = _cellTris[k];
                        if (_mark[t] == _query) continue;
                        _mark[t] = _query;
                        if (count == _result.Length) Array.Resize(ref _result, count * 2);
                        _result[count++] = t;
                    }
                }
        return _result.AsSpan(0, count);
    }
}
