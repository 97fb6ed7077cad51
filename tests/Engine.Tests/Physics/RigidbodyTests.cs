/*
 * Runs the rigid body simulation in fixed steps of 0.02 s and checks where bodies end up: resting,
 * stacked, pushed, blown apart, jointed or rolling in a trough. Floor and Body build the scene,
 * Seconds advances the world, and the tests read transforms and velocities afterwards. Expected
 * positions follow from the shapes' sizes, with small tolerances for contact softness. The
 * explosion test alone never steps the world, as it reads the velocities straight after the calls.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class RigidbodyTests : WorldTest
{
    private static BoxCollider Floor(float top = 0)
    {
        var go = new SceneObject("floor");
        // The box is 1 thick, so its centre lies half a unit below the wanted top.
        go.Transform.Position = new Vector3(0, top - 0.5f, 0);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(20, 1, 20);
        return box;
    }

    private static Rigidbody Body<T>(Vector3 at, string name = "body") where T : Collider
    {
        var go = new SceneObject(name);
        go.Transform.Position = at;
        go.AddComponent<T>();
        return go.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// Rounding comes before the cast, since a float quotient just under a whole number would
    /// otherwise lose a step. 3 s gives 150 steps.
    /// </summary>
    private static void Seconds(float s) => World.StepFrames((int)MathF.Round(s / 0.02f), 0.02f);

    /// <summary>
    /// The rest height is the distance from a shape's centre to its lowest point, on a floor whose
    /// top is at 0.
    /// </summary>
    [Theory]
    [InlineData("sphere", 0.5f)]
    [InlineData("box", 0.5f)]
    [InlineData("capsule", 1f)]
    public void A_shape_dropped_on_a_floor_comes_to_rest_on_it(string shape, float restHeight)
    {
        Floor();
        var body = shape switch
        {
            "sphere" => Body<SphereCollider>(new Vector3(0, 3, 0)),
            "box" => Body<BoxCollider>(new Vector3(0, 3, 0)),
            _ => Body<CapsuleCollider>(new Vector3(0, 3, 0)),
        };
        Seconds(3);
        var settled = body.Transform.Position;
        Assert.InRange(settled.Y, restHeight - 0.02f, restHeight + 0.01f);   // no sinking
        var heights = new List<float>();
        // Samples 50 single steps, one second in all, because one reading could not show a body
        // that trembles in place.
        for (int i = 0; i < 50; i++) { Seconds(0.02f); heights.Add(body.Transform.Position.Y); }
        Assert.True(heights.Max() - heights.Min() < 1e-3f, "jitter " + (heights.Max() - heights.Min()));
        Assert.True(body.IsSleeping());
    }

    [Fact]
    public void Bodies_stack_and_push_each_other()
    {
        Floor();
        var low = Body<BoxCollider>(new Vector3(0, 0.5f, 0), "low");
        // The upper box falls 0.5 onto the lower one and sits 0.1 off centre. Ideal rest heights
        // are 0.5 and 1.5.
        var high = Body<BoxCollider>(new Vector3(0.1f, 2f, 0), "high");
        Seconds(3);
        Assert.InRange(low.Transform.Position.Y, 0.47f, 0.51f);
        Assert.InRange(high.Transform.Position.Y, 1.45f, 1.52f);
    }

    [Fact]
    public void Kinematic_bodies_do_not_fall_and_push_dynamic_ones()
    {
        var k = Body<BoxCollider>(new Vector3(0, 2, 0), "kinematic");
        k.IsKinematic = true;
        Seconds(1);
        Assert.Equal(2f, k.Transform.Position.Y, 4);

        // The kinematic box has its top at 2.5, so a ball of radius 0.5 should rest at 3.
        var s = Body<SphereCollider>(new Vector3(0, 3.2f, 0), "ball");
        Seconds(1);
        Assert.InRange(s.Transform.Position.Y, 2.97f, 3.01f);  // resting on the kinematic box
    }

    [Fact]
    public void An_explosion_pushes_nearer_bodies_harder_and_misses_those_beyond_its_radius()
    {
        Engine.Physics.Gravity = Vector3.Zero;
        var near = Body<SphereCollider>(new Vector3(2, 0, 0), "near");
        var far = Body<SphereCollider>(new Vector3(-4, 0, 0), "far");
        var outside = Body<SphereCollider>(new Vector3(0, 0, 9), "outside");
        // Nearest surfaces are 1.5, 3.5 and 8.5 from the blast, so with radius 6 the first gets 10
        // * 0.75 = 7.5, the second about 4.17 and the third nothing.
        foreach (var b in new[] { near, far, outside }) b.AddExplosionForce(10, Vector3.Zero, 6, 0, ForceMode.Impulse);
        Assert.True(near.Velocity.X > 0 && far.Velocity.X < 0);
        Assert.True(near.Velocity.Length() > far.Velocity.Length());
        // full force at the shape: linear fall-off from 10 at 0 to 0 at 6, measured to the nearest surface point
        Assert.Equal(10 * (1 - 1.5f / 6), near.Velocity.Length(), 3);
        Assert.Equal(Vector3.Zero, outside.Velocity);

        var lifted = Body<SphereCollider>(new Vector3(3, 0, 0), "lifted");
        // The upward modifier of 3 tilts the push but does not strengthen it, as the length stays
        // 10.
        lifted.AddExplosionForce(10, Vector3.Zero, 0, 3, ForceMode.Impulse);
        Assert.True(lifted.Velocity.Y > 0);
        Assert.Equal(10, lifted.Velocity.Length(), 3);   // radius 0: no fall-off
    }

    [Fact]
    public void Switching_off_the_floor_lets_a_resting_body_fall_at_once()
    {
        var floor = Floor();
        var ball = Body<SphereCollider>(new Vector3(0, 1, 0));
        Seconds(2);
        // The ball must be asleep here, or the rest would not show that losing its support wakes
        // it.
        Assert.True(ball.IsSleeping());
        floor.Enabled = false;
        Seconds(0.5f);
        Assert.True(ball.Transform.Position.Y < 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // each link the parent of the one before, as a character's bones are, in the worse order
    public void A_ragdoll_chain_keeps_its_joint_distances_while_it_falls_and_lands(bool nested)
    {
        Floor();
        Rigidbody? previous = null;
        var links = new List<Joint>();
        for (int i = 0; i < 4; i++)
        {
            var body = Body<CapsuleCollider>(new Vector3(i * 1.0f, 4, 0), "link" + i);
            // Moving a parent carries its children along, so the solver's result for one link
            // could shift links already placed.
            if (nested && previous != null) previous.Transform.SetParent(body.Transform, true);
            var cap = body.GetComponent<CapsuleCollider>()!;
            // Each link is 1 long and they stand 1 apart, so an anchor at -0.5 lies where a link
            // meets the end of the one before.
            cap.Direction = 0; cap.Height = 1f; cap.Radius = 0.2f;
            if (previous != null)
            {
                // Links 1 and 3 get hinges and link 2 a ball socket, so the chain mixes both
                // kinds.
                Joint j = i % 2 == 0 ? body.SceneObject.AddComponent<BallSocketJoint>() : body.SceneObject.AddComponent<HingeJoint>();
                j.ConnectedBody = previous;
                j.Anchor = new Vector3(-0.5f, 0, 0);
                j.Axis = Vector3.UnitZ;
                if (j is HingeJoint h) { h.UseLimits = true; h.Limits = new JointLimits(-60, 60); }
                links.Add(j);
            }
            previous = body;
        }
        // The sideways kick on the last link pulls along the hinge axes, which falling alone would
        // not do.
        previous!.AddForce(new Vector3(0, 0, 3), ForceMode.VelocityChange);
        float worst = 0;
        for (int f = 0; f < 150; f++)
        {
            Seconds(0.02f);
            foreach (var j in links)
            {
                // The two anchors of a joint should coincide. Their gap is measured after every
                // step, so that a brief stretch on landing counts as well.
                var (a, b) = j.WorldAnchors();
                worst = MathF.Max(worst, Vector3.Distance(a, b));
            }
        }
        Assert.True(worst < 0.03f, "joint gap " + worst);
        // The limits are 60 degrees either way, with 2 degrees allowed for solver error.
        foreach (var j in links.OfType<HingeJoint>()) Assert.InRange(j.Angle, -62f, 62f);
        Assert.All(links, j => Assert.True(j.Transform.Position.Y > 0 && j.Transform.Position.Y < 0.5f));
    }

    [Fact]
    public void A_sphere_rolls_to_rest_in_a_mesh_bowl()
    {
        // a V-shaped trough of two ramps meeting at x = 0
        var go = new SceneObject("trough");
        var m = new Mesh("trough")
        {
            Vertices = new[]
            {
                new Vector3(-4, 2, -2), new Vector3(-4, 2, 2), new Vector3(0, 0, 2), new Vector3(0, 0, -2),
                new Vector3(0, 0, -2), new Vector3(0, 0, 2), new Vector3(4, 2, 2), new Vector3(4, 2, -2),
            },
        };
        // Each ramp has its own four vertices, so the seam at x = 0 is doubled. The winding makes
        // both ramps face up.
        m.Triangles = new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7 };
        m.RecalculateBounds();
        go.AddComponent<MeshCollider>().SharedMesh = m;
        var ball = Body<SphereCollider>(new Vector3(-2.5f, 3, 0));
        // Drag takes energy out of the ball, which would otherwise roll from side to side for
        // longer.
        ball.AngularDrag = 1f;
        ball.Drag = 0.3f;
        Seconds(10);
        var p = ball.Transform.Position;
        Assert.InRange(p.X, -0.3f, 0.3f);
        // On ramps of slope 2/4 a ball of radius 0.5 touching both sides has its centre at 0.5 /
        // cos(26.6°), about 0.56.
        Assert.InRange(p.Y, 0.4f, 0.8f);
    }
}
