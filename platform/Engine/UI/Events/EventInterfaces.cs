using System.Numerics;

namespace Engine.UI;

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
/// <summary>Called every frame on the selected object.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }

/// <summary>An event the event system sends; handlers may mark it used.</summary>
public class BaseEventData
{
    /// <summary>Set by a handler that has dealt with the event.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;

    /// <summary>The object selected now.</summary>
    public SceneObject? SelectedObject => EventSystem.Current?.CurrentSelected;
}

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>The state of one pointer (the mouse or one finger) as the event system sees it; tools may make their own to pass on.</summary>
public sealed class PointerEventData : BaseEventData
{
    /// <summary>-1, -2, -3 for the mouse buttons; a finger's id for touches.</summary>
    public int PointerId { get; set; }
    public PointerButton Button { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public UIRaycastResult? PointerCurrentRaycast { get; set; }
    public UIRaycastResult? PointerPressRaycast { get; set; }

    /// <summary>The object the pointer is over (the handler-bearing object of the frontmost hit's hierarchy).</summary>
    public SceneObject? PointerEnter { get; set; }
    /// <summary>The object that took the press (has a down or click handler).</summary>
    public SceneObject? PointerPress { get; set; }
    /// <summary>What was under the pointer when it went down.</summary>
    public SceneObject? RawPointerPress { get; set; }
    /// <summary>The object being dragged.</summary>
    public SceneObject? PointerDrag { get; set; }
    /// <summary>The camera of the canvas that took the press (null for overlay canvases).</summary>
    public Camera? PressEventCamera { get; set; }
    /// <summary>The camera of the canvas under the pointer now (null for overlay canvases).</summary>
    public Camera? EnterEventCamera { get; set; }
    public bool Dragging { get; set; }
    public bool EligibleForClick { get; set; }
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    internal bool IsPressed;
    internal readonly List<SceneObject> Hovered = new();
    // the objects under the pointer this frame, kept for the next; taken out while in use so a nested update gets its own
    internal List<SceneObject>? HoverScratch = new();
}
