namespace Engine.Tests.Animation;

public class AnimatorControllerTests
{
    [Fact]
    public void Clips_are_listed_once_each_in_layer_and_state_order()
    {
        var idle = new AnimationClip("idle", 2f, isLooping: true);
        var open = new AnimationClip("open", 1f);
        var c = new AnimatorController("case");
        c.AddState("idle", idle);
        c.AddState("open", open);
        c.AddState("empty", null);
        c.AddLayer("top").AddState("idle2", idle);
        var wave = c.AddState("wave", new AnimationClip("wave", 3f), layer: 1);

        Assert.Equal(new[] { "idle", "open", "wave" }, c.AnimationClips.Select(x => x.Name));
        Assert.Same(c.Layers[0].States[0], c.Layers[0].DefaultState);
        Assert.Equal(Engine.Animator.StringToHash("top.wave"), wave.FullPathHash);
    }

    public static TheoryData<string, Action> BadInput => new()
    {
        { "negative length", () => _ = new AnimationClip("x", -1f) },
        { "NaN length", () => _ = new AnimationClip("x", float.NaN) },
        { "nameless clip", () => _ = new AnimationClip("", 1f) },
        { "duplicate state", () => { var c = new AnimatorController(); c.AddState("a", null); c.AddState("a", null); } },
        { "missing layer", () => new AnimatorController().AddState("a", null, layer: 1) },
        { "infinite speed", () => new AnimatorController().AddState("a", null, float.PositiveInfinity) },
        { "duplicate parameter", () => { var c = new AnimatorController(); c.AddParameter("p", AnimatorControllerParameterType.Bool); c.AddParameter("p", AnimatorControllerParameterType.Int); } },
        { "transition across layers", () => { var c = new AnimatorController(); var a = c.AddState("a", null); var b = c.AddLayer("l").AddState("b", null); a.AddTransition(b); } },
        { "default from another layer", () => { var c = new AnimatorController(); var a = c.AddState("a", null); c.AddLayer("l").DefaultState = a; } },
    };

    [Theory, MemberData(nameof(BadInput))]
    public void Bad_input_is_refused(string what, Action act)
    {
        Assert.NotNull(what);
        Assert.ThrowsAny<ArgumentException>(act);
    }
}

public class AnimatorTests : WorldTest
{
    private readonly List<string> _warnings = new();

    public AnimatorTests() => EngineConsole.MessageLogged += Capture;

    private void Capture(ConsoleLevel level, string message)
    {
        if (level == ConsoleLevel.Warning) _warnings.Add(message);
    }

    public override void Dispose()
    {
        EngineConsole.MessageLogged -= Capture;
        base.Dispose();
    }

    // idle (2 s loop) is the default; open (1 s) plays at double speed; close (0.5 s)
    private static AnimatorController CaseController()
    {
        var c = new AnimatorController("case");
        c.AddState("idle", new AnimationClip("idle", 2f, isLooping: true));
        c.AddState("open", new AnimationClip("open", 1f), speed: 2f);
        c.AddState("close", new AnimationClip("close", 0.5f));
        return c;
    }

    private static Animator Make(RuntimeAnimatorController? controller)
    {
        var a = new SceneObject("case").AddComponent<Animator>();
        a.RuntimeAnimatorController = controller;
        return a;
    }

    [Theory]
    [InlineData("idle", 1f, 1f, 5, 0.25f)]      // 0.5 s of a 2 s clip
    [InlineData("open", 1f, 1f, 5, 1f)]         // state speed 2 on a 1 s clip
    [InlineData("idle", 0.5f, 1f, 5, 0.125f)]   // animator speed
    [InlineData("idle", 1f, 0.5f, 5, 0.125f)]   // time scale
    [InlineData("idle", 0f, 1f, 5, 0f)]         // frozen
    [InlineData("close", 1f, 1f, 20, 4f)]       // a one-shot keeps counting cycles
    public void States_advance_by_scaled_frame_time_and_both_speeds(string state, float speed, float timeScale, int frames, float expected)
    {
        var a = Make(CaseController());
        a.Speed = speed;
        Time.TimeScale = timeScale;
        a.Play(state);
        World.StepFrames(frames, 0.1f);

        var info = a.GetCurrentStateInfo(0);
        Assert.True(info.IsName(state));
        Assert.Equal(expected, info.NormalizedTime, 4);
    }

    [Fact]
    public void Play_starts_over_from_a_time_but_carries_on_without_one()
    {
        var a = Make(CaseController());
        Assert.True(a.GetCurrentStateInfo(0).IsName("idle"));
        Assert.Equal(2f, a.GetCurrentStateInfo(0).Length);
        World.StepFrames(5, 0.1f);

        a.Play("idle");
        Assert.Equal(0.25f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
        a.Play("idle", 0, 0f);
        Assert.Equal(0f, a.GetCurrentStateInfo(0).NormalizedTime);
        a.Play("open", -1, 0.5f);
        var info = a.GetCurrentStateInfo(0);
        Assert.Equal((Engine.Animator.StringToHash("open"), 0.5f, 0.5f), (info.ShortNameHash, info.NormalizedTime, info.Length));
        Assert.True(info.IsName("Base Layer.open"));
        a.Play("close");
        Assert.Equal(0f, a.GetCurrentStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void Unknown_states_layers_and_missing_controllers_are_logged_and_change_nothing()
    {
        var a = Make(CaseController());
        a.Play("open", 0, 0.5f);
        a.Play("nope");
        a.Play("idle", 3);
        a.CrossFade("nope", 0.5f);
        Assert.True(a.GetCurrentStateInfo(0).IsName("open"));
        Assert.Equal(0.5f, a.GetCurrentStateInfo(0).NormalizedTime);
        Assert.Equal(default, a.GetCurrentStateInfo(5));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Play("idle", 0, float.NaN));

        var bare = Make(null);
        bare.Play("idle");
        bare.SetTrigger("go");
        World.Step(0.1f);
        Assert.Equal(default, bare.GetCurrentStateInfo(0));
        Assert.False(bare.IsInTransition(0));
        Assert.Equal(5, _warnings.Count);
        Assert.Contains(_warnings, w => w.Contains("nope") && w.Contains("case"));
    }

    [Fact]
    public void Layer_minus_one_finds_the_first_layer_with_the_state_and_layers_advance_apart()
    {
        var c = CaseController();
        c.AddLayer("face").AddState("blink", new AnimationClip("blink", 0.5f));
        c.AddState("open", new AnimationClip("open", 1f), layer: 1);
        var a = Make(c);

        a.Play("blink");
        a.Play("open", 1, 0.25f);
        World.StepFrames(2, 0.1f);

        Assert.True(a.GetCurrentStateInfo(0).IsName("idle"));
        Assert.Equal(0.1f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
        Assert.Equal(0.45f, a.GetCurrentStateInfo(1).NormalizedTime, 4);
        Assert.True(a.GetCurrentStateInfo(1).IsName("face.open"));
        Assert.False(a.GetCurrentStateInfo(0).IsName("face.open"));
    }

    [Fact]
    public void CrossFade_keeps_the_source_current_until_the_fade_ends()
    {
        var a = Make(CaseController());
        a.CrossFade("open", 0.25f, 0, 0.1f); // a quarter of idle's 2 s cycle: 0.5 s
        Assert.True(a.IsInTransition(0));
        World.StepFrames(4, 0.1f);
        a.CrossFade("open", 0.25f); // already the target: the fade goes on
        Assert.True(a.GetCurrentStateInfo(0).IsName("idle"));
        Assert.True(a.GetNextStateInfo(0).IsName("open"));
        Assert.Equal(0.9f, a.GetNextStateInfo(0).NormalizedTime, 4);

        World.Step(0.1f);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentStateInfo(0).IsName("open"));
        Assert.Equal(1.1f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
        Assert.Equal(default, a.GetNextStateInfo(0));

        a.CrossFade("close", 0f);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentStateInfo(0).IsName("close"));
    }

    [Fact]
    public void Transitions_take_triggers_once_and_wait_for_bools_and_exit_times()
    {
        var c = CaseController();
        c.AddParameter("open", AnimatorControllerParameterType.Trigger);
        c.AddParameter("shut", AnimatorControllerParameterType.Bool);
        var states = c.Layers[0];
        states.FindState("idle")!.AddTransition(states.FindState("open")!).AddCondition(AnimatorConditionMode.If, 0, "open");
        var shut = states.FindState("open")!.AddTransition(states.FindState("close")!);
        shut.AddCondition(AnimatorConditionMode.If, 0, "shut");
        shut.HasExitTime = true;
        shut.ExitTime = 1f;
        var a = Make(c);

        a.SetBool("shut", true);
        Assert.True(a.GetBool("shut"));
        World.Step(0.1f);
        Assert.True(a.GetCurrentStateInfo(0).IsName("idle"));

        a.SetTrigger("open");
        World.Step(0.1f);
        Assert.True(a.GetCurrentStateInfo(0).IsName("open"));
        World.Step(0.4f); // open at 0.8 of its cycle: before the exit time
        Assert.True(a.GetCurrentStateInfo(0).IsName("open"));
        World.Step(0.1f);
        Assert.True(a.GetCurrentStateInfo(0).IsName("close"));

        a.Play("idle");
        World.Step(0.1f);
        Assert.True(a.GetCurrentStateInfo(0).IsName("idle")); // the trigger was used up

        a.SetTrigger("open");
        a.ResetTrigger("open");
        World.Step(0.1f);
        Assert.True(a.GetCurrentStateInfo(0).IsName("idle"));
    }

    [Theory]
    [InlineData(AnimatorConditionMode.Greater, 0.5f, 0.6f, 1, true)]
    [InlineData(AnimatorConditionMode.Greater, 0.5f, 0.5f, 1, false)]
    [InlineData(AnimatorConditionMode.Less, 0.5f, 0.4f, 1, true)]
    [InlineData(AnimatorConditionMode.Equals, 3f, 0f, 3, true)]
    [InlineData(AnimatorConditionMode.NotEqual, 3f, 0f, 3, false)]
    public void Number_conditions_compare_with_the_threshold(AnimatorConditionMode mode, float threshold, float speed, int step, bool taken)
    {
        var c = CaseController();
        c.AddParameter("speed", AnimatorControllerParameterType.Float);
        c.AddParameter("step", AnimatorControllerParameterType.Int);
        var states = c.Layers[0];
        var parameter = mode is AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual ? "step" : "speed";
        states.FindState("idle")!.AddTransition(states.FindState("close")!).AddCondition(mode, threshold, parameter);
        var a = Make(c);

        a.SetFloat("speed", speed);
        a.SetInteger("step", step);
        World.Step(0.1f);

        Assert.Equal((speed, step), (a.GetFloat("speed"), a.GetInteger("step")));
        Assert.Equal(taken ? "close" : "idle", a.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void Parameters_that_do_not_exist_or_have_another_type_are_logged_and_ignored()
    {
        var c = CaseController();
        c.AddParameter("level", AnimatorControllerParameterType.Int).DefaultInt = 2;
        var a = Make(c);

        a.SetBool("level", true);
        a.SetFloat("nothing", 1f);
        Assert.Equal(2, a.GetInteger("level"));
        Assert.False(a.GetBool("level"));
        Assert.Equal(3, _warnings.Count);
    }

    [Fact]
    public void Disabled_or_inactive_animators_do_not_advance()
    {
        var a = Make(CaseController());
        a.Enabled = false;
        World.Step(0.5f);
        a.Enabled = true;
        a.SceneObject.SetActive(false);
        World.Step(0.5f);
        a.SceneObject.SetActive(true);
        World.Step(0.5f);
        Assert.Equal(0.25f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void Controller_and_speed_survive_a_scene_round_trip_and_a_copy()
    {
        var c = CaseController();
        c.AssetKey = "anim/case";
        AnimatorController? Resolve(string key, Type type) => key == "anim/case" ? c : null;
        AssetResolver.Add(Resolve);
        try
        {
            var a = Make(c);
            a.Speed = 0.5f;
            a.Play("open");
            var data = SceneSerializer.Capture(new[] { a.SceneObject }, "s");

            var loaded = SceneManager.LoadScene(SceneData.Parse(data.ToJson(), "s")).GetRootObjects()[0].GetComponent<Animator>()!;
            Assert.Same(c, loaded.RuntimeAnimatorController);
            Assert.Equal(0.5f, loaded.Speed);
            World.Step(0.4f);
            Assert.True(loaded.GetCurrentStateInfo(0).IsName("idle"));
            Assert.Equal(0.1f, loaded.GetCurrentStateInfo(0).NormalizedTime, 4);

            var copy = EngineObject.Instantiate(loaded);
            Assert.Same(c, copy.RuntimeAnimatorController);
            World.Step(0.4f);
            Assert.Equal(0.1f, copy.GetCurrentStateInfo(0).NormalizedTime, 4);
        }
        finally { AssetResolver.Remove(Resolve); }
    }
}
