/*
 * Checks a component that moves a target along waypoints, either with a tween sequence or with a
 * time-driven update. MakePath builds the path and records the waypoint events in two lists, Run
 * lets simulated time pass, and the tests compare the order of events and the target's final
 * position. Waypoints are local to a path object placed at x 10, so expected world positions carry
 * that offset.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Vesk.Tests.tools;

public sealed class QoPathMagicTests : WorldTest
{
    private readonly List<int> _changed = new();
    private readonly List<int> _reached = new();

    /// <summary>
    /// The fields are set after AddComponent but before the first frame is stepped, and with
    /// autoStart on the path begins only once Run is called. Waypoint i sits at local (i, 0, i %
    /// 2), so the path zigzags in z.
    /// </summary>
    private QoPathMagic MakePath(int count, bool loop, bool autoStart = true)
    {
        var o = new SceneObject("path");
        o.Transform.Position = new Vector3(10, 0, 0);
        var path = o.AddComponent<QoPathMagic>();
        path.autoStart = autoStart;
        path.loop = loop;
        path.target = new SceneObject("mover").Transform;
        path.waypointChanged = new QoPathMagic.WaypointChangedEvent();
        path.waypointChanged.AddListener(_changed.Add);
        for (int i = 0; i < count; i++)
        {
            var w = new Waypoint { position = new Vector3(i, 0, i % 2), reached = new Waypoint.ReachedEvent() };
            // A for loop shares its one variable among all closures. Without this copy each
            // listener would record the final count instead of its own index.
            int k = i;
            w.reached.AddListener(() => _reached.Add(k));
            path.waypoints.Add(w);
        }
        return path;
    }

    /// <summary>
    /// The division can come out just under a whole number, and a plain cast would then lose a
    /// frame; rounding prevents that.
    /// </summary>
    private static void Run(float seconds) => World.StepFrames((int)MathF.Round(seconds / 0.1f), 0.1f);

    /// <summary>
    /// Waypoint 0 is where the target starts, so on an open path it raises no event.
    /// </summary>
    [Fact]
    public void Open_path_of_four_stops_on_the_last_waypoint_after_raising_1_2_3()
    {
        var path = MakePath(4, loop: false);
        Run(5);
        Assert.Equal(new[] { 1, 2, 3 }, _changed);
        Assert.Equal(new[] { 1, 2, 3 }, _reached);
        Assert.False(path.isPlaying);
        MathUtilsTests.AssertNear(new Vector3(13, 0, 1), path.target!.Position);
    }

    /// <summary>
    /// The fourth tween runs from 1 to 4/3, past the end of the path, which brings the target round
    /// through waypoint 0 to waypoint 1. That is why the events end with 0 and 1 and the final
    /// position is the one at 1/3.
    /// </summary>
    [Fact]
    public void Looped_path_of_four_runs_tweens_of_a_third_and_stops_a_third_into_the_second_lap()
    {
        var path = MakePath(4, loop: true);
        Run(5);
        var steps = path.seq!.Children.Cast<Tweener<float>>().Select(t => (t.StartValue, t.EndValue)).ToArray();
        Assert.Equal(4, steps.Length);
        for (int k = 0; k < 4; k++)
        {
            Assert.Equal(k / 3f, steps[k].StartValue, 5);
            Assert.Equal((k + 1) / 3f, steps[k].EndValue, 5);
        }
        Assert.Equal(new[] { 1, 2, 3, 0, 1 }, _changed);
        Assert.True(path.isPlaying); // a finished sequence leaves it set
        MathUtilsTests.AssertNear(path.Transform.TransformPoint(path.computePositionAtPos(1 / 3f)), path.target!.Position);
    }

    /// <summary>The time-driven advance from 0.99 by 0.05 (half the velocity of 1 over a 0.1 s frame).</summary>
    [Theory]
    [InlineData(false, 0f)]      // an open path stops and goes back to its start
    [InlineData(true, 0.04f)]    // a closed one wraps
    public void Time_driven_advance_past_the_end_stops_at_the_start_or_wraps(bool loop, float expected)
    {
        var path = MakePath(3, loop, autoStart: false);
        // The step gives the update a frame time of 0.1 s to work with. Playing is switched on
        // only afterwards, so the position set by hand is advanced exactly once, by the direct
        // call.
        World.StepFrames(1, 0.1f);
        path.isPlaying = true;
        path.currentPos = 0.99f;
        path.DoUpdate();
        Assert.Equal(expected, path.currentPos, 4);
        Assert.Equal(loop, path.isPlaying);
        MathUtilsTests.AssertNear(path.Transform.TransformPoint(path.computePositionAtPos(expected)), path.target!.Position);
    }

    [Fact]
    public void Pause_holds_the_target_and_resume_goes_on()
    {
        var path = MakePath(3, loop: false);
        Run(0.5f);
        path.Pause();
        var held = path.target!.Position;
        Run(1);
        // An exact comparison: a paused path may not move the target at all during the second that
        // passes.
        Assert.Equal(held, path.target.Position);
        path.Resume();
        Run(3);
        MathUtilsTests.AssertNear(new Vector3(12, 0, 0), path.target.Position);
    }

    [Fact]
    public void One_waypoint_places_the_target_on_it_without_a_tween()
    {
        var path = MakePath(1, loop: false);
        path.waypoints[0].position = new Vector3(0, 2, 0);
        path.Play();
        Run(1);
        Assert.Null(path.seq);
        Assert.Equal(new Vector3(10, 2, 0), path.target!.Position);
    }

    /// <summary>
    /// The second Play must end the first sequence before starting its own. If both stayed active,
    /// two tweens would pull at the same target.
    /// </summary>
    [Fact]
    public void Playing_again_restarts_the_one_sequence()
    {
        var path = MakePath(3, loop: false, autoStart: false);
        path.Play();
        var first = path.seq;
        Run(0.5f);
        path.Play();
        Assert.False(first!.IsActive);
        Assert.Equal(1, Tweens.TotalActiveTweens);
        Run(0.1f);
        Assert.True(path.target!.Position.X < 10.2f, "the restarted sequence begins at the path start");
    }

    [Fact]
    public void GetWaypointPos_samples_a_hundred_points_short_of_the_end()
    {
        var path = MakePath(2, loop: false, autoStart: false);
        // With zero tangents and z flattened, the curve becomes a straight line along x whose
        // progress is 3t² - 2t³; at t = 0.25 that is 0.156.
        foreach (var w in path.waypoints) { w.inTangent = w.outTangent = Vector3.Zero; w.position = w.position with { Z = 0 }; }
        var pts = path.GetWaypointPos();
        Assert.Equal(100, pts.Count);
        foreach (var k in new[] { 0, 25, 50, 99 })
        {
            // Samples lie at k / 100, so the last one is at 0.99 and the end point itself is
            // missing. They are in the path's local space, without the offset of 10.
            float t = k / 100f;
            MathUtilsTests.AssertNear(new Vector3(3 * t * t - 2 * t * t * t, 0, 0), pts[k]);
        }
    }

    [Fact]
    public void Global_look_at_turns_the_target_towards_its_object()
    {
        var path = MakePath(3, loop: false);
        var look = new SceneObject("look");
        look.Transform.Position = new Vector3(11, 5, 0);
        path.globalLookAt = look.Transform;
        Run(0.3f);
        // The direction is taken from where the target is after the run, because it keeps moving
        // and has to turn in each new position.
        var toward = Vector3.Normalize(look.Transform.Position - path.target!.Position);
        MathUtilsTests.AssertNear(toward, path.target.Forward, 1e-3f);
    }
}
