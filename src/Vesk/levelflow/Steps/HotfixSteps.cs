using System.Globalization;
using Engine;
using Vesk;

/// <summary>Asks the hot-fix side to handle an event; it answers with "NextStep".</summary>
public class EventStep : BaseStep
{
    public int eventID;
    public string? adName;

    public override void StartCarryOut() =>
        CrossCtxEvtManager.PubEvt(StepMacro.EVENT_STEP, eventID.ToString(CultureInfo.InvariantCulture) + "|" + (adName ?? ""));
}

/// <summary>Asks the hot-fix side to check a condition; it answers with "NextStep".</summary>
public class ConditionStep : BaseStep
{
    public int conditionID;
    public int skip = 1;
    public string? parameters;

    public override void StartCarryOut() =>
        CrossCtxEvtManager.PubEvt(StepMacro.CONDITION_STEP, new ConditionData { conditionID = conditionID, skip = skip, parameters = parameters });
}

/// <summary>Asks the hot-fix side to play an animation of a mould; it answers with "NextStep".</summary>
public class MoveMouldStep : BaseStep
{
    public string? action;
    public SceneObject? target;

    public override void StartCarryOut() =>
        CrossCtxEvtManager.PubEvt(StepMacro.MOVE_MOULD_STEP, new MoveMouldData { action = action, target = target });

    /// <summary>The choices for <see cref="action"/>: the clip names of the target's animation controller.</summary>
    public string[] GetTargetAction()
    {
        var controller = target is { IsAlive: true } ? target.GetComponent<Animator>()?.RuntimeAnimatorController : null;
        if (controller == null) return new[] { "没有任何动画" };
        return controller.AnimationClips.Select(c => c.Name).ToArray();
    }
}
