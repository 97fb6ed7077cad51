/*
 * Builds a simple scene out of live engine objects, captures it as data and destroys the objects,
 * so that only the returned data is left. StartScenes turns that data back into objects and
 * captures them together with the game's start object as the "init" scene. The cube's turning
 * comes from a component saved with it, not from code run here.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Vesk.Demo;

namespace Builder;

/// <summary>The first scene until the real loader scene is built: a camera, a lit turning cube and a title.</summary>
public static class PlaceholderScene
{
    public const string Title = "Vesk 维斯克";

    public static SceneData Build(string name)
    {
        var roots = new List<SceneObject>();

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Engine.Color(0.08f, 0.1f, 0.2f, 1f);
        camera.FieldOfView = 50;
        cam.Transform.Position = new Vector3(0, 1.2f, -4.5f);
        // Needs the position set just above: from there the view tilts down about 15 degrees to
        // the origin.
        cam.Transform.LookAt(Vector3.Zero);
        roots.Add(cam);

        var light = new SceneObject("Directional Light");
        light.AddComponent<Light>().Intensity = 1f;
        light.Transform.EulerAngles = new Vector3(50, -30, 0);
        roots.Add(light);

        var cube = new SceneObject("Cube");
        cube.AddComponent<MeshFilter>().SharedMesh = BuiltinAssets.GetMesh(BuiltinAssets.Cube);
        cube.AddComponent<MeshRenderer>().SharedMaterial = (Material)BuiltinAssets.Resolve(BuiltinAssets.DefaultMaterial, typeof(Material))!;
        cube.AddComponent<PlaceholderSpinner>();
        cube.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
        cube.Transform.EulerAngles = new Vector3(0, 30, 0);
        roots.Add(cube);

        var canvasObj = SceneObject.CreateUI("Canvas");
        canvasObj.AddComponent<Canvas>();
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = Engine.UI.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(CanvasScaler.DesignWidth, CanvasScaler.DesignHeight);
        canvasObj.AddComponent<GraphicRaycaster>();
        roots.Add(canvasObj);

        var title = SceneObject.CreateUI("Title", canvasObj.Transform);
        var rt = title.RectTransform!;
        // Anchored along the whole top edge, so a width delta of 0 means the canvas's full width;
        // the title spans 120 to 280 units below the top.
        rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1); rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, 160);
        rt.AnchoredPosition = new Vector2(0, -120);
        var text = title.AddComponent<Text>();
        text.Value = Title;
        text.FontSize = 96;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Engine.Color.White;

        // Must come before the destroy loop, as it reads the live objects. The title is not in the
        // list itself because it hangs under the canvas root.
        var data = SceneSerializer.Capture(roots, name);
        foreach (var r in roots) EngineObject.DestroyImmediate(r);
        return data;
    }
}
