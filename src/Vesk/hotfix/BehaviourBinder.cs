using Engine;

namespace Vesk;

/// <summary>
/// Gives hot-fix behaviour parts a place in the scene: carries them and passes the engine's
/// per-frame moments on to those that want updates.
/// </summary>
public class BehaviourBinder : Behaviour
{
    public Action? updateCallback;
    public Action? fixedUpdateCallback;
    public Action? lateUpdateCallback;
    public Action? startCallback;
    protected List<VellLikeEntity> _hotfixComps = new();

    /// <summary>The carried parts, in order.</summary>
    public IReadOnlyList<VellLikeEntity> HotfixComps => _hotfixComps;

    public override void Start() => startCallback?.Invoke();

    public override void Update()
    {
        updateCallback?.Invoke();
        // The length is read again each step: parts added on the way are reached in this walk.
        for (int i = 0; i < _hotfixComps.Count; i++)
        {
            var p = _hotfixComps[i];
            if (p != null && p.needUpdate) p.Update();
        }
    }

    public override void FixedUpdate()
    {
        fixedUpdateCallback?.Invoke();
        for (int i = 0; i < _hotfixComps.Count; i++)
        {
            var p = _hotfixComps[i];
            if (p != null && p.needUpdate) p.FixedUpdate();
        }
    }

    public override void LateUpdate()
    {
        lateUpdateCallback?.Invoke();
        for (int i = 0; i < _hotfixComps.Count; i++)
        {
            var p = _hotfixComps[i];
            if (p != null && p.needUpdate) p.LateUpdate();
        }
    }

    public override void OnDestroy() => _hotfixComps.Clear();

    public virtual void OnBecameVisible() { }
    public virtual void OnBecameInvisible() { }

    public VellLikeEntity AddHotFixComponent(VellLikeEntity tmp)
    {
        _hotfixComps.Add(tmp);
        tmp.OnEnable();
        tmp.Start();
        return tmp;
    }

    public void RemoveHotFixComponent(VellLikeEntity entity)
    {
        if (!_hotfixComps.Remove(entity)) return;
        entity.OnDestroy();
    }

    public VellLikeEntity? GetHotFixComponent(Type type)
    {
        foreach (var p in _hotfixComps)
            if (HotfixTypeName.Matches(p, type)) return p;
        return null;
    }
}

/// <summary>Finds hot-fix parts by the class name their text gives.</summary>
internal static class HotfixTypeName
{
    public static bool Matches(object entry, Type type)
    {
        if (entry == null || type == null) return false;
        var text = entry.ToString() ?? "";
        var dot = text.LastIndexOf('.');
        if (dot > 0) text = text[(dot + 1)..];
        return string.Equals(text, type.Name, StringComparison.Ordinal);
    }
}
