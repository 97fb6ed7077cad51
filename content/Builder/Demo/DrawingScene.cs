using System.Numerics;
using Engine;
using Vesk.Demo;

namespace Builder.Demo;

/// <summary>Meshes on the GPU: lit and textured shapes, vertex colours, a sprite and a camera preview in the UI.</summary>
public static class DrawingScene
{
    public static List<SceneObject> Build()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = new Engine.Color(0.08f, 0.1f, 0.2f, 1f);
        camera.FieldOfView = 50;
        cam.Transform.Position = new Vector3(0, 0.5f, -8f);
        cam.Transform.LookAt(new Vector3(0, -0.3f, 0));

        var light = new SceneObject("Directional Light");
        light.AddComponent<Light>().Intensity = 1f;
        light.Transform.EulerAngles = new Vector3(40, -30, 0);

        var demo = new SceneObject("Drawing Demo");
        demo.AddComponent<DrawingDemo>();
        return new List<SceneObject> { cam, light, demo };
    }
}
