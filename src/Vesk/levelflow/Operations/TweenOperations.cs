/*
 * Moves, rotates and scales objects over time as flowchart steps. TransformTweenOperation holds
 * the common path: OnBegin reads the current value, works out the end point axis by axis, starts
 * the tween and lets its completion call End. The derived classes supply the value, how to read
 * it, what relative means and which tween to run. DOPath stands apart: it plays a tween owned by a
 * path component and polls it in OnUpdate, copying the path's position to the target.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Vesk;

/// <summary>
/// Shared body of the transform tweens: unfrozen axes go to the value (or to the relative point),
/// frozen axes keep the target's current value; the tween's completion ends the operation.
/// </summary>
public abstract class TransformTweenOperation : StepOperation
{
    public ScenodeParameter Target = new();
    public bool IsRelative;
    public bool IsFreezeX;
    public bool IsFreezeY;
    public bool IsFreezeZ;
    public Ease EaseType = Ease.Linear;
    public float Duration = 1f;

    /// <summary>
    /// The running tween, kept so that OnSkip can complete it; null before the start and after the
    /// end.
    /// </summary>
    private Tween? _tween;

    /// <summary>The kind's value field.</summary>
    protected abstract Vector3 Value { get; }
    /// <summary>
    /// Must read the same property, in the same space, that Run animates; otherwise a frozen axis
    /// would drift to a foreign value.
    /// </summary>
    protected abstract Vector3 Current(Transform t);
    /// <summary>The relative end point of the kind, per axis.</summary>
    protected abstract Vector3 Relative(Transform t, Vector3 current, Vector3 value);
    /// <summary>
    /// Starts the tween towards an absolute end point; relative values and frozen axes are already
    /// worked into it.
    /// </summary>
    protected abstract Tween Run(Transform t, Vector3 end);

    public override void OnInit() => BindReferences();

    protected virtual void BindReferences() => Target.Bind(Flowchart);

    public override void OnBegin()
    {
        // With all axes frozen nothing can move, so the step ends at once, without waiting for
        // Duration or needing a target.
        if (IsFreezeX && IsFreezeY && IsFreezeZ)
        {
            End(false);
            return;
        }
        var target = Target.GetValue();
        if (target is not { IsAlive: true })
        {
            LogError(GetType().Name + ": Target is null!!!");
            return;
        }
        var t = target.Transform;
        var current = Current(t);
        var wanted = IsRelative ? Relative(t, current, Value) : Value;
        // Example with IsRelative and IsFreezeY on a local move: current (1, 2, 3) and value (5,
        // 7, 0) want (6, 9, 3), and the frozen Y makes the end (6, 2, 3).
        var end = new Vector3(IsFreezeX ? current.X : wanted.X, IsFreezeY ? current.Y : wanted.Y, IsFreezeZ ? current.Z : wanted.Z);
        _tween = Run(t, end);
        _tween.SetEase(EaseType);
        _tween.OnComplete(() => End(false));
    }

    public override void OnEnd() => _tween = null;

    // A skipped step moves on: its target takes the end value rather than stay part-way.
    public override void OnSkip()
    {
        _tween?.Kill(complete: true);
        _tween = null;
    }
}

[Operation("Tweenix/DOLocalMove")]
public class DOLocalMove : TransformTweenOperation
{
    public Vector3 MoveValue;

    public override string Intro => "Tweenix本地坐标移动";
    protected override Vector3 Value => MoveValue;
    protected override Vector3 Current(Transform t) => t.LocalPosition;
    protected override Vector3 Relative(Transform t, Vector3 current, Vector3 value) => current + value;
    protected override Tween Run(Transform t, Vector3 end) => t.TweenLocalMove(end, Duration);
}

[Operation("Tweenix/DOLocalRotate")]
public class DOLocalRotate : TransformTweenOperation
{
    public Vector3 EulerAngles;
    public RotateMode RMode = RotateMode.Fast;

    public override string Intro => "Tweenix本地坐标旋转";
    protected override Vector3 Value => EulerAngles;
    protected override Vector3 Current(Transform t) => t.LocalEulerAngles;
    /// <summary>
    /// Adds Euler angles in degrees, axis by axis: 350 and 20 give 370, and RMode is handed on to
    /// the rotation tween with that end.
    /// </summary>
    protected override Vector3 Relative(Transform t, Vector3 current, Vector3 value) => current + value;
    protected override Tween Run(Transform t, Vector3 end) => RotateTweens.Rotate(t, end, Duration, RMode, local: true);
}

[Operation("Tweenix/DOLocalScale")]
public class DOLocalScale : TransformTweenOperation
{
    public Vector3 ScaleValue;

    public override string Intro => "Tweenix本地坐标缩放";
    protected override Vector3 Value => ScaleValue;
    protected override Vector3 Current(Transform t) => t.LocalScale;
    /// <summary>
    /// Relative scale is a factor, not a sum: (1, 2, 1) with value (2, 2, 2) ends at (2, 4, 2), and
    /// a 1 leaves its axis unchanged.
    /// </summary>
    protected override Vector3 Relative(Transform t, Vector3 current, Vector3 value) => current * value;
    protected override Tween Run(Transform t, Vector3 end) => t.TweenScale(end, Duration);
}

[Operation("Tweenix/DOMove")]
public class DOMove : TransformTweenOperation
{
    public ScenodeParameter Reference = new();
    public Vector3 MoveValue;

    public override string Intro => "Tweenix世界坐标移动";
    protected override Vector3 Value => MoveValue;

    protected override void BindReferences()
    {
        // The base call binds Target; leaving it out would leave that parameter unbound.
        base.BindReferences();
        Reference.Bind(Flowchart);
    }

    protected override Vector3 Current(Transform t) => t.Position;
    /// <summary>
    /// With a live reference the end is measured from that object, not from the target: reference
    /// (10, 0, 0) and value (0, 2, 0) end at (10, 2, 0). Frozen axes still keep the target's own
    /// position. The reference is read once, at the start, so later movement of it does not shift
    /// the end.
    /// </summary>
    protected override Vector3 Relative(Transform t, Vector3 current, Vector3 value) =>
        (Reference.GetValue() is { IsAlive: true } r ? r.Transform.Position : current) + value;
    protected override Tween Run(Transform t, Vector3 end) => t.TweenMove(end, Duration);
}

[Operation("Tweenix/DORotate")]
public class DORotate : TransformTweenOperation
{
    public ScenodeParameter Reference = new();
    public Vector3 EulerAngles;
    public RotateMode RMode = RotateMode.Fast;

    public override string Intro => "Tweenix世界坐标旋转";
    protected override Vector3 Value => EulerAngles;

    protected override void BindReferences()
    {
        base.BindReferences();
        Reference.Bind(Flowchart);
    }

    protected override Vector3 Current(Transform t) => t.EulerAngles;
    /// <summary>
    /// Works as in DOMove, but with world Euler angles: the value is added to the reference's
    /// angles, or to the target's own when there is no live reference.
    /// </summary>
    protected override Vector3 Relative(Transform t, Vector3 current, Vector3 value) =>
        (Reference.GetValue() is { IsAlive: true } r ? r.Transform.EulerAngles : current) + value;
    protected override Tween Run(Transform t, Vector3 end) => RotateTweens.Rotate(t, end, Duration, RMode, local: false);
}

/// <summary>Plays the path tween that lives on <see cref="Path"/>, dragging <see cref="Target"/> along.</summary>
[Operation("Tweenix/DOPath")]
public class DOPath : StepOperation
{
    public ScenodeParameter Target = new();
    public ScenodeParameter Path = new();
    public bool IsReverse;
    public Ease EaseType = Ease.Linear;
    public float Duration = 1f;

    private Tween? _tween;
    /// <summary>
    /// The component whose object travels along the path. It is left set after the end; a null
    /// _tween is what stops OnUpdate and OnSkip from using it.
    /// </summary>
    private TweenixPath? _path;

    public override string Intro => "Tweenix跟随路径移动";

    public override void OnInit()
    {
        Target.Bind(Flowchart);
        Path.Bind(Flowchart);
    }

    public override void OnBegin()
    {
        var path = Path.GetValue();
        var component = path is { IsAlive: true } ? path.GetComponent<TweenixPath>() : null;
        if (component == null)
        {
            LogError("Can't find TweenixPath!!!");
            return;
        }
        if (!component.IsActiveAndEnabled)
        {
            LogError("TweenixPath is not active or enabled!!!");
            return;
        }
        component.AutoPlay = false;
        // The finished tween has to outlive its last frame, because OnUpdate reads IsComplete from
        // it afterwards.
        component.AutoKill = false;
        component.Ease = EaseType;
        component.Duration = Duration;
        if (IsReverse) component.PlayBackwards();
        else component.PlayForward();
        _path = component;
        // Read after the play call, so it is the tween that call has set running.
        _tween = component.Tween;
    }

    public override void OnUpdate()
    {
        if (_tween == null) return;
        var target = Target.GetValue();
        // When the target is the path's own object the tween already moves it, so there is nothing
        // to copy. Only the position is taken over, not the rotation.
        if (target is { IsAlive: true } && _path != null && target != _path.SceneObject && _path.IsAlive)
            target.Transform.Position = _path.Transform.Position;
        // Comes after the copy, so the target has received the last position before the step ends.
        if (_tween.IsComplete) End(false);
    }

    public override void OnEnd() => _tween = null;

    // As the transform tweens: the path jumps to the end it is playing towards and the target with it.
    public override void OnSkip()
    {
        if (_tween != null && _path is { IsAlive: true })
        {
            // Position 0 is the start of the path, which is where a backward run finishes; a
            // forward run finishes at its end.
            if (_tween.IsBackwards) _tween.Goto(0);
            else _tween.Complete();
            var target = Target.GetValue();
            if (target is { IsAlive: true } && target != _path.SceneObject) target.Transform.Position = _path.Transform.Position;
            // Killed only after the position was copied, as the jump above has to reach the target
            // first.
            _path.Kill();
        }
        _tween = null;
    }
}
