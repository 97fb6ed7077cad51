/*
 * Checks ray queries against box, sphere and mesh colliders, and the layer names and masks that
 * filter them. Make places one collider on its own object, and most tests then cast through the
 * static Engine.Physics, which searches the colliders of the whole world, so each object a test
 * adds can affect its result. Layer names are shared static state too: the tests that name a layer
 * call ResetNames at the end.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class PhysicsTests : WorldTest
{
    /// <summary>
    /// Starts at z = -10, so a surface at depth z is hit at distance z + 10.
    /// </summary>
    private static readonly Ray Forward = new(new Vector3(0, 0, -10), Vector3.UnitZ);

    /// <summary>A unit quad in the x-y plane facing -Z (towards a viewer at negative z), uv 0..1 across it.</summary>
    private static Mesh Quad()
    {
        var m = new Mesh("quad")
        {
            Vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) },
            Uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
        };
        m.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return m;
    }

    private static T Make<T>(string name, Vector3 position, int layer = 0) where T : Collider
    {
        var go = new SceneObject(name) { Layer = layer };
        go.Transform.Position = position;
        var c = go.AddComponent<T>();
        // These objects have no mesh filter to take a mesh from, so the collider is given one
        // here.
        if (c is MeshCollider mc) mc.SharedMesh = Quad();
        return c;
    }

    /// <summary>
    /// The box and sphere reach 0.5 towards the ray and are hit at 9.5. The quad is flat at z = 0
    /// and is hit at 10.
    /// </summary>
    [Theory]
    [InlineData("box", 9.5f)]
    [InlineData("sphere", 9.5f)]
    [InlineData("mesh", 10f)]
    public void Each_shape_reports_point_normal_distance_and_collider(string shape, float distance)
    {
        Collider c = shape switch
        {
            "box" => Make<BoxCollider>("b", Vector3.Zero),
            "sphere" => Make<SphereCollider>("s", Vector3.Zero),
            _ => Make<MeshCollider>("m", Vector3.Zero),
        };
        Assert.True(Engine.Physics.Raycast(Forward, out var hit));
        Assert.Same(c, hit.Collider);
        Assert.Equal(distance, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, distance - 10), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
    }

    [Fact]
    public void Raycast_all_is_sorted_nearest_first_and_honours_mask_and_distance()
    {
        LayerMask.SetLayerName(8, "Pick");
        var far = Make<BoxCollider>("far", new Vector3(0, 0, 6), 8);
        var near = Make<SphereCollider>("near", new Vector3(0, 0, -4), 8);
        var mid = Make<MeshCollider>("mid", new Vector3(0, 0, 1), 8);
        Make<BoxCollider>("other layer", new Vector3(0, 0, -6), 0);
        var ignored = Make<BoxCollider>("ignore raycast", new Vector3(0, 0, -7), 2);

        var mask = LayerMask.GetMask("Pick");
        // Hit distances are 5.5 for the sphere (front at -4.5), 11 for the quad and 15.5 for the
        // far box (front at 5.5). They were created in another order, and a limit of 12 drops only
        // the last.
        Assert.Equal(new Collider[] { near, mid, far }, Engine.Physics.RaycastAll(Forward, 100, mask).Select(h => h.Collider));
        Assert.Equal(new Collider[] { near, mid }, Engine.Physics.RaycastAll(Forward, 12, mask).Select(h => h.Collider));
        // Without a mask the Ignore Raycast layer is still skipped, although that box is nearest
        // at 2.5. The box on layer 0, at 3.5, therefore comes first.
        Assert.DoesNotContain(ignored, Engine.Physics.RaycastAll(Forward).Select(h => h.Collider));
        Assert.Equal("other layer", Engine.Physics.RaycastAll(Forward)[0].Collider.SceneObject.Name);
        Assert.False(Engine.Physics.Raycast(Forward, 3, mask));
        LayerMask.ResetNames();
    }

    [Fact]
    public void Mesh_hit_gives_the_texture_coordinate_under_a_transform()
    {
        var c = Make<MeshCollider>("m", new Vector3(1, 2, 0));
        c.Transform.LocalScale = new Vector3(2, 4, 1);
        // local (0.25, -0.25) → world (1.5, 1.0); uv (0.75, 0.25)
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(1.5f, 1f, -5), Vector3.UnitZ), out var hit));
        Assert.Equal(0.75f, hit.TextureCoord.X, 4);
        Assert.Equal(0.25f, hit.TextureCoord.Y, 4);
        // The quad has two triangles, so the index is 0 or 1.
        Assert.InRange(hit.TriangleIndex, 0, 1);
        Assert.Equal(5f, hit.Distance, 4);
    }

    [Fact]
    public void Rays_from_behind_or_inside_and_inactive_colliders_do_not_hit()
    {
        var mesh = Make<MeshCollider>("m", Vector3.Zero);
        // The quad faces -Z, so this ray comes at its back.
        Assert.False(Engine.Physics.Raycast(new Ray(new Vector3(0, 0, 5), -Vector3.UnitZ), out _));
        var box = Make<BoxCollider>("b", new Vector3(0, 0, 20));
        // The ray starts at the centre of the box, and leaving through the far face is no hit.
        Assert.False(Engine.Physics.Raycast(new Ray(new Vector3(0, 0, 20), Vector3.UnitZ), out _));
        mesh.Enabled = false;
        box.SceneObject.SetActive(false);
        // Forward would meet both colliders, but one is disabled itself and the other sits on an
        // inactive object.
        Assert.Empty(Engine.Physics.RaycastAll(Forward));
        box.SceneObject.SetActive(true);
        Assert.Single(Engine.Physics.RaycastAll(Forward));
        EngineObject.DestroyImmediate(box.SceneObject);
        Assert.Empty(Engine.Physics.RaycastAll(Forward));
    }

    [Fact]
    public void Mesh_collider_takes_the_mesh_filter_mesh_when_added()
    {
        var go = new SceneObject("m");
        var mesh = Quad();
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        // The filter has to hold its mesh before the collider is added, because the mesh is taken
        // at that moment.
        Assert.Same(mesh, go.AddComponent<MeshCollider>().SharedMesh);
    }

    [Fact]
    public void Rotated_box_normal_follows_the_object()
    {
        var box = Make<BoxCollider>("b", Vector3.Zero);
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        // The direction is not of unit length, yet the distance comes back in world units:
        // sqrt(200) to the centre less 0.5 to the turned face, about 13.64.
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(-10, 0, -10), new Vector3(1, 0, 1)), out var hit));
        Assert.Equal(MathF.Sqrt(200) - 0.5f, hit.Distance, 3);
        Assert.Equal(-Vector3.Normalize(new Vector3(1, 0, 1)).X, hit.Normal.X, 4);
    }

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("UI", 5)]
    [InlineData("Nope", -1)]
    [InlineData("", -1)]
    public void Built_in_layer_names(string name, int layer) => Assert.Equal(layer, LayerMask.NameToLayer(name));

    [Fact]
    public void Masks_from_names()
    {
        LayerMask.SetLayerName(9, "Paint");
        // An unknown name adds no bit, where a shift by its layer number -1 would set a wrong one.
        Assert.Equal((1 << 9) | (1 << 5), LayerMask.GetMask("Paint", "UI", "unknown"));
        Assert.Equal("Paint", LayerMask.LayerToName(9));
        LayerMask m = 1 << 9;
        Assert.True(m.Contains(9));
        LayerMask.ResetNames();
        Assert.Equal(-1, LayerMask.NameToLayer("Paint"));
    }
}
