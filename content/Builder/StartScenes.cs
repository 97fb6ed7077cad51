using Engine;
using Vesk;

namespace Builder;

/// <summary>The first two scenes: the loader, which loads "init", and "init", which starts the game.</summary>
public static class StartScenes
{
    public const string LoaderScene = "loader";
    public const string InitScene = "init";

    /// <summary>Writes "Scenes/loader.scene.json" and "Scenes/init.scene.json" under <paramref name="outputDir"/>.</summary>
    public static void Write(string outputDir)
    {
        var scenes = Path.Combine(outputDir, "Scenes");
        Directory.CreateDirectory(scenes);
        Save(scenes, LoaderScene, null, root => root.AddComponent<InitLoader>(), "InitLoader");
        // "init" also shows the camera, cube and title until the hot-fix screens take over.
        Save(scenes, InitScene, PlaceholderScene.Build(InitScene), root =>
        {
            root.AddComponent<Game.GameStart>();
            SdkCentreContent.Add(root.Transform);
        }, "GameStart", UIRootObject.Create);
    }

    /// <summary>
    /// Builds the scene in the world (the objects of <paramref name="with"/>, unwoken, and one root
    /// filled by <paramref name="fill"/>), captures it and removes it again.
    /// </summary>
    internal static void Save(string folder, string name, SceneData? with, Action<SceneObject> fill, string rootName, Func<SceneObject>? extraRoot = null)
    {
        var roots = with == null ? new List<SceneObject>() : SceneSerializer.Build(with, null, null, wake: false);
        var root = new SceneObject(rootName);
        roots.Insert(0, root);
        if (extraRoot != null) roots.Add(extraRoot());
        try
        {
            fill(root);
            var data = SceneSerializer.Capture(roots, name);
            SdkCentreContent.Activate(data);
            var path = Path.Combine(folder, name + ".scene.json");
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, data.ToJson(indented: true));
            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            foreach (var r in roots) EngineObject.DestroyImmediate(r);
        }
    }
}
