using System.Runtime.CompilerServices;
using System.Collections;
using Engine;
using Google.Protobuf;
using Vesk.Hotfix.Core;

namespace Vesk.Tests.hotfix;

public sealed class HotfixHostTests : WorldTest
{
    [Fact]
    public void Started_host_creates_and_calls_hot_fix_classes_by_name()
    {
        var host = HotfixAssemblies.Start(HotfixAssemblies.Fixture);

        Assert.Equal("ab7", host.InvokeStatic("Game.GameStart", "Echo", new object[] { "ab", 7 }));
        var obj = host.Instantiate("Game.Derived", new object[] { "n", 3 });
        Assert.Equal("Game.Derived", obj!.TypeName);
        Assert.Equal("derived", obj.Invoke("Who"));
        Assert.Equal("base", obj.InvokeParent("Game.Base", "Who"));

        // The entry class is looked up in the hot-fix assembly, not the native one of the same name.
        var types = host.GetTypes();
        var entry = types!.Single(t => t.FullName == "Game.GameStart");
        Assert.NotEqual(typeof(Game.GameStart), entry);
        Assert.True(entry.Assembly.IsCollectible);
        // Native types keep one identity: a hot-fix view is a GameView of the system.
        Assert.IsAssignableFrom<GameView>(host.Instantiate<GameView>("Game.NamedView"));
    }

    [Fact]
    public void Missing_type_or_method_surfaces_as_an_exception()
    {
        var host = HotfixAssemblies.Start(HotfixAssemblies.Fixture);
        Assert.Throws<TypeLoadException>(() => host.Instantiate("Game.Nope"));
        Assert.Throws<MissingMethodException>(() => host.InvokeStatic("Game.GameStart", "Nope"));
    }

    [Fact]
    public void Without_runtime_or_domain_every_call_answers_null()
    {
        var host = HotfixManager.Instance;
        Assert.Null(host.InvokeStatic("Game.GameStart", "GameInit"));
        Assert.Throws<InvalidOperationException>(host.Reload);

        using var console = new ConsoleLines();
        host.Initialize();
        host.InitApp(new byte[] { 0 }, null);   // what a wrongly coded asset deciphers to
        Assert.Null(host.InvokeStatic("Game.GameStart", "GameInit"));
        Assert.Null(host.Instantiate("Game.Derived"));
        Assert.Null(host.GetTypes());
        Assert.False(host.IsHotfixDebugMode());
        Assert.True(console.Has("热更新模式切换 Toos/Ovxkit/Reflect OR Ovx: False"));
    }

    [Fact]
    public void Handle_without_object_answers_null_but_still_runs_statics()
    {
        var host = HotfixAssemblies.Start(HotfixAssemblies.Fixture);
        var handle = new HotfixObject(host.GetApp()!, "Game.GameStart");
        Assert.Null(handle.Invoke("Echo", new object[] { "x", 1 }));
        Assert.Equal("x1", handle.InvokeStatic("Echo", new object[] { "x", 1 }));
    }

    [Fact]
    public void Load_registers_adaptors_redirections_and_delegate_shapes_in_order()
    {
        using var console = new ConsoleLines();
        var domain = HotfixAssemblies.Start(HotfixAssemblies.Fixture).Domain();
        Assert.Equal(new[]
        {
            typeof(ProtocolBaseAdaptor), typeof(NorvoTypeBaseAdaptor), typeof(BaseCreatureAdaptor), typeof(BehaviourBinderAdaptor),
            typeof(GameViewAdaptor), typeof(VellLikeEntityAdaptor), typeof(ViewBinderAdaptor), typeof(IConfigAdaptor),
            typeof(Adapt_IMessage), typeof(IEnumerableAdaptor), typeof(IEqualityComparerAdaptor),
        }, domain.Adaptors.Select(a => a.GetType()));
        Assert.Single(domain.Redirections);
        Assert.True(domain.Delegates.HasShape(new[] { typeof(string), typeof(Error) }, null));
        Assert.Contains(typeof(Engine.UI.UIAction), domain.Delegates.ConverterTargets);
        Action a = () => { };
        Assert.NotNull(domain.Delegates.Convert<Engine.Tweening.TweenCallback>(a));

        // The HTTP layer's finish callback crosses; the three list-view shapes are left out, and said so.
        Assert.True(domain.Delegates.HasShape(new[] { typeof(HttpDataTask), typeof(string), typeof(Error) }, null));
        string? got = null;
        Action<HttpDataTask, string?, Error?> finished = (_, text, _) => got = text;
        domain.Delegates.Convert<HttpDataTask.OnDataTaskFinish>(finished)(null!, "done", null);
        Assert.Equal("done", got);
        Assert.Equal((18, 15), (domain.Delegates.Shapes.Count, domain.Delegates.ConverterTargets.Count));
        Assert.True(console.Has(HotfixApp_Ovx.ListViewShapesLeftOut));
    }

    [Fact]
    public void Reflection_runtime_loads_natively_and_calls_by_reflection()
    {
        var app = new HotfixApp_Reflect();
        app.InitApp(HotfixAssemblies.Fixture, null);
        Assert.Equal("ab7", app.InvokeStatic("Game.GameStart", "Echo", new object[] { "ab", 7 }));
        var obj = app.Instantiate("Game.Derived", new object[] { "n", 3 });
        Assert.Equal("derived", app.Invoke(obj!, "Who", null));
        Assert.Equal("base", app.InvokeParent(obj!, "Game.Base", "Who", null));
        Assert.Equal((int)ReflectionHelp.flags_all, 0x3C34);
        Assert.Equal(42, ReflectionHelp.TypeConvert(typeof(int), "42"));
        Assert.Equal(1.5f, ReflectionHelp.TypeConvert(typeof(float), "1.5"));
    }
}

public sealed class HotfixReloadTests : WorldTest
{
    private const string Binder = "Game.CountingBinder";

    [Fact]
    public void After_a_reload_scenes_and_clones_get_the_new_types_and_the_old_context_is_collected()
    {
        var host = HotfixAssemblies.Start(HotfixAssemblies.Fixture);
        var scene = UseOldVersion(host);
        var weak = WatchContext(host);

        host.InitApp(HotfixAssemblies.Fixture, null);
        Frames(1);

        AssertNewVersionIsUsed(host, scene);
        Assert.True(HotfixAssemblies.Collected(weak), "the unloaded hot-fix load context is still alive");
    }

    // The helpers keep every reference to the old assembly out of the test method's frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static SceneData UseOldVersion(HotfixManager host)
    {
        var type = host.Domain().GetType(Binder)!;
        var o = new SceneObject("holder");
        o.AddComponent(type);
        var clone = EngineObject.Instantiate(o);
        Assert.Equal(type, clone.GetComponent<BehaviourBinder>()!.GetType());
        Frames(1);
        var data = SceneSerializer.Capture(new[] { o }, "reloaded");
        EngineObject.Destroy(o);
        EngineObject.Destroy(clone);
        Frames(1);
        return data;
    }

    [Theory]
    [InlineData("json")]
    [InlineData("runloop")]
    public void Caches_that_saw_hot_fix_types_let_the_old_context_go(string use)
    {
        var host = HotfixAssemblies.Start(HotfixAssemblies.Fixture);
        if (use == "json") MapOntoHotfixTypes(host);
        else PostHotfixWork(host);
        var weak = WatchContext(host);

        host.InitApp(HotfixAssemblies.Fixture, null);
        Frames(1);

        Assert.True(HotfixAssemblies.Collected(weak), $"the unloaded hot-fix load context is still alive after '{use}'");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MapOntoHotfixTypes(HotfixManager host)
    {
        var derived = host.Domain().GetType("Game.Derived")!;
        var one = rcjson.ToObject("""{"Name":"a"}""", derived)!;
        Assert.Equal("a", derived.GetField("Name")!.GetValue(one));
        var list = (IList)rcjson.ToObject("""[{"Name":"b"}]""", typeof(List<>).MakeGenericType(derived))!;
        Assert.Equal("b", derived.GetField("Name")!.GetValue(list[0]));
        var array = (Array)rcjson.ToObject("""[{"Name":"c"}]""", derived.MakeArrayType())!;
        Assert.Equal("c", derived.GetField("Name")!.GetValue(array.GetValue(0)));
        var map = (IDictionary)rcjson.ToObject("""{"k":{"Name":"d"}}""", typeof(Dictionary<,>).MakeGenericType(typeof(string), derived))!;
        Assert.Equal("d", derived.GetField("Name")!.GetValue(map["k"]));
        Assert.Equal(derived, rcjson.getEMType(typeof(List<>).MakeGenericType(derived)));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PostHotfixWork(HotfixManager host)
    {
        var work = (RunloopObserver)Activator.CreateInstance(host.Domain().GetType("Game.PostedWork")!)!;
        Runloop.Add(work);
        Frames(1);
        Assert.Equal(1, (int)work.GetType().GetField("Runs")!.GetValue(work)!);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference WatchContext(HotfixManager host) => new(host.Domain().LoadContext);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AssertNewVersionIsUsed(HotfixManager host, SceneData scene)
    {
        var fresh = host.Domain().GetType(Binder)!;
        SceneManager.LoadScene(scene);
        var loaded = SceneObject.Find("holder")!.GetComponent<BehaviourBinder>()!;
        Assert.Equal(fresh, loaded.GetType());
        var clone = EngineObject.Instantiate(loaded);
        Assert.Equal(fresh, clone.GetType());
    }
}

public sealed class AdaptorRuleTests : WorldTest
{
    [Fact]
    public void Behaviour_whose_Update_calls_its_base_runs_the_native_body_once()
    {
        var host = HotfixAssemblies.Start(HotfixAssemblies.Fixture);
        var type = host.GetTypes()!.Single(t => t.FullName == "Game.CountingBinder");
        var binder = (BehaviourBinder)new SceneObject("b").AddComponent(type);
        int native = 0;
        binder.updateCallback = () => native++;
        Frames(3);
        Assert.Equal(3, native);
        Assert.Equal(3, (int)type.GetField("Updates")!.GetValue(binder)!);
    }

    [Fact]
    public void By_name_view_forwards_what_it_has_and_ignores_the_rest()
    {
        var host = HotfixAssemblies.Start(HotfixAssemblies.Fixture);
        var view = host.Instantiate<GameView>("Game.PlainView");
        Assert.IsType<GameViewAdaptor.Adaptor>(view);
        view.BindUI();
        view.BindSingleUI(new SceneObject("x"));    // no such method: the empty native body
        var inner = ((Engine.Hotfix.ICrossBindingAdaptor)view).ILInstance;
        Assert.Equal(1, (int)inner!.GetType().GetField("Bound")!.GetValue(inner)!);
    }

    [Fact]
    public void Adaptor_prints_the_hot_fix_type_name_unless_the_class_overrides_ToString()
    {
        var host = HotfixAssemblies.Start(HotfixAssemblies.Fixture);
        Assert.Equal("Game.PlainView", host.Instantiate<GameView>("Game.PlainView")!.ToString());
        Assert.Equal("Game.PlainBehaviour", host.Instantiate<VellLikeEntity>("Game.PlainBehaviour")!.ToString());
        Assert.Equal("Custom", host.Instantiate<GameView>("Game.NamedView")!.ToString());
    }

    [Fact]
    public void Message_without_CalculateSize_fails_with_the_missing_method_text()
    {
        var host = HotfixAssemblies.Start(HotfixAssemblies.Fixture);
        var msg = host.Instantiate<IMessage>("Game.PlainMessage");
        var e = Assert.Throws<MissingMethodException>(() => msg!.CalculateSize());
        Assert.Equal("can't find the method: Game.PlainMessage.CalculateSize:Google.Protobuf.IMessage, paramCount=0", e.Message);
        Assert.Equal(7, host.Instantiate<IMessage>("Game.SizedMessage")!.CalculateSize());
    }

    [Fact]
    public void Comparer_hashes_with_its_GetHashCode_and_without_one_hashes_to_zero()
    {
        var host = HotfixAssemblies.Start(HotfixAssemblies.Fixture);
        var mod = host.Instantiate<IEqualityComparer<object>>("Game.ModComparer");
        var set = new HashSet<object>(mod) { 3, 13, 4 };
        Assert.Equal(2, set.Count);
        var none = host.Instantiate<IEqualityComparer<object>>("Game.NoHashComparer");
        Assert.Equal(0, none!.GetHashCode(12345));
        Assert.False(none.Equals(1, 1));
    }

    [Fact]
    public void By_name_behaviour_is_updated_by_a_binder()
    {
        var host = HotfixAssemblies.Start(HotfixAssemblies.Fixture);
        var part = host.Instantiate<VellLikeEntity>("Game.PlainBehaviour");
        part!.needUpdate = true;
        new SceneObject("o").AddHotFixComponent(part);  // no Start or OnDestroy: nothing happens for them
        Frames(2);
        var inner = ((Engine.Hotfix.ICrossBindingAdaptor)part).ILInstance;
        Assert.Equal(2, (int)inner!.GetType().GetField("Updates")!.GetValue(inner)!);
    }

    [Fact]
    public void An_adaptor_without_a_hot_fix_object_runs_the_native_bodies_and_forwards_nothing()
    {
        var view = new GameViewAdaptor.Adaptor(null, null);
        view.BindSingleUI(new SceneObject("x"));
        var config = new IConfigAdaptor.Adaptor(null, null);
        config.JustForCahche();
        var type = new NorvoTypeBaseAdaptor.Adaptor(null, null);
        Assert.Equal(0, type.encode(null!));
        Assert.Equal(0, type.Tag());
        var binder = new SceneObject("b").AddComponent<BehaviourBinderAdaptor.Adaptor>();
        int native = 0;
        binder.updateCallback = () => native++;
        Frames(2);
        Assert.Equal(2, native);
    }

    [Fact]
    public void Enumerable_without_GetEnumerator_gives_null()
    {
        var host = HotfixAssemblies.Start(HotfixAssemblies.Fixture);
        Assert.Null(host.Instantiate<IEnumerable>("Game.PlainView")!.GetEnumerator());
    }
}
