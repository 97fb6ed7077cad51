using Engine;
using Engine.Hotfix;
using Engine.Tweening;
using Engine.UI;

namespace Vesk;

/// <summary>Registers the adaptors of the adaptable native types, rows 1 to 8.</summary>
public static class OvxkitHelper
{
    public static void Init(HotfixDomain domain)
    {
        if (domain == null) return;
        domain.RegisterCrossBindingAdaptor(new ProtocolBaseAdaptor());
        domain.RegisterCrossBindingAdaptor(new NorvoTypeBaseAdaptor());
        domain.RegisterCrossBindingAdaptor(new BaseCreatureAdaptor());
        domain.RegisterCrossBindingAdaptor(new BehaviourBinderAdaptor());
        domain.RegisterCrossBindingAdaptor(new GameViewAdaptor());
        domain.RegisterCrossBindingAdaptor(new VellLikeEntityAdaptor());
        domain.RegisterCrossBindingAdaptor(new ViewBinderAdaptor());
        domain.RegisterCrossBindingAdaptor(new IConfigAdaptor());
    }
}

public partial class HotfixApp_Ovx
{
    public void RegisterCrossBindingAdaptor()
    {
        var domain = mApp!; // the registrations run once InitApp has loaded the domain
        OvxkitHelper.Init(domain);
        domain.RegisterCrossBindingAdaptor(new Adapt_IMessage());
        domain.RegisterCrossBindingAdaptor(new IEnumerableAdaptor());
        domain.RegisterCrossBindingAdaptor(new IEqualityComparerAdaptor());
    }

    public void RegisterMxrMethodRedirection()
    {
        var domain = mApp!;
        rcjson.RegisterOvxkitMxrRedirection(domain);
        SQLiteConnectionBinding.Register(domain);
        // Compiled hot-fix code calls the bound native members directly: no generated bindings are needed.
    }


    public void RegisterDelegates()
    {
        var d = mApp!.Delegates;
        d.RegisterFunctionDelegate<Adapt_IMessage.Adaptor, Adapt_IMessage.Adaptor, int>();      // 1
        d.RegisterFunctionDelegate<Adapt_IMessage.Adaptor>();                                   // 2
        d.RegisterFunctionDelegate<int, int>();                                                 // 3
        d.RegisterMethodDelegate<string>();                                                     // 4
        d.RegisterMethodDelegate<string, Error>();                                              // 5
        Function(d, ListViewType, typeof(int), ListViewItemType);                               // 6
        d.RegisterMethodDelegate<bool>();                                                       // 7
        d.RegisterMethodDelegate<object>();                                                     // 8
        d.RegisterMethodDelegate<float>();                                                      // 9
        Method(d, HttpRequestType, HttpResponseType);                                           // 10
        d.RegisterMethodDelegate<int, string>();                                                // 11
        d.RegisterMethodDelegate<string, string>();                                             // 12
        Function(d, GridViewType, typeof(int), GridItemType);                                   // 13
        Convert(d, typeof(UIAction));                                                           // 14
        Convert(d, typeof(TweenCallback));                                                      // 15
        Convert(d, typeof(TweenCallback<float>));                                               // 16
        d.RegisterMethodDelegate<Engine.TrackEntry>();                                 // 17
        Convert(d, typeof(Action<Engine.TrackEntry>));                                 // 18
        d.RegisterMethodDelegate<SceneObject>();                                                // 19
        Convert(d, typeof(QoRawImgRefObj.ClickCallback));                                      // 20
        d.RegisterMethodDelegate<Scene, LoadSceneMode>();                                       // 21
        Convert(d, typeof(Action<Scene, LoadSceneMode>));                                       // 22
        Method(d, ListViewType, ListViewItemType);                                              // 23
        d.RegisterMethodDelegate<SceneObject, PointerEventData>();                              // 24
        Convert(d, typeof(EventListener.VoidDelegate));                                         // 25
        Convert(d, typeof(UIAction<string>));                                                   // 26
        Convert(d, typeof(TweenSetter<float>));                                                 // 27
        d.RegisterFunctionDelegate<float>();                                                    // 28
        Convert(d, typeof(TweenGetter<float>));                                                 // 29
        d.RegisterFunctionDelegate<object, object, int>();                                      // 30
        Convert(d, typeof(Comparison<object>));                                                 // 31
        Convert(d, typeof(Comparison<Adapt_IMessage.Adaptor>));                                 // 32
        d.RegisterMethodDelegate<int>();                                                        // 33
        Convert(d, typeof(UIAction<int>));                                                      // 34
        Convert(d, Named(HttpFinishedCallback)!);                                               // 35
        Convert(d, typeof(UIAction<bool>));                                                     // 36
    }

    // Types of facilities that other parts of the system provide; registered once they exist. No
    // widget uses the list view or the staggered grid, so their shapes (6, 13, 23) wait for them.
    internal const string ListViewType = "Vesk.LoopListView2";
    internal const string ListViewItemType = "Vesk.LoopListViewItem2";
    internal const string GridViewType = "Vesk.LoopStaggeredGridView";
    internal const string GridItemType = "Vesk.LoopStaggeredGridViewItem";
    internal const string HttpRequestType = "Vesk.HttpRequest";
    internal const string HttpResponseType = "Vesk.HttpResponse";
    internal const string HttpFinishedCallback = "Vesk.HttpRequest+OnRequestFinished";

    // One converter per target type for the whole process.
    private static readonly Dictionary<Type, Func<Delegate, Delegate>> s_converters = new();

    private static void Convert(DelegateManager d, Type target)
    {
        if (target == null) return;
        if (!s_converters.TryGetValue(target, out var conv)) s_converters[target] = conv = DelegateManager.Rebind(target);
        d.RegisterDelegateConvertor(target, conv);
    }

    private static void Method(DelegateManager d, params string[] typeNames)
    {
        var types = typeNames.Select(Named).ToArray();
        if (types.All(t => t != null)) d.RegisterMethodDelegate(types!);
    }

    private static void Function(DelegateManager d, string a, Type b, string result)
    {
        var ta = Named(a);
        var tr = Named(result);
        if (ta != null && tr != null) d.RegisterFunctionDelegate(ta, b, tr);
    }

    private static Type? Named(string fullName) =>
        typeof(HotfixManager).Assembly.GetType(fullName, false) ?? typeof(World).Assembly.GetType(fullName, false);
}
