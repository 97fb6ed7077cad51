/*
 * Covers what widgets rest on: drags against clicks, raycast blocking, world-space hits, tiled
 * images, layout fitting, sliders, delayed calls, safe-area parsing and copied buttons. The
 * pointer tests build a tree with Canvas and Box, then drive it with Mouse, which injects input
 * and steps one frame. Boxes lie at the centre of a 750 x 1334 screen, around (375, 667), so a
 * width of 200 spans x 275..475. Layout, mesh and parsing tests call the code directly and step no
 * frames.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class WidgetSupportTests : WorldTest
{
    private static SceneObject Canvas()
    {
        var root = SceneObject.CreateUI("canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        new SceneObject("events").AddComponent<EventSystem>();
        return root;
    }

    private static SceneObject Box(Transform parent, Vector2 size, string name = "box")
    {
        var o = SceneObject.CreateUI(name, parent);
        o.RectTransform!.SizeDelta = size;
        o.AddComponent<Image>();
        return o;
    }

    private static void Mouse(float x, float y, bool? button = null)
    {
        InputInjector.MouseMove(new Vector2(x, y));
        if (button is { } b) InputInjector.MouseButton(0, b);
        World.Step(1f / 30f);
    }

    /// <summary>
    /// LastDelta keeps only the latest drag's movement, so it has to be read before another drag
    /// overwrites it.
    /// </summary>
    private sealed class ClickAndDrag : Behaviour, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Log = new();
        public Vector2 LastDelta;
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) { Log.Add("drag"); LastDelta = e.Delta; }
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
    }

    /// <summary>
    /// The pointer never leaves the 300-wide box, so only the drag can be what suppresses the
    /// click. The release frame moves from 400 to 410 and therefore delivers one last drag, with
    /// delta 10, before the end. The second press shows that the drag state was cleared.
    /// </summary>
    [Fact]
    public void A_press_that_became_a_drag_is_no_click_and_the_drag_carries_its_delta()
    {
        var r = Box(Canvas().Transform, new Vector2(300, 300)).AddComponent<ClickAndDrag>();
        Mouse(375, 667, true);
        Mouse(400, 667);
        Mouse(410, 667, false);
        Assert.Equal(new[] { "begin", "drag", "drag", "end" }, r.Log);
        Assert.Equal(new Vector2(10, 0), r.LastDelta);
        Mouse(375, 667, true);
        Mouse(375, 667, false);
        Assert.Equal("click", r.Log[^1]);
    }

    [Fact]
    public void A_canvas_group_that_blocks_no_raycasts_lets_the_click_through_to_what_lies_under_it()
    {
        var canvas = Canvas();
        var under = Box(canvas.Transform, new Vector2(200, 200), "under").AddComponent<Button>();
        // Added after under, so it is drawn in front and takes the first click, which leaves the
        // count at 0.
        var over = Box(canvas.Transform, new Vector2(200, 200), "over");
        over.AddComponent<Button>();
        int clicks = 0;
        under.onClick.AddListener(() => clicks++);
        Mouse(375, 667, true);
        Mouse(375, 667, false);
        Assert.Equal(0, clicks);
        // The group is added between two identical clicks, so it is the only cause of the
        // different result.
        over.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Mouse(375, 667, true);
        Mouse(375, 667, false);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_world_space_canvas_is_hit_where_its_camera_shows_it()
    {
        var camObj = new SceneObject("cam");
        var cam = camObj.AddComponent<Camera>();
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var root = SceneObject.CreateUI("world canvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = cam;
        root.AddComponent<GraphicRaycaster>();
        root.RectTransform!.SizeDelta = new Vector2(4, 4);
        new SceneObject("events").AddComponent<EventSystem>();
        var label = Box(root.Transform, new Vector2(2, 2), "label");
        // Moved off the centre, so a hit test that ignored the camera's projection would look in
        // the wrong place. The expected point comes from the same camera.
        label.Transform.Position = new Vector3(3, 0, 0);
        var centre = cam.WorldToScreenPoint(new Vector3(3, 0, 0));
        var hit = EventSystem.Hit(new Vector2(centre.X, centre.Y));
        Assert.Equal(label, hit?.SceneObject);
        Assert.Null(EventSystem.Hit(new Vector2(centre.X, centre.Y) + new Vector2(200, 0)));
        var mesh = new UIMesh();
        label.GetComponent<Image>()!.BuildMesh(mesh);
        // Mesh vertices are in screen pixels for a world-space canvas too, so the image is drawn
        // where the hit test finds it.
        Assert.Equal(centre.X, mesh.Vertices.Average(v => v.Position.X), 1);
    }

    [Fact]
    public void Tiled_image_repeats_the_sprite_at_its_size_and_cuts_the_last_tile()
    {
        var tex = new Texture2D(10, 10);
        var img = Box(Canvas().Transform, new Vector2(25, 10)).GetComponent<Image>()!;
        img.Sprite = Sprite.Create(tex);
        img.Type = Image.ImageType.Tiled;
        var mesh = new UIMesh();
        img.PopulateMesh(mesh);
        // A width of 25 over 10-pixel tiles gives 2.5 tiles, so three quads of four vertices.
        Assert.Equal(3 * 4, mesh.Vertices.Count);
        // Skips the two whole tiles. The third is 5 wide and its u stops at 0.5, so it is cut and
        // not squeezed.
        var last = mesh.Vertices.Skip(8).ToList();
        Assert.Equal(5, last.Max(v => v.Position.X) - last.Min(v => v.Position.X), 3);
        Assert.Equal(0.5f, last.Max(v => v.Uv.X), 3);
    }

    [Fact]
    public void Content_size_fitter_sizes_a_vertical_group_to_its_children_preferred_sizes()
    {
        var canvas = Canvas();
        var column = SceneObject.CreateUI("column", canvas.Transform);
        var group = column.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 5; group.PaddingTop = 2; group.PaddingBottom = 3;
        var fitter = column.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        fitter.HorizontalFit = FitMode.PreferredSize;
        foreach (var h in new[] { 20f, 30f })
        {
            var child = SceneObject.CreateUI("item", column.Transform);
            var le = child.AddComponent<LayoutElement>();
            le.PreferredHeight = h; le.PreferredWidth = 100 + h;
        }
        // Lays the column out at once, so the sizes can be read without stepping a frame.
        LayoutRebuilder.ForceRebuildLayoutImmediate(column.RectTransform!);
        // The width is that of the widest child, 100 + 30 = 130. The height adds padding, both
        // children and one gap, 60 in all.
        Assert.Equal(new Vector2(130, 2 + 20 + 5 + 30 + 3), column.RectTransform!.Size);
        var second = column.Transform.Children[1] as RectTransform;
        // from the top: padding, first child, spacing
        Assert.Equal(-(2 + 20 + 5) - 15, second!.AnchoredPosition.Y, 3);
        Assert.Equal(30, second.Size.Y, 3);
    }

    [Fact]
    public void Slider_follows_the_pointer_along_its_track()
    {
        var o = Box(Canvas().Transform, new Vector2(200, 40), "slider");
        var slider = o.AddComponent<Slider>();
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var fill = SceneObject.CreateUI("fill", o.Transform).RectTransform!;
        slider.FillRect = fill;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        // the track is the fill's parent: 275..475 on x
        Mouse(335, 667, true);
        Mouse(425, 667);
        Mouse(425, 667, false);
        // x = 335 is 60 / 200 of the track, value 3, and 425 is 150 / 200, 7.5 rounded to 8. The
        // release at the same place adds no third entry, so listeners hear only of changes.
        Assert.Equal(new[] { 3f, 8f }, seen);
        Assert.Equal(0.8f, fill.AnchorMax.X, 3);
    }

    private sealed class Delayed : Behaviour
    {
        public readonly List<float> Calls = new();
        public void Ping() => Calls.Add(Time.TimeSinceStart);
    }

    [Fact]
    public void Delayed_calls_by_name_run_once_unless_cancelled()
    {
        var d = new SceneObject("d").AddComponent<Delayed>();
        d.Invoke(nameof(Delayed.Ping), 0.25f);
        d.Invoke(nameof(Delayed.Ping), 0.5f);
        Assert.True(d.IsInvoking(nameof(Delayed.Ping)));
        // Four frames make 0.4 s, which lies between the two delays: the first call has run and
        // the second is still waiting to be cancelled.
        World.StepFrames(4, 0.1f);
        Assert.Single(d.Calls);
        d.CancelInvoke(nameof(Delayed.Ping));
        Assert.False(d.IsInvoking());
        // Goes on to 0.9 s, well past the second delay, so a call that survived the cancel would
        // show up.
        World.StepFrames(5, 0.1f);
        Assert.Single(d.Calls);
    }

    /// <summary>
    /// An x of -1 marks the rows where no rectangle is expected: too few numbers, text that is no
    /// number, or a negative width. Spaces around the numbers are accepted.
    /// </summary>
    [Theory]
    [InlineData("0,102,1125,2202", 0f, 102f, 1125f, 2202f)]
    [InlineData(" 1.5, 2 ,3,4", 1.5f, 2f, 3f, 4f)]
    [InlineData("1,2,3", -1f, 0f, 0f, 0f)]
    [InlineData("a,b,c,d", -1f, 0f, 0f, 0f)]
    [InlineData("0,0,-5,10", -1f, 0f, 0f, 0f)]
    public void Safe_area_setting_is_read_as_x_y_width_height(string text, float x, float y, float w, float h)
    {
        var r = Screen.ParseRect(text);
        if (x < 0) Assert.Null(r);
        else Assert.Equal(new Rect(x, y, w, h), r);
    }
}

/// <summary>
/// Guards the colour of a button that is copied while inactive and only later switched on: its
/// selectable state must not leave a tint behind in the image.
/// </summary>
public sealed class SelectableCopyTests : WorldTest
{
    [Fact]
    public void A_button_copied_from_an_inactive_template_is_drawn_in_its_own_colour()
    {
        var canvas = SceneObject.CreateUI("canvas");
        canvas.AddComponent<Canvas>();
        var template = SceneObject.CreateUI("template", canvas.Transform);
        var b = SceneObject.CreateUI("button", template.Transform);
        // Three different channels, none of them 0 or 1, so a tint or a reset to white would show
        // in the comparison.
        var blue = new Color(0.25f, 0.5f, 0.9f);
        b.AddComponent<Image>().Color = blue;
        b.AddComponent<Button>();
        // Switched off only after the button was added, so the copy is taken from a component that
        // has already been active once.
        template.SetActive(false);
        var copy = EngineObject.Instantiate(template, canvas.Transform);
        copy.SetActive(true);
        // Gives the copy a frame to run before its state and colour are read.
        World.Step(0.02f);
        var button = copy.GetComponentInChildren<Button>()!;
        Assert.Equal(SelectionState.Normal, button.State);
        Assert.Equal(blue, copy.GetComponentInChildren<Image>()!.Color);
    }
}
