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
        if (IsBegan && !IsCompleted) Excute();
    }

    /// <summary>Binds every operation once; a <see cref="Begin"/> before the component's start binds them first.</summary>
    private void Initialise()
    {
        if (_initialised) return;
        _initialised = true;
        foreach (var step in Contents)
        {
            if (step == null) continue;
            step.Flowchart = this;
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
        StepContent = Contents[StepIndex];
        StepContent?.BeginStep();
        Excute();
    }

    internal void Excute()
    {
        if (_pause) return;
        StepContent?.UpdateStep();
        if (StepContent == null) return;
        if (StepContent.IsCompleted) Next(true);
    }

    private StepContent? StepAt(int index) => index >= 0 && index < Contents.Count ? Contents[index] : null;
}
