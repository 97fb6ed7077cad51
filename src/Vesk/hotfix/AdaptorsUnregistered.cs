using System.Collections;
using System.Reflection;
using Engine.Hotfix;

namespace Vesk;

// Defined for hot-fix code that adapts these interfaces; not registered at load.

public class IAttackableAdaptor : CrossBindingAdaptor
{
    public override Type BaseMxrType => typeof(IAttackable);
    public override Type AdaptorType => typeof(BaseCreatureAdaptor.Adaptor);
    public override object CreateMxrInstance(HotfixDomain appdomain, object instance) => new BaseCreatureAdaptor.Adaptor(appdomain, instance);
}

public class ICreatureAdaptor : CrossBindingAdaptor
{
    public override Type BaseMxrType => typeof(ICreature);
    public override Type AdaptorType => typeof(BaseCreatureAdaptor.Adaptor);
    public override object CreateMxrInstance(HotfixDomain appdomain, object instance) => new BaseCreatureAdaptor.Adaptor(appdomain, instance);
}

public class IHitableAdaptor : CrossBindingAdaptor
{
    public override Type BaseMxrType => typeof(IHitable);
    public override Type AdaptorType => typeof(BaseCreatureAdaptor.Adaptor);
    public override object CreateMxrInstance(HotfixDomain appdomain, object instance) => new BaseCreatureAdaptor.Adaptor(appdomain, instance);
}

public class IRecableAdaptor : CrossBindingAdaptor
{
    public override Type BaseMxrType => typeof(IRecable);
    public override Type AdaptorType => typeof(BaseCreatureAdaptor.Adaptor);
    public override object CreateMxrInstance(HotfixDomain appdomain, object instance) => new BaseCreatureAdaptor.Adaptor(appdomain, instance);
}

public class IVellLikeAdaptor : CrossBindingAdaptor
{
    public override Type BaseMxrType => typeof(IVellLike);
    public override Type AdaptorType => typeof(VellLikeEntityAdaptor.Adaptor);
    public override object CreateMxrInstance(HotfixDomain appdomain, object instance) => new VellLikeEntityAdaptor.Adaptor(appdomain, instance);
}

/// <summary>Shared look-once forwarding of the enumerator adaptors: the plain name first, then the interface's explicit name.</summary>
internal sealed class LookOnce
{
    private readonly string _name;
    private readonly string? _explicitName;
    private readonly int _count;
    private MethodInfo? _method;
    private bool _got;

    public LookOnce(string name, string? explicitName, int count) { _name = name; _explicitName = explicitName; _count = count; }

    public MethodInfo? Get(object? instance)
    {
        if (_got) return _method;
        _got = true;
        _method = AdaptCall.Find(instance, _name, _count);
        if (_method == null && _explicitName != null) _method = AdaptCall.Find(instance, _explicitName, _count);
        return _method;
    }
}

/// <summary>The generic enumerator of floats.</summary>
public class SingleAdapter : CrossBindingAdaptor
{
    public override Type BaseMxrType => typeof(IEnumerator<float>);
    public override Type AdaptorType => typeof(Adaptor);
    public override object CreateMxrInstance(HotfixDomain appdomain, object instance) => new Adaptor(appdomain, instance);

    public class Adaptor : IEnumerator<float>, ICrossBindingAdaptor
    {
        private readonly object? instance;
        private readonly HotfixDomain? appdomain;
        private readonly LookOnce mCurrent = new("get_Current", "System.Collections.Generic.IEnumerator<System.Single>.get_Current", 0);
        private readonly LookOnce mDispose = new("Dispose", "System.IDisposable.Dispose", 0);
        private readonly LookOnce mMoveNext = new("MoveNext", null, 0);
        private readonly LookOnce mReset = new("Reset", null, 0);

        public Adaptor(HotfixDomain? appdomain, object? instance) { this.appdomain = appdomain; this.instance = instance; }

        public object? ILInstance => instance;

        public float Current => mCurrent.Get(instance) is { } m ? Convert.ToSingle(AdaptCall.Call(appdomain, m, instance, AdaptCall.NoArgs)) : 0f;
        object? IEnumerator.Current => null;
        public bool MoveNext() => mMoveNext.Get(instance) is { } m && (bool)AdaptCall.Call(appdomain, m, instance, AdaptCall.NoArgs)!;
        public void Reset() { if (mReset.Get(instance) is { } m) AdaptCall.Call(appdomain, m, instance, AdaptCall.NoArgs); }
        public void Dispose() { if (mDispose.Get(instance) is { } m) AdaptCall.Call(appdomain, m, instance, AdaptCall.NoArgs); }
        public override string ToString() => AdaptCall.ToText(instance);
    }
}

/// <summary>The generic enumerator over objects, the non-generic enumerator and the disposable interface at once (routines).</summary>
public class CoroutineAdapter : CrossBindingAdaptor
{
    public override Type? BaseMxrType => null;
    public override Type[] BaseMxrTypes => new[] { typeof(IEnumerator<object>), typeof(IEnumerator), typeof(IDisposable) };
    public override Type AdaptorType => typeof(Adaptor);
    public override object CreateMxrInstance(HotfixDomain appdomain, object instance) => new Adaptor(appdomain, instance);

    public class Adaptor : IEnumerator<object>, IEnumerator, IDisposable, ICrossBindingAdaptor
    {
        private readonly object? instance;
        private readonly HotfixDomain? appdomain;
        private readonly LookOnce mCurrent = new("get_Current", "System.Collections.IEnumerator.get_Current", 0);
        private readonly LookOnce mDispose = new("Dispose", "System.IDisposable.Dispose", 0);
        private readonly LookOnce mMoveNext = new("MoveNext", null, 0);
        private readonly LookOnce mReset = new("Reset", null, 0);

        public Adaptor(HotfixDomain? appdomain, object? instance) { this.appdomain = appdomain; this.instance = instance; }

        public object? ILInstance => instance;

        // what the hot-fix enumerator yields, null included
        public object Current => (mCurrent.Get(instance) is { } m ? AdaptCall.Call(appdomain, m, instance, AdaptCall.NoArgs) : null)!;
        public bool MoveNext() => mMoveNext.Get(instance) is { } m && (bool)AdaptCall.Call(appdomain, m, instance, AdaptCall.NoArgs)!;
        public void Reset() { if (mReset.Get(instance) is { } m) AdaptCall.Call(appdomain, m, instance, AdaptCall.NoArgs); }
        public void Dispose() { if (mDispose.Get(instance) is { } m) AdaptCall.Call(appdomain, m, instance, AdaptCall.NoArgs); }
        public override string ToString() => AdaptCall.ToText(instance);
    }
}
