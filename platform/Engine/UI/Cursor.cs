using System.Numerics;

namespace Engine;

public enum CursorMode { Auto = 0, ForceSoftware = 2 }

/// <summary>
/// The mouse cursor: the system's arrow, or a picture drawn at the mouse with its hotspot (a point
/// of the picture, from its top-left corner, in pixels) on the mouse position; shown or hidden.
/// The desktop draws every picture itself (its window library cannot set a cursor image), so both
/// modes look the same there.
/// </summary>
public static class Cursor
{
    private static bool s_visible = true;

    static Cursor() => World.RegisterSystem(new ResetOnWorldReset());

    public static bool Visible { get => s_visible; set => s_visible = value; }
    /// <summary>The picture in use; null is the system cursor.</summary>
    public static Texture2D? Texture { get; private set; }
    public static Vector2 Hotspot { get; private set; }
    public static CursorMode Mode { get; private set; }

    public static void SetCursor(Texture2D? texture, Vector2 hotspot, CursorMode mode)
    {
        Texture = texture is { IsAlive: true } ? texture : null;
        Hotspot = hotspot;
        Mode = mode;
    }

    private sealed class ResetOnWorldReset : EngineSystem
    {
        public override void OnReset()
        {
            s_visible = true;
            Texture = null;
            Hotspot = Vector2.Zero;
            Mode = CursorMode.Auto;
        }
    }
}
