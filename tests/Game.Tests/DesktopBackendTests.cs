/*
 * Opens a small real window for each test, makes it the static World's backend, builds a scene and
 * steps frames before looking at the result. Results are read as pixels, from the screen or a
 * render texture, or as growth of the backend's upload counters since an earlier reading. Changes
 * to textures and meshes are made between steps, because drawing a frame is what normally sends
 * them. The letterboxing tests at the end are plain arithmetic and need neither window nor world.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.UI;

namespace Game.Tests;

/// <summary>The desktop backend in this process: uploads, render targets and read-back, frame by frame.</summary>
[Collection("world")]
public sealed class DesktopBackendTests : IDisposable
{
    /// <summary>
    /// Stays null when no display can be opened off CI. Dispose allows for that; ScreenAt does not.
    /// </summary>
    private readonly DesktopBackend? _window;

    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets its own window and upload
    /// counters.
    /// </summary>
    public DesktopBackendTests()
    {
        World.Reset();
        if (!DisplayProbe.CanOpenDisplay(out var why))
        {
            // skipped off CI; on CI the missing display is the failure
            Assert.False(WindowFactAttribute.IsCi, why);
            return;
        }
        // The window is about a fifth of the 750 x 1334 design size, yet the tests read the screen
        // at design points such as (740, 1320).
        _window = DesktopBackend.Open(new DesktopOptions { WindowWidth = 150, WindowHeight = 267 }, out var error);
        Assert.True(_window != null, error);
        World.Backend = _window;
    }

    public void Dispose()
    {
        // The world is emptied while its backend is still open. The headless one then takes over,
        // so that later tests do not reach a disposed window.
        World.Reset();
        _window?.Dispose();
        World.Backend = new HeadlessBackend();
    }

    /// <summary>
    /// Reads the whole screen back for one pixel, counted from the bottom-left corner.
    /// </summary>
    private Color32 ScreenAt(int x, int y) => _window!.ReadScreen()!.GetPixel32(x, y);

    [WindowFact]
    public void Applied_texture_changes_reach_the_screen_and_unapplied_ones_wait()
    {
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var o = SceneObject.CreateUI("raw", canvas.Transform);
        o.RectTransform!.Stretch();
        var tex = new Texture2D(8, 8) { FilterMode = FilterMode.Point };
        tex.Fill(Color.Red);
        tex.Apply();
        o.AddComponent<RawImage>().Texture = tex;

        World.Step(1 / 30f);
        Assert.Equal(new Color32(255, 0, 0), ScreenAt(100, 100));

        // Blue goes into columns 0 to 3 of all 8 rows, 4 x 8 = 32 texels, which is the left half
        // of the stretched picture.
        tex.SetPixels(0, 0, 4, 8, Enumerable.Repeat(Color.Blue, 32).ToArray());
        tex.Apply();
        tex.SetPixel(7, 7, Color.Green); // changed, not applied
        World.Step(1 / 30f);

        Assert.Equal(new Color32(0, 0, 255), ScreenAt(100, 100)); // bottom-left quarter of the screen
        Assert.Equal(new Color32(255, 0, 0), ScreenAt(600, 100));
        // This point falls on texel (7, 7): 740 / 750 x 8 is 7.9 and 1320 / 1334 x 8 is 7.9. It is
        // still red, as the green has not been applied.
        Assert.Equal(new Color32(255, 0, 0), ScreenAt(740, 1320));

        tex.Apply();
        World.Step(1 / 30f);
        Assert.Equal(new Color32(0, 255, 0), ScreenAt(740, 1320));
    }

    // a camera drawing a quad in the given material over yellow into a 64 x 32 target
    private static (RenderTexture rt, Camera cam) QuadOnYellow(Material material)
    {
        // The caller must step the world before reading the target. The quad covers the middle,
        // pixel (32, 16), and leaves the corners to the background.
        var rt = new RenderTexture(64, 32);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.TargetTexture = rt;
        cam.BackgroundColor = new Color(1, 1, 0, 1);
        cam.Transform.Position = new Vector3(0, 0, -5);
        var quad = new SceneObject("quad");
        quad.AddComponent<MeshFilter>().SharedMesh = BuiltinAssets.GetMesh(BuiltinAssets.Quad);
        quad.AddComponent<MeshRenderer>().Material = material;
        return (rt, cam);
    }

    [WindowFact]
    public void Camera_draws_into_its_target_texture_which_reads_back()
    {
        var (rt, cam) = QuadOnYellow(new Material("Unlit/Color") { Color = Color.Blue });

        World.Step(1 / 30f);

        var back = rt.ReadBack();
        Assert.Equal((64, 32), (back.Width, back.Height));
        Assert.Equal(new Color32(255, 255, 0), back.GetPixel32(2, 2));
        // The world origin lands on half of 64 x 32, so the camera measures screen points in its
        // target's pixels and not the window's.
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal((32f, 16f), (centre.X, centre.Y));
        Assert.Equal(new Color32(0, 0, 255), back.GetPixel32(32, 16));
        // the screen itself was not drawn by that camera
        Assert.Equal(new Color32(0, 0, 0), ScreenAt(375, 667));
    }

    [WindowFact]
    public void Translucent_paint_over_an_opaque_background_leaves_it_opaque()
    {
        // a target's alpha is coverage: drawn on, it would darken the picture wherever it is shown
        var (rt, _) = QuadOnYellow(new Material("Unlit/Color") { Color = new Color(0, 0, 1, 0.5f), RenderQueue = 3000 });

        World.Step(1 / 30f);

        var c = rt.ReadBack().GetPixel32(32, 16);
        Assert.True(Math.Abs(c.R - 128) <= 1 && Math.Abs(c.G - 128) <= 1 && Math.Abs(c.B - 128) <= 1, c.ToString());
        Assert.Equal(255, c.A);
    }

    [WindowFact]
    public void A_blur_mask_changed_this_frame_leaves_the_main_texture_showing()
    {
        // the mask goes up while the material binds its textures; it must not take the main texture's unit
        var main = new Texture2D(4, 4) { FilterMode = FilterMode.Point };
        main.Fill(Color.Red);
        main.Apply();
        var mask = new Texture2D(4, 4);
        mask.Fill(new Color(0, 0, 0, 0));
        mask.Apply();
        var material = new Material(Shader.Blur) { MainTexture = main };
        material.SetTexture(Shader.BlurTextureName, mask);
        var (rt, _) = QuadOnYellow(material);
        RenderSettings.AmbientLight = Color.White;

        // The first frame sends both textures. The next two change one texel of the mask alone, so
        // only the mask has new data while the main texture must stay bound. The main texture is
        // plain red, so blurring cannot alter the expected colour.
        for (int frame = 0; frame < 3; frame++)
        {
            if (frame > 0)
            {
                mask.SetPixel(0, frame, new Color(1, 1, 1, 1));
                mask.Apply();
            }
            World.Step(1 / 30f);
            Assert.Equal(new Color32(255, 0, 0), rt.ReadBack().GetPixel32(32, 16));
        }
    }

    [WindowFact]
    public void Only_the_changed_rectangle_of_a_big_texture_is_uploaded_again()
    {
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var o = SceneObject.CreateUI("raw", canvas.Transform);
        o.RectTransform!.Stretch();
        var tex = new Texture2D(1024, 1024);
        tex.Apply();
        o.AddComponent<RawImage>().Texture = tex;
        World.Step(1 / 30f);
        // Read after the first frame, so that the upload of the full texture is not counted.
        var before = _window!.TexelsUploaded;

        tex.SetPixels(100, 200, 16, 8, Enumerable.Repeat(Color.Green, 128).ToArray());
        tex.Apply();
        World.Step(1 / 30f);
        // A second frame without changes shows that the rectangle is not sent twice: the total
        // stays at 16 x 8 = 128 texels out of 1,048,576.
        World.Step(1 / 30f);

        Assert.Equal(128, _window.TexelsUploaded - before);
    }

    /// <summary>
    /// Adds no light, only 0.2 of ambient, so a test that wants one makes its own. The renderer is
    /// returned so that the caller can swap its material or reach its mesh.
    /// </summary>
    private static (Camera cam, MeshRenderer quad) LitQuadScene(RenderTexture rt)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.TargetTexture = rt;
        cam.BackgroundColor = Color.Black;
        cam.Transform.Position = new Vector3(0, 0, -3);
        var quad = new SceneObject("quad");
        quad.AddComponent<MeshFilter>().SharedMesh = BuiltinAssets.GetMesh(BuiltinAssets.Quad);
        var mr = quad.AddComponent<MeshRenderer>();
        mr.Material = new Material("Standard") { Color = Color.White };
        RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f);
        return (cam, mr);
    }

    [WindowFact]
    public void A_mesh_goes_up_once_and_again_only_when_it_changes_and_is_lit_in_the_shader()
    {
        var rt = new RenderTexture(32, 32);
        var (_, quad) = LitQuadScene(rt);
        var light = new SceneObject("sun").AddComponent<Light>();
        var mesh = quad.GetComponent<MeshFilter>()!.Mesh!;   // an own copy to edit

        World.Step(1 / 30f);
        // The baseline comes after the first frame, which has already sent the mesh; the next two
        // frames must add nothing.
        var uploaded = _window!.VerticesUploaded;
        World.Step(1 / 30f);
        World.Step(1 / 30f);
        Assert.Equal(uploaded, _window.VerticesUploaded);
        // the light shines along +Z, onto the quad's front: ambient 0.2 + 1
        Assert.Equal(new Color32(255, 255, 255), rt.ReadBack().GetPixel32(16, 16));

        light.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);   // from behind: ambient only
        mesh.Colors = Enumerable.Repeat(new Color(1, 0, 0), mesh.VertexCount).ToArray();
        World.Step(1 / 30f);

        // Turning the light costs no vertices, while the new colours send the mesh once more. Red
        // under 0.2 of ambient gives 0.2 x 255 = 51.
        Assert.Equal(uploaded + mesh.VertexCount, _window.VerticesUploaded);
        Assert.Equal(new Color32(51, 0, 0), rt.ReadBack().GetPixel32(16, 16));
    }

    [WindowFact]
    public void A_mesh_rebuilt_every_frame_with_more_or_fewer_triangles_draws_what_it_holds_now()
    {
        var rt = new RenderTexture(32, 32);
        var (cam, quad) = LitQuadScene(rt);
        quad.Material = new Material("Unlit/Color") { Color = Color.Red };
        var mesh = new Mesh("rebuilt");
        quad.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        // one triangle in the lower left, then two quads' worth that fill the view, then the triangle again
        var h = MathF.Tan(30 * MathF.PI / 180) * 3;
        var triangle = (new[] { new Vector3(-h, -h, 0), new Vector3(-h, 0, 0), new Vector3(0, -h, 0) }, new[] { 0, 1, 2 });
        var full = (new[] { new Vector3(-h, -h, 0), new Vector3(-h, h, 0), new Vector3(h, h, 0), new Vector3(h, -h, 0),
                            new Vector3(-h, -h, -0.1f), new Vector3(-h, h, -0.1f), new Vector3(h, h, -0.1f), new Vector3(h, -h, -0.1f) },
                    new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7 });
        Color32 TopRight() => rt.ReadBack().GetPixel32(28, 28);
        // Going from 3 indices to 12 and back to 3 tests both growth and shrinkage: triangles left
        // over from the full mesh would keep the top right red.
        foreach (var (verts, tris, topRightRed) in new[] { (triangle.Item1, triangle.Item2, false), (full.Item1, full.Item2, true), (triangle.Item1, triangle.Item2, false) })
        {
            // Cleared first, as the old indices run up to 7 and would point past the triangle's 3
            // vertices.
            mesh.Clear();
            mesh.Vertices = verts;
            mesh.Triangles = tris;
            World.Step(1 / 30f);
            Assert.Equal(new Color32(255, 0, 0), rt.ReadBack().GetPixel32(3, 3));
            Assert.Equal(topRightRed ? new Color32(255, 0, 0) : new Color32(0, 0, 0), TopRight());
        }
        Assert.True(cam.IsAlive);
    }

    [WindowFact]
    public void Upload_mesh_data_sends_the_mesh_at_once_and_a_drawn_mesh_is_not_sent_again()
    {
        var rt = new RenderTexture(16, 16);
        var (_, quad) = LitQuadScene(rt);
        var mesh = quad.GetComponent<MeshFilter>()!.Mesh!;
        mesh.MarkDynamic();
        var before = _window!.VerticesUploaded;

        mesh.UploadMeshData(markNoLongerReadable: true);
        // No frame has been stepped yet, so the growth comes from the call itself. The step after
        // it must add nothing.
        Assert.Equal(before + mesh.VertexCount, _window.VerticesUploaded);
        World.Step(1 / 30f);

        Assert.Equal(before + mesh.VertexCount, _window.VerticesUploaded);
        Assert.False(mesh.IsReadable);
        Assert.True(mesh.IsDynamic);
    }

    [WindowFact]
    public void Render_texture_create_makes_its_target_and_release_frees_it()
    {
        var rt = new RenderTexture(16, 16);
        Assert.False(rt.IsCreated());
        Assert.True(rt.Create());
        Assert.True(rt.IsCreated());
        rt.Release();
        // The target is checked a frame after Release, so the test does not demand that it goes at
        // once.
        World.Step(1 / 30f);
        Assert.False(rt.IsCreated());
    }
}

public sealed class LetterboxingTests
{
    /// <summary>
    /// The scale is the smaller of w / 750 and h / 1334, and the space left over is halved. For
    /// 1000 x 667 that is 0.5, a picture 375 wide and bars of (1000 - 375) / 2 = 312.5.
    /// </summary>
    [Theory]
    [InlineData(450, 800, 0.11f, 0f, 0.5997f)]   // about the design shape: the height decides
    [InlineData(1000, 667, 312.5f, 0f, 0.5f)]    // wide window: bars left and right
    [InlineData(375, 1334, 0f, 333.5f, 0.5f)]    // tall window: bars top and bottom
    public void Design_picture_is_centred_at_the_largest_scale_that_fits(int w, int h, float x, float y, float scale)
    {
        var fit = Engine.Desktop.Letterboxing.Fit(w, h, 750, 1334);
        Assert.Equal(scale, fit.scale, 3);
        Assert.Equal(x, fit.x, 0.01f);
        Assert.Equal(y, fit.y, 0.01f);
    }

    [Fact]
    public void Window_points_map_to_design_points_with_the_origin_bottom_left()
    {
        var fit = Engine.Desktop.Letterboxing.Fit(1000, 667, 750, 1334);
        // Window y runs down and design y runs up, so the picture's top-left corner becomes (0,
        // 1334). The opposite corner gives (687.5 - 312.5) / 0.5 = 750 and 1334 - 667 / 0.5 = 0.
        Assert.Equal(new System.Numerics.Vector2(0, 1334), Engine.Desktop.Letterboxing.WindowToDesign(new(312.5f, 0), fit, 1334));
        Assert.Equal(new System.Numerics.Vector2(750, 0), Engine.Desktop.Letterboxing.WindowToDesign(new(687.5f, 667), fit, 1334));
    }
}
