/*
 * Checks the draw list that a world step hands to the backend: which items each camera gets, in
 * what order, and with which mesh, matrix, material and lights. Tests build a scene with Shape or
 * by hand, then call Frame, which steps the world and returns what the headless backend received.
 * Each call is a new frame, which matters for texture uploads and kept meshes. Several tests cover
 * two shortcuts: transparent items that would show nothing are left out, and solid items are
 * sorted nearest first. Both depend on the alpha of textures and colours.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

/// <summary>The frame the world hands the backend: cameras in depth order, each with its items sorted.</summary>
public sealed class DrawListTests : WorldTest
{
    private static DrawList Frame()
    {
        // Stepping also runs the rest of the world, so two calls in a row are two frames and not
        // two looks at one.
        World.Step(1 / 30f);
        return ((HeadlessBackend)World.Backend).LastFrame!;
    }

    private static MeshRenderer Shape(string name, Vector3 at, Material material, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<MeshFilter>().SharedMesh = BuiltinAssets.GetMesh(BuiltinAssets.Cube);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>A renderer that builds its mesh on the CPU, as particles and lines do.</summary>
    private sealed class CpuRenderer : Renderer
    {
        public readonly Mesh Built = new("cpu") { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        /// <summary>
        /// The field initializer has already set the vertices when this body runs, so the indices
        /// refer to existing ones.
        /// </summary>
        public CpuRenderer() => Built.Triangles = new[] { 0, 1, 2 };
        public override Bounds Bounds => new(Transform.Position, Vector3.One);
        public override Mesh? GetDrawMesh(Camera camera, out Matrix4x4 localToWorld)
        {
            // Differs from the object's own transform, which lets a test tell whose matrix was
            // used.
            localToWorld = Matrix4x4.CreateTranslation(0, 0, 7);
            return Built;
        }
    }

    [Fact]
    public void Opaque_items_come_by_sorting_order_then_transparent_ones_back_to_front()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var opaque = new Material("Standard");
        // Queue 3000 puts the material among the transparent ones, while the plain one stays
        // opaque.
        var glass = new Material("Standard") { RenderQueue = 3000 };
        var nearGlass = Shape("near glass", new Vector3(0, 0, 1), glass);
        var farGlass = Shape("far glass", new Vector3(0, 0, 5), glass);
        // Created before "early", so only the sorting order can put it second.
        var late = Shape("late", Vector3.Zero, opaque); late.SortingOrder = 5;
        var early = Shape("early", Vector3.Zero, opaque);
        var hidden = Shape("hidden", Vector3.Zero, opaque, layer: 3);
        // Each bit but that of layer 3 is set, which leaves "hidden" out.
        cam.CullingMask = ~(1 << 3);
        var off = Shape("off", Vector3.Zero, opaque); off.Enabled = false;

        var items = Frame().Cameras.Single().Items;

        // early, late, far glass, near glass: by where they stand and their sorting order
        Assert.Equal(new[] { (0f, 0), (0f, 5), (5f, 0), (1f, 0) }, items.Select(i => (i.LocalToWorld.M43, i.SortingOrder)));
        // The camera is at z = -10 and the far glass at 5, so they are 15 apart.
        Assert.Equal(15f, items[2].Distance, 3);
        Assert.True(items[2].IsTransparent);
    }

    [Fact]
    public void Cameras_come_in_depth_order_and_each_sub_mesh_brings_its_own_material()
    {
        var back = new SceneObject("back").AddComponent<Camera>(); back.Depth = 2;
        // The camera created second has the lower depth and must come first.
        var front = new SceneObject("front").AddComponent<Camera>(); front.Depth = -1;
        var rt = new RenderTexture(32, 32);
        front.TargetTexture = rt;
        var mesh = new Mesh("two") { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        mesh.SubMeshCount = 2;
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        // The same triangle wound the other way, so the sub-meshes share vertices but not indices.
        mesh.SetTriangles(new[] { 0, 2, 1 }, 1);
        var o = new SceneObject("o");
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var red = new Material("Standard") { Color = Color.Red };
        var blue = new Material("Standard") { Color = Color.Blue };
        o.AddComponent<MeshRenderer>().SharedMaterials = new Material?[] { red, blue };

        var frame = Frame();

        Assert.Equal(new[] { "front", "back" }, frame.Cameras.Select(c => c.Camera.Name));
        Assert.Same(rt, frame.Cameras[0].Target);
        Assert.Null(frame.Cameras[1].Target);
        var items = frame.Cameras[1].Items;
        // Sub-mesh and material are paired by index: 0 with red, 1 with blue.
        Assert.Equal(new[] { (0, red), (1, blue) }, items.Select(i => (i.SubMesh, i.Material!)));
        Assert.All(items, i => Assert.Same(mesh, i.Mesh));
    }

    [Fact]
    public void A_renderer_that_builds_its_mesh_is_drawn_with_that_mesh_and_matrix_and_lights_come_along()
    {
        new SceneObject("cam").AddComponent<Camera>();
        var cpu = new SceneObject("cpu").AddComponent<CpuRenderer>();
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.Intensity = 0.5f;
        new SceneObject("lamp").AddComponent<Light>().Type = LightType.Point;

        var frame = Frame();

        var item = frame.Cameras.Single().Items.Single();
        Assert.Same(cpu.Built, item.Mesh);
        Assert.Equal(7f, item.LocalToWorld.M43);
        // Single also shows that the point lamp is not in this list, which holds just the sun.
        var light = frame.Lights.Single();
        // The intensity is multiplied into the colour: white times 0.5.
        Assert.Equal(new Vector3(0.5f), light.Color);
        Assert.Equal(Vector3.UnitZ, light.Direction);
    }

    [Fact]
    public void A_sprite_is_drawn_as_a_quad_with_its_texture_and_the_quad_is_kept_while_nothing_changes()
    {
        new SceneObject("cam").AddComponent<Camera>();
        var tex = new Texture2D(20, 10);
        var sr = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        // 20 by 10 pixels at 10 pixels per unit make a quad of 2 by 1.
        sr.Sprite = Sprite.Create(tex, new Rect(0, 0, 20, 10), new Vector2(0.5f, 0.5f), 10);

        var first = Frame().Cameras.Single().Items.Single();
        // The number is copied now, because the next frame may hand back the same mesh object,
        // which would then be compared with itself.
        var version = first.Mesh!.Version;
        var again = Frame().Cameras.Single().Items.Single();

        Assert.Same(tex, first.MainTexture);
        Assert.Equal(new Vector3(2, 1, 0), first.Mesh.Bounds.Size);
        Assert.Equal(version, again.Mesh!.Version);
        sr.Color = Color.Red;
        // The tint is stored in the vertex colours, so changing it has to rebuild the quad.
        Assert.Equal(Color.Red, Frame().Cameras.Single().Items.Single().Mesh!.Colors[0]);
    }

    [Fact]
    public void Applied_texture_changes_come_with_the_next_frame_once_as_one_rectangle_per_texture()
    {
        var a = new Texture2D(16, 16);
        var b = new Texture2D(8, 8);
        Frame();   // new textures are sent whole when first drawn, not as changes
        a.SetPixel(2, 3, Color.Red); a.Apply();
        // The two applied texels join into one rectangle: x from 2 to 6 and y from 3 to 7, so 5 by
        // 5 starting at (2, 3).
        a.SetPixel(6, 7, Color.Red); a.Apply();
        b.SetPixel(1, 1, Color.Red);   // not applied: not sent

        var uploads = Frame().TextureUploads;

        Assert.Equal(new[] { new TextureUpload(a, new RectInt(2, 3, 5, 5)) }, uploads);
        // A change is sent once, so a frame without new edits has nothing to upload.
        Assert.Empty(Frame().TextureUploads);
        Assert.True(a.PendingUpload.IsEmpty);
    }

    // a paint layer over a piece: its texture starts clear and is painted later
    private static Texture2D Layer(int paintedAlpha)
    {
        var t = new Texture2D(64, 64);
        t.Fill(new Color(1, 0.4f, 0.6f, 0));
        // One texel on the right edge is enough to count as painted. The colour filled in above
        // has alpha 0, so its red, green and blue must not count.
        if (paintedAlpha > 0) t.SetPixel32(63, 40, new Color32(255, 0, 0, (byte)paintedAlpha));
        t.Apply();
        return t;
    }

    /// <summary>
    /// An alpha of 1 out of 255 already counts as paint. With the mask at full strength a clear
    /// mask hides the item, but at half strength the picture shows even there, so the item must be
    /// drawn.
    /// </summary>
    public static TheoryData<string, int, bool> LayerCases => new()
    {
        // material, painted alpha of one texel, drawn
        { "transparent", 0, false },
        { "transparent", 1, true },
        { "opaque", 0, true },          // writes depth even where it shows nothing
        { "blur mask", 0, false },      // shows only where its mask is painted
        { "blur mask", 200, true },
        { "blur mask, half shown", 0, true },
        { "blur, clear picture", 0, false },
    };

    [Theory]
    [MemberData(nameof(LayerCases))]
    public void A_transparent_item_that_samples_only_clear_texels_is_left_out(string kind, int paintedAlpha, bool drawn)
    {
        new SceneObject("cam").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        var layer = Layer(paintedAlpha);
        // Queue 2000 is opaque and 3001 transparent. Only the transparent one may be left out for
        // being clear.
        var m = new Material(kind.StartsWith("blur") ? Shader.Blur : Shader.Default) { RenderQueue = kind == "opaque" ? 2000 : 3001 };
        if (kind.StartsWith("blur mask"))
        {
            // The picture has paint here, so whether the item shows depends on the mask and its
            // strength.
            m.MainTexture = Layer(255);
            m.SetTexture(Shader.BlurTextureName, layer);
            m.SetFloat("_BlurMaskAlpha", kind.EndsWith("half shown") ? 0.5f : 1f);
        }
        else m.MainTexture = layer;
        // The reverse of the mask cases: the mask is painted, but the picture, set just above, is
        // clear.
        if (kind == "blur, clear picture") { m.SetTexture(Shader.BlurTextureName, Layer(255)); m.SetFloat("_BlurMaskAlpha", 1f); }
        Shape("layer", Vector3.Zero, m);

        Assert.Equal(drawn, Frame().Cameras.Single().Items.Any());
    }

    [Fact]
    public void A_clear_layer_is_drawn_from_the_frame_its_paint_is_applied_until_it_is_cleared_again()
    {
        new SceneObject("cam").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        var layer = Layer(0);
        Shape("layer", Vector3.Zero, new Material(Shader.Default) { MainTexture = layer, RenderQueue = 3001 });
        // Each call steps the world by a frame, so edits applied between two calls are seen by the
        // second.
        bool Drawn() => Frame().Cameras.Single().Items.Any();

        Assert.False(Drawn());
        // painted far from where the texture was last found painted, through the raw pixels
        layer.RawPixels[5] = new Color32(0, 0, 255, 9);
        // Writing RawPixels directly does not say what changed, so the rectangle is given by hand.
        // Index 5 is the texel at (5, 0).
        layer.MarkChanged(new RectInt(5, 0, 1, 1));
        layer.Apply();
        Assert.True(Drawn());
        layer.RawPixels[5] = default;
        // The only paint moves from (5, 0) to (0, 63), so an answer that relies on the old painted
        // spot would be wrong.
        layer.SetPixel32(0, 63, new Color32(0, 0, 255, 1));
        layer.Apply();
        Assert.True(Drawn());
        layer.Fill(Color.Clear);
        layer.Apply();
        Assert.False(Drawn());
        // painted, not applied: the GPU copy stays clear
        layer.SetPixel32(1, 1, new Color32(0, 0, 255, 255));
        Assert.False(Drawn());
    }

    [Fact]
    public void A_texture_never_applied_is_drawn_as_soon_as_it_has_paint()
    {
        new SceneObject("cam").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        var fresh = new Texture2D(16, 16);
        Shape("layer", Vector3.Zero, new Material(Shader.Default) { MainTexture = fresh, RenderQueue = 3001 });
        // A new texture starts clear, so its item is left out at first.
        Assert.Empty(Frame().Cameras.Single().Items);
        // it has no GPU copy yet: the first one is made of its pixels as they are then
        fresh.SetPixel32(3, 3, new Color32(255, 255, 255, 255));
        Assert.Single(Frame().Cameras.Single().Items);
    }

    [Fact]
    public void Solid_opaque_items_of_one_sorting_order_come_nearest_first_and_see_through_ones_keep_their_place()
    {
        new SceneObject("cam").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        var solid = new Material(Shader.Default);
        Shape("far", new Vector3(0, 0, 5), solid);
        // In the opaque queue, but its alpha of 0.5 means it is not solid.
        Shape("see-through", new Vector3(0, 0, 0), new Material(Shader.Default) { Color = new Color(1, 1, 1, 0.5f) });
        Shape("middle", new Vector3(0, 0, 3), solid);
        Shape("near", new Vector3(0, 0, 1), solid);
        Shape("front, drawn last", new Vector3(0, 0, -1), solid).SortingOrder = 1;

        var order = Frame().Cameras.Single().Items.Select(i => i.LocalToWorld.M43);

        // Creation order by z is 5, 0, 3, 1. The see-through item at 0 keeps its place and splits
        // the solid ones into runs: 5 stays before it, and 3 and 1 after it swap to nearest first.
        // The item at -1 is nearest of all but has a higher sorting order, so it ends the list.
        Assert.Equal(new[] { 5f, 0f, 1f, 3f, -1f }, order);
    }

    /// <summary>
    /// The second value is whether the item counts as solid. One source of alpha below one is
    /// enough for false.
    /// </summary>
    public static TheoryData<string, bool> SolidCases => new()
    {
        { "white", true },
        { "half see-through colour", false },
        { "opaque texture", true },
        { "one texel see-through", false },
        { "vertex colour see-through", false },
        { "blur shader", false },
        { "render texture", false },
    };

    [Theory]
    [MemberData(nameof(SolidCases))]
    public void An_opaque_item_is_solid_only_when_colour_texture_and_vertex_colours_are_all_of_alpha_one(string kind, bool solid)
    {
        var mesh = new Mesh("tri") { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, Triangles = new[] { 0, 1, 2 } };
        var m = new Material(kind == "blur shader" ? Shader.Blur : Shader.Default);
        var t = new Texture2D(8, 8);
        t.Fill(Color.Red);
        // "white" and "blur shader" have no case and keep the material as made, with no texture
        // and no vertex colours.
        switch (kind)
        {
            case "half see-through colour": m.Color = new Color(1, 1, 1, 0.5f); break;
            case "opaque texture": m.MainTexture = t; break;
            // An alpha of 254 in the last corner is the least that can differ, so neither rounding
            // nor sampling a few texels would do.
            case "one texel see-through": t.SetPixel32(7, 7, new Color32(255, 0, 0, 254)); t.Apply(); m.MainTexture = t; break;
            case "vertex colour see-through": mesh.Colors = new[] { Color.White, Color.White, new Color(1, 1, 1, 0.9f) }; break;
            case "render texture": m.MainTexture = new RenderTexture(8, 8); break;
        }

        // Asked directly, without a camera or a frame, so sorting and culling play no part.
        Assert.Equal(solid, DrawList.IsSolid(m, null, mesh));
    }
}
