/*
 * Sets up a canvas with raycaster and event system for each UI test, and offers helpers to place
 * images, move the mouse and pass time. Injected input takes effect only when the world is
 * stepped, so the mouse helpers step it themselves.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Vesk.Tests.core;

namespace Vesk.Tests.ui;

/// <summary>A screen-space canvas that takes pointer events, and the mouse driven frame by frame.</summary>
public abstract class UiTest : CoreTest
{
    protected readonly SceneObject CanvasObject;

    protected UiTest()
    {
        CanvasObject = SceneObject.CreateUI("canvas");
        CanvasObject.AddComponent<Canvas>();
        CanvasObject.AddComponent<GraphicRaycaster>();
        new SceneObject("events").AddComponent<EventSystem>();
        Canvas.UpdateLayouts();
    }

    /// <summary>A UI object with an image, centred at (x, y) on the 750 x 1334 screen.</summary>
    protected SceneObject Box(string name = "box", float x = 375, float y = 667, float w = 200, float h = 200, Transform? parent = null)
    {
        var o = SceneObject.CreateUI(name, parent ?? CanvasObject.Transform);
        o.RectTransform!.SizeDelta = new Vector2(w, h);
        o.RectTransform.Position = new Vector3(x, y, 0);
        o.AddComponent<Image>();
        return o;
    }

    /// <summary>
    /// A null button leaves the button as it was, which continues a drag if it is held.
    /// </summary>
    protected static void Mouse(float x, float y, bool? button = null, float dt = 1f / 30f)
    {
        InputInjector.MouseMove(new Vector2(x, y));
        if (button is { } b) InputInjector.MouseButton(0, b);
        World.Step(dt);
    }

    protected static void Click(float x = 375, float y = 667)
    {
        // Press and release need a frame each, or the press would go unnoticed.
        Mouse(x, y, true);
        Mouse(x, y, false);
    }

    protected static void Step(float seconds, float dt = 0.05f)
    {
        int n = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < n; i++) World.Step(dt);
    }
}
