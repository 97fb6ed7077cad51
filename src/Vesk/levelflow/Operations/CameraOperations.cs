/*
 * Drives virtual cameras from flowchart steps. SetFollowTarget does its work in OnBegin and ends
 * at once. SwitchCamera raises a camera's priority in OnBegin, then waits in OnUpdate until the
 * brain on the main camera reports no blend and the expected blend time has passed.
 */
using System.Numerics;
using Engine;
using Engine.Cameras;

namespace Vesk;

/// <summary>Makes a virtual camera follow an object, keeping a fixed offset from it.</summary>
[Operation("Vistaro/SetFollowTarget")]
public class SetFollowTarget : StepOperation
{
    public VirtualCamera? Camera;
    public ScenodeParameter Target = new();
    public bool IsFixOffset;
    public Vector3 FixedOffset;

    public override string Intro => "设置跟随目标";

    public override void OnInit() => Target.Bind(Flowchart);

    public override void OnBegin()
    {
        if (Camera is not { IsAlive: true })
        {
            LogError("SetFollowTarget: Camera is null!!!");
            return;
        }
        var target = Target.GetValue();
        if (target is not { IsAlive: true }) target = null;
        // Without a fixed offset the present distance is kept: a camera at (0, 5, -10) and a
        // target at (0, 1, 0) give (0, 4, -10). With no live target the offset stays as it was and
        // Follow becomes null.
        if (IsFixOffset) Camera.FollowOffset = FixedOffset;
        else if (target != null) Camera.FollowOffset = Camera.Transform.Position - target.Transform.Position;
        Camera.Follow = target?.Transform;
        End(false);
    }
}

/// <summary>Hands the view to another virtual camera and ends when the brain's blend has settled.</summary>
[Operation("Vistaro/SwitchCamera")]
public class SwitchCamera : StepOperation
{
    public VirtualCamera? switchCamera;
    public int switchPriority = 11;
    public CameraBlendStyle switchStyle = CameraBlendStyle.EaseIn;
    public float switchTime = 1f;

    private CameraBrain? _brain;
    private float _beginTime;
    private float _duration;

    public override string Intro => "切换虚拟相机";

    /// <summary>
    /// Reads the clock the brain is set to, so the wait keeps pace with the blend when the time
    /// scale changes.
    /// </summary>
    private float Now => _brain is { IgnoreTimeScale: true } ? Time.UnscaledTime : Time.TimeSinceStart;

    public override void OnBegin()
    {
        _brain = Engine.Camera.Main is { } main ? main.GetComponent<CameraBrain>() : null;
        if (_brain == null)
        {
            LogError("SwitchCamera: Can't find CameraBrain!!!");
            return;
        }
        if (switchCamera is not { IsAlive: true })
        {
            LogError("SwitchCamera: Camera is null!!!");
            _brain = null;
            return;
        }
        // Set before the priority changes, so that the switch it causes uses this style and time;
        // the existing custom curve is carried over.
        _brain.DefaultBlend = new CameraBlendDefinition(switchStyle, switchTime, _brain.DefaultBlend.CustomCurve);
        switchCamera.Priority = switchPriority;
        switchCamera.MoveToTopOfPriorityGroup();
        _beginTime = Now;
        // Shortest wait before the step may end: 0 for a cut, the brain's own time for this pair
        // of cameras with a custom blend, otherwise switchTime.
        if (switchStyle == CameraBlendStyle.Cut) _duration = 0;
        else if (switchStyle == CameraBlendStyle.Custom && _brain.ActiveVirtualCamera is { } active)
            _duration = _brain.GetBlend(active.Name, switchCamera.Name).BlendTime;
        else _duration = switchTime;
    }

    public override void OnUpdate()
    {
        if (_brain is not { IsAlive: true }) return;
        if (_brain.ActiveVirtualCamera == null || _brain.IsBlending) return;
        // The time check also holds the step open in a frame where the new blend is not reported
        // yet.
        if (Now - _beginTime >= _duration) End(false);
    }
}
