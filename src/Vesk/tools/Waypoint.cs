using System.Numerics;
using Engine;
using Engine.UI;

namespace Vesk;

/// <summary>One key of a <see cref="QoPathMagic"/> path, in the path object's local space.</summary>
public sealed class Waypoint
{
    /// <summary>Raised when the follower enters the segment that starts at this waypoint.</summary>
    public sealed class ReachedEvent : UIEvent { }

    public Vector3 position = Vector3.Zero;
    /// <summary>Euler angles in degrees; used when <see cref="lookAt"/> is not set.</summary>
    public Vector3 rotation = Vector3.Zero;
    public Transform? lookAt;
    public Vector3 inTangent = new(0, 0, -1);
    public Vector3 outTangent = new(0, 0, 1);
    /// <summary>Seconds of the tween that starts at this waypoint.</summary>
    public float duration = 1;
    public ReachedEvent? reached;
}
