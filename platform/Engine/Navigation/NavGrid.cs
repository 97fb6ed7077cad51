using System.Numerics;

namespace Engine;

/// <summary>
/// A walkable grid over the XZ plane: each cell has a floor height and is walkable or not, and
/// cells that touch are linked when their heights differ by at most a step. Paths are found with
/// A* over the eight neighbours and then pulled tight (string pulling) by line of sight.
/// </summary>
public sealed class NavGrid
{
    private readonly float[] _height;
    private readonly bool[] _walkable;
    private readonly int[] _region;
    private readonly byte[] _links;   // bit k: the move in direction k is allowed
    private readonly int[] _offset;
    private Node[] _nodes = Array.Empty<Node>();
    private int _search;
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<int> _cells = new();

    /// <summary>The most cells a grid may have (1024 x 1024): about 30 bytes each, and two rays each to bake.</summary>
    public const int MaxCells = 1 << 20;

    public NavGrid(Vector3 origin, int width, int depth, float cellSize, float stepHeight, float[] heights, bool[] walkable)
    {
        if (width <= 0 || depth <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a grid needs cells");
        if ((long)width * depth > MaxCells) throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {depth} cells is more than the {MaxCells} a grid may have");
        if (!float.IsFinite(cellSize) || cellSize <= 0) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "the cell size must be a positive number");
        if (!FiniteCheck.IsFinite(origin) || !float.IsFinite(stepHeight)) throw new ArgumentOutOfRangeException(nameof(origin), "the origin and step height must be finite");
        if (heights.Length != width * depth || walkable.Length != width * depth) throw new ArgumentException("one height and one flag per cell");
        Origin = origin; Width = width; Depth = depth; CellSize = cellSize; StepHeight = stepHeight;
        _height = heights; _walkable = walkable;
        _region = new int[width * depth];
        _offset = new int[8];
        for (int k = 0; k < 8; k++) _offset[k] = s_dz[k] * width + s_dx[k];
        _links = new byte[width * depth];
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++)
            {
                int m = 0;
                for (int k = 0; k < 8; k++) if (Step(x, z, k, out _)) m |= 1 << k;
                _links[z * width + x] = (byte)m;
            }
        FloodRegions();
    }

    /// <summary>The corner of cell (0, 0) at its lowest x and z.</summary>
    public Vector3 Origin { get; }
    public int Width { get; }
    public int Depth { get; }
    public float CellSize { get; }
    public float StepHeight { get; }

    public bool IsWalkable(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth && _walkable[z * Width + x];
    public float HeightAt(int x, int z) => _height[z * Width + x];

    public (int x, int z) CellOf(Vector3 p) => ((int)MathF.Floor((p.X - Origin.X) / CellSize), (int)MathF.Floor((p.Z - Origin.Z) / CellSize));

    public Vector3 CellCenter(int x, int z) => new(Origin.X + (x + 0.5f) * CellSize, _height[z * Width + x], Origin.Z + (z + 0.5f) * CellSize);

    private bool Linked(int a, int b) => _walkable[a] && _walkable[b] && MathF.Abs(_height[a] - _height[b]) <= StepHeight;

    private void FloodRegions()
    {
        int next = 0;
        var stack = new Stack<int>();
        for (int i = 0; i < _region.Length; i++)
        {
            if (!_walkable[i] || _region[i] != 0) continue;
            _region[i] = ++next;
            stack.Push(i);
            while (stack.Count > 0)
            {
                int c = stack.Pop();
                int cx = c % Width, cz = c / Width;
                for (int k = 0; k < 8; k++)
                {
                    if (!Step(cx, cz, k, out int nb)) continue;
                    if (_region[nb] != 0) continue;
                    _region[nb] = next;
                    stack.Push(nb);
                }
            }
        }
    }

    private static readonly int[] s_dx = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] s_dz = { 0, 0, 1, -1, 1, -1, 1, -1 };

    /// <summary>The neighbour in direction k when the move is allowed (diagonals only past two open sides).</summary>
    private bool Step(int x, int z, int k, out int nb)
    {
        nb = -1;
        int nx = x + s_dx[k], nz = z + s_dz[k];
        if (nx < 0 || nz < 0 || nx >= Width || nz >= Depth) return false;
        int c = z * Width + x;
        nb = nz * Width + nx;
        if (!Linked(c, nb)) return false;
        if (k >= 4 && (!Linked(c, z * Width + nx) || !Linked(c, nz * Width + x))) return false;
        return true;
    }

    /// <summary>The walkable cell nearest <paramref name="p"/> within <paramref name="maxDistance"/>, as its centre.</summary>
    public bool SamplePosition(Vector3 p, float maxDistance, out Vector3 hit)
    {
        hit = default;
        var (cx, cz) = CellOf(p);
        if (IsWalkable(cx, cz) && MathF.Abs(HeightAt(cx, cz) - p.Y) <= maxDistance + StepHeight)
        {
            hit = new Vector3(p.X, HeightAt(cx, cz), p.Z);
            return true;
        }
        int reach = (int)MathF.Ceiling(maxDistance / CellSize);
        float best = float.MaxValue;
        for (int dz = -reach; dz <= reach; dz++)
            for (int dx = -reach; dx <= reach; dx++)
            {
                int x = cx + dx, z = cz + dz;
                if (!IsWalkable(x, z)) continue;
                var c = CellCenter(x, z);
                float d = Vector2.DistanceSquared(new Vector2(c.X, c.Z), new Vector2(p.X, p.Z)) + (c.Y - p.Y) * (c.Y - p.Y) * 0.25f;
                if (d < best && d <= (maxDistance + CellSize) * (maxDistance + CellSize)) { best = d; hit = c; }
            }
        return best != float.MaxValue;
    }

    /// <summary>
    /// The corners of a path from <paramref name="from"/> to <paramref name="to"/> into
    /// <paramref name="corners"/> (cleared first); false when either end is off the grid or they are
    /// not connected.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners, bool smooth = true)
    {
        corners.Clear();
        float snap = CellSize * 2;
        if (!SamplePosition(from, snap, out var start) || !SamplePosition(to, snap, out var goal)) return false;
        var (sx, sz) = CellOf(start);
        var (gx, gz) = CellOf(goal);
        int s = sz * Width + sx, g = gz * Width + gx;
        if (_region[s] != _region[g]) return false;
        if (!Search(s, g)) return false;
        // the grid path, goal first
        _cells.Clear();
        for (int c = g; c != -1; c = _nodes[c].Parent) _cells.Add(c);
        _cells.Reverse();
        corners.Add(start);
        if (!smooth)
        {
            for (int i = 1; i + 1 < _cells.Count; i++) corners.Add(CellCenter(_cells[i] % Width, _cells[i] / Width));
        }
        else
        {
            var anchor = start;
            int k = 0;
            while (k < _cells.Count - 1 && !Visible(anchor, goal))
            {
                // the farthest cell along the path still in straight sight of the last corner
                int j = k + 1;
                while (j + 1 < _cells.Count - 1 && Visible(anchor, CellCenter(_cells[j + 1] % Width, _cells[j + 1] / Width))) j++;
                anchor = CellCenter(_cells[j] % Width, _cells[j] / Width);
                corners.Add(anchor);
                k = j;
            }
        }
        LastGridPathLength = _nodes[g].G * CellSize;
        corners.Add(goal);
        if (smooth)
        {
            // a corner whose neighbours see each other is not needed
            for (int i = 1; i + 1 < corners.Count;)
            {
                if (Visible(corners[i - 1], corners[i + 1])) corners.RemoveAt(i);
                else i++;
            }
        }
        return true;
    }

    /// <summary>A* over the cells with the octile distance (exact for eight-way moves), slightly weighted.</summary>
    private struct Node
    {
        public float G;
        public int Parent;
        public int Stamp;
        public bool Closed;
    }

    private bool Search(int s, int g)
    {
        int n = Width * Depth;
        if (_nodes.Length != n) _nodes = new Node[n];
        var nodes = _nodes;
        int stamp = ++_search;
        LastExpanded = 0;
        _open.Clear();
        nodes[s] = new Node { G = 0, Parent = -1, Stamp = stamp };
        int gx = g % Width, gz = g / Width;
        _open.Enqueue(s, Heuristic(s % Width, s / Width, gx, gz));
        while (_open.TryDequeue(out int c, out _))
        {
            ref var node = ref nodes[c];
            if (node.Closed) continue;
            if (c == g) return true;
            node.Closed = true;
            LastExpanded++;
            int links = _links[c];
            float gc = node.G;
            int cx = c % Width, cz = c / Width;
            for (int k = 0; k < 8; k++)
            {
                if ((links & (1 << k)) == 0) continue;
                int nb = c + _offset[k];
                ref var next = ref nodes[nb];
                if (next.Stamp != stamp) next = new Node { G = float.MaxValue, Parent = -1, Stamp = stamp };
                else if (next.Closed) continue;
                float cost = gc + (k < 4 ? 1f : 1.41421356f);
                if (cost >= next.G) continue;
                next.G = cost;
                next.Parent = c;
                _open.Enqueue(nb, cost + Heuristic(cx + s_dx[k], cz + s_dz[k], gx, gz));
            }
        }
        return false;
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        // Weighted 5% over the true distance: ties on a grid break toward the goal and far fewer cells
        // are searched; a path found is at most 5% longer than the shortest one (before pulling).
        return (Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz)) * 1.05f;
    }

    /// <summary>Cells taken off the open list by the last search.</summary>
    public int LastExpanded { get; private set; }

    /// <summary>World length of the last path found along the grid, before it was pulled tight.</summary>
    public float LastGridPathLength { get; private set; }

    /// <summary>
    /// Whether a walker can go straight from a to b: every cell the line passes, widened to the
    /// corners it grazes, is walkable and within a step of the one before.
    /// </summary>
    public bool Visible(Vector3 a, Vector3 b)
    {
        var (x, z) = CellOf(a);
        var (ex, ez) = CellOf(b);
        if (!IsWalkable(x, z) || !IsWalkable(ex, ez)) return false;
        float ox = (a.X - Origin.X) / CellSize, oz = (a.Z - Origin.Z) / CellSize;
        float dx = (b.X - a.X) / CellSize, dz = (b.Z - a.Z) / CellSize;
        int stepX = Math.Sign(dx), stepZ = Math.Sign(dz);
        float tMaxX = dx != 0 ? ((stepX > 0 ? x + 1 : x) - ox) / dx : float.PositiveInfinity;
        float tMaxZ = dz != 0 ? ((stepZ > 0 ? z + 1 : z) - oz) / dz : float.PositiveInfinity;
        float tDX = dx != 0 ? MathF.Abs(1 / dx) : float.PositiveInfinity;
        float tDZ = dz != 0 ? MathF.Abs(1 / dz) : float.PositiveInfinity;
        int prev = z * Width + x;
        int guard = Width + Depth + 4;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // through a corner: both side cells must be open
                if (!IsWalkable(x + stepX, z) || !IsWalkable(x, z + stepZ)) return false;
                x += stepX; z += stepZ; tMaxX += tDX; tMaxZ += tDZ;
            }
            else if (tMaxX < tMaxZ) { x += stepX; tMaxX += tDX; }
            else { z += stepZ; tMaxZ += tDZ; }
            if (!IsWalkable(x, z)) return false;
            int c = z * Width + x;
            if (!Linked(prev, c)) return false;
            prev = c;
        }
        return true;
    }

    /// <summary>The floor height under <paramref name="p"/> (its own y when off the grid).</summary>
    public float FloorHeight(Vector3 p)
    {
        var (x, z) = CellOf(p);
        return x >= 0 && z >= 0 && x < Width && z < Depth && _walkable[z * Width + x] ? _height[z * Width + x] : p.Y;
    }

    public bool SameRegion(Vector3 a, Vector3 b)
    {
        var (ax, az) = CellOf(a); var (bx, bz) = CellOf(b);
        return IsWalkable(ax, az) && IsWalkable(bx, bz) && _region[az * Width + ax] == _region[bz * Width + bx];
    }
}
