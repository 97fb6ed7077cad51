using Engine;

namespace Vesk
{
    /// <summary>The primary pointer as the tools read it: the left mouse button, or the first touch on a phone.</summary>
    public static class ToolInput
    {
        public static bool Down => GameInputManager.IsTouchBegin();

        public static bool Held => Input.GetMouseButton(0) || (Input.TouchCount > 0 && Input.GetTouch(0).Phase is not (TouchPhase.Ended or TouchPhase.Canceled));

        public static bool Up => GameInputManager.IsTouchEnd();

        /// <summary>False on a phone with no finger down; the mouse is always somewhere.</summary>
        public static bool HasPointer => !Application.IsMobilePlatform || Input.TouchCount > 0;
    }
}
