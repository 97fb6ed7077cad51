/*
 * Tests the neighbour search and the particle solver built on it. The search tests compare results
 * with a brute-force scan over every pair, using random points seeded by their count so that runs
 * repeat. The solver tests fill a box with a grid or random cloud and call FluidSolver.Step
 * directly, while the emitter test steps the whole world so that emitters run as behaviours.
 */
using System.Numerics;
using Engine.Fluid;

namespace Engine.Tests.Fluid;

public class SpatialHashTests
{
    [Theory]
    [InlineData(200, 0.1f)]
    [InlineData(2000, 0.05f)]
    public void Query_finds_exactly_the_points_within_the_radius(int count, float radius)
    {
        var rng = new Random(count);
        var pts = new Vector3[count];
        for (int i = 0; i < count; i++) pts[i] = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() * 0.3f, (float)rng.NextDouble() - 2f);
        var hash = new SpatialHash();
        hash.Build(pts, count, radius);
        var found = new int[count];
        // Every seventh point is enough of a sample and keeps the quadratic comparison short.
        for (int i = 0; i < count; i += 7)
        {
            // The third argument leaves the query point itself out of the result, and n is how
            // many entries of found are filled; the rest is left from earlier queries.
            int n = hash.Query(pts[i], radius, i, found);
            var expected = Enumerable.Range(0, count).Where(j => j != i && Vector3.Distance(pts[i], pts[j]) < radius).ToArray();
            // The expected indices are ascending by construction, so the found ones are sorted
            // first; the order of a query's result is not checked.
            Assert.Equal(expected, found.Take(n).Order().ToArray());
        }
    }
}

public class FluidTests : WorldTest
{
    private static FluidSolver Solver()
    {
        var go = new SceneObject("fluid");
        var s = go.AddComponent<FluidSolver>();
        s.Bounds = new Bounds(new Vector3(0, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        return s;
    }

    /// <summary>
    /// Adds perAxis cubed particles at rest, 512 for the 8 used here, with a user value computed
    /// from each particle's position.
    /// </summary>
    private static void Block(FluidSolver s, int perAxis, float spacing, Vector3 origin, Func<Vector3, Vector4> user)
    {
        for (int z = 0; z < perAxis; z++)
            for (int y = 0; y < perAxis; y++)
                for (int x = 0; x < perAxis; x++)
                {
                    var p = origin + new Vector3(x, y, z) * spacing;
                    s.AddParticle(p, Vector3.Zero, Color.White, user(p));
                }
    }

    [Fact]
    public void A_dropped_block_settles_inside_the_box_without_collapsing()
    {
        var s = Solver();
        // The grid spans 0.3 to 0.86 in height (0.3 + 7 × 0.08), so the later limit of 0.6 on the
        // top can hold only if the block has fallen.
        Block(s, 8, 0.08f, new Vector3(-0.28f, 0.3f, -0.28f), _ => Vector4.Zero);
        // 120 steps of 0.02 s are 2.4 simulated seconds, the time allowed for settling.
        for (int i = 0; i < 120; i++) s.Step(0.02f);

        var b = s.Bounds;
        float maxSpeed = 0, top = 0;
        int close = 0;
        foreach (var p in s.Positions)
        {
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
            Assert.True(b.Contains(p));
            top = MathF.Max(top, p.Y);
        }
        foreach (var v in s.Velocities) maxSpeed = MathF.Max(maxSpeed, v.Length());
        // Counts from both ends, so a pair that lists each other adds 2. The limit for 512
        // particles is 512 / 20 = 25 entries.
        for (int i = 0; i < s.ParticleCount; i++)
            foreach (int j in s.Neighbours(i))
                if (Vector3.Distance(s.Positions[i], s.Positions[j]) < 0.02f) close++;
        Assert.True(maxSpeed < 0.5f, $"still moving at {maxSpeed}");
        Assert.True(top < 0.6f, $"top at {top}");      // fell and spread over the floor
        Assert.True(top > 0.05f, $"top at {top}");     // but did not squash flat
        Assert.True(close < s.ParticleCount / 20, $"{close} pairs nearly on top of each other");
    }

    [Fact]
    public void User_values_diffuse_between_neighbours_and_keep_their_sum()
    {
        var s = Solver();
        s.Gravity = Vector3.Zero;
        // With gravity, pressure and viscosity off, the particles stay in their columns, so the
        // change in user values comes from diffusion and the regions measured below keep their
        // members.
        s.Stiffness = 0; s.NearStiffness = 0; s.Viscosity = 0;
        s.Diffusion = 5f;
        // Columns lie at x = -0.35, -0.25 and so on to 0.35, four on each side of zero. The
        // starting sum is (256, 0, 256, 512).
        Block(s, 8, 0.1f, new Vector3(-0.35f, 0.1f, -0.35f), p => p.X < 0 ? new Vector4(1, 0, 0, 1) : new Vector4(0, 0, 1, 1));
        var sum0 = Sum(s.UserData);
        for (int i = 0; i < 50; i++) s.Step(0.02f);
        var sum1 = Sum(s.UserData);
        Assert.True(Vector4.Distance(sum0, sum1) < 1e-2f);
        // the two columns at the interface have moved toward each other; the far ends much less
        float Mean(Func<Vector3, bool> where)
        {
            float r = 0; int n = 0;
            for (int i = 0; i < s.ParticleCount; i++) if (where(s.Positions[i])) { r += s.UserData[i].X; n++; }
            return r / n;
        }
        // Each condition picks one column: -0.35, -0.05 and 0.05. They start with X values of 1, 1
        // and 0.
        float leftEdge = Mean(p => p.X < -0.3f), leftInner = Mean(p => p.X is > -0.1f and < 0), rightInner = Mean(p => p.X is > 0 and < 0.1f);
        // The left column must have lost at least 0.05 yet stay above the halfway value, which two
        // mixing columns may approach but not cross.
        Assert.InRange(leftInner, 0.5f, 0.95f);
        Assert.InRange(rightInner, 0.05f, 0.5f);
        Assert.True(leftEdge > leftInner);
    }

    [Theory]
    [InlineData(300)]    // one thread
    [InlineData(2600)]   // the search split over threads
    public void Each_particle_lists_exactly_its_neighbours_within_the_radius(int count)
    {
        var s = Solver();
        s.Gravity = Vector3.Zero;
        s.Stiffness = 0; s.NearStiffness = 0;
        // The radius has to stay small: a list has limited room, and a full one could not match
        // the brute-force result.
        s.InteractionRadius = 0.05f; // a handful of neighbours each, well under the list's room
        var rng = new Random(count);
        for (int i = 0; i < count; i++)
            s.AddParticle(new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() * 0.3f, (float)rng.NextDouble() - 0.5f), Vector3.Zero, Color.White, Vector4.Zero);
        // The step is still needed, because it is what fills the neighbour lists.
        s.Step(0.02f); // nothing moves: no gravity, no pressure, no velocity
        var pos = s.Positions.ToArray();
        for (int i = 0; i < count; i++)
        {
            // Squared distances against the squared radius, with a strict comparison, so a
            // particle exactly at the radius does not count.
            var expected = Enumerable.Range(0, count).Where(j => j != i && Vector3.DistanceSquared(pos[i], pos[j]) < s.InteractionRadius * s.InteractionRadius).ToArray();
            Assert.Equal(expected, s.Neighbours(i).ToArray().Order().ToArray());
        }
    }

    private static Vector4 Sum(Span<Vector4> v) { var s = Vector4.Zero; foreach (var x in v) s += x; return s; }

    [Fact]
    public void Emitters_feed_particles_with_their_colour_and_the_shared_blueprint_value()
    {
        var s = Solver();
        var blueprint = new FluidBlueprint { DiffusionValue = new Vector4(0.2f, 0.4f, 0.6f, 1) };
        FluidEmitter Emitter(string name, bool fromShape)
        {
            var go = new SceneObject(name);
            go.Transform.SetParent(s.Transform);
            go.Transform.Position = new Vector3(0, 0.8f, 0);
            // The shape is red and the emitter green, so a particle's colour shows which source
            // ColorFromShape selected.
            go.AddComponent<FluidEmitterShape>().Color = new Color(1, 0, 0, 1);
            var e = go.AddComponent<FluidEmitter>();
            e.ColorFromShape = fromShape;
            e.Color = new Color(0, 1, 0, 1);
            e.EmissionRate = 50;
            e.Blueprint = blueprint;
            return e;
        }
        var a = Emitter("a", true);
        var b = Emitter("b", false);
        b.MaxParticles = 3;
        // Six frames of 0.02 s at 50 particles per second give 0.12 × 50 = 6 particles; b stops at
        // its limit of 3, which makes 9 in the solver.
        World.StepFrames(6, 0.02f);

        Assert.Equal(new[] { a, b }, s.Emitters);
        Assert.Equal(6, a.ActiveParticles.Count);
        Assert.Equal(3, b.ActiveParticles.Count);
        Assert.Equal(9, s.ParticleCount);
        Assert.All(a.ActiveParticles, i => Assert.Equal(new Color(1, 0, 0, 1), s.Colors[i]));
        Assert.All(b.ActiveParticles, i => Assert.Equal(new Color(0, 1, 0, 1), s.Colors[i]));
        // Both emitters share one solver, so their index lists must not overlap.
        Assert.Empty(a.ActiveParticles.Intersect(b.ActiveParticles));

        // The blueprint is read at each emission: changing it after the emitters started affects
        // the next particle.
        blueprint.DiffusionValue = new Vector4(1, 1, 0, 1);
        int next = a.Emit();
        Assert.Equal(new Vector4(1, 1, 0, 1), s.UserData[next]);
        // Setting the capacity to the present count leaves no room, and Emit reports that with -1
        // instead of an index.
        s.Capacity = s.ParticleCount;
        Assert.Equal(-1, a.Emit());
        Assert.True(a.HasActiveSolver);
        s.Enabled = false;
        Assert.False(a.HasActiveSolver);
    }
}
