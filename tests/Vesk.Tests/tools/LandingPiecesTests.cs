/*
 * Tests pieces that drop onto surfaces and a spray that places copies where its particles hit. A
 * ParticleCollider falls under a carrier object, which is then attached to the surface it lands
 * on; with nothing below, it stops at a fixed floor height. SingleParticle answers collision
 * events by copying a template under the object hit. Time is stepped in frames of 1/30 second, so
 * the frame counts follow from distance divided by speed, with some to spare.
 */
using System.Numerics;
using Engine;
using Vesk.Tests.core;

namespace Vesk.Tests.tools;

public class ParticleColliderTests : CoreTest
{
    private const int Mask = 8;

    public ParticleColliderTests() => LayerMask.SetLayerName(Mask, "SingleMask");

    public override void Dispose()
    {
        // Layer names are static state, so the name set in the constructor must not outlast the
        // test.
        LayerMask.ResetNames();
        base.Dispose();
    }

    /// <summary>
    /// The top argument is the world height of the upper face: the box is one unit thick, so its
    /// centre goes half a unit lower. The position is written in world space after parenting, so
    /// the height holds under a parent that has been moved.
    /// </summary>
    private static SceneObject Surface(string name, float top, Transform? parent = null)
    {
        var go = new SceneObject(name) { Layer = Mask };
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.Position = new Vector3(0, top - 0.5f, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
        return go;
    }

    private static ParticleCollider Piece(Vector3 at)
    {
        var go = new SceneObject("piece");
        go.Transform.Position = at;
        return go.AddComponent<ParticleCollider>();
    }

    [Fact]
    public void A_piece_half_a_unit_up_lands_after_half_a_second_just_above_the_surface_and_sticks_to_it()
    {
        var surface = Surface("case", 0);
        var p = Piece(new Vector3(0.5f, 0.5f, 0.2f));
        // Half a unit at speed 1 takes 15 frames, so the piece is still falling after 14 and down
        // after 16.
        Frames(14);   // 0.47 s
        Assert.False(p.MoveEnd);
        Frames(2);
        Assert.True(p.MoveEnd);
        var carrier = p.Carrier!;
        Assert.True(MathEx.Approximately(new Vector3(0.5f, 0.005f, 0.2f), carrier.Position, 1e-5f));
        Assert.Same(surface.Transform, carrier.Parent);
        // The hierarchy ends up as surface, carrier, piece: the carrier is what moves and gets
        // attached, and the piece rides below it.
        Assert.Equal("piece_parent", carrier.Name);
        Assert.Same(carrier, p.Transform.Parent);
        Assert.True(Vector3.Distance(carrier.Up, Vector3.UnitY) < 1e-3f);   // lies flat once the turn ends
    }

    [Fact]
    public void A_piece_over_nothing_falls_straight_down_to_the_floor_height()
    {
        var p = Piece(new Vector3(3, 1, -2));
        Frames(60);
        Assert.True(p.MoveEnd);
        Assert.True(p.IsOut);
        Assert.True(MathEx.Approximately(new Vector3(3, -0.32f, -2), p.Carrier!.Position, 1e-5f));
        Assert.Null(p.Carrier.Parent);
    }

    [Fact]
    public void Losing_the_surface_midway_falls_below_the_last_landing_point()
    {
        var surface = Surface("case", 0);
        var p = Piece(new Vector3(1, 2, 1));
        Frames(10);
        // Switching the collider off in mid-fall shows that the piece keeps looking for its
        // surface while it moves and can change its target to the floor.
        surface.GetComponent<BoxCollider>()!.Enabled = false;
        Frames(120);
        Assert.True(p.IsOut && p.MoveEnd);
        Assert.True(MathEx.Approximately(new Vector3(1, -0.32f, 1), p.Carrier!.Position, 1e-5f));
    }

    [Fact]
    public void A_surface_that_moves_while_the_piece_falls_retargets_it()
    {
        var surface = Surface("case", 0);
        var p = Piece(new Vector3(0, 1, 0));
        Frames(5);
        surface.Transform.Position += new Vector3(0, 0.3f, 0);   // top now at 0.3
        Frames(60);
        Assert.True(p.MoveEnd);
        // The new top plus the rest distance gives 0.3 + 0.005; a target fixed when the fall began
        // would give 0.005.
        Assert.Equal(0.305f, p.Carrier!.Position.Y, 3);
    }

    [Theory]
    [InlineData(0f, 0.005f, true)]
    [InlineData(-2f, 0.005f, true)]
    [InlineData(float.NaN, 0.005f, true)]
    [InlineData(float.PositiveInfinity, 0.005f, true)]
    [InlineData(1e-45f, 0.005f, true)]      // positive, but half a unit over it does not fit a float
    [InlineData(1f, float.NaN, true)]
    [InlineData(1f, float.NegativeInfinity, true)]
    [InlineData(0f, 0.005f, false)]
    [InlineData(float.NaN, 0.005f, false)]
    public void A_speed_or_rest_distance_that_cannot_make_a_fall_is_refused_and_the_default_falls(float speed, float faceDis, bool overSurface)
    {
        if (overSurface) Surface("case", 0);
        var p = Piece(new Vector3(0.5f, 0.5f, 0.2f));
        // Both values are written after the component is added, so they have to be checked when
        // the fall starts and not on adding.
        p.speed = speed;
        p.faceDis = faceDis;
        using var console = new Vesk.Tests.hotfix.ConsoleLines();
        Frames(overSurface ? 16 : 30);   // half a unit, or 0.82 down to the floor, at the default speed
        Assert.True(p.MoveEnd);
        // The rest distance counts only over a surface; the floor height is used as it is.
        var expected = new Vector3(0.5f, overSurface ? 0.005f : -0.32f, 0.2f);
        Assert.True(MathEx.Approximately(expected, p.Carrier!.Position, 1e-5f), $"landed at {p.Carrier.Position}");
        Assert.Equal((1f, 0.005f), (p.speed, p.faceDis));
        Assert.True(console.Has("refused"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Landing_on_key_up_sticks_to_the_bone_or_to_key_up_when_the_bone_is_missing(bool withBone)
    {
        var root = new SceneObject("model");
        var mid = new SceneObject("keys");
        mid.Transform.SetParent(root.Transform, false);
        Transform? bone = null;
        if (withBone)
        {
            var b1 = new SceneObject("Bone001"); b1.Transform.SetParent(root.Transform, false);
            var b3 = new SceneObject("Bone003"); b3.Transform.SetParent(b1.Transform, false);
            bone = b3.Transform;
        }
        // The name key_up makes this surface special. The bone sits in another branch under the
        // same root, so it must be found through the model; without it, the surface itself becomes
        // the parent as usual.
        var key = Surface("key_up", 0, mid.Transform);
        var p = Piece(new Vector3(0, 0.2f, 0));
        Frames(15);
        Assert.True(p.MoveEnd);
        Assert.Same(withBone ? bone : key.Transform, p.Carrier!.Parent);
        if (withBone) Assert.Same(bone!.SceneObject, p.parent);
    }
}

public class SingleParticleTests : CoreTest
{
    /// <summary>
    /// Builds a spray that fires straight down at a box. Automatic emission is off, so a test gets
    /// just the particles it emits. The zero angle and radius of 1 keep them over the 6 x 6 top,
    /// and the full lifetime loss ends a particle at its first hit, which gives one event per
    /// particle.
    /// </summary>
    private static (SingleParticle sp, ParticleSystem ps, SceneObject target, List<SceneObject> templates) Setup(int templateCount)
    {
        var target = new SceneObject("case");
        target.Transform.Position = new Vector3(0, -2, 0);
        target.AddComponent<BoxCollider>().Size = new Vector3(6, 1, 6);   // top at -1.5
        var go = new SceneObject("spray");
        go.Transform.Rotation = MathEx.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.RateOverTime = 0;
        ps.StartSpeed = 5;
        ps.ShapeRadius = 1;
        ps.ShapeAngle = 0;
        ps.CollisionEnabled = true;
        ps.SendCollisionMessages = true;
        ps.LifetimeLoss = 1;
        var templates = new List<SceneObject>();
        for (int i = 0; i < templateCount; i++)
        {
            var t = new SceneObject("piece" + i);
            // Placed copies are renamed to Mesh_ and a number, so the mark is what still tells the
            // template.
            t.AddComponent<PieceMark>().From = t.Name;
            t.SetActive(false);
            templates.Add(t);
        }
        var sp = go.AddComponent<SingleParticle>();
        sp.lsPparticlePrefab = templates;
        return (sp, ps, target, templates);
    }

    [Fact]
    public void Each_hit_in_a_step_places_a_tilted_copy_named_in_event_order_under_the_object_hit()
    {
        var (sp, ps, target, _) = Setup(2);
        Frames();
        ps.Emit(3);
        // At speed 5 the 1.5 units down to the box take 0.3 s, or 9 frames, so 15 cover the hits.
        Frames(15);
        var copies = target.Transform.Children.Select(c => c.SceneObject).ToList();
        Assert.Equal(new[] { "Mesh_0", "Mesh_1", "Mesh_2" }, copies.Select(c => c.Name));
        foreach (var c in copies)
        {
            Assert.Equal(9, c.Layer);
            Assert.Equal(-1.5f, c.Transform.Position.Y, 3);
            var e = c.Transform.EulerAngles;
            // Rounding lets a tilt that the angle conversion turns into 69.99 count as 70.
            Assert.InRange(MathF.Round(e.X), 70, 109);
        }
    }

    [Theory]
    [InlineData(3, 2, "piece1")]    // past the end: the last template
    [InlineData(-1, 2, "piece0")]   // negative: the first, with a log line
    [InlineData(0, 0, null)]        // no templates: nothing placed, no exception
    public void The_template_index_is_clamped_or_ignored(int index, int count, string? expected)
    {
        var (sp, ps, target, _) = Setup(count);
        sp.particleIndex = index;
        Frames();
        ps.Emit(1);
        Frames(15);
        if (expected == null) { Assert.Equal(0, target.Transform.ChildCount); return; }
        var placed = Assert.Single(target.Transform.Children);
        Assert.Equal(expected, placed.SceneObject.GetComponent<PieceMark>()!.From);
    }

    [Fact]
    public void Colour_changes_count_from_one_and_set_the_render_queue()
    {
        var (sp, _, _, _) = Setup(1);
        Frames();
        Assert.Equal(1, sp.ColorsChangedAmount);
        // ChangeColor sets the queue on _currentMaterial, so the test supplies a material first.
        sp._currentMaterial = new Material("Standard");
        sp.ChangeColor(Color.Red);
        Assert.Equal(2003, sp._currentMaterial.RenderQueue);
    }
}

/// <summary>Tells which template a placed copy came from.</summary>
public sealed class PieceMark : Component { public string From = ""; }
