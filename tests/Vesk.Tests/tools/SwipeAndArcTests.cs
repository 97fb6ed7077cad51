/*
 * Tests swipe detection, ballistic launching and a collider that follows a skinned mesh. The swipe
 * tests feed a mouse drag frame by frame and gather what swipeAction reports. The projectile tests
 * first check the formulas alone and then a launcher whose target lies 10 units along +z. The
 * collider test moves a bone each frame and notes in which frames the collider's mesh was made
 * anew.
 */
using System.Numerics;
using Engine;
using Vesk.Tests.core;

namespace Vesk.Tests.tools;

public class SwipeMgrTests : CoreTest
{
    private readonly List<(SwipeMgr.ESwipeDir dir, float dist)> _swipes = new();

    private SwipeMgr Manager(bool onlyAfterRelease = false)
    {
        var m = SwipeMgr.Instance;
        m!.detectSwipeOnlyAfterRelease = onlyAfterRelease;
        // Assigned and not added, so calling Manager twice in a test does not report a swipe
        // twice.
        m.swipeAction = (d, l) => _swipes.Add((d, l));
        return m;
    }

    private static void Drag(params Vector2[] points)
    {
        // The pointer is at the start before the button goes down, so the jump there does not
        // count as part of the drag. Each later point and the release get their own Frames call,
        // since moves made within one frame would merge.
        InputInjector.MouseMove(points[0]);
        InputInjector.MouseButton(0, true);
        Frames();
        for (int i = 1; i < points.Length; i++) { InputInjector.MouseMove(points[i]); Frames(); }
        InputInjector.MouseButton(0, false);
        Frames();
    }

    /// <summary>
    /// The length is that of the longer axis alone: (-40, 10) gives 40 to the left, not the
    /// diagonal 41.2. With equal axes, as in (30, 30), no direction wins and nothing is reported.
    /// </summary>
    [Theory]
    [InlineData(0f, 15f, SwipeMgr.ESwipeDir.kNone, 0f)]
    [InlineData(0f, 25f, SwipeMgr.ESwipeDir.kUp, 25f)]
    [InlineData(0f, -30f, SwipeMgr.ESwipeDir.kDown, 30f)]
    [InlineData(-40f, 10f, SwipeMgr.ESwipeDir.kLeft, 40f)]
    [InlineData(40f, -10f, SwipeMgr.ESwipeDir.kRight, 40f)]
    [InlineData(30f, 30f, SwipeMgr.ESwipeDir.kNone, 0f)]
    public void A_drag_reports_its_direction_and_length_past_the_threshold(float dx, float dy, SwipeMgr.ESwipeDir dir, float dist)
    {
        Manager();
        var start = new Vector2(300, 300);
        Drag(start, start + new Vector2(dx, dy));
        if (dir == SwipeMgr.ESwipeDir.kNone) Assert.Empty(_swipes);
        else Assert.Equal((dir, dist), Assert.Single(_swipes));
    }

    [Fact]
    public void A_long_drag_reports_each_threshold_step_or_once_at_release()
    {
        Manager();
        var s = new Vector2(300, 300);
        Drag(s, s + new Vector2(0, 25), s + new Vector2(0, 50), s + new Vector2(0, 80));
        // Each report moves the starting point on, so the lengths are the steps from 0 to 25, 25
        // to 50 and 50 to 80.
        Assert.Equal(new[] { 25f, 25f, 30f }, _swipes.Select(x => x.dist));

        _swipes.Clear();
        Manager(onlyAfterRelease: true);
        Drag(s, s + new Vector2(0, 25), s + new Vector2(0, 50), s + new Vector2(0, 80));
        // With detection at release only, the start stays where the press was and the whole 80
        // comes as one swipe.
        Assert.Equal((SwipeMgr.ESwipeDir.kUp, 80f), Assert.Single(_swipes));
    }
}

public class ProjectileHelperTests : CoreTest
{
    [Fact]
    public void Ballistic_maths_match_the_textbook_cases()
    {
        // On level ground the speed is sqrt(g * d / sin(2a)); at 45 degrees the sine is 1, which
        // leaves sqrt(9.81 * 10).
        float s = ProjectileHelper.LaunchSpeed(10, 0, 9.81f, MathF.PI / 4);
        Assert.Equal(MathF.Sqrt(98.1f), s, 3);    // about 9.90
        // At exactly the least speed both solutions meet and rounding could make the root
        // negative, so a hair more is used. That parts the two angles by about 0.01 radians to
        // each side of 45 degrees.
        Assert.True(ProjectileHelper.LaunchAngle(s * 1.0001f, 10, 0, 9.81f, out var high, out var low));  // the one speed that just reaches
        Assert.InRange(high, MathF.PI / 4, MathF.PI / 4 + 0.02f);
        Assert.InRange(low, MathF.PI / 4 - 0.02f, MathF.PI / 4);
        // At speed 5 the longest range is 25 / 9.81, about 2.5, so 10 is out of reach and both
        // angles come back as 0.
        Assert.False(ProjectileHelper.LaunchAngle(5, 10, 0, 9.81f, out high, out low));
        Assert.Equal((0f, 0f), (high, low));
        var arc = ProjectileHelper.ProjectileArcPoints(20, s, 10, 9.81f, MathF.PI / 4);
        // 20 iterations are 20 segments, hence 21 points with both ends included.
        Assert.Equal(21, arc.Length);
        Assert.Equal(10f, arc[^1].X, 4);
        Assert.Equal(0f, arc[^1].Y, 2);
        Assert.Equal(2.5f, arc[10].Y, 2);          // the top of a 45° shot is a quarter of its range
        Assert.Equal(new Vector3(1, 0, 3), ProjectileHelper.ProjectVectorOnPlane(Vector3.UnitY, new Vector3(1, 2, 3)));
    }

    private (ProjectileHelper helper, SceneObject target) Launcher(bool useAngle, float angle = 45, float speed = 10)
    {
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(0, 0, 10);
        var spawn = new SceneObject("spawn");
        var go = new SceneObject("launcher");
        go.AddComponent<LineRenderer>();
        var h = go.AddComponent<ProjectileHelper>();
        h.target = target;
        h.fireSpawner = spawn;
        h.useAngle = useAngle;
        h.angle = angle;
        h.speed = speed;
        var prefab = new SceneObject("ball");
        prefab.AddComponent<SphereCollider>().Radius = 0.1f;
        prefab.AddComponent<Rigidbody>();
        // An inactive prefab keeps its own Rigidbody out of the count of active ones in the firing
        // test.
        prefab.SetActive(false);
        h.projectilePrefab = prefab;
        return (h, target);
    }

    [Fact]
    public void Angle_mode_solves_the_speed_draws_the_arc_and_turns_the_spawner_along_the_launch()
    {
        var (h, _) = Launcher(useAngle: true);
        Frames();
        Assert.Equal(9.90f, h.currentSpeed, 2);
        Assert.Equal(45f, h.currentAngle);
        var line = h.lineRenderer!;
        Assert.Equal(21, line.PositionCount);
        Assert.Equal(10f, line.GetPosition(20).Z, 3);
        Assert.Equal(h.initialColor, line.StartColor);
        // The spawner's up axis is the launch direction. At 45 degrees towards +z its y and z
        // parts are both sqrt(0.5), about 0.707.
        var up = h.fireSpawner!.Transform.Up;
        Assert.Equal(MathF.Sqrt(0.5f), up.Y, 3);
        Assert.Equal(MathF.Sqrt(0.5f), up.Z, 3);
    }

    [Fact]
    public void An_angle_that_cannot_reach_marks_the_arc_invalid_without_NaN()
    {
        var (h, target) = Launcher(useAngle: true, angle: 10);
        Frames();
        float reachable = h.currentSpeed;
        // A 10 degree line rises only about 1.8 over 10 units, so no speed gets up to 20. The last
        // good speed must stay, and with it a finite arc.
        target.Transform.Position = new Vector3(0, 20, 10);   // far above a 10° line
        Frames();
        Assert.False(h.ArcValid);
        Assert.Equal(reachable, h.currentSpeed);
        Assert.Equal(h.errorColor, h.lineRenderer!.StartColor);
        for (int i = 0; i < h.lineRenderer.PositionCount; i++) Assert.True(float.IsFinite(h.lineRenderer.GetPosition(i).Y));
    }

    [Fact]
    public void Speed_mode_out_of_reach_keeps_the_last_angle_and_switching_modes_keeps_its_unit()
    {
        var (h, target) = Launcher(useAngle: false, speed: 12);
        Frames();
        Assert.True(h.ArcValid);
        float low = h.currentAngle;
        // The flat solution is taken: sin(2a) = 98.1 / 144 gives about 0.37 radians, while the
        // steep one would be near 1.2.
        Assert.InRange(low, 0.1f, 0.7f);   // radians
        // Speed 12 carries at most 144 / 9.81, about 14.7 units, so 40 has no solution.
        target.Transform.Position = new Vector3(0, 0, 40);
        Frames();
        Assert.False(h.ArcValid);
        Assert.Equal(low, h.currentAngle);
        Assert.Equal(h.errorColor, h.lineRenderer!.StartColor);

        h.useAngle = true;
        Frames();
        // In angle mode currentAngle is in degrees, in speed mode in radians, so a switch has to
        // convert the value.
        Assert.Equal(45f, h.currentAngle);
        h.useAngle = false;
        Frames();
        // The target is still at 40, beyond the reach of speed 12, so what is checked is the kept
        // 45 and not a newly solved angle.
        Assert.Equal(MathF.PI / 4, h.currentAngle, 4);   // the degrees became radians
    }

    [Fact]
    public void Fire_waits_out_the_cooldown_and_launches_along_the_spawner()
    {
        var (h, _) = Launcher(useAngle: true);
        Frames(40);   // past the first cooldown from time zero
        h.Fire();
        // The second call comes in the same frame, inside the cooldown, and must not make another
        // projectile; the count of active bodies below shows it.
        h.Fire();
        var shot = h.GetCurPrefabObj();
        Assert.NotNull(shot);
        Assert.Single(SceneObject.FindObjectsOfType<Rigidbody>(), b => b.SceneObject.ActiveInHierarchy);
        // Read before another frame runs, so gravity has not yet changed the launch velocity.
        var v = shot!.GetComponent<Rigidbody>()!.Velocity;
        Assert.Equal(9.90f, v.Length(), 2);
        Assert.True(v.Y > 0 && v.Z > 0);
        Frames(31);
        h.Fire();
        Assert.NotSame(shot, h.GetCurPrefabObj());
    }
}

public class DynamicMeshColliderTests : CoreTest
{
    [Fact]
    public void The_collider_is_rebuilt_every_refresh_rate_frames_from_the_posed_skin()
    {
        var bone = new SceneObject("bone");
        var skin = new SceneObject("skin");
        var smr = skin.AddComponent<SkinnedMeshRenderer>();
        var mesh = new Mesh("tri") { Vertices = new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX } };
        mesh.Triangles = new[] { 0, 1, 2 };
        smr.SharedMesh = mesh;
        smr.Bones = new[] { bone.Transform };
        smr.BoneWeights = Enumerable.Repeat(new BoneWeight { BoneIndex0 = 0, Weight0 = 1 }, 3).ToArray();
        // Binding must come while the bone is at the origin, so that later the bone's height is
        // the height of vertex 0.
        smr.BindToCurrentPose();
        var mc = skin.AddComponent<MeshCollider>();
        var dyn = skin.AddComponent<DynamicMeshCollider>();
        dyn.smr = smr;
        dyn.meshCollider = mc;
        var bakedAt = new List<int>();
        for (int frame = 1; frame <= 30; frame++)
        {
            bone.Transform.Position = new Vector3(0, frame, 0);
            Frames();
            // The bone's height is the frame number, so a match means the mesh was baked from this
            // very frame's pose. A mesh left from an earlier refresh carries an older number and
            // is not counted.
            if (mc.SharedMesh is { } m && m.VertexSpan[0].Y == frame) bakedAt.Add(frame);
        }
        Assert.Equal(new[] { 10, 20, 30 }, bakedAt);
    }
}
