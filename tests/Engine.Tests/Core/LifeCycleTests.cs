/*
 * Checks the order in which behaviours are woken, enabled, started, updated, disabled and
 * destroyed, along with fixed steps and template copies. Probe writes each callback to a static
 * log under its own prefix, and tests clear that log between phases so that an assertion covers
 * one phase only. The constructor clears it for each test.
 */
namespace Engine.Tests.Core;

public sealed class LifeCycleTests : WorldTest
{
    public static readonly List<string> Log = new();

    public sealed class Probe : Behaviour
    {
        public string Tag2 = "";
        public Probe? Other;
        public override void Awake() => Log.Add($"{Tag2}:awake");
        public override void OnEnable() => Log.Add($"{Tag2}:enable");
        public override void Start() => Log.Add($"{Tag2}:start");
        public override void Update() => Log.Add($"{Tag2}:update");
        public override void OnDisable() => Log.Add($"{Tag2}:disable");
        public override void OnDestroy() => Log.Add($"{Tag2}:destroy");
    }

    public LifeCycleTests() => Log.Clear();

    [Fact]
    public void Scene_wakes_all_before_any_start_and_start_precedes_first_update()
    {
        // The prefix is set after AddComponent, so the original's awake is logged without it; only
        // a loaded copy can log "a:awake".
        var a = new SceneObject("a"); a.AddComponent<Probe>().Tag2 = "a";
        var b = new SceneObject("b"); b.AddComponent<Probe>().Tag2 = "b";
        var data = SceneSerializer.Capture(new[] { a, b }, "s");
        World.Reset();
        // Drops what building and resetting the objects logged, leaving just the entries made by
        // the load.
        Log.Clear();
        SceneManager.LoadScene(data);
        Assert.Equal(new[] { "a:awake", "a:enable", "b:awake", "b:enable" }, Log); // saved fields are in place before the wake
        Log.Clear();
        World.Step(0.016f);
        Assert.Equal(new[] { "a:start", "b:start", "a:update", "b:update" }, Log);
    }

    [Fact]
    public void Destroy_takes_effect_at_end_of_frame_and_disabled_gets_no_update()
    {
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        p.Tag2 = "p";
        World.Step(0.016f);
        Log.Clear();
        p.Enabled = false;
        World.Step(0.016f);
        Assert.Equal(new[] { "p:disable" }, Log);
        Log.Clear();
        p.Enabled = true;
        // Destroy only marks the object: it stays alive for the next step, still gets its update,
        // and is then disabled and destroyed in that order.
        EngineObject.Destroy(o);
        Assert.True(o.IsAlive);
        World.Step(0.016f);
        Assert.False(o.IsAlive);
        Assert.Equal(new[] { "p:enable", "p:update", "p:disable", "p:destroy" }, Log);
    }

    [Fact]
    public void Fixed_steps_accumulate_across_uneven_frames()
    {
        var counts = new List<int>();
        int n = 0;
        var o = new SceneObject("f");
        o.AddComponent<FixedCounter>().OnFixed = () => n++;
        // Running totals are 0.015, 0.030, 0.045 and 0.080 s, which hold 0, 1, 2 and 4 whole steps
        // of 0.02 s. The remainder has to carry over, since the first frame alone is too short for
        // a step.
        foreach (var dt in new[] { 0.015f, 0.015f, 0.015f, 0.035f })
        {
            World.Step(dt);
            counts.Add(n);
        }
        Assert.Equal(new[] { 0, 1, 2, 4 }, counts);
    }

    public sealed class FixedCounter : Behaviour
    {
        public Action? OnFixed;
        public override void FixedUpdate() => OnFixed?.Invoke();
    }

    [Fact]
    public void Template_copies_are_independent_with_inner_references_remapped()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var pr = root.AddComponent<Probe>();
        var pc = child.AddComponent<Probe>();
        // The reference leads from the root to its child, so each copy must point to its own child
        // and not to the template's or the other copy's.
        pr.Other = pc;
        var tpl = new Template(SceneSerializer.Capture(new[] { root }, "tpl"));
        var c1 = EngineObject.Instantiate(tpl);
        var c2 = EngineObject.Instantiate(tpl);
        var p1 = c1.GetComponent<Probe>()!;
        var p2 = c2.GetComponent<Probe>()!;
        Assert.NotSame(p1.Other, p2.Other);
        Assert.Same(c1.Transform.Find("child")!.SceneObject.GetComponent<Probe>(), p1.Other);
        Assert.Same(c2.Transform.Find("child")!.SceneObject.GetComponent<Probe>(), p2.Other);
    }
}
