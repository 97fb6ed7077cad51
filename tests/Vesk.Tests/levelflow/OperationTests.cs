/*
 * Runs flowchart operations one by one for a bounded number of frames and checks their flags, the
 * log and the scene they change. Most tests go through Single, which puts the operation between
 * the step's entry and a probe, so the probe shows whether the flow got past it. Calling Flows.Run
 * again on the same flowchart carries on from where it stood, which lets a test look at an
 * operation half way and then at its end. CallFixture is the receiver for the operations that find
 * their method by name, and fc.End stands for a player skipping the flow.
 */
using System.Numerics;
using Engine;
using Engine.Cameras;
using Engine.Tweening;

namespace Vesk.Tests.levelflow;

/// <summary>
/// Its methods have signatures that would fit, so the one thing that rules them out is being
/// declared on a base class: the operations report them as not found.
/// </summary>
public class CallFixtureBase : Behaviour
{
    public void Inherited() { }
    public bool InheritedCheck() => true;
}

/// <summary>
/// Each member here is one case for the method lookup. Act fits CallMethod, while Yes, No and the
/// getter of Ready fit IfCondition; the others have to be refused, each with its own message.
/// </summary>
public sealed class CallFixture : CallFixtureBase
{
    /// <summary>
    /// Only Act raises this, so a value of 1 proves one real invocation and 0 proves that a refused
    /// name ran nothing.
    /// </summary>
    public int Calls;
    public void Act() => Calls++;
    public bool Yes() => true;
    public bool No() => false;
    /// <summary>
    /// Reached by its accessor name get_Ready: IfCondition accepts it as a condition, CallMethod
    /// refuses the very same name.
    /// </summary>
    public bool Ready => true;
    /// <summary>
    /// Found by both operations but fitting neither: it returns a value, so it is no plain call,
    /// and that value is not a bool.
    /// </summary>
    public int Count() => 1;
    public void Take(int x) { }
    /// <summary>
    /// Returns a bool as a condition must, but is refused for its argument, which a condition has
    /// no value for.
    /// </summary>
    public bool Check(int x) => true;
    /// <summary>
    /// Being private makes it "not found", unlike Count and Take, which are found and then refused.
    /// </summary>
    private void Hidden() { }
    /// <summary>
    /// The exception must end as a log line carrying "boom" and leave the operation incomplete, not
    /// escape into the frame that runs the flowchart.
    /// </summary>
    public void Throws() => throw new InvalidOperationException("boom");
}

/// <summary>
/// Operations get their objects in two ways here: IsCustomize with CustomValue holds the object
/// itself, while ParameterName is looked up in the flowchart's Parameters, so a named one needs a
/// matching StepParameter.
/// </summary>
public sealed class OperationTests : WorldTest
{
    /// <summary>One step: the operation from the entry, then a probe "after" wired from it.</summary>
    private static (StepFlowchart fc, StepOperation op) Single(StepOperation op, params StepParameter[] parameters)
    {
        // Wires hold indexes into Operations, and -1 is the entry. The order of the two Add calls
        // therefore matters: the tested operation is 0 and the probe is 1, giving entry to 0 to 1.
        var step = new StepContent();
        step.Operations.Add(op);
        step.Operations.Add(new Probe { Name = "after" });
        step.Wireds.Add(new StepWired { Left = -1, Right = 0 });
        step.Wireds.Add(new StepWired { Left = 0, Right = 1 });
        var fc = Flows.Make(new[] { step });
        fc.Parameters.AddRange(parameters);
        return (fc, op);
    }

    /// <summary>
    /// IsReverse flips the condition: Yes gives true and ends, reversed it cuts; No does the
    /// opposite. Both "&lt;None&gt;" and an empty name count as nothing chosen. The error rows hold
    /// the exact text, so rewording a message in an operation breaks its row.
    /// </summary>
    public static TheoryData<string, string, bool, string> Calls => new()
    {
        // kind, method, IsReverse, outcome: "ends", "cuts" (ends broken) or the error line
        { "call", "Act", false, "ends" },
        { "call", "Inherited", false, "CallMethod: Can't find method Inherited!!!" },
        { "call", "Hidden", false, "CallMethod: Can't find method Hidden!!!" },
        { "call", "Count", false, "CallMethod: Can't not call special method Count!!!" },
        { "call", "Take", false, "CallMethod: Can't not call special method Take!!!" },
        { "call", "get_Ready", false, "CallMethod: Can't not call special method get_Ready!!!" },
        { "call", "<None>", false, "CallMethod: Method is null!!!" },
        { "call", "Throws", false, "CallMethod: Throws failed: boom" },
        { "if", "Yes", false, "ends" },
        { "if", "Yes", true, "cuts" },
        { "if", "No", false, "cuts" },
        { "if", "No", true, "ends" },
        { "if", "get_Ready", false, "ends" },
        { "if", "Count", false, "IfCondition: Can't not call filter condition Count!!!" },
        { "if", "Check", false, "IfCondition: Can't not call filter condition Check!!!" },
        { "if", "InheritedCheck", false, "IfCondition: Can't find condition InheritedCheck!!!" },
        { "if", "", false, "IfCondition: Condition is null!!!" },
    };

    /// <summary>
    /// The three outcomes differ in what happens behind the operation. An end lets the probe run, a
    /// cut completes the operation but starts nothing after it, and an error leaves the operation
    /// and its flowchart waiting.
    /// </summary>
    [Theory]
    [MemberData(nameof(Calls))]
    public void CallMethod_and_IfCondition_reach_only_the_receivers_own_fitting_methods(string kind, string method, bool reverse, string outcome)
    {
        var target = new SceneObject("target");
        var fixture = target.AddComponent<CallFixture>();
        StepOperation op = kind == "call"
            ? new CallMethod { Target = target, Component = fixture, Method = method }
            : new IfCondition { Target = target, Component = fixture, Condition = method, IsReverse = reverse };
        var (fc, _) = Single(op);
        // Opened before the run, since the error case compares the whole list of captured lines
        // and not just one of them.
        using var log = new ConsoleCapture();
        Flows.Run(fc, max: 3);

        var after = fc.Contents[0].Operations[1];
        switch (outcome)
        {
            case "ends":
                Assert.True(op.IsCompleted && !op.IsBroken && after.IsCompleted);
                Assert.True(fc.IsCompleted);
                break;
            // A cut is still an end: the operation completes as broken, the probe never begins,
            // and the flowchart completes because nothing is left to run.
            case "cuts":
                Assert.True(op.IsCompleted && op.IsBroken);
                Assert.False(after.IsBegan);
                Assert.True(fc.IsCompleted);
                break;
            default:
                // Up to three frames were run, yet the list below holds one error and one
                // location, so a stalled operation must not log again in each frame.
                Assert.False(op.IsCompleted);
                Assert.False(fc.IsCompleted);
                // the text as it stands, then where it stalls
                Assert.Equal(new[] { outcome, "  at flowchart 'flow', step 0 'Step Name', operation 0 'Operation Name'" }, log.Lines);
                break;
        }
        // For conditions the expected count is 0 as well, because Act is never their method.
        Assert.Equal(kind == "call" && outcome == "ends" ? 1 : 0, fixture.Calls);
    }

    [Fact]
    public void The_target_and_its_component_are_checked_and_the_editor_caption_names_the_receiver()
    {
        var target = new SceneObject("target");
        var other = new SceneObject("other").AddComponent<CallFixture>();
        using var log = new ConsoleCapture(ConsoleLevel.Error);
        // No target at all, although the method name is good: the target is checked before the
        // name.
        Flows.Run(Single(new CallMethod { Method = "Act" }).fc, max: 1);
        // The component has a fitting Yes, but it sits on "other" and not on the target, which
        // alone must stop the condition.
        Flows.Run(Single(new IfCondition { Target = target, Component = other, Condition = "Yes" }).fc, max: 1);
        Assert.StartsWith("CallMethod: Target is null!!!", log.Lines[0]);
        // The second run's error is entry 1, so at this capture level the first failed run added
        // just one entry.
        Assert.StartsWith("IfCondition: Component is from other Scenode!!!", log.Lines[1]);

        var fixture = target.AddComponent<CallFixture>();
        var call = new CallMethod { Target = target };
        var test = new IfCondition { Target = target };
        // A caption is the component type and the method. A getter loses its prefix, so get_Ready
        // reads as Ready, and whatever the operation could not use reads as "<None>".
        Assert.Equal("CallFixture.Act", call.GetMethodOption(target, fixture, "Act"));
        Assert.Equal("<None>", call.GetMethodOption(target, fixture, "Count"));
        Assert.Equal("<None>", call.GetMethodOption(null!, fixture, "Act"));
        Assert.Equal("CallFixture.Ready", test.GetMethodOption(target, fixture, "get_Ready"));
        // a component of another object is not the receiver: the object is
        Assert.Equal("<None>", test.GetMethodOption(target, other, "Yes"));
    }

    /// <summary>
    /// The move value is (5, 6, 7). Relative adds it to the start: (1, 2, 3) gives (6, 8, 10). With
    /// the reference at (10, 0, 0) the start no longer counts and the end is (15, 6, 7). A relative
    /// scale multiplies instead: 2 times (1, 3, 0.5) is (2, 6, 1). A frozen axis keeps its start
    /// value.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Axes => new()
    {
        // operation, start (world position or local scale), expected end
        { "move", new Vector3(1, 2, 3), new Vector3(5, 6, 7) },
        { "move freeze Y", new Vector3(1, 2, 3), new Vector3(5, 2, 7) },
        { "move relative", new Vector3(1, 2, 3), new Vector3(6, 8, 10) },
        { "move relative to reference", new Vector3(1, 2, 3), new Vector3(15, 6, 7) },
        { "move all frozen", new Vector3(1, 2, 3), new Vector3(1, 2, 3) },
        { "local move relative freeze X", new Vector3(1, 2, 3), new Vector3(1, 8, 10) },
        { "scale", new Vector3(2, 2, 2), Vector3.Zero },
        { "scale relative", new Vector3(2, 2, 2), new Vector3(2, 6, 1) },
    };

    /// <summary>
    /// The case name is also the setup: the words "relative", "reference", "freeze X", "freeze Y"
    /// and "all frozen" are searched for in it, and its beginning picks the operation. A new row
    /// must use these exact words, and "relative to reference" switches on both settings.
    /// </summary>
    [Theory]
    [MemberData(nameof(Axes))]
    public void Tweens_go_to_the_value_per_axis(string what, Vector3 start, Vector3 expected)
    {
        var target = new SceneObject("target");
        var reference = new SceneObject("reference");
        reference.Transform.Position = new Vector3(10, 0, 0);
        var value = new Vector3(5, 6, 7);
        var relative = what.Contains("relative");
        TransformTweenOperation op = what.StartsWith("scale")
            ? new DOLocalScale { ScaleValue = relative ? new Vector3(1, 3, 0.5f) : Vector3.Zero }
            : what.StartsWith("local") ? new DOLocalMove { MoveValue = value } : new DOMove { MoveValue = value };
        op.IsRelative = relative;
        op.Duration = 0.2f;
        op.Target = new ScenodeParameter { ParameterName = "target" };
        op.IsFreezeY = what.Contains("freeze Y") || what.Contains("all frozen");
        op.IsFreezeX = what.Contains("freeze X") || what.Contains("all frozen");
        op.IsFreezeZ = what.Contains("all frozen");
        if (what.Contains("reference") && op is DOMove move) move.Reference = new ScenodeParameter { IsCustomize = true, CustomValue = reference };
        // The target has no parent, so its world position equals its local one and serves as start
        // and result for the local move too.
        if (what.StartsWith("scale")) target.Transform.LocalScale = start;
        else target.Transform.Position = start;
        var (fc, _) = Single(op, new StepParameter { Name = "target", Type = StepParameter.ParameterType.Scenode, ScenodeValue = target });

        Flows.Run(fc, max: 1);
        // With every axis frozen there is nothing to tween, so the flowchart ends within the first
        // frame. The other cases must still be under way then, which shows that the 0.2 seconds
        // are really spent.
        Assert.Equal(what.Contains("all frozen"), fc.IsCompleted);
        Flows.Run(fc, max: 20);
        Assert.True(fc.IsCompleted);
        var got = what.StartsWith("scale") ? target.Transform.LocalScale : target.Transform.Position;
        Assert.True(MathEx.Approximately(expected, got), $"{what}: {got}");
    }

    /// <summary>The flowchart is ended a few frames into a one-second tween.</summary>
    [Theory]
    [InlineData("move")]
    [InlineData("scale")]
    [InlineData("path")]
    public void A_skipped_tween_operation_puts_its_target_at_the_end_and_kills_the_tween(string kind)
    {
        var target = new SceneObject("target");
        var bound = new ScenodeParameter { IsCustomize = true, CustomValue = target };
        SceneObject? pathObject = null;
        StepOperation op = kind switch
        {
            "move" => new DOMove { MoveValue = new Vector3(10, 0, 0), Duration = 1, Target = bound },
            "scale" => new DOLocalScale { ScaleValue = new Vector3(2, 2, 2), Duration = 1, Target = bound },
            _ => new DOPath { Target = bound, Path = new ScenodeParameter { IsCustomize = true, CustomValue = pathObject = new SceneObject("path") }, Duration = 1 },
        };
        // The path object is created inside the switch above, so its waypoint can only be added
        // here, and it has to be there before the run reads the path.
        if (pathObject != null) pathObject.AddComponent<TweenixPath>().Waypoints = new List<Vector3> { new(4, 0, 0) };
        var (fc, _) = Single(op);
        // Three frames are far from the end of a one-second tween, so only the skip can bring the
        // target to its final value.
        Flows.Run(fc, max: 3);
        fc.End();
        var expected = kind switch { "move" => new Vector3(10, 0, 0), "scale" => new Vector3(2, 2, 2), _ => new Vector3(4, 0, 0) };
        Vector3 Got() => kind == "scale" ? target.Transform.LocalScale : target.Transform.Position;
        Assert.True(MathEx.Approximately(expected, Got()), $"{kind}: {Got()}");
        // A tween that outlived the skip would move the target again during these frames, hence
        // the second look at the same value.
        Frames(10);
        Assert.True(MathEx.Approximately(expected, Got()));
        Assert.Equal(0, Tweens.TotalActiveTweens);
    }

    [Fact]
    public void ReceiveMessage_ends_on_the_first_delivery_writes_its_content_and_unsubscribes()
    {
        // The parameter is a text while the message carries the number 1.5, so the delivery must
        // be written as "1.5".
        var content = new StepParameter { Name = "got", Type = StepParameter.ParameterType.String };
        var op = new ReceiveMessage
        {
            Message = new StringParameter { IsCustomize = true, CustomValue = "ping" },
            Content = new StringParameter { ParameterName = "got" },
        };
        var (fc, _) = Single(op, content);
        Flows.Run(fc, max: 2);
        Assert.False(op.IsCompleted);

        // The operation completes inside the publishing call, with no frame between; the flowchart
        // itself moves on to the probe only in the run further down.
        CrossCtxEvtManager.PubEvt("ping", 1.5f);
        Assert.True(op.IsCompleted);
        Assert.Equal("1.5", content.StringValue);
        // False means that nobody took the message: the first delivery already ended the
        // subscription, so "again" cannot overwrite the content.
        Assert.False(CrossCtxEvtManager.PubEvt("ping", "again"));
        Assert.Equal("1.5", content.StringValue);
        Flows.Run(fc, max: 2);
        Assert.True(fc.IsCompleted);
    }

    [Fact]
    public void A_skipped_ReceiveMessage_unsubscribes_and_an_empty_id_ends_at_once()
    {
        var waiting = new ReceiveMessage { Message = new StringParameter { IsCustomize = true, CustomValue = "ping" } };
        var (fc, _) = Single(waiting);
        Flows.Run(fc, max: 1);
        fc.End();
        Assert.False(CrossCtxEvtManager.PubEvt("ping", "late"));

        // With no message id there is nothing to wait for, so the operation and the probe behind
        // it both end within the single frame allowed.
        var (empty, op) = Single(new ReceiveMessage());
        Flows.Run(empty, max: 1);
        Assert.True(op.IsCompleted && empty.IsCompleted);
    }

    /// <summary>
    /// The wait is 0.5 seconds. Ten frames are too short on either clock; after twenty the unscaled
    /// clock has passed it, while the scaled one still stands at 0.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void WaitSeconds_at_time_scale_0_counts_only_when_it_ignores_the_time_scale(bool ignore, bool ends)
    {
        var (fc, op) = Single(new WaitSeconds { WaitTime = 0.5f, IgnoreTimeScale = ignore });
        Time.TimeScale = 0;
        Flows.Run(fc, max: 10);
        Assert.False(op.IsCompleted);
        Flows.Run(fc, max: 10);
        Assert.Equal(ends, op.IsCompleted);
    }

    [Fact]
    public void SwitchCamera_ends_when_the_blend_has_settled()
    {
        var main = new SceneObject("Main Camera") { Tag = "MainCamera" };
        main.AddComponent<Camera>();
        var brain = main.AddComponent<CameraBrain>();
        var a = new SceneObject("A").AddComponent<VirtualCamera>();
        var b = new SceneObject("B").AddComponent<VirtualCamera>();
        a.FollowStage = b.FollowStage = FollowStage.None;
        a.Priority = 10;
        b.Priority = 5;
        b.Transform.Position = new Vector3(10, 0, 0);
        // Lets the brain settle on A, whose priority of 10 beats 5, so that the switch has a
        // camera to blend from.
        World.StepFrames(2, 0.1f);
        Assert.Same(a, brain.ActiveVirtualCamera);

        var op = new SwitchCamera { switchCamera = b, switchStyle = CameraBlendStyle.Linear, switchTime = 0.5f };
        var (fc, _) = Single(op);
        // -1 means not seen yet. The loop notes the first step at which each thing holds and stops
        // at the operation's end, or after 20 steps if it never comes.
        int settled = -1, ended = -1;
        for (int i = 0; i < 20 && ended < 0; i++)
        {
            World.Step(0.1f);
            if (settled < 0 && brain.ActiveVirtualCamera == b && !brain.IsBlending) settled = i;
            if (op.IsCompleted) ended = i;
        }
        // B started at 5 and wins by being set one above the 10 of A.
        Assert.Equal(11, b.Priority);
        // A blend of 0.5 seconds at 0.1 per step takes about five steps; one step either way is
        // allowed.
        Assert.InRange(settled, 4, 6);
        // the brain settles in its late update; the operation sees it in the next frame
        Assert.Equal(settled + 1, ended);
        Assert.Equal(new CameraBlendDefinition(CameraBlendStyle.Linear, 0.5f).BlendTime, brain.DefaultBlend.BlendTime);
        Assert.Equal(10f, main.Transform.Position.X, 3);
    }

    [Fact]
    public void DOPath_drags_its_target_along_the_path_and_reports_a_missing_path()
    {
        var pathObject = new SceneObject("path");
        var path = pathObject.AddComponent<TweenixPath>();
        path.Waypoints = new List<Vector3> { new(4, 0, 0) };
        var rider = new SceneObject("rider");
        var op = new DOPath
        {
            Path = new ScenodeParameter { IsCustomize = true, CustomValue = pathObject },
            Target = new ScenodeParameter { IsCustomize = true, CustomValue = rider },
            Duration = 0.3f,
        };
        var (fc, _) = Single(op);
        Flows.Run(fc, max: 30);
        Assert.True(fc.IsCompleted);
        Assert.True(MathEx.Approximately(new Vector3(4, 0, 0), rider.Transform.Position));

        using var log = new ConsoleCapture(ConsoleLevel.Error);
        // The rider exists but carries no TweenixPath, so the missing component is what gets
        // reported, once, and the operation stays incomplete.
        var (broken, missing) = Single(new DOPath { Path = new ScenodeParameter { IsCustomize = true, CustomValue = rider } });
        Flows.Run(broken, max: 3);
        Assert.False(missing.IsCompleted);
        Assert.StartsWith("Can't find TweenixPath!!!", Assert.Single(log.Lines));
    }

    [Fact]
    public void PlayAnimation_ends_at_the_states_end_and_a_skip_restores_the_speed()
    {
        var controller = new AnimatorController("c");
        controller.AddState("idle", new AnimationClip("idle", 1f, isLooping: true));
        controller.AddState("open", new AnimationClip("open", 0.3f));
        var model = new SceneObject("model");
        var animator = model.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        // The clip lasts 0.3 seconds, so at speed 2 it is over after 0.15: still playing after two
        // frames, done well within the next ten.
        var play = new PlayAnimation { Target = new ScenodeParameter { IsCustomize = true, CustomValue = model }, AnimName = "open", AnimSpeed = 2 };
        var (fc, _) = Single(play);
        Flows.Run(fc, max: 2);
        Assert.Equal(2, animator.Speed);
        Flows.Run(fc, max: 10);
        Assert.True(play.IsCompleted);
        Assert.Equal(1, animator.Speed);

        // A looping state at half speed is still playing after two frames, so the speed of 1 at
        // the end comes from the skip and not from the animation ending.
        var held = new PlayAnimation { Target = new ScenodeParameter { IsCustomize = true, CustomValue = model }, AnimName = "idle", AnimSpeed = 0.5f };
        var (slow, _) = Single(held);
        Flows.Run(slow, max: 2);
        Assert.Equal(0.5f, animator.Speed);
        slow.End();
        Assert.Equal(1, animator.Speed);
    }
}
