/*
 * Walks the active objects and passes each application event to their behaviours through Call,
 * which reports an exception and lets the rest continue.
 */
namespace Engine;

// Application quit, focus and pause, sent to every enabled behaviour.
public static partial class World
{
    public static void SendApplicationQuit() => Broadcast(static b => b.OnApplicationQuit());
    public static void SendApplicationFocus(bool focus) => Broadcast(b => b.OnApplicationFocus(focus));
    public static void SendApplicationPause(bool pause) => Broadcast(b => b.OnApplicationPause(pause));

    private static void Broadcast(Action<Behaviour> call)
    {
        // Both lists are copied because callbacks may create or destroy objects; the state checks
        // run at each one's turn.
        foreach (var o in AllObjects().ToArray())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.ComponentList.ToArray())
                if (c is Behaviour { EnabledCalled: true } b && !b.Destroyed) Call(b, call);
        }
    }
}
