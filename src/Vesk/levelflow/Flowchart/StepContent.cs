namespace Vesk;

/// <summary>One step of a flowchart: its operations and the wires between them, and its run queue.</summary>
public class StepContent
{
    public string Name = "Step Name";
    public string Description = "Step Description";
    /// <summary>Operations of any kind; a wire names one by its position here.</summary>
    public List<StepOperation> Operations = new();
    public List<StepWired> Wireds = new();

    /// <summary>Started operations not yet removed; run-time only.</summary>
    public readonly List<StepOperation> queue = new();

    public StepFlowchart? Flowchart { get; internal set; }
    public bool IsBegan { get; internal set; }
    public bool IsCompleted { get; internal set; }

    internal void BeginStep()
    {
        if (IsBegan) return;
        IsBegan = true;
        for (int i = 0; i < Operations.Count; i++)
            if (Operations[i] != null) Operations[i].Index = i;
        StartSuccessors(-1);
    }

    /// <summary>Starts, in wire order, the operations wired from <paramref name="left"/> that have not begun.</summary>
    internal void StartSuccessors(int left)
    {
        for (int w = 0; w < Wireds.Count; w++)
        {
            var wire = Wireds[w];
            if (wire == null || wire.Left != left) continue;
            // A wire to no operation (or to one whose kind did not load) never fires.
            if ((uint)wire.Right >= (uint)Operations.Count) continue;
            var op = Operations[wire.Right];
            if (op == null || op.IsBegan) continue;
            op.IsBegan = true;
            op.OnBegin();
            queue.Add(op);
        }
    }

    /// <summary>One pass over the run queue; successors started in it are reached in the same pass.</summary>
    internal void UpdateStep()
    {
        if (!IsBegan || IsCompleted) return;
        int i = 0;
        while (i < queue.Count)
        {
            var op = queue[i];
            if (!op.IsCompleted && !op.IsSkipped) op.OnUpdate();
            if (op.IsCompleted)
            {
                queue.RemoveAt(i);
                if (!op.IsBroken) StartSuccessors(op.Index);
            }
            else i++;
        }
        if (queue.Count == 0) IsCompleted = true;
    }

    /// <summary>Every operation not yet finished or skipped, begun or not, is skipped.</summary>
    internal void SkipStep()
    {
        foreach (var op in Operations)
            if (op != null && !op.IsCompleted && !op.IsSkipped)
            {
                op.IsSkipped = true;
                op.OnSkip();
            }
    }
}
