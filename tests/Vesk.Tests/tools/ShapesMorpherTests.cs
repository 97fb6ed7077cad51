/*
 * Drives ShapesMorpher, which moves each vertex of a mesh through a list of target shapes as a
 * held tool strokes over it. Morpher builds a started component from flat squares at given
 * heights, so a vertex's y shows how far it has come. A stroke is made by Hold, one step that
 * records the tool's place, a move of _tool and another step. The static events are gathered in
 * lists that the tests read afterwards, and Dispose takes the handlers off again.
 */
using System.Numerics;
using Engine;

namespace Vesk.Tests.tools;

public sealed class ShapesMorpherTests : WorldTest
{
    /// <summary>
    /// Stays at the origin until a test moves it; its movement between two held frames is what
    /// gives the force.
    /// </summary>
    private readonly SceneObject _tool = new("tool");
    private readonly List<float> _progress = new();
    private readonly List<ShapesMorpher> _finished = new();
    private readonly List<ShapesMorpher> _spawned = new();

    public ShapesMorpherTests()
    {
        // Subscribed before a morpher exists, because Spawned is raised while it starts, inside
        // the first step that Morpher runs.
        ShapesMorpher.ProgressChanged += OnProgress;
        ShapesMorpher.Finished += OnFinished;
        ShapesMorpher.Spawned += OnSpawned;
    }

    public override void Dispose()
    {
        // Static events would keep this instance and its lists reachable, so the handlers go
        // before the base class cleans up.
        ShapesMorpher.ProgressChanged -= OnProgress;
        ShapesMorpher.Finished -= OnFinished;
        ShapesMorpher.Spawned -= OnSpawned;
        base.Dispose();
    }

    private void OnProgress(float p) => _progress.Add(p);
    private void OnFinished(ShapesMorpher m) => _finished.Add(m);
    private void OnSpawned(ShapesMorpher m) => _spawned.Add(m);

    /// <summary>A unit square facing up, lifted to each height in turn; vertex 3 lifted by <paramref name="farCorner"/> more.</summary>
    private static Mesh Square(float y, float farCorner = 0)
    {
        var m = new Mesh("square");
        m.Vertices = new[] { new Vector3(0, y, 0), new Vector3(0, y, 1), new Vector3(1, y, 0), new Vector3(1, y + farCorner, 1) };
        // Both triangles are wound so that their normal is +y, which a ray from above meets on the
        // front side.
        m.Triangles = new[] { 0, 1, 2, 2, 1, 3 };
        return m;
    }

    private static MeshFilter Filter(Mesh mesh)
    {
        var o = new SceneObject("shape " + mesh.Name);
        o.SetActive(false);
        var f = o.AddComponent<MeshFilter>();
        f.SharedMesh = mesh;
        return f;
    }

    private ShapesMorpher Morpher(float[] heights, Action<ShapesMorpher>? tune = null, Mesh? start = null)
    {
        var o = new SceneObject("morph");
        // Kept inactive until the fields and the tuning are in, because the targets are checked
        // when the component starts. Activating it and running one step then starts it with the
        // final values.
        o.SetActive(false);
        o.AddComponent<MeshFilter>();
        var m = o.AddComponent<ShapesMorpher>();
        // The first height serves as both the base mesh and the first target, so zero progress
        // leaves the mesh as it was, unless a start mesh is given.
        m.ballMeshFilter = Filter(start ?? Square(heights[0]));
        foreach (var h in heights) m._interpolatedMeshes.Add(Filter(Square(h)));
        m._toolRaycastPoint = _tool;
        m._radius = 10;
        m._strength = 1;
        m._horizontalStrength = 0.05f;
        m._verticalStrength = 0.05f;
        tune?.Invoke(m);
        o.SetActive(true);
        World.Step(1 / 30f);
        return m;
    }

    /// <summary>
    /// The button keeps its state until the next call, so a stroke can last over several steps.
    /// </summary>
    private static void Hold(bool down) => InputInjector.MouseButton(0, down);

    public static TheoryData<float[], Vector3, float> Blends => new()
    {
        // target heights, progress, height of the vertex
        { new[] { 0f, 2f }, new(0.5f), 1f },
        { new[] { 0f, 2f }, new(1f), 2f },
        { new[] { 0f, 1f, 3f }, new(0.5f), 1f },
        { new[] { 0f, 1f, 3f }, new(0.25f), 0.5f },
        { new[] { 0f, 1f, 3f }, new(0.75f), 2f },
        { new[] { 0f, 1f, 3f }, new(1.6f), 3f },
        // only the y progress moves y
        { new[] { 0f, 2f }, new(1, 0, 1), 0f },
    };

    [Theory, MemberData(nameof(Blends))]
    public void Blend_passes_through_the_targets_axis_by_axis(float[] heights, Vector3 progress, float y)
    {
        var m = Morpher(heights);
        var v = m.Blend(3, progress);
        Assert.Equal(y, v.Y, 4);
        // Vertex 3 has x = 1 in each target, so no progress may shift it sideways.
        Assert.Equal(1f, v.X, 4);
    }

    public static TheoryData<float, float> Forces => new()
    {
        // tool movement in one frame, force
        { 0f, 0f },
        { 0.2f, 0.6f },
        { 1 / 3f, 1f },
        { 2f, 1f },
    };

    [Theory, MemberData(nameof(Forces))]
    public void Tool_movement_gives_the_force_and_the_first_held_frame_only_records(float moved, float force)
    {
        var m = Morpher(new[] { 0f, 1f });
        Hold(true);
        // The first held frame has no earlier tool position to compare with, so it yields no
        // force. The other stroke tests need this extra step for the same reason.
        World.Step(1 / 30f);
        Assert.Equal(0f, m.CurrentManipulateForce);
        Assert.Equal(Vector3.Zero, m.ProgressOf(0));

        _tool.Transform.Position = new Vector3(moved, 0, 0);
        World.Step(1 / 30f);
        Assert.Equal(force, m.CurrentManipulateForce, 4);
        Assert.Equal(force > 0, m.ProgressOf(0).Y > 0);

        Hold(false);
        World.Step(1 / 30f);
        Assert.Equal(0f, m.CurrentManipulateForce);
    }

    [Fact]
    public void A_vertex_beyond_the_radius_does_not_move_and_the_mesh_follows_the_progress()
    {
        var m = Morpher(new[] { 0f, 1f }, t => t._radius = 0.5f);
        Hold(true);
        World.Step(1 / 30f);
        _tool.Transform.Position = new Vector3(0.2f, 0, 0); // near vertex 0, over 1 from vertex 3
        World.Step(1 / 30f);

        Assert.True(m.ProgressOf(0).Y > 0);
        Assert.Equal(Vector3.Zero, m.ProgressOf(3));
        var v = m.MorphMesh!.Vertices;
        // The mesh has to hold just what Blend returns for the stored progress, so the vertices
        // cannot drift away from it.
        Assert.Equal(m.Blend(0, m.ProgressOf(0)), v[0]);
        Assert.Equal(0f, v[3].Y);
    }

    [Fact]
    public void Vertices_that_travel_least_are_five_times_faster()
    {
        // vertex 3 travels 2 units more than the others
        var o = new SceneObject("morph");
        // Set up by hand, because Morpher makes level squares in which the vertices travel equally
        // far.
        o.SetActive(false);
        o.AddComponent<MeshFilter>();
        var m = o.AddComponent<ShapesMorpher>();
        m.ballMeshFilter = Filter(Square(0));
        m._interpolatedMeshes.Add(Filter(Square(0)));
        m._interpolatedMeshes.Add(Filter(Square(1)));
        // Vertices 0 to 2 go through heights 0, 1, 1 and travel 1; vertex 3 goes through 0, 1, 3
        // and travels 3. The shortest way gets strength 5 and the longest gets 1.
        m._interpolatedMeshes.Add(Filter(Square(1, farCorner: 2)));
        o.SetActive(true);
        World.Step(1 / 30f);

        Assert.Equal(5f, m.StrengthOf(0), 4);
        Assert.Equal(1f, m.StrengthOf(3), 4);
        Assert.Same(m, Assert.Single(_spawned));
    }

    /// <summary>
    /// Movements of 2 and 0.05 give forces of 1 and 0.15. With strength 0.5 the products are 0.5
    /// and 0.075, one on each side of the threshold.
    /// </summary>
    [Theory]
    [InlineData(2f, false)] // strength 0.5 x force 1 arms
    [InlineData(0.05f, true)] // force 0.15 does not
    public void Retraction_arms_above_the_threshold_and_runs_down_within_its_time(float moved, bool idle)
    {
        var m = Morpher(new[] { 0f, 1f }, t =>
        {
            t._strength = 0.5f;
            t._horizontalStrength = t._verticalStrength = 0.3f;
        });
        Hold(true);
        World.Step(1 / 30f);
        _tool.Transform.Position = new Vector3(moved, 0, 0);
        World.Step(1 / 30f);
        Hold(false);
        // Read before another step runs, so this is the timer as the stroke left it.
        float armed = m.RetractionTimerOf(0);
        if (idle) { Assert.Equal(0f, armed); return; }
        Assert.InRange(armed, 1e-3f, 2f);
        // 60 steps of 1/30 s make 2 s, the upper bound checked above, so the timer must be empty
        // whatever value it started with.
        World.StepFrames(60, 1 / 30f); // the retraction time
        Assert.Equal(0f, m.RetractionTimerOf(0));
    }

    [Fact]
    public void Retraction_pulls_progress_back_by_the_curves_once_per_frame()
    {
        var m = Morpher(new[] { 0f, 1f }, t =>
        {
            t._strength = 0.5f;
            t._horizontalStrength = t._verticalStrength = 0.3f;
            // Constant curves make the pull independent of the vertex's progress and distance, so
            // the expected step fits in one formula. The negative distance curve is what turns it
            // into a pull back.
            t._retractionForceOverProgress = AnimationCurve.Constant(0, 1, 0.5f);
            t._retractionForceOverVertexDistance = AnimationCurve.Constant(0, 1, -0.1f);
        });
        Hold(true);
        World.Step(1 / 30f);
        _tool.Transform.Position = new Vector3(2, 0, 0);
        World.Step(1 / 30f);
        Hold(false);
        var before = m.ProgressOf(0);
        float timer = m.RetractionTimerOf(0);

        World.Step(1 / 10f); // a long frame takes the same step
        // Progress must start clear of both limits, or the clamping could hide a missing pull.
        Assert.InRange(before.Y, 0.1f, 0.8f);
        // Uses the timer as it was before the step: a timer of 0.2 would give -0.1 * 0.5 * 40 *
        // 0.1 = -0.2. The frame time does not enter here, while the timer itself does fall by the
        // frame's 0.1 s.
        float step = -0.1f * 0.5f * 40 * timer / 2;
        Assert.Equal(MathEx.Clamp01(before.Y + step), m.ProgressOf(0).Y, 4);
        Assert.Equal(MathF.Max(0, timer - 0.1f), m.RetractionTimerOf(0), 4);
        // the spring-back is on the mesh at once
        Assert.Equal(m.Blend(0, m.ProgressOf(0)).Y, m.MorphMesh!.Vertices[0].Y, 4);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    public void From_ninety_percent_the_morph_finishes_within_a_second_and_says_so_once(int fps)
    {
        var m = Morpher(new[] { 0f, 1f, 3f });
        // (0.6 + 1 + 1 + 1) / 4 = 0.9. One vertex is left well behind, so finishing has to bring
        // up a straggler and not just the mean.
        for (int i = 0; i < 4; i++) m.SetProgress(i, i == 0 ? new Vector3(0.6f) : new Vector3(1f)); // mean 0.9
        World.Step(1f / fps); // progress reaches 0.9
        Assert.Equal(0.9f, m.CurrentProgress, 4);

        int frames = 0;
        // At most fps steps of 1 / fps seconds make one second at either rate, and the limit also
        // ends the loop if the morph never finishes.
        while (!m.IsFinished && frames < fps) { World.Step(1f / fps); frames++; }
        Assert.True(m.IsFinished, $"not finished after {frames} frames");
        Assert.True(m.IsAutocompleting);
        // Runs on for another second, so a Finished event raised again would be caught.
        World.StepFrames(fps, 1f / fps);
        Assert.Same(m, Assert.Single(_finished));
        Assert.Equal(1f, m.CurrentProgress);
        // the lagging vertex has reached the last shape too
        Assert.Equal(3f, m.MorphMesh!.Vertices[0].Y, 4);
    }

    [Fact]
    public void Progress_is_published_every_frame_even_when_nothing_changed()
    {
        Morpher(new[] { 0f, 1f });
        // Morpher has already run one step, whose value must not be counted.
        _progress.Clear();
        World.StepFrames(3, 1 / 30f);
        Assert.Equal(new[] { 0f, 0f, 0f }, _progress);
    }

    [Fact]
    public void Targets_that_do_not_fit_the_mesh_are_refused_when_it_starts()
    {
        var errors = new List<string>();
        void Listen(ConsoleLevel level, string text) { if (level == ConsoleLevel.Error) errors.Add(text); }
        // The console event is shared as well, so the finally block removes the listener even when
        // an assertion fails.
        EngineConsole.MessageLogged += Listen;
        try
        {
            var small = new Mesh("small") { Vertices = new[] { Vector3.Zero, Vector3.One } };
            var m = Morpher(new[] { 0f, 1f }, t => t._interpolatedMeshes[1] = Filter(small));
            Hold(true);
            // A whole stroke follows the refusal, to show that the morpher stays idle: it raises
            // neither Spawned nor ProgressChanged.
            World.StepFrames(2, 1 / 30f);
            _tool.Transform.Position = new Vector3(1, 0, 0);
            World.StepFrames(2, 1 / 30f);
            Assert.Contains(errors, e => e.Contains("has 2 vertices, the mesh has 4"));
            Assert.Empty(_spawned);
            Assert.Empty(_progress);
        }
        finally { EngineConsole.MessageLogged -= Listen; }
    }

    [Fact]
    public void CompleteNail_puts_on_the_last_shape_and_rays_hit_it()
    {
        var m = Morpher(new[] { 0f, 1f, 3f });
        var collider = m.SceneObject.AddComponent<MeshCollider>();
        // Cleared, so that finding the morph mesh there afterwards proves CompleteNail assigned
        // it.
        collider.SharedMesh = null;

        m.CompleteNail();

        Assert.True(m.IsComplete);
        Assert.All(m.MorphMesh!.Vertices, v => Assert.Equal(3f, v.Y));
        Assert.Same(m.MorphMesh, collider.SharedMesh);
        // The point (0.3, 0.3) lies in the first triangle, as 0.3 + 0.3 is below 1. No step runs
        // after CompleteNail, so the collider must answer with the new shape at once.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0.3f, 10, 0.3f), -Vector3.UnitY), out var hit));
        Assert.Equal(3f, hit.Point.Y, 4);
    }

    [Fact]
    public void A_world_reset_ends_the_listeners_of_the_world_it_ends()
    {
        int heard = 0;
        // An anonymous handler cannot be taken off by Dispose; World.Reset has to drop it, and the
        // morpher started afterwards would otherwise raise the count.
        ShapesMorpher.Spawned += _ => heard++;
        World.Reset();
        Morpher(new[] { 0f, 2f });
        Assert.Equal(0, heard);
    }
}
