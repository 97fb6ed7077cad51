/*
 * Checks the bar or tube mesh that QoPathWrapper sweeps along a QoPathMagic path: vertex layout,
 * triangles, UVs, twist and the moment of a rebuild. MakeTube and MakeLoop set up the scene, and
 * Built asks for the mesh through ManualUpdate, so most tests run without a frame. The expected
 * numbers rest on one layout: a side owns two blocks of vertices, and a block lists the rings in
 * path order with the inner rings stored twice. The rendering test runs frames instead, because
 * there the mesh has to reach the MeshFilter.
 */
using System.Numerics;
using Engine;

namespace Vesk.Tests.tools;

public sealed class QoPathWrapperTests : WorldTest
{
    /// <summary>
    /// Vertices in one block on an open path: of 100 rings the first and last are stored once and
    /// the 98 between them twice, so 2 + 2 * 98 = 198.
    /// </summary>
    private const int Strip = 198;

    /// <summary>A straight path along +x from 0 to 10 with the wrapper, seen by one camera.</summary>
    private static QoPathWrapper MakeTube(Action<QoPathWrapper>? setup = null)
    {
        new SceneObject("camera").AddComponent<Camera>();
        var o = new SceneObject("tube");
        var path = o.AddComponent<QoPathMagic>();
        path.autoStart = false;
        path.waypoints.Add(new Waypoint { position = Vector3.Zero, outTangent = new Vector3(1, 0, 0) });
        path.waypoints.Add(new Waypoint { position = new Vector3(10, 0, 0), inTangent = new Vector3(-1, 0, 0) });
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        var w = o.AddComponent<QoPathWrapper>();
        // Runs once the path and the components exist but before a build, so the first mesh
        // already has the test's settings.
        setup?.Invoke(w);
        return w;
    }

    private static Mesh Built(QoPathWrapper w)
    {
        // Builds at once, without a frame, so the mesh is still pending in newMesh and has not
        // been handed to the MeshFilter.
        w.ManualUpdate();
        return w.newMesh!;
    }

    /// <summary>A closed loop of five keys climbing and falling steeply round the origin (the sweep turns a lot on the way round), with a ten-sided tube.</summary>
    private static QoPathWrapper MakeLoop()
    {
        new SceneObject("camera").AddComponent<Camera>();
        var o = new SceneObject("loop");
        var path = o.AddComponent<QoPathMagic>();
        path.autoStart = false;
        path.loop = true;
        for (int i = 0; i < 5; i++)
        {
            // Key i stands at i * 72 degrees, the even ones high and far out, the odd ones low and
            // nearer. As five is odd, keys 4 and 0 are both high and are neighbours across the
            // join.
            var a = i * MathF.Tau / 5;
            var r = i % 2 == 0 ? 4.5f : 3.2f;
            // (-sin a, cos a) is the circle's tangent at the key. The in tangent is the exact
            // negative, so the path has no kink at a key and a crease found later is the sweep's.
            var along = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)) * 1.6f;
            along.Y = i % 2 == 0 ? 3f : -3f;
            path.waypoints.Add(new Waypoint { position = new Vector3(MathF.Cos(a) * r, i % 2 == 0 ? 2.8f : -2.4f, MathF.Sin(a) * r), outTangent = along, inTangent = -along });
        }
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        var w = o.AddComponent<QoPathWrapper>();
        (w.isRectangle, w.sides, w.tubeRadius, w.smooth, w.cap) = (false, 10, 0.18f, true, false);
        return w;
    }

    [Fact]
    public void A_loop_tube_closes_on_its_first_ring_without_a_gap_or_a_crease()
    {
        var mesh = Built(MakeLoop());
        var v = mesh.Vertices;
        int strip = v.Length / 20;   // ten sides, two blocks each
        // A loop has 101 rings, one more than an open path, because its last ring lies on the
        // first: 2 * 101 - 2 = 200.
        Assert.Equal(2 * 101 - 2, strip);
        for (int b = 0; b < 20; b++)
            Assert.True(Vector3.Distance(v[b * strip], v[b * strip + strip - 1]) < 1e-4f, $"block {b} does not close");

        // from ring to ring the cross-section turns about as little at the closing join as anywhere:
        // corner 0's offset from the ring's centre, ring k at strip position 2k - 1 (ring 0 at 0)
        Vector3 Corner(int j, int k) => v[2 * j * strip + Math.Max(0, 2 * k - 1)];
        Vector3 Offset(int k)
        {
            // The mean of the ten corners is the ring's centre; subtracting it removes the path's
            // own movement and leaves the turn of the cross-section.
            var centre = Enumerable.Range(0, 10).Aggregate(Vector3.Zero, (sum, j) => sum + Corner(j, k)) / 10;
            return Corner(0, k) - centre;
        }
        var offsets = Enumerable.Range(0, 101).Select(Offset).ToArray();
        // 101 rings have 100 gaps. The first 99 are measured here, and the one from ring 99 to
        // ring 100 is the join.
        var steps = Enumerable.Range(0, 99).Select(k => MathEx.Angle(offsets[k], offsets[k + 1])).ToArray();
        float join = MathEx.Angle(offsets[99], offsets[100]);
        Assert.True(join < steps.Max() * 1.5f + 1f, $"the cross-section turns by {join:0.0}° at the join, elsewhere at most {steps.Max():0.0}°");
    }

    [Fact]
    public void Default_bar_has_eight_strips_caps_and_796_triangles()
    {
        var mesh = Built(MakeTube());
        Assert.Equal(8 * Strip + 8, mesh.VertexCount);
        // Each side has 99 gaps of two triangles, so four sides give 792, and a four-cornered cap
        // is a fan of 4 - 2 = 2 triangles.
        Assert.Equal((792 + 4) * 3, mesh.Triangles.Length);
        Assert.Equal("tube_SplineMesh", mesh.Name);
        // first side quad, and the first fan triangle of each cap
        var t = mesh.Triangles;
        Assert.Equal(new[] { 1, 0, Strip, 1, Strip, Strip + 1 }, t[..6]);
        Assert.Equal(new[] { 8 * Strip, 8 * Strip + 1, 8 * Strip + 2 }, t[(792 * 3)..(792 * 3 + 3)]);
        // The second cap's fan swaps its last two corners compared with the first, so the caps
        // face opposite ways.
        Assert.Equal(new[] { 8 * Strip + 4, 8 * Strip + 6, 8 * Strip + 5 }, t[(794 * 3)..(794 * 3 + 3)]);
    }

    [Theory]
    [InlineData(true, 7, 4)]
    [InlineData(false, 2, 3)]
    [InlineData(false, 6, 6)]
    public void Sides_are_forced_to_four_for_a_bar_and_at_least_three_for_a_tube(bool rectangle, int sides, int expected)
    {
        var w = MakeTube(x => { x.isRectangle = rectangle; x.sides = sides; });
        var mesh = Built(w);
        // The build writes the corrected count back to the component: 7 becomes 4 for the bar, 2
        // becomes 3 for the tube.
        Assert.Equal(expected, w.sides);
        Assert.Equal(2 * expected * Strip + 2 * expected, mesh.VertexCount);
        Assert.Equal((expected * 99 * 2 + 2 * (expected - 2)) * 3, mesh.Triangles.Length);
    }

    /// <summary>
    /// Angle from a to b in degrees, positive by the right-hand rule about +x, between -180 and
    /// 180. Both arguments of Atan2 carry the factor |a||b|, so the lengths cancel, but the vectors
    /// must have no x part.
    /// </summary>
    private static float SignedAngleAboutX(Vector3 a, Vector3 b) =>
        MathF.Atan2(Vector3.Dot(Vector3.Cross(a, b), Vector3.UnitX), Vector3.Dot(a, b)) * MathEx.Rad2Deg;

    [Fact]
    public void Twist_turns_ring_zero_by_one_hundredth_and_the_last_ring_by_ninety_nine()
    {
        var plain = Built(MakeTube()).Vertices;
        var twisted = Built(MakeTube(x => x.twist = 360)).Vertices;
        // on the straight path every ring is centred on the axis, so the offsets from it compare directly
        static Vector3 Off(Vector3 v) => v with { X = 0 };
        Assert.Equal(3.6f, SignedAngleAboutX(Off(plain[0]), Off(twisted[0])), 2);
        // 99 hundredths of 360 are 356.4 degrees, which a signed angle reports as -3.6.
        Assert.Equal(-3.6f, SignedAngleAboutX(Off(plain[Strip - 1]), Off(twisted[Strip - 1])), 2);
    }

    [Fact]
    public void Uv_layouts_give_bands_in_u_and_index_or_distance_in_v()
    {
        var byIndex = Built(MakeTube(x => x.UVmethod = 0));
        var uv = byIndex.Uv;
        var verts = byIndex.Vertices;
        // Positions 1 and 2 of a block are the two copies of ring 1. They share a place, yet
        // counting by index gives them different v values.
        Assert.Equal(verts[1], verts[2]);
        Assert.Equal(1 / 197f, uv[1].Y, 5);
        Assert.Equal(2 / 197f, uv[2].Y, 5);
        Assert.Equal(0.25f, uv[Strip].X, 5); // block 1 is the second band

        var byDistance = Built(MakeTube()).Uv;
        Assert.Equal(0, byDistance[0].Y);
        // Measured by distance the two copies agree, as no length lies between them.
        Assert.Equal(byDistance[1].Y, byDistance[2].Y);
        Assert.Equal(Vector3.Distance(verts[0], verts[1]), byDistance[1].Y, 4);
        // On a straight path the ring distances add up to the span in x, so v ends at the real
        // length, about 10, and not at 1.
        Assert.Equal(verts[Strip - 1].X - verts[0].X, byDistance[Strip - 1].Y, 2);
    }

    [Fact]
    public void Without_centre_pivot_the_bar_sits_on_the_path()
    {
        var verts = Built(MakeTube(x => x.centerPivot = false)).Vertices;
        Assert.Equal(0, verts.Min(v => v.Y), 4);
        Assert.Equal(4, verts.Max(v => v.Y), 4);
    }

    [Fact]
    public void Renders_rebuild_only_on_change_and_a_replaced_mesh_is_freed()
    {
        var w = MakeTube();
        Frames(2); // the first draw builds, the next frame hands the mesh over
        var first = w.GetComponent<MeshFilter>()!.SharedMesh;
        Assert.NotNull(first);
        Assert.Same(first, w.newMesh);
        Frames(3);
        Assert.Same(first, w.newMesh);

        // Nothing calls ManualUpdate here: the wrapper has to notice the moved key by itself while
        // drawing.
        w.pathMagic!.waypoints[1].position = new Vector3(10, 5, 0);
        Frames(2);
        var second = w.GetComponent<MeshFilter>()!.SharedMesh;
        Assert.NotSame(first, second);
        Assert.False(first!.IsAlive);
        Assert.True(second!.IsAlive);
    }

    [Fact]
    public void A_path_without_length_gives_finite_vertices()
    {
        var w = MakeTube();
        foreach (var p in w.GetComponent<QoPathMagic>()!.waypoints)
        {
            // All keys in one point with zero tangents leave neither a length nor a direction, so
            // a division by the length would show as NaN or infinity.
            p.position = Vector3.One;
            p.inTangent = p.outTangent = Vector3.Zero;
        }
        var mesh = Built(w);
        Assert.All(mesh.Vertices, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)));
    }

    [Fact]
    public void A_rebuild_before_the_mesh_is_shown_refills_it_as_a_fresh_build_would()
    {
        var w = MakeTube();
        var pending = Built(w);
        // Gathers the changes made so far. In the second round the fresh tube starts from the
        // defaults and must go through both changes, as the refilled one has.
        Action<QoPathWrapper> settings = _ => { };
        foreach (var change in new Action<QoPathWrapper>[]
        {
            x => { x.isRectangle = false; x.sides = 6; x.smooth = true; },
            x => { x.centerPivot = false; x.cap = false; x.UVmethod = 2; },
        })
        {
            settings += change;
            change(w);
            var fresh = Built(MakeTube(settings));
            var refilled = Built(w);
            // No frame has run, so the mesh is still pending and the same object is reused. Its
            // vertex count goes from 1592 to 2388 and then 2376, so leftovers of an earlier size
            // would show in the comparisons below.
            Assert.Same(pending, refilled);
            Assert.Equal(fresh.Vertices, refilled.Vertices);
            Assert.Equal(fresh.Normals, refilled.Normals);
            Assert.Equal(fresh.Uv, refilled.Uv);
            Assert.Equal(fresh.Triangles, refilled.Triangles);
            Assert.Equal(fresh.Bounds, refilled.Bounds);
        }
    }
}
