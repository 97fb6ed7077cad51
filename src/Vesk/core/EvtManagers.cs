namespace Vesk
{
    /// <summary>Events inside the native half.</summary>
    public class MainCtxEvtManager : BaseEvtManager<MainCtxEvtManager>
    {
        public static bool AddEvtListener(string evtId, Action callback) => AddEventCallback(evtId, callback);
        public static bool RemoveEvtListener(string evtId, Action callback) => RemoveEvent(evtId, callback);
        public static bool PubEvt(string evtId) => TriggerEvent(evtId);
        public static bool PubEvt(string evtId, object? ctx) => TriggerEvent(evtId, ctx);
    }

    /// <summary>Events between the native half and the hot-fix assembly.</summary>
    public class CrossCtxEvtManager : BaseEvtManager<CrossCtxEvtManager>
    {
        public static bool AddEvtListener(string evtId, Action<object?> callback) => AddEventCallback(evtId, callback);
        public static bool RemoveEvtListener(string evtId, Action<object?> callback) => RemoveEvent(evtId, callback);
        public static bool PubEvt(string evtId, object? ctx) => TriggerEvent(evtId, ctx);

        public static bool AddNoArgEvtListener(string evtId, Action callback) => AddEventCallback(evtId, callback);
        public static bool RemoveNoArgEvtListener(string evtId, Action callback) => RemoveEvent(evtId, callback);
        public static bool PubNoArgEvt(string evtId) => TriggerEvent(evtId);
    }
}

/// <summary>Events used by the hot-fix assembly alone.</summary>
public class GameCtxEvtManager : Vesk.BaseEvtManager<GameCtxEvtManager>
{
    public static bool AddEvtListener(string evtId, Action cb) => AddEventCallback(evtId, cb);
    public static bool RemoveEvtListener(string evtId, Action cb) => RemoveEvent(evtId, cb);
    public static bool AddEvtListener(string evtId, Action<object?> callback) => AddEventCallback(evtId, callback);
    public static bool RemoveEvtListener(string evtId, Action<object?> callback) => RemoveEvent(evtId, callback);
    public static bool PubEvt(string evtId, object? ctx) => TriggerEvent(evtId, ctx);
}
