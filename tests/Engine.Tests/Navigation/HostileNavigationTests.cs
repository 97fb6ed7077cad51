/*
 * Checks that navigation refuses or replaces numbers it cannot work with and keeps working
 * afterwards. Floor bakes a valid surface first, so each test adds one bad value to a working
 * state: a cell size, a speed edited into saved scene JSON, or a value given to a live agent. The
 * agent tests then step the world, because a bad value that was kept would show in the position
 * once the agent moves.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Engine.Tests.Navigation;

/// <summary>Walking as damaged content or careless code sets it up: grids too fine to hold, numbers that are not finite.</summary>
public sealed class HostileNavigationTests : QuietWorldTest
{
    /// <summary>A square floor of <paramref name="side"/> baked at 100 x 100 cells.</summary>
    private static NavMeshSurface Floor(float side)
    {
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(side, 1, side);
        var surface = new SceneObject("nav").AddComponent<NavMeshSurface>();
        surface.CellSize = side / 100;
        surface.Bake();
        return surface;
    }

    [Theory]
    [InlineData(100f, 0.01f)]   // 10,000 x 10,000 cells
    [InlineData(1000f, 0.01f)]  // past the int range
    public void A_grid_finer_than_the_limit_is_refused_and_the_last_bake_kept(float side, float cell)
    {
        // The first bake uses cells of side / 100. At 0.01 the first case asks for 10^8 cells,
        // which an int still holds; the second asks for 10^10, which it does not.
        var surface = Floor(side);
        var baked = surface.Grid;
        surface.CellSize = cell;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidOperationException>(() => surface.Bake());
        // The counter only grows, so staying under 1 MiB shows that the refusal comes before
        // storage for the cells is allocated.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
        Assert.Contains("more than", e.Message);
        Assert.Same(baked, surface.Grid);
    }

    private static NavMeshAgent Walker() => new SceneObject("walker").AddComponent<NavMeshAgent>();

    [Fact]
    public void A_loaded_infinite_speed_falls_back_and_the_agent_walks_a_finite_way()
    {
        var roots = new[] { Floor(10).SceneObject, SceneObject.Find("floor")!, Walker().SceneObject };
        var doc = JsonNode.Parse(SceneSerializer.Capture(roots, "walk").ToJson())!;
        World.Reset();
        // 1e39 is a valid JSON number and a finite double, but it exceeds the float maximum of
        // about 3.4e38, so narrowing it gives infinity.
        foreach (var o in doc["objects"]!.AsArray())
            foreach (var c in o!["components"]!.AsArray())
                if (((string?)c!["type"])!.EndsWith("NavMeshAgent")) c["fields"]!["_speed"] = 1e39;
        SceneManager.LoadScene(SceneData.Parse(doc.ToJsonString(), "walk"));
        var agent = SceneObject.Find("walker")!.GetComponent<NavMeshAgent>()!;

        Assert.True(agent.SetDestination(new Vector3(3, 0, 3)));
        // 90 frames of 0.033 s make 2.97 s. The distance check below is needed as well, since an
        // agent that stood still would also be finite.
        World.StepFrames(90, 0.033f);
        var p = agent.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Z), $"agent at {p}");
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(3, 3)) < 0.3f, $"agent at {p}");
    }

    public static TheoryData<string, Action<NavMeshAgent>> BadSets => new()
    {
        { "NaN speed", a => a.Speed = float.NaN },
        { "infinite acceleration", a => a.Acceleration = float.PositiveInfinity },
        { "NaN destination", a => a.SetDestination(new Vector3(float.NaN, 0, 0)) },
        { "NaN warp", a => a.Warp(new Vector3(0, float.NaN, 0)) },
    };

    [Theory]
    [MemberData(nameof(BadSets))]
    public void A_non_finite_agent_setting_is_refused_and_the_agent_stays_finite(string what, Action<NavMeshAgent> set)
    {
        Floor(10);
        var agent = Walker();
        Assert.Throws<ArgumentOutOfRangeException>(() => set(agent));
        // A valid order after the refusal sets the agent moving, so a stored NaN or infinity could
        // reach its position.
        agent.SetDestination(new Vector3(3, 0, 3));
        World.StepFrames(10, 0.033f);
        var p = agent.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{what}: agent at {p}");
    }
}
