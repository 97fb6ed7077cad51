using Engine;

namespace Vesk;

/// <summary>
/// Plays an authored flowchart: steps in list order, each a small graph of wired operations.
/// It advances in the per-frame update; operations finish through their own hooks or callbacks.
/// </summary>
public partial class StepFlowchart : Behaviour
{
    public bool IsAutoStartUp;
    public List<StepParameter> Parameters = new();
    public List<StepContent> Contents = new();
    public int EditorStepIndex = -1;
    public int EditorOperationIndex = -1;

    private bool _pause;
    private bool _initialised;
    // Nesting of the scheduling calls in progress: an operation's call back into them is a re-entry.
    private int _running;
    private bool _reentryLogged;

    /// <summary>
    /// How deep a step reached from inside a running pass (a <see cref="SkipSteps"/>) may begin and
    /// run at once; deeper, the pass that is running takes it over, so a chain of such steps does
    /// not grow the stack.
    /// </summary>
    public const int MaxNesting = 16;

    public int StepIndex { get; private set; }
    public StepContent? StepContent { get; private set; }
    public bool IsBegan { get; private set; }
    public bool IsCompleted { get; private set; }

    public bool Pause
    {
        get => _pause;
        set => _pause = value;
    }

    public override void Start()
    {
        Initialise();
        if (IsAutoStartUp && !IsBegan)
        {
            IsBegan = true;
            StepIndex = 0;
            Next(false);
        }
    }

    public override void Update()
    {
        if (!IsBegan || IsCompleted) return;
        if (_running > 0)
        {
            // an operation (a CallMethod on this component) asking for the update that is running it
            if (!_reentryLogged)
            {
                _reentryLogged = true;
                EngineConsole.LogError($"StepFlowchart '{Name}': Update called from inside its own update (step {StepIndex}); refused");
            }
            return;
        }
        Excute();
    }

    public override void OnDestroy()
    {
        // waiting operations hold subscriptions that would keep this scene reachable
        if (Contents == null) return;
        foreach (var step in Contents)
        {
            if (step?.Operations == null) continue;
            foreach (var op in step.Operations) op?.Release();
        }
    }

    /// <summary>Binds every operation once; a <see cref="Begin"/> before the component's start binds them first.</summary>
    private void Initialise()
    {
        if (_initialised) return;
        _initialised = true;
        // stored flowcharts may say null for their lists
        Contents ??= new List<StepContent>();
        Parameters ??= new List<StepParameter>();
        foreach (var step in Contents)
        {
            if (step == null) continue;
            step.Flowchart = this;
            step.Operations ??= new List<StepOperation>();
            step.Wireds ??= new List<StepWired>();
            foreach (var op in step.Operations)
            {
                if (op == null) continue;
                op.Step = step;
                op.Flowchart = this;
                op.OnInit();
            }
        }
    }

    public void Begin()
    {
        if (IsBegan) return;
        Initialise();
        IsBegan = true;
        StepIndex = 0;
        Next(false);
    }

    public void End()
    {
        if (!IsBegan || IsCompleted) return;
        while (StepContent != null)
        {
            StepContent.SkipStep();
            StepIndex += 1;
            StepContent = StepAt(StepIndex);
        }
        IsCompleted = true;
    }

    public void Skip(int count)
    {
        if (!IsBegan || count <= 0 || IsCompleted) return;
        for (int i = 0; i < count && StepContent != null; i++)
        {
            StepContent.SkipStep();
            StepIndex += 1;
            StepContent = StepAt(StepIndex);
        }
        Next(false);
    }

    internal void Next(bool isMoveIndex)
    {
        if (StepContent != null)
        {
            if (StepContent.IsBegan && !StepContent.IsCompleted) StepContent.IsCompleted = true;
            StepContent = null;
        }
        if (isMoveIndex) StepIndex += 1;
        if (StepIndex >= Contents.Count)
        {
            End();
            return;
        }
        var step = StepAt(StepIndex)!;
        StepContent = step;
        if (_running >= MaxNesting) return; // the running pass sees the new step and takes it over
        _running++;
        try { step.BeginStep(); }
        finally { _running--; }
        Excute();
    }

    /// <summary>
    /// Updates the current step and crosses the steps that complete in it in a loop rather than by
    /// recursion, so a long run of instant steps costs no stack.
    /// </summary>
    internal void Excute()
    {
        if (_pause) return;
        _running++;
        try
        {
            while (StepContent is { } step)
            {
                if (!step.IsBegan)
                {
                    step.BeginStep();
                    if (StepContent != step) continue;
                    if (_pause) return;
                }
                step.UpdateStep();
                // a skip inside the pass moved on (or ended the flowchart): go on from there
                if (StepContent != step) continue;
                if (!step.IsCompleted) return;
                StepContent = null;
                StepIndex += 1;
                if (StepIndex >= Contents.Count)
                {
                    End();
                    return;
                }
                StepContent = StepAt(StepIndex);
            }
        }
        finally { _running--; }
    }

    // A step stored as null runs as an empty one.
    private StepContent? StepAt(int index) =>
        index >= 0 && index < Contents.Count ? Contents[index] ??= new StepContent { Flowchart = this } : null;
}
