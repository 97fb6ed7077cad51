using Engine;

namespace Game.Tests;

/// <summary>A demo scene built, saved and loaded as the game does, in a headless world.</summary>
internal static class DemoSceneLoad
{
    public static void Headless(Func<List<SceneObject>> build, string name)
    {
        World.Backend = new HeadlessBackend(750, 1334);
        World.Reset();
        var roots = build();
        var data = SceneSerializer.Capture(roots, name);
        foreach (var r in roots) EngineObject.DestroyImmediate(r);
        SceneManager.LoadScene(SceneData.Parse(data.ToJson(), name));
    }
}
