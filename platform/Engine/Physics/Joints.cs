using System.Numerics;

namespace Engine;

/// <summary>
/// Ties the body on this object to <see cref="ConnectedBody"/> (or to a fixed world point when
/// there is none) at <see cref="Anchor"/>, held by position corrections after each step. The pose
/// at the first step is the rest pose that limits are measured from. Jointed bodies do not collide
/// with each other unless <see cref="EnableCollision"/> is set.
/// </summary>
public abstract class Joint : Component
{
    [Save] private Rigidbody? _connectedBody;
    [Save] private Vector3 _anchor;
    [Save] private Vector3 _connectedAnchor;
    [Save] private bool _autoConfigureConnectedAnchor = true;
    [Save] private Vector3 _axis = Vector3.UnitX;
    [Save] private bool _enableCollision;

    internal bool Configured;
    internal Quaternion RestRelative = Quaternion.Identity;
    private bool _listed;

    public Rigidbody? ConnectedBody { get => _connectedBody is { IsAlive: true } b ? b : null; set { _connectedBody = value; Configured = false; } }
    /// <summary>The joint point in this object's space.</summary>
    public Vector3 Anchor { get => _anchor; set { _anchor = FiniteCheck.Require(value, nameof(Anchor)); Configured = false; } }
    /// <summary>The joint point in the connected body's space (world space without a connected body).</summary>
    public Vector3 ConnectedAnchor { get => _connectedAnchor; set { _connectedAnchor = FiniteCheck.Require(value, nameof(ConnectedAnchor)); _autoConfigureConnectedAnchor = false; Configured = false; } }
    public bool AutoConfigureConnectedAnchor { get => _autoConfigureConnectedAnchor; set => _autoConfigureConnectedAnchor = value; }
    /// <summary>The hinge axis, or the twist axis of a ball socket, in this object's space.</summary>
    public Vector3 Axis { get => _axis; set => _axis = FiniteCheck.Require(value, nameof(Axis)).LengthSquared() > 1e-12f ? Vector3.Normalize(value) : Vector3.UnitX; }
    public bool EnableCollision { get => _enableCollision; set => _enableCollision = value; }

    public Rigidbody? Body => OwnerObject?.GetComponent<Rigidbody>();

    // Loaded numbers skipped the setters' checks; a non-finite one would spread to both bodies.
    internal override void OnFieldsRead()
    {
        _anchor = FiniteCheck.Loaded(this, "_anchor", _anchor, Vector3.Zero);
        _connectedAnchor = FiniteCheck.Loaded(this, "_connectedAnchor", _connectedAnchor, Vector3.Zero);
        var axis = FiniteCheck.Loaded(this, "_axis", _axis, Vector3.UnitX);
        _axis = FiniteCheck.IsFinite(axis) && axis.LengthSquared() is > 1e-12f and < float.PositiveInfinity ? Vector3.Normalize(axis) : Vector3.UnitX;
    }

    /// <summary>Where the two anchors are now, in world space (they coincide while the joint holds).</summary>
    public (Vector3 own, Vector3 connected) WorldAnchors()
    {
        var own = Transform.TransformPoint(_anchor);
        var cb = ConnectedBody;
        return (own, cb != null ? cb.Transform.TransformPoint(_connectedAnchor) : _connectedAnchor);
    }

    internal void Configure()
    {
        if (Configured) return;
        var cb = ConnectedBody;
        if (_autoConfigureConnectedAnchor)
        {
            var world = Transform.TransformPoint(_anchor);
            _connectedAnchor = cb != null ? cb.Transform.InverseTransformPoint(world) : world;
        }
        RestRelative = cb != null ? Quaternion.Inverse(cb.Transform.Rotation) * Transform.Rotation : Transform.Rotation;
        Configured = true;
    }

    internal override void OnActiveChanged(bool active)
    {
        if (active == _listed) return;
        _listed = active;
        if (active) BodySimulation.AddJoint(this); else BodySimulation.RemoveJoint(this);
    }

    internal override void OnDetached()
    {
        if (_listed) { _listed = false; BodySimulation.RemoveJoint(this); }
    }
}

/// <summary>A ball and socket: the anchors stay together; the twist axis may swing up to <see cref="SwingLimit"/> degrees from rest.</summary>
public sealed class BallSocketJoint : Joint
{
    [Save] private float _swingLimit = 180f;

    public float SwingLimit { get => _swingLimit; set => _swingLimit = Math.Clamp(FiniteCheck.Require(value, nameof(SwingLimit)), 0, 180); }

    internal override void OnFieldsRead()
    {
        base.OnFieldsRead();
        _swingLimit = Math.Clamp(FiniteCheck.Loaded(this, "_swingLimit", _swingLimit, 180f), 0, 180);
    }
}

/// <summary>Limits of a hinge, in degrees from the rest pose.</summary>
public struct JointLimits
{
    public float Min;
    public float Max;

    public JointLimits(float min, float max) { Min = min; Max = max; }
}

/// <summary>A hinge: the anchors stay together and the bodies turn only about <see cref="Joint.Axis"/>, within <see cref="Limits"/> when used.</summary>
public sealed class HingeJoint : Joint
{
    [Save] private bool _useLimits;
    [Save] private float _min = -90f, _max = 90f;

    public bool UseLimits { get => _useLimits; set => _useLimits = value; }
    public JointLimits Limits
    {
        get => new(_min, _max);
        set
        {
            FiniteCheck.Require(value.Min, nameof(value.Min));
            FiniteCheck.Require(value.Max, nameof(value.Max));
            _min = MathF.Min(value.Min, value.Max);
            _max = MathF.Max(value.Min, value.Max);
        }
    }

    internal override void OnFieldsRead()
    {
        base.OnFieldsRead();
        float min = FiniteCheck.Loaded(this, "_min", _min, -90f), max = FiniteCheck.Loaded(this, "_max", _max, 90f);
        _min = MathF.Min(min, max);
        _max = MathF.Max(min, max);
    }

    /// <summary>The turn about the axis from the rest pose, in degrees.</summary>
    public float Angle
    {
        get
        {
            if (!Configured) return 0;
            var cb = ConnectedBody;
            var rest = (cb != null ? cb.Transform.Rotation : Quaternion.Identity) * RestRelative;
            return BodySimulation.HingeAngle(Transform.Rotation, rest, Axis);
        }
    }
}
