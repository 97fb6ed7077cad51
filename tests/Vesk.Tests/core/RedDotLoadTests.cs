/*
 * Checks that GameUtil can load a badge prefab from a bundle and attach it to a named scene node
 * or to a UI root layer. The constructor builds a one-prefab pack and starts the bundle manager,
 * so each test begins with the asset ready to load. Expected positions derive from the (3, 4, 0)
 * stored in that prefab.
 */
using Builder.Bundles;
using Engine;
using Vesk.Tests.resources;

namespace Vesk.Tests.core;

public class RedDotLoadTests : ResourceTest
{
    public RedDotLoadTests()
    {
        var dot = new SceneObject("dot");
        dot.Transform.LocalPosition = new System.Numerics.Vector3(3, 4, 0);
        var tpl = new Template(SceneSerializer.Capture(new[] { dot }, "dot"));
        // The source object goes once captured, so a "dot" seen later can only come from the
        // bundle. The pack must be written before Initialize.
        EngineObject.DestroyImmediate(dot);
        WritePack(new BundleSet().Add("ui.qo", "Assets/ui/dot.prefab", tpl, "ui", "dot"));
        AssetBundleManager.Initialize();
    }

    [Fact]
    public void Three_d_badge_is_loaded_once_under_its_parent_keeping_local_values()
    {
        var panel = new SceneObject("panel");
        GameUtil.Add3dUiRedDot("ui", "panel", "dot");
        GameUtil.Add3dUiRedDot("ui", "panel", "dot");
        Assert.Equal(1, panel.Transform.ChildCount);
        Assert.Equal(new System.Numerics.Vector3(3, 4, 0), panel.Transform.GetChild(0).LocalPosition);
        // An existing 3D badge does not stop the 2D call, which adds a second child.
        GameUtil.Add2dUiRedDot("ui", "panel", "dot", true);
        Assert.Equal(2, panel.Transform.ChildCount);
        GameUtil.Add2dUiRedDot("ui", "missing", "dot", false);
        GameUtil.Add3dUiRedDot("ui", "missing", "dot");
        Assert.True(Logged("找不到节点: missing"));
    }

    [Fact]
    public void Shown_in_the_ui_root_layer_at_its_origin_or_none()
    {
        var rootObject = SceneObject.CreateUI("UIRoot");
        var layer = SceneObject.CreateUI("HighLayer", rootObject.Transform);
        var root = rootObject.AddComponent<LayeredRoot>();
        root.Map((int)UILayer.HighLayer, layer.Transform);
        // The asset name comes first here and the bundle second, the reverse of the badge calls
        // above.
        var shown = GameUtil.ShowInUIRoot("dot", "ui", (int)UILayer.HighLayer);
        Assert.NotNull(shown);
        Assert.Same(root.GetLayerByIndex((int)UILayer.HighLayer), shown.Transform.Parent);
        // Unlike the 3D badge, the prefab's own (3, 4, 0) is replaced by the layer's origin.
        Assert.Equal(System.Numerics.Vector3.Zero, shown.Transform.LocalPosition);
        Assert.Null(GameUtil.ShowInUIRoot("nothing", "ui", 0));
    }

    private sealed class LayeredRoot : UIRoot2d
    {
        public void Map(int index, Transform container) => m_layers[index] = container;
    }
}
