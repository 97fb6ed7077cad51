/*
 * Takes objects and components out of the world. QueueDestroy puts them on a timed list or the
 * queue, and FlushDestroys, run once per frame by Step, moves due entries to the queue and empties
 * it through DestroyNow. That picks DestroyObject, which also takes the children, or
 * DestroyComponent. Dead scene objects are only counted at first, then swept from s_objects at the
 * end of the flush.
 */
namespace Engine;

// Destroying objects and components: at once, at the end of the frame, or after a delay.
public static partial class World
{
    internal static void QueueDestroy(EngineObject obj, float delay)
    {
        // Due in scaled time: a delay of 0.5 asked for at 2.0 falls in the first flush at 2.5 or
        // later. DestroyPending stays unset meanwhile, so an immediate request can still overtake
        // it.
        if (delay > 0) { s_timedDestroys.Add((obj, Time.TimeSinceStart + delay)); return; }
        if (obj.DestroyPending) return;
        obj.DestroyPending = true;
        s_destroyQueue.Add(obj);
    }

    internal static void DestroyNow(EngineObject obj, bool callbacks = true)
    {
        if (obj.Destroyed) return;
        switch (obj)
        {
            case SceneObject so: DestroyObject(so, callbacks, detach: true); break;
            // Must stand before the Component case: destroying an attached transform destroys its
            // whole object.
            case Transform t when t.OwnerObject != null: DestroyObject(t.SceneObject, callbacks, detach: true); break;
            case Component c: DestroyComponent(c, callbacks); break;
            default: obj.Destroyed = true; obj.OnDestroyed(); break;
        }
    }

    private static void DestroyObject(SceneObject so, bool callbacks, bool detach)
    {
        if (so.Destroyed) return;
        if (callbacks)
        {
            // Two passes, so that every behaviour here has been disabled before the first
            // OnDestroy runs. Behaviours that never woke get no OnDestroy.
            foreach (var c in so.ComponentList.ToArray())
                if (c is Behaviour b) DisableBehaviour(b);
            foreach (var c in so.ComponentList.ToArray())
                if (c is Behaviour { Awoken: true } b && !b.Destroyed) Call(b, static x => x.OnDestroy());
        }
        else
            foreach (var c in so.ComponentList.ToArray())
                if (c is ITeardown t) Teardown(t);
        // Children go without detaching, as their parent's list dies with it; only the top object
        // is unlinked from a surviving parent.
        foreach (var child in so.Transform.ChildList.ToArray()) DestroyObject(child.SceneObject, callbacks, detach: false);
        if (detach && so.Transform.Parent != null) { so.Transform.Parent.ChildList.Remove(so.Transform); Transform.HierarchyChanged(); }
        foreach (var c in so.ComponentList)
        {
            // Needed when callbacks is false, since DisableBehaviour has not taken the behaviour
            // off the lists then.
            if (c is Behaviour b) { Updates.Remove(b); FixedUpdates.Remove(b); LateUpdates.Remove(b); }
            c.OnActiveChanged(false);
            c.OnDetached();
            c.Destroyed = true;
            c.OnDestroyed();
        }
        Routines.StopAllOn(so);
        so.Destroyed = true;
        so.ActiveCache = false;
        so.OnDestroyed();
        s_deadObjects++;
    }

    private static void DestroyComponent(Component c, bool callbacks)
    {
        if (c is Behaviour b)
        {
            if (callbacks) DisableBehaviour(b);
            Updates.Remove(b); FixedUpdates.Remove(b); LateUpdates.Remove(b);
            // Runs before DetachInternal, while the component is still listed on its object.
            if (callbacks && b.Awoken) Call(b, static x => x.OnDestroy());
            Routines.StopAll(b);
        }
        if (!callbacks && c is ITeardown t) Teardown(t);
        c.OnActiveChanged(false);
        c.OnDetached();
        c.OwnerObject?.DetachInternal(c);
        c.Destroyed = true;
        c.OnDestroyed();
    }

    private static void Teardown(ITeardown owner)
    {
        // A throwing Teardown is logged so that the rest of the destruction still runs.
        try { owner.Teardown(); }
        catch (Exception e) { EngineConsole.LogError($"{owner.GetType().FullName}.Teardown failed: {e}"); }
    }

    private static void FlushDestroys()
    {
        if (s_timedDestroys.Count > 0)
        {
            var now = Time.TimeSinceStart;
            // Runs backwards so that RemoveAt does not shift entries still to be checked.
            for (int i = s_timedDestroys.Count - 1; i >= 0; i--)
                if (s_timedDestroys[i].due <= now)
                {
                    var o = s_timedDestroys[i].obj;
                    s_timedDestroys.RemoveAt(i);
                    QueueDestroy(o, 0);
                }
        }
        // OnDestroy may destroy more; keep going until the queue is empty.
        while (s_destroyQueue.Count > 0)
        {
            var batch = s_destroyQueue.ToArray();
            s_destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
        // Dead objects go at once: they would keep what their components reference (an unloaded hot-fix assembly) alive.
        if (s_deadObjects > 0)
        {
            s_objects.RemoveAll(o => o.Destroyed);
            s_deadObjects = 0;
        }
    }
}
