using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One fixed step of N bodies, half spheres and half boxes: half resting in piles on a floor,
/// half falling through open air at a steady speed. The cost per body should stay flat as N grows
/// (grid broad phase).
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    [Params(200, 1000, 5000)]
    public int Bodies;

    [GlobalSetup]
    public void Setup()
    {
        World.Backend = new HeadlessBackend();
        World.Reset();
        int side = (int)MathF.Ceiling(MathF.Sqrt(Bodies / 2f));
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(side * 0.75f, -0.5f, side * 0.75f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(side * 1.5f + 4, 1, side * 1.5f + 4);
        for (int i = 0; i < Bodies; i++)
        {
            bool resting = i % 2 == 0;
            int k = i / 2;
            var go = new SceneObject("b" + i);
            float x = (k % side) * 1.5f, z = (k / side) * 1.5f;
            // the falling half is far from the floor, off to one side, so it keeps falling
            go.Transform.Position = resting ? new Vector3(x, 0.5f, z) : new Vector3(x - side * 3f - 10, 50 + (k % 7), z);
            if (i % 4 < 2) go.AddComponent<SphereCollider>(); else go.AddComponent<BoxCollider>();
            var body = go.AddComponent<Rigidbody>();
            // air drag holds the fallers near 10 m/s however long the benchmark runs
            if (!resting) body.Drag = 1f;
        }
        // settle the resting half
        World.StepFrames(50, 0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => World.Reset();

    [Benchmark]
    public void FixedStep() => World.Step(0.02f);
}

/// <summary>N live particles (steady state) colliding with a mesh collider of about 8,000 triangles: one frame's update.</summary>
[MemoryDiagnoser]
public class ParticleUpdateBenchmarks
{
    [Params(1000, 10000)]
    public int Particles;

    private ParticleSystem _ps = null!;

    [GlobalSetup]
    public void Setup()
    {
        World.Backend = new HeadlessBackend();
        World.Reset();
        var ground = new SceneObject("ground");
        ground.AddComponent<MeshCollider>().SharedMesh = Terrain(64);
        var go = new SceneObject("fountain");
        go.Transform.Position = new Vector3(0, 0.5f, 0);
        go.Transform.Rotation = MathEx.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        _ps = go.AddComponent<ParticleSystem>();
        _ps.PlayOnAwake = false;
        _ps.StartLifetime = 2f;
        _ps.RateOverTime = Particles / 2f;
        _ps.MaxParticles = Particles;
        _ps.StartSpeed = 6;
        _ps.ShapeAngle = 35;
        _ps.GravityModifier = 1;
        _ps.SimulationSpace = ParticleSystemSimulationSpace.World;
        _ps.CollisionEnabled = true;
        _ps.Bounce = 0.5f;
        _ps.SetRandomSeed(7);
        _ps.Play();
        for (int i = 0; i < 90; i++) _ps.Simulate(1f / 30f);
    }

    /// <summary>A wavy square of n × n cells (2 n² triangles) facing up.</summary>
    private static Mesh Terrain(int n)
    {
        var v = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                v[z * (n + 1) + x] = new Vector3((x - n / 2f) * 0.25f, 0.2f * MathF.Sin(x * 0.4f) * MathF.Cos(z * 0.3f), (z - n / 2f) * 0.25f);
        var t = new List<int>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + n + 1;
                t.AddRange(new[] { a, b, b + 1, a, b + 1, a + 1 });
            }
        var m = new Mesh("terrain") { Vertices = v };
        m.Triangles = t.ToArray();
        m.RecalculateBounds();
        return m;
    }

    [GlobalCleanup]
    public void Cleanup() => World.Reset();

    [Benchmark]
    public void Frame() => _ps.Simulate(1f / 30f);
}

/// <summary>
/// A frame of a camera drawing a fountain of about 1,000 particles (held near its cap, the count going
/// up and down as particles die and are born) and a 64-point line: the whole frame, and each renderer's
/// mesh refill alone.
/// </summary>
[MemoryDiagnoser]
public class ParticleLineDrawBenchmarks
{
    private ParticleSystemRenderer _particles = null!;
    private LineRenderer _line = null!;
    private Camera _camera = null!;

    [GlobalSetup]
    public void Setup()
    {
        World.Backend = new HeadlessBackend();
        World.Reset();
        _camera = new SceneObject("camera").AddComponent<Camera>();
        _camera.Transform.Position = new Vector3(0, 2, -10);
        var go = new SceneObject("fountain");
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.StartLifetime = 2f;
        ps.RateOverTime = 2000;
        ps.MaxParticles = 1000;
        ps.StartSpeed = 3;
        ps.SetRandomSeed(7);
        ps.Play();
        _particles = go.GetComponent<ParticleSystemRenderer>()!;
        _line = new SceneObject("line").AddComponent<LineRenderer>();
        _line.PositionCount = 64;
        for (int i = 0; i < 64; i++) _line.SetPosition(i, new Vector3(i * 0.1f, MathF.Sin(i * 0.3f), 0));
        World.StepFrames(30, 1f / 30f);
        if (ps.ParticleCount != ps.MaxParticles) throw new InvalidOperationException("the particle count is not at its cap");
    }

    [GlobalCleanup]
    public void Cleanup() => World.Reset();

    [Benchmark]
    public void Frame() => World.Step(1f / 30f);

    [Benchmark]
    public int ParticleMesh() => _particles.GetDrawMesh(_camera, out _)!.VertexCount;

    [Benchmark]
    public int LineMesh() => _line.GetDrawMesh(_camera, out _)!.VertexCount;
}

/// <summary>A path query corner to corner across a 256 × 256 grid with walls and blocks: A* against a plain Dijkstra on the same cells.</summary>
public class NavigationPathBenchmarks
{
    private const int Size = 256;
    private NavGrid _grid = null!;
    private readonly List<Vector3> _corners = new();
    private Vector3 _from, _to;
    private float[] _dist = null!;

    [GlobalSetup]
    public void Setup()
    {
        var walkable = new bool[Size * Size];
        var rng = new Random(3);
        for (int i = 0; i < walkable.Length; i++) walkable[i] = true;
        // walls of random lengths across the level, and blocks of 2 to 8 cells
        for (int w = 0; w < 12; w++)
        {
            int len = rng.Next(30, 110), x0 = rng.Next(Size), z0 = rng.Next(Size);
            bool across = rng.Next(2) == 0;
            for (int i = 0; i < len; i++)
            {
                int x = across ? x0 + i : x0, z = across ? z0 : z0 + i;
                if (x < Size && z < Size) walkable[z * Size + x] = walkable[z * Size + Math.Min(Size - 1, x + (across ? 0 : 1))] = false;
            }
        }
        for (int b = 0; b < 300; b++)
        {
            int cx = rng.Next(Size), cz = rng.Next(Size), sx = rng.Next(2, 9), sz = rng.Next(2, 9);
            for (int dz = 0; dz < sz; dz++)
                for (int dx = 0; dx < sx; dx++)
                    if (cx + dx < Size && cz + dz < Size) walkable[(cz + dz) * Size + cx + dx] = false;
        }
        walkable[0] = walkable[1] = walkable[Size] = walkable[Size + 1] = true;
        walkable[^1] = walkable[^2] = walkable[^(Size + 1)] = walkable[^(Size + 2)] = true;
        _grid = new NavGrid(Vector3.Zero, Size, Size, 1f, 0.4f, new float[Size * Size], walkable);
        _from = new Vector3(0.5f, 0, 0.5f);
        _to = new Vector3(Size - 0.5f, 0, Size - 0.5f);
        _dist = new float[Size * Size];
        if (!_grid.FindPath(_from, _to, _corners)) throw new InvalidOperationException("no path on the benchmark grid");
    }

    [Benchmark]
    public int AStarWithPulling() => _grid.FindPath(_from, _to, _corners) ? _corners.Count : -1;

    [Benchmark]
    public int AStarGridOnly() => _grid.FindPath(_from, _to, _corners, smooth: false) ? _corners.Count : -1;

    /// <summary>Dijkstra over the same eight-way moves until the goal is settled.</summary>
    [Benchmark(Baseline = true)]
    public float Dijkstra()
    {
        Array.Fill(_dist, float.MaxValue);
        var open = new PriorityQueue<int, float>();
        int goal = Size * Size - 1;
        _dist[0] = 0;
        open.Enqueue(0, 0);
        ReadOnlySpan<int> dx = stackalloc[] { 1, -1, 0, 0, 1, 1, -1, -1 };
        ReadOnlySpan<int> dz = stackalloc[] { 0, 0, 1, -1, 1, -1, 1, -1 };
        while (open.TryDequeue(out int c, out float d))
        {
            if (d > _dist[c]) continue;
            if (c == goal) return d;
            int x = c % Size, z = c / Size;
            for (int k = 0; k < 8; k++)
            {
                int nx = x + dx[k], nz = z + dz[k];
                if (!_grid.IsWalkable(nx, nz)) continue;
                if (k >= 4 && (!_grid.IsWalkable(nx, z) || !_grid.IsWalkable(x, nz))) continue;
                int n = nz * Size + nx;
                float nd = d + (k < 4 ? 1f : 1.41421356f);
                if (nd < _dist[n]) { _dist[n] = nd; open.Enqueue(n, nd); }
            }
        }
        return -1;
    }
}
