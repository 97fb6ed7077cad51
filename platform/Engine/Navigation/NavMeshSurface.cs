/*
 * Turns scene colliders into a grid of walkable cells and tells callers which grid serves a
 * position. Bake gathers the colliders, finds floor and headroom per cell through Cast, lets Erode
 * close the cells near edges, then drops the cached grid so that the Grid getter wraps the new
 * arrays. After a load no bake is needed: OnFieldsRead checks the saved arrays and the first read
 * of Grid builds from them. Enabled surfaces share a static list, which GridAt searches when
 * NavMeshAgent plans a path or looks for floor height.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Bakes the colliders of <see cref="Layers"/> into a <see cref="NavGrid"/>: a floor height per
/// cell (a ray straight down), walkable where the floor is flat enough and there is headroom, then
/// narrowed by the agent radius away from drops, walls and the grid's edge. The settings and the
/// baked cells are saved with the scene.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    private static readonly List<NavMeshSurface> s_surfaces = new();

    [Save] private int _layers = Physics.AllLayers;
    [Save] private float _cellSize = 0.25f;
    [Save] private float _agentRadius = 0.5f;
    [Save] private float _agentHeight = 2f;
    [Save] private float _maxSlope = 45f;
    [Save] private float _stepHeight = 0.4f;
    [Save] private Vector3 _origin;
    /// <summary>
    /// Cell counts along X and Z. Both arrays below must hold exactly width times depth entries,
    /// row by row along X.
    /// </summary>
    [Save] private int _width, _depth;
    [Save] private float[] _heights = Array.Empty<float>();
    [Save] private bool[] _walkable = Array.Empty<bool>();
    /// <summary>
    /// Derived from the saved cells; null makes the next read of Grid build it again.
    /// </summary>
    [NoSave] private NavGrid? _grid;

    public LayerMask Layers { get => _layers; set => _layers = value; }
    // Non-finite numbers are refused (the setters throw); the same clamps apply to loaded fields.
    public float CellSize { get => _cellSize; set => _cellSize = MathF.Max(0.01f, FiniteCheck.Require(value, nameof(CellSize))); }
    public float AgentRadius { get => _agentRadius; set => _agentRadius = MathF.Max(0, FiniteCheck.Require(value, nameof(AgentRadius))); }
    public float AgentHeight { get => _agentHeight; set => _agentHeight = MathF.Max(0, FiniteCheck.Require(value, nameof(AgentHeight))); }
    public float MaxSlope { get => _maxSlope; set => _maxSlope = Math.Clamp(FiniteCheck.Require(value, nameof(MaxSlope)), 0, 89); }
    public float StepHeight { get => _stepHeight; set => _stepHeight = MathF.Max(0, FiniteCheck.Require(value, nameof(StepHeight))); }

    internal override void OnFieldsRead()
    {
        // The finite check has to come before the clamp, because MathF.Max and Math.Clamp both let
        // NaN through.
        _cellSize = MathF.Max(0.01f, FiniteCheck.Loaded(this, "_cellSize", _cellSize, 0.25f));
        _agentRadius = MathF.Max(0, FiniteCheck.Loaded(this, "_agentRadius", _agentRadius, 0.5f));
        _agentHeight = MathF.Max(0, FiniteCheck.Loaded(this, "_agentHeight", _agentHeight, 2f));
        _maxSlope = Math.Clamp(FiniteCheck.Loaded(this, "_maxSlope", _maxSlope, 45f), 0, 89);
        _stepHeight = MathF.Max(0, FiniteCheck.Loaded(this, "_stepHeight", _stepHeight, 0.4f));
        _origin = FiniteCheck.Loaded(this, "_origin", _origin, Vector3.Zero);
        _heights ??= Array.Empty<float>();
        _walkable ??= Array.Empty<bool>();
        // A non-finite height is zeroed and its cell closed, so nobody walks on an invented floor.
        // The lengths are compared only afterwards, hence the guard on the second index.
        for (int i = 0; i < _heights.Length; i++)
            if (!float.IsFinite(_heights[i])) { _heights[i] = 0; if (i < _walkable.Length) _walkable[i] = false; }
        // The product is taken as long because an int would wrap: 65536 x 65536 becomes 0 and
        // would seem to match empty arrays.
        if (_width < 0 || _depth < 0 || (long)_width * _depth > NavGrid.MaxCells || _heights.Length != (long)_width * _depth || _walkable.Length != _heights.Length)
        {
            EngineConsole.LogWarning($"'{Name}': NavMeshSurface's saved cells do not fit {_width} x {_depth}; the surface is not baked");
            _width = _depth = 0;
            _heights = Array.Empty<float>();
            _walkable = Array.Empty<bool>();
        }
    }

    /// <summary>The baked grid (null before the first bake).</summary>
    public NavGrid? Grid
    {
        get
        {
            if (_grid == null && _width > 0 && _depth > 0 && (long)_width * _depth <= NavGrid.MaxCells
                && _heights.Length == _width * _depth && _walkable.Length == _width * _depth)
                _grid = new NavGrid(_origin, _width, _depth, _cellSize, _stepHeight, _heights, _walkable);
            return _grid;
        }
    }

    /// <summary>
    /// This is the live list, not a copy: enabling or disabling a surface while enumerating it
    /// breaks the enumeration.
    /// </summary>
    public static IReadOnlyList<NavMeshSurface> ActiveSurfaces => s_surfaces;

    public override void OnEnable() { if (!s_surfaces.Contains(this)) s_surfaces.Add(this); }
    public override void OnDisable() => s_surfaces.Remove(this);
    public override void OnDestroy() => s_surfaces.Remove(this);

    /// <summary>The grid of an enabled surface under <paramref name="p"/>, or null.</summary>
    public static NavGrid? GridAt(Vector3 p)
    {
        // Remembers the first usable grid as a fallback. A point outside every grid still gets
        // that one, so null means that no enabled surface has a grid.
        NavGrid? any = null;
        s_surfaces.RemoveAll(static s => !s.IsAlive);
        foreach (var s in s_surfaces)
        {
            if (!s.IsActiveAndEnabled) continue;
            var g = s.Grid;
            if (g == null) continue;
            any ??= g;
            var (x, z) = g.CellOf(p);
            if (x >= 0 && z >= 0 && x < g.Width && z < g.Depth) return g;
        }
        return any;
    }

    /// <summary>
    /// Builds the grid from the colliders now in the scene. A grid of more than
    /// <see cref="NavGrid.MaxCells"/> cells is refused with <see cref="InvalidOperationException"/>
    /// and the grid baked before is kept.
    /// </summary>
    public NavGrid Bake()
    {
        var colliders = new List<Collider>();
        Bounds? all = null;
        foreach (var c in Collider.ActiveSnapshot())
        {
            if (!c.IsAlive || !c.Enabled || c.IsTrigger || !c.SceneObject.ActiveInHierarchy) continue;
            if (((1 << c.SceneObject.Layer) & _layers) == 0) continue;
            // moving bodies are not ground
            if (c.SceneObject.GetComponent<Rigidbody>() is { IsKinematic: false }) continue;
            colliders.Add(c);
            all = all is { } b ? b.Encapsulate(c.Bounds) : c.Bounds;
        }
        if (all is not { } box)
        {
            // With nothing to bake, the earlier result is replaced by a single closed cell, which
            // keeps Grid non-null.
            _origin = Transform.Position; _width = _depth = 1;
            _heights = new float[1]; _walkable = new bool[1];
            _grid = null;
            return Grid!;
        }
        float cs = _cellSize;
        // A NaN size would slip past the cell limit below, since comparisons with NaN are false.
        if (!FiniteCheck.IsFinite(box.Center) || !FiniteCheck.IsFinite(box.Extents))
            throw new InvalidOperationException($"NavMeshSurface on '{Name}': the colliders to bake reach no finite box");
        // Rounded up so the cells cover the whole box, and at least one each way: 10.1 units at
        // 0.25 gives 40.4, so 41 cells. Doubles keep the product from overflowing before the limit
        // is tested. No field has changed yet, which is what preserves the old grid when this
        // throws.
        double across = Math.Max(1, Math.Ceiling(box.Size.X / (double)cs)), along = Math.Max(1, Math.Ceiling(box.Size.Z / (double)cs));
        if (across * along > NavGrid.MaxCells)
            throw new InvalidOperationException($"NavMeshSurface on '{Name}': {across} x {along} cells of {cs} is more than the {NavGrid.MaxCells} a grid may have; bake with larger cells");
        _origin = new Vector3(box.Min.X, 0, box.Min.Z);
        _width = (int)across;
        _depth = (int)along;
        int n = _width * _depth;
        var heights = new float[n];
        var open = new bool[n];
        // Starting one unit above the highest bounds keeps the downward rays from beginning inside
        // a collider.
        float top = box.Max.Y + 1;
        // The smallest upward part of a floor normal that still counts as flat enough: 45 degrees
        // gives about 0.707.
        float minUp = MathF.Cos(_maxSlope * MathF.PI / 180f);
        var cellBounds = colliders.Select(c => c.Bounds).ToArray();
        for (int z = 0; z < _depth; z++)
            for (int x = 0; x < _width; x++)
            {
                float px = _origin.X + (x + 0.5f) * cs, pz = _origin.Z + (z + 0.5f) * cs;
                var down = new Ray(new Vector3(px, top, pz), -Vector3.UnitY);
                // A cell with no floor below it keeps height 0 and stays closed.
                if (!Cast(colliders, cellBounds, down, float.PositiveInfinity, out var hit)) continue;
                int i = z * _width + x;
                heights[i] = hit.Point.Y;
                if (hit.Normal.Y < minUp) continue;
                // The small lift keeps the ray off the floor it starts from. With a height of 2 it
                // runs from 0.01 to 1.99 above the floor, so a ceiling at exactly agent height
                // does not block.
                var up = new Ray(hit.Point + new Vector3(0, 0.01f, 0), Vector3.UnitY);
                if (_agentHeight > 0.02f && Cast(colliders, cellBounds, up, _agentHeight - 0.02f, out _)) continue;
                open[i] = true;
            }
        _heights = heights;
        // Erode reads the width and depth fields, so they must already describe these arrays.
        _walkable = Erode(open, heights);
        _grid = null;
        return Grid!;
    }

    private static bool Cast(List<Collider> colliders, Bounds[] bounds, Ray ray, float max, out RaycastHit best)
    {
        best = default;
        bool found = false;
        var o = ray.Origin;
        for (int i = 0; i < colliders.Count; i++)
        {
            var b = bounds[i];
            // Skipping by X and Z alone is valid only because the rays are vertical; a slanted ray
            // could enter the bounds from the side.
            if (o.X < b.Min.X || o.X > b.Max.X || o.Z < b.Min.Z || o.Z > b.Max.Z) continue;
            // Each hit shortens the reach for the remaining colliders, leaving the nearest one at
            // the end.
            if (colliders[i].Raycast(ray, out var hit, found ? best.Distance : max)) { best = hit; found = true; }
        }
        return found;
    }

    /// <summary>Closes the cells nearer than the agent radius to a closed cell, a drop or a wall higher than a step, or the edge.</summary>
    private bool[] Erode(bool[] open, float[] heights)
    {
        int w = _width, d = _depth;
        // Edges are all marked from the untouched input before any cell is closed; otherwise
        // closed cells would create new edges and the narrowing would spread.
        var edge = new bool[open.Length];
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                int i = z * w + x;
                if (!open[i]) continue;
                for (int k = 0; k < 4; k++)
                {
                    int nx = x + (k == 0 ? 1 : k == 1 ? -1 : 0), nz = z + (k == 2 ? 1 : k == 3 ? -1 : 0);
                    if (nx < 0 || nz < 0 || nx >= w || nz >= d) { edge[i] = true; break; }
                    int j = nz * w + nx;
                    // Both sides of a drop are marked: heights 0 and 0.5 with a step of 0.4 make
                    // each cell an edge.
                    if (!open[j] || MathF.Abs(heights[j] - heights[i]) > _stepHeight) { edge[i] = true; break; }
                }
            }
        var result = (bool[])open.Clone();
        // The tolerance makes a quotient just under a whole number, such as 1.99999, count as 2. A
        // radius smaller than one cell gives 0 and closes nothing.
        int r = (int)MathF.Floor(_agentRadius / _cellSize + 1e-4f);
        if (r <= 0)
        {
            return result;
        }
        float r2 = (_agentRadius / _cellSize) * (_agentRadius / _cellSize);
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                if (!edge[z * w + x]) continue;
                float h = heights[z * w + x];
                // The edge cell itself counts as the first cell of the radius. With 0.5 / 0.25, r
                // is 2 and the offsets run from -1 to 1, closing two cells, or 0.5 units, inward
                // from the edge.
                for (int dz = -r + 1; dz < r; dz++)
                    for (int dx = -r + 1; dx < r; dx++)
                    {
                        if (dx * dx + dz * dz > r2) continue;
                        int nx = x + dx, nz = z + dz;
                        if (nx < 0 || nz < 0 || nx >= w || nz >= d) continue;
                        int j = nz * w + nx;
                        // Only cells within a step of the edge's height are closed, so a ledge
                        // does not eat into the floor far below; that floor has its own edge
                        // cells.
                        if (MathF.Abs(heights[j] - h) <= _stepHeight) result[j] = false;
                    }
            }
        return result;
    }
}
