/*
 * Drives a path component frame by frame and compares the object's position with where constant
 * speed should have put it. Each test gets its component from MakePath, sets the remaining options
 * before the first World step, then steps time in exact fractions, so positions can be compared
 * without a tolerance.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tween;

public sealed class TweenixPathTests : WorldTest
{
    private static TweenixPath MakePath(bool autoPlay)
    {
        var o = new SceneObject("path");
        var p = o.AddComponent<TweenixPath>();
        // The object's own position, the origin, is the first point, so the length is 3 + 1 = 4
        // units.
        p.Waypoints = new List<Vector3> { new(3, 0, 0), new(3, 1, 0) };
        p.Ease = Ease.Linear;
        p.Duration = 1f;
        p.AutoPlay = autoPlay;
        return p;
    }

    [Fact]
    public void Auto_play_runs_the_path_at_constant_speed_and_auto_kill_ends_the_tween()
    {
        var p = MakePath(autoPlay: true);
        World.StepFrames(1, 0.5f); // start builds and plays; this frame's update already advances
        World.StepFrames(1, 0.25f);
        // 4 units long: 0.75 s in is 3 units, the corner
        Assert.Equal(new Vector3(3, 0, 0), p.Transform.Position);
        World.StepFrames(1, 0.25f);
        Assert.Equal(new Vector3(3, 1, 0), p.Transform.Position);
        Assert.True(p.IsComplete);
        Assert.False(p.Tween!.IsActive);
    }

    [Fact]
    public void Without_auto_play_and_auto_kill_it_plays_forwards_then_backwards_to_complete_at_the_start()
    {
        var p = MakePath(autoPlay: false);
        p.AutoKill = false;
        World.StepFrames(3, 0.5f);
        Assert.Equal(Vector3.Zero, p.Transform.Position);

        p.PlayForward();
        World.StepFrames(3, 0.5f);
        Assert.True(p.IsComplete);
        Assert.True(p.Tween!.IsActive);

        p.Duration = 2f; // rebuilt at the next play, from the same place
        // At 2 s for 4 units the speed is 2 units/s, so 0.5 s back from the end leaves 3 units,
        // the corner.
        p.PlayBackwards();
        Assert.False(p.IsComplete);
        World.StepFrames(1, 0.5f);
        Assert.Equal(new Vector3(3, 0, 0), p.Transform.Position);
        World.StepFrames(3, 0.5f);
        Assert.Equal(Vector3.Zero, p.Transform.Position);
        Assert.True(p.IsComplete);
    }
}
