using Engine;

namespace Builder.Demo;

/// <summary>
/// Small scenes, one per facility, opened with the game's "--scene NAME" option. Each entry builds
/// its objects in the world and returns their roots; the builder captures them as scene data.
/// Their behaviours live in the assembly "Vesk.Demo" (src/Demo), which the game loads by name, so it never loads the builder.
/// </summary>
public static class DemoScenes
{
    /// <summary>Name and builder of every demo scene; add a line here for a new one.</summary>
    public static readonly (string Name, Func<List<SceneObject>> Build)[] All =
    {
        ("Drawing", DrawingScene.Build),
        ("paths", PathsScene.Build),
        ("bodies", BodiesScene.Build),
        ("flow", FlowScene.Build),
        (PaintScene.Name, PaintScene.Build),
        ("widgets", WidgetsScene.Build),
        ("shape", ShapeScene.Build),
        ("paintkit", PaintKitScene.Build),
        (BlurScene.Name, BlurScene.Build),
    };

    public static void Write(string outputDir)
    {
        foreach (var (name, build) in All) SceneFiles.Write(outputDir, name, build());
    }
}
