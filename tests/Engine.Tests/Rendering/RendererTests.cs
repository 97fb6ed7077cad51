/*
 * Checks what renderers and filters share and what they own. Reading Material or Mesh swaps a
 * private copy in behind the shared property, so later edits stay with one object. Other tests
 * follow a renderer in and out of the active list, send a scene through JSON and back, and copy a
 * material with its properties.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public sealed class RendererTests : WorldTest
{
    [Fact]
    public void Reading_material_gives_the_renderer_its_own_copy_and_leaves_the_shared_one()
    {
        var shared = new Material("Standard") { Color = Color.Red };
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared; b.SharedMaterial = shared;

        // The read makes the copy and also puts it in a.SharedMaterial, so the colour reaches
        // neither shared nor b.
        a.Material.Color = Color.Blue;

        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.NotSame(shared, a.SharedMaterial);
        // A second read returns the copy already made, not another one.
        Assert.Same(a.Material, a.Material);
        Assert.Equal(Color.Blue, a.SharedMaterial!.Color);
    }

    [Fact]
    public void Mesh_of_a_filter_is_a_private_copy_of_the_shared_mesh()
    {
        var cube = BuiltinAssets.GetMesh(BuiltinAssets.Cube);
        var f = new SceneObject("f").AddComponent<MeshFilter>();
        f.SharedMesh = cube;
        var own = f.Mesh!;
        own.Vertices = new[] { Vector3.Zero };
        Assert.NotSame(cube, own);
        // Four corners for each of six faces; the one-vertex array went to the copy alone.
        Assert.Equal(24, cube.VertexCount);
        Assert.Same(own, f.SharedMesh);
    }

    [Fact]
    public void Renderers_leave_the_drawing_list_when_their_object_goes_inactive_or_is_destroyed()
    {
        var o = new SceneObject("o");
        var r = o.AddComponent<SpriteRenderer>();
        Assert.Contains(r, Renderer.ActiveRenderers);
        o.SetActive(false);
        Assert.DoesNotContain(r, Renderer.ActiveRenderers);
        Assert.False(r.IsVisible);
        o.SetActive(true);
        r.Enabled = false;
        // The object is active again, so here it is Enabled alone that hides the renderer.
        Assert.False(r.IsVisible);
        EngineObject.DestroyImmediate(o);
        Assert.DoesNotContain(r, Renderer.ActiveRenderers);
    }

    [Fact]
    public void Scene_data_keeps_camera_and_renderer_settings_and_built_in_asset_references()
    {
        var o = new SceneObject("thing");
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = true; cam.OrthographicSize = 3; cam.Depth = 2; cam.BackgroundColor = Color.Green; cam.CullingMask = 6;
        o.AddComponent<MeshFilter>().SharedMesh = BuiltinAssets.GetMesh(BuiltinAssets.Sphere);
        var mr = o.AddComponent<MeshRenderer>();
        mr.SharedMaterial = (Material)BuiltinAssets.Resolve(BuiltinAssets.DefaultMaterial, typeof(Material))!;
        mr.SortingOrder = 7;

        var json = SceneSerializer.Capture(new[] { o }, "s").ToJson();
        // The original is destroyed before the build, so the settings below can come only from the
        // JSON text.
        EngineObject.DestroyImmediate(o);
        var copy = SceneSerializer.Build(SceneData.Parse(json, "s"), null, null)[0];

        var c2 = copy.GetComponent<Camera>()!;
        Assert.Equal((true, 3f, 2f, Color.Green, 6), (c2.Orthographic, c2.OrthographicSize, c2.Depth, c2.BackgroundColor, c2.CullingMask));
        // The mesh comes back as the one shared built-in instance, not as a copy with equal
        // contents.
        Assert.Same(BuiltinAssets.GetMesh(BuiltinAssets.Sphere), copy.GetComponent<MeshFilter>()!.SharedMesh);
        var mr2 = copy.GetComponent<MeshRenderer>()!;
        Assert.Equal(7, mr2.SortingOrder);
        Assert.Equal("builtin:material", mr2.SharedMaterial!.AssetKey);
    }

    [Fact]
    public void Material_copy_has_its_own_properties()
    {
        var tex = new Texture2D(2, 2);
        var m = new Material("Unlit/Texture") { MainTexture = tex, Color = Color.Gray };
        m.SetFloat("_Glossiness", 0.3f);
        m.SetVector("_MainLightDirection", new Vector4(1, 2, 3, 0));
        var copy = new Material(m);
        // Changed on the copy only: m must still read 0.3, while the texture stays the same object
        // in both.
        copy.SetFloat("_Glossiness", 0.9f);
        Assert.Equal(0.3f, m.GetFloat("_Glossiness"));
        Assert.Same(tex, copy.MainTexture);
        Assert.Equal(new Vector4(1, 2, 3, 0), copy.GetVector("_MainLightDirection"));
        Assert.Equal("Unlit/Texture", copy.ShaderName);
        Assert.False(copy.Shader.IsLit);
        // An unknown shader name gives null, not an exception.
        Assert.Null(Shader.Find("No/Such"));
    }
}
