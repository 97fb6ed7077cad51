/*
 * Brings components to life and puts them to rest. Activate runs Awake once and then
 * EnableBehaviour, which calls OnEnable, joins the update lists and queues Start for RunStarts in
 * the frame step. DisableBehaviour undoes the list part. RefreshActive applies a change of active
 * state to an object and its subtree. Callbacks can change the very state being handled, so flags
 * are set before each call and checked again after it.
 */
namespace Engine;

// Waking, enabling and disabling components as they are added and their objects go active or inactive.
public static partial class World
{
    internal static void ComponentAdded(Component c)
    {
        if (c.OwnerObject!.ActiveInHierarchy) Activate(c);
    }

    /// <summary>Wakes every component of freshly built objects, then enables them (scene load, instantiate).</summary>
    internal static void WakeAll(IReadOnlyList<SceneObject> built)
    {
        // All flags are settled before the first Awake, which may look at other new objects.
        // Activate then wakes and enables one component at a time, so one's OnEnable can precede
        // the next one's Awake.
        foreach (var o in built) RefreshActiveFlagsOnly(o);
        foreach (var o in built)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.ComponentList.ToArray())
                if (!c.Destroyed) Activate(c);
        }
    }

    private static void RefreshActiveFlagsOnly(SceneObject o)
    {
        var active = true;
        // Stops at the first inactive ancestor: an active child of an inactive parent gets false.
        for (var t = o.Transform; t != null && active; t = t.Parent) active = t.SceneObject.ActiveSelf;
        o.ActiveCache = active;
    }

    private static void Activate(Component c)
    {
        c.OnActiveChanged(true);
        if (c is not Behaviour b) return;
        if (!b.Awoken)
        {
            b.Awoken = true;
            Call(b, static x => x.Awake());
        }
        // Awake may have destroyed, disabled or deactivated the behaviour, in which case OnEnable
        // must not follow.
        if (b.Destroyed || !b.Enabled || !b.OwnerObject!.ActiveInHierarchy) return;
        EnableBehaviour(b);
    }

    private static void EnableBehaviour(Behaviour b)
    {
        if (b.EnabledCalled) return;
        b.EnabledCalled = true;
        Call(b, static x => x.OnEnable());
        // If OnEnable disabled the behaviour, its removal from the lists has already happened;
        // adding it now would leave it updating while disabled.
        if (b.Destroyed || !b.EnabledCalled) return;
        if (b.Traits.Update) Updates.Add(b);
        if (b.Traits.FixedUpdate) FixedUpdates.Add(b);
        if (b.Traits.LateUpdate) LateUpdates.Add(b);
        // StartQueued prevents a second entry. RunStarts clears it and skips a disabled behaviour,
        // so enabling that one later queues it again.
        if (!b.Started && !b.StartQueued) { b.StartQueued = true; s_startQueue.Add(b); }
    }

    private static void DisableBehaviour(Behaviour b)
    {
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        Updates.Remove(b); FixedUpdates.Remove(b); LateUpdates.Remove(b);
        Call(b, static x => x.OnDisable());
    }

    internal static void EnabledChanged(Behaviour b)
    {
        // Under an inactive object nothing happens yet; Activate reads Enabled when the object
        // becomes active.
        if (b.OwnerObject == null || b.Destroyed || !b.OwnerObject.ActiveInHierarchy) return;
        if (b.Enabled) Activate(b); else DisableBehaviour(b);
    }

    internal static void RefreshActive(SceneObject o)
    {
        var now = o.ComputeActive();
        // No change here ends the walk, so the subtree is not visited.
        if (now == o.ActiveCache) return;
        o.ActiveCache = now;
        // a rented copy: callbacks may add or remove components, and pooled objects flip often
        var n = o.ComponentList.Count;
        var comps = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        o.ComponentList.CopyTo(comps);
        try
        {
            // Bounded by n, as a rented array may be longer than asked for.
            for (int i = 0; i < n; i++)
            {
                var c = comps[i];
                if (c.Destroyed) continue;
                if (now) Activate(c);
                else
                {
                    if (c is Behaviour b) DisableBehaviour(b);
                    c.OnActiveChanged(false);
                }
            }
        }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(comps, clearArray: true); }
        if (!now) Routines.StopAllOn(o);
        // Children come after this object's own callbacks, from a copy since those may reparent.
        foreach (var child in o.Transform.ChildList.ToArray()) RefreshActive(child.SceneObject);
    }
}
