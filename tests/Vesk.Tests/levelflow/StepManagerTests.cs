/*
 * Checks StepManager by the messages it sends. The constructor listens on the main bus ("M:") and
 * the cross-context bus ("C:") and writes each delivery into one shared list, so the expected
 * strings also fix the order between the two buses. A test fills the manager with Step and Group,
 * calls StartSteps, then moves on with Frames and Next. Take returns what was recorded and empties
 * the list, so each comparison covers only what happened since the last one.
 */
using System.Numerics;
using Engine;

namespace Vesk.Tests.levelflow;

public sealed class StepManagerTests : WorldTest
{
    /// <summary>
    /// Heard on both buses. NextStep is left out because it is recorded on the main bus alone.
    /// </summary>
    private static readonly string[] Published =
        { "StartSteps", "StartStep", "FinishStep", "FinishSteps", "show_step_tip", "EventStep" };

    private readonly List<string> _bus = new();
    private readonly StepManager _manager;

    public StepManagerTests()
    {
        foreach (var id in Published)
        {
            MainCtxEvtManager.AddEventCallback(id, (Action<object?>)(a => _bus.Add("M:" + id + " " + Text(a))));
            CrossCtxEvtManager.AddEvtListener(id, a => _bus.Add("C:" + id + " " + Text(a!)));
        }
        // Next publishes on the other bus, so the tests' own calls leave no trace; "M:NextStep"
        // appears only when a step reports its own end.
        MainCtxEvtManager.AddEvtListener(StepMacro.NEXT_STEP, () => _bus.Add("M:NextStep"));
        _manager = new SceneObject("steps").AddComponent<StepManager>();
        Frames(1); // the manager subscribes at its start
    }

    /// <summary>
    /// Turns an argument into comparable text: a StepStatus on group 1 of 2 becomes "1/2", and an
    /// EventStep's argument prints itself, as in "2|ad", or "7|" with no ad name.
    /// </summary>
    private static string Text(object? a) => a switch
    {
        StepStatus s => s.CurIndex + "/" + s.AllIndex,
        null => "null",
        _ => a.ToString()!,
    };

    private EventStep Step(int id, string? ad = null, BaseStep.EnumTipType tip = BaseStep.EnumTipType.kNone)
    {
        var s = new SceneObject("step" + id).AddComponent<EventStep>();
        (s.eventID, s.adName, s.tipType) = (id, ad!, tip);
        return s;
    }

    /// <summary>
    /// Groups run in the order they are added here, and a serial group runs its steps in the order
    /// given.
    /// </summary>
    private StepInfoList Group(bool parallel, float delay, params BaseStep[] steps)
    {
        var g = new StepInfoList { parall = parallel, delayTime = delay };
        g.baseHandleList.AddRange(steps);
        _manager.stepList.Add(g);
        return g;
    }

    private string Take()
    {
        var s = string.Join(", ", _bus);
        _bus.Clear();
        return s;
    }

    private static void Next() => CrossCtxEvtManager.PubNoArgEvt(StepMacro.NEXT_STEP);

    /// <summary>
    /// Even with nothing to run, a first group is announced, as "1/0", but no FinishStep follows
    /// it.
    /// </summary>
    [Fact]
    public void An_empty_list_announces_the_start_a_first_group_and_the_end_at_once()
    {
        _manager.StartSteps();
        Assert.Equal("M:StartSteps 1, C:StartSteps 1, C:StartStep 1/0, M:StartStep 1/0, C:FinishSteps 1, M:FinishSteps 1", Take());
    }

    [Fact]
    public void A_serial_group_runs_its_steps_one_at_a_time_and_each_NextStep_moves_on()
    {
        var steps = new[] { Step(7), Step(2, "ad"), Step(3) };
        Group(false, 0, steps);
        _manager.StartSteps();
        Assert.Equal("M:StartSteps 1, C:StartSteps 1, C:StartStep 1/1, M:StartStep 1/1", Take());
        // The start leaves every step disabled; the first is enabled a frame later, even with a
        // delay of 0.
        Assert.All(steps, s => Assert.False(s.Enabled));

        Frames(1);
        Assert.Equal("C:show_step_tip 0, C:EventStep 7|", Take());
        Assert.Equal(new[] { true, false, false }, steps.Select(s => s.Enabled));

        Next();
        // Two tips of 0 come from one NextStep: the first from the step that ends, the second from
        // the one that starts, which has no tip kind.
        Assert.Equal("C:show_step_tip 0, C:show_step_tip 0, C:EventStep 2|ad", Take());
        Assert.Equal(new[] { false, true, false }, steps.Select(s => s.Enabled));
        Next();
        Assert.Equal("C:show_step_tip 0, C:show_step_tip 0, C:EventStep 3|", Take());
        Next();
        Assert.Equal("C:show_step_tip 0, C:FinishStep 1/1, M:FinishStep 1/1, C:FinishSteps 1, M:FinishSteps 1", Take());
        Assert.All(steps, s => Assert.False(s.Enabled));
        // Both counters are back at 0 after the end, ready for another start.
        Assert.Equal((0, 0), (_manager.StepIndex, _manager.finishNum));
    }

    [Fact]
    public void A_parallel_group_starts_together_after_its_delay_and_ends_together_at_its_last_NextStep()
    {
        var steps = new[] { Step(1), Step(2), Step(3) };
        Group(true, 0.2f, steps);
        _manager.StartSteps();
        Take();
        // Three frames stay short of the 0.2 second delay, and the five after them pass it.
        Frames(3);
        Assert.Equal("", Take());
        Frames(5);
        Assert.Equal("C:show_step_tip 0, C:EventStep 1|, C:show_step_tip 0, C:EventStep 2|, C:show_step_tip 0, C:EventStep 3|", Take());

        // Each NextStep is only counted until there are as many as steps: after two of three
        // nothing is sent and all steps stay enabled, and the third ends them together.
        Next();
        Next();
        Assert.Equal("", Take());
        Assert.All(steps, s => Assert.True(s.Enabled));
        Next();
        Assert.Equal("C:show_step_tip 0, C:show_step_tip 0, C:show_step_tip 0, C:FinishStep 1/1, M:FinishStep 1/1, C:FinishSteps 1, M:FinishSteps 1", Take());
        Assert.All(steps, s => Assert.False(s.Enabled));
    }

    /// <summary>
    /// A group without steps does not end by itself: it takes one NextStep to get past it, just as
    /// a group with a single step does.
    /// </summary>
    [Fact]
    public void A_group_with_no_steps_finishes_on_the_first_NextStep_after_it_starts()
    {
        Group(false, 0);
        Group(false, 0, Step(5));
        _manager.StartSteps();
        Frames(1);
        Take();
        Next();
        Assert.Equal("C:FinishStep 1/2, M:FinishStep 1/2, C:StartStep 2/2, M:StartStep 2/2", Take());
        Frames(1);
        Assert.Equal("C:show_step_tip 0, C:EventStep 5|", Take());
    }

    [Fact]
    public void A_NextStep_during_a_groups_delay_or_after_the_end_is_ignored_and_logged()
    {
        var first = Step(1);
        Group(false, 0.5f, first, Step(2));
        using var log = new ConsoleCapture();
        _manager.StartSteps();
        Take();
        // Comes before the 0.5 second delay is over. It must not be counted, or the group of two
        // would later end one step early.
        Next();
        Assert.Equal(0, _manager.finishNum);
        Frames(20);
        Assert.Equal("C:show_step_tip 0, C:EventStep 1|", Take());
        Next();
        Next();
        Assert.Contains("FinishSteps", Take());

        Next();
        Frames(2);
        Assert.Equal("", Take());
        Assert.False(first.Enabled);
        Assert.Equal((0, 0), (_manager.StepIndex, _manager.finishNum));
        // One line for the NextStep during the delay and one for that after the end; the text
        // searched for means that NextStep is ignored.
        Assert.Equal(2, log.Lines.Count(l => l.Contains("忽略NextStep")));
    }

    [Fact]
    public void The_tip_carries_the_steps_tip_kind_at_its_start_and_0_at_its_end_and_on_a_touch_outside_the_UI()
    {
        // kPaint reaches the listeners as the number 3.
        Group(false, 0, Step(1, tip: BaseStep.EnumTipType.kPaint));
        _manager.StartSteps();
        Frames(1);
        Assert.Contains("C:show_step_tip 3, C:EventStep 1|", Take());

        // Press and release take two frames but send a single 0 between them.
        InputInjector.MouseButton(0, true);
        Frames(1);
        InputInjector.MouseButton(0, false);
        Frames(1);
        Assert.Equal("C:show_step_tip 0", Take());
        Next();
        Assert.StartsWith("C:show_step_tip 0, C:FinishStep", Take());
    }

    [Fact]
    public void Skip_ends_the_passed_steps_and_starts_the_target_as_the_normal_path_would()
    {
        var steps = new[] { Step(1), Step(2), Step(3) };
        Group(false, 0, steps);
        Group(false, 0, Step(9));
        _manager.StartSteps();
        Frames(1);
        Take();

        // The number is a step's index in the current group: step 1 ends and step 2 starts, with
        // the same messages a NextStep would give.
        _manager.Skip(1);
        Assert.Equal("C:show_step_tip 0, C:show_step_tip 0, C:EventStep 2|", Take());
        Assert.Equal(new[] { false, true, false }, steps.Select(s => s.Enabled));

        // Index 5 lies past the three steps, so the group finishes and the next one starts. Step 3
        // is passed over without an EventStep message.
        _manager.Skip(5);
        Assert.Equal("C:show_step_tip 0, C:FinishStep 1/2, M:FinishStep 1/2, C:StartStep 2/2, M:StartStep 2/2", Take());
        Assert.All(steps, s => Assert.False(s.Enabled));
        Frames(1);
        Assert.Equal("C:show_step_tip 0, C:EventStep 9|", Take());
        Next();
        Assert.EndsWith("C:FinishSteps 1, M:FinishSteps 1", Take());
    }

    [Fact]
    public void A_camera_step_goes_where_its_object_is_at_its_start_turned_as_it_was_when_the_steps_started()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var move = new SceneObject("pose").AddComponent<MoveCameraStep>();
        move.moveTime = 0.2f;
        move.Transform.EulerAngles = new Vector3(0, 90, 0);
        var relative = new SceneObject("relative").AddComponent<MoveRelativeCameraStep>();
        relative.m_target = new SceneObject("anchor").Transform;
        Group(false, 0, move);
        Group(false, 0, relative);
        _manager.StartSteps();
        // Changed after the start on purpose: the camera must end at the new position but with the
        // old turn of 90 degrees, so the turn is taken at StartSteps and the position when the
        // step begins.
        move.Transform.EulerAngles = new Vector3(0, 10, 0);
        move.Transform.Position = new Vector3(1, 2, 3);
        Take();
        // A camera step publishes NextStep itself once its move is done; the loop waits for that,
        // for at most 30 frames.
        for (int i = 0; i < 30 && !_bus.Contains("M:NextStep"); i++) Frames(1);

        Assert.True(MathEx.Approximately(new Vector3(1, 2, 3), cam.Transform.Position));
        Assert.True(MathEx.Approximately(MathEx.Euler(0, 90, 0), cam.Transform.Rotation));
        Assert.Contains("M:NextStep, C:show_step_tip 0, C:FinishStep 1/2", Take());

        // the relative step is moving now; gone, it must not report a finished move
        Frames(1);
        EngineObject.Destroy(relative.SceneObject);
        Frames(20);
        Assert.DoesNotContain("NextStep", Take());
    }
}
