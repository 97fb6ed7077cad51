/*
 * Changes the mesh behind a collider in several ways and checks that the next ray meets the new
 * surface. Floor builds a flat square at a given height, and HitHeight drops a fixed ray on it and
 * returns the height it meets. The second test looks at the mesh itself: its version, its bounds
 * and the arrays it handed out earlier.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>Mesh colliders follow their mesh: a new mesh, new vertices or vertices copied in place are what rays meet next.</summary>
public sealed class MeshColliderRecookTests : WorldTest
{
    private static Mesh Floor(float y)
    {
        var m = new Mesh("floor");
        m.Vertices = new[] { new Vector3(-1, y, -1), new Vector3(-1, y, 1), new Vector3(1, y, -1), new Vector3(1, y, 1) };
        // This winding makes both triangles face up, towards the ray.
        m.Triangles = new[] { 0, 1, 2, 2, 1, 3 };
        return m;
    }

    private static readonly Ray Down = new(new Vector3(0.2f, 10, 0.1f), -Vector3.UnitY);

    private static float HitHeight(MeshCollider c)
    {
        Assert.True(c.Raycast(Down, out var hit, 100), "no hit");
        return hit.Point.Y;
    }

    public static TheoryData<string> Changes => new() { "assigned", "vertices set", "copied in", "lifted out of the old bounds" };

    [Theory, MemberData(nameof(Changes))]
    public void A_ray_after_the_change_meets_the_changed_surface(string change)
    {
        var mesh = Floor(0);
        var c = new SceneObject("c").AddComponent<MeshCollider>();
        c.SharedMesh = mesh;
        // Casting once before the change makes the collider answer for the old mesh, so anything
        // it keeps from that would show up below.
        Assert.Equal(0f, HitHeight(c), 4);

        switch (change)
        {
            case "assigned": c.SharedMesh = Floor(-0.5f); break;
            case "vertices set": mesh.Vertices = Floor(-0.5f).Vertices; break;
            case "copied in": mesh.CopyVerticesFrom(Floor(-0.5f).VertexSpan); break;
            // The old bounds are flat at y = 0, so testing the ray against them would miss a
            // surface at 3.
            default: mesh.CopyVerticesFrom(Floor(3).VertexSpan); break;
        }

        Assert.Equal(change.StartsWith("lifted") ? 3f : -0.5f, HitHeight(c), 4);
    }

    [Fact]
    public void Copying_vertices_of_the_same_count_reuses_the_array_and_still_counts_as_a_change()
    {
        var mesh = Floor(0);
        int version = mesh.Version;
        var before = mesh.Vertices;
        mesh.CopyVerticesFrom(Floor(2).VertexSpan);
        Assert.True(mesh.Version > version);
        Assert.Equal(2f, mesh.Bounds.Center.Y, 4);
        Assert.Equal(0f, before[0].Y); // copies handed out earlier stay as they were
        mesh.CopyVerticesFrom(new[] { Vector3.One });
        Assert.Equal(1, mesh.VertexCount);
    }
}
