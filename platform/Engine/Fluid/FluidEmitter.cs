using System.Numerics;

namespace Engine.Fluid;

/// <summary>
/// What a fluid's particles start with: the user value every new particle takes. One blueprint
/// is shared by every emitter that names it, so changing it changes them all.
/// </summary>
public sealed class FluidBlueprint : AssetObject
{
    public Vector4 DiffusionValue { get; set; } = Vector4.One;
}

/// <summary>The shape an emitter sends particles from: a disc across the emitter's forward axis, with a colour.</summary>
public sealed class FluidEmitterShape : Behaviour
{
    [Save] private Color _color = Color.White;
    [Save] private float _radius = 0.05f;

    public Color Color { get => _color; set => _color = value; }
    public float Radius { get => _radius; set => _radius = MathF.Max(0, value); }
}

/// <summary>
/// Sends particles into a solver along its forward axis, <see cref="EmissionRate"/> a second
/// while <see cref="Emitting"/>. A new particle takes the shape's colour when
/// <see cref="ColorFromShape"/> is set and there is a shape, else <see cref="Color"/>, and the
/// blueprint's diffusion value as its user value. <see cref="ActiveParticles"/> lists the
/// solver indices of the particles it made.
/// </summary>
public sealed class FluidEmitter : Behaviour
{
    [Save] private FluidSolver? _solver;
    [Save] private float _emissionRate = 120f;
    [Save] private float _speed = 1f;
    [Save] private bool _emitting = true;
    [Save] private bool _colorFromShape = true;
    [Save] private Color _color = Color.White;
    [Save] private int _maxParticles;
    private FluidBlueprint? _blueprint;
    private FluidSolver? _joined;
    private readonly List<int> _active = new();
    private float _due;
    private readonly Random _random = new(1);

    /// <summary>The solver fed; the one on this object or a parent when not set.</summary>
    public FluidSolver? Solver
    {
        get => _solver is { IsAlive: true } s ? s : _joined is { IsAlive: true } j ? j : OwnerObject != null ? GetComponentInParent<FluidSolver>() : null;
        set { _solver = value; Rejoin(); }
    }

    public float EmissionRate { get => _emissionRate; set => _emissionRate = MathF.Max(0, value); }
    /// <summary>Start speed along the emitter's forward axis (world units a second).</summary>
    public float Speed { get => _speed; set => _speed = value; }
    public bool Emitting { get => _emitting; set => _emitting = value; }
    public bool ColorFromShape { get => _colorFromShape; set => _colorFromShape = value; }
    public Color Color { get => _color; set => _color = value; }
    /// <summary>Most particles this emitter makes; 0 for no limit beyond the solver's.</summary>
    public int MaxParticles { get => _maxParticles; set => _maxParticles = Math.Max(0, value); }
    public FluidEmitterShape? Shape => OwnerObject != null ? GetComponent<FluidEmitterShape>() : null;

    /// <summary>Shared with other emitters of the same fluid; one of its own is made when none is given.</summary>
    public FluidBlueprint Blueprint
    {
        get => _blueprint ??= new FluidBlueprint { Name = Name + " blueprint" };
        set => _blueprint = value;
    }

    /// <summary>Solver indices of this emitter's particles.</summary>
    public IReadOnlyList<int> ActiveParticles => _active;

    /// <summary>True when its solver is active and enabled.</summary>
    public bool HasActiveSolver => Solver is { IsActiveAndEnabled: true };

    public override void OnEnable() => Rejoin();

    public override void OnDisable()
    {
        _joined?.Leave(this);
        _joined = null;
    }

    private void Rejoin()
    {
        if (OwnerObject == null || !IsActiveAndEnabled) return;
        var s = Solver;
        if (s == _joined) return;
        _joined?.Leave(this);
        _joined = s;
        s?.Join(this);
        _active.Clear();
    }

    internal void ForgetParticles() => _active.Clear();

    public override void FixedUpdate()
    {
        if (!_emitting || !HasActiveSolver) return;
        _due += _emissionRate * Time.FixedDeltaTime;
        int n = (int)_due;
        _due -= n;
        for (int i = 0; i < n; i++) if (Emit() < 0) { _due = 0; break; }
    }

    /// <summary>Makes one particle now; its solver index, or -1 when the solver or the limit is full.</summary>
    public int Emit()
    {
        var solver = Solver;
        if (solver == null || (_maxParticles > 0 && _active.Count >= _maxParticles)) return -1;
        if (_joined != solver) Rejoin();
        var shape = Shape;
        float radius = shape?.Radius ?? 0f;
        // a uniform point on the disc across the forward axis
        float a = (float)(_random.NextDouble() * Math.PI * 2), r = radius * MathF.Sqrt((float)_random.NextDouble());
        var world = Transform.Position + Transform.Right * (MathF.Cos(a) * r) + Transform.Up * (MathF.Sin(a) * r);
        var toSolver = solver.Transform.WorldToLocalMatrix;
        var pos = Vector3.Transform(world, toSolver);
        var vel = Vector3.TransformNormal(Transform.Forward * _speed, toSolver);
        var color = _colorFromShape && shape != null ? shape.Color : _color;
        int index = solver.AddParticle(pos, vel, color, Blueprint.DiffusionValue);
        if (index >= 0) _active.Add(index);
        return index;
    }
}
