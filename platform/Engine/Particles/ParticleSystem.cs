/*
 * Holds a particle system's settings and live particles, with the controls that start, stop, clear
 * and fill it. Property setters and OnFieldsRead keep the saved fields within the same limits,
 * whether a value comes from code or from storage. Play and Stop just set flags, which Simulate
 * reads when ParticleSimulation steps the system between OnEnable and OnDisable. New particles go
 * through SpawnUpTo to Spawn, which appends to the packed array _particles. Positions and
 * velocities are stored in the space named by _simulationSpace, so a change of space has to
 * convert them.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Emits, moves and ages particles once a frame: rate over time and bursts within a cycle of
/// <see cref="Duration"/> seconds, start values, gravity, local or world simulation, and optional
/// collisions with world colliders. Drawn by the <see cref="ParticleSystemRenderer"/> on the same
/// object (added when the system wakes, if missing).
/// </summary>
public sealed partial class ParticleSystem : Behaviour
{
    // ---- main settings ----
    [Save] private float _duration = 5f;
    [Save] private bool _loop = true;
    [Save] private bool _playOnAwake = true;
    [Save] private float _startLifetime = 5f;
    [Save] private float _startSpeed = 5f;
    [Save] private float _startSize = 1f;
    [Save] private Color _startColorMin = Color.White;
    [Save] private Color _startColorMax = Color.White;
    [Save] private ParticleSystemGradientMode _startColorMode = ParticleSystemGradientMode.Color;
    [Save] private float _gravityModifier;
    [Save] private ParticleSystemSimulationSpace _simulationSpace = ParticleSystemSimulationSpace.Local;
    [Save] private int _maxParticles = 1000;

    // ---- emission and shape ----
    [Save] private float _rateOverTime = 10f;
    /// <summary>
    /// Entry i of these four arrays together describes one burst, so they must keep equal lengths;
    /// SetBursts replaces all four at once.
    /// </summary>
    [Save] private float[] _burstTimes = Array.Empty<float>();
    [Save] private int[] _burstCounts = Array.Empty<int>();
    [Save] private int[] _burstCycles = Array.Empty<int>();
    [Save] private float[] _burstIntervals = Array.Empty<float>();
    [Save] private ParticleSystemShapeType _shape = ParticleSystemShapeType.Cone;
    [Save] private float _shapeAngle = 25f;
    [Save] private float _shapeRadius = 1f;

    // ---- collision ----
    [Save] private bool _collisionEnabled;
    /// <summary>
    /// A bit mask of layers: Collide keeps a collider when bit 1 &lt;&lt; Layer is set.
    /// </summary>
    [Save] private int _collidesWith = Physics.AllLayers;
    [Save] private float _bounce = 1f;
    [Save] private float _dampen;
    [Save] private float _lifetimeLoss;
    [Save] private float _collisionRadius = 0.01f;
    [Save] private bool _sendCollisionMessages;

    /// <summary>The most particles one system holds, whatever its settings ask for.</summary>
    public const int MaxParticleLimit = 100_000;
    /// <summary>The most particles one system starts in one frame (emission, bursts or <see cref="Emit"/>).</summary>
    public const int MaxSpawnPerFrame = 10_000;

    /// <summary>
    /// ParticleSimulation reads and writes this through the accessors it gives its base class;
    /// nothing else should set it.
    /// </summary>
    internal int Slot = -1;
    /// <summary>
    /// The first _count entries are alive and the rest are leftovers. The length must stay above
    /// zero, because Spawn grows the array by doubling it.
    /// </summary>
    private Particle[] _particles = new Particle[16];
    private int _count;
    private bool _playing;
    /// <summary>
    /// Simulate emits while both this and _playing are true. Particles already alive move and age
    /// whatever the two flags say.
    /// </summary>
    private bool _emitting;
    private float _time;
    /// <summary>
    /// The part of a particle owed by the rate but not yet started, below 1 between steps.
    /// </summary>
    private float _emitCarry;
    /// <summary>
    /// How many times each burst has fired in the current cycle, index for index with _burstTimes.
    /// </summary>
    private int[] _burstsDone = Array.Empty<int>();
    private Random _random = new();

    // Non-finite numbers are refused (the setters throw); the same clamps apply to loaded fields.
    public float Duration { get => _duration; set => _duration = MathF.Max(0.05f, FiniteCheck.Require(value, nameof(Duration))); }
    public bool Loop { get => _loop; set => _loop = value; }
    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }
    /// <summary>
    /// Zero and negative values are accepted; such a particle is removed by the next Integrate
    /// before it moves.
    /// </summary>
    public float StartLifetime { get => _startLifetime; set => _startLifetime = FiniteCheck.Require(value, nameof(StartLifetime)); }
    public float StartSpeed { get => _startSpeed; set => _startSpeed = FiniteCheck.Require(value, nameof(StartSpeed)); }
    public float StartSize { get => _startSize; set => _startSize = FiniteCheck.Require(value, nameof(StartSize)); }
    public MinMaxGradient StartColor
    {
        get => new() { Mode = _startColorMode, ColorMin = _startColorMin, ColorMax = _startColorMax };
        set { _startColorMode = value.Mode; _startColorMin = value.ColorMin; _startColorMax = value.ColorMax; }
    }
    /// <summary>Times <see cref="Physics.Gravity"/>.</summary>
    public float GravityModifier { get => _gravityModifier; set => _gravityModifier = FiniteCheck.Require(value, nameof(GravityModifier)); }
    public ParticleSystemSimulationSpace SimulationSpace { get => _simulationSpace; set => SwitchSpace(value); }
    /// <summary>At most <see cref="MaxParticleLimit"/>.</summary>
    public int MaxParticles { get => _maxParticles; set => _maxParticles = Math.Clamp(value, 0, MaxParticleLimit); }

    public float RateOverTime { get => _rateOverTime; set => _rateOverTime = MathF.Max(0, FiniteCheck.Require(value, nameof(RateOverTime))); }
    public ParticleSystemShapeType Shape { get => _shape; set => _shape = value; }
    /// <summary>Cone half-angle in degrees.</summary>
    public float ShapeAngle { get => _shapeAngle; set => _shapeAngle = FiniteCheck.Require(value, nameof(ShapeAngle)); }
    public float ShapeRadius { get => _shapeRadius; set => _shapeRadius = MathF.Max(0, FiniteCheck.Require(value, nameof(ShapeRadius))); }

    public bool CollisionEnabled { get => _collisionEnabled; set => _collisionEnabled = value; }
    public LayerMask CollidesWith { get => _collidesWith; set => _collidesWith = value; }
    /// <summary>Share of the speed into the surface that comes back out (0 sticks, 1 bounces fully).</summary>
    public float Bounce { get => _bounce; set => _bounce = FiniteCheck.Require(value, nameof(Bounce)); }
    /// <summary>Share of the speed lost at each hit.</summary>
    public float Dampen { get => _dampen; set => _dampen = Math.Clamp(FiniteCheck.Require(value, nameof(Dampen)), 0, 1); }
    /// <summary>Share of the start lifetime a particle loses at each hit (1 kills it).</summary>
    public float LifetimeLoss { get => _lifetimeLoss; set => _lifetimeLoss = Math.Clamp(FiniteCheck.Require(value, nameof(LifetimeLoss)), 0, 1); }
    public float CollisionRadius { get => _collisionRadius; set => _collisionRadius = MathF.Max(0, FiniteCheck.Require(value, nameof(CollisionRadius))); }

    internal override void OnFieldsRead()
    {
        // Loading fills the fields without going through the setters, so their limits are applied
        // again here. The 0.05 minimum also keeps _duration fit to be the divisor when EmitFor
        // wraps the time.
        _duration = MathF.Max(0.05f, FiniteCheck.Loaded(this, "_duration", _duration, 5f));
        _startLifetime = FiniteCheck.Loaded(this, "_startLifetime", _startLifetime, 5f);
        _startSpeed = FiniteCheck.Loaded(this, "_startSpeed", _startSpeed, 5f);
        _startSize = FiniteCheck.Loaded(this, "_startSize", _startSize, 1f);
        _gravityModifier = FiniteCheck.Loaded(this, "_gravityModifier", _gravityModifier, 0f);
        _maxParticles = Math.Clamp(_maxParticles, 0, MaxParticleLimit);
        _rateOverTime = MathF.Max(0, FiniteCheck.Loaded(this, "_rateOverTime", _rateOverTime, 10f));
        _shapeAngle = FiniteCheck.Loaded(this, "_shapeAngle", _shapeAngle, 25f);
        _shapeRadius = MathF.Max(0, FiniteCheck.Loaded(this, "_shapeRadius", _shapeRadius, 1f));
        _bounce = FiniteCheck.Loaded(this, "_bounce", _bounce, 1f);
        _dampen = Math.Clamp(FiniteCheck.Loaded(this, "_dampen", _dampen, 0f), 0, 1);
        _lifetimeLoss = Math.Clamp(FiniteCheck.Loaded(this, "_lifetimeLoss", _lifetimeLoss, 0f), 0, 1);
        _collisionRadius = MathF.Max(0, FiniteCheck.Loaded(this, "_collisionRadius", _collisionRadius, 0.01f));
        // The four burst lists are read apart; only whole bursts with finite times are kept.
        _burstTimes ??= Array.Empty<float>(); _burstCounts ??= Array.Empty<int>();
        _burstCycles ??= Array.Empty<int>(); _burstIntervals ??= Array.Empty<float>();
        // The shortest list decides how many bursts are whole: lengths 3, 2, 3 and 3 leave 2.
        int n = Math.Min(Math.Min(_burstTimes.Length, _burstCounts.Length), Math.Min(_burstCycles.Length, _burstIntervals.Length));
        if (n != _burstTimes.Length || n != _burstCounts.Length || n != _burstCycles.Length || n != _burstIntervals.Length)
            EngineConsole.LogWarning($"'{Name}': ParticleSystem bursts have lists of different lengths; the first {n} are kept");
        // The query reads the burst fields lazily, so ToArray has to finish before SetBursts
        // starts replacing them. This route also clamps the loaded counts.
        SetBursts(Enumerable.Range(0, n)
            .Where(i => float.IsFinite(_burstTimes[i]) && float.IsFinite(_burstIntervals[i]))
            .Select(i => new ParticleSystemBurst(_burstTimes[i], _burstCounts[i], _burstCycles[i], _burstIntervals[i])).ToArray());
    }
    public bool SendCollisionMessages { get => _sendCollisionMessages; set => _sendCollisionMessages = value; }

    public bool IsPlaying => _playing;
    public bool IsEmitting => _playing && _emitting;
    /// <summary>
    /// After Stop this stays false until the last particle has died or been cleared.
    /// </summary>
    public bool IsStopped => !_playing && _count == 0;
    public int ParticleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    public ParticleSystemBurst[] GetBursts()
    {
        var r = new ParticleSystemBurst[_burstTimes.Length];
        for (int i = 0; i < r.Length; i++)
            r[i] = new ParticleSystemBurst(_burstTimes[i], _burstCounts[i], _burstCycles[i], _burstIntervals[i]);
        return r;
    }

    public void SetBursts(params ParticleSystemBurst[] bursts)
    {
        bursts ??= Array.Empty<ParticleSystemBurst>();
        _burstTimes = bursts.Select(b => b.Time).ToArray();
        // A negative count becomes 0, so a burst cannot take away from the number of particles the
        // rate has earned.
        _burstCounts = bursts.Select(b => Math.Clamp(b.Count, 0, MaxSpawnPerFrame)).ToArray();
        _burstCycles = bursts.Select(b => b.Cycles).ToArray();
        _burstIntervals = bursts.Select(b => b.RepeatInterval).ToArray();
        // Fresh counters mean that nothing has fired yet. If the system is emitting, new bursts
        // whose time in this cycle has already passed fire at the next step.
        _burstsDone = new int[bursts.Length];
    }

    /// <summary>Seeds the random start values (tests and replays).</summary>
    public void SetRandomSeed(int seed) => _random = new Random(seed);

    /// <summary>The live particles (valid until the next simulation).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public override void Awake()
    {
        if (GetComponent<ParticleSystemRenderer>() == null) SceneObject.AddComponent<ParticleSystemRenderer>();
    }

    public override void OnEnable() => ParticleSimulation.Add(this);
    public override void OnDisable() => ParticleSimulation.Remove(this);

    public override void Start()
    {
        // Starts this system alone; the others in the hierarchy decide by their own setting in
        // their own Start.
        if (_playOnAwake && !_playing) Play(false);
    }

    // ---- control ----

    public void Play(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren))
        {
            // A system already playing keeps its place in the cycle, while one that was stopped or
            // ran out begins again from zero. Live particles stay in both cases.
            if (!ps._playing)
            {
                ps._time = 0;
                ps._emitCarry = 0;
                ps.ResetBursts();
            }
            ps._playing = true;
            ps._emitting = true;
        }
    }

    /// <summary>Stops emitting; the particles alive live out their lifetimes.</summary>
    public void Stop(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren))
        {
            // Time, carry and burst counters are left as they are, because the next Play resets
            // them.
            ps._playing = false;
            ps._emitting = false;
        }
    }

    public void Clear(bool withChildren = true)
    {
        // Setting the count is enough, as entries past it are not read. Playing and emitting go on
        // unchanged.
        foreach (var ps in Family(withChildren)) ps._count = 0;
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not, as far as <see cref="MaxParticles"/> and <see cref="MaxSpawnPerFrame"/> allow.</summary>
    public void Emit(int count) => SpawnUpTo(count);

    private void SpawnUpTo(long count)
    {
        // The smallest limit wins: with a maximum of 1000, 990 alive and 50 asked for, 10 start. A
        // negative result, from a negative count or a lowered maximum, starts none.
        long n = Math.Min(Math.Min(count, MaxSpawnPerFrame), (long)_maxParticles - _count);
        for (long i = 0; i < n; i++) Spawn();
    }

    private IEnumerable<ParticleSystem> Family(bool withChildren)
    {
        if (!withChildren) return new[] { this };
        return GetComponentsInChildren<ParticleSystem>(true);
    }

    private void ResetBursts()
    {
        // A change in the number of bursts needs a new array; otherwise the old one is zeroed in
        // place.
        if (_burstsDone.Length != _burstTimes.Length) _burstsDone = new int[_burstTimes.Length];
        else Array.Clear(_burstsDone);
    }

    private void Spawn()
    {
        if (_count >= _maxParticles) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, _particles.Length * 2);
        // The random draws run in a fixed order: shape, then colour, then rotation. Changing that
        // order or the number of draws changes what a given seed produces.
        var (pos, dir) = ShapePoint();
        if (_simulationSpace == ParticleSystemSimulationSpace.World)
        {
            // World particles are placed once, at birth, and do not follow the object afterwards.
            // Local ones keep the raw shape point and move with the transform.
            pos = Transform.TransformPoint(pos);
            dir = Transform.TransformDirection(dir);
        }
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = dir * _startSpeed,
            RemainingLifetime = _startLifetime,
            StartLifetime = _startLifetime,
            Size = _startSize,
            Color = StartColor.Evaluate(_random.NextSingle()),
            Rotation = _random.NextSingle() * 360f,
        };
    }

    /// <summary>An emission point and direction in the system's local space.</summary>
    private (Vector3 pos, Vector3 dir) ShapePoint()
    {
        switch (_shape)
        {
            case ParticleSystemShapeType.Sphere:
            {
                var d = RandomUnit();
                // The cube root spreads points evenly through the ball. Half the radius encloses
                // an eighth of the volume, and a draw of 0.125 maps to exactly 0.5. The particle
                // flies straight out from the centre.
                return (d * _shapeRadius * MathF.Cbrt(_random.NextSingle()), d);
            }
            case ParticleSystemShapeType.Cone:
            {
                float a = _random.NextSingle() * MathF.Tau;
                // The square root spreads points evenly over the disc: a quarter of the draws fall
                // within half the radius, which holds a quarter of the area.
                float r = MathF.Sqrt(_random.NextSingle());
                var disc = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
                // The clamp stays short of 90 degrees, where the tangent has no finite value.
                float tilt = MathF.Tan(Math.Clamp(_shapeAngle, 0, 89.9f) * MathF.PI / 180f);
                // The lean grows with the distance from the axis. At 45 degrees the tilt is 1, so
                // a point on the rim leans 45 degrees, one halfway out about 27, and the centre
                // goes straight along Z. The unit disc is used before scaling, so a shape radius
                // of 0 still gives a spread.
                var dir = Vector3.Normalize(new Vector3(disc.X * tilt, disc.Y * tilt, 1));
                return (disc * _shapeRadius, dir);
            }
            default:
                // Other shapes emit from the local origin along positive Z, without using a random
                // draw.
                return (Vector3.Zero, Vector3.UnitZ);
        }
    }

    private Vector3 RandomUnit()
    {
        // An evenly drawn height gives directions spread evenly over the sphere, without crowding
        // at the poles. The circle at that height has radius s: z = 0.6 gives s = 0.8, so the
        // vector has length 1.
        float z = _random.NextSingle() * 2 - 1;
        float a = _random.NextSingle() * MathF.Tau;
        float s = MathF.Sqrt(1 - z * z);
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    private void SwitchSpace(ParticleSystemSimulationSpace space)
    {
        if (space == _simulationSpace) return;
        // Particles keep their world placement across the switch.
        if (OwnerObject != null && _count > 0)
        {
            // The matrix leads from the current space to the new one, so this must run while the
            // stored particles are still in the old space.
            var m = space == ParticleSystemSimulationSpace.World ? Transform.LocalToWorldMatrix : Transform.WorldToLocalMatrix;
            for (int i = 0; i < _count; i++)
            {
                _particles[i].Position = Vector3.Transform(_particles[i].Position, m);
                // TransformNormal leaves out the translation, which would otherwise add the
                // object's position to the speed.
                _particles[i].Velocity = Vector3.TransformNormal(_particles[i].Velocity, m);
            }
        }
        _simulationSpace = space;
    }
}
