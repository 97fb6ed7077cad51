/*
 * Pins how UIRoot2d hands out sorting orders. A layer's list starts at its base, a window gets the
 * last entry plus 50 and is stored, and a mask gets the last entry minus 1 and is not. Root
 * creates the UI root and normally builds the lists, which has to happen before SetOrder can store
 * anything; Win makes a window under the layer's transform. The later tests cover release on
 * destroy, the canvas a window receives and the mapping of layers at init.
 */
using Builder;
using Engine;
using Engine.UI;

namespace Vesk.Tests.hotfix;

public sealed class UIRootTests : Vesk.Tests.core.CoreTest
{
    private static UIRoot2d Root(bool lists = true)
    {
        var root = UIRootObject.Create().GetComponent<UIRoot2d>()!;
        if (lists) root.GenSortingOrderList();
        return root;
    }

    /// <summary>
    /// Finds the parent by the enum member's name, so the root's child objects must be named like
    /// the UILayer members.
    /// </summary>
    private static SceneObject Win(UIRoot2d root, UILayer layer) =>
        SceneObject.CreateUI("w", root.Transform.Find(layer.ToString()));

    [Theory]
    [InlineData(UILayer.MidLayer, new[] { 50, 100, 150 })]
    [InlineData(UILayer.LowLayer, new[] { -950, -900 })]
    [InlineData(UILayer.HighestLayer, new[] { 2050 })]
    public void First_windows_of_a_layer_get_fifty_apart_from_its_base(UILayer layer, int[] expected)
    {
        var root = Root();
        // ToArray makes the lazy Select run now, one SetOrder for each expected value, before
        // CurSortingOrder is read. For LowLayer the base is -1000, which gives -950 and then -900.
        var got = expected.Select(_ => UIRoot2d.SetOrder((int)layer, Win(root, layer), false)).ToArray();
        Assert.Equal(expected, got);
        Assert.Equal(expected[^1], root.CurSortingOrder);
    }

    [Theory]
    [InlineData(150, 150)]
    [InlineData(100, 200)]
    public void Released_newest_order_is_handed_out_again_an_older_one_leaves_a_gap(int released, int next)
    {
        var root = Root();
        for (int i = 0; i < 3; i++) UIRoot2d.SetOrder(1, Win(root, UILayer.MidLayer), false);
        // The list holds 0, 50, 100, 150. Without 150 the last entry is 100, so 150 comes again;
        // without 100 the last is still 150, so the next is 200.
        root.RemoveSortingOrder(1, released);
        Assert.Equal(next, UIRoot2d.SetOrder(1, Win(root, UILayer.MidLayer), false));
    }

    [Fact]
    public void Mask_order_sits_just_below_the_last_window_and_is_not_kept()
    {
        var root = Root();
        UIRoot2d.SetOrder(1, Win(root, UILayer.MidLayer), false);
        UIRoot2d.SetOrder(1, Win(root, UILayer.MidLayer), false);
        // The last entry is 100, so the mask gets 99, and the list below shows no trace of it.
        Assert.Equal(99, UIRoot2d.SetOrder(1, Win(root, UILayer.MidLayer), true));
        Assert.Equal(new[] { 0, 50, 100 }, root.GetSortingOrderList(1));
    }

    [Fact]
    public void Orders_grow_without_bound_and_a_second_list_build_keeps_them()
    {
        var root = Root();
        for (int i = 0; i < 20; i++) UIRoot2d.SetOrder(1, Win(root, UILayer.MidLayer), false);
        // Twenty windows have brought the list to 1000. Had this second build started the list
        // afresh, the next order would be 50 and not 1050.
        root.GenSortingOrderList();
        Assert.Equal(1050, UIRoot2d.SetOrder(1, Win(root, UILayer.MidLayer), false));
    }

    [Fact]
    public void Without_lists_every_window_gets_the_same_order_and_an_error()
    {
        var root = Root(lists: false);
        using var console = new ConsoleLines();
        // With no list the last order counts as 0 and nothing is stored: both windows get 0 + 50,
        // and the mask gets 0 - 1.
        Assert.Equal(50, UIRoot2d.SetOrder(1, Win(root, UILayer.MidLayer), false));
        Assert.Equal(50, UIRoot2d.SetOrder(1, Win(root, UILayer.MidLayer), false));
        Assert.Equal(-1, UIRoot2d.SetOrder(1, Win(root, UILayer.MidLayer), true));
        Assert.True(console.Has("Could not find ui layer MidLayer"));
    }

    [Fact]
    public void Destroyed_window_releases_its_order_and_the_one_below()
    {
        var root = Root();
        var first = Win(root, UILayer.MidLayer);
        // The binder is told the layer and order, which is what the release at destruction goes
        // by.
        ViewBinder.Create(first).SetSortingArg(1, true, UIRoot2d.SetOrder(1, first, false));   // 50
        var mask = Win(root, UILayer.MidLayer);
        UIRoot2d.SetOrder(1, mask, true);                                                       // 49, not kept
        var second = Win(root, UILayer.MidLayer);
        var order = UIRoot2d.SetOrder(1, second, false);                                        // 100
        root.GetSortingOrderList(1).Add(order - 1);                                             // pretend 99 was held
        ViewBinder.Create(second).SetSortingArg(1, true, order);
        // The list is read after a frame has run. Both 100 and the planted 99 are gone by then, so
        // 50 is last again and the next window gets 100.
        EngineObject.Destroy(second);
        Frames(1);
        Assert.Equal(new[] { 0, 50 }, root.GetSortingOrderList(1));
        Assert.Equal(100, UIRoot2d.SetOrder(1, Win(root, UILayer.MidLayer), false));
    }

    [Fact]
    public void Renderer_order_gives_windows_their_own_sorting_canvas_and_raycaster()
    {
        var root = Root();
        var w = Win(root, UILayer.HighLayer);
        // SetOrder itself puts the canvas and raycaster on the window; HighLayer's base is 1000,
        // hence 1050.
        UIRoot2d.SetOrder(2, w, false);
        var canvas = w.GetComponent<Canvas>()!;
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(1050, canvas.SortingOrder);
        Assert.NotNull(w.GetComponent<GraphicRaycaster>());

        var plain = new SceneObject("plain").AddComponent<CRendererOrder>();
        plain.isUI = false;
        plain.order = 7;
        plain.Init();   // no renderers: nothing changes, nothing added
        Assert.Null(plain.GetComponent<Canvas>());
    }

    [Fact]
    public void Init_maps_the_layers_and_reports_a_missing_one()
    {
        HotfixAssemblies.Pack(ContentDir, null);
        var rootObj = UIRootObject.Create();
        // Renamed before InitUIRoot, so the lookup by name fails for this layer alone: index 2
        // stays unmapped while index 1 resolves.
        rootObj.Transform.Find("HighLayer")!.SceneObject.Name = "High";
        var root = rootObj.GetComponent<UIRoot2d>()!;
        using var console = new ConsoleLines();
        root.InitUIRoot();
        Assert.True(console.Has("Can not find layer transform HighLayer"));
        Assert.True(console.Has("error layer HighLayer"));
        Assert.NotNull(root.GetLayerByIndex(1));
        Assert.Null(root.GetLayerByIndex(2));
        Assert.True(console.Has("Error layer index 2"));
        Assert.NotNull(root.Canvas);
    }
}
