/*
 * Checks how a CameraBrain picks among virtual cameras and moves the real camera between their
 * poses. MakeBrain and MakeCam set up the scene, and each test steps the world by fixed frame
 * times and reads the brain's transform and blend state. The frame in which the live camera
 * changes starts the blend at zero progress, so a blend of n frames needs n more steps after it.
 * All the frame counts below rest on that.
 */
using System.Numerics;
using Engine.Cameras;

namespace Engine.Tests.Cameras;

public sealed class VirtualCameraTests : WorldTest
{
    private const float Dt = 0.1f;

    private static CameraBrain MakeBrain(CameraBlendDefinition blend)
    {
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        o.AddComponent<Camera>();
        var brain = o.AddComponent<CameraBrain>();
        brain.DefaultBlend = blend;
        return brain;
    }

    /// <summary>
    /// FollowStage.None keeps the camera where it is put, so the brain's expected position is
    /// simply the one passed in.
    /// </summary>
    private static VirtualCamera MakeCam(string name, Vector3 at, int priority)
    {
        var vc = new SceneObject(name).AddComponent<VirtualCamera>();
        vc.FollowStage = FollowStage.None;
        vc.Transform.Position = at;
        vc.Priority = priority;
        return vc;
    }

    [Fact]
    public void Priority_switch_with_an_ease_in_blend_reaches_the_new_pose_after_the_blend_time()
    {
        var brain = MakeBrain(new CameraBlendDefinition(CameraBlendStyle.EaseIn, 1f));
        var a = MakeCam("A", Vector3.Zero, 10);
        var b = MakeCam("B", new Vector3(10, 0, 0), 5);
        World.StepFrames(1, Dt);
        Assert.Same(a, brain.ActiveVirtualCamera);
        Assert.Equal(Vector3.Zero, brain.Transform.Position);

        b.Priority = 20;
        World.StepFrames(1, Dt);
        Assert.True(brain.IsBlending);
        Assert.True(a.IsLive && b.IsLive);
        // The step above only started the blend; these five bring it to 0.5 of 1 second. Ease-in
        // gives 0.5 * 0.5 = 0.25 of the 10 units, which is 2.5.
        World.StepFrames(5, Dt);
        // ease-in: half the time gives a quarter of the way
        Assert.Equal(2.5f, brain.Transform.Position.X, 3);
        World.StepFrames(5, Dt);
        Assert.False(brain.IsBlending);
        Assert.Equal(10f, brain.Transform.Position.X, 4);
        Assert.False(a.IsLive);
    }

    [Theory]
    [InlineData("A", "B", 0.5f)]   // exact pair
    [InlineData("C", "B", 0.75f)]   // any camera to B
    [InlineData("A", "C", 3f)]     // no entry: the default
    public void Custom_blend_table_entry_wins_over_the_default(string from, string to, float expected)
    {
        var brain = MakeBrain(new CameraBlendDefinition(CameraBlendStyle.Linear, 3f));
        // An exact pair wins over the AnyCamera entry, which wins over DefaultBlend: A to B
        // matches both table entries and must take 0.5.
        brain.CustomBlends = new CameraBlendTable()
            .Add("A", "B", new CameraBlendDefinition(CameraBlendStyle.Linear, 0.5f))
            .Add(CameraBlendTable.AnyCamera, "B", new CameraBlendDefinition(CameraBlendStyle.Linear, 0.75f));
        Assert.Equal(expected, brain.GetBlend(from, to).BlendTime, 5);

        const float dt = 0.25f; // exact in binary, so the frames add up to the blend time
        MakeCam(from, Vector3.Zero, 10);
        World.StepFrames(1, dt);
        MakeCam(to, Vector3.One, 20);
        World.StepFrames(1, dt);
        // 2, 3 and 12 frames for the three cases. The blend must still run one frame before the
        // end and be over on the last.
        var frames = (int)MathF.Round(expected / dt);
        World.StepFrames(frames - 1, dt);
        Assert.True(brain.IsBlending);
        World.StepFrames(1, dt);
        Assert.False(brain.IsBlending);
    }

    [Fact]
    public void A_cut_is_immediate_and_a_moved_camera_wins_its_priority_group()
    {
        // The style decides: a Cut ignores its 5 second blend time.
        var brain = MakeBrain(new CameraBlendDefinition(CameraBlendStyle.Cut, 5f));
        var a = MakeCam("A", Vector3.Zero, 10);
        var b = MakeCam("B", new Vector3(0, 3, 0), 10);
        World.StepFrames(1, Dt);
        Assert.Same(b, brain.ActiveVirtualCamera); // enabled last

        a.MoveToTopOfPriorityGroup();
        World.StepFrames(1, Dt);
        Assert.Same(a, brain.ActiveVirtualCamera);
        Assert.False(brain.IsBlending);
        Assert.Equal(Vector3.Zero, brain.Transform.Position);
    }

    [Fact]
    public void Fixed_offset_follow_keeps_the_offset_and_blends_ignore_time_scale_when_told()
    {
        var brain = MakeBrain(new CameraBlendDefinition(CameraBlendStyle.Linear, 1f));
        brain.IgnoreTimeScale = true;
        var target = new SceneObject("target");
        var a = MakeCam("A", Vector3.Zero, 10);
        // A has to be live before B appears, or there would be nothing to blend from.
        World.StepFrames(1, Dt);
        var b = MakeCam("B", Vector3.Zero, 20);
        b.FollowStage = FollowStage.FixedOffset;
        b.FollowOffset = new Vector3(0, 2, -5);
        b.Follow = target.Transform;
        target.Transform.Position = new Vector3(4, 0, 0);
        Time.TimeScale = 0.1f;
        // One frame starts the blend and ten of 0.1 s complete its 1 second. In scaled time those
        // ten would amount to only 0.1 s, so a finished blend shows that the time scale was
        // ignored.
        World.StepFrames(11, Dt);
        Assert.False(brain.IsBlending);
        Assert.Equal(new Vector3(4, 2, -5), b.Transform.Position);
        Assert.Equal(new Vector3(4, 2, -5), brain.Transform.Position);
        Assert.False(a.IsLive);
    }
}
