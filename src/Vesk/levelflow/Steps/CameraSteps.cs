using System.Numerics;
using Engine;
using Engine.Tweening;
using Vesk;

/// <summary>
/// Moves the main camera to this step's object: rotation recorded when the steps start, position
/// read when the step starts; the camera looks at <see cref="m_target"/> on the way when one is set.
/// </summary>
public class MoveCameraStep : BaseStep
{
    public float delay;
    public float moveTime = 0.5f;
    public AnimationCurve animationCurve = AnimationCurve.Linear(0, 0, 1, 1);
    public string? positionName;
    public bool autoFinish = true;
    public Transform? m_target;

    protected Vector3 _eulerAngles;
    protected Tween? _rotateTween;
    protected Tween? _moveTween;

    public override void Init() => _eulerAngles = Transform.EulerAngles;

    public override void StartCarryOut()
    {
        var cam = Camera.Main;
        if (cam == null)
        {
            Log.Error(GetType().Name + ": no main camera");
            return;
        }
        if (TargetPosition() is { } position) StartTweens(cam.Transform, position, LooksAtTarget);
    }

    /// <summary>Where the camera goes; none when it cannot be worked out.</summary>
    protected virtual Vector3? TargetPosition() => Transform.Position;

    protected virtual bool LooksAtTarget => true;

    private void StartTweens(Transform cam, Vector3 position, bool lookAt)
    {
        _rotateTween = Ease(cam.TweenRotate(_eulerAngles, moveTime));
        _moveTween = Ease(cam.TweenMove(position, moveTime));
        if (lookAt)
            _moveTween.OnUpdate(() =>
            {
                if (m_target is { IsAlive: true }) cam.LookAt(m_target);
            });
        _moveTween.OnComplete(() =>
        {
            if (autoFinish) MainCtxEvtManager.PubEvt(StepMacro.NEXT_STEP);
        });
    }

    private Tween Ease(Tween t)
    {
        t.SetDelay(delay);
        if (animationCurve != null) t.SetEase(animationCurve);
        return t;
    }

    public override void OnDestroy()
    {
        _rotateTween?.Kill();
        _moveTween?.Kill();
    }
}

/// <summary>
/// Moves the main camera to <see cref="MoveCameraStep.m_target"/> plus this step object's local
/// position, turning it to the rotation recorded when the steps start.
/// </summary>
public class MoveRelativeCameraStep : MoveCameraStep
{
    protected override Vector3? TargetPosition()
    {
        if (m_target is { IsAlive: true }) return m_target.Position + Transform.LocalPosition;
        Log.Error("MoveRelativeCameraStep: no target");
        return null;
    }

    protected override bool LooksAtTarget => false;
}

/// <summary>Moves (and with <see cref="isRotate"/> turns) an object to this step object's pose.</summary>
public class MoveRotateStep : BaseStep
{
    public Transform? moveTarget;
    public float moveDelay;
    public float moveDuration = 1f;
    public bool isRotate;
    public bool isRelative;

    public override void StartCarryOut()
    {
        if (moveTarget is not { IsAlive: true })
        {
            Log.Error("MoveRotateStep: no move target");
            return;
        }
        if (isRotate)
            RotateTweens.Rotate(moveTarget, isRelative ? Transform.LocalEulerAngles : Transform.EulerAngles, moveDuration, RotateMode.Fast, isRelative)
                .SetDelay(moveDelay);
        var move = isRelative ? moveTarget.TweenLocalMove(Transform.LocalPosition, moveDuration) : moveTarget.TweenMove(Transform.Position, moveDuration);
        move.SetDelay(moveDelay);
        move.OnComplete(() => MainCtxEvtManager.PubEvt(StepMacro.NEXT_STEP));
    }
}
