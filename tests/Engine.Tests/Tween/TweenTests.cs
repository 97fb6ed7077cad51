/*
 * Runs tweens frame by frame through the world and checks the values they write and the callbacks
 * they raise. Most tests create a tween from a getter and a setter on a local variable, advance it
 * with Frames, and compare with a value worked out from the elapsed time. Others tween transforms
 * or a UI image, or chain tweens into a sequence. Active tweens and their defaults are static
 * state in Tweens, which the tests also inspect.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tween;

public sealed class TweenTests : WorldTest
{
    private static void Frames(int n, float dt = 0.1f) => World.StepFrames(n, dt);

    [Fact]
    public void Float_tween_reaches_end_value_completes_once_and_is_killed()
    {
        float v = 0; int completes = 0;
        var tw = Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => completes++);
        Frames(5);
        Assert.Equal(5f, v, 3);
        // Goes half a second past the end, so a second completion or an overshoot would be
        // noticed.
        Frames(10);
        Assert.Equal(10f, v);
        Assert.Equal(1, completes);
        Assert.False(tw.IsActive);
        Assert.Equal(0, Tweens.TotalActiveTweens);
    }

    /// <summary>
    /// Middle points come from the formulas: InQuad gives 0.5 * 0.5 = 0.25, OutQuad 1 - 0.25 =
    /// 0.75, and InOutCubic 4 * 0.25^3 = 0.0625. Bounce, back and elastic are checked at an end,
    /// where they must land exactly despite overshooting on the way.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.OutBounce, 1f, 1f)]
    [InlineData(Ease.InBack, 0f, 0f)]
    [InlineData(Ease.OutElastic, 1f, 1f)]
    public void Eases_give_known_points(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Custom_curve_and_function_shape_progress()
    {
        // The curve peaks at half time and returns to 0, so this tween finishes at its start value
        // and not at 10. The cubic function gives 0.125 * 10 = 1.25 at the same moment.
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0));
        float a = 0, b = 0;
        Tweens.To(() => a, x => a = x, 10f, 1f).SetEase(curve);
        Tweens.To(() => b, x => b = x, 10f, 1f).SetEase(p => p * p * p);
        Frames(5);
        Assert.Equal(10f, a, 3);
        Assert.Equal(1.25f, b, 3);
        Frames(5);
        Assert.Equal(0f, a, 3);
    }

    [Fact]
    public void Sequence_steps_start_from_where_the_previous_step_left_the_value()
    {
        var o = new SceneObject("w");
        o.Transform.LocalScale = Vector3.Zero;
        bool done = false;
        var seq = Tweens.Sequence();
        // All three steps are created while the scale is still zero. Each must read its start
        // value when its turn comes, or the second would jump back to zero.
        seq.Append(o.Transform.TweenScale(1.01f, 0.3f))
           .Append(o.Transform.TweenScale(0.995f, 0.07f))
           .Append(o.Transform.TweenScale(1f, 0.03f))
           .AppendCallback(() => done = true);
        Assert.Equal(0.4f, seq.Duration, 4);
        Frames(3); // 0.3 s
        Assert.Equal(1.01f, o.Transform.LocalScale.X, 3);
        Assert.False(done);
        Frames(2);
        Assert.Equal(1f, o.Transform.LocalScale.X, 4);
        Assert.True(done);
    }

    [Fact]
    public void One_long_frame_runs_every_step_of_a_sequence_in_order()
    {
        var log = new List<string>();
        float v = 0;
        var seq = Tweens.Sequence();
        seq.Append(Tweens.To(() => v, x => v = x, 5f, 0.1f).OnComplete(() => log.Add($"a{v}")))
           .AppendCallback(() => log.Add("cb"))
           .Append(Tweens.To(() => v, x => v = x, 2f, 0.1f).OnComplete(() => log.Add($"b{v}")))
           .OnComplete(() => log.Add("seq"));
        // One frame of 0.3 s covers both 0.1 s steps. The log shows each step's final value at its
        // completion, so "a5" proves the first was finished before the second began to write.
        World.Step(0.3f);
        Assert.Equal(new[] { "a5", "cb", "b2", "seq" }, log);
    }

    [Fact]
    public void Delay_and_delayed_call_wait_their_time()
    {
        float v = 0; int calls = 0;
        Tweens.To(() => v, x => v = x, 1f, 0.2f).SetDelay(0.3f).SetEase(Ease.Linear);
        Tweens.DelayedCall(0.25f, () => calls++);
        // At 0.2 s neither wait is over. The next frame passes 0.25 and fires the call, and at 0.4
        // s the tween is 0.1 s into its 0.2 s run, hence 0.5.
        Frames(2);
        Assert.Equal(0f, v);
        Assert.Equal(0, calls);
        Frames(1);
        Assert.Equal(1, calls);
        Frames(1);
        Assert.Equal(0.5f, v, 3);
    }

    [Fact]
    public void Delayed_call_ignores_time_scale_unless_told()
    {
        int unscaled = 0, scaled = 0;
        // Without the argument the call runs on unscaled time, so it still fires with the time
        // scale at zero.
        Tweens.DelayedCall(0.2f, () => unscaled++);
        Tweens.DelayedCall(0.2f, () => scaled++, ignoreTimeScale: false);
        Time.TimeScale = 0;
        Frames(3);
        Assert.Equal(1, unscaled);
        Assert.Equal(0, scaled);
    }

    [Theory]
    [InlineData(false, 0f, 0)]
    [InlineData(true, 10f, 1)]
    public void Kill_with_or_without_completing(bool complete, float expected, int completes)
    {
        float v = 0; int done = 0, killed = 0;
        var tw = Tweens.To(() => v, x => v = x, 10f, 1f).SetDelay(1f).OnComplete(() => done++).OnKill(() => killed++);
        // After 0.1 s the tween is still in its one-second delay. Killing with completion must
        // nevertheless jump to 10 and raise OnComplete, while OnKill comes once either way.
        Frames(1);
        tw.Kill(complete);
        // Three more seconds show that a killed tween writes nothing later.
        Frames(30);
        Assert.Equal(expected, v);
        Assert.Equal(completes, done);
        Assert.Equal(1, killed);
    }

    [Fact]
    public void Kill_by_target_stops_only_its_tweens()
    {
        var a = new SceneObject("a"); var b = new SceneObject("b");
        a.Transform.TweenLocalMove(new Vector3(10, 0, 0), 1f);
        b.Transform.TweenLocalMove(new Vector3(10, 0, 0), 1f);
        // Kill returns how many tweens it stopped. The target is the transform the tween was made
        // from, not the scene object.
        Assert.Equal(1, Tweens.Kill(a.Transform));
        Frames(20);
        Assert.Equal(0f, a.Transform.LocalPosition.X);
        Assert.Equal(10f, b.Transform.LocalPosition.X);
    }

    [Fact]
    public void Tween_of_a_destroyed_target_is_dropped_without_callbacks()
    {
        var a = new SceneObject("a");
        int done = 0;
        a.Transform.TweenScale(2f, 1f).OnComplete(() => done++);
        Frames(1);
        // Destroying the scene object takes its transform with it, and the tween must go without
        // reporting completion.
        EngineObject.Destroy(a);
        Frames(20);
        Assert.Equal(0, done);
        Assert.Equal(0, Tweens.TotalActiveTweens);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2f, 4f)]
    [InlineData(LoopType.Yoyo, 2f, 0f)]
    [InlineData(LoopType.Incremental, 6f, 8f)]
    public void Loops_end_where_their_type_says(LoopType type, float middle, float expected)
    {
        float v = 0; int steps = 0;
        Tweens.To(() => v, x => v = x, 4f, 0.2f).SetEase(Ease.Linear).SetLoops(2, type).OnStepComplete(() => steps++);
        // At 0.3 s the second loop is half done. Restart is again halfway from 0 to 4, Yoyo
        // halfway back from 4 to 0, and Incremental halfway from 4 to 8.
        Frames(3);
        Assert.Equal(middle, v, 3);
        Frames(3);
        Assert.Equal(expected, v, 3);
        Assert.Equal(2, steps);
    }

    [Fact]
    public void Fixed_update_tweens_advance_by_the_fixed_step()
    {
        Tweens.Init(false, false, TweenLogLevel.ErrorsOnly);
        Tweens.DefaultUpdateType = TweenUpdate.Fixed;
        float v = 0;
        // The default update type is taken when the tween is created, so it has to be set before
        // this line.
        var tw = Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear);
        Assert.Equal(TweenUpdate.Fixed, tw.UpdateType);
        World.Step(0.1f); // five fixed steps of 0.02 s
        Assert.Equal(0.1f, v, 3);
        // Resetting the world also restores the tween defaults, so settings made in one test do
        // not carry over.
        World.Reset();
        Assert.Equal(TweenUpdate.Normal, Tweens.DefaultUpdateType);
        Assert.True(Tweens.SafeMode);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tween_whose_callback_throws_is_killed_and_the_others_advance_in_the_same_frame(bool safeMode)
    {
        // errors-only logging, as start-up sets it
        Tweens.Init(useSafeMode: safeMode, logLevel: TweenLogLevel.ErrorsOnly);
        var logged = new List<ConsoleLevel>();
        void OnLog(ConsoleLevel level, string text) { if (text.Contains("boom")) logged.Add(level); }
        EngineConsole.MessageLogged += OnLog;
        try
        {
            float before = 0, after = 0;
            // One healthy tween is created before the failing one and one after it, so an update
            // loop that stops at the exception would leave "after" behind.
            Tweens.To(() => before, x => before = x, 1f, 1f).SetEase(Ease.Linear);
            var failing = Tweens.To(() => 0f, _ => { }, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
            Tweens.To(() => after, x => after = x, 1f, 1f).SetEase(Ease.Linear);
            Frames(1);
            Assert.False(failing.IsActive);
            Assert.Equal(0.1f, before, 3);
            Assert.Equal(0.1f, after, 3);
            // Brings the total to 1 s: the healthy tweens finish, and "boom" must not be logged
            // again.
            Frames(9);
            Assert.Equal(1f, after);
            Assert.Equal(0, Tweens.TotalActiveTweens);
            // with safe mode off the failure reaches the log as an error, once
            Assert.Equal(safeMode ? Array.Empty<ConsoleLevel>() : new[] { ConsoleLevel.Error }, logged);
        }
        finally { EngineConsole.MessageLogged -= OnLog; }
    }

    [Fact]
    public void Fade_changes_only_alpha()
    {
        var o = SceneObject.CreateUI("img");
        var img = o.AddComponent<Engine.UI.Image>();
        img.Color = new Color(1, 0.5f, 0.25f, 1);
        img.TweenFade(0f, 0.2f);
        // Runs 0.3 s for a 0.2 s fade, so the alpha has reached its end; the other channels must
        // match exactly.
        Frames(3);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0), img.Color);
    }
}
