/*
 * Checks ParticleSystem by stepping the world frame by frame and reading its particles, from
 * emission and lifetime to gravity, collisions and the mesh drawn for them. MakeSystem gives a
 * silent system to which each test adds what it needs, then starts it with Play or Emit. Thirty
 * default frames make one second, and the expected counts and distances follow from that.
 * Collision reports reach the tests through Catcher, a component on the system's own object.
 */
using System.Numerics;

namespace Engine.Tests.Particles;

public class ParticleSystemTests : WorldTest
{
    /// <summary>
    /// With a rate of zero only bursts or Emit make particles, and a lifetime of 10 seconds
    /// outlasts the steps in these tests unless a test shortens it. PlayOnAwake is off so that
    /// nothing is emitted before Play, and the fixed seed makes runs repeatable.
    /// </summary>
    private static ParticleSystem MakeSystem(float rate = 0, float lifetime = 10, float speed = 0)
    {
        var go = new SceneObject("ps");
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.RateOverTime = rate;
        ps.StartLifetime = lifetime;
        ps.StartSpeed = speed;
        ps.SetRandomSeed(1);
        return ps;
    }

    [Theory]
    [InlineData(10f, 30, 10)]   // one second at 10 a second
    [InlineData(30f, 15, 15)]
    [InlineData(0f, 30, 0)]
    public void Rate_over_time_emits_rate_times_elapsed(float rate, int frames, int expected)
    {
        var ps = MakeSystem(rate);
        ps.Play();
        World.StepFrames(frames);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_and_again_when_the_cycle_loops()
    {
        var ps = MakeSystem();
        ps.Duration = 1f;
        // The second burst fires at 0.5 and 0.6 s with 3 particles each, so one cycle gives 5 + 2
        // × 3 = 11. Frame 32 is at 1.07 s, where the loop has fired the first burst again: 11 + 5
        // = 16.
        ps.SetBursts(new ParticleSystemBurst(0f, 5), new ParticleSystemBurst(0.5f, 3, cycles: 2, repeatInterval: 0.1f));
        ps.Play();
        World.StepFrames(3);        // 0.1 s: the first burst only
        Assert.Equal(5, ps.ParticleCount);
        World.StepFrames(26);       // to 0.97 s: both cycles of the second burst
        Assert.Equal(11, ps.ParticleCount);
        World.StepFrames(3);        // the next cycle begins
        Assert.Equal(16, ps.ParticleCount);
    }

    [Fact]
    public void Particles_die_after_their_lifetime_and_max_particles_caps_the_count()
    {
        var ps = MakeSystem(rate: 100, lifetime: 0.5f);
        ps.MaxParticles = 20;
        ps.Play();
        // Ten frames at 100 a second would give about 33 particles, so the limit of 20 is what
        // holds the count.
        World.StepFrames(10);
        Assert.Equal(20, ps.ParticleCount);
        ps.Stop();
        Assert.False(ps.IsPlaying);
        // Stop ends emission but leaves live particles to age; 16 frames are 0.53 s, just past the
        // lifetime of 0.5.
        World.StepFrames(16);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Play_stop_and_clear_reach_the_children()
    {
        var parent = MakeSystem(rate: 30);
        var child = new SceneObject("child").AddComponent<ParticleSystem>();
        child.PlayOnAwake = false;
        child.RateOverTime = 30;
        child.Transform.SetParent(parent.Transform);
        parent.Play();
        World.StepFrames(10);
        Assert.True(child.IsPlaying);
        Assert.True(child.ParticleCount > 0);
        // Clear removes the child's particles without stopping it, so the child can still be
        // playing after the parent alone is stopped.
        parent.Clear();
        Assert.Equal(0, child.ParticleCount);
        parent.Stop(withChildren: false);
        Assert.True(child.IsPlaying);
    }

    [Fact]
    public void Two_colour_start_colour_blends_between_its_ends()
    {
        var ps = MakeSystem();
        var a = new Color(1, 0, 0, 1);
        var b = new Color(0, 0, 1, 0.5f);
        ps.StartColor = new MinMaxGradient(a, b);
        ps.Emit(50);
        foreach (var p in ps.Particles)
        {
            // At blend position t red is 1 - t and blue is t, so they add up to 1 only if both
            // channels use the same t. Alpha runs from 1 to 0.5.
            Assert.InRange(p.Color.R + p.Color.B, 0.999f, 1.001f);
            Assert.InRange(p.Color.A, 0.5f, 1f);
        }
        // Many different reds show that each particle takes its own point between the ends and not
        // just one end or the other.
        Assert.True(ps.Particles.ToArray().Select(p => p.Color.R).Distinct().Count() > 10);
    }

    [Fact]
    public void Gravity_modifier_pulls_world_space_particles_down()
    {
        var ps = MakeSystem(speed: 0);
        ps.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.GravityModifier = 1;
        ps.Shape = ParticleSystemShapeType.Point;
        ps.Emit(1);
        World.StepFrames(30);
        var p = ps.Particles[0];
        // After one second the speed is about 9.81 and the drop about half of that, 4.9 units; the
        // ranges leave room for the error of stepping in frames.
        Assert.InRange(p.Velocity.Y, -9.9f, -9.7f);
        Assert.True(p.Position.Y < -4.5f);
    }

    /// <summary>
    /// System must be set before the first collision, since the handler uses it at once. Events are
    /// fetched into a fresh buffer and appended, so those of earlier calls are kept.
    /// </summary>
    private sealed class Catcher : Behaviour, IParticleCollisionHandler
    {
        public readonly List<ParticleCollisionEvent> Events = new();
        public readonly List<SceneObject> Others = new();
        public ParticleSystem? System;
        public void OnParticleCollision(SceneObject other)
        {
            Others.Add(other);
            var buffer = new List<ParticleCollisionEvent>();
            System!.GetCollisionEvents(other, buffer);
            Events.AddRange(buffer);
        }
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("mesh")]
    public void A_particle_hitting_a_collider_reports_the_point_on_its_surface(string shape)
    {
        var target = new SceneObject("target") { Layer = 3 };
        target.Transform.Position = new Vector3(0, -2, 0);
        switch (shape)
        {
            case "box": target.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4); break;        // top at y = -1.5
            case "sphere": target.AddComponent<SphereCollider>().Radius = 0.5f; break;              // top at y = -1.5
            default:
                // The vertices are at local y = 0.5 and the target at -2, so this top is at -1.5
                // too. The order 0, 1, 2 makes the face point up, as the expected normal needs.
                var m = new Mesh("floor") { Vertices = new[] { new Vector3(-2, 0.5f, -2), new Vector3(-2, 0.5f, 2), new Vector3(2, 0.5f, 2), new Vector3(2, 0.5f, -2) } };
                m.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
                m.RecalculateBounds();
                target.AddComponent<MeshCollider>().SharedMesh = m;
                break;
        }
        var ps = MakeSystem(speed: 5);
        ps.Shape = ParticleSystemShapeType.Point;
        // Turns the emitter to shoot straight down. Z is passed as the up direction because Y
        // would be parallel to the line of sight.
        ps.Transform.Rotation = MathEx.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        ps.CollisionEnabled = true;
        ps.CollidesWith = 1 << 3;
        ps.Bounce = 0;
        // Losing the whole lifetime kills the particle on contact, so there can be just one event.
        ps.LifetimeLoss = 1;
        ps.SendCollisionMessages = true;
        var catcher = ps.SceneObject.AddComponent<Catcher>();
        catcher.System = ps;
        ps.Emit(1);
        // Half a second at speed 5 covers 2.5 units, enough to reach the surface 1.5 below.
        World.StepFrames(15);
        var e = Assert.Single(catcher.Events);
        Assert.Same(target, Assert.Single(catcher.Others));
        Assert.Equal(0, e.Intersection.X, 3);
        Assert.Equal(-1.5f, e.Intersection.Y, 3);
        Assert.Equal(1, e.Normal.Y, 3);
        // With a bounce of 0 nothing of this speed would be left after the hit, so the event must
        // hold the velocity from before it.
        Assert.True(e.Velocity.Y < -4.9f);
        Assert.Equal(0, ps.ParticleCount);  // the whole lifetime was lost
    }

    [Fact]
    public void Colliders_off_the_mask_or_disabled_are_ignored_and_bounce_reflects()
    {
        var floor = new SceneObject("floor") { Layer = 3 };
        floor.Transform.Position = new Vector3(0, -1.5f, 0);
        var box = floor.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 1, 4);
        var ps = MakeSystem(speed: 5);
        ps.Shape = ParticleSystemShapeType.Point;
        ps.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.Transform.Rotation = MathEx.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        ps.CollisionEnabled = true;
        // The floor is on layer 3 and the mask holds only layer 4. In ten frames the particle
        // falls about 1.67 units, past the floor's top at -1.
        ps.CollidesWith = 1 << 4;
        ps.Emit(1);
        World.StepFrames(10);
        Assert.True(ps.Particles[0].Position.Y < -1.5f);

        // Clearing before each Emit makes Particles[0] the new particle and not one from the phase
        // before.
        ps.Clear();
        ps.CollidesWith = 1 << 3;
        ps.Bounce = 1;
        ps.Emit(1);
        World.StepFrames(10);
        // A bounce of 1 keeps the full speed and turns it round, from -5 to 5.
        Assert.True(ps.Particles[0].Velocity.Y > 4.9f);

        ps.Clear();
        box.Enabled = false;
        ps.Emit(1);
        World.StepFrames(10);
        Assert.True(ps.Particles[0].Position.Y < -1.5f);
    }

    [Fact]
    public void The_drawn_mesh_has_one_camera_facing_quad_per_live_particle_as_the_count_rises_and_falls()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -5);
        var ps = MakeSystem();
        var renderer = ps.GetComponent<ParticleSystemRenderer>()!;
        // The count goes up and then down so that quads left over from a larger mesh would show in
        // the lengths.
        foreach (int count in new[] { 3, 9, 2 })
        {
            ps.Clear();
            ps.Emit(count);
            var mesh = renderer.GetDrawMesh(cam, out _)!;
            Assert.Equal(4 * count, mesh.VertexCount);
            Assert.Equal(4 * count, mesh.ColorSpan.Length);
            Assert.Equal(4 * count, mesh.UvSpan.Length);
            // The camera looks along +Z from z = -5, so quads that face it have normals along -Z.
            Assert.All(mesh.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
            var t = mesh.Triangles;
            Assert.Equal(6 * count, t.Length);
            // The last six indices belong to the last quad, and the first three of them are its
            // first triangle: 4, 5, 6 for a count of 2.
            Assert.Equal(new[] { 4 * count - 4, 4 * count - 3, 4 * count - 2 }, t[^6..^3]);
        }
    }
}
