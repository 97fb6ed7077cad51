using System.Numerics;

namespace Engine.Fluid;

/// <summary>
/// Neighbour search for particles: points are sorted into a hashed grid of cells of one size
/// (counting sort, so a rebuild is linear and allocates nothing once the buffers have grown), and
/// a query visits the 27 cells around a point.
/// </summary>
public sealed class SpatialHash
{
    private int[] _cellStart = Array.Empty<int>();  // table slot → first entry in _sorted (slot + 1 ends it)
    private int[] _sorted = Array.Empty<int>();
    private int[] _slotOf = Array.Empty<int>();
    private int _mask;
    private float _inv;

    public float CellSize { get; private set; }

    /// <summary>Sorts the first <paramref name="count"/> points into cells of <paramref name="cellSize"/>.</summary>
    public void Build(ReadOnlySpan<Vector3> points, int count, float cellSize)
    {
        CellSize = cellSize;
        _inv = 1f / cellSize;
        int table = 64;
        while (table < count * 2) table <<= 1;
        if (_cellStart.Length != table + 1) _cellStart = new int[table + 1];
        else Array.Clear(_cellStart);
        _mask = table - 1;
        if (_sorted.Length < count) { _sorted = new int[count]; _slotOf = new int[count]; }
        for (int i = 0; i < count; i++)
        {
            int s = Slot(points[i]);
            _slotOf[i] = s;
            _cellStart[s + 1]++;
        }
        for (int s = 0; s < table; s++) _cellStart[s + 1] += _cellStart[s];
        // fill from the end so each cell's run keeps ascending particle order
        Span<int> fill = table <= 4096 ? stackalloc int[table] : new int[table];
        _cellStart.AsSpan(1, table).CopyTo(fill);
        for (int i = count - 1; i >= 0; i--) _sorted[--fill[_slotOf[i]]] = i;
    }

    private int Slot(Vector3 p) => Slot((int)MathF.Floor(p.X * _inv), (int)MathF.Floor(p.Y * _inv), (int)MathF.Floor(p.Z * _inv));

    private int Slot(int x, int y, int z) => (int)(((uint)x * 73856093u ^ (uint)y * 19349663u ^ (uint)z * 83492791u) & (uint)_mask);

    /// <summary>
    /// Writes into <paramref name="result"/> the points (other than <paramref name="self"/>) within
    /// <paramref name="radius"/> (at most the cell size) of <paramref name="p"/>; returns how many
    /// (at most the span's length).
    /// </summary>
    public int Query(ReadOnlySpan<Vector3> points, Vector3 p, float radius, int self, Span<int> result)
    {
        if (_cellStart.Length == 0) return 0;
        int cx = (int)MathF.Floor(p.X * _inv), cy = (int)MathF.Floor(p.Y * _inv), cz = (int)MathF.Floor(p.Z * _inv);
        radius = MathF.Min(radius, CellSize);
        float r2 = radius * radius;
        int n = 0;
        Span<int> visited = stackalloc int[27];
        int visitedCount = 0;
        for (int z = cz - 1; z <= cz + 1; z++)
            for (int y = cy - 1; y <= cy + 1; y++)
                for (int x = cx - 1; x <= cx + 1; x++)
                {
                    int s = Slot(x, y, z);
                    // hashed cells can collide: visit each table slot once
                    bool dup = false;
                    for (int k = 0; k < visitedCount; k++) if (visited[k] == s) { dup = true; break; }
                    if (dup) continue;
                    visited[visitedCount++] = s;
                    for (int k = _cellStart[s]; k < _cellStart[s + 1]; k++)
                    {
                        int j = _sorted[k];
                        if (j == self || j >= points.Length) continue;
                        if (Vector3.DistanceSquared(points[j], p) >= r2) continue;
                        if (n == result.Length) return n;
                        result[n++] = j;
                    }
                }
        return n;
    }
}
