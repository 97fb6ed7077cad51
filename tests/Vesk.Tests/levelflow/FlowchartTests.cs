/*
 * Pins the frame-by-frame scheduling of StepFlowchart, and how Skip, Pause, Begin, End and a
 * nested Update change it. Most tests write a chart as text for Flows.Parse, build it with
 * Flows.Make and compare the trace from Flows.Run. In a trace, + is a begin, . an end, ! a broken
 * end and ~ a skip, while | parts the frames. The trace is one static buffer, so a test that steps
 * by hand clears it itself. Parameters and binders are tested on charts without steps.
 */
using System.Numerics;
using Engine;

namespace Vesk.Tests.levelflow;

public sealed class FlowchartTests : WorldTest
{
    /// <summary>
    /// Worked example, the first join: a and b begin from the entry. The first pass gives each an
    /// update, which ends a=1 and starts c; the second pass is b's second update, so b=3 ends in
    /// the next frame. As c has already run, b's finish does not start it again.
    /// </summary>
    public static TheoryData<string, string, string> Schedules => new()
    {
        // what, flowchart, trace per frame until the flowchart completes; the first frame has two
        // passes, one from the start and one from the update
        { "no steps", "", "" },
        { "a step without an entry wire hands over in the frame it begins", "a=0 / ; b=1 / -1>0", "b+ b." },
        { "an instant chain crosses steps in one frame", "a=0 b=0 c=0 / -1>0 0>1 1>2 ; d=0 / -1>0", "a+ a. b+ b. c+ c. d+ d." },
        { "a successor gets its first update in the pass that starts it", "a=1 b=1 / -1>0 0>1", "a+ a. b+ b." },
        { "a join starts at the first finish and runs once", "a=1 b=3 c=0 / -1>0 -1>1 0>2 1>2", "a+ b+ a. c+ c. | b." },
        { "a join starts at the first unbroken finish", "a=1! b=3 c=0 / -1>0 -1>1 0>2 1>2", "a+ b+ a! | b. c+ c." },
        { "a broken finish cuts its branch; the step still completes", "a=1! b=0 c=3 / -1>0 0>1 -1>2", "a+ c+ a! | c." },
        { "an unreached operation does not hold its step", "a=0 b=- / -1>0", "a+ a." },
        { "wires start successors in wire order", "a=0 b=0 c=0 / -1>2 -1>0 0>1", "c+ c. a+ a. b+ b." },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void Steps_run_as_scheduled(string what, string flow, string expected)
    {
        var steps = Flows.Parse(flow);
        var fc = Flows.Make(steps);
        Assert.Equal(expected, Flows.Run(fc));
        Assert.True(fc.IsCompleted, what);
    }

    [Fact]
    public void Operations_wired_in_the_same_pass_as_a_SkipSteps_begin_but_never_finish()
    {
        // The first step is parsed without wires because the insert below moves x from position 0
        // to 1; the wires added afterwards use the new positions.
        var steps = Flows.Parse("x=0 / ; z=0 / -1>0");
        steps[0].Operations.Insert(0, new SkipSteps { SkipCount = 1 });
        steps[0].Operations[1].Name = "x";
        steps[0].Wireds.AddRange(new[] { new StepWired { Left = -1, Right = 0 }, new StepWired { Left = -1, Right = 1 } });
        var fc = Flows.Make(steps);

        // The skip comes first in wire order: it skips x and the next step runs to its end. The
        // pass then still reaches the wire to x, which begins, but its End has no effect any more,
        // so no "x." follows.
        Assert.Equal("x~ z+ z. x+", Flows.Run(fc));
        Assert.True(fc.IsCompleted);
        Assert.True(steps[0].Operations[1].IsBegan);
        Assert.False(steps[0].Operations[1].IsCompleted);
    }

    [Fact]
    public void Skip_3_from_the_second_of_three_steps_ends_the_flowchart_without_beginning_the_third()
    {
        var steps = Flows.Parse("a=0 / -1>0 ; b=- / -1>0 ; c=0 / -1>0");
        var fc = Flows.Make(steps);
        // The callback runs after the trace is cleared and before the frame is stepped, so the
        // skip marks land in the second frame. Two steps are left for a count of three: b is
        // skipped while running, c without having begun, and the chart ends.
        var trace = Flows.Run(fc, max: 2, between: i => { if (i == 1) fc.Skip(3); });

        Assert.Equal("a+ a. b+ | b~ c~", trace);
        Assert.True(fc.IsCompleted);
        Assert.False(steps[2].IsBegan);
        Assert.Null(fc.StepContent);
    }

    [Fact]
    public void Begin_twice_runs_once_and_Begin_after_End_does_nothing()
    {
        var steps = Flows.Parse("a=0 / -1>0 ; b=- / -1>0");
        var fc = Flows.Make(steps, autoStart: false);
        // Gives the chart a frame in which it could start; without auto start it must wait for
        // Begin.
        Frames(1);
        Probe.Trace.Clear();
        fc.Begin();
        fc.Begin();
        // No frame was stepped since the clear, so Begin itself ran a and began b. The second
        // Begin adds nothing, or the marks would show twice.
        Assert.Equal("a+ a. b+", Probe.Trace.ToString().Trim());

        fc.End();
        Assert.True(fc.IsCompleted);
        // Cleared after End, so the empty trace below speaks for the late Begin and the two frames
        // alone.
        Probe.Trace.Clear();
        fc.Begin();
        Frames(2);
        Assert.Equal("", Probe.Trace.ToString());
    }

    [Fact]
    public void Pause_holds_the_flowchart_and_a_finish_meanwhile_starts_its_successors_after_it()
    {
        // a never finishes by itself; the End call from the callback is its one finish.
        var steps = Flows.Parse("a=- b=1 / -1>0 0>1");
        var fc = Flows.Make(steps);
        var a = steps[0].Operations[0];
        var trace = Flows.Run(fc, between: i =>
        {
            // Set before the second frame is stepped, so that frame is already held and its part
            // of the trace is empty.
            if (i == 1) fc.Pause = true;
            if (i == 2) a.End(false);
            if (i == 4) fc.Pause = false;
        });

        // a ends during the pause (frame 3); b starts and finishes in the first update after it.
        Assert.Equal("a+ |  | a. |  | b+ b.", trace);
        Assert.True(fc.IsCompleted);
    }

    [Fact]
    public void Parameters_are_found_by_name_and_type_and_a_miss_logs_and_gives_the_default()
    {
        var fc = Flows.Make(Array.Empty<StepContent>(), autoStart: false);
        // Two parameters share the name "n", so a lookup by name alone could not tell 4 from
        // "four".
        fc.Parameters.Add(new StepParameter { Name = "n", Type = StepParameter.ParameterType.Integer, IntegerValue = 4 });
        fc.Parameters.Add(new StepParameter { Name = "n", Type = StepParameter.ParameterType.String, StringValue = "four" });
        fc.Parameters.Add(new StepParameter { Name = "c", Type = StepParameter.ParameterType.Color, ColorValue = Color.Red });

        using var log = new ConsoleCapture();
        Assert.Equal(4, fc.GetIntegerParameter("n"));
        Assert.Equal("four", fc.GetStringParameter("n"));
        Assert.True(fc.IsExistParameter("n", StepParameter.ParameterType.String));
        Assert.False(fc.IsExistParameter("n", StepParameter.ParameterType.Float));
        Assert.Equal(2, fc.GetParameters(StepParameter.ParameterType.Integer).Count + fc.GetParameters(StepParameter.ParameterType.String).Count);
        // A false answer from IsExistParameter is not a miss and logs nothing.
        Assert.Empty(log.Lines);

        Assert.Equal("", fc.GetStringParameter("missing"));
        Assert.Equal(Color.White, fc.GetColorParameter("n"));
        Assert.Equal(Vector3.Zero, fc.GetVector3Parameter("missing"));
        fc.SetFloatParameter("missing", 2);
        // Four misses, one line each: the string, the colour (the name "n" exists, but not with
        // that type), the vector and the float setter.
        Assert.Equal(4, log.Lines.Count(l => l.Contains("未获取到参数[")));
        Assert.True(log.Has("未获取到参数[missing]！"));
    }

    [Fact]
    public void Binders_read_and_write_their_parameter_or_their_own_value()
    {
        var fc = Flows.Make(Array.Empty<StepContent>(), autoStart: false);
        var p = new StepParameter { Name = "who", Type = StepParameter.ParameterType.String, StringValue = "a" };
        fc.Parameters.Add(p);
        var bound = new StringParameter { ParameterName = "who" };
        // Bears the name of a real parameter on purpose: IsCustomize must win over it.
        var custom = new StringParameter { ParameterName = "who", IsCustomize = true, CustomValue = "mine" };
        var missing = new StringParameter { ParameterName = "nobody" };
        var none = new IntParameter();
        using var log = new ConsoleCapture();
        foreach (var b in new BindParameter<string>[] { bound, custom, missing }) b.Bind(fc);
        none.Bind(fc);

        Assert.Equal(("a", "mine", null, 0), (bound.GetValue(), custom.GetValue(), missing.GetValue(), none.GetValue()));
        bound.SetValue("b");
        custom.SetValue("c");
        missing.SetValue("lost");
        // bound writes through to the parameter. custom was set after it, and the parameter still
        // says "b", so custom kept "c" to itself.
        Assert.Equal(("b", "b", "c"), (p.StringValue, bound.GetValue(), custom.CustomValue));
        // One line in all for the missing name, although it was bound, read and written.
        Assert.Equal(1, log.Lines.Count(l => l.Contains("未获取到参数[nobody]！")));
    }

    /// <summary>
    /// Each row makes its step from the chart, since the first one needs the chart as the target of
    /// its call. The row's text is used in the test as well, to choose the expected log count.
    /// </summary>
    public static TheoryData<string, Func<StepFlowchart, StepContent>> LongRuns => new()
    {
        { "a call of the flowchart's own Update", fc => One(new CallMethod { Target = fc.SceneObject, Component = fc, Method = "Update" }) },
        { "an empty step", _ => new StepContent() },
        { "a skip to the next step", _ => One(new SkipSteps { SkipCount = 1 }) },
        { "a step stored as null", _ => null! },
    };

    private static StepContent One(StepOperation op)
    {
        var step = new StepContent();
        step.Operations.Add(op);
        step.Wireds.Add(new StepWired { Left = -1, Right = 0 });
        return step;
    }

    [Theory]
    [MemberData(nameof(LongRuns))]
    public void Thousands_of_instant_steps_are_crossed_in_one_frame_without_recursion(string what, Func<StepFlowchart, StepContent> make)
    {
        var fc = Flows.Make(Array.Empty<StepContent>());
        // Added after Make but before the first frame, so the automatic start sees them all. With
        // 200000 steps, one nested call per step would overflow the stack.
        for (int i = 0; i < 200000; i++) fc.Contents.Add(make(fc));
        using var log = new ConsoleCapture(ConsoleLevel.Error);
        World.Step(1f / 30f);

        Assert.True(fc.IsCompleted, what);
        var refused = log.Lines.Count(l => l.Contains("Update called from inside its own update"));
        // The row that calls Update makes 200000 nested calls, yet the refusal is logged once; the
        // other rows must not log it.
        Assert.Equal(what.Contains("own Update") ? 1 : 0, refused);
    }

    /// <summary>Calls the flowchart's update from inside one of its operations, then notes that it returned.</summary>
    public sealed class Reenter : Behaviour
    {
        /// <summary>
        /// Must be set before Poke runs, which uses it without a null check.
        /// </summary>
        public StepFlowchart? Flow;

        public void Poke()
        {
            Flow!.Update();
            Probe.Trace.Append("poked ");
        }
    }

    [Fact]
    public void A_refused_update_lets_its_call_finish_before_the_step_ends()
    {
        var steps = Flows.Parse("a=0 / -1>0 ; c=1 / -1>0");
        var fc = Flows.Make(steps);
        var poke = fc.SceneObject.AddComponent<Reenter>();
        poke.Flow = fc;
        // Parse makes Probe operations only, so the call and its wire from a (0) to it (1) are
        // added by hand.
        steps[0].Operations.Add(new CallMethod { Target = fc.SceneObject, Component = poke, Method = nameof(Reenter.Poke) });
        steps[0].Wireds.Add(new StepWired { Left = 0, Right = 1 });

        // "poked" is written after the nested Update returns. Its place before "c+" shows that the
        // refused call did not move the chart on to the next step.
        Assert.Equal("a+ a. poked c+ c.", Flows.Run(fc));
    }
}
