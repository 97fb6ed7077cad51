/*
 * Covers the parts of a dragged brush: MoveTurning turns it toward its travel and reports a signed
 * distance, DragBrush adds that distance up into a bend and shows it as an animation pose, and
 * ProjectToSurface drops a target onto the ground. The press test joins dragging and animation: a
 * press plays control, and when that clip completes the brush enters its controlled state and
 * holds a pose. Pointer input comes from the camera helper, and the brush needs one step to start
 * before it is pressed.
 */
using System.Numerics;
using Engine;

using Vesk.Tests.hotfix;

namespace Vesk.Tests.tools;

public sealed class DragBrushTests : WorldTest
{
    /// <summary>
    /// Degrees from +Z toward +X, so facing +X gives 90 and facing -X gives -90.
    /// </summary>
    private static float Yaw(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * MathEx.Rad2Deg;

    /// <summary>
    /// A two-sided brush keeps its facing when pulled backward and reports a negative distance:
    /// moving (-1, 0, -1) turns it to the opposite heading (1, 0, 1), a yaw of 45, and reports
    /// -1.414. Steps of 0.004 are held back until their sum is large enough, so three of them give
    /// one report of 0.012.
    /// </summary>
    public static TheoryData<string, bool, bool, Vector3[], float, float[]> Turns => new()
    {
        // what, two-sided, lerp, movement per frame, yaw after, reported distances
        { "right", false, false, new[] { new Vector3(1, 0, 0) }, 90, new[] { 1f } },
        { "left", false, false, new[] { new Vector3(-1, 0, 0) }, -90, new[] { 1f } },
        { "back turns round", false, false, new[] { new Vector3(0, 0, -2) }, 180, new[] { 2f } },
        { "back two-sided", true, false, new[] { new Vector3(0, 0, -2) }, 0, new[] { -2f } },
        { "back-left two-sided", true, false, new[] { new Vector3(-1, 0, -1) }, 45, new[] { -MathF.Sqrt(2) } },
        { "vertical move reports without a turn", false, false, new[] { new Vector3(0, 1, 0) }, 0, new[] { 1f } },
        { "small steps accumulate", false, false, new[] { new Vector3(0.004f, 0, 0), new Vector3(0.004f, 0, 0), new Vector3(0.004f, 0, 0) }, 90, new[] { 0.012f } },
        { "lerped turn, factor 0.5", false, true, new[] { new Vector3(1, 0, 0) }, 45, new[] { 1f } },
    };

    [Theory, MemberData(nameof(Turns))]
    public void MoveTurning_turns_toward_travel_and_reports_the_signed_distance(string what, bool twoSide, bool lerp, Vector3[] moves, float yaw, float[] reports)
    {
        var m = new SceneObject("brush").AddComponent<MoveTurning>();
        m.isTwoSide = twoSide;
        m.isTurnLerp = lerp;
        var got = new List<float>();
        m.OnForwardMoved = got.Add;
        foreach (var d in moves)
        {
            m.Transform.Position += d;
            World.Step(0.1f);
        }
        // Wrapping the difference makes 180 and -180 equal, which the turn-round row needs because
        // Atan2 may return either.
        Assert.True(MathF.Abs(MathEx.Wrap360(Yaw(m.Transform) - yaw + 180) - 180) < 0.01f, $"{what}: yaw {Yaw(m.Transform)}");
        Assert.Equal(reports.Length, got.Count);
        for (int i = 0; i < reports.Length; i++) Assert.Equal(reports[i], got[i], 4);
    }

    /// <summary>
    /// Half of the distance is added and the sum is clamped to -1..1 at every step. For 1, -3, -1
    /// the bend goes 0.5, -1, -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.5f, 0.5f, 0.5f, 0.5f }, 1f)]      // 2 units at factor 0.5 saturate
    [InlineData(new[] { 1.5f, 1.5f }, 1f)]
    [InlineData(new[] { 1f, -3f, -1f }, -1f)]
    [InlineData(new[] { 0.4f, -0.2f }, 0.1f)]
    public void Bend_grows_with_travel_and_saturates(float[] distances, float bend)
    {
        var b = new SceneObject("brush").AddComponent<DragBrush>();
        b.m_isControl = true;
        foreach (var d in distances) b.OnForwardMoved(d);
        Assert.Equal(bend, b.m_brushBending, 5);
        // Travel reported while the brush is not under control must leave the bend alone.
        b.m_isControl = false;
        b.OnForwardMoved(1);
        Assert.Equal(bend, b.m_brushBending, 5);
    }

    private static AniWrapper BrushAnimation(SceneObject o)
    {
        var c = new AnimatorController("brush");
        c.AddState("idle", new AnimationClip("idle", 1f, isLooping: true));
        c.AddState("control", new AnimationClip("control", 0.5f));
        c.AddState("front", new AnimationClip("front", 1f));
        c.AddState("back", new AnimationClip("back", 1f));
        o.AddComponent<Animator>().RuntimeAnimatorController = c;
        return o.AddComponent<AniWrapper>();
    }

    [Fact]
    public void Press_plays_control_then_holds_the_bend_pose_and_an_early_release_never_turns_control_on()
    {
        var cam = ToolScene.TopCamera();
        var area = new SceneObject("area").AddComponent<RectangleDragger>();
        area.rectSize = new Vector2(4, 4);
        var o = new SceneObject("brush");
        var brush = o.AddComponent<DragBrush>();
        brush.dragArea = area;
        brush.brushAni = BrushAnimation(o);
        brush.pressSpeed = 2;
        // The brush has to start before the first press, because that is when it goes to idle and
        // is placed on the area.
        World.Step(0.1f); // start: idle, put on the area

        // The first call presses at the brush's target and the second moves the held pointer,
        // which the brush must follow.
        cam.Mouse(new Vector3(1, 0, 1), true);
        cam.Mouse(new Vector3(1, 0, 0.5f), true);
        ToolScene.Near(new Vector3(1, 0, 0.5f), o.Transform.Position, "dragged", 1e-2f);
        Assert.True(brush.brushAni!.m_animator!.GetCurrentStateInfo(0).IsName("control"));
        cam.Mouse(new Vector3(1, 0, 0.5f), false);
        Assert.False(area.IsDragging);
        // The control clip was still playing at the release. These frames give a leftover
        // completion callback time to arrive, and it must not switch control on.
        for (int i = 0; i < 20; i++) cam.Mouse(new Vector3(1, 0, 0.5f), false);
        Assert.False(brush.m_isControl);
        Assert.Equal(1f, brush.brushAni.m_animator.Speed);

        cam.Mouse(new Vector3(0, 0, 0), true);
        for (int i = 0; i < 12; i++) cam.Mouse(new Vector3(0, 0, 0), true); // control: 0.5 s at speed 2
        Assert.True(brush.m_isControl);
        // Speed 0 means the animator no longer advances by itself; from here the bend sets the
        // pose.
        Assert.Equal(0f, brush.brushAni.m_animator.Speed);
        // A distance of -1 makes the bend -0.5. Its sign selects the back clip and its size the
        // normalized time, 0.5.
        brush.OnForwardMoved(-1);
        cam.Mouse(new Vector3(0, 0, 0), true);
        var pose = brush.brushAni.m_animator.GetCurrentStateInfo(0);
        Assert.True(pose.IsName("back") && MathF.Abs(pose.NormalizedTime - 0.5f) < 1e-5f, $"pose {pose.Name} at {pose.NormalizedTime}");
    }

    [Fact]
    public void Without_a_drag_area_the_brush_logs_and_stays_idle()
    {
        var cam = ToolScene.TopCamera();
        using var lines = new ConsoleLines();
        var brush = new SceneObject("brush").AddComponent<DragBrush>();
        World.Step(0.1f);
        cam.Mouse(Vector3.One, true);
        cam.Mouse(Vector3.Zero, true);
        cam.Mouse(Vector3.Zero, false);
        // The missing area is reported in the log and input is then ignored: neither control nor
        // position changes.
        Assert.True(lines.Has("has no drag area"));
        Assert.False(brush.m_isControl);
        Assert.Equal(Vector3.Zero, brush.Transform.Position);
    }

    [Fact]
    public void Without_a_pointer_the_brush_starts_where_it_stands()
    {
        // Application.Facts is global, so it is put back in the finally block even when an
        // assertion fails.
        var saved = Application.Facts;
        Application.Facts = new ApplicationFacts { ActsAsMobile = true }; // a phone with no finger down
        try
        {
            ToolScene.TopCamera();
            var area = new SceneObject("area").AddComponent<RectangleDragger>();
            area.rectSize = new Vector2(4, 4);
            var brush = new SceneObject("brush").AddComponent<DragBrush>();
            brush.dragArea = area;
            // The point lies inside the 4 by 4 area, so projecting it onto the area leaves it
            // where it is.
            brush.Transform.Position = new Vector3(1, 0, -1);
            World.Step(0.1f);
            ToolScene.Near(new Vector3(1, 0, -1), brush.Transform.Position, "kept", 1e-3f);
            Assert.False(area.IsDragging);
        }
        finally { Application.Facts = saved; }
    }

    [Fact]
    public void ProjectToSurface_drops_its_target_only_onto_masked_layers()
    {
        var ground = new SceneObject("ground") { Layer = 8 };
        ground.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        // The box is 1 high and centred at -0.5, which puts its top face at y = 0, where the
        // target should land.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Transform.Rotation = MathEx.Euler(0, 0, 0);
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(0, 3, 0);
        var p = new SceneObject("caster").AddComponent<ProjectToSurface>();
        p.Transform.Position = new Vector3(0.5f, 2, 0.5f);
        p.projTarget = target.Transform;
        // Without the lerp the target's up direction takes the surface normal in a single call, so
        // it can be checked at once.
        p.isUpLerp = false;

        // The mask has not been set yet, so the cast finds nothing and the target must stay at its
        // old position.
        Assert.False(p.Project());
        Assert.Equal(new Vector3(0, 3, 0), target.Transform.Position);
        // The ground is on layer 8, so a mask for layer 9 still misses it; 1 << 8 is the first
        // that matches.
        p.projMask = 1 << 9;
        Assert.False(p.Project());
        p.projMask = 1 << 8;
        Assert.True(p.Project());
        ToolScene.Near(new Vector3(0.5f, 0, 0.5f), target.Transform.Position, "on the top face");
        ToolScene.Near(Vector3.UnitY, target.Transform.Up, "up along the normal");
    }
}
