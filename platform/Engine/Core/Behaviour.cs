using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// A component with an enabled flag and the life-cycle calls. The engine calls only the
/// per-frame methods a class overrides, so empty behaviours cost nothing per frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool StartQueued;
    internal readonly BehaviourTraits Traits;
    internal int UpdateSlot = -1, FixedSlot = -1, LateSlot = -1;

    protected Behaviour() => Traits = BehaviourTraits.Of(GetType());

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.EnabledChanged(this);
        }
    }

    internal void SetEnabledRaw(bool value) => _enabled = value;

    public bool IsActiveAndEnabled => _enabled && OwnerObject is { ActiveInHierarchy: true } && !Destroyed;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationQuit() { }
    public virtual void OnApplicationFocus(bool focus) { }
    public virtual void OnApplicationPause(bool pause) { }

    public Routine StartCoroutine(IEnumerator routine) => Routines.Start(this, routine);
    public void StopCoroutine(Routine? routine) => Routines.Stop(routine);
    public void StopAllCoroutines() => Routines.StopAll(this);

    private List<(string method, Routine routine)>? _invokes;

    /// <summary>Calls <paramref name="method"/> by name after <paramref name="delay"/> seconds (scaled time).</summary>
    public void Invoke(string method, float delay)
    {
        var mi = GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (mi == null) { EngineConsole.LogWarning($"Invoke: {GetType().Name} has no method {method}"); return; }
        var routine = StartCoroutine(InvokeLater(mi, delay));
        if (!routine.IsDone) (_invokes ??= new()).Add((method, routine));
    }

    /// <summary>Cancels every pending <see cref="Invoke"/> of this behaviour.</summary>
    public void CancelInvoke()
    {
        if (_invokes == null) return;
        foreach (var (_, r) in _invokes) StopCoroutine(r);
        _invokes.Clear();
    }

    /// <summary>Cancels the pending calls of one method.</summary>
    public void CancelInvoke(string method)
    {
        if (_invokes == null) return;
        for (int i = _invokes.Count - 1; i >= 0; i--)
            if (_invokes[i].method == method) { StopCoroutine(_invokes[i].routine); _invokes.RemoveAt(i); }
    }

    /// <summary>Whether a call of <paramref name="method"/> (or, with none, of any method) is pending.</summary>
    public bool IsInvoking(string? method = null)
    {
        if (_invokes == null) return false;
        _invokes.RemoveAll(x => x.routine.IsDone);
        return _invokes.Exists(x => method == null || x.method == method);
    }

    private IEnumerator InvokeLater(MethodInfo mi, float delay)
    {
        yield return new WaitForSeconds(delay);
        _invokes?.RemoveAll(x => x.method == mi.Name && x.routine.IsDone);
        mi.Invoke(this, null);
    }
}

/// <summary>Which per-frame calls a behaviour type overrides; worked out once per type.</summary>
internal sealed class BehaviourTraits
{
    // Weak keys: behaviour types of an unloadable (hot-fix) assembly must not be kept alive here.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Type, BehaviourTraits> s_cache = new();
    public bool Update, FixedUpdate, LateUpdate;

    public static BehaviourTraits Of(Type t) => s_cache.GetValue(t, static type => new BehaviourTraits
    {
        Update = Overrides(type, nameof(Behaviour.Update)),
        FixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate)),
        LateUpdate = Overrides(type, nameof(Behaviour.LateUpdate)),
    });

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
