namespace Vesk
{
    /// <summary>The bus of effect events; the event id is the member's name.</summary>
    public class FXEventManager : BaseEvtManager<FXEventManager>
    {
        public enum FXEvtEnum { kNone = 0, kSpawn = 1, kDestroy = 2 }

        public static bool AddEvtListener(FXEvtEnum evt, Action<object?> callback) => AddEventCallback(evt.ToString(), callback);
        public static bool RemoveEvtListener(FXEvtEnum evt, Action<object?> callback) => RemoveEvent(evt.ToString(), callback);
        public static bool DispatchEvt(FXEvtEnum evt, object arg) => TriggerEvent(evt.ToString(), arg);
    }

    /// <summary>Effect event payload: an event and the object it concerns.</summary>
    public class EvtCrossserArg2
    {
        public EvtInfo evtInfo;
        public Engine.SceneObject trans;

        public EvtCrossserArg2(EvtInfo evtInfo, Engine.SceneObject trans)
        {
            this.evtInfo = evtInfo;
            this.trans = trans;
        }
    }

    /// <summary>Effect event payload: an event, the effect's parent and the character.</summary>
    public class EvtCrossserArg3
    {
        public EvtInfo evtInfo;
        public Engine.SceneObject parent;
        public Engine.SceneObject self;

        public EvtCrossserArg3(EvtInfo evtInfo, Engine.SceneObject parent, Engine.SceneObject self)
        {
            this.evtInfo = evtInfo;
            this.parent = parent;
            this.self = self;
        }
    }
}
