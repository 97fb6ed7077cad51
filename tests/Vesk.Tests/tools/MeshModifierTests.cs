/*
 * Checks how a mesh is dented by nearby targets, repaired over time and kept in step with its
 * collider, normals and bounds. Tests build a surface through Modifier and Target, then either
 * call InteractiveLandscape_ModifyMesh directly or step the world so that the targets dent by
 * themselves, and read the vertices back through MeshOf. The same dents are tried on two paths,
 * one on the main thread and one on a worker thread. A worker's result reaches the mesh only in a
 * later world step, so those tests first wait for PendingRequests to reach zero. Tests that start
 * a worker also end it, by destroying its object, quitting or resetting the world.
 */
using System.Numerics;
using Engine;
using Vesk.Demo;

namespace Vesk.Tests.tools;

public sealed class MeshModifierTests : WorldTest
{
    // one fixed step per frame
    private const float Step = 0.02f;

    /// <summary>
    /// Layer names are shared static state. The touch tests name layer 8, so the names are reset
    /// here before the world is torn down, or they would carry over into later tests.
    /// </summary>
    public override void Dispose()
    {
        LayerMask.ResetNames();
        base.Dispose();
    }

    private static Mesh Points(params Vector3[] v) => new("points") { Vertices = v };

    /// <summary>
    /// Builds the object while it is inactive, so the mesh, the targets and the tuning are all in
    /// place before SetActive(true) lets the component run. A null mesh leaves out the MeshFilter
    /// altogether, which is how the test without a filter gets its case.
    /// </summary>
    private static T Modifier<T>(Mesh mesh, Action<T>? tune = null, params SceneObject[] targets) where T : MeshModifier
    {
        var o = new SceneObject("surface");
        o.SetActive(false);
        if (mesh != null) o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var m = o.AddComponent<T>();
        m.targets.AddRange(targets);
        tune?.Invoke(m);
        o.SetActive(true);
        return m;
    }

    private static SceneObject Target(Vector3 at)
    {
        var t = new SceneObject("finger");
        t.Transform.Position = at;
        return t;
    }

    private static Vector3[] MeshOf(MeshModifier m) => m.meshF!.SharedMesh!.Vertices;

    /// <summary>
    /// Expected push is -cos(distance / 0.8 * π/2). At 0.4 that is the cosine of 45 degrees, about
    /// -0.707; at 0.79 it has faded to about -0.02; from the radius outwards it is exactly 0. The
    /// rows at 0.79 and 0.8 pin both sides of the edge.
    /// </summary>
    public static TheoryData<float, float> Dents => new()
    {
        // distance from the target, push along y (radius 0.8, direction -y)
        { 0f, -1f },
        { 0.4f, -MathF.Cos(MathF.PI / 4) },
        { 0.79f, -MathF.Cos(0.79f / 0.8f * MathF.PI / 2) },
        { 0.8f, 0f },
        { 1.2f, 0f },
    };

    /// <summary>
    /// With scale 2 and position 1, the local x of distance / 2 lands at world x 1 + distance,
    /// exactly that far from the request at x 1. The second vertex lands at world x -5, far outside
    /// the radius, and must stay untouched.
    /// </summary>
    [Theory, MemberData(nameof(Dents))]
    public void One_request_pushes_by_a_quarter_cosine_of_the_distance(float distance, float push)
    {
        // a moved and scaled surface: the distance is measured in world space
        var m = Modifier<MeshModifier>(Points(new Vector3(distance / 2, 0, 0), new Vector3(-3, 0, 0)));
        m.Transform.Position = new Vector3(1, 0, 0);
        m.Transform.LocalScale = new Vector3(2, 1, 1);

        // No frame is stepped after this call, so the dent has to be in the mesh as soon as the
        // call returns when no worker is used.
        m.InteractiveLandscape_ModifyMesh(new Vector3(1, 0, 0), m.ppRadius, m.ppVerticeDirection);

        var v = MeshOf(m);
        Assert.Equal(push, v[0].Y, 4);
        Assert.Equal(0f, v[1].Y);
        Assert.Equal(distance / 2, v[0].X);
        Assert.True(m.checkForUpdate_Repair);
    }

    /// <summary>
    /// The targets stand 2 apart with a radius of 0.8, so each vertex feels only the target it
    /// started on. Both vertices must therefore sink by the same amount.
    /// </summary>
    [Fact]
    public void Every_target_dents_once_in_every_fixed_step_and_none_without_targets()
    {
        var push = new Vector3(0, -0.25f, 0);
        var a = Modifier<MeshModifier>(Points(Vector3.Zero, new Vector3(2, 0, 0)), t => t.ppVerticeDirection = push, Target(Vector3.Zero), Target(new Vector3(2, 0, 0)));
        var idle = Modifier<MeshModifier>(Points(Vector3.Zero));
        World.StepFrames(3, Step);

        // each dent moves the vertex away from its target, so the next one pushes less
        float y = 0;
        // Worked through: -0.25 after the first step, about -0.47 after the second and -0.62 after
        // the third. A target applied twice in a step, or a skipped step, would miss these values.
        for (int i = 0; i < 3; i++) y += push.Y * MathF.Cos(MathF.Abs(y) / 0.8f * MathF.PI / 2);
        var v = MeshOf(a);
        Assert.Equal(y, v[0].Y, 4);
        Assert.Equal(y, v[1].Y, 4);
        Assert.Equal(0f, MeshOf(idle)[0].Y);
        Assert.False(idle.checkForUpdate_Repair);
    }

    /// <summary>
    /// Repair is on and a target is present, so both the denting and the repairing code get their
    /// chance to trip over the missing mesh.
    /// </summary>
    [Fact]
    public void Without_a_mesh_filter_the_lists_stay_empty_and_nothing_fails()
    {
        var m = Modifier<MeshModifier>(null!, t => t.ppRepair = true, Target(Vector3.Zero));
        World.StepFrames(2, Step);
        Assert.Empty(m.storedVertices);
        Assert.Empty(m.originalVertices);
    }

    [Fact]
    public void Repair_closes_its_share_of_the_gap_each_frame_and_stops_once_back()
    {
        var m = Modifier<MeshModifier>(Points(Vector3.Zero), t => t.ppRepair = true);
        m.InteractiveLandscape_ModifyMesh(Vector3.Zero, 0.8f, new Vector3(0, -1, 0));

        // The vertex starts at -1 and there are no targets, so repair alone moves it: one frame
        // takes it to about -0.9917.
        World.Step(1 / 60f);
        // 0.5 per second at 60 frames a second: 0.83 % of the gap
        Assert.Equal(-(1 - 0.5f / 60), MeshOf(m)[0].Y, 5);

        int frames = 0;
        // Each frame closes a fraction of what is left, so the gap shrinks geometrically and
        // repair can only end through a tolerance. The cap of 5000 frames turns a repair that
        // never ends into a failed assert instead of a hanging test.
        while (m.checkForUpdate_Repair && frames < 5000) { World.Step(1 / 60f); frames++; }
        Assert.False(m.checkForUpdate_Repair, "repair never ended");
        Assert.True(MathEx.Approximately(Vector3.Zero, MeshOf(m)[0]));
        var settled = MeshOf(m);
        World.StepFrames(5, 1 / 60f);
        // Compares the vertices exactly: once the flag is down, further frames may not move them
        // even slightly.
        Assert.Equal(settled, MeshOf(m));
    }

    /// <summary>
    /// The first ray makes the collider answer for the flat grid. If it kept that shape after the
    /// dent, the second ray would still hit at y 0 instead of -1. That second ray goes through
    /// Physics, so the world query must see the change as well.
    /// </summary>
    [Fact]
    public void A_ray_after_a_dent_meets_the_dented_surface()
    {
        // the collider is there first, holding the filter's shared mesh
        var m = Modifier<MeshModifier>(ShapeDemo.Grid(9, 4), t => t.SceneObject.AddComponent<MeshCollider>());
        var collider = m.GetComponent<MeshCollider>()!;
        var down = new Ray(new Vector3(0, 5, 0), -Vector3.UnitY);
        Assert.True(collider.Raycast(down, out var before, 100));
        Assert.Equal(0f, before.Point.Y, 4);

        m.InteractiveLandscape_ModifyMesh(Vector3.Zero, 0.8f, new Vector3(0, -1, 0));

        Assert.True(Physics.Raycast(down, out var after, 100));
        Assert.Equal(-1f, after.Point.Y, 4);
    }

    /// <summary>
    /// Touches count only where the ray meets the layer named "Plane". The plane is almost without
    /// thickness, so a hit lies at y 0 to within the tolerance, and the finger's own height of 0.3
    /// can be seen to survive the move.
    /// </summary>
    [Fact]
    public void The_touch_form_moves_its_first_target_over_the_plane_layer_and_dents_only_while_it_is_active()
    {
        LayerMask.SetLayerName(8, "Plane");
        var cam = ToolScene.TopCamera();
        var plane = new SceneObject("plane") { Layer = 8 };
        plane.AddComponent<BoxCollider>().Size = new Vector3(4, 1e-4f, 4);
        var wall = new SceneObject("wall"); // on the default layer: touches there miss
        wall.Transform.Position = new Vector3(8, 0, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 0.1f, 4);

        var finger = Target(new Vector3(0, 0.3f, 0));
        finger.SetActive(false);
        var m = Modifier<MeshModifierNotRecover>(Points(new Vector3(1, 0, 1), new Vector3(-1, 0, -1)), null, finger);

        World.StepFrames(2, Step);
        Assert.Equal(0f, MeshOf(m)[0].Y); // inactive: no dent

        // Pressing over the plane switches the inactive finger on and moves it above the first
        // vertex. At a distance of 0.3 a single dent pushes about -0.83, well past the -0.5 asked
        // for below, while the second vertex is out of reach.
        cam.Mouse(new Vector3(1, 0, 1), true, Step);
        Assert.True(finger.ActiveSelf);
        ToolScene.Near(new Vector3(1, 0.3f, 1), finger.Transform.Position, "moved, height kept", 1e-3f);
        Assert.True(MeshOf(m)[0].Y < -0.5f);
        Assert.Equal(0f, MeshOf(m)[1].Y);

        cam.Mouse(new Vector3(8, 0, 0), true, Step); // over the wall
        ToolScene.Near(new Vector3(1, 0.3f, 1), finger.Transform.Position, "missed the plane", 1e-3f);

        // The finger still hovers within reach of the first vertex, so only its inactive state can
        // keep the mesh unchanged in the next step.
        finger.SetActive(false);
        var before = MeshOf(m);
        cam.Mouse(new Vector3(8, 0, 0), false, Step);
        Assert.Equal(before, MeshOf(m));
    }

    /// <summary>
    /// With an empty list there is no first target to move, and neither the press nor the held
    /// pointer may fail or dent.
    /// </summary>
    [Fact]
    public void The_touch_form_without_targets_ignores_touches()
    {
        LayerMask.SetLayerName(8, "Plane");
        var cam = ToolScene.TopCamera();
        new SceneObject("plane") { Layer = 8 }.AddComponent<BoxCollider>().Size = new Vector3(4, 0.1f, 4);
        var m = Modifier<MeshModifierNotRecover>(Points(Vector3.Zero));
        cam.Mouse(Vector3.Zero, true, Step);
        cam.Mouse(Vector3.Zero, true, Step);
        Assert.Equal(0f, MeshOf(m)[0].Y);
    }

    /// <summary>
    /// The threads are kept in locals because the component clears its Multithread field when it is
    /// destroyed, and IsAlive has to be read after that.
    /// </summary>
    [Fact]
    public void The_worker_runs_from_start_and_is_joined_on_destroy_and_on_quit()
    {
        var a = Modifier<MeshModifier>(Points(Vector3.Zero), t => t.ppMultithreadingSupported = true);
        var b = Modifier<MeshModifier>(Points(Vector3.Zero), t => t.ppMultithreadingSupported = true);
        World.Step(Step);
        var workerA = a.Multithread;
        var workerB = b.Multithread;
        Assert.True(workerA is { IsAlive: true, IsBackground: true });
        Assert.True(workerB is { IsAlive: true });

        EngineObject.Destroy(a.SceneObject);
        World.Step(Step);
        Assert.False(workerA.IsAlive);
        Assert.Null(a.Multithread);

        // Called directly, with no step after it, so the worker must have ended by the time the
        // method returns.
        b.OnApplicationQuit();
        Assert.False(workerB.IsAlive);
    }

    /// <summary>
    /// Each modifier gets a Mesh of its own, since dents on a common one would add up. The targets
    /// are shared, so both paths see the same finger positions in every step.
    /// </summary>
    [Fact]
    public void The_worker_dents_as_much_as_the_fixed_step_form_for_every_target()
    {
        var mesh = ShapeDemo.Grid(21, 4);
        var targets = new[] { Target(new Vector3(-1, 0, 0)), Target(new Vector3(1, 0, 0.5f)) };
        var plain = Modifier<MeshModifier>(new Mesh(mesh), null, targets);
        var worker = Modifier<MeshModifier>(new Mesh(mesh), t => t.ppMultithreadingSupported = true, targets);
        try
        {
            for (int i = 0; i < 20; i++)
            {
                // Moves the first target by 1 unit in all, from x -1 to 0, so a worker that read a
                // late position would dent elsewhere than the fixed-step form.
                targets[0].Transform.Position += new Vector3(0.05f, 0, 0);
                World.Step(Step);
            }
            // Clearing both lists before waiting stops new requests. Otherwise the worker's queue
            // would keep filling, and the two meshes would receive different numbers of dents.
            plain.targets.Clear();
            worker.targets.Clear();
            PumpUntil(() => worker.PendingRequests == 0);
            World.Step(Step); // the last passes reach the mesh

            var expected = MeshOf(plain);
            var actual = MeshOf(worker);
            for (int i = 0; i < expected.Length; i++)
                ToolScene.Near(expected[i], actual[i], "vertex " + i, 1e-3f);
        }
        finally { EngineObject.DestroyImmediate(worker.SceneObject); }
    }

    /// <summary>
    /// With a radius of 100 every vertex stays in reach, and equal inputs give equal results bit
    /// for bit. Any difference in y within one frame therefore means the copy was taken in the
    /// middle of a pass, which is why the comparison needs no tolerance.
    /// </summary>
    [Fact]
    public void The_mesh_never_shows_half_a_worker_pass()
    {
        // every vertex in one place: each pass moves all of them by the same step, and the many
        // targets keep the worker busy while the main thread copies
        var many = Enumerable.Repeat(Vector3.Zero, 40_000).ToArray();
        var fingers = Enumerable.Range(0, 6).Select(_ => Target(Vector3.Zero)).ToArray();
        var m = Modifier<MeshModifier>(Points(many), t =>
        {
            t.ppMultithreadingSupported = true;
            t.ppRadius = 100;
            t.ppVerticeDirection = new Vector3(0, -0.01f, 0);
        }, fingers);
        try
        {
            for (int frame = 0; frame < 30; frame++)
            {
                World.Step(Step);
                var v = m.meshF!.SharedMesh!.VertexSpan;
                float y = v[0].Y;
                for (int i = 1; i < v.Length; i++)
                    if (v[i].Y != y) Assert.Fail($"frame {frame}: vertex {i} at {v[i].Y}, vertex 0 at {y}");
            }
        }
        finally { EngineObject.DestroyImmediate(m.SceneObject); }
    }
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Both_paths_dent_by_the_radius_of_the_request(bool worker)
    {
        // ppRadius 0.8 would leave a vertex 1.5 away alone; the request's radius 2 reaches it
        var m = Modifier<MeshModifier>(Points(new Vector3(1.5f, 0, 0)), t => t.ppMultithreadingSupported = worker);
        try
        {
            // This first step lets the worker start before the request is made. The later step is
            // needed on the worker path to bring the finished pass into the mesh.
            World.Step(Step);
            m.InteractiveLandscape_ModifyMesh(Vector3.Zero, 2, m.ppVerticeDirection);
            if (worker) PumpUntil(() => m.PendingRequests == 0);
            World.Step(Step);
            // 1.5 of a radius of 2 is three quarters of the way out, so the push is -cos(67.5°),
            // about -0.383.
            Assert.Equal(-MathF.Cos(1.5f / 2 * MathF.PI / 2), MeshOf(m)[0].Y, 4);
        }
        finally { EngineObject.DestroyImmediate(m.SceneObject); }
    }

    /// <summary>
    /// Normals and bounds are compared exactly with a full recalculation after each dent, so an
    /// update limited to the dented area must give the very same floats. The radius grows from 0.4
    /// to 0.95, pushes alternate down and up, and the fixed seed keeps a failure repeatable.
    /// </summary>
    [Fact]
    public void Dents_leave_the_normals_and_bounds_a_full_recalculation_gives()
    {
        var m = Modifier<MeshModifier>(ShapeDemo.Grid(30, 3), t => t.ppRepair = true);
        m.Transform.Position = new Vector3(0.2f, 0, -0.1f);
        var rng = new Random(3);
        for (int i = 0; i < 12; i++)
        {
            var at = new Vector3((float)rng.NextDouble() * 3 - 1.5f, 0, (float)rng.NextDouble() * 3 - 1.5f);
            m.InteractiveLandscape_ModifyMesh(at, 0.4f + i * 0.05f, new Vector3(0, i % 2 == 0 ? -0.3f : 0.2f, 0));
            if (i % 4 == 3) World.Step(Step); // a repair pass moves every vertex between the dents
            var mesh = m.meshF!.SharedMesh!;
            var full = new Mesh(mesh);
            full.RecalculateNormals();
            full.RecalculateBounds();
            Assert.Equal(full.Normals, mesh.Normals);
            Assert.Equal(full.Bounds, mesh.Bounds);
        }
    }

    // The worker's operating-system thread, found by the name the kernel keeps (15 characters at most).
    private static int LiveWorkerThreads() =>
        Directory.GetDirectories("/proc/self/task")
            .Count(t => { try { return File.ReadAllText(Path.Combine(t, "comm")).StartsWith("MeshModifier"); } catch (IOException) { return false; } });

    [Fact]
    public void A_world_reset_and_a_disable_stop_the_worker_thread()
    {
        // The count comes from /proc, so this test needs Linux. Measuring against a starting count
        // keeps workers that were already alive from spoiling the result.
        int before = LiveWorkerThreads();
        var m = Modifier<MeshModifier>(Points(Vector3.Zero), t => t.ppMultithreadingSupported = true);
        World.Step(Step);
        var worker = m.Multithread!;
        Assert.Equal(before + 1, LiveWorkerThreads());

        m.Enabled = false;
        Assert.False(worker.IsAlive);
        m.Enabled = true;
        // A finished thread cannot be started again, so enabling creates a new one and the
        // reference has to be read anew.
        worker = m.Multithread!;
        Assert.True(worker.IsAlive);

        World.Reset();
        Assert.True(worker.Join(TimeSpan.FromSeconds(5)));
        // the kernel lists a joined thread until it has fully exited
        Assert.True(SpinWait.SpinUntil(() => LiveWorkerThreads() == before, TimeSpan.FromSeconds(5)), $"{LiveWorkerThreads()} worker threads left");
    }
}
