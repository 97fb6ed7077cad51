using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine.Fluid;

/// <summary>
/// Neighbour search for particles: a dense grid over the points' box (cells at least the query
/// radius, coarser when the points are spread thin), filled by a counting sort, so a rebuild is
/// linear and allocates nothing once the buffers have grown. The points are kept in cell order
/// with their positions beside them, so a query reads nine runs of memory, one per row of three
/// cells, eight points at a time.
/// </summary>
public sealed class SpatialHash
{
    private int[] _cellStart = Array.Empty<int>();  // cell c's points are _sorted[_cellStart[c] .. _cellStart[c + 1])
    private int[] _fill = Array.Empty<int>();
    private int[] _sorted = Array.Empty<int>();
    private int[] _cellOf = Array.Empty<int>();
    // positions in cell order, one array per axis (padded by a vector so whole vectors can be read)
    private float[] _sx = Array.Empty<float>(), _sy = Array.Empty<float>(), _sz = Array.Empty<float>();
    private Vector3 _min;
    private int _nx, _ny, _nz, _count;
    private float _inv;

    public float CellSize { get; private set; }

    /// <summary>The points in cell order (neighbours lie close together in it): visiting them so keeps the caches warm.</summary>
    public ReadOnlySpan<int> Order => _sorted.AsSpan(0, _count);

    /// <summary>Sorts the first <paramref name="count"/> points into cells of at least <paramref name="cellSize"/>.</summary>
    public void Build(ReadOnlySpan<Vector3> points, int count, float cellSize)
    {
        _count = count;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < count; i++) { min = Vector3.Min(min, points[i]); max = Vector3.Max(max, points[i]); }
        if (count == 0) min = max = Vector3.Zero;
        var ext = max - min;
        // at most about four cells a point: sparse points get bigger cells, never smaller ones
        long budget = 4L * count + 64;
        float cell = cellSize;
        while ((long)Dim(ext.X, cell) * Dim(ext.Y, cell) * Dim(ext.Z, cell) > budget) cell *= 1.5f;
        CellSize = cell;
        _inv = 1f / cell;
        _min = min;
        _nx = Dim(ext.X, cell); _ny = Dim(ext.Y, cell); _nz = Dim(ext.Z, cell);
        int cells = _nx * _ny * _nz;
        if (_cellStart.Length < cells + 1) { _cellStart = new int[cells + 1]; _fill = new int[cells]; }
        else Array.Clear(_cellStart, 0, cells + 1);
        if (_sorted.Length < count)
        {
            int n = Math.Max(count, _sorted.Length * 2);
            _sorted = new int[n]; _cellOf = new int[n];
            _sx = new float[n + 8]; _sy = new float[n + 8]; _sz = new float[n + 8];
        }
        for (int i = 0; i < count; i++)
        {
            int c = CellIndex(points[i]);
            _cellOf[i] = c;
            _cellStart[c + 1]++;
        }
        for (int c = 0; c < cells; c++) _cellStart[c + 1] += _cellStart[c];
        _cellStart.AsSpan(1, cells).CopyTo(_fill);
        // fill from the end so each cell's run keeps ascending point order
        for (int i = count - 1; i >= 0; i--)
        {
            int k = --_fill[_cellOf[i]];
            _sorted[k] = i;
            _sx[k] = points[i].X; _sy[k] = points[i].Y; _sz[k] = points[i].Z;
        }
    }

    private static int Dim(float extent, float cell) => Math.Max(1, (int)(extent / cell) + 1);

    private int Axis(float v, float min, int n) => Math.Clamp((int)((v - min) * _inv), 0, n - 1);

    private int CellIndex(Vector3 p) => (Axis(p.Z, _min.Z, _nz) * _ny + Axis(p.Y, _min.Y, _ny)) * _nx + Axis(p.X, _min.X, _nx);

    /// <summary>
    /// Writes into <paramref name="result"/> the points (other than <paramref name="self"/>) within
    /// <paramref name="radius"/> (at most the cell size) of <paramref name="p"/>, as they were when
    /// the grid was built; returns how many (at most the span's length).
    /// </summary>
    public int Query(Vector3 p, float radius, int self, Span<int> result)
    {
        if (_count == 0) return 0;
        radius = MathF.Min(radius, CellSize);
        float r2 = radius * radius;
        int cx = Axis(p.X, _min.X, _nx), cy = Axis(p.Y, _min.Y, _ny), cz = Axis(p.Z, _min.Z, _nz);
        int x0 = Math.Max(0, cx - 1), x1 = Math.Min(_nx - 1, cx + 1);
        int n = 0, cap = result.Length;
        ref int res = ref MemoryMarshal.GetReference(result);
        bool wide = Vector256.IsHardwareAccelerated;
        var px = Vector256.Create(p.X); var py = Vector256.Create(p.Y); var pz = Vector256.Create(p.Z); var rr = Vector256.Create(r2);
        for (int z = Math.Max(0, cz - 1); z <= Math.Min(_nz - 1, cz + 1); z++)
            for (int y = Math.Max(0, cy - 1); y <= Math.Min(_ny - 1, cy + 1); y++)
            {
                int row = (z * _ny + y) * _nx;
                int k = _cellStart[row + x0], end = _cellStart[row + x1 + 1];
                if (wide)
                {
                    for (; k < end; k += 8)
                    {
                        var dx = Vector256.LoadUnsafe(ref _sx[k]) - px;
                        var dy = Vector256.LoadUnsafe(ref _sy[k]) - py;
                        var dz = Vector256.LoadUnsafe(ref _sz[k]) - pz;
                        uint m = Vector256.ExtractMostSignificantBits(Vector256.LessThan(dx * dx + dy * dy + dz * dz, rr));
                        if (end - k < 8) m &= (1u << (end - k)) - 1;
                        while (m != 0)
                        {
                            int j = _sorted[k + BitOperations.TrailingZeroCount(m)];
                            m &= m - 1;
                            if (j == self) continue;
                            if (n == cap) return n;
                            Unsafe.Add(ref res, n++) = j;
                        }
                    }
                    continue;
                }
                for (; k < end; k++)
                {
                    float ddx = _sx[k] - p.X, ddy = _sy[k] - p.Y, ddz = _sz[k] - p.Z;
                    if (ddx * ddx + ddy * ddy + ddz * ddz >= r2) continue;
                    int j = _sorted[k];
                    if (j == self) continue;
                    if (n == cap) return n;
                    Unsafe.Add(ref res, n++) = j;
                }
            }
        return n;
    }
}
