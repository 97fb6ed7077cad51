using System.Runtime.CompilerServices;
using Builder;
using Engine;
using Engine.UI;

namespace Vesk.Tests.hotfix;

public sealed class DemoAssemblyTests : WorldTest
{
    private static UIRoot2d Root()
    {
        var root = UIRootObject.Create().GetComponent<UIRoot2d>()!;
        root.InitUIRoot();   // maps the layers; with no bundle the hot-fix load only logs
        return root;
    }

    private static void Enter(byte[] dll)
    {
        var host = HotfixAssemblies.Start(dll);
        host.InvokeStatic("Game.GameStart", "GameInit", Array.Empty<object>());
    }

    [Fact]
    public void GameInit_opens_the_start_screen_on_the_middle_layer_and_its_button_opens_a_window_above()
    {
        Root();
        Enter(HotfixAssemblies.Demo);
        var start = SceneObject.Find("UIRoot/MidLayer/StartWindow");
        Assert.NotNull(start);
        Assert.Equal(50, start!.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal("Vesk Crafts", start.Transform.Find("Title/Text")!.SceneObject.GetComponent<Text>()!.Value);
        var vb = start.GetComponent<ViewBinder>()!;
        Assert.True(vb.HasSortingOrder);
        Assert.Equal("Game.StartView", vb.HotfixViewComps.Single().ToString());

        // A click: press and release in separate frames, at the button's centre in screen pixels.
        Frames(1);
        var button = start.Transform.Find("StartButton")!;
        var p = button.Position;
        InputInjector.MouseMove(new System.Numerics.Vector2(p.X, p.Y));
        Frames(1);
        InputInjector.MouseButton(0, true);
        Frames(1);
        InputInjector.MouseButton(0, false);
        Frames(1);
        var second = SceneObject.Find("UIRoot/HighLayer/SecondWindow");
        Assert.NotNull(second);
        Assert.Equal(1050, second!.GetComponent<Canvas>()!.SortingOrder);
    }

    [Fact]
    public void Reload_replaces_the_first_build_and_its_load_context_is_collected_once_its_objects_are_gone()
    {
        Root();
        var weak = EnterAndWatch(HotfixAssemblies.Demo);

        // The old assembly's screen goes, its listener was its own to remove.
        RemoveDemoListener();
        CloseStartScreen();
        Frames(2);
        HotfixManager.Instance.Reload();
        Assert.True(HotfixAssemblies.Collected(weak), "the first hot-fix load context is still alive");

        Enter(HotfixAssemblies.Fixture);
        Assert.NotNull(SceneObject.Find("UIRoot/HighLayer/FixtureWindow"));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference EnterAndWatch(byte[] dll)
    {
        Enter(dll);
        return new WeakReference(HotfixManager.Instance.Domain().LoadContext);
    }

    // Kept out of the test method: a debug build keeps a method's temporaries alive to its end.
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
        CrossCtxEvtManager.RemoveNoArgEvtListener(CommonConst.UNZIP_FINISH, m.CreateDelegate<Action>());
    }
}
