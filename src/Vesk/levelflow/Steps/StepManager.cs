using System.Globalization;
using Engine;
using Vesk;

/// <summary>
/// Runs the level's step groups one after the other. Every "NextStep" counts one finished step
/// of the current group; the hot-fix side learns which group starts and finishes and which tip
/// to show.
/// </summary>
public class StepManager : Behaviour
{
    [NoSave] public BaseStep? curCamera;
    public List<StepInfoList> stepList = new();
    public bool isDebug;

    private int m_stepIndex;
    private int m_curIndex;
    private int m_finishNum;

    // Between "StartSteps" and the end; a "NextStep" outside it is not counted.
    private bool _running;
    // A group has been announced and waits for its delay; a "NextStep" now is not counted.
    private bool _groupPending;
    private readonly QoTimer.Handle _groupStart = new();
    // Steps started and not yet ended, so a skip can end them.
    private readonly HashSet<BaseStep> _carrying = new(ReferenceEqualityComparer.Instance);
    private readonly Action _onNext;

    public StepManager() => _onNext = NextCallback;

    public int StepIndex => m_stepIndex;
    public int finishNum => m_finishNum;

    public override void Start()
    {
        MainCtxEvtManager.AddEvtListener(StepMacro.NEXT_STEP, _onNext);
        CrossCtxEvtManager.AddNoArgEvtListener(StepMacro.NEXT_STEP, _onNext);
    }

    public override void OnDestroy()
    {
        _groupStart.Cancel();
        stepList.Clear();
        MainCtxEvtManager.RemoveEvtListener(StepMacro.NEXT_STEP, _onNext);
        CrossCtxEvtManager.RemoveNoArgEvtListener(StepMacro.NEXT_STEP, _onNext);
    }

    public override void Update()
    {
        if (GameInputManager.IsTouchBegin() && !GameInputManager.IsTouchedUI())
            CrossCtxEvtManager.PubEvt(CrossConst.SHOW_STEP_TIP, "0");
    }

    public void StartSteps()
    {
        m_stepIndex = m_curIndex = m_finishNum = 0;
        _groupStart.Cancel();
        _groupPending = false;
        _carrying.Clear();
        foreach (var group in stepList)
        {
            if (group == null) continue;
            foreach (var step in group.baseHandleList)
            {
                if (step == null) continue;
                step.Init();
                step.Enabled = false;
            }
        }
        Trace("步骤管理器启动");
        _running = true;
        MainCtxEvtManager.PubEvt(StepMacro.START_STEPS, 1);
        CrossCtxEvtManager.PubEvt(StepMacro.START_STEPS, 1);
        NextStep();
    }

    /// <summary>Announces the group at the current index and schedules its start after its delay.</summary>
    internal void NextStep()
    {
        m_curIndex = m_stepIndex;
        var count = stepList.Count;
        Trace("步骤 " + Dec(m_curIndex + 1) + "/" + Dec(count) + " 开始");
        CrossCtxEvtManager.PubEvt(StepMacro.START_STEP, Status());
        MainCtxEvtManager.PubEvt(StepMacro.START_STEP, Status());
        if (m_stepIndex >= count)
        {
            Trace("步骤管理器停止");
            _running = false;
            CrossCtxEvtManager.PubEvt(StepMacro.FINISH_STEPS, 1);
            MainCtxEvtManager.PubEvt(StepMacro.FINISH_STEPS, 1);
            return;
        }
        m_finishNum = 0;
        var group = stepList[m_stepIndex];
        _groupPending = true;
        QoTimer.In(group?.delayTime ?? 0f, () => StartGroup(group), _groupStart);
    }

    private void StartGroup(StepInfoList? group)
    {
        _groupPending = false;
        if (group == null) return;
        if (!group.parall)
        {
            // A skip during the delay may have counted steps of this group already.
            StartCarryOut(group, m_finishNum);
            return;
        }
        for (int i = 0; i < group.baseHandleList.Count; i++) StartCarryOut(group, i);
    }

    public void StartCarryOut(StepInfoList? group, int index)
    {
        if (group == null || index < 0 || index >= group.baseHandleList.Count) return;
        var step = group.baseHandleList[index];
        if (step == null) return;
        step.Enabled = true;
        Trace("执行具体行为" + Dec(m_stepIndex + 1) + "_" + Dec(index + 1));
        Trace("发送引导步骤:" + step.tutorialType);
        CrossCtxEvtManager.PubEvt(CrossConst.SHOW_STEP_TIP, Dec((int)step.tipType));
        if (step is MoveCameraStep or MoveRelativeCameraStep) curCamera = step;
        _carrying.Add(step);
        step.StartCarryOut();
    }

    public void EndCarryOut(StepInfoList group, int index)
    {
        if (group == null || index < 0 || index >= group.baseHandleList.Count) return;
        var step = group.baseHandleList[index];
        if (step == null) return;
        Trace("完成具体行为" + Dec(m_stepIndex + 1) + "_" + Dec(index + 1));
        Trace("结束引导步骤:" + step.tutorialType);
        CrossCtxEvtManager.PubEvt(CrossConst.SHOW_STEP_TIP, "0");
        _carrying.Remove(step);
        step.EndCarryOut();
        step.Enabled = false;
    }

    /// <summary>One "NextStep": one more finished step of the current group.</summary>
    internal void NextCallback()
    {
        if (!_running)
        {
            Log.Warn("忽略NextStep：步骤管理器未运行");
            return;
        }
        if (_groupPending)
        {
            Log.Warn("忽略NextStep：步骤 " + Dec(m_stepIndex + 1) + "/" + Dec(stepList.Count) + " 尚未开始");
            return;
        }
        m_finishNum += 1;
        if (m_stepIndex >= stepList.Count) return;
        var group = stepList[m_stepIndex];
        var steps = group?.baseHandleList;
        var size = steps?.Count ?? 0;
        if (group != null && !group.parall)
        {
            if (m_finishNum < size)
            {
                if (m_finishNum > 0) EndCarryOut(group, m_finishNum - 1);
                StartCarryOut(group, m_finishNum);
            }
            else EndCarryOut(group, m_finishNum - 1);
        }
        else if (m_curIndex != m_stepIndex) m_finishNum = size;
        if (m_finishNum < size) return;
        if (group != null && group.parall)
            for (int i = 0; i < size; i++) EndCarryOut(group, i);
        CloseGroup(size);
    }

    /// <summary>The current group has finished: announce it and go on to the next group or end.</summary>
    private void CloseGroup(int size)
    {
        var count = stepList.Count;
        Trace("步骤 " + Dec(m_curIndex + 1) + "/" + Dec(count) + " 完成");
        CrossCtxEvtManager.PubEvt(StepMacro.FINISH_STEP, Status());
        MainCtxEvtManager.PubEvt(StepMacro.FINISH_STEP, Status());
        if (m_stepIndex != count - 1 || m_finishNum != size)
        {
            m_stepIndex += 1;
            NextStep();
            return;
        }
        Trace("步骤管理器停止");
        _running = false;
        CrossCtxEvtManager.PubEvt(StepMacro.FINISH_STEPS, 1);
        MainCtxEvtManager.PubEvt(StepMacro.FINISH_STEPS, 1);
        m_stepIndex = m_curIndex = m_finishNum = 0;
    }

    /// <summary>
    /// Counts <paramref name="skipCnt"/> steps of the current group as finished. The steps the skip
    /// passes are ended; when the group is used up, it finishes and the next group starts as it
    /// would after its last "NextStep".
    /// </summary>
    public void Skip(int skipCnt)
    {
        if (skipCnt <= 0) return;
        if (!_running || m_stepIndex >= stepList.Count)
        {
            Log.Warn("忽略Skip：步骤管理器未运行");
            return;
        }
        var group = stepList[m_stepIndex];
        var size = group?.baseHandleList.Count ?? 0;
        for (int i = 0; i < skipCnt && m_finishNum < size; i++) m_finishNum += 1;
        if (m_finishNum < size)
        {
            // Which steps of a parallel group are passed is not known: they run on and are counted.
            if (group!.parall) return; // a size above zero comes from a group
            EndStarted(group);
            if (!_groupPending) StartCarryOut(group, m_finishNum);
            return;
        }
        EndStarted(group);
        _groupStart.Cancel();
        _groupPending = false;
        CloseGroup(size);
    }

    private void EndStarted(StepInfoList? group)
    {
        if (group == null || _carrying.Count == 0) return;
        for (int i = 0; i < group.baseHandleList.Count; i++)
            if (group.baseHandleList[i] is { } step && _carrying.Contains(step)) EndCarryOut(group, i);
    }

    private StepStatus Status() => new() { CurIndex = m_curIndex + 1, AllIndex = stepList.Count };

    private void Trace(string text)
    {
        if (isDebug) Log.PUF(text);
    }

    private static string Dec(int value) => value.ToString(CultureInfo.InvariantCulture);
}
