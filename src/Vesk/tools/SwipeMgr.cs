/*
 * Polls touches on mobile platforms and the game's pointer input elsewhere. In both cases
 * m_fingerDownPos holds the newest position and fingerUpPos the point the swipe is measured from.
 * Update stores the newest position, CheckSwipe compares the two, and Report calls the listener
 * and moves the starting point, so one long drag can report several swipes.
 */
using System.Numerics;
using Engine;

namespace Vesk;

/// <summary>Turns touch or mouse drags into four-way swipes and reports each, with its length in pixels, to one listener.</summary>
public class SwipeMgr : SingletonVellBehaviorAutoCreate<SwipeMgr>
{
    public enum ESwipeDir { kNone = 0, kLeft = 1, kRight = 2, kUp = 3, kDown = 4 }

    public Action<ESwipeDir, float>? swipeAction;
    public Vector2 m_fingerDownPos;
    public Vector2 fingerUpPos;
    public bool detectSwipeOnlyAfterRelease;
    public float threshold = 20f;

    public override void Update()
    {
        if (Application.IsMobilePlatform)
        {
            for (int i = 0; i < Input.TouchCount; i++)
            {
                var t = Input.GetTouch(i);
                switch (t.Phase)
                {
                    case TouchPhase.Began:
                        // Setting both points starts the measured distance at zero.
                        m_fingerDownPos = fingerUpPos = t.Position;
                        break;
                    case TouchPhase.Moved when !detectSwipeOnlyAfterRelease:
                        m_fingerDownPos = t.Position;
                        CheckSwipe();
                        break;
                    case TouchPhase.Ended:
                        m_fingerDownPos = t.Position;
                        CheckSwipe();
                        break;
                }
            }
            return;
        }
        var mouse = GameInputManager.TouchPostion();
        var m = new Vector2(mouse.X, mouse.Y);
        if (GameInputManager.IsTouchBegin()) m_fingerDownPos = fingerUpPos = m;
        if (GameInputManager.IsTouchMoveing() && !GameInputManager.IsTouchedUI() && !detectSwipeOnlyAfterRelease)
        {
            m_fingerDownPos = m;
            CheckSwipe();
        }
        if (GameInputManager.IsTouchEnd())
        {
            m_fingerDownPos = m;
            CheckSwipe();
        }
    }

    private void CheckSwipe()
    {
        float v = MathF.Abs(m_fingerDownPos.Y - fingerUpPos.Y);
        float h = MathF.Abs(m_fingerDownPos.X - fingerUpPos.X);
        // The longer axis decides and must exceed the threshold: 30 up and 10 right reports kUp
        // with 30. An exact diagonal reports nothing.
        if (v > h && v > threshold)
            Report(m_fingerDownPos.Y - fingerUpPos.Y > 0 ? ESwipeDir.kUp : ESwipeDir.kDown, v);
        else if (h > v && h > threshold)
            Report(m_fingerDownPos.X - fingerUpPos.X > 0 ? ESwipeDir.kRight : ESwipeDir.kLeft, h);
    }

    private void Report(ESwipeDir dir, float distance)
    {
        swipeAction?.Invoke(dir, distance);
        // Measuring restarts here even without a listener. At threshold 20, a straight drag in two
        // steps of 25 pixels gives two swipes of 25. The listener runs first and still sees both
        // end points.
        fingerUpPos = m_fingerDownPos;
    }
}
