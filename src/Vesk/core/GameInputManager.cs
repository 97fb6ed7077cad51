using System.Numerics;
using Engine;
using Engine.UI;

namespace Vesk;

/// <summary>
/// Pointer questions asked every frame, answered alike for the mouse and for touches: the left
/// mouse button or the first touch is the primary pointer, and the mouse is asked first.
/// </summary>
public static class GameInputManager
{
    private static bool HasTouch => Input.TouchCount > 0;
    private static TouchPhase FirstPhase => Input.GetTouch(0).Phase;

    public static bool IsTouchBegin()
    {
        if (Input.GetMouseButtonDown(0)) return true;
        return HasTouch && FirstPhase == TouchPhase.Began;
    }

    public static bool IsTouchEnd()
    {
        if (Input.GetMouseButtonUp(0)) return true;
        return HasTouch && FirstPhase == TouchPhase.Ended;
    }

    public static bool IsTouchMoveing()
    {
        if (Input.GetMouseButton(0)) return true;
        return HasTouch && FirstPhase == TouchPhase.Moved;
    }

    public static bool IsClickTouch()
    {
        if (Input.GetMouseButtonUp(0)) return true;
        return Input.TouchCount == 1 && FirstPhase == TouchPhase.Ended;
    }

    public static bool IsSingleDrag()
    {
        if (Input.GetMouseButton(0)) return true;
        return Input.TouchCount == 1 && FirstPhase == TouchPhase.Moved;
    }

    public static bool IsDoubleDrag()
    {
        if (Input.TouchCount < 2) return false;
        return Input.GetTouch(0).Phase == TouchPhase.Moved || Input.GetTouch(1).Phase == TouchPhase.Moved;
    }

    /// <summary>The mouse position on the desktop; on a phone the first touch (z 0), or zero without one.</summary>
    public static Vector3 TouchPostion()
    {
        if (!Application.IsMobilePlatform) return Input.MousePosition;
        return HasTouch ? new Vector3(Input.GetTouch(0).Position, 0) : Vector3.Zero;
    }

    public static float GetAxisX() => Input.GetAxis("Mouse X");

    public static float GetAxisY() => Input.GetAxis("Mouse Y");

    public static float GetMouseScrollWheel() => Input.GetAxis("Mouse ScrollWheel");

    public static bool IsTouchMoved() => GetAxisX() != 0 || GetAxisY() != 0;

    public static bool IsTouchedUI()
    {
        var es = EventSystem.Current;
        if (es == null) return false;
        if (!Application.IsMobilePlatform)
        {
            var m = Input.MousePosition;
            return es.IsPointerOverGameObject(new Vector2(m.X, m.Y));
        }
        if (!HasTouch) return false;
        var t = Input.GetTouch(0);
        return es.IsPointerOverGameObject(t.FingerId) || es.IsPointerOverGameObject(t.Position);
    }
}
