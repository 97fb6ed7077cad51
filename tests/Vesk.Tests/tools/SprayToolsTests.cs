/*
 * Covers the spray and blur tools, the RTHelper texture copies and DabFixedFinger, each on a small
 * scene built in the test. Injected mouse and touch input takes effect in the next World.Step, so
 * the tests inject, step and then look. Blur builds a paintable piece with a BlurCtrl whose
 * preparation runs over a few frames, and its course depends on whether the piece's main texture
 * is a RenderTexture.
 */
using System.Numerics;
using Engine;
using Engine.Painting;
using Engine.UI;
using Vesk.Tests.hotfix;

namespace Vesk.Tests.tools;

public sealed class SprayToolsTests : WorldTest
{
    /// <summary>
    /// The second colour is the first times 0.9 and 1.1, or 0.99 in all, with alpha fixed at 0.5
    /// whatever alpha came in: 0.5 becomes 0.495. The 255 row shows that channels above 1 are
    /// scaled and not clamped.
    /// </summary>
    public static TheoryData<Color, Color> Blends => new()
    {
        // colour set, darker half-transparent end of the particle blend
        { new Color(1, 0, 0, 1), new Color(1 * 0.9f * 1.1f, 0, 0, 0.5f) },
        { new Color(0.5f, 0.25f, 1, 0.2f), new Color(0.5f * 0.9f * 1.1f, 0.25f * 0.9f * 1.1f, 1 * 0.9f * 1.1f, 0.5f) },
        { new Color(255, 255, 255, 0), new Color(255 * 0.9f * 1.1f, 255 * 0.9f * 1.1f, 255 * 0.9f * 1.1f, 0.5f) },
    };

    [Theory, MemberData(nameof(Blends))]
    public void SetColor_gives_painter_and_every_particle_system_the_spray_blend(Color c, Color max)
    {
        var can = new SceneObject("can");
        var nozzle = new SceneObject("nozzle");
        nozzle.Transform.SetParent(can.Transform);
        var ps = nozzle.AddComponent<ParticleSystem>();
        nozzle.SetActive(false); // collected too
        var spray = can.AddComponent<SprayCtrl>();
        spray.painter = can.AddComponent<DecalPainter>();
        // One step lets the tool start and gather its particle systems before the colour is set.
        World.Step(0.1f);

        spray.SetColor(c);
        Assert.Equal(c, spray.painter.Color);
        Assert.Equal(c, ps.StartColor.ColorMin);
        Assert.Equal(max, ps.StartColor.ColorMax);
        // Checks the table itself against the plain factor 0.99. The tolerance grows with the
        // channel, as float rounding at 255 is coarser than at 1.
        Assert.True(MathF.Abs(max.R - c.R * 0.99f) < 1e-4f * MathF.Max(1, c.R));
    }

    [Theory]
    [InlineData(typeof(SprayCtrl))]
    [InlineData(typeof(BlurCtrl))]
    public void Tool_particles_play_while_the_pointer_is_held(Type tool)
    {
        var can = new SceneObject("can");
        var ps = can.AddComponent<ParticleSystem>();
        // Without this the system could play by itself, and the first check would prove nothing
        // about the press.
        ps.PlayOnAwake = false;
        can.AddComponent(tool);
        World.Step(0.1f);
        InputInjector.MouseButton(0, true);
        World.Step(0.1f);
        Assert.True(ps.IsPlaying);
        InputInjector.MouseButton(0, false);
        World.Step(0.1f);
        Assert.False(ps.IsPlaying);
    }

    /// <summary>
    /// Halving is a whole-number division with a floor of one pixel: 513 gives 256, 3 gives 1, and
    /// 1 stays 1 where plain division would give 0.
    /// </summary>
    [Theory]
    [InlineData(512, 256, 256, 128)]
    [InlineData(513, 3, 256, 1)]
    [InlineData(1, 1, 1, 1)]
    public void Texture2D2RenderTexture_halves_the_size(int w, int h, int rw, int rh)
    {
        var t = new Texture2D(w, h);
        t.Fill(new Color(0, 1, 0, 1));
        var rt = RTHelper.Texture2D2RenderTexture(t);
        Assert.Equal((rw, rh, 0), (rt.Width, rt.Height, rt.Depth));
        // The new target is left active, so a caller that needs the earlier one has to set it
        // back. The reverse copy in the next test restores it.
        Assert.Same(rt, RenderTexture.Active);
        Assert.Equal(new Color32(0, 255, 0, 255), rt.ReadBack().GetPixel32(rw / 2, rh / 2));
    }

    [Fact]
    public void RenderTexture2Texture2D_copies_the_picture_and_restores_the_active_target()
    {
        var src = new Texture2D(8, 4);
        // A single pixel off both middle lines: a copy flipped in y would put it at (3, 2), one
        // mirrored in x at (4, 1).
        src.SetPixel32(3, 1, new Color32(10, 20, 30, 255));
        var rt = new RenderTexture(8, 4);
        Engine.Graphics.Blit(src, rt);
        var before = new RenderTexture(2, 2);
        // A third target is made active, neither the source nor the default, so that restoring it
        // can be told apart from leaving the source active.
        RenderTexture.Active = before;

        var copy = RTHelper.RenderTexture2Texture2D(rt);
        Assert.Same(before, RenderTexture.Active);
        Assert.Equal((8, 4, TextureFormat.ARGB32, TextureWrapMode.Clamp), (copy.Width, copy.Height, copy.Format, copy.WrapMode));
        Assert.Equal(new Color32(10, 20, 30, 255), copy.GetPixel32(3, 1));
    }

    private static (BlurCtrl blur, SceneObject cam, Texture2D shape) Blur(Texture main, bool withImage = true)
    {
        var piece = new SceneObject("piece");
        piece.AddComponent<MeshFilter>().SharedMesh = BuiltinAssets.GetMesh(BuiltinAssets.Cube);
        piece.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit/Texture") { MainTexture = main };
        var pt = piece.AddComponent<PaintableTexture>();
        piece.AddComponent<PaintMaterialCloner>();
        // the tool activates the piece itself once its main texture has been captured
        piece.AddComponent<PaintableObject>().ActivateOnStart = false;
        var cam = new SceneObject("blurCam");
        cam.SetActive(false);
        var tool = new SceneObject("blur");
        // Inactive while the fields are filled, so that the preparation does not start on empty
        // lists or without a painter.
        tool.SetActive(false);
        var blur = tool.AddComponent<BlurCtrl>();
        blur.painter = tool.AddComponent<DecalPainter>();
        // Red is a marker: the preparation ends by setting the painter to white, so the tests can
        // tell that it got to its end.
        blur.painter.Color = Color.Red;
        blur.lsPaintableTexture.Add(pt);
        if (withImage) blur.lsImgBlur.Add(SceneObject.CreateUI("img").AddComponent<Image>());
        blur.blurCam = cam;
        blur.texture = new Texture2D(4, 4);
        tool.SetActive(true);
        return (blur, cam, blur.texture);
    }

    [Fact]
    public void Blur_preparation_without_a_render_texture_only_finishes_and_with_one_repaints_the_blur_slot()
    {
        var (plain, plainCam, shape) = Blur(new Texture2D(16, 16));
        World.StepFrames(3, 0.1f);
        Assert.False(plainCam.ActiveSelf);
        Assert.Equal(Color.White, plain.painter!.Color);
        Assert.Same(shape, plain.painter.Shape);
        // A plain texture is not repainted, so the piece keeps its one paintable component.
        Assert.Single(plain.lsPaintableTexture[0].SceneObject.GetComponents<PaintableTexture>());

        var rt = new RenderTexture(32, 16);
        var (blur, _, _) = Blur(rt);
        // Taken before the frames run, because the preparation changes the piece's paintable
        // component and the object is the steadier handle.
        var piece = blur.lsPaintableTexture[0].SceneObject;
        World.StepFrames(4, 0.1f);
        // Exactly one component may be left, now painting the blur slot; a second one would mean
        // the main-texture setup was still there.
        var now = Assert.Single(piece.GetComponents<PaintableTexture>());
        Assert.Equal(("_BlurTex", false), (now.TextureName, now.MipMaps));
        Assert.True(now.IsActivated);
        var mat = piece.GetComponent<Renderer>()!.SharedMaterial!;
        Assert.Equal((32, 16), (mat.MainTexture!.Width, mat.MainTexture.Height));
        // The render target has been replaced by a still picture of the same 32 x 16 size, which
        // the UI image's sprite also covers in full.
        Assert.IsType<Texture2D>(mat.MainTexture);
        var sprite = blur.lsImgBlur[0].Sprite!;
        Assert.Equal((Vector2.Zero, 32f, 16f), (sprite.NormalizedPivot, sprite.Rect.Width, sprite.Rect.Height));
    }

    [Fact]
    public void Blur_preparation_with_empty_lists_logs_and_still_finishes()
    {
        using var lines = new ConsoleLines();
        var tool = new SceneObject("blur").AddComponent<BlurCtrl>();
        tool.painter = tool.SceneObject.AddComponent<DecalPainter>();
        // With nothing to prepare, the tool must still reach its last stage, shown by the white
        // painter, and not stop at the empty list.
        World.StepFrames(3, 0.1f);
        Assert.True(lines.Has("nothing prepared"), string.Join("\n", lines.Lines));
        Assert.Equal(Color.White, tool.painter.Color);

        using var lines2 = new ConsoleLines();
        // Here the piece and its render texture are present but the image list is empty, so a
        // different message is expected.
        var (blur, _, _) = Blur(new RenderTexture(8, 8), withImage: false);
        World.StepFrames(3, 0.1f);
        Assert.True(lines2.Has("no image"));
        Assert.Equal(Color.White, blur.painter!.Color);
    }

    [Fact]
    public void DabFixedFinger_pins_painting_fingers_to_its_screen_point_when_there_is_a_camera()
    {
        var dab = new SceneObject("dab").AddComponent<DabFixedFinger>();
        dab.Transform.Position = new Vector3(1, 0, 2);
        InputInjector.TouchDown(3, new Vector2(5, 5));
        World.Step(0.1f);
        // There is no camera yet to project with, so the finger keeps the point where it touched.
        Assert.Equal(new Vector2(5, 5), PaintInputManager.Fingers.Single().ScreenPosition);

        var cam = ToolScene.TopCamera();
        // The finger moves as well, so the next check can tell the pinned point from both the old
        // and the new touch position.
        InputInjector.TouchMove(3, new Vector2(7, 7));
        World.Step(0.1f);
        var s = cam.Screen(dab.Transform.Position);
        Assert.Equal(new Vector2(s.X, s.Y), PaintInputManager.Fingers.Single().ScreenPosition);

        dab.Enabled = false;
        InputInjector.TouchMove(3, new Vector2(9, 9));
        // Once disabled, the component no longer overrides the finger, and the real touch point
        // comes through on the next step.
        World.Step(0.1f);
        Assert.Equal(new Vector2(9, 9), PaintInputManager.Fingers.Single().ScreenPosition);
    }
}
