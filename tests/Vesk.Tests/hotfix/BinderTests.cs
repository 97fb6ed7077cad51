/*
 * Checks how parts are attached to scene objects through binders: when their callbacks run, how
 * they are looked up, and what removal and destruction do, followed by views, windows and child
 * clean-up. Part logs its callbacks in order, so a test adds parts, runs frames with Frames and
 * compares the log. OtherPart supplies a class that lookups for Part must not match.
 */
using Engine;

namespace Vesk.Tests.hotfix;

internal sealed class Part : VellLikeEntity
{
    public readonly List<string> Log = new();
    /// <summary>
    /// Part to add during this part's next Update; Binder must be set by then, since Update uses it
    /// unchecked.
    /// </summary>
    public Part? Spawn;
    public BehaviourBinder? Binder;
    public override void OnEnable() => Log.Add("enable");
    public override void Start() => Log.Add("start");
    public override void OnDestroy() => Log.Add("destroy");
    public override void Update()
    {
        Log.Add("update");
        if (Spawn == null) return;
        var s = Spawn;
        // Cleared before the add so that later updates do not add the same part again.
        Spawn = null;
        s.needUpdate = true;
        Binder!.AddHotFixComponent(s);
    }
}

internal sealed class OtherPart : VellLikeEntity
{
    public override void Start() { }
    public override void OnDestroy() { }
}

public sealed class BinderTests : WorldTest
{
    [Fact]
    public void Part_is_enabled_and_started_when_added_and_updated_only_with_needUpdate()
    {
        var go = new SceneObject("o");
        var idle = new Part();
        var busy = new Part { needUpdate = true };
        go.AddHotFixComponent(idle);
        go.AddHotFixComponent(busy);
        // Two frames give two updates for busy, while idle, without needUpdate, gets none.
        Frames(2);
        Assert.Equal(new[] { "enable", "start" }, idle.Log);
        Assert.Equal(new[] { "enable", "start", "update", "update" }, busy.Log);
        Assert.Same(go.Transform, idle.transform);
        go.RemoveHotFixComponent(idle);
        // A second removal of the same part has to do nothing, so the log holds a single
        // "destroy".
        go.RemoveHotFixComponent(idle);
        Assert.Equal("destroy", idle.Log[^1]);
        Assert.Single(idle.Log, "destroy");
    }

    [Fact]
    public void Part_added_during_the_walk_is_updated_in_the_same_frame()
    {
        var go = new SceneObject("o");
        var spawned = new Part();
        var first = new Part { needUpdate = true, Spawn = spawned };
        go.AddHotFixComponent(first);
        // Fetched after the add, because adding a part is what puts the binder on the object.
        first.Binder = go.GetComponent<BehaviourBinder>();
        // One frame covers both steps: first adds the part in its Update, and the walk, which must
        // cope with its list growing, still reaches it.
        Frames(1);
        Assert.Equal(new[] { "enable", "start", "update" }, spawned.Log);
    }

    [Fact]
    public void Lookups_match_by_class_name_first_added_wins_and_children_give_one_entry_per_binder()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var a = new Part();
        var b = new Part();
        root.AddHotFixComponent(a);
        root.AddHotFixComponent(b);
        child.AddHotFixComponent(new OtherPart());
        Assert.Same(a, root.GetHotFixComponent(typeof(Part)));
        Assert.Null(new SceneObject("bare").GetHotFixComponent(typeof(Part)));
        var all = root.GetHotFixComponentInChildren(typeof(Part));
        // Two binders, two entries: the root gives its first Part, so b is not listed, and the
        // child gives null because it holds just an OtherPart. Callers must expect nulls in the
        // array.
        Assert.Equal(2, all.Length);
        Assert.Same(a, all[0]);
        Assert.Null(all[1]);
    }

    [Fact]
    public void Destroying_the_object_drops_parts_without_calls()
    {
        var go = new SceneObject("o");
        var p = new Part();
        go.AddHotFixComponent(p);
        EngineObject.Destroy(go);
        Frames(1);
        // Destroying the object skips OnDestroy, unlike RemoveHotFixComponent; a part that must
        // release something has to be removed first.
        Assert.DoesNotContain("destroy", p.Log);
    }

    [Fact]
    public void View_built_on_an_object_has_its_binder_but_no_scene_object()
    {
        var go = SceneObject.CreateUI("win");
        var view = new GameView(go);
        Assert.Same(go.GetComponent<ViewBinder>(), view.vb);
        Assert.Null(view.scenode);
        Assert.Empty(view.vb!.HotfixViewComps);
    }

    [Fact]
    public void Window_callbacks_and_open_animation()
    {
        var go = SceneObject.CreateUI("win");
        var vb = ViewBinder.Create(go);
        var calls = new List<string>();
        vb.onWinCloseCallback = () => calls.Add("close");
        vb.openAniEndCallback = () => calls.Add("opened");
        vb.OnWinClose();
        // No focus callback was set, so this must pass without an error and leave calls unchanged.
        vb.OnWinFocus();
        vb.RunDefaultAni();
        // The animation sets the scale to 0 at once, before a frame has run.
        Assert.Equal(0f, go.Transform.LocalScale.X);
        Frames(9, 0.05f);   // 0.45 s > 0.4 s of the three scale steps
        Assert.Equal(1f, go.Transform.LocalScale.X, 4);
        Assert.Equal(new[] { "close", "opened" }, calls);
    }

    [Fact]
    public void FindUI_gives_the_component_or_logs_the_missing_path()
    {
        var root = SceneObject.CreateUI("root");
        var child = SceneObject.CreateUI("a", root.Transform);
        SceneObject.CreateUI("b", child.Transform).AddComponent<Engine.UI.Image>();
        Assert.NotNull(GameView.FindUI<Engine.UI.Image>(root.Transform, "a/b"));
        // Capturing starts after the successful lookup, so the line found comes from the failing
        // one.
        using var console = new ConsoleLines();
        Assert.Null(GameView.FindUI<Engine.UI.Image>(root.Transform, "a/c"));
        Assert.True(console.Has("can't not find a/c"));
    }

    [Fact]
    public void DestroyChildren_destroys_direct_children_only_the_object_stays()
    {
        var root = new SceneObject("root");
        new SceneObject("c1").Transform.SetParent(root.Transform);
        new SceneObject("c2").Transform.SetParent(root.Transform);
        root.DestroyChildren();
        // The children are checked after a frame has run, which gives their destruction time to
        // take effect.
        Frames(1);
        Assert.True(root.IsAlive);
        Assert.Empty(root.Transform.Children);
    }
}
