using System.Numerics;

namespace Engine.Cameras;

/// <summary>How a virtual camera places itself relative to its follow target.</summary>
public enum FollowStage
{
    /// <summary>The camera stays where its transform is.</summary>
    None,
    /// <summary>The camera keeps <see cref="VirtualCamera.FollowOffset"/> (world space) from the target.</summary>
    FixedOffset,
}

/// <summary>Where a virtual camera puts the real camera.</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    public static CameraPose Lerp(in CameraPose a, in CameraPose b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        MathEx.Slerp(a.Rotation, b.Rotation, t),
        a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t);
}

/// <summary>
/// A candidate view for the camera brain. The live camera with the highest priority wins; among equal
/// priorities the one enabled or moved to the top of its group most recently.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    private static readonly List<VirtualCamera> s_enabled = new();
    private static long s_stampCounter;

    [Save] private int _priority = 10;
    [Save] private Transform? _follow;
    [Save] private FollowStage _followStage = FollowStage.FixedOffset;
    [Save] private Vector3 _followOffset = new(0, 0, -10);
    [Save] private float _fieldOfView = 60f;

    internal long Stamp;

    static VirtualCamera() => World.RegisterSystem(new CameraResetSystem(ResetAll));

    public int Priority { get => _priority; set => _priority = value; }
    /// <summary>The object this camera follows; null follows nothing.</summary>
    public Transform? Follow { get => _follow is { IsAlive: true } f ? f : null; set => _follow = value; }
    public FollowStage FollowStage { get => _followStage; set => _followStage = value; }
    /// <summary>World-space offset from the follow target kept by the fixed-offset stage.</summary>
    public Vector3 FollowOffset { get => _followOffset; set => _followOffset = value; }
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = Math.Clamp(value, 1f, 179f); }

    /// <summary>Whether a brain is showing this camera, alone or in a blend.</summary>
    public bool IsLive => CameraBrain.IsLiveAnywhere(this);

    /// <summary>Wins ties with every other camera of the same priority.</summary>
    public void MoveToTopOfPriorityGroup() => Stamp = ++s_stampCounter;

    public CameraPose Pose => new(Transform.Position, Transform.Rotation, _fieldOfView);

    /// <summary>Moves the camera with its follow stage; the brain calls it each frame before blending.</summary>
    internal void UpdatePlacement()
    {
        if (_followStage == FollowStage.FixedOffset && Follow is { } f) Transform.Position = f.Position + _followOffset;
    }

    public override void OnEnable()
    {
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
        MoveToTopOfPriorityGroup();
    }

    public override void OnDisable() => s_enabled.Remove(this);
    internal override void OnDetached() => s_enabled.Remove(this);

    internal static IReadOnlyList<VirtualCamera> AllEnabled => s_enabled;

    /// <summary>The live camera a brain would choose now, or null when none is enabled.</summary>
    public static VirtualCamera? HighestPriority()
    {
        VirtualCamera? best = null;
        foreach (var c in s_enabled)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (best == null || c._priority > best._priority || (c._priority == best._priority && c.Stamp > best.Stamp)) best = c;
        }
        return best;
    }

    private static void ResetAll()
    {
        s_enabled.Clear();
        s_stampCounter = 0;
    }
}

/// <summary>Clears a camera registry when the world is reset.</summary>
internal sealed class CameraResetSystem(Action reset) : EngineSystem
{
    public override void OnReset() => reset();
}
