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
        d.RegisterMethodDelegate<bool>();                                                       // 7
        d.RegisterMethodDelegate<object>();                                                     // 8
        d.RegisterMethodDelegate<float>();                                                      // 9
        d.RegisterMethodDelegate(typeof(HttpDataTask), typeof(string), typeof(Error));          // 10
        d.RegisterMethodDelegate<int, string>();                                                // 11
        d.RegisterMethodDelegate<string, string>();                                             // 12
        Convert(d, typeof(UIAction));                                                           // 14
        Convert(d, typeof(TweenCallback));                                                      // 15
        Convert(d, typeof(TweenCallback<float>));                                               // 16
        d.RegisterMethodDelegate<Engine.TrackEntry>();                                 // 17
        Convert(d, typeof(Action<Engine.TrackEntry>));                                 // 18
        d.RegisterMethodDelegate<SceneObject>();                                                // 19
        Convert(d, typeof(QoRawImgRefObj.ClickCallback));                                      // 20
        d.RegisterMethodDelegate<Scene, LoadSceneMode>();                                       // 21
        Convert(d, typeof(Action<Scene, LoadSceneMode>));                                       // 22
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
        Convert(d, typeof(HttpDataTask.OnDataTaskFinish));                                      // 35
        Convert(d, typeof(UIAction<bool>));                                                     // 36
        Log.Info(ListViewShapesLeftOut);
    }

    // The HTTP layer finishes a request with (task, text, error): shapes 10 and 35 take those types.
    // No widget builds a list view or a staggered grid, so shapes 6, 13 and 23 have no types to name.
    internal const string ListViewShapesLeftOut =
        "delegate shapes 6, 13 and 23 (list view and staggered grid view callbacks) are not registered: neither view is built";

    // One converter per target type for the whole process.
    private static readonly Dictionary<Type, Func<Delegate, Delegate>> s_converters = new();

    private static void Convert(DelegateManager d, Type target)
    {
        if (!s_converters.TryGetValue(target, out var conv)) s_converters[target] = conv = DelegateManager.Rebind(target);
        d.RegisterDelegateConvertor(target, conv);
    }

}
