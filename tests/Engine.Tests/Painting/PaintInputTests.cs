/*
 * Drives painting from injected touches and mouse input down to single texels. Scene builds a
 * 2-unit quad, a camera facing it and a hard red brush; Screen turns world points into pointer
 * positions, and At reads the texel under a world point. Injected input takes effect in the
 * World.Step that follows it, so the tests alternate the two. The sticker tests turn the brush off
 * and use decals instead, checking that a preview lives in DisplayTexture while Texture holds the
 * committed paint.
 */
using System.Numerics;
using Engine.Painting;
using static Engine.Tests.Painting.PaintFixtures;

namespace Engine.Tests.Painting;

public class PaintInputTests : WorldTest
{
    private static readonly Color Red = new(1, 0, 0, 1);

    /// <summary>
    /// The quad spans -1 to 1 in x and y, so at the default size one unit is 64 texels and the
    /// brush radius of 0.1 is 6.4 texels. The very high hardness leaves next to no soft rim, which
    /// is why tests can expect an alpha of exactly 255 inside the stroke.
    /// </summary>
    private static (PaintableTexture pt, Camera cam, SpherePainter painter) Scene(int size = 128)
    {
        var pt = Paintable(Quad(2f), size);
        var cam = MainCamera(new Vector3(0, 0, -3), Vector3.Zero);
        var painter = new SceneObject("brush").AddComponent<SpherePainter>();
        painter.Color = Red;
        painter.Radius = 0.1f;
        painter.Hardness = 1000f;
        return (pt, cam, painter);
    }

    /// <summary>
    /// Points are taken on the plane z = 0, where the quad lies, and the depth that the camera
    /// returns is dropped.
    /// </summary>
    private static Vector2 Screen(Camera cam, float x, float y)
    {
        var s = cam.WorldToScreenPoint(new Vector3(x, y, 0));
        return new Vector2(s.X, s.Y);
    }

    // texel of world point (x, y) on the 2-unit quad
    private static Color32 At(PaintableTexture pt, float x, float y) =>
        pt.Texture!.GetPixel32((int)((x / 2 + 0.5f) * pt.Texture.Width), (int)((y / 2 + 0.5f) * pt.Texture.Height));

    [Fact]
    public void A_dragged_finger_paints_a_continuous_stroke_and_the_counters_match_a_recount()
    {
        var (pt, cam, _) = Scene();
        var counter = pt.SceneObject.AddComponent<ChannelCounter>();
        World.Step(1 / 30f);
        InputInjector.TouchDown(0, Screen(cam, -0.8f, 0));
        World.Step(1 / 30f);
        InputInjector.TouchMove(0, Screen(cam, 0.8f, 0)); // one long move in a single frame
        World.Step(1 / 30f);
        InputInjector.TouchUp(0);
        World.Step(1 / 30f);

        // Samples lie 0.05 units or 3.2 texels apart, half the brush radius, so a hole between
        // stamps as wide as the brush cannot slip through.
        for (float x = -0.8f; x <= 0.8f; x += 0.05f) Assert.Equal(255, At(pt, x, 0).A);
        Assert.Equal(0, At(pt, 0, 0.5f).A);
        // The running counts are read before Recount, which puts freshly counted values in the
        // same properties.
        int a = counter.CountA, r = counter.CountR;
        counter.Recount();
        Assert.Equal((a, r), (counter.CountA, counter.CountR));
        // The stroke is 1.6 units long and 0.2 wide, about 102 × 13 texels or 1300 before its
        // round ends, so 1000 is passed only by a real stroke and not by two separate dabs.
        Assert.True(a > 1000);
    }

    [Fact]
    public void A_world_reset_ends_the_finger_listeners_of_the_world_it_ends()
    {
        int heard = 0;
        Action<PaintFinger> listener = _ => heard++;
        PaintInputManager.OnFingerDown += listener;
        PaintInputManager.OnFingerUpdate += listener;
        PaintInputManager.OnFingerUp += listener;
        // The listeners are still attached here and the test never removes them itself; only the
        // reset can keep them from counting the touch below.
        World.Reset();

        var (_, cam, _) = Scene();
        // With the input manager running in the new world, a count of zero means that the
        // listeners are gone, not that no finger was handled.
        PaintInputManager.EnsureRunning();
        InputInjector.TouchDown(0, Screen(cam, 0, 0));
        World.Step(1 / 30f);
        InputInjector.TouchMove(0, Screen(cam, 0.2f, 0));
        World.Step(1 / 30f);
        InputInjector.TouchUp(0);
        World.Step(1 / 30f);
        Assert.Equal(0, heard);
    }

    [Fact]
    public void Finger_listeners_can_move_the_point_where_paint_lands()
    {
        var (pt, cam, _) = Scene();
        var pinned = Screen(cam, 0.5f, 0.5f);
        var seen = new List<(string, int)>();
        // Down and update both overwrite ScreenPosition, so the touch at (-0.5, -0.5) must paint
        // at (0.5, 0.5). The up listener only records its call.
        Action<PaintFinger> down = f => { seen.Add(("down", f.Index)); f.ScreenPosition = pinned; };
        Action<PaintFinger> update = f => { seen.Add(("update", f.Index)); f.ScreenPosition = pinned; };
        Action<PaintFinger> up = f => seen.Add(("up", f.Index));
        PaintInputManager.OnFingerDown += down; PaintInputManager.OnFingerUpdate += update; PaintInputManager.OnFingerUp += up;
        try
        {
            World.Step(1 / 30f);
            InputInjector.TouchDown(3, Screen(cam, -0.5f, -0.5f));
            World.Step(1 / 30f);
            InputInjector.TouchUp(3);
            World.Step(1 / 30f);
        }
        finally
        {
            // The events are static and outlive this test's scene, so the handlers come off even
            // when a step throws.
            PaintInputManager.OnFingerDown -= down; PaintInputManager.OnFingerUpdate -= update; PaintInputManager.OnFingerUp -= up;
        }
        // The finger keeps the touch's id, 3, and the two steps after the press give one update in
        // all, between down and up.
        Assert.Equal(new[] { ("down", 3), ("update", 3), ("up", 3) }, seen);
        Assert.Equal(255, At(pt, 0.5f, 0.5f).A);
        Assert.Equal(0, At(pt, -0.5f, -0.5f).A);
    }

    [Theory]
    [InlineData("over UI")]
    [InlineData("painter hidden")]
    [InlineData("driven by a nearby hit")]
    public void The_pointer_does_not_paint(string why)
    {
        var (pt, cam, painter) = Scene();
        // Each case stops the same press in another way: the hook claims that the pointer is over
        // UI, the brush object is inactive, or a HitNearbyPainter sits on the brush object. The
        // hook is static, so the finally block clears it in all three cases.
        switch (why)
        {
            case "over UI": Engine.UI.UIRaycast.PointerOverUIHook = _ => true; break;
            case "painter hidden": painter.SceneObject.SetActive(false); break;
            default: painter.SceneObject.AddComponent<HitNearbyPainter>().Preview = false; break;
        }
        try
        {
            World.Step(1 / 30f);
            InputInjector.TouchDown(0, Screen(cam, 0, 0));
            World.StepFrames(2);
        }
        finally { Engine.UI.UIRaycast.PointerOverUIHook = null; }
        Assert.Equal(0, pt.CountA);
    }

    [Fact]
    public void A_tool_collider_in_front_of_the_surface_does_not_swallow_the_paint()
    {
        var (pt, cam, _) = Scene();
        var can = new SceneObject("spray can");
        // The box reaches from z = -1.15 to -0.85, between the camera at -3 and the quad at 0, and
        // the line to the origin runs straight through it.
        can.Transform.Position = new Vector3(0, 0, -1);
        can.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        World.Step(1 / 30f);
        InputInjector.TouchDown(0, Screen(cam, 0, 0));
        World.Step(1 / 30f);
        Assert.Equal(255, At(pt, 0, 0).A);
    }

    [Fact]
    public void The_mouse_paints_where_no_touch_stands_in_for_it()
    {
        var (pt, cam, _) = Scene();
        World.Step(1 / 30f);
        InputInjector.MouseMove(Screen(cam, 0.3f, -0.2f));
        InputInjector.MouseButton(0, true);
        World.Step(1 / 30f);
        Assert.Equal(255, At(pt, 0.3f, -0.2f).A);
        // The mouse shows up as a finger with index -1, which keeps it apart from touches.
        Assert.Equal(-1, Assert.Single(PaintInputManager.Fingers).Index);
    }

    /// <summary>
    /// An unrotated decal faces +Z, so a sticker placed at a negative z looks at the quad. Its
    /// HitNearbyPainter shows it as a preview until ManualHit commits it.
    /// </summary>
    private static (DecalPainter decal, HitNearbyPainter nearby) Sticker(Vector3 at, int priority = 0, Color? color = null)
    {
        var go = new SceneObject("sticker");
        go.Transform.Position = at;
        var decal = go.AddComponent<DecalPainter>();
        decal.Color = color ?? Red;
        decal.Radius = 0.3f;
        decal.Scale = new Vector3(1, 1, 2);
        var nearby = go.AddComponent<HitNearbyPainter>();
        nearby.Priority = priority;
        return (decal, nearby);
    }

    [Fact]
    public void An_unstamped_decal_shows_as_a_preview_and_leaves_no_trace_when_destroyed()
    {
        var (pt, _, painter) = Scene();
        // With the brush disabled, only the sticker can change what is shown.
        painter.Enabled = false;
        var mat = pt.Material!;
        var clean = pt.Texture!.GetPixels32();
        var (decal, _) = Sticker(new Vector3(0, 0, -0.2f));
        World.StepFrames(2);

        // During a preview the material is switched to DisplayTexture. Texel (64, 64) is the
        // middle of the 128-texel map, right under the sticker.
        Assert.Same(pt.DisplayTexture, mat.MainTexture);
        Assert.Equal(255, pt.DisplayTexture!.GetPixel32(64, 64).R);
        Assert.Equal(clean, pt.Texture.GetPixels32());
        Assert.Equal(0, pt.CountA);

        EngineObject.Destroy(decal.SceneObject);
        World.StepFrames(2);
        Assert.Same(pt.Texture, mat.MainTexture);
        Assert.Equal(clean, pt.Texture.GetPixels32());
    }

    [Fact]
    public void Manual_hit_writes_the_decal_in_and_the_higher_priority_preview_is_on_top()
    {
        var (pt, _, painter) = Scene();
        painter.Enabled = false;
        var green = new Color(0, 1, 0, 1);
        var (_, low) = Sticker(new Vector3(0, 0, -0.2f), priority: 0, color: green);
        // The centres are 0.1 apart and the radius is 0.3, so both stickers cover the middle texel
        // and priority decides which one shows.
        var (_, high) = Sticker(new Vector3(0.1f, 0, -0.2f), priority: 1);
        World.StepFrames(2);
        Assert.Equal(new Color32(255, 0, 0, 255), pt.DisplayTexture!.GetPixel32(64, 64)); // overlap: red on top

        Assert.True(low.ManualHit());
        // Hiding the green sticker ends its preview, so green at the middle of Texture can only
        // come from the committed hit, while red is still previewed above it.
        low.SceneObject.SetActive(false);
        World.Step(1 / 30f);
        Assert.Equal(new Color32(0, 255, 0, 255), pt.Texture!.GetPixel32(64, 64));
        Assert.Equal(new Color32(255, 0, 0, 255), pt.DisplayTexture.GetPixel32(64, 64));
        Assert.True(pt.CountA > 0);

        EngineObject.Destroy(high.SceneObject);
        World.StepFrames(2);
        Assert.Same(pt.Texture, pt.Material!.MainTexture);
        Assert.Equal(new Color32(0, 255, 0, 255), pt.Texture.GetPixel32(64, 64));
    }

    [Fact]
    public void A_paintable_texture_replaced_at_run_time_starts_from_the_paint_so_far()
    {
        var (pt, _, _) = Scene(64);
        pt.Paint(Stamp.Sphere(Vector3.Zero, 0.5f, Red, hardness: 1000));
        var painted = pt.Texture!.GetPixels32();
        var go = pt.SceneObject;
        EngineObject.Destroy(pt);
        EngineObject.Destroy(go.GetComponent<PaintMaterialCloner>());
        var fresh = go.AddComponent<PaintableTexture>();
        fresh.Slot = 0; fresh.TextureName = "_MainTex"; fresh.Width = 32; fresh.Height = 32;
        go.AddComponent<PaintMaterialCloner>();
        go.GetComponent<PaintableObject>()!.Activate();

        Assert.True(fresh.IsActivated);
        Assert.Equal(32, fresh.Texture!.Width);
        Assert.Same(fresh.Texture, go.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
        // Both indices name the middle of the map: row 32, column 32 of the 64-texel copy is (16,
        // 16) at half the size.
        Assert.Equal(painted[32 * 64 + 32], fresh.Texture.GetPixel32(16, 16));
        World.Step(1 / 30f);
        // Checked after a step, by which time the destroyed component must have left the active
        // list.
        Assert.Single(PaintableTexture.Active);
    }
}
