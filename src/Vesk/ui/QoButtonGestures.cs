/*
 * Recognises two button gestures from pointer events and time. The double-click class counts
 * clicks while a coroutine started by the first one waits, then reports once for the group. The
 * long-press class runs two timers from pointer down: a delayed call that reports the long press,
 * and a clock advanced in Update that starts the repeats. Release and exit stop both, and the
 * flags set on the way decide whether a release still counts as a tap.
 */
using System.Collections;
using Engine;
using Engine.UI;

namespace Vesk
{
    /// <summary>Tells one tap from a double tap: clicks within <see cref="interval"/> of the first count together.</summary>
    public class QoDoubleClick : Behaviour, IPointerClickHandler
    {
        public int tap;
        public float interval = 0.2f;
        public Action? onClick;
        public Action? onDoubleClick;

        public void OnPointerClick(PointerEventData eventData)
        {
            // Only a click that finds the count at 0 starts the wait; later ones just raise it.
            // With an interval of 0.2, clicks at 0 s and 0.15 s leave tap at 2 and report a double
            // click at 0.2 s. A lone click is also reported only then.
            if (tap++ == 0) StartCoroutine(Wait());
        }

        private IEnumerator Wait()
        {
            yield return new WaitForSeconds(interval);
            if (tap > 1) onDoubleClick?.Invoke();
            else onClick?.Invoke();
            tap = 0;
        }
    }

    /// <summary>
    /// A press held for <see cref="longPressTime"/> is a long press (enter handler); held past
    /// <see cref="m_startLongPressTime"/> it repeats the execute handler every <see cref="pressInterval"/>.
    /// A shorter press is a tap (up handler). Drags go on to the list or view around the button.
    /// </summary>
    public class QoLongTouchButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public float longPressTime = 0.5f;
        public float pressInterval = 0.2f;
        public float m_startLongPressTime = 1f;
        public Action<SceneObject>? onLongClickEnterHandler;
        public Action<SceneObject>? onLongClickExectuteHandler;
        public Action<SceneObject>? onLongClickUpHandler;
        public Action<SceneObject, int>? onLongClickExitHandler;
        [NoSave] public bool _isRunning;
        [NoSave] public float m_time;
        [NoSave] public bool m_isStartLongPress;
        [NoSave] public bool m_isExcuteLongHandler;
        [NoSave] public int m_cnt;

        private const string LongClickMethod = nameof(ExecuteLongClickHandler);

        public void OnPointerDown(PointerEventData eventData)
        {
            m_isExcuteLongHandler = false;
            _isRunning = true;
            m_isStartLongPress = true;
            // each press is timed from its own start, and only its own long-press call may fire
            m_time = 0;
            CancelInvoke(LongClickMethod);
            Invoke(LongClickMethod, longPressTime);
        }

        public void ExecuteLongClickHandler()
        {
            if (!m_isStartLongPress) return;
            // Counted even when no enter handler is set; the exit handler receives this total.
            m_cnt += 1;
            if (onLongClickEnterHandler != null)
            {
                // Set only when a handler took the long press. Without one, a release after 0.5 s
                // but before 1 s still counts as a tap.
                m_isExcuteLongHandler = true;
                onLongClickEnterHandler(SceneObject);
            }
        }

        public override void Update()
        {
            if (!_isRunning) return;
            m_time += Time.DeltaTime;
            // The clock first runs to m_startLongPressTime and is then reused for the repeats,
            // carrying the remainder over. With the defaults the execute handler first runs about
            // 1.2 s after the press, then about every 0.2 s, at most once a frame. Leaving this
            // phase also blocks the delayed call, so longPressTime has to be the shorter time for
            // the enter handler to fire.
            if (m_isStartLongPress)
            {
                if (m_time >= m_startLongPressTime)
                {
                    m_isStartLongPress = false;
                    m_time -= m_startLongPressTime;
                }
            }
            else if (m_time >= pressInterval)
            {
                onLongClickExectuteHandler?.Invoke(SceneObject);
                m_time -= pressInterval;
            }
        }

        public void OnPointerUp(PointerEventData eventData)
        {
            _isRunning = false;
            CancelInvoke(LongClickMethod);
            if (m_isExcuteLongHandler) { m_isStartLongPress = false; return; }
            // False here means the repeats had begun or the pointer had left the button, so no tap
            // is due.
            if (!m_isStartLongPress) return;
            m_isStartLongPress = false;
            onLongClickUpHandler?.Invoke(SceneObject);
        }

        public void OnPointerExit(PointerEventData eventData)
        {
            _isRunning = false;
            m_isStartLongPress = false;
            CancelInvoke();
            onLongClickExitHandler?.Invoke(SceneObject, m_cnt);
        }

        public void OnBeginDrag(PointerEventData eventData) =>
            EventListener.PassEvent<IBeginDragHandler>(eventData, (h, d) => h.OnBeginDrag(d), Transform);

        public void OnDrag(PointerEventData eventData) =>
            EventListener.PassEvent<IDragHandler>(eventData, (h, d) => h.OnDrag(d), Transform);

        public void OnEndDrag(PointerEventData eventData) =>
            EventListener.PassEvent<IEndDragHandler>(eventData, (h, d) => h.OnEndDrag(d), Transform);
    }
}
