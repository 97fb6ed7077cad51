/*
 * Three independent scene components that make a flowchart demo visible: one tints a mesh, one
 * builds a chest's animator and turns its lid, and one shows progress as text while replying to
 * step events. The status component is driven by events. Callbacks registered in Start rewrite a
 * status string and queue countdowns, then Update runs the countdowns down, publishes the replies
 * and redraws the label. OnDestroy takes the same callbacks off again.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;

namespace Vesk.Demo;

/// <summary>Gives its mesh its own colour (scene data keeps only shared materials).</summary>
public sealed class FlowDemoTint : Behaviour
{
    /// <summary>
    /// Read once, in Awake; a later change does not reach the mesh.
    /// </summary>
    public Engine.Color Tint = Engine.Color.White;

    public override void Awake()
    {
        if (GetComponent<MeshRenderer>() is { } r) r.Material.Color = Tint;
    }
}

/// <summary>
/// A chest whose animator has "idle", "open" and "open_idle" states; the lid's hinge follows the
/// animator's current state, so the played animation can be seen.
/// </summary>
public sealed class FlowDemoChest : Behaviour
{
    public Transform? Hinge;
    public float OpenAngle = 110f;
    public float OpenSeconds = 1.5f;

    private Animator? _animator;

    public override void Awake()
    {
        _animator = GetComponent<Animator>() ?? SceneObject.AddComponent<Animator>();
        var controller = new AnimatorController("chest");
        // The state names must match the ones LateUpdate tests, or the lid stays shut.
        controller.AddState("idle", new AnimationClip("idle", 1f, isLooping: true));
        controller.AddState("open", new AnimationClip("open", OpenSeconds));
        controller.AddState("open_idle", new AnimationClip("open_idle", 1f, isLooping: true));
        _animator.RuntimeAnimatorController = controller;
    }

    public override void LateUpdate()
    {
        if (Hinge == null || _animator == null) return;
        var state = _animator.GetCurrentStateInfo(0);
        // Any state other than the two named gives 0, a closed lid. Half way through "open", t is
        // 0.5, eased is 0.75 and the hinge stands at 82.5 of 110 degrees. Without the clamp the
        // curve would turn back after the end: t = 1.5 would give 0.75 again.
        var t = state.IsName("open") ? Math.Clamp(state.NormalizedTime, 0f, 1f) : state.IsName("open_idle") ? 1f : 0f;
        // ease out, like a lid swinging up
        var eased = 1 - (1 - t) * (1 - t);
        Hinge.LocalEulerAngles = new Vector3(OpenAngle * eased, 0, 0);
    }
}

/// <summary>
/// Shows where the flowchart and the step sequencer are, and plays the hot-fix side's part for the
/// demo: it answers each "EventStep" with a "NextStep" a moment later.
/// </summary>
public sealed class FlowDemoStatus : Behaviour
{
    public StepFlowchart? Flowchart;
    public Text? Label;
    public float AnswerSeconds = 1f;

    /// <summary>
    /// Seconds left before each pending reply, one entry per event, so overlapping events are each
    /// answered.
    /// </summary>
    private readonly List<float> _answers = new();
    private string _steps = "waiting for the flowchart";
    /// <summary>
    /// Kept in fields because removal needs the same delegate instances that were registered.
    /// </summary>
    private Action<object?>? _onStart, _onFinish, _onEnd, _onEvent;

    public override void Start()
    {
        _onStart = a => _steps = "group " + Status(a) + " running";
        _onFinish = a => _steps = "group " + Status(a) + " finished";
        _onEnd = _ => _steps = "all groups finished";
        _onEvent = a =>
        {
            _steps += " (event " + a + ")";
            _answers.Add(AnswerSeconds);
        };
        MainCtxEvtManager.AddEventCallback(StepMacro.START_STEP, _onStart);
        MainCtxEvtManager.AddEventCallback(StepMacro.FINISH_STEP, _onFinish);
        MainCtxEvtManager.AddEventCallback(StepMacro.FINISH_STEPS, _onEnd);
        CrossCtxEvtManager.AddEvtListener(StepMacro.EVENT_STEP, _onEvent);
    }

    public override void OnDestroy()
    {
        // The four are set together in Start, so a null means nothing was registered.
        if (_onStart == null || _onFinish == null || _onEnd == null || _onEvent == null) return;
        MainCtxEvtManager.RemoveEvent(StepMacro.START_STEP, _onStart);
        MainCtxEvtManager.RemoveEvent(StepMacro.FINISH_STEP, _onFinish);
        MainCtxEvtManager.RemoveEvent(StepMacro.FINISH_STEPS, _onEnd);
        CrossCtxEvtManager.RemoveEvtListener(StepMacro.EVENT_STEP, _onEvent);
    }

    private static string Status(object? a) => a is StepStatus s ? s.CurIndex.ToString(CultureInfo.InvariantCulture) + "/" + s.AllIndex.ToString(CultureInfo.InvariantCulture) : "?";

    public override void Update()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited. The entry
        // goes before the publish, so a listener that queues a new answer only appends behind the
        // index.
        for (int i = _answers.Count - 1; i >= 0; i--)
        {
            _answers[i] -= Time.DeltaTime;
            if (_answers[i] > 0) continue;
            _answers.RemoveAt(i);
            CrossCtxEvtManager.PubNoArgEvt(StepMacro.NEXT_STEP);
        }
        if (Label == null) return;
        var b = new StringBuilder();
        b.Append("Flowchart: ");
        // The index is shown plus one: index 0 of 4 steps reads "step 1/4".
        if (Flowchart == null) b.Append('-');
        else if (Flowchart.IsCompleted) b.Append("completed");
        else if (Flowchart.StepContent is { } step)
            b.Append("step ").Append((Flowchart.StepIndex + 1).ToString(CultureInfo.InvariantCulture)).Append('/')
             .Append(Flowchart.Contents.Count.ToString(CultureInfo.InvariantCulture)).Append("  ").Append(step.Name);
        else b.Append("not begun");
        b.Append("\nSteps: ").Append(_steps);
        Label.Value = b.ToString();
    }
}
