using System.Runtime.CompilerServices;
using Builder;
using Engine;
using Engine.UI;

namespace Vesk.Tests.hotfix;

public sealed class DemoAssemblyTests : Vesk.Tests.core.CoreTest
{
    /// <summary>The UI root of the "init" scene, started: bundles, then the hot-fix assembly of the pack.</summary>
    private static UIRoot2d StartRoot()
    {
        var root = UIRootObject.Create().GetComponent<UIRoot2d>()!;
        root.InitUIRoot();
        return root;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Demo_from_bundle_Patch_opens_the_start_screen_enciphered_or_plain(bool encipher)
    {
        HotfixAssemblies.Pack(ContentDir, HotfixAssemblies.Demo, encipher);
        StartRoot();
        var start = SceneObject.Find("UIRoot/MidLayer/StartWindow");
        Assert.NotNull(start);
        Assert.Equal(50, start!.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal("Vesk Crafts", start.Transform.Find("Title/Text")!.SceneObject.GetComponent<Text>()!.Value);
        var vb = start.GetComponent<ViewBinder>()!;
        Assert.True(vb.HasSortingOrder);
        Assert.Equal("Game.StartView", vb.HotfixViewComps.Single().ToString());
        Assert.NotNull(HotfixManager.Instance.GetApp()!.asset);
    }

    [Fact]
    public void Missing_Hotfix_asset_logs_and_leaves_the_host_without_a_domain()
    {
        HotfixAssemblies.Pack(ContentDir, null);
        using var console = new ConsoleLines();
        StartRoot();
        Assert.True(console.Has("Load DLL error"));
        Assert.Null(HotfixManager.Instance.InvokeStatic("Game.GameStart", "GameInit", Array.Empty<object>()));
        Assert.Null(SceneObject.Find("UIRoot/MidLayer/StartWindow"));
    }

    [Fact]
    public void Clicking_the_start_button_without_level_scenes_goes_to_the_end_screen()
    {
        HotfixAssemblies.Pack(ContentDir, HotfixAssemblies.Demo);
        StartRoot();
        Frames(1);
        var p = SceneObject.Find("UIRoot/MidLayer/StartWindow/StartButton")!.Transform.Position;
        InputInjector.MouseMove(new System.Numerics.Vector2(p.X, p.Y));
        Frames(1);
        InputInjector.MouseButton(0, true);
        Frames(1);
        InputInjector.MouseButton(0, false);
        Frames(1);
        Assert.Null(SceneObject.Find("UIRoot/MidLayer/StartWindow"));
        var end = SceneObject.Find("UIRoot/MidLayer/EndWindow");
        Assert.NotNull(end);
        Frames(15);   // the open animation ends at full size
        Assert.Equal(1f, end!.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Reload_enters_the_new_build_and_the_first_load_context_is_collected_once_its_objects_are_gone()
    {
        HotfixAssemblies.Pack(ContentDir, HotfixAssemblies.Demo);
        var root = StartRoot();
        var weak = WatchDomain();

        // The old assembly's screen goes; its listener was its own to remove.
        RemoveDemoListener();
        CloseStartScreen();
        Frames(1);

        HotfixAssemblies.Pack(ContentDir, HotfixAssemblies.Fixture);
        Error? result = new Error();
        bool called = false;
        root.Reload(e => { called = true; result = e; });
        Frames(2);   // the manifests are read again one frame later

        Assert.True(called);
        Assert.Null(result);
        Assert.NotNull(SceneObject.Find("UIRoot/HighLayer/FixtureWindow"));
        Assert.True(HotfixAssemblies.Collected(weak), "the first hot-fix load context is still alive");
    }

    [Fact]
    public void Failed_reload_reports_the_failure_to_its_callback()
    {
        HotfixAssemblies.Pack(ContentDir, HotfixAssemblies.Demo);
        var root = StartRoot();
        RemoveDemoListener();
        HotfixAssemblies.Pack(ContentDir, null);
        Error? result = null;
        bool plainCalled = false;
        root.Reload(e => result = e);
        Frames(2);
        root.Reload(() => plainCalled = true);
        Frames(2);
        Assert.NotNull(result);
        Assert.Equal(ErrorDomain.Update, result!.Domain);
        Assert.False(plainCalled);
    }

    [Fact]
    public void Second_Initialize_without_reload_leaves_the_first_runtime_asset_held()
    {
        HotfixAssemblies.Pack(ContentDir, HotfixAssemblies.Demo);
        StartRoot();
        var first = HotfixManager.Instance.GetApp();
        var refs = first!.asset!.references;
        HotfixManager.Instance.Initialize();
        Assert.NotSame(first, HotfixManager.Instance.GetApp());
        Assert.Equal(refs, first.asset.references);
        Assert.True(refs > 0);
    }

    [Fact]
    public void Window_from_a_bundle_template_gets_a_binder_and_a_missing_one_gives_none()
    {
        var win = SceneObject.CreateUI("Win");
        SceneObject.CreateUI("Child", win.Transform);
        var data = SceneSerializer.Capture(new[] { win }, "Win");
        EngineObject.DestroyImmediate(win);
        Builder.Bundles.GameBundles.Set.Add("ui_win.qo", "Assets/UI/Win.prefab", new Template(data, "Win"), "ui_win", "Win");
        HotfixAssemblies.Pack(ContentDir, null);
        AssetBundleManager.Initialize();

        var vb = ViewBinder.Create("ui_win", "Win");
        Assert.NotNull(vb);
        Assert.True(vb.Enabled);
        Assert.NotNull(vb.Transform.Find("Child"));
        Assert.Null(ViewBinder.Create("ui_win", "Nope"));
    }

    // Kept out of the test methods: a debug build keeps a method's temporaries alive to its end.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference WatchDomain() => new(HotfixManager.Instance.Domain().LoadContext);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void CloseStartScreen()
    {
        var start = SceneObject.Find("UIRoot/MidLayer/StartWindow");
        Assert.NotNull(start);
        EngineObject.Destroy(start!);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RemoveDemoListener()
    {
        var domain = HotfixManager.Instance.Domain();
        var m = domain.GetType("Game.GameStart")!.GetMethod("OnUpdateInstalled", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        Assert.True(CrossCtxEvtManager.RemoveNoArgEvtListener(CommonConst.UNZIP_FINISH, m.CreateDelegate<Action>()));
    }
}
