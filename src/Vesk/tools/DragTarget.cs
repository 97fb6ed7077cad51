using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.UI;

namespace Vesk
{
    /// <summary>
    /// Drags its own object with a panel dragger while the primary pointer is pressed. There is no
    /// hit test: a press anywhere outside the UI starts the drag.
    /// </summary>
    public class DragTarget : Behaviour
    {
        public PanelDragger? dragger;
        public bool isMaskUI = true;
        public UIEvent OnDragBegin = new();
        public UIEvent OnDragUpdate = new();
        public UIEvent OnDragEnd = new();

        [MemberNotNullWhen(true, nameof(dragger))]
        private bool HasDragger => dragger != null && dragger.IsAlive;

        public override void Update()
        {
            if (!HasDragger) return;
            if (ToolInput.Down && (!isMaskUI || !GameInputManager.IsTouchedUI()))
            {
                dragger.DragBegin(SceneObject, GameInputManager.TouchPostion());
                OnDragBegin.Invoke();
            }
            else if (ToolInput.Held && dragger.IsDragging && GameInputManager.IsTouchMoved())
            {
                dragger.DragUpdate(GameInputManager.TouchPostion());
                OnDragUpdate.Invoke();
            }
            if (ToolInput.Up && dragger.IsDragging)
            {
                dragger.DragEnd();
                OnDragEnd.Invoke();
            }
        }

        public override void OnDisable()
        {
            if (!HasDragger || dragger.Target != SceneObject) return;
            dragger.DragEnd();
            OnDragEnd.Invoke();
        }
    }
}
