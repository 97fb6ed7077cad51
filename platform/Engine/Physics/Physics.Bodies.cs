using System.Numerics;

namespace Engine;

public static partial class Physics
{
    private static readonly Vector3 s_defaultGravity = new(0, -9.81f, 0);
    private static Vector3 s_gravity = s_defaultGravity;

    /// <summary>The world's gravity, in units per second squared (back to (0, -9.81, 0) when the world resets).</summary>
    public static Vector3 Gravity
    {
        get => s_gravity;
        set { s_gravity = value; BodySimulation.EnsureRegistered(); }
    }

    internal static void ResetGravity() => s_gravity = s_defaultGravity;
}
