using System.Numerics;
using Engine;
using Vesk.Demo;

namespace Builder.Demo;

/// <summary>Shaping tools: a sticker to move, turn and resize, a ball flattened by a dragged tool, and a soft surface dented under the finger.</summary>
public static class ShapeScene
{
    public static List<SceneObject> Build()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Engine.Color(0.1f, 0.11f, 0.16f, 1f);
        camera.FieldOfView = 50;
        cam.Transform.Position = new Vector3(0, 6.5f, -9.5f);
        cam.Transform.LookAt(new Vector3(0, 1.4f, 0.4f));

        var light = new SceneObject("Directional Light");
        light.AddComponent<Light>().Intensity = 1.1f;
        light.Transform.EulerAngles = new Vector3(55, -35, 0);

        var demo = new SceneObject("Shape Demo");
        demo.AddComponent<ShapeDemo>();
        return new List<SceneObject> { cam, light, demo };
    }
}
