/*
 * Exercises widgets that show a value or a model: the avatar preview with its render target, the
 * draggable raw image, the progress bar with its milestone nodes, and the ring marker. The preview
 * tests share a helper that builds a small scene with camera and container, and they steer it with
 * injected touches or mouse input. The bar and ring tests mostly call the component directly and
 * compare numbers. Where a component works over time, the world must be stepped before its result
 * is read.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Vesk.Tests.ui;

public sealed class PreviewAndBarTests : UiTest
{
    /// <summary>
    /// Camera and container get their names from the component's own constants, as it is handed
    /// only the scene root and has to find them beneath it. The step at the end lets the component
    /// set itself up, so callers can read the render texture and camera at once.
    /// </summary>
    private (AvatarRenderTextureScript preview, SceneObject model) Preview(float w = 400, float h = 600)
    {
        var scene = new SceneObject("preview scene");
        var camObj = new SceneObject(AvatarRenderTextureScript.CameraName);
        camObj.Transform.SetParent(scene.Transform);
        camObj.AddComponent<Camera>();
        new SceneObject(AvatarRenderTextureScript.ContainerName).Transform.SetParent(scene.Transform);
        var model = new SceneObject("model");
        var ui = SceneObject.CreateUI("preview", CanvasObject.Transform);
        ui.RectTransform!.SizeDelta = new Vector2(w, h);
        ui.AddComponent<RawImage>();
        var p = ui.AddComponent<AvatarRenderTextureScript>();
        p.AvatarRenderGO = scene;
        p.ModelGO = model;
        World.Step(0.02f);
        return (p, model);
    }

    /// <summary>
    /// A quarter of the width goes onto both sides, and fractions are cut off: 101 + 25.25 = 126.25
    /// becomes 126, and 50.5 + 25.25 = 75.75 becomes 75. For 400 x 600 it adds 100 to each.
    /// </summary>
    [Theory]
    [InlineData(400f, 600f, 500, 700)]
    [InlineData(101f, 50.5f, 126, 75)]
    public void Preview_target_adds_a_quarter_of_the_width_to_both_sides(float w, float h, int tw, int th)
    {
        var (p, model) = Preview(w, h);
        Assert.Equal((tw, th), (p.m_renderTexture!.Width, p.m_renderTexture.Height));
        Assert.Same(p.m_renderTexture, p.m_camera!.TargetTexture);
        Assert.Same(p.m_renderTexture, p.GetComponent<RawImage>()!.Texture);
        Assert.Equal(AvatarRenderTextureScript.ContainerName, model.Transform.Parent!.SceneObject.Name);
    }

    [Fact]
    public void A_one_finger_swipe_turns_the_model_clamped_and_a_mouse_does_not()
    {
        var (p, model) = Preview();
        Time.FixedDeltaTime = 0.02f;
        InputInjector.TouchDown(1, new Vector2(300, 667));
        World.Step(0.02f);
        Assert.True(p.m_Click);
        InputInjector.TouchMove(1, new Vector2(420, 667));
        World.Step(0.02f);
        // The finger travelled 120 pixels to the right, and the turn stops at 150; the model's Y
        // angle takes the same value as mX.
        Assert.Equal(150f, p.mX, 3);
        Assert.Equal(150f, model.Transform.EulerAngles.Y, 1);
        InputInjector.TouchUp(1);
        World.Step(0.02f);
        // The press is still noted in m_Click, but the 275-pixel drag that follows with the button
        // held leaves mX at the 150 from the swipe.
        Mouse(375, 667, true, 0.02f);
        Assert.True(p.m_Click);
        Mouse(100, 667, null, 0.02f);
        Assert.Equal(150f, p.mX, 3);
    }

    [Fact]
    public void Dispose_releases_the_render_target_and_removes_the_preview_scene()
    {
        var (p, _) = Preview();
        // The references are taken before Dispose so that each object can still be examined after
        // the component has let go of it.
        var rt = p.m_renderTexture;
        var cam = p.m_camera;
        var scene = p.AvatarRenderGO;
        p.Dispose();
        World.Step(0.02f);
        Assert.False(rt!.IsAlive);
        Assert.Null(cam!.TargetTexture);
        Assert.False(scene!.IsAlive);
        Assert.False(p.IsAlive);
    }

    [Fact]
    public void Raw_image_drags_turn_the_bound_model_and_never_end_in_a_click()
    {
        var o = Box("raw", w: 300, h: 300);
        var r = o.AddComponent<QoRawImgRefObj>();
        var model = new SceneObject("model");
        r.bindObj = model;
        var log = new List<string>();
        r.clickCallback = go => log.Add("click " + go!.Name);
        r.dragEndCallback = go => log.Add("drag end");
        World.Step(0.02f);
        Mouse(375, 667, true);
        Mouse(395, 667);
        Mouse(405, 667, false);
        // The pointer is released over the image it was pressed on, which would count as a click
        // had it not been dragged in between.
        Assert.Equal(new[] { "drag end" }, log);
        // Dragging 30 pixels to the right turns the model by -30 degrees, which reads back as 330.
        Assert.Equal(360 - 30f, model.Transform.EulerAngles.Y, 1);
        Click();
        // A press without movement does click, and the callback receives the bound model, not the
        // raw image's own object.
        Assert.Equal("click model", log[^1]);
    }

    [Theory]
    [InlineData(0.4f, 0, 0, 0.4f)]
    [InlineData(-0.2f, 0, 0, 0f)]
    [InlineData(0f, 7, 5, 1f)]
    [InlineData(0f, 3, 4, 0.75f)]
    [InlineData(0f, 3, 0, 0f)]
    [InlineData(0f, -1, 4, 0f)]
    public void Progress_bar_value_is_clamped_and_a_zero_maximum_empties_it(float percent, int value, int max, float expected)
    {
        var bar = Box().AddComponent<QoProgressBar>();
        bar.forground = bar.GetComponent<Image>();
        bar.forground!.Type = Image.ImageType.Filled;
        // Rows with value and max both 0 test the SetValue overload that takes a fraction; the
        // others test value over maximum, such as 3 / 4 = 0.75. 7 / 5 is cut to 1, and 3 / 0 must
        // give 0 rather than a division result.
        if (value == 0 && max == 0) bar.SetValue(percent);
        else bar.SetValue(value, max);
        Assert.Equal(expected, bar.GetValue(), 5);
        Assert.False(float.IsNaN(bar.GetValue()));
    }

    [Fact]
    public void Milestone_nodes_fly_in_to_their_places_last_value_first()
    {
        var barObj = Box("bar", w: 400, h: 20);
        var bar = barObj.AddComponent<QoProgressBar>();
        bar.forground = Box("fill", w: 400, h: 20, parent: barObj.Transform).GetComponent<Image>();
        var node = Box("node", w: 10, h: 10);
        node.SetActive(false);
        var prog = barObj.AddComponent<QoDynamicNodeProg>();
        prog.qoProgressBar = bar;
        prog.nodePrefab = node.RectTransform!;
        // The bar object is active, so Awake is repeated by hand now that the bar and node prefab
        // are assigned.
        prog.Awake();
        bool done = false;
        prog.Init(new List<float> { 0.25f, 0.75f }, false, () => done = true);
        Step(0.6f);
        Assert.True(done);
        var nodes = bar.forground!.Transform.Children;
        // The fill is 400 wide and centred, so 0.75 lies at 300 - 200 = 100 and 0.25 at 100 - 200
        // = -100. The child order shows that the node for 0.75 was made first.
        Assert.Equal(new[] { 100f, -100f }, nodes.Select(n => MathF.Round(n.LocalPosition.X, 3)));
    }

    /// <summary>
    /// The window reaches half its width to either side of dest. Around 175 with width 20 it runs
    /// from 165 to 185, and -178 is the same angle as 182, hence inside, while 164 is just outside.
    /// Likewise 350 counts as -10 in the window around 0.
    /// </summary>
    [Theory]
    [InlineData(178f, 175f, 20f, true)]
    [InlineData(-178f, 175f, 20f, true)]
    [InlineData(0f, 175f, 20f, false)]
    [InlineData(164f, 175f, 20f, false)]
    [InlineData(10f, 0f, 30f, true)]
    [InlineData(350f, 0f, 30f, true)]
    public void Ring_window_wraps_round_180_degrees(float marker, float dest, float width, bool inside)
    {
        Assert.Equal(inside, QoRingMarker.InWindow(marker, dest, width));
    }

    [Fact]
    public void Random_degree_lies_between_half_and_all_of_the_maximum_either_way()
    {
        var ring = new SceneObject("ring").AddComponent<QoRingMarker>();
        // With 400 draws, a missing sign points to a one-sided range and not to chance.
        var seen = Enumerable.Range(0, 400).Select(_ => ring.RandomDegree(40)).ToList();
        Assert.All(seen, d => Assert.InRange(Math.Abs(d), 20, 40));
        Assert.Contains(seen, d => d < 0);
        Assert.Contains(seen, d => d > 0);
    }
}
