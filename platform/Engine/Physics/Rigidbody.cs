using System.Numerics;

namespace Engine;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>
/// A body moved by the fixed step: gravity, forces, impulses, contacts with other bodies and with
/// the colliders that have no body. Its shape is the first solid sphere, box or capsule collider on
/// its object (a mesh collider counts as its box). Its centre of mass is the object's origin.
/// A kinematic body is moved by code only and pushes others without being pushed.
/// </summary>
public sealed class Rigidbody : Component
{
    [Save] private float _mass = 1f;
    [Save] private float _drag;
    [Save] private float _angularDrag = 0.05f;
    [Save] private bool _useGravity = true;
    [Save] private bool _isKinematic;
    [Save] private bool _freezeRotation;
    [Save] private float _bounciness;
    [Save] private float _friction = 0.6f;

    internal int Slot = -1;
    internal Vector3 LinearVelocity;
    internal Vector3 AngularVel;
    internal Vector3 ForceAccum;
    internal Vector3 TorqueAccum;
    internal bool Asleep;
    internal float StillTime;
    internal Vector3 WrittenPosition;
    internal Quaternion WrittenRotation = Quaternion.Identity;
    internal bool HasWritten;
    internal Vector3? KinematicTarget;
    internal Quaternion? KinematicRotationTarget;
    private bool _listed;

    /// <summary>The lightest mass a body takes; lighter (zero, negative) values are raised to it.</summary>
    public const float MinMass = 1e-6f;

    // Non-finite values are refused (the setters throw); out-of-range ones are clamped, on load as on set.
    public float Mass { get => _mass; set => _mass = MathF.Max(MinMass, FiniteCheck.Require(value, nameof(Mass))); }
    public float Drag { get => _drag; set => _drag = MathF.Max(0, FiniteCheck.Require(value, nameof(Drag))); }
    public float AngularDrag { get => _angularDrag; set => _angularDrag = MathF.Max(0, FiniteCheck.Require(value, nameof(AngularDrag))); }
    public bool UseGravity { get => _useGravity; set { _useGravity = value; WakeUp(); } }
    public bool FreezeRotation { get => _freezeRotation; set => _freezeRotation = value; }
    /// <summary>Share of the closing speed that comes back after a hit (the larger of the two bodies' counts).</summary>
    public float Bounciness { get => _bounciness; set => _bounciness = Math.Clamp(FiniteCheck.Require(value, nameof(Bounciness)), 0, 1); }
    public float Friction { get => _friction; set => _friction = MathF.Max(0, FiniteCheck.Require(value, nameof(Friction))); }

    internal override void OnFieldsRead()
    {
        _mass = MathF.Max(MinMass, FiniteCheck.Loaded(this, "_mass", _mass, 1f));
        _drag = MathF.Max(0, FiniteCheck.Loaded(this, "_drag", _drag, 0f));
        _angularDrag = MathF.Max(0, FiniteCheck.Loaded(this, "_angularDrag", _angularDrag, 0.05f));
        _bounciness = Math.Clamp(FiniteCheck.Loaded(this, "_bounciness", _bounciness, 0f), 0, 1);
        _friction = MathF.Max(0, FiniteCheck.Loaded(this, "_friction", _friction, 0.6f));
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            LinearVelocity = AngularVel = Vector3.Zero;
            WakeUp();
        }
    }

    public Vector3 Velocity { get => LinearVelocity; set { LinearVelocity = FiniteCheck.Require(value, nameof(Velocity)); WakeUp(); } }
    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity { get => AngularVel; set { AngularVel = FiniteCheck.Require(value, nameof(AngularVelocity)); WakeUp(); } }
    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    public bool IsSleeping() => Asleep;
    public void Sleep() { Asleep = true; LinearVelocity = AngularVel = Vector3.Zero; }
    public void WakeUp() { Asleep = false; StillTime = 0; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        FiniteCheck.Require(force, nameof(force));
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: ForceAccum += force; break;
            case ForceMode.Acceleration: ForceAccum += force * _mass; break;
            case ForceMode.Impulse: LinearVelocity += force / _mass; break;
            case ForceMode.VelocityChange: LinearVelocity += force; break;
        }
        WakeUp();
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        FiniteCheck.Require(torque, nameof(torque));
        if (_isKinematic || _freezeRotation) return;
        switch (mode)
        {
            case ForceMode.Force: TorqueAccum += torque; break;
            case ForceMode.Acceleration: TorqueAccum += torque * _mass; break;
            case ForceMode.Impulse: AngularVel += torque / _mass; break;
            case ForceMode.VelocityChange: AngularVel += torque; break;
        }
        WakeUp();
    }

    /// <summary>
    /// A push away from <paramref name="explosionPosition"/>: full <paramref name="explosionForce"/> at
    /// the centre, falling off linearly to nothing at <paramref name="explosionRadius"/> (radius 0: no
    /// fall-off); nothing beyond the radius. The push's origin is lowered by
    /// <paramref name="upwardsModifier"/>, which lifts what it throws. Distance is measured to the
    /// nearest point of the body's shape.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        FiniteCheck.Require(explosionForce, nameof(explosionForce));
        FiniteCheck.Require(explosionPosition, nameof(explosionPosition));
        FiniteCheck.Require(explosionRadius, nameof(explosionRadius));
        FiniteCheck.Require(upwardsModifier, nameof(upwardsModifier));
        if (_isKinematic) return;
        var centre = Transform.Position;
        var nearest = BodySimulation.ClosestPointOnShape(this, explosionPosition);
        float dist = Vector3.Distance(nearest, explosionPosition);
        if (explosionRadius > 0 && dist > explosionRadius) return;
        var origin = explosionPosition - new Vector3(0, upwardsModifier, 0);
        var dir = centre - origin;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        float falloff = explosionRadius > 0 ? 1 - dist / explosionRadius : 1;
        AddForce(dir * explosionForce * falloff, mode);
    }

    /// <summary>Moves a kinematic body to <paramref name="position"/> in the next fixed step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 position) { KinematicTarget = FiniteCheck.Require(position, nameof(position)); WakeUp(); }
    public void MoveRotation(Quaternion rotation) { KinematicRotationTarget = FiniteCheck.Require(rotation, nameof(rotation)); WakeUp(); }

    internal override void OnActiveChanged(bool active)
    {
        if (active == _listed) return;
        _listed = active;
        if (active) { HasWritten = false; BodySimulation.Add(this); }
        else BodySimulation.Remove(this);
    }

    internal override void OnDetached()
    {
        if (_listed) { _listed = false; BodySimulation.Remove(this); }
    }
}
