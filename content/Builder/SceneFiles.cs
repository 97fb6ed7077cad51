using Engine;

namespace Builder;

/// <summary>Writes built scenes into the packaged content's "Scenes" folder.</summary>
public static class SceneFiles
{
    /// <summary>
    /// Captures <paramref name="roots"/> as scene <paramref name="name"/>, writes it whole or not at
    /// all (through a temporary file), and removes the roots from the world again.
    /// </summary>
    public static void Write(string outputDir, string name, List<SceneObject> roots)
    {
        try
        {
            var data = SceneSerializer.Capture(roots, name);
            var path = Path.Combine(outputDir, "Scenes", name + ".scene.json");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path + ".tmp", data.ToJson(indented: true));
            File.Move(path + ".tmp", path, overwrite: true);
        }
        finally
        {
            foreach (var r in roots) EngineObject.DestroyImmediate(r);
        }
    }
}
