using Engine;
using Engine.UI;

namespace Vesk
{
    /// <summary>The pointer events a relay hands on to its callback fields.</summary>
    public enum PointerRelayKind { Click, Down, Enter, Exit, Up, DragBegin, Drag, DragEnd }

    /// <summary>An event-trigger receiver that hands its object's pointer and drag events to one method.</summary>
    public abstract class PointerEventRelay : EventTrigger
    {
        protected abstract void Relay(PointerRelayKind kind, PointerEventData eventData);

        public override void OnPointerClick(PointerEventData eventData) => Relay(PointerRelayKind.Click, eventData);
        public override void OnPointerDown(PointerEventData eventData) => Relay(PointerRelayKind.Down, eventData);
        public override void OnPointerEnter(PointerEventData eventData) => Relay(PointerRelayKind.Enter, eventData);
        public override void OnPointerExit(PointerEventData eventData) => Relay(PointerRelayKind.Exit, eventData);
        public override void OnPointerUp(PointerEventData eventData) => Relay(PointerRelayKind.Up, eventData);
        public override void OnBeginDrag(PointerEventData eventData) => Relay(PointerRelayKind.DragBegin, eventData);
        public override void OnDrag(PointerEventData eventData) => Relay(PointerRelayKind.Drag, eventData);
        public override void OnEndDrag(PointerEventData eventData) => Relay(PointerRelayKind.DragEnd, eventData);
    }

    internal static class Relays
    {
        /// <summary>The component of exactly type T on go (not a subclass), attached when go has none.</summary>
        [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(go))]
        public static T? GetOrAdd<T>(SceneObject? go) where T : Component
        {
            if (go == null) return null;
            foreach (var c in go.Components)
                if (c.GetType() == typeof(T) && c.IsAlive) return (T)c;
            return go.AddComponent<T>();
        }
    }

    /// <summary>Pointer events of one UI object as assignable callbacks, one field per event.</summary>
    public abstract class PointerCallbackRelay<TSelf> : PointerEventRelay where TSelf : PointerCallbackRelay<TSelf>
    {
        public delegate void VoidDelegate(SceneObject go, PointerEventData eventData);

        public VoidDelegate? onClick;
        public VoidDelegate? onDown;
        public VoidDelegate? onEnter;
        public VoidDelegate? onExit;
        public VoidDelegate? onUp;
        public VoidDelegate? onDragBegin;
        public VoidDelegate? onDrag;
        public VoidDelegate? onDragEnd;

        public static TSelf Get(SceneObject go) => Relays.GetOrAdd<TSelf>(go);

        protected override void Relay(PointerRelayKind kind, PointerEventData eventData)
        {
            var call = kind switch
            {
                PointerRelayKind.Click => onClick, PointerRelayKind.Down => onDown, PointerRelayKind.Enter => onEnter,
                PointerRelayKind.Exit => onExit, PointerRelayKind.Up => onUp, PointerRelayKind.DragBegin => onDragBegin,
                PointerRelayKind.Drag => onDrag, _ => onDragEnd,
            };
            call?.Invoke(SceneObject, eventData);
        }
    }

    /// <summary>The hot-fix assembly's pointer relay.</summary>
    public class EventListener : PointerCallbackRelay<EventListener>
    {
        /// <summary>
        /// Runs <paramref name="function"/> on the nearest ancestor of <paramref name="trans"/> (its
        /// parent first) that handles events of kind T; nothing when none does.
        /// </summary>
        public static void PassEvent<T>(PointerEventData data, Action<T, PointerEventData> function, Transform trans) where T : class, IEventSystemHandler
        {
            var parent = trans?.Parent;
            if (parent == null || function == null) return;
            EventSystem.Execute(parent.SceneObject, data, function, bubble: true);
        }
    }

    /// <summary>The core library's relay: the same callbacks as <see cref="EventListener"/>.</summary>
    public class DynamicEventHelper : PointerCallbackRelay<DynamicEventHelper> { }

    /// <summary>Pointer and selection events as callbacks that get only the object; drags keep the trigger's own handling.</summary>
    public class EventTriggerListener : EventTrigger
    {
        public delegate void VoidDelegate(SceneObject go);

        public VoidDelegate? onClick;
        public VoidDelegate? onDown;
        public VoidDelegate? onEnter;
        public VoidDelegate? onExit;
        public VoidDelegate? onUp;
        public VoidDelegate? onSelect;
        public VoidDelegate? onUpdateSelect;

        public static EventTriggerListener Get(SceneObject go) => Relays.GetOrAdd<EventTriggerListener>(go);

        public override void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(SceneObject);
        public override void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(SceneObject);
        public override void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(SceneObject);
        public override void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(SceneObject);
        public override void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(SceneObject);
        public override void OnSelect(BaseEventData eventData) => onSelect?.Invoke(SceneObject);
        public override void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(SceneObject);
    }

    /// <summary>The UI kit's button under the game's own name.</summary>
    public class GameButton : Button { }

    /// <summary>The UI kit's slider under the game's own name.</summary>
    public class GameSlider : Slider { }
}
