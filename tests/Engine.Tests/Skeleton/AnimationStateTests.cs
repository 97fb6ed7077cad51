/*
 * Drives animation playback with hand-picked time steps and checks which events fire, in what
 * order, and where the clocks stand. The first class updates an AnimationState directly; Recorder
 * writes the events of the entries it watches into one list, so their relative order can be
 * compared. The second class runs the same state through a SkeletonAnimation component inside the
 * world's frame, with LateProbe reading the track time in LateUpdate.
 */
namespace Engine.Tests.Skeleton;

public class AnimationStateTests
{
    /// <summary>
    /// The walk keys are listed out of time order on purpose of the checks: 0.1 must fire before
    /// 0.5, and the two keys at 0.1 in listed order. The jump's key sits exactly on the clip's end.
    /// </summary>
    private static readonly SkeletonData Data = new("hero", new[]
    {
        new SkeletonClip("walk", 1f, new[] { new SkeletonEventKey("step", 0.5f), new SkeletonEventKey("a", 0.1f), new SkeletonEventKey("b", 0.1f) }),
        new SkeletonClip("jump", 0.3f, new[] { new SkeletonEventKey("land", 0.3f) }),
    });

    private sealed class Recorder
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Handlers are attached after SetAnimation has returned, so "start" can only be recorded
        /// because it is raised later than that call.
        /// </summary>
        public void Watch(TrackEntry e)
        {
            e.Start += x => Calls.Add("start " + x.Animation.Name);
            e.Complete += x => Calls.Add("complete " + x.Animation.Name);
            e.End += x => Calls.Add("end " + x.Animation.Name);
            e.Event += (x, k) => Calls.Add(k.Name);
        }
    }

    [Fact]
    public void A_loop_raises_start_once_and_its_keys_and_complete_every_cycle()
    {
        var state = new AnimationState(Data);
        var rec = new Recorder();
        rec.Watch(state.SetAnimation(0, "walk", true)!);

        for (int i = 0; i < 8; i++) state.Update(0.25f); // two cycles

        Assert.Equal(new[] { "start walk", "a", "b", "step", "complete walk", "a", "b", "step", "complete walk" }, rec.Calls);
        // TrackTime runs on across cycles, while AnimationTime wraps at the clip's length of 1.
        Assert.Equal(2f, state.GetCurrent(0)!.TrackTime, 4);
        Assert.Equal(0f, state.GetCurrent(0)!.AnimationTime, 4);
    }

    [Fact]
    public void A_one_shot_completes_once_with_a_key_at_its_end_and_stays_current()
    {
        var state = new AnimationState(Data);
        var rec = new Recorder();
        rec.Watch(state.SetAnimation(0, "jump", false)!);
        // Runs to 0.6 s, twice the clip's length, so a second "land" or "complete" would show up.
        // The animation time holds at 0.3.
        for (int i = 0; i < 6; i++) state.Update(0.1f);

        Assert.Equal(new[] { "start jump", "land", "complete jump" }, rec.Calls);
        Assert.Equal(0.3f, state.GetCurrent(0)!.AnimationTime, 4);
        Assert.True(state.GetCurrent(0)!.IsComplete);
    }

    [Fact]
    public void Replacing_or_clearing_ends_the_entry_and_its_keys_stop()
    {
        var state = new AnimationState(Data);
        var rec = new Recorder();
        var walk = state.SetAnimation(0, "walk", true)!;
        rec.Watch(walk);
        // Stops before the first walk key at 0.1, and the jump below stops at 0.2, before its key
        // at 0.3. Neither entry should therefore raise a key or complete.
        state.Update(0.05f);
        rec.Watch(state.SetAnimation(0, "jump", false)!);
        state.Update(0.2f);
        state.ClearTracks();

        Assert.Equal(new[] { "start walk", "end walk", "start jump", "end jump" }, rec.Calls);
        Assert.Null(state.GetCurrent(0));
    }

    [Fact]
    public void Time_scales_multiply_and_zero_freezes()
    {
        var state = new AnimationState(Data);
        var e = state.SetAnimation(0, "walk", true)!;
        e.TimeScale = 0.5f;
        // Adds 0.4 * 0.5 = 0.2 to the track. With the state's scale at zero the second update adds
        // nothing.
        state.Update(0.4f);
        state.TimeScale = 0;
        state.Update(0.4f);
        Assert.Equal(0.2f, e.TrackTime, 4);
    }

    [Fact]
    public void An_unknown_animation_leaves_the_track_as_it_was()
    {
        var state = new AnimationState(Data);
        var walk = state.SetAnimation(0, "walk", true);
        Assert.Null(state.SetAnimation(0, "fly", true));
        Assert.Same(walk, state.GetCurrent(0));
    }
}

public class SkeletonAnimationTests : WorldTest
{
    [Fact]
    public void The_frame_advances_the_character_before_late_updates()
    {
        var hero = new SceneObject("hero").AddComponent<SkeletonAnimation>();
        hero.SkeletonData = new SkeletonData("hero", new[] { new SkeletonClip("idle", 2f) });
        var probe = hero.SceneObject.AddComponent<LateProbe>();
        hero.AnimationState!.SetAnimation(0, "idle", true);

        World.StepFrames(3, 0.1f);

        // Three frames of 0.1. If the animation moved after the late updates, the probe would have
        // seen 0.2.
        Assert.Equal(0.3f, probe.Seen, 4);
        Assert.Same(hero.SkeletonData.FindAnimation("idle"), hero.Skeleton!.PosedAnimation);
        // A disabled component must not advance, so the track stays at 0.3 through another frame.
        hero.Enabled = false;
        World.Step(0.1f);
        Assert.Equal(0.3f, hero.AnimationState.GetCurrent(0)!.TrackTime, 4);
    }

    private sealed class LateProbe : Behaviour
    {
        public float Seen;
        public override void LateUpdate() => Seen = GetComponent<SkeletonAnimation>()!.AnimationState!.GetCurrent(0)!.TrackTime;
    }
}
