using System.Numerics;

namespace Engine;

public enum NavMeshPathStatus { PathComplete, PathPartial, PathInvalid }

/// <summary>
/// Walks its object along paths on the baked grid: accelerates up to <see cref="Speed"/>, slows
/// down to stop within <see cref="StoppingDistance"/> of the destination, turns toward where it
/// goes at <see cref="AngularSpeed"/>. With <see cref="UpdatePosition"/> off it plans and simulates
/// (<see cref="NextPosition"/>) but leaves the object where code puts it. A destination that cannot
/// be reached leaves the agent standing.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    [Save] private float _speed = 3.5f;
    [Save] private float _acceleration = 8f;
    [Save] private float _angularSpeed = 120f;
    [Save] private float _stoppingDistance;
    [Save] private float _radius = 0.5f;
    [Save] private float _height = 2f;
    [Save] private bool _updatePosition = true;
    [Save] private bool _updateRotation = true;
    [Save] private bool _autoBraking = true;

    internal int Slot = -1;
    private readonly List<Vector3> _corners = new();
    private int _corner;
    private Vector3 _destination;
    private Vector3 _next;
    private bool _nextSet;
    private Vector3 _velocity;
    private bool _hasPath;
    private bool _isStopped;
    private NavMeshPathStatus _status = NavMeshPathStatus.PathInvalid;

    // Non-finite numbers are refused (the setters throw); the same clamps apply to loaded fields.
    public float Speed { get => _speed; set => _speed = MathF.Max(0, FiniteCheck.Require(value, nameof(Speed))); }
    public float Acceleration { get => _acceleration; set => _acceleration = MathF.Max(0, FiniteCheck.Require(value, nameof(Acceleration))); }
    /// <summary>Degrees per second.</summary>
    public float AngularSpeed { get => _angularSpeed; set => _angularSpeed = MathF.Max(0, FiniteCheck.Require(value, nameof(AngularSpeed))); }
    public float StoppingDistance { get => _stoppingDistance; set => _stoppingDistance = MathF.Max(0, FiniteCheck.Require(value, nameof(StoppingDistance))); }
    public float Radius { get => _radius; set => _radius = MathF.Max(0, FiniteCheck.Require(value, nameof(Radius))); }
    public float Height { get => _height; set => _height = MathF.Max(0, FiniteCheck.Require(value, nameof(Height))); }

    internal override void OnFieldsRead()
    {
        _speed = MathF.Max(0, FiniteCheck.Loaded(this, "_speed", _speed, 3.5f));
        _acceleration = MathF.Max(0, FiniteCheck.Loaded(this, "_acceleration", _acceleration, 8f));
        _angularSpeed = MathF.Max(0, FiniteCheck.Loaded(this, "_angularSpeed", _angularSpeed, 120f));
        _stoppingDistance = MathF.Max(0, FiniteCheck.Loaded(this, "_stoppingDistance", _stoppingDistance, 0f));
        _radius = MathF.Max(0, FiniteCheck.Loaded(this, "_radius", _radius, 0.5f));
        _height = MathF.Max(0, FiniteCheck.Loaded(this, "_height", _height, 2f));
    }
    public bool UpdatePosition
    {
        get => _updatePosition;
        set
        {
            // switched back on: the simulated position jumps to where the object is
            if (value && !_updatePosition && OwnerObject != null) _next = Transform.Position;
            _updatePosition = value;
        }
    }
    public bool UpdateRotation { get => _updateRotation; set => _updateRotation = value; }
    public bool AutoBraking { get => _autoBraking; set => _autoBraking = value; }
    public bool IsStopped { get => _isStopped; set { _isStopped = value; if (value) _velocity = Vector3.Zero; } }

    public Vector3 Velocity => _velocity;
    public bool HasPath => _hasPath;
    public bool PathPending => false;
    public NavMeshPathStatus PathStatus => _status;
    public Vector3 Destination { get => _hasPath ? _destination : _next; set => SetDestination(value); }
    /// <summary>The corners of the current path, from where the agent stood when it planned.</summary>
    public Vector3[] Path => _corners.ToArray();
    public Vector3 SteeringTarget => _hasPath && _corner < _corners.Count ? _corners[_corner] : NextPosition;

    /// <summary>The agent's simulated position (the object's position while it moves it).</summary>
    public Vector3 NextPosition
    {
        get => _nextSet ? _next : OwnerObject != null ? Transform.Position : Vector3.Zero;
        set { _next = FiniteCheck.Require(value, nameof(NextPosition)); _nextSet = true; }
    }

    /// <summary>Along the path to the destination; infinity without a path, zero once arrived.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasPath) return _status == NavMeshPathStatus.PathComplete ? 0 : float.PositiveInfinity;
            float d = 0;
            var p = NextPosition;
            for (int i = _corner; i < _corners.Count; i++) { d += Flat(_corners[i] - p).Length(); p = _corners[i]; }
            return d;
        }
    }

    public override void OnEnable()
    {
        if (!_nextSet) { _next = Transform.Position; _nextSet = true; }
        NavAgentSimulation.Add(this);
    }

    public override void OnDisable() => NavAgentSimulation.Remove(this);

    /// <summary>Plans a path to <paramref name="target"/>; false (and standing still) when there is none.</summary>
    public bool SetDestination(Vector3 target)
    {
        FiniteCheck.Require(target, nameof(target));
        var from = NextPosition;
        var grid = NavMeshSurface.GridAt(from);
        if (grid == null || !grid.FindPath(from, target, _corners))
        {
            _corners.Clear();
            _hasPath = false;
            _status = NavMeshPathStatus.PathInvalid;
            _velocity = Vector3.Zero;
            return false;
        }
        _destination = _corners[^1];
        _corner = 1;
        _hasPath = true;
        _status = NavMeshPathStatus.PathComplete;
        return true;
    }

    public void ResetPath()
    {
        _corners.Clear();
        _hasPath = false;
        _velocity = Vector3.Zero;
    }

    /// <summary>Puts the agent at <paramref name="position"/> at once, dropping its path.</summary>
    public void Warp(Vector3 position)
    {
        FiniteCheck.Require(position, nameof(position));
        ResetPath();
        _next = position;
        _nextSet = true;
        Transform.Position = position;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    internal void Tick(float dt)
    {
        if (dt <= 0) return;
        if (_updatePosition) { _next = Transform.Position; _nextSet = true; }
        if (!_hasPath || _isStopped)
        {
            _velocity = Vector3.Zero;
            return;
        }
        var pos = _next;
        // corners already passed (within a small reach) are skipped
        while (_corner < _corners.Count - 1 && Flat(_corners[_corner] - pos).Length() < MathF.Max(0.05f, _speed * dt)) _corner++;
        float remaining = RemainingDistance;
        if (remaining <= MathF.Max(_stoppingDistance, 1e-3f))
        {
            Arrive();
            return;
        }
        var to = Flat(_corners[_corner] - pos);
        var dir = to.LengthSquared() > 1e-12f ? Vector3.Normalize(to) : Vector3.Zero;
        float want = _speed;
        if (_autoBraking) want = MathF.Min(want, MathF.Sqrt(2 * MathF.Max(_acceleration, 1e-3f) * MathF.Max(0, remaining - _stoppingDistance)) + 0.05f);
        var desired = dir * want;
        var change = desired - _velocity;
        float maxChange = _acceleration * dt;
        if (change.Length() > maxChange && maxChange > 0) change = Vector3.Normalize(change) * maxChange;
        else if (maxChange <= 0) change = desired - _velocity;
        _velocity += change;
        var step = _velocity * dt;
        // never run past the last corner
        float left = remaining - _stoppingDistance;
        if (step.Length() > left && left > 0) step = Vector3.Normalize(step) * left;
        pos += step;
        var grid = NavMeshSurface.GridAt(pos);
        if (grid != null) pos.Y = grid.FloorHeight(pos);
        _next = pos;
        if (_updatePosition) Transform.Position = pos;
        if (_updateRotation && Flat(_velocity).LengthSquared() > 1e-6f)
        {
            var look = MathEx.LookRotation(Vector3.Normalize(Flat(_velocity)), Vector3.UnitY);
            Transform.Rotation = RotateTowards(Transform.Rotation, look, _angularSpeed * dt);
        }
        if (RemainingDistance <= MathF.Max(_stoppingDistance, 1e-3f)) Arrive();
    }

    private void Arrive()
    {
        _velocity = Vector3.Zero;
        _hasPath = false;
        _corners.Clear();
        _status = NavMeshPathStatus.PathComplete;
    }

    private static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = MathEx.Angle(from, to);
        if (angle <= maxDegrees || angle < 1e-4f) return to;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}

/// <summary>Moves every enabled agent once a frame, after the updates.</summary>
public sealed class NavAgentSimulation : MemberSystem<NavMeshAgent>
{
    private static readonly NavAgentSimulation s_instance = new();
    private static readonly Action<NavMeshAgent> s_tick = a => a.Tick(Time.DeltaTime);

    private NavAgentSimulation() : base(x => x.Slot, (x, i) => x.Slot = i) { }

    internal static void Add(NavMeshAgent a) => s_instance.Join(a);
    internal static void Remove(NavMeshAgent a) => s_instance.Leave(a);

    public override void OnUpdate() => Visit(s_tick);
}
