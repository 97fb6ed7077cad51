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
        Save(scenes, LoaderScene, root => root.AddComponent<InitLoader>(), "InitLoader");
        Save(scenes, InitScene, root => root.AddComponent<Game.GameStart>(), "GameStart");
    }

    /// <summary>Builds a one-object scene in the world, captures it and removes it again.</summary>
    internal static void Save(string folder, string name, Action<SceneObject> fill, string rootName)
    {
        var root = new SceneObject(rootName);
        try
        {
            fill(root);
            var data = SceneSerializer.Capture(new[] { root }, name);
            var path = Path.Combine(folder, name + ".scene.json");
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, data.ToJson(indented: true));
            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            EngineObject.DestroyImmediate(root);
        }
    }
}
