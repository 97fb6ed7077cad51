/*
 * Tests baking, path search and agent movement on one small level. Level builds a floor and a wall
 * from box colliders and bakes them; the tests then query the grid directly or place an agent at
 * (-3, 0, -3) and step the world. With the wall open, a route to (3, 0, -3) has to go round its +z
 * end; with it closed, the two halves are cut off from each other. Level comes before any
 * destination is set, since agents find their way on the baked grid.
 */
using System.Numerics;

namespace Engine.Tests.Navigation;

public class NavigationTests : WorldTest
{
    private const int Ground = 8;

    private static void Box(Vector3 centre, Vector3 size, string name = "box")
    {
        var go = new SceneObject(name) { Layer = Ground };
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>A 10 x 10 floor with its top at y = 0 and a wall across the middle, open at the +z end.</summary>
    private static NavMeshSurface Level(bool closed = false)
    {
        Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), "floor");
        // Open, the wall spans z = -5 to 3 and leaves a gap up to the floor's edge at 5; closed,
        // it spans -5 to 5.
        Box(new Vector3(0, 1, closed ? 0 : -1f), new Vector3(0.5f, 2, closed ? 10 : 8), "wall");
        var surface = new SceneObject("nav").AddComponent<NavMeshSurface>();
        // Box puts its objects on layer 8, so the mask 1 << 8 = 256 takes in both floor and wall.
        surface.Layers = 1 << Ground;
        surface.CellSize = 0.25f;
        surface.AgentRadius = 0.5f;
        surface.Bake();
        return surface;
    }

    private static float Length(IReadOnlyList<Vector3> pts)
    {
        float d = 0;
        for (int i = 1; i < pts.Count; i++) d += Vector3.Distance(pts[i - 1], pts[i]);
        return d;
    }

    [Fact]
    public void A_path_around_the_wall_is_found_pulled_tight_and_stays_on_walkable_cells()
    {
        var grid = Level().Grid!;
        var path = new List<Vector3>();
        Assert.True(grid.FindPath(new Vector3(-3, 0, -3), new Vector3(3, 0, -3), path));
        float length = Length(path);
        Assert.True(length <= 1.1f * grid.LastGridPathLength, $"{length} against {grid.LastGridPathLength}");
        Assert.True(path.Count is >= 3 and <= 6, "corners " + string.Join(" ", path));
        // it goes round the open end, keeping the agent radius off the wall's end at z = 3
        Assert.Contains(path, p => p.Z > 3.4f);
        // Each leg must be clear on its own, since a path pulled too tight would cut a corner
        // through blocked cells.
        for (int i = 1; i < path.Count; i++) Assert.True(grid.Visible(path[i - 1], path[i]));
        Assert.Equal(new Vector3(3, 0, -3), path[^1]);
    }

    [Theory]
    [InlineData(0f, 0f, 0.3f)]        // on top of the wall: on the grid but not walkable
    [InlineData(4.8f, 0f, -3f)]       // inside the radius at the floor's edge
    public void Ends_that_are_not_walkable_are_rejected_or_snapped_near(float x, float y, float z)
    {
        var grid = Level().Grid!;
        Assert.False(grid.IsWalkable(grid.CellOf(new Vector3(x, y, z)).x, grid.CellOf(new Vector3(x, y, z)).z));
        var path = new List<Vector3>();
        bool found = grid.FindPath(new Vector3(-3, 0, -3), new Vector3(x, y, z), path);
        // A refusal passes as well. A found path must end within 0.75, or three cells, in x and z;
        // from the wall's middle line, free ground starts about 0.25 + 0.5 = 0.75 away.
        if (found) Assert.True(Vector2.Distance(new Vector2(path[^1].X, path[^1].Z), new Vector2(x, z)) <= 0.75f);
    }

    private static NavMeshAgent Agent(Vector3 at)
    {
        var go = new SceneObject("agent");
        go.Transform.Position = at;
        return go.AddComponent<NavMeshAgent>();
    }

    [Fact]
    public void An_unreachable_destination_leaves_the_agent_still()
    {
        Level(closed: true);
        var agent = Agent(new Vector3(-3, 0, -3));
        Assert.False(agent.SetDestination(new Vector3(3, 0, -3)));
        World.StepFrames(30);
        Assert.Equal(new Vector3(-3, 0, -3), agent.Transform.Position);
        Assert.False(agent.HasPath);
        Assert.Equal(NavMeshPathStatus.PathInvalid, agent.PathStatus);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void The_agent_walks_round_and_stops_within_the_stopping_distance(float stopping)
    {
        Level();
        var agent = Agent(new Vector3(-3, 0, -3));
        agent.StoppingDistance = stopping;
        var goal = new Vector3(3, 0, -3);
        Assert.True(agent.SetDestination(goal));
        float maxSpeed = 0;
        // Runs at most 300 steps of 1/30 s, or 10 s; the HasPath check after the loop tells
        // arrival from running out of time.
        for (int i = 0; i < 300 && agent.HasPath; i++) { World.Step(1f / 30f); maxSpeed = MathF.Max(maxSpeed, agent.Velocity.Length()); }
        Assert.False(agent.HasPath);
        float d = Vector3.Distance(agent.Transform.Position, goal);
        Assert.True(d <= stopping + 0.05f, "ended " + d + " away");
        // With a stopping distance of 1.5 the agent must end between 1.2 and 1.55 from the goal;
        // with 0 only the upper bound counts.
        Assert.True(stopping == 0 || d > stopping - 0.3f, "walked on to " + d);
        Assert.InRange(maxSpeed, 3f, agent.Speed + 0.01f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.RemainingDistance <= stopping + 0.05f);
    }

    [Fact]
    public void With_update_position_off_only_the_next_position_moves()
    {
        Level();
        var agent = Agent(new Vector3(-3, 0, -3));
        agent.UpdatePosition = false;
        // The goal is 6 units straight ahead on the same side of the wall, so progress shows
        // directly in NextPosition.Z and RemainingDistance.
        agent.SetDestination(new Vector3(-3, 0, 3));
        World.StepFrames(20);
        Assert.Equal(new Vector3(-3, 0, -3), agent.Transform.Position);
        Assert.True(agent.NextPosition.Z > -2.5f);
        Assert.True(agent.RemainingDistance < 6f);
    }

    [Fact]
    public void The_baked_grid_is_saved_with_the_scene()
    {
        var surface = Level();
        var before = surface.Grid!;
        // The test does not bake the copy, so its grid has to come with the copied component. The
        // path search checks the cells' content, which the width alone would not.
        var copy = EngineObject.Instantiate(surface.SceneObject).GetComponent<NavMeshSurface>()!;
        var grid = copy.Grid!;
        Assert.Equal(before.Width, grid.Width);
        var path = new List<Vector3>();
        Assert.True(grid.FindPath(new Vector3(-3, 0, -3), new Vector3(3, 0, -3), path));
    }
}
