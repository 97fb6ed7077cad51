using System.Collections;
using System.Reflection;
using Engine;
using Engine.Hotfix;
using Norvo;

namespace Vesk;

// Adaptors let a hot-fix class that does not derive a native type stand in for it: each forwards
// the members below to the hot-fix method of the same name and parameter count through
// AdaptCall.Forward (with a native body to fall back to) or AdaptCall.Plain (without one).

public class ProtocolBaseAdaptor : CrossBindingAdaptor
{
    public override Type BaseMxrType => typeof(ProtocolBase);
    public override Type AdaptorType => typeof(Adaptor);
    public override object CreateMxrInstance(HotfixDomain appdomain, object instance) => new Adaptor(appdomain, instance);

    public class Adaptor : ProtocolBase, ICrossBindingAdaptor
    {
        private readonly object? instance;
        private readonly HotfixDomain? appdomain;

        public Adaptor() { }
        public Adaptor(HotfixDomain? appdomain, object? instance) { this.appdomain = appdomain; this.instance = instance; }

        public object? ILInstance => instance;
        public override string ToString() => AdaptCall.ToText(instance);
    }
}

public class NorvoTypeBaseAdaptor : CrossBindingAdaptor
{
    public override Type BaseMxrType => typeof(NorvoTypeBase);
    public override Type AdaptorType => typeof(Adaptor);
    public override object CreateMxrInstance(HotfixDomain appdomain, object instance) => new Adaptor(appdomain, instance);

    public class Adaptor : NorvoTypeBase, ICrossBindingAdaptor
    {
        private readonly object? instance;
        private readonly HotfixDomain? appdomain;
        private MethodInfo? mencode, mdecode, mTag;

        public Adaptor() : base(0) { }
        public Adaptor(HotfixDomain? appdomain, object? instance) : base(0) { this.appdomain = appdomain; this.instance = instance; }

        public object? ILInstance => instance;

        public override int encode(NorvoStream stream) => Convert.ToInt32(AdaptCall.Plain(appdomain, instance, ref mencode, "encode", stream));
        public override void decode() => AdaptCall.Plain(appdomain, instance, ref mdecode, "decode");
        public override int Tag() => Convert.ToInt32(AdaptCall.Plain(appdomain, instance, ref mTag, "Tag"));

        public override string ToString() => AdaptCall.ToText(instance);
    }
}

public class BaseCreatureAdaptor : CrossBindingAdaptor
{
    public override Type BaseMxrType => typeof(BaseCreature);
    public override Type AdaptorType => typeof(Adaptor);
    public override object CreateMxrInstance(HotfixDomain appdomain, object instance) => new Adaptor(appdomain, instance);

    public class Adaptor : BaseCreature, ICrossBindingAdaptor
    {
        private readonly object? instance;
        private readonly HotfixDomain? appdomain;
        private MethodInfo? mOnEnable, mStart, mUpdate, mOnDisable, mOnDestroy, mLateUpdate, mFixedUpdate;
        private bool isOnEnableInvoking, isStartInvoking, isUpdateInvoking, isOnDisableInvoking, isOnDestroyInvoking, isLateUpdateInvoking, isFixedUpdateInvoking;
        private MethodInfo? mRemoveSelf, mKillSelf, mHandleDamage, mDeath, mRec;

        public Adaptor() { }
        public Adaptor(HotfixDomain? appdomain, object? instance) { this.appdomain = appdomain; this.instance = instance; }

        public object? ILInstance => instance;



        public override void OnEnable() { if (!AdaptCall.Forward(appdomain, instance, ref mOnEnable, ref isOnEnableInvoking, "OnEnable")) base.OnEnable(); }
        public override void Start() { if (!AdaptCall.Forward(appdomain, instance, ref mStart, ref isStartInvoking, "Start")) base.Start(); }
        public override void Update() { if (!AdaptCall.Forward(appdomain, instance, ref mUpdate, ref isUpdateInvoking, "Update")) base.Update(); }
        public override void OnDisable() { if (!AdaptCall.Forward(appdomain, instance, ref mOnDisable, ref isOnDisableInvoking, "OnDisable")) base.OnDisable(); }
        public override void OnDestroy() { if (!AdaptCall.Forward(appdomain, instance, ref mOnDestroy, ref isOnDestroyInvoking, "OnDestroy")) base.OnDestroy(); }
        public override void LateUpdate() { if (!AdaptCall.Forward(appdomain, instance, ref mLateUpdate, ref isLateUpdateInvoking, "LateUpdate")) base.LateUpdate(); }
        public override void FixedUpdate() { if (!AdaptCall.Forward(appdomain, instance, ref mFixedUpdate, ref isFixedUpdateInvoking, "FixedUpdate")) base.FixedUpdate(); }

        public override void RemoveSelf() => AdaptCall.Plain(appdomain, instance, ref mRemoveSelf, "RemoveSelf");
        public override void KillSelf() => AdaptCall.Plain(appdomain, instance, ref mKillSelf, "KillSelf");
        public override void HandleDamage(double damage, string desc, IAttackable attack, EnumDamageType damageType, int skillType) =>
            AdaptCall.Plain(appdomain, instance, ref mHandleDamage, "HandleDamage", damage, desc, attack, damageType, skillType);
        public override void Death() => AdaptCall.Plain(appdomain, instance, ref mDeath, "Death");
        public override void Rec() => AdaptCall.Plain(appdomain, instance, ref mRec, "Rec");

        public override string ToString() => AdaptCall.ToText(instance);
    }
}

public class BehaviourBinderAdaptor : CrossBindingAdaptor
{
    public override Type BaseMxrType => typeof(BehaviourBinder);
    public override Type AdaptorType => typeof(Adaptor);

    /// <summary>An adaptor not yet on a scene object; use <see cref="AddTo"/> to attach one.</summary>
    public override object CreateMxrInstance(HotfixDomain appdomain, object instance)
    {
        var a = (Adaptor)Activator.CreateInstance(typeof(Adaptor), nonPublic: true)!;
        a.Bind(appdomain, instance);
        return a;
    }

    /// <summary>Adds an adaptor component for <paramref name="instance"/> to <paramref name="go"/>.</summary>
    public static Adaptor AddTo(SceneObject go, HotfixDomain appdomain, object instance)
    {
        var a = go.AddComponent<Adaptor>();
        a.Bind(appdomain, instance);
        return a;
    }

    public class Adaptor : BehaviourBinder, ICrossBindingAdaptor
    {
        private object? instance;
        private HotfixDomain? appdomain;
        private MethodInfo? mStart, mUpdate, mFixedUpdate, mLateUpdate, mOnDestroy, mOnBecameVisible, mOnBecameInvisible;
        private bool isStartInvoking, isUpdateInvoking, isFixedUpdateInvoking, isLateUpdateInvoking, isOnDestroyInvoking, isOnBecameVisibleInvoking, isOnBecameInvisibleInvoking;

        internal void Bind(HotfixDomain domain, object obj) { appdomain = domain; instance = obj; }

        public object? ILInstance => instance;


        public override void Start() { if (!AdaptCall.Forward(appdomain, instance, ref mStart, ref isStartInvoking, "Start")) base.Start(); }
        public override void Update() { if (!AdaptCall.Forward(appdomain, instance, ref mUpdate, ref isUpdateInvoking, "Update")) base.Update(); }
        public override void FixedUpdate() { if (!AdaptCall.Forward(appdomain, instance, ref mFixedUpdate, ref isFixedUpdateInvoking, "FixedUpdate")) base.FixedUpdate(); }
        public override void LateUpdate() { if (!AdaptCall.Forward(appdomain, instance, ref mLateUpdate, ref isLateUpdateInvoking, "LateUpdate")) base.LateUpdate(); }
        public override void OnDestroy() { if (!AdaptCall.Forward(appdomain, instance, ref mOnDestroy, ref isOnDestroyInvoking, "OnDestroy")) base.OnDestroy(); }
        public override void OnBecameVisible() { if (!AdaptCall.Forward(appdomain, instance, ref mOnBecameVisible, ref isOnBecameVisibleInvoking, "OnBecameVisible")) base.OnBecameVisible(); }
        public override void OnBecameInvisible() { if (!AdaptCall.Forward(appdomain, instance, ref mOnBecameInvisible, ref isOnBecameInvisibleInvoking, "OnBecameInvisible")) base.OnBecameInvisible(); }

        public override string ToString() => AdaptCall.ToText(instance);
    }
}

public class GameViewAdaptor : CrossBindingAdaptor
{
    public override Type BaseMxrType => typeof(GameView);
    public override Type AdaptorType => typeof(Adaptor);
    public override object CreateMxrInstance(HotfixDomain appdomain, object instance) => new Adaptor(appdomain, instance);

    public class Adaptor : GameView, ICrossBindingAdaptor
    {
        private readonly object? instance;
        private readonly HotfixDomain? appdomain;
        private MethodInfo? mBindUI, mBindSingleUI, mStart;
        private bool isBindUIInvoking, isBindSingleUIInvoking, isStartInvoking;

        public Adaptor() { }
        public Adaptor(HotfixDomain? appdomain, object? instance) { this.appdomain = appdomain; this.instance = instance; }

        public object? ILInstance => instance;


        public override void BindUI() { if (!AdaptCall.Forward(appdomain, instance, ref mBindUI, ref isBindUIInvoking, "BindUI", AdaptCall.NoArgs)) base.BindUI(); }
        public override void BindSingleUI(SceneObject go) { if (!AdaptCall.Forward(appdomain, instance, ref mBindSingleUI, ref isBindSingleUIInvoking, "BindSingleUI", new object[] { go })) base.BindSingleUI(go); }
        public override void Start() { if (!AdaptCall.Forward(appdomain, instance, ref mStart, ref isStartInvoking, "Start", AdaptCall.NoArgs)) base.Start(); }

        public override string ToString() => AdaptCall.ToText(instance);
    }
}

public class VellLikeEntityAdaptor : CrossBindingAdaptor
{
    public override Type BaseMxrType => typeof(VellLikeEntity);
    public override Type AdaptorType => typeof(Adaptor);
    public override object CreateMxrInstance(HotfixDomain appdomain, object instance) => new Adaptor(appdomain, instance);

    public class Adaptor : VellLikeEntity, ICrossBindingAdaptor
    {
        private readonly object? instance;
        private readonly HotfixDomain? appdomain;
        private MethodInfo? mOnEnable, mUpdate, mOnDisable, mLateUpdate, mFixedUpdate, mStart, mOnDestroy;
        private bool isOnEnableInvoking, isUpdateInvoking, isOnDisableInvoking, isLateUpdateInvoking, isFixedUpdateInvoking;

        public Adaptor() { }
        public Adaptor(HotfixDomain? appdomain, object? instance) { this.appdomain = appdomain; this.instance = instance; }

        public object? ILInstance => instance;



        public override void OnEnable() { if (!AdaptCall.Forward(appdomain, instance, ref mOnEnable, ref isOnEnableInvoking, "OnEnable")) base.OnEnable(); }
        public override void Update() { if (!AdaptCall.Forward(appdomain, instance, ref mUpdate, ref isUpdateInvoking, "Update")) base.Update(); }
        public override void OnDisable() { if (!AdaptCall.Forward(appdomain, instance, ref mOnDisable, ref isOnDisableInvoking, "OnDisable")) base.OnDisable(); }
        public override void LateUpdate() { if (!AdaptCall.Forward(appdomain, instance, ref mLateUpdate, ref isLateUpdateInvoking, "LateUpdate")) base.LateUpdate(); }
        public override void FixedUpdate() { if (!AdaptCall.Forward(appdomain, instance, ref mFixedUpdate, ref isFixedUpdateInvoking, "FixedUpdate")) base.FixedUpdate(); }
        public override void Start() => AdaptCall.Plain(appdomain, instance, ref mStart, "Start");
        public override void OnDestroy() => AdaptCall.Plain(appdomain, instance, ref mOnDestroy, "OnDestroy");

        public override string ToString() => AdaptCall.ToText(instance);
    }
}

public class ViewBinderAdaptor : CrossBindingAdaptor
{
    public override Type BaseMxrType => typeof(ViewBinder);
    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateMxrInstance(HotfixDomain appdomain, object instance)
    {
        var a = (Adaptor)Activator.CreateInstance(typeof(Adaptor), nonPublic: true)!;
        a.Bind(appdomain, instance);
        return a;
    }

    public static Adaptor AddTo(SceneObject go, HotfixDomain appdomain, object instance)
    {
        var a = go.AddComponent<Adaptor>();
        a.Bind(appdomain, instance);
        return a;
    }

    public class Adaptor : ViewBinder, ICrossBindingAdaptor
    {
        private object? instance;
        private HotfixDomain? appdomain;
        private MethodInfo? mOnDestroy;
        private bool isOnDestroyInvoking;

        internal void Bind(HotfixDomain domain, object obj) { appdomain = domain; instance = obj; }

        public object? ILInstance => instance;

        public override void OnDestroy() { if (!AdaptCall.Forward(appdomain, instance, ref mOnDestroy, ref isOnDestroyInvoking, "OnDestroy")) base.OnDestroy(); }

        public override string ToString() => AdaptCall.ToText(instance);
    }
}

/// <summary>Protocol Buffers messages written in hot-fix code: every member must exist (no native body).</summary>
public class Adapt_IMessage : CrossBindingAdaptor
{
    public override Type BaseMxrType => typeof(Google.Protobuf.IMessage);
    public override Type AdaptorType => typeof(Adaptor);
    public override object CreateMxrInstance(HotfixDomain appdomain, object instance) => new Adaptor(appdomain, instance);

    public class Adaptor : MyAdaptor, Google.Protobuf.IMessage
    {
        public Adaptor(HotfixDomain? appdomain, object instance) : base(appdomain, instance) { }

        protected override AdaptHelper.AdaptMethod[] GetAdaptMethods() => new[]
        {
            new AdaptHelper.AdaptMethod { Name = "MergeFrom", ParamCount = 1 },
            new AdaptHelper.AdaptMethod { Name = "WriteTo", ParamCount = 1 },
            new AdaptHelper.AdaptMethod { Name = "CalculateSize", ParamCount = 0 },
        };

        protected override Type AdaptedType => typeof(Google.Protobuf.IMessage);

        public void MergeFrom(Google.Protobuf.CodedInputStream input) => Invoke(0, input);
        public void WriteTo(Google.Protobuf.CodedOutputStream output) => Invoke(1, output);
        public int CalculateSize() => Convert.ToInt32(Invoke(2));
        public Google.Protobuf.Reflection.MessageDescriptor? Descriptor => null;
    }
}

public class IEnumerableAdaptor : CrossBindingAdaptor
{
    public override Type BaseMxrType => typeof(IEnumerable);
    public override Type AdaptorType => typeof(Adaptor);
    public override object CreateMxrInstance(HotfixDomain appdomain, object instance) => new Adaptor(appdomain, instance);

    public class Adaptor : IEnumerable, ICrossBindingAdaptor
    {
        private readonly object? instance;
        private readonly HotfixDomain? appdomain;
        private MethodInfo? mGetEnumeratorMethod;
        private bool mGetEnumeratorMethodGot;

        public Adaptor(HotfixDomain? appdomain, object? instance) { this.appdomain = appdomain; this.instance = instance; }

        public object? ILInstance => instance;

        public IEnumerator GetEnumerator()
        {
            if (!mGetEnumeratorMethodGot) { mGetEnumeratorMethod = AdaptCall.Find(instance, "GetEnumerator", 0); mGetEnumeratorMethodGot = true; }
            // null when the hot-fix class has no GetEnumerator, as the callers expect
            return (mGetEnumeratorMethod == null ? null : (IEnumerator?)AdaptCall.Call(appdomain, mGetEnumeratorMethod, instance, AdaptCall.NoArgs))!;
        }
    }
}

public class IEqualityComparerAdaptor : CrossBindingAdaptor
{
    public override Type? BaseMxrType => null;
    public override Type[] BaseMxrTypes => new[] { typeof(IEqualityComparer<object>), typeof(IEqualityComparer) };
    public override Type AdaptorType => typeof(Adaptor);
    public override object CreateMxrInstance(HotfixDomain appdomain, object instance) => new Adaptor(appdomain, instance);

    public class Adaptor : IEqualityComparer<object>, IEqualityComparer, ICrossBindingAdaptor
    {
        private readonly object? instance;
        private readonly HotfixDomain? appdomain;
        private MethodInfo? mEqualsMethod, mGetHashCodeMethod;
        private bool mEqualsMethodGot, mGetHashCodeMethodGot;

        public Adaptor(HotfixDomain? appdomain, object? instance) { this.appdomain = appdomain; this.instance = instance; }

        public object? ILInstance => instance;

        public new bool Equals(object? x, object? y)
        {
            if (!mEqualsMethodGot) { mEqualsMethod = AdaptCall.Find(instance, "Equals", 2); mEqualsMethodGot = true; }
            return mEqualsMethod != null && (bool)AdaptCall.Call(appdomain, mEqualsMethod, instance, new[] { x, y })!;
        }

        public int GetHashCode(object obj)
        {
            if (!mGetHashCodeMethodGot) { mGetHashCodeMethod = AdaptCall.Find(instance, "GetHashCode", 1); mGetHashCodeMethodGot = true; }
            return mGetHashCodeMethod == null ? 0 : Convert.ToInt32(AdaptCall.Call(appdomain, mGetHashCodeMethod, instance, new[] { obj }));
        }
    }
}

public class IConfigAdaptor : CrossBindingAdaptor
{
    public override Type BaseMxrType => typeof(IConfig);
    public override Type AdaptorType => typeof(Adaptor);
    public override object CreateMxrInstance(HotfixDomain appdomain, object instance) => new Adaptor(appdomain, instance);

    public class Adaptor : IConfig, ICrossBindingAdaptor
    {
        private readonly object? instance;
        private readonly HotfixDomain? appdomain;
        private MethodInfo? mJustForCahche;

        public Adaptor(HotfixDomain? appdomain, object? instance) { this.appdomain = appdomain; this.instance = instance; }

        public object? ILInstance => instance;

        public void JustForCahche() => AdaptCall.Plain(appdomain, instance, ref mJustForCahche, "JustForCahche");

        public override string ToString() => AdaptCall.ToText(instance);
    }
}
