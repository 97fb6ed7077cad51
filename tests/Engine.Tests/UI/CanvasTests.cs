/*
 * Checks canvas scaling, draw order, raycasts and group alpha by building small UI trees and
 * querying them directly, without input events. MakeCanvas and AddGraphic build the trees, and
 * rectangles are given from the canvas's lower-left corner. Without a CanvasScaler one canvas unit
 * is one pixel, so most tests use the same numbers for rectangles and probe points. UIDrawOrder
 * lists graphics back to front, and UIRaycast returns them in the reverse order.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class CanvasTests : WorldTest
{
    private static (SceneObject root, Canvas canvas) MakeCanvas(string name = "Canvas", int order = 0, Transform? parent = null)
    {
        var o = SceneObject.CreateUI(name, parent);
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = order;
        return (o, c);
    }

    /// <summary>
    /// Zero anchors and pivot make the rect's Min the offset from the parent's lower-left corner
    /// and its Size the real size. With other anchors SizeDelta would be added to the parent's
    /// size, and the probe points in the tests would no longer fit.
    /// </summary>
    private static T AddGraphic<T>(Transform parent, string name, Rect rect) where T : Graphic
    {
        var o = SceneObject.CreateUI(name, parent);
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = rect.Size;
        rt.AnchoredPosition = rect.Min;
        return o.AddComponent<T>();
    }

    /// <summary>
    /// The rows imply a design size of 750 x 1334. Match 0 takes the width ratio and match 1 the
    /// height ratio. In between, the ratios blend as powers: 1500 / 750 = 2 and 1334 / 1334 = 1
    /// give 2^0.5 x 1^0.5 = 1.41421 at 0.5, where a plain average would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(750, 1334, 0f, 1f)]
    [InlineData(375, 667, 0f, 0.5f)]
    [InlineData(1500, 1334, 0f, 2f)]
    [InlineData(1500, 1334, 1f, 1f)]
    [InlineData(1500, 1334, 0.5f, 1.41421f)]
    public void Scaler_fits_the_design_size_to_the_screen_by_width_or_height(int w, int h, float match, float expected)
    {
        World.Backend = new HeadlessBackend(w, h);
        var (root, _) = MakeCanvas();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = match;
        Canvas.UpdateLayouts();
        Assert.Equal(expected, root.GetComponent<Canvas>()!.ScaleFactor, 3);
        // the canvas covers the screen in canvas units
        var size = root.RectTransform!.Size;
        Assert.Equal(w / expected, size.X, 1);
        Assert.Equal(h / expected, size.Y, 1);
    }

    [Fact]
    public void Ui_corners_land_on_screen_pixels_through_the_scale_also_after_the_screen_changes()
    {
        World.Backend = new HeadlessBackend(1000, 1000);
        var (root, _) = MakeCanvas();
        var img = AddGraphic<Image>(root.Transform, "img", new Rect(100, 200, 50, 40));
        root.AddComponent<CanvasScaler>();
        // The backend is swapped after the scaler exists, so a scale kept from the 1000-pixel
        // screen would fail. The new scale is 375 / 750 = 0.5, which takes corner (100, 200) to
        // (50, 100) and the opposite corner (150, 240) to (75, 120).
        World.Backend = new HeadlessBackend(375, 667);
        Canvas.UpdateLayouts();
        Span<Vector2> c = stackalloc Vector2[4];
        img.GetScreenCorners(c);
        Assert.True(MathEx.Approximately(new Vector3(50, 100, 0), new Vector3(c[0], 0), 1e-3f));
        Assert.True(MathEx.Approximately(new Vector3(75, 120, 0), new Vector3(c[2], 0), 1e-3f));
    }

    [Fact]
    public void Draw_order_is_canvas_sorting_order_then_hierarchy_and_raycasts_run_front_to_back()
    {
        var (front, _) = MakeCanvas("Front", order: 10);
        var (back, _) = MakeCanvas("Back", order: 0);
        var all = new Rect(0, 0, 200, 200);
        var b1 = AddGraphic<Image>(back.Transform, "b1", all);
        var b2 = AddGraphic<Image>(back.Transform, "b2", all);
        var f1 = AddGraphic<Image>(front.Transform, "f1", all);
        // a nested canvas that overrides sorting leaves its parent's place in the order
        var (nested, nc) = MakeCanvas("Nested", order: 5, parent: back.Transform);
        nc.OverrideSorting = true;
        nested.RectTransform!.Stretch();
        var n1 = AddGraphic<Image>(nested.Transform, "n1", all);
        // b3 is created after the nested canvas but is a child of b2, so the depth-first walk
        // draws it right after b2. This tells hierarchy order from creation order.
        var b3 = AddGraphic<Image>(b2.Transform, "b3", all);

        var order = UIDrawOrder.Current.Select(i => i.Graphic).ToArray();
        // Canvas orders 0, 5 and 10 come first, then the hierarchy within each canvas, which is
        // why n1 follows b3 although its canvas sits under Back.
        Assert.Equal(new Graphic[] { b1, b2, b3, n1, f1 }, order);

        var hits = UIRaycast.RaycastAll(new Vector2(10, 10)).Select(h => h.Graphic).ToArray();
        Assert.Equal(new Graphic[] { f1, n1, b3, b2, b1 }, hits);
        Assert.Equal(10, UIRaycast.RaycastAll(new Vector2(10, 10))[0].SortingOrder);
    }

    [Fact]
    public void Kept_order_is_rebuilt_only_after_a_change_and_every_kind_of_change_is_seen_at_once()
    {
        var (back, backCanvas) = MakeCanvas("Back", order: 0);
        var (front, _) = MakeCanvas("Front", order: 5);
        var all = new Rect(0, 0, 200, 200);
        var a = AddGraphic<Image>(back.Transform, "a", all);
        var b = AddGraphic<Image>(back.Transform, "b", all);
        var f = AddGraphic<Image>(front.Transform, "f", all);
        // Throws when nothing is hit, so at least one enabled graphic has to cover (10, 10) at
        // each call.
        Graphic Top() => UIRaycast.Raycast(new Vector2(10, 10))!.Value.Graphic;

        Assert.Equal(f, Top());
        // Read after the first query, so that the initial build is already counted and any later
        // increase means an unneeded rebuild.
        int rebuilds = UIDrawOrder.Rebuilds;
        // queries and frames with nothing changed read the kept order
        for (int i = 0; i < 5; i++) { Assert.True(Canvas.IsPointerOverUI(new Vector2(10, 10))); World.Step(0.02f); }
        f.SceneObject.RectTransform!.AnchoredPosition += new Vector2(1, 0);   // a move is not an order change
        Assert.Equal(f, Top());
        Assert.Equal(rebuilds, UIDrawOrder.Rebuilds);

        // Each change from here on is followed by a query with no frame step between, so a rebuild
        // put off to the next frame would fail. The steps build on each other: a stays disabled to
        // the end, and Back stays above Front at 10 against 5.
        backCanvas.SortingOrder = 10;                  // a canvas's sorting order
        Assert.Equal(b, Top());
        a.Transform.SetAsLastSibling();                // sibling order
        Assert.Equal(a, Top());
        a.Enabled = false;                             // a graphic switched off
        Assert.Equal(b, Top());
        b.SceneObject.SetActive(false);                // an object hidden
        Assert.Equal(f, Top());
        b.SceneObject.SetActive(true);
        f.Transform.SetParent(back.Transform, false);  // a new parent
        Assert.Equal(f, Top());
        var added = AddGraphic<Image>(back.Transform, "added", all);   // a graphic added
        Assert.Equal(added, Top());
        // a is missing because it is still disabled, and f now counts as a child of Back, after b.
        Assert.Equal(new Graphic[] { b, f, added }, UIDrawOrder.Current.Select(i => i.Graphic));
    }

    [Fact]
    public void Raycast_skips_non_targets_blocking_groups_hidden_objects_and_points_outside()
    {
        var (root, _) = MakeCanvas();
        var target = AddGraphic<Image>(root.Transform, "target", new Rect(0, 0, 100, 100));
        var notTarget = AddGraphic<Image>(root.Transform, "label", new Rect(0, 0, 100, 100));
        notTarget.RaycastTarget = false;
        var grouped = AddGraphic<Image>(root.Transform, "grouped", new Rect(0, 0, 100, 100));
        grouped.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var hidden = AddGraphic<Image>(root.Transform, "hidden", new Rect(0, 0, 100, 100));
        hidden.SceneObject.SetActive(false);

        // The three other graphics were added later and would lie in front of target, so each has
        // to be skipped for its own reason to leave this single hit.
        Assert.Equal(new Graphic[] { target }, UIRaycast.RaycastAll(new Vector2(50, 50)).Select(h => h.Graphic));
        Assert.Empty(UIRaycast.RaycastAll(new Vector2(150, 50)));
        Assert.True(Canvas.IsPointerOverUI(new Vector2(99, 99)));
        Assert.False(Canvas.IsPointerOverUI(new Vector2(100.5f, 100.5f)));
    }

    [Fact]
    public void Graphic_raycaster_sees_only_its_own_canvas()
    {
        var (a, ca) = MakeCanvas("A");
        var ra = a.AddComponent<GraphicRaycaster>();
        var (b, _) = MakeCanvas("B", order: 1);
        var ia = AddGraphic<Image>(a.Transform, "ia", new Rect(0, 0, 10, 10));
        // Lies at the same spot on a canvas with a higher order, so a raycast over all canvases
        // would return it first.
        AddGraphic<Image>(b.Transform, "ib", new Rect(0, 0, 10, 10));
        Assert.Equal(new Graphic[] { ia }, ra.Raycast(new Vector2(5, 5)).Select(h => h.Graphic));
        Assert.Same(ca, ra.Raycast(new Vector2(5, 5))[0].Canvas);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_into_the_drawn_colour()
    {
        var (root, _) = MakeCanvas();
        root.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var panel = SceneObject.CreateUI("panel", root.Transform);
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var img = AddGraphic<Image>(panel.Transform, "img", new Rect(0, 0, 10, 10));
        img.Color = new Color(1, 1, 1, 0.8f);
        // Group alphas multiply down the hierarchy and then with the graphic's own: 0.5 x 0.5 x
        // 0.8 = 0.2.
        Assert.Equal(0.2f, img.DrawColor.A, 4);
    }
}
