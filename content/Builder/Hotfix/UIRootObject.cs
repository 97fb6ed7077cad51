using System.Numerics;
using Engine;
using Engine.UI;
using Vesk;

namespace Builder;

/// <summary>The UI root of the "init" scene: canvas at the design size, event system, one container per UI layer.</summary>
public static class UIRootObject
{
    public const string Name = "UIRoot";

    public static SceneObject Create()
    {
        var root = SceneObject.CreateUI(Name);
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(CanvasScaler.DesignWidth, CanvasScaler.DesignHeight);
        root.AddComponent<GraphicRaycaster>();
        root.AddComponent<EventSystem>();
        foreach (var layer in Enum.GetValues<UILayer>())
            SceneObject.CreateUI(layer.ToString(), root.Transform).RectTransform!.Stretch();
        root.AddComponent<UIRoot2d>();
        return root;
    }
}
