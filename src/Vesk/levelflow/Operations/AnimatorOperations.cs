/*
 * Plays one animator state as a flowchart step. OnBegin finds the animator on the bound target,
 * saves its speed and starts the state. OnUpdate then polls until the state has played through or
 * CustomDuration has passed. RestoreSpeed puts the saved speed back on a normal end and on a skip
 * alike.
 */
using Engine;

namespace Vesk;

/// <summary>Plays a state of the target's animator and ends at the state's end or after a set time.</summary>
[Operation("Animator/PlayAnimation")]
public class PlayAnimation : StepOperation
{
    public ScenodeParameter Target = new();
    public string AnimName = "";
    public int AnimLayer;
    public float AnimSpeed = 1f;
    public float NormalizedTime;
    public bool IsCrossFade;
    public float NormalizedTransition;
    public bool IsAutoFinish = true;
    public float CustomDuration;

    private Animator? _animator;
    private float _oldSpeed;
    private float _beginTime;

    public override string Intro => "使用Animator组件播放动画";

    public override void OnInit() => Target.Bind(Flowchart);

    public override void OnBegin()
    {
        var target = Target.GetValue();
        _animator = target is { IsAlive: true } ? target.GetComponent<Animator>() : null;
        if (_animator == null)
        {
            LogError("PlayAnimation: Can't find Animator!!!");
            return;
        }
        // Saved before the overwrite, because RestoreSpeed writes this value back.
        _oldSpeed = _animator.Speed;
        _animator.Speed = AnimSpeed;
        if (IsCrossFade) _animator.CrossFade(AnimName, NormalizedTransition, AnimLayer, NormalizedTime);
        else _animator.Play(AnimName, AnimLayer, NormalizedTime);
        _beginTime = Time.TimeSinceStart;
    }

    public override void OnUpdate()
    {
        if (_animator is not { IsAlive: true }) return;
        if (IsAutoFinish)
        {
            var info = _animator.GetCurrentStateInfo(AnimLayer);
            // The hash check keeps another state on the layer, already past 1 while a cross-fade
            // starts for instance, from ending the step.
            if (info.NormalizedTime >= 1 && info.ShortNameHash == Animator.StringToHash(AnimName ?? "")) End(false);
        }
        else if (Time.TimeSinceStart - _beginTime >= CustomDuration) End(false);
    }

    public override void OnEnd() => RestoreSpeed();

    // A skipped playback must not leave the animator at its speed.
    public override void OnSkip() => RestoreSpeed();

    /// <summary>
    /// Clearing _animator makes a second call harmless and stops OnUpdate from polling further.
    /// </summary>
    private void RestoreSpeed()
    {
        if (_animator is { IsAlive: true }) _animator.Speed = _oldSpeed;
        _animator = null;
    }
}
