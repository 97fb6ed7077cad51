using System.Numerics;

namespace Engine;

public sealed partial class BodySimulation
{
    private const int MaxCellsPerShape = 64;
    /// <summary>
    /// The most bodies one body is tested against in a step, and again the most colliders without a
    /// body: a pile of bodies in one place reports far more pairs than it needs.
    /// </summary>
    internal const int MaxPairsPerBody = 24;
    /// <summary>The most contacts the solver keeps in a step between bodies, and again against colliders without a body.</summary>
    internal const int MaxContacts = 16384;
    /// <summary>The most shapes after a shape in one cell's list that it is tested against; only overlapping piles fill a cell so.</summary>
    internal const int MaxCandidatesPerCell = 64;
    private int[] _pairCount = new int[64];
    private (int x, int y, int z)[] _lo = new (int, int, int)[64];
    private int[] _staticPairCount = new int[64];
    private int _bodyContacts, _staticContacts;
    private long[] _keys = new long[256];
    private int[] _ids = new int[256];
    private int _entries;
    private readonly List<int> _largeStatics = new();
    private readonly List<int> _largeBodies = new();
    private float _cell = 1f;
    private Bounds[] _boxes = new Bounds[64];

    /// <summary>
    /// Pairs from a uniform grid: each shape goes into the cells its box covers (sorted by cell, so
    /// the work is linear in the shapes, not quadratic); shapes much larger than a cell (floors) are
    /// checked against every body's box instead. A pair meeting in several cells is kept in one.
    /// </summary>
    private void BroadAndNarrow()
    {
        int total = _n + _statics.Count;
        if (_boxes.Length < total) Array.Resize(ref _boxes, Math.Max(total, _boxes.Length * 2));
        if (_lo.Length < total) _lo = new (int, int, int)[_boxes.Length];
        if (_pairCount.Length < _n)
        {
            _pairCount = new int[Math.Max(_n, _pairCount.Length * 2)];
            _staticPairCount = new int[_pairCount.Length];
        }
        _bodyContacts = _staticContacts = 0;
        float sum = 0; int counted = 0;
        for (int i = 0; i < _n; i++)
        {
            ref var s = ref _s[i];
            var b = s.Shape.Aabb;
            var grow = Vector3.Abs(s.V) * Time.FixedDeltaTime + new Vector3(0.01f);
            _boxes[i] = new Bounds(b.Center, b.Extents + grow);
            if (s.Shape.Kind != ShapeKind.None) { sum += MathF.Max(b.Extents.X, MathF.Max(b.Extents.Y, b.Extents.Z)); counted++; }
            _pairCount[i] = _staticPairCount[i] = 0;
        }
        for (int j = 0; j < _statics.Count; j++) _boxes[_n + j] = _statics[j].Aabb;
        _cell = counted > 0 && float.IsFinite(sum) ? MathF.Max(0.05f, 4 * sum / counted) : 1f;

        _entries = 0;
        _largeStatics.Clear();
        _largeBodies.Clear();
        for (int i = 0; i < total; i++)
        {
            bool isBody = i < _n;
            if (isBody && _s[i].Shape.Kind == ShapeKind.None) continue;
            if (!Insert(i)) (isBody ? _largeBodies : _largeStatics).Add(i);
        }
        Array.Sort(_keys, _ids, 0, _entries);

        for (int start = 0; start < _entries;)
        {
            int end = start + 1;
            while (end < _entries && _keys[end] == _keys[start]) end++;
            for (int x = start; x < end; x++)
            {
                int a = _ids[x];
                var la = _lo[a];
                for (int y = x + 1, last = Math.Min(end, x + 1 + MaxCandidatesPerCell); y < last; y++)
                {
                    int b = _ids[y];
                    // a body whose share of pairs is taken is skipped before any box test
                    if (a < _n && b < _n && (Full(a) || Full(b))) continue;
                    // the pair is reported only in the cell holding the corner where the two boxes begin to overlap
                    var lb = _lo[b];
                    if (Key(Math.Max(la.x, lb.x), Math.Max(la.y, lb.y), Math.Max(la.z, lb.z)) != _keys[start]) continue;
                    Pair(a, b);
                }
            }
            start = end;
        }
        foreach (var big in _largeStatics)
            for (int i = 0; i < _n; i++) Pair(i, big);
        foreach (var big in _largeBodies)
        {
            for (int i = 0; i < _n; i++) if (i != big && !_largeBodies.Contains(i) || i < big) Pair(i, big);
            for (int j = 0; j < _statics.Count; j++) if (!_largeStatics.Contains(_n + j)) Pair(big, _n + j);
        }
    }

    private bool Full(int id) => _pairCount[id] >= MaxPairsPerBody;

    private bool Insert(int id)
    {
        var b = _boxes[id];
        var lo = Cell(b.Min); var hi = Cell(b.Max);
        _lo[id] = lo;
        long count = (long)(hi.x - lo.x + 1) * (hi.y - lo.y + 1) * (hi.z - lo.z + 1);
        if (count > MaxCellsPerShape) return false;
        if (_keys.Length < _entries + count)
        {
            int size = Math.Max(_entries + (int)count, _keys.Length * 2);
            Array.Resize(ref _keys, size);
            Array.Resize(ref _ids, size);
        }
        for (int x = lo.x; x <= hi.x; x++)
            for (int y = lo.y; y <= hi.y; y++)
                for (int z = lo.z; z <= hi.z; z++)
                {
                    _keys[_entries] = Key(x, y, z);
                    _ids[_entries++] = id;
                }
        return true;
    }

    private (int x, int y, int z) Cell(Vector3 p)
    {
        float inv = 1f / _cell;
        return ((int)MathF.Floor(Math.Clamp(p.X * inv, -1e6f, 1e6f)), (int)MathF.Floor(Math.Clamp(p.Y * inv, -1e6f, 1e6f)), (int)MathF.Floor(Math.Clamp(p.Z * inv, -1e6f, 1e6f)));
    }

    private static long Key(int x, int y, int z) => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    private void Pair(int i, int j)
    {
        if (i > j) (i, j) = (j, i);
        bool jStatic = j >= _n;
        if (i >= _n) return; // two statics
        if (!_boxes[i].Intersects(_boxes[j])) return;
        ref var si = ref _s[i];
        int before = _contacts.Count;
        if (jStatic)
        {
            if (!si.Awake || !si.Dynamic) return;
            if (_staticPairCount[i] >= MaxPairsPerBody || _staticContacts >= MaxContacts) return;
            _staticPairCount[i]++;
            var st = _statics[j - _n];
            Narrow.Collide(si.Shape, st, _contacts, i, -1);
            _staticContacts += _contacts.Count - before;
            return;
        }
        if (Full(i) || Full(j) || _bodyContacts >= MaxContacts) return;
        ref var sj = ref _s[j];
        if (!si.Dynamic && !sj.Dynamic) return;
        if (!si.Awake && !sj.Awake) return;
        if (_noCollide.Count > 0 && (_noCollide.Contains((si.Body, sj.Body)) || _noCollide.Contains((sj.Body, si.Body)))) return;
        _pairCount[i]++;
        _pairCount[j]++;
        // shape 1 is the dynamic one, so meshes and kinematics sit on side 2
        if (si.Dynamic) Narrow.Collide(si.Shape, sj.Shape, _contacts, i, j);
        else Narrow.Collide(sj.Shape, si.Shape, _contacts, j, i);
        _bodyContacts += _contacts.Count - before;
    }
}
