using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// A scene or template as data: objects with parent ids, transforms and components with their
/// saved fields. References between objects and components are by id; assets by key.
/// </summary>
public sealed class SceneData
{
    public const int FormatVersion = 1;
    public string Name = "";
    public readonly List<ObjectData> Objects = new();
    /// <summary>Objects outside the data referenced by an in-memory copy (never written to JSON).</summary>
    internal readonly List<EngineObject> Externals = new();

    public sealed class ObjectData
    {
        public int Id;
        public int Parent;
        public string Name = "";
        public bool Active = true;
        public int Layer;
        public string Tag = "Untagged";
        public bool Rect;
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3 Scale = Vector3.One;
        public JsonObject? RectFields;
        public readonly List<ComponentData> Components = new();
    }

    public sealed class ComponentData
    {
        public int Id;
        public string Type = "";
        public bool Enabled = true;
        public JsonObject Fields = new();
    }

    // ---- JSON ----

    public string ToJson(bool indented = false)
    {
        var root = new JsonObject { ["version"] = FormatVersion, ["name"] = Name };
        var objs = new JsonArray();
        foreach (var o in Objects)
        {
            var jo = new JsonObject
            {
                ["id"] = o.Id, ["name"] = o.Name, ["parent"] = o.Parent, ["active"] = o.Active,
                ["layer"] = o.Layer, ["tag"] = o.Tag,
                ["p"] = Vec(o.Position), ["r"] = new JsonArray(o.Rotation.X, o.Rotation.Y, o.Rotation.Z, o.Rotation.W), ["s"] = Vec(o.Scale),
            };
            if (o.Rect) jo["rect"] = o.RectFields?.DeepClone() ?? new JsonObject();
            var comps = new JsonArray();
            foreach (var c in o.Components)
                comps.Add(new JsonObject { ["id"] = c.Id, ["type"] = c.Type, ["enabled"] = c.Enabled, ["fields"] = c.Fields.DeepClone() });
            jo["components"] = comps;
            objs.Add(jo);
        }
        root["objects"] = objs;
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = indented });
    }

    private static JsonArray Vec(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>Parses a scene document; a malformed one fails with the scene's name and the position.</summary>
    public static SceneData Parse(string json, string sceneName)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new SceneLoadException(sceneName, $"malformed document at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}: {FirstLine(e.Message)}", e);
        }
        if (node is not JsonObject root) throw new SceneLoadException(sceneName, "the document is not a JSON object");
        try
        {
            var data = new SceneData { Name = (string?)root["name"] ?? sceneName };
            if (root["objects"] is not JsonArray objs) throw new SceneLoadException(sceneName, "missing \"objects\" array");
            int index = 0;
            foreach (var n in objs)
            {
                if (n is not JsonObject jo) throw new SceneLoadException(sceneName, $"object #{index} is not a JSON object");
                var o = new ObjectData
                {
                    Id = (int?)jo["id"] ?? throw new SceneLoadException(sceneName, $"object #{index} has no id"),
                    Parent = (int?)jo["parent"] ?? 0,
                    Name = (string?)jo["name"] ?? "",
                    Active = (bool?)jo["active"] ?? true,
                    Layer = (int?)jo["layer"] ?? 0,
                    Tag = (string?)jo["tag"] ?? "Untagged",
                    Position = ReadVec3(jo["p"], Vector3.Zero),
                    Scale = ReadVec3(jo["s"], Vector3.One),
                    Rotation = jo["r"] is JsonArray r && r.Count == 4 ? new Quaternion((float)r[0]!, (float)r[1]!, (float)r[2]!, (float)r[3]!) : Quaternion.Identity,
                };
                if (jo["rect"] is JsonObject rect) { o.Rect = true; o.RectFields = (JsonObject)rect.DeepClone(); }
                if (jo["components"] is JsonArray comps)
                    foreach (var cn in comps)
                    {
                        if (cn is not JsonObject cj) continue;
                        o.Components.Add(new ComponentData
                        {
                            Id = (int?)cj["id"] ?? 0,
                            Type = (string?)cj["type"] ?? "",
                            Enabled = (bool?)cj["enabled"] ?? true,
                            Fields = cj["fields"] is JsonObject f ? (JsonObject)f.DeepClone() : new JsonObject(),
                        });
                    }
                data.Objects.Add(o);
                index++;
            }
            return data;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new SceneLoadException(sceneName, $"bad value: {e.Message}", e);
        }
    }

    private static Vector3 ReadVec3(JsonNode? n, Vector3 fallback) =>
        n is JsonArray a && a.Count == 3 ? new Vector3((float)a[0]!, (float)a[1]!, (float)a[2]!) : fallback;

    private static string FirstLine(string s) => s.Split('\n')[0];
}

public sealed class SceneLoadException : Exception
{
    public string SceneName { get; }
    public SceneLoadException(string scene, string message, Exception? inner = null)
        : base($"scene '{scene}': {message}", inner) => SceneName = scene;
}
