using System.Numerics;

namespace Engine.Fluid;

/// <summary>
/// A particle fluid. Particles live in the solver object's local space with a velocity, a colour
/// and a four-component user value that diffuses between neighbours. Each fixed step (split into
/// <see cref="Substeps"/>) applies gravity, moves the particles, relaxes density toward
/// <see cref="RestDensity"/> against the neighbours found through a spatial hash (double density
/// relaxation: a far pressure and a near one that keeps particles apart), keeps them inside
/// <see cref="Bounds"/>, derives velocities from the moves, smooths them by
/// <see cref="Viscosity"/> and exchanges user values by <see cref="Diffusion"/>.
/// </summary>
public sealed partial class FluidSolver : Behaviour
{
    public const int MaxNeighbours = 48;

    [Save] private int _capacity = 4096;
    [Save] private float _interactionRadius = 0.2f;
    [Save] private Vector3 _gravity = new(0, -9.81f, 0);
    [Save] private float _restDensity = 2.5f;
    [Save] private float _stiffness = 40f;
    [Save] private float _nearStiffness = 160f;
    [Save] private float _viscosity = 0.2f;
    [Save] private float _diffusion = 1f;
    [Save] private int _substeps = 1;
    [Save] private Vector3 _boundsCenter = new(0, 0.5f, 0), _boundsExtents = new(1, 0.5f, 1);
    [Save] private bool _simulate = true;

    private Vector3[] _pos = Array.Empty<Vector3>(), _prev = Array.Empty<Vector3>(), _vel = Array.Empty<Vector3>(), _dv = Array.Empty<Vector3>();
    private Color[] _colors = Array.Empty<Color>();
    private Vector4[] _user = Array.Empty<Vector4>(), _du = Array.Empty<Vector4>();
    private int[] _nbr = Array.Empty<int>(), _nbrCount = Array.Empty<int>();
    // distance to each neighbour as the relaxation found it; smoothing and diffusion weigh by it
    private float[] _nbrDist = Array.Empty<float>();
    private int _count;
    private readonly SpatialHash _hash = new();
    private readonly List<FluidEmitter> _emitters = new();

    /// <summary>Most particles the solver holds; emitters stop when it is full.</summary>
    public int Capacity { get => _capacity; set { _capacity = Math.Max(1, value); if (_count > _capacity) _count = _capacity; } }
    /// <summary>Distance within which particles push, smooth and diffuse (solver units).</summary>
    public float InteractionRadius { get => _interactionRadius; set => _interactionRadius = MathF.Max(1e-4f, value); }
    /// <summary>World-space acceleration.</summary>
    public Vector3 Gravity { get => _gravity; set => _gravity = value; }
    public float RestDensity { get => _restDensity; set => _restDensity = value; }
    public float Stiffness { get => _stiffness; set => _stiffness = value; }
    public float NearStiffness { get => _nearStiffness; set => _nearStiffness = value; }
    /// <summary>Share of the neighbours' mean velocity difference taken each step (0 to 1).</summary>
    public float Viscosity { get => _viscosity; set => _viscosity = Math.Clamp(value, 0, 1); }
    /// <summary>Rate (per second) at which user values even out between neighbours.</summary>
    public float Diffusion { get => _diffusion; set => _diffusion = MathF.Max(0, value); }
    public int Substeps { get => _substeps; set => _substeps = Math.Clamp(value, 1, 16); }
    /// <summary>The box (solver space) the particles stay in.</summary>
    public Bounds Bounds
    {
        get => new(_boundsCenter, _boundsExtents);
        set { _boundsCenter = value.Center; _boundsExtents = Vector3.Abs(value.Extents); }
    }
    /// <summary>Off: particles keep still (emitters still add them).</summary>
    public bool Simulate { get => _simulate; set => _simulate = value; }

    public int ParticleCount => _count;
    /// <summary>Positions in solver space.</summary>
    public Span<Vector3> Positions => _pos.AsSpan(0, _count);
    public Span<Vector3> Velocities => _vel.AsSpan(0, _count);
    public Span<Color> Colors => _colors.AsSpan(0, _count);
    public Span<Vector4> UserData => _user.AsSpan(0, _count);
    /// <summary>The emitters feeding this solver.</summary>
    public IReadOnlyList<FluidEmitter> Emitters => _emitters;

    /// <summary>The neighbours found for particle <paramref name="i"/> in the last step.</summary>
    public ReadOnlySpan<int> Neighbours(int i) => (uint)i < (uint)_count && _nbrCount.Length > i ? _nbr.AsSpan(i * MaxNeighbours, _nbrCount[i]) : default;

    /// <summary>World position of particle <paramref name="i"/>.</summary>
    public Vector3 WorldPosition(int i) => Transform.TransformPoint(_pos[i]);

    /// <summary>Adds a particle (solver space); its index, or -1 when the solver is full.</summary>
    public int AddParticle(Vector3 position, Vector3 velocity, Color color, Vector4 user)
    {
        if (_count >= _capacity) return -1;
        Grow(_count + 1);
        int i = _count++;
        _pos[i] = _prev[i] = position;
        _vel[i] = velocity;
        _colors[i] = color;
        _user[i] = user;
        _nbrCount[i] = 0;
        return i;
    }

    /// <summary>Removes every particle (emitters forget theirs).</summary>
    public void Clear()
    {
        _count = 0;
        foreach (var e in _emitters) e.ForgetParticles();
    }

    internal void Join(FluidEmitter e) { if (!_emitters.Contains(e)) _emitters.Add(e); }
    internal void Leave(FluidEmitter e) => _emitters.Remove(e);

    private void Grow(int need)
    {
        if (_pos.Length >= need) return;
        int n = Math.Min(_capacity, Math.Max(need, Math.Max(64, _pos.Length * 2)));
        Array.Resize(ref _pos, n); Array.Resize(ref _prev, n); Array.Resize(ref _vel, n); Array.Resize(ref _dv, n);
        Array.Resize(ref _colors, n); Array.Resize(ref _user, n); Array.Resize(ref _du, n);
        Array.Resize(ref _nbrCount, n); Array.Resize(ref _nbr, n * MaxNeighbours); Array.Resize(ref _nbrDist, n * MaxNeighbours);
    }

    public override void FixedUpdate()
    {
        if (_simulate) Step(Time.FixedDeltaTime);
    }

    /// <summary>Advances the fluid by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (_count == 0 || dt <= 0) return;
        float h = dt / _substeps;
        var g = SceneObjectAlive ? Vector3.TransformNormal(_gravity, Transform.WorldToLocalMatrix) : _gravity;
        for (int s = 0; s < _substeps; s++) SubStep(h, g);
    }

    private bool SceneObjectAlive => OwnerObject != null;

    private void SubStep(float dt, Vector3 g)
    {
        int n = _count;
        var pos = _pos; var prev = _prev; var vel = _vel;
        for (int i = 0; i < n; i++)
        {
            vel[i] += g * dt;
            prev[i] = pos[i];
            pos[i] += vel[i] * dt;
        }
        FindNeighbours();
        Relax(dt);
        Contain();
        float inv = 1f / dt;
        for (int i = 0; i < n; i++) vel[i] = (pos[i] - prev[i]) * inv;
        SmoothAndDiffuse(dt);
    }

    // Particles from this many on search their neighbours on several threads: each query only
    // reads the grid and writes its own list, so the lists come out the same either way.
    private const int ParallelFrom = 2048, ParallelChunk = 512;

    private void FindNeighbours()
    {
        _hash.Build(_pos, _count, _interactionRadius);
        if (_count < ParallelFrom) { FindNeighbours(0, _count); return; }
        int chunks = (_count + ParallelChunk - 1) / ParallelChunk;
        Parallel.For(0, chunks, _findChunk ??= c => FindNeighbours(c * ParallelChunk, Math.Min(_count, (c + 1) * ParallelChunk)));
    }

    private Action<int>? _findChunk;

    // neighbours of the points at positions [from, to) of the cell order
    private void FindNeighbours(int from, int to)
    {
        float r = _interactionRadius;
        var order = _hash.Order;
        for (int k = from; k < to; k++)
        {
            int i = order[k];
            _nbrCount[i] = _hash.Query(_pos[i], r, i, _nbr.AsSpan(i * MaxNeighbours, MaxNeighbours));
        }
    }

    // double density relaxation, Gauss-Seidel over the particles
    private void Relax(float dt)
    {
        float r = _interactionRadius, invR = 1f / r, dt2 = dt * dt;
        var pos = _pos;
        foreach (int i in _hash.Order)
        {
            var nb = _nbr.AsSpan(i * MaxNeighbours, _nbrCount[i]);
            var dist = _nbrDist.AsSpan(i * MaxNeighbours, nb.Length);
            float rho = 0, near = 0;
            var pi = pos[i];
            for (int k = 0; k < nb.Length; k++)
            {
                float len = Vector3.Distance(pi, pos[nb[k]]);
                dist[k] = len;
                float q = 1 - len * invR;
                if (q <= 0) continue;
                rho += q * q;
                near += q * q * q;
            }
            float p = _stiffness * (rho - _restDensity), pNear = _nearStiffness * near;
            var dx = Vector3.Zero;
            for (int k = 0; k < nb.Length; k++)
            {
                float len = dist[k];
                float q = 1 - len * invR;
                if (q <= 0 || len < 1e-9f) continue;
                int j = nb[k];
                var push = (pos[j] - pi) * (dt2 * (p * q + pNear * q * q) / len * 0.5f);
                pos[j] += push;
                dx -= push;
            }
            pos[i] = pi + dx;
        }
    }

    private void Contain()
    {
        var min = _boundsCenter - _boundsExtents; var max = _boundsCenter + _boundsExtents;
        for (int i = 0; i < _count; i++) _pos[i] = Vector3.Clamp(_pos[i], min, max);
    }

    // velocity smoothing and the pairwise exchange of user values in one pass over the neighbours;
    // what one particle gains in user value its neighbour loses, so the total is kept
    private void SmoothAndDiffuse(float dt)
    {
        bool smooth = _viscosity > 0, diffuse = _diffusion > 0;
        if (!smooth && !diffuse) return;
        float invR = 1f / _interactionRadius;
        float k = MathF.Min(_diffusion * dt, 1f / MaxNeighbours);
        if (diffuse) Array.Clear(_du, 0, _count);
        var vel = _vel; var user = _user;
        foreach (int i in _hash.Order)
        {
            var nb = _nbr.AsSpan(i * MaxNeighbours, _nbrCount[i]);
            var dist = _nbrDist.AsSpan(i * MaxNeighbours, nb.Length);
            var sum = Vector3.Zero; float wsum = 0;
            var vi = vel[i]; var ui = user[i];
            var dui = Vector4.Zero;
            for (int n = 0; n < nb.Length; n++)
            {
                int j = nb[n];
                float w = 1 - dist[n] * invR;
                if (w <= 0) continue;
                sum += (vel[j] - vi) * w;
                wsum += w;
                if (diffuse && j > i)
                {
                    var flow = (user[j] - ui) * (k * w);
                    dui += flow;
                    _du[j] -= flow;
                }
            }
            _dv[i] = smooth && wsum > 0 ? sum * (_viscosity / wsum) : Vector3.Zero;
            if (diffuse) _du[i] += dui;
        }
        for (int i = 0; i < _count; i++)
        {
            vel[i] += _dv[i];
            if (diffuse) user[i] += _du[i];
        }
    }
}
