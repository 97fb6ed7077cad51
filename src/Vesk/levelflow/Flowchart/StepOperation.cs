using System.Globalization;
using Engine;

namespace Vesk;

/// <summary>
/// Base of every operation kind of a flowchart step. Kinds are stored in scene data under their
/// menu path (<see cref="OperationAttribute"/>).
/// </summary>
[SavedPolymorphic]
public abstract class StepOperation
{
    public string Name = "Operation Name";

    // The step that holds this operation, for error lines; set when the flowchart starts.
    internal StepContent? Step;

    public StepFlowchart? Flowchart { get; internal set; }
    public int Index { get; internal set; }
    public bool IsBegan { get; internal set; }
    public bool IsBroken { get; internal set; }
    public bool IsCompleted { get; internal set; }
    public bool IsSkipped { get; internal set; }

    public virtual string Intro => "Operation Introduction";

    public virtual void OnInit() { }
    public virtual void OnBegin() { }
    public virtual void OnEnd() { }
    public virtual void OnUpdate() { }
    public virtual void OnSkip() { }

    /// <summary>Lets go of what outlives the operation (subscriptions); called when its flowchart is destroyed.</summary>
    internal virtual void Release() { }

    public void Init(StepFlowchart flowchart)
    {
        Flowchart = flowchart;
        OnInit();
    }

    public void Begin(StepFlowchart flowchart)
    {
        if (IsBegan) return;
        Flowchart ??= flowchart;
        IsBegan = true;
        OnBegin();
    }

    public void End(bool broken)
    {
        if (!IsBegan || IsCompleted || IsSkipped) return;
        IsBroken = broken;
        IsCompleted = true;
        OnEnd();
    }

    public void Update()
    {
        if (IsBegan && !IsCompleted && !IsSkipped) OnUpdate();
    }

    public void Skip()
    {
        if (IsCompleted || IsSkipped) return;
        IsSkipped = true;
        OnSkip();
    }

    /// <summary>
    /// Writes an operation's error to the console at error level as its own line, then where it
    /// stalls (flowchart, step, operation) on a warning line, since the operation stays unfinished
    /// and holds its step.
    /// </summary>
    protected internal void LogError(string message)
    {
        EngineConsole.LogError(message);
        EngineConsole.LogWarning(Where());
    }

    internal string Where()
    {
        var flowchart = Flowchart != null ? Flowchart.Name : "";
        var step = Step != null ? Flowchart?.Contents.IndexOf(Step) ?? -1 : -1;
        return string.Format(CultureInfo.InvariantCulture, "  at flowchart '{0}', step {1} '{2}', operation {3} '{4}'",
            flowchart, step, Step?.Name, Index, Name);
    }
}

/// <summary>One wire of a step: <see cref="Left"/> is the predecessor's position or -1 for the step's entry.</summary>
public class StepWired
{
    public int Left;
    public int Right;
}

/// <summary>Registers an operation kind under its editor menu path, which is also its kind name in scene data.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class OperationAttribute : SavedKindAttribute
{
    public OperationAttribute(string menuItem) : base(menuItem) { }

    public string MenuItem => Kind;
}
