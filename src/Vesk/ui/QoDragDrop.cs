/*
 * Handles three sides of dragging through pointer events. The first class clones a template at
 * drag begin, moves the clone under the pointer and destroys it at drag end, passing the clone to
 * its handlers. The slot class is the receiving side and works from the event's own drag object,
 * so the two share no state. The last class moves its own transform through a camera and can put
 * back one coordinate recorded when the drag began.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Vesk
{
    /// <summary>Drags a copy of a template across the UI; the copy lets pointer rays through to the slots under it.</summary>
    public class QoDragable : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler
    {
        public delegate void VoidDelegate(SceneObject? go);

        public SceneObject? copyPrefab;
        [NoSave] public SceneObject? m_tmpCopyItem;
        public Transform? container;
        public Camera? renderCam;
        [NoSave] public RectTransform? m_copyRt;
        public VoidDelegate? beginHandler;
        public VoidDelegate? endHandler;
        public VoidDelegate? dragingHandler;

        /// <summary>
        /// False when there is no copy or the pointer's ray misses the plane of its rectangle; the
        /// callers then leave the copy where it is.
        /// </summary>
        private bool PointOnCopy(PointerEventData e, out Vector3 world)
        {
            world = default;
            return m_copyRt != null && RectTransformUtility.ScreenPointToWorldPointInRectangle(m_copyRt, e.Position, renderCam, out world);
        }

        public void OnBeginDrag(PointerEventData eventData)
        {
            if (copyPrefab == null || !copyPrefab.IsAlive) return;
            m_tmpCopyItem = Instantiate(copyPrefab);
            m_tmpCopyItem.SetActive(true);
            m_tmpCopyItem.Transform.SetParent(container, worldPositionStays: false);
            var group = m_tmpCopyItem.GetComponent<CanvasGroup>() ?? m_tmpCopyItem.AddComponent<CanvasGroup>();
            group.BlocksRaycasts = false;
            m_copyRt = m_tmpCopyItem.RectTransform;
            // Runs before the copy is placed, so a position set by the handler is overwritten if
            // the pointer hits the plane.
            beginHandler?.Invoke(m_tmpCopyItem);
            if (PointOnCopy(eventData, out var p)) m_copyRt!.Position = p;
        }

        public void OnDrag(PointerEventData eventData)
        {
            if (m_tmpCopyItem == null || !m_tmpCopyItem.IsAlive || m_copyRt == null) return;
            // The point is worked out before the handler runs and applied after it, so the pointer
            // has the last word on the position.
            bool hit = PointOnCopy(eventData, out var p);
            dragingHandler?.Invoke(m_tmpCopyItem);
            if (hit) m_copyRt.Position = p;
        }

        public void OnEndDrag(PointerEventData eventData)
        {
            if (m_tmpCopyItem == null) return;
            // The handler gets the copy while it still exists and must not keep it, as it is
            // destroyed right after. Clearing both fields makes a late drag event do nothing until
            // the next begin.
            endHandler?.Invoke(m_tmpCopyItem);
            Destroy(m_tmpCopyItem);
            m_tmpCopyItem = null;
            m_copyRt = null;
        }

        public void OnPointerEnter(PointerEventData eventData) => EngineConsole.LogWarning("OnPointerEnter");
    }

    /// <summary>A slot that reports what is dragged over it and dropped on it (the drag source, not its copy).</summary>
    public class QoDropable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IDropHandler
    {
        public delegate void VoidDelegate(SceneObject? go);

        public VoidDelegate? enterHandler;
        public VoidDelegate? exitHandler;
        public VoidDelegate? dropHandler;

        public void OnPointerEnter(PointerEventData eventData)
        {
            // Without a drag in progress this is a plain hover and is not reported.
            if (eventData.PointerDrag != null) enterHandler?.Invoke(eventData.PointerDrag);
        }

        public void OnPointerExit(PointerEventData eventData)
        {
            if (eventData.PointerDrag != null) exitHandler?.Invoke(eventData.PointerDrag);
        }

        public void OnDrop(PointerEventData eventData)
        {
            var dragged = eventData.PointerDrag;
            // a source at the top of the hierarchy has no parent to name
            var parentName = dragged?.Transform.Parent?.SceneObject.Name ?? "(no parent)";
            EngineConsole.LogWarning(parentName);
            // Called even when the event carries no drag object, so a handler has to accept null.
            dropHandler?.Invoke(dragged);
        }
    }

    public enum EAxis { kNone = 0, kX = 1, kY = 2, kZ = 3 }

    /// <summary>Drags a 3D object in the plane facing the camera, one world coordinate held.</summary>
    public class QoDragable3d : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public Action<Vector3>? beginDragAction;
        public Action<Vector3>? draggingAction;
        public Action<Vector3>? endDragAction;
        public Camera? renderCam;
        public EAxis lockAxis;
        /// <summary>
        /// World coordinate of the locked axis at drag begin; with kNone it is neither written nor
        /// read here.
        /// </summary>
        [NoSave] public float m_lockValue;

        /// <summary>
        /// The callbacks receive the pointer's screen position with Z 0, not the object's world
        /// position.
        /// </summary>
        private static Vector3 Pointer(PointerEventData e) => new(e.Position.X, e.Position.Y, 0);

        public void OnBeginDrag(PointerEventData eventData)
        {
            var p = Transform.Position;
            switch (lockAxis)
            {
                case EAxis.kX: m_lockValue = p.X; break;
                case EAxis.kY: m_lockValue = p.Y; break;
                case EAxis.kZ: m_lockValue = p.Z; break;
            }
            beginDragAction?.Invoke(Pointer(eventData));
        }

        public void OnDrag(PointerEventData eventData)
        {
            // Without a live camera the object stays put and draggingAction is skipped, though
            // begin and end are still reported.
            if (renderCam == null || !renderCam.IsAlive) return;
            var p = CoordinateHelper.WorldFollowMousePos(Transform, renderCam, Pointer(eventData));
            // Writing the recorded value back cancels movement along that axis: locked on Y at 2,
            // a computed (3, 2.7, 1) becomes (3, 2, 1).
            switch (lockAxis)
            {
                case EAxis.kX: p.X = m_lockValue; break;
                case EAxis.kY: p.Y = m_lockValue; break;
                case EAxis.kZ: p.Z = m_lockValue; break;
            }
            Transform.Position = p;
            draggingAction?.Invoke(Pointer(eventData));
        }

        public void OnEndDrag(PointerEventData eventData) => endDragAction?.Invoke(Pointer(eventData));
    }
}
