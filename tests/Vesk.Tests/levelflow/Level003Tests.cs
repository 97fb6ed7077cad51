/*
 * Checks single rules of the third level's script on bare objects made in code, without loading
 * the level's scene. A test gets the script joined to an otherwise empty manager, fills in only
 * the fields its rule reads, starts a phase where the rule depends on one, and then feeds mouse
 * input and frames of a chosen length. Frame lengths matter, since the show and the delayed brush
 * are measured in seconds. The numbers in the test names and data are worked results, so a changed
 * rule needs them worked out again.
 */
using System.Numerics;
using Engine;
using Engine.Painting;
using Engine.UI;

namespace Vesk.Tests.levelflow;

/// <summary>The third level's own rules on small fixtures: show spin, piece names, coverage, brush radius, turning, the delayed brush.</summary>
public sealed class Level003Tests : WorldTest
{
    /// <summary>
    /// Fields a test does not set keep their defaults, so the script has to cope with them: the
    /// coverage test starts two phases without any brush objects.
    /// </summary>
    private static (StepLevel003 level, ObjManager003 m) Level()
    {
        var o = new SceneObject("StepLevel003");
        var level = o.AddComponent<StepLevel003>();
        var m = o.AddComponent<ObjManager003>();
        level.objManager = m;
        return (level, m);
    }

    private static SceneObject Camera()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Engine.Camera>();
        cam.Transform.Position = new Vector3(0, 0, -5);
        return cam;
    }

    /// <summary>
    /// Below 180 degrees the turn is 360 - z, from 180 up it is 720 - z. So 179 turns 181, while
    /// 180 already takes the extra round and turns 540, and 200 turns 520.
    /// </summary>
    [Theory]
    [InlineData(90f, 270f)]
    [InlineData(200f, 520f)]
    [InlineData(0f, 360f)]
    [InlineData(179f, 181f)]
    [InlineData(180f, 540f)]
    [InlineData(359f, 361f)]
    public void The_show_spin_ends_on_a_whole_turn_and_turns_at_least_180_degrees(float z, float turn) =>
        Assert.Equal(turn, StepLevel003.ShowTurn(z), 3);

    [Fact]
    public void The_show_spins_a_case_at_200_degrees_for_52_seconds_at_10_degrees_a_second_and_moves_it_to_the_end_position()
    {
        var (level, m) = Level();
        var airPod = new SceneObject("AirPodParticle");
        airPod.Transform.LocalRotation = MathEx.Euler(30, 40, 200);
        m.objAirPodParticle = airPod;
        // From 200 degrees the turn is 520, which at 10 degrees a second takes 52 seconds.
        m.rotateSpeedShow = 10;
        m.vecEndPos = new Vector3(1, 2, 3);
        Frames(1);

        level.RotateAirPodShow();
        Frames(510, 0.1f); // 51 s
        Assert.NotEqual(m.vecEndPos, airPod.Transform.Position);
        // Twelve more frames bring the total to 52.2 s, just past the end, where the position must
        // be exactly the end position.
        Frames(12, 0.1f);
        Assert.Equal(m.vecEndPos, airPod.Transform.Position);
        // 200 + 520 = 720: upright again, the x and y angles dropped
        Assert.True(MathEx.Approximately(Quaternion.Identity, airPod.Transform.LocalRotation) ||
                    MathF.Abs(Quaternion.Dot(Quaternion.Identity, airPod.Transform.LocalRotation)) > 0.9999f);
    }

    /// <summary>
    /// The rows cross from 9 to 10, where the padding drops from two zeros to one.
    /// </summary>
    [Theory]
    [InlineData("star", 1, "star_001")]
    [InlineData("star", 5, "star_005")]
    [InlineData("star", 9, "star_009")]
    [InlineData("star", 10, "star_010")]
    [InlineData("star", 12, "star_012")]
    [InlineData("heart", 3, "heart_003")]
    public void Piece_templates_are_numbered_with_three_digits(string item, int n, string name) =>
        Assert.Equal(name, StepLevel003.WaferName(item, n));

    /// <summary>
    /// Short forms double each digit, so the 8 in #F80 becomes 88, which is 136. Four digits carry
    /// alpha last: #FF80 is full red and green, blue 136 and alpha 0. Either letter case is
    /// accepted, but a missing # or a digit that is not hexadecimal returns false and leaves the
    /// colour all zero.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 128 / 255f, 0f, 1f, true)]
    [InlineData("#ff800080", 1f, 128 / 255f, 0f, 128 / 255f, true)]
    [InlineData("#F80", 1f, 136 / 255f, 0f, 1f, true)]
    [InlineData("FF8000", 0f, 0f, 0f, 0f, false)]
    [InlineData("#GG8000", 0f, 0f, 0f, 0f, false)]
    [InlineData("#FF80", 1f, 1f, 136 / 255f, 0f, true)]
    [InlineData("", 0f, 0f, 0f, 0f, false)]
    public void Html_colours_parse_or_give_transparent_black(string text, float r, float g, float b, float a, bool ok)
    {
        Assert.Equal(ok, StepLevel003.TryParseHtmlColor(text, out var c));
        Assert.Equal(new Color(r, g, b, a), c);
    }

    /// <summary>
    /// Makes a layer with a known number of opaque and of red pixels. Opaque ones fill from row 0
    /// up and red ones from the last row down, so with few enough of each they do not overlap: 8
    /// and 6 of the 16 pixels leave 2 clear.
    /// </summary>
    private static SceneObject Counted(int alpha, int red, int size = 4)
    {
        var o = new SceneObject("layer");
        o.AddComponent<MeshFilter>().SharedMesh = BuiltinAssets.GetMesh(BuiltinAssets.Quad);
        var tex = new Texture2D(size, size);
        tex.Fill(new Color(0, 0, 0, 0));
        for (int i = 0; i < alpha; i++) tex.SetPixel32(i % size, i / size, new Color32(0, 0, 0, 255));
        // Only red is changed on the pixel read back, so a red pixel on clear ground keeps alpha 0
        // and does not add to the alpha count.
        for (int i = 0; i < red; i++) { var p = tex.GetPixel32(i % size, size - 1 - i / size); tex.SetPixel32(i % size, size - 1 - i / size, p with { R = 255 }); }
        tex.Apply();
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Default) { MainTexture = tex };
        o.AddComponent<PaintableTexture>().Activate();
        o.AddComponent<ChannelCounter>();
        return o;
    }

    [Fact]
    public void Coverage_is_alpha_over_one_plus_the_totals_but_over_one_plus_the_red_counts_while_gluing()
    {
        var (level, _) = Level();
        var layers = new List<SceneObject> { Counted(alpha: 8, red: 6), Counted(alpha: 2, red: 1) };
        // The one in the divisor makes an empty list 0 / 1 and not a division by zero.
        Assert.Equal(0f, level.GetTextureCount(new List<SceneObject>()));

        level.StartPaintColor();
        // Alpha 8 + 2 = 10 over 1 + 16 + 16 = 33.
        Assert.Equal(10f / 33f, level.GetTextureCount(layers), 5);
        level.StartGlue();
        // The same layers, but the phase now picks the red counts: 10 over 1 + 6 + 1 = 8. The
        // result is 1.25, so coverage while gluing can pass 1.
        Assert.Equal(10f / 8f, level.GetTextureCount(layers), 5);
    }

    [Fact]
    public void The_brush_takes_the_wide_radii_only_on_leaving_the_region_after_being_inside_and_gets_its_own_back_on_entering()
    {
        Camera();
        var (level, m) = Level();
        var brush = new SceneObject("HitScreen");
        var decal = brush.AddComponent<DecalPainter>();
        // These are the brush's own radii, which must come back on entering the region. They
        // differ from each other and from the wide pair, so a mix-up of the two painters shows.
        decal.Radius = 0.1f;
        var sphere = brush.AddComponent<SpherePainter>();
        sphere.Radius = 0.08f;
        brush.SetActive(false);
        m.objHitScreen = brush;
        m.objRange = new SceneObject("Range");
        m.objRange.Transform.Position = new Vector3(0, 0, 0);
        m.objHitMiddle = new SceneObject("Middle");
        (m.radius1, m.radius2) = (0.3f, 0.25f);
        m.percentUIAll = 1;
        m.percentEnd = 1;
        Frames(1);
        level.StartPaintColor();

        // press far outside: a stroke begun outside keeps its radii
        m.objHitMiddle.Transform.Position = new Vector3(2, 0, 0);
        InputInjector.MouseMove(new Vector2(10, 10));
        InputInjector.MouseButton(0, true);
        Frames(1);
        // A row gives the position, the two expected radii and the inside flag. The rows share one
        // held press, so their order matters: the first and the fourth are both outside, but only
        // the fourth comes after being inside and has the wide radii. The region reaches 0.5 from
        // its centre in x and z.
        var steps = new (Vector3 at, float decal, float sphere, bool inRange)[]
        {
            (new(2, 0, 0), 0.1f, 0.08f, false),
            (new(0.4f, 5, -0.4f), 0.1f, 0.08f, true),    // y is not tested
            (new(0.2f, 0, 0.6f), 0.3f, 0.25f, false),    // left over the far edge
            (new(0.7f, 0, 0), 0.3f, 0.25f, false),
            (new(-0.5f, 0, 0.5f), 0.1f, 0.08f, true),    // the edge counts as inside
            (new(0, 0, 0), 0.1f, 0.08f, true),
        };
        foreach (var (at, d, s, inRange) in steps)
        {
            m.objHitMiddle.Transform.Position = at;
            Frames(1);
            Assert.Equal((d, s, inRange), (decal.Radius, sphere.Radius, level.IsInRange));
        }
        InputInjector.MouseButton(0, false);
        Frames(1);
    }

    [Fact]
    public void A_quick_tap_shows_no_brush_and_a_held_press_shows_it_until_the_release()
    {
        var (level, m) = Level();
        var brush = new SceneObject("HitScreen");
        brush.AddComponent<SpherePainter>();
        brush.SetActive(false);
        m.objHitScreen = brush;
        m.percentUIAll = m.percentEnd = 1;
        Frames(1);
        level.StartPaintColor();

        InputInjector.MouseButton(0, true);
        Frames(1, 0.03f);
        InputInjector.MouseButton(0, false);
        Frames(1, 0.03f);
        // Half a second passes after the tap, well beyond the 0.18 s that shows the brush below,
        // so the release must cancel the pending brush and not merely hide one already shown.
        Frames(10, 0.05f);
        Assert.False(brush.ActiveSelf);

        InputInjector.MouseButton(0, true);
        // Six frames of 0.03 s hold the press for 0.18 s, by which time the brush must be out.
        Frames(6, 0.03f);
        Assert.True(brush.ActiveSelf);
        InputInjector.MouseButton(0, false);
        Frames(1, 0.03f);
        Assert.False(brush.ActiveSelf);
    }

    [Fact]
    public void A_release_over_the_UI_still_ends_the_stroke_and_a_press_there_shows_no_brush()
    {
        var (level, m) = Level();
        var brush = new SceneObject("HitScreenBlur");
        brush.AddComponent<SpherePainter>();
        brush.SetActive(false);
        m.objHitScreenBlur = brush;
        Frames(1);
        level.StartBlur();

        InputInjector.MouseMove(new Vector2(50, 50));
        InputInjector.MouseButton(0, true);
        Frames(6, 0.03f);
        Assert.True(brush.ActiveSelf);
        // The blocker appears only while the button is down, so the press began off the UI and
        // just the release falls on it.
        FullScreenUI();
        Frames(1, 0.03f);
        InputInjector.MouseButton(0, false);
        Frames(1, 0.03f);
        Assert.False(brush.ActiveSelf);
        // Ending the stroke also brings the slide hint back, even though the release was over the
        // UI.
        Assert.Equal(GuideType.Slide, level.Guide._guideType);

        // This press starts on the blocker and is held as long as the one that showed the brush
        // above.
        InputInjector.MouseButton(0, true);
        Frames(6, 0.03f);
        Assert.False(brush.ActiveSelf);
        InputInjector.MouseButton(0, false);
        Frames(1);
    }

    /// <summary>
    /// Puts one stretched image over the whole canvas, so any pointer position counts as over the
    /// UI. Callers run a frame afterwards before they rely on it.
    /// </summary>
    private static void FullScreenUI()
    {
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var img = SceneObject.CreateUI("Blocker", canvas.Transform);
        img.RectTransform!.Stretch();
        img.AddComponent<Image>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drag_beside_the_case_of_50_pixels_at_2_degrees_a_pixel_turns_it_minus_100_degrees_and_a_release_over_the_UI_ends_the_turn(bool releaseOverUI)
    {
        Camera();
        var (level, m) = Level();
        m.rotateSpeed = 2;
        var airPod = new SceneObject("AirPodParticle");
        airPod.Transform.LocalRotation = MathEx.Euler(10, 0, 30);
        m.objAirPodParticle = airPod;
        var hand = new SceneObject("Hand");
        var panel = new SceneObject("Panel").AddComponent<RectangleDragger>();
        var drag = hand.AddComponent<DragBrush>();
        drag.dragArea = panel;
        m.dragBrush = drag;
        m.objParticle = new SceneObject("Particle");
        m.objParticle.AddComponent<BrushInstantiate>();
        Frames(1);
        // The phase starts only after the hand, its drag area and the particle object are in
        // place, as turning and dragging are tested against each other here.
        level.StartParticle();

        InputInjector.MouseMove(new Vector2(100, 300));
        InputInjector.MouseButton(0, true);
        Frames(1);
        Assert.True(level.IsRotate);
        // The drag brush is switched off for the length of the turn, so one press cannot both turn
        // the case and drag the hand.
        Assert.False(drag.Enabled);
        InputInjector.MouseMove(new Vector2(120, 310));
        Frames(1);
        InputInjector.MouseMove(new Vector2(150, 290));
        Frames(1);
        // Only the sideways travel counts: 20 and then 30 pixels at 2 degrees make -40 and -60,
        // together -100, while the moves up and down add nothing. The turn is multiplied on the
        // right, which puts it about the case's own z axis and not the world's.
        var expected = MathEx.Euler(10, 0, 30) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -100f * MathF.PI / 180f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, airPod.Transform.LocalRotation)) > 0.9999f);

        if (releaseOverUI) FullScreenUI();
        Frames(1);
        // Confirms that the blocker really works in the one case and is absent in the other, as
        // the release would prove nothing otherwise.
        Assert.Equal(releaseOverUI, GameInputManager.IsTouchedUI());
        InputInjector.MouseButton(0, false);
        Frames(1);
        Assert.False(level.IsRotate);
        Assert.True(drag.Enabled);
    }
}
