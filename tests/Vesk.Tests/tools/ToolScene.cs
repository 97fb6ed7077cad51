using System.Numerics;
using Engine;

namespace Vesk.Tests.tools;

/// <summary>A main camera 10 units above the origin looking straight down, and pointer helpers on it.</summary>
internal static class ToolScene
{
    public static Camera TopCamera()
    {
        var o = new SceneObject("cam") { Tag = "MainCamera" };
        o.Transform.Position = new Vector3(0, 10, 0);
        o.Transform.Rotation = MathEx.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        return o.AddComponent<Camera>();
    }

    public static Vector3 Screen(this Camera cam, Vector3 world) => cam.WorldToScreenPoint(world) with { Z = 0 };

    /// <summary>Puts the mouse over a world point with the left button set, then steps one frame.</summary>
    public static void Mouse(this Camera cam, Vector3 world, bool down, float dt = 1 / 30f)
    {
        var s = cam.Screen(world);
        InputInjector.MouseMove(new Vector2(s.X, s.Y));
        InputInjector.MouseButton(0, down);
        World.Step(dt);
    }

    public static void Near(Vector3 expected, Vector3 actual, string what, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"{what}: expected {expected}, got {actual}");
}
