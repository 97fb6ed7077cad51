using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public sealed class MeshTests
{
    [Fact]
    public void Triangles_with_an_index_past_the_vertices_are_refused()
    {
        var m = new Mesh("m") { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        var e = Assert.Throws<ArgumentException>(() => m.Triangles = new[] { 0, 1, 3 });
        Assert.Contains("index 3", e.Message);
        Assert.Throws<ArgumentException>(() => m.Triangles = new[] { 0, 1 });
        Assert.Throws<ArgumentOutOfRangeException>(() => m.GetTriangles(1));
    }

    [Fact]
    public void Changes_bump_the_version_and_getters_hand_out_copies()
    {
        var m = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        int v = m.Version;
        var verts = m.Vertices;
        verts[0] = new Vector3(9, 9, 9);
        Assert.Equal(Vector3.Zero, m.Vertices[0]);
        m.Triangles = new[] { 0, 2, 1 };
        m.RecalculateNormals();
        Assert.True(m.Version >= v + 2);
        Assert.Equal(Bounds.FromMinMax(Vector3.Zero, new Vector3(1, 1, 0)), m.Bounds);
    }

    [Theory]
    [InlineData(BuiltinAssets.Cube)]
    [InlineData(BuiltinAssets.Sphere)]
    [InlineData(BuiltinAssets.Quad)]
    [InlineData(BuiltinAssets.Plane)]
    public void Built_in_meshes_wind_front_faces_clockwise(string key)
    {
        // clockwise seen from the front: (b - a) x (c - a) points out of the face, along the stored normals
        var m = BuiltinAssets.GetMesh(key);
        var v = m.Vertices; var n = m.Normals; var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (face.LengthSquared() < 1e-12f) continue; // collapsed at a pole
            var outward = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, outward) > 0, $"{key} triangle {i / 3} winds the wrong way");
        }
    }

    [Fact]
    public void Built_in_quad_faces_minus_z_and_keys_resolve_to_one_shared_asset()
    {
        var quad = BuiltinAssets.GetMesh(BuiltinAssets.Quad);
        Assert.All(quad.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        Assert.Same(quad, AssetResolver.Resolve("builtin:quad", typeof(Mesh)));
        Assert.Null(AssetResolver.Resolve("builtin:nothing", typeof(Mesh)));
        Assert.Equal(new Vector3(1, 1, 1), BuiltinAssets.GetMesh(BuiltinAssets.Cube).Bounds.Size);
    }
}
