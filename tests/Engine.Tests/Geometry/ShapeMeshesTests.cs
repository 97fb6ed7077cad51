using System.Numerics;
using Engine.Geometry;

namespace Engine.Tests.Geometry;

public sealed class ShapeMeshesTests
{
    public static TheoryData<string, Vector2[]> Outlines => new()
    {
        { "star", ShapeMeshes.StarOutline(5, 1f, 0.45f) },
        { "heart", ShapeMeshes.HeartOutline(2f) },
        { "crescent", ShapeMeshes.CrescentOutline(1f) },
        // clockwise and concave on both sides
        { "bow", new Vector2[] { new(-1, 0.7f), new(-1, -0.7f), new(-0.15f, -0.15f), new(0.15f, -0.15f), new(1, -0.7f), new(1, 0.7f), new(0.15f, 0.15f), new(-0.15f, 0.15f) } },
    };

    // A closed solid wound clockwise from outside has the volume area x depth by the divergence
    // theorem; a missing, doubled or inside-out triangle changes it, and so does an ear clipped
    // across a concave corner.
    [Theory]
    [MemberData(nameof(Outlines))]
    public void An_extruded_outline_is_a_closed_solid_facing_outward(string name, Vector2[] outline)
    {
        const float depth = 0.3f;
        var mesh = ShapeMeshes.Extrude(name, outline, depth);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        float volume = 0;
        for (int i = 0; i < t.Length; i += 3) volume += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]])) / 6f;
        float area = MathF.Abs(ShapeMeshes.SignedArea(outline));
        Assert.Equal(area * depth, volume, 1e-4);

        // each edge (by position) is shared by exactly two triangles, in opposite directions
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (int i = 0; i < t.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                var e = (v[t[i + k]], v[t[i + (k + 1) % 3]]);
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        Assert.All(edges, e => Assert.Equal(1, edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1))));
        Assert.Equal(-depth / 2, mesh.Bounds.Min.Z, 4);
    }

    [Fact]
    public void The_star_has_its_tips_on_the_outer_radius_and_the_heart_its_point_down()
    {
        var star = ShapeMeshes.StarOutline(5, 1f, 0.4f);
        Assert.Equal(10, star.Length);
        Assert.True(Vector2.Distance(new Vector2(0, 1), star[0]) < 1e-5f);
        Assert.All(star.Where((_, i) => i % 2 == 0), p => Assert.Equal(1f, p.Length(), 4));
        var heart = ShapeMeshes.HeartOutline(2f);
        var low = heart.MinBy(p => p.Y);
        Assert.Equal(0f, low.X, 3);
        Assert.Equal(2f, heart.Max(p => p.X) - heart.Min(p => p.X), 2);
    }
}
