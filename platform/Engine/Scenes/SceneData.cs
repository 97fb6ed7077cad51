/*
 * Holds a scene as a flat list of objects whose tree is expressed only by parent ids, and converts
 * it to JSON with ToJson and back with Parse. Parse checks the outer structure and fills in
 * defaults, but keeps rect and component fields as elements of the parsed document. Those fields
 * exist in two forms, a read-only element and an editable JsonObject, and each is made from the
 * other on first use. Failures that Parse detects surface as SceneLoadException carrying the
 * scene's name.
 */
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
        /// <summary>
        /// Id of the parent object; Parse gives 0 when the document has no numeric parent.
        /// </summary>
        public int Parent;
        public string Name = "";
        public bool Active = true;
        public int Layer;
        public string Tag = "Untagged";
        public bool Rect;
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3 Scale = Vector3.One;
        private JsonObject? _rectFields;
        /// <summary>
        /// Element form of the rect fields, set by Parse or made by RectElement; it reads from its
        /// JsonDocument, which must stay undisposed.
        /// </summary>
        internal JsonElement? ParsedRect;
        /// <summary>The rect transform's saved fields (anchors, pivot, size).</summary>
        public JsonObject? RectFields
        {
            get => _rectFields ??= ParsedRect is { } e ? JsonObject.Create(e) : null;
            // Dropping the element makes RectElement serialize the new tree instead of returning
            // the old one.
            set { _rectFields = value; ParsedRect = null; }
        }
        public readonly List<ComponentData> Components = new();

        /// <summary>
        /// Stays null when neither form is present; otherwise the element is kept, so serializing
        /// happens once until RectFields is assigned.
        /// </summary>
        internal JsonElement? RectElement() => ParsedRect ??= _rectFields is { } r ? JsonSerializer.SerializeToElement(r) : null;
    }

    public sealed class ComponentData
    {
        public int Id;
        public string Type = "";
        public bool Enabled = true;
        private JsonObject? _fields;
        internal JsonElement? ParsedFields;
        public JsonObject Fields
        {
            // Create returns null only for a JSON null, and Parse stores nothing but objects here,
            // hence the "!". Without an element, an empty object is created and kept, so callers
            // can add fields to it.
            get => _fields ??= ParsedFields is { } e ? JsonObject.Create(e)! : new JsonObject();
            set { _fields = value; ParsedFields = null; }
        }

        /// <summary>The fields as a read-only element, without building a tree for parsed documents.</summary>
        internal JsonElement FieldsElement => ParsedFields ??= JsonSerializer.SerializeToElement(_fields ?? new JsonObject());
    }

    // ---- JSON ----

    public string ToJson(bool indented = false)
    {
        var root = new JsonObject { ["version"] = FormatVersion, ["name"] = Name };
        var objs = new JsonArray();
        foreach (var o in Objects)
        {
            // Rotation is written as x, y, z, w, the order Parse reads; identity becomes
            // [0,0,0,1].
            var jo = new JsonObject
            {
                ["id"] = o.Id, ["name"] = o.Name, ["parent"] = o.Parent, ["active"] = o.Active,
                ["layer"] = o.Layer, ["tag"] = o.Tag,
                ["p"] = Vec(o.Position), ["r"] = new JsonArray(o.Rotation.X, o.Rotation.Y, o.Rotation.Z, o.Rotation.W), ["s"] = Vec(o.Scale),
            };
            // A JsonNode can have only one parent, so the fields are cloned; attaching them
            // directly would make a second ToJson throw. A rect without fields still writes {},
            // because Parse restores the Rect flag only from an object.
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
        JsonDocument doc;
        try
        {
            // The document is deliberately left undisposed: ParsedRect and ParsedFields point into
            // it and would throw once it was disposed.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new SceneLoadException(sceneName, $"malformed document at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}: {FirstLine(e.Message)}", e);
        }
        var root = doc.RootElement;
        // TryGetProperty throws on anything but an object, so an array or null root is turned away
        // first with a clearer message.
        if (root.ValueKind != JsonValueKind.Object) throw new SceneLoadException(sceneName, "the document is not a JSON object");
        try
        {
            var data = new SceneData { Name = Str(root, "name") ?? sceneName };
            if (!root.TryGetProperty("objects", out var objs) || objs.ValueKind != JsonValueKind.Array)
                throw new SceneLoadException(sceneName, "missing \"objects\" array");
            // Zero-based position used in error messages, since an object without an id can't be
            // named otherwise.
            int index = 0;
            foreach (var jo in objs.EnumerateArray())
            {
                if (jo.ValueKind != JsonValueKind.Object) throw new SceneLoadException(sceneName, $"object #{index} is not a JSON object");
                // Only the id is required. An id of "7" in quotes counts as missing, because Int
                // accepts numbers only, while the other values fall back to defaults. A rotation
                // array without exactly four entries becomes identity, but a non-array one throws
                // and ends as a "bad value" error.
                var o = new ObjectData
                {
                    Id = Int(jo, "id") ?? throw new SceneLoadException(sceneName, $"object #{index} has no id"),
                    Parent = Int(jo, "parent") ?? 0,
                    Name = Str(jo, "name") ?? "",
                    Active = !jo.TryGetProperty("active", out var act) || act.GetBoolean(),
                    Layer = Int(jo, "layer") ?? 0,
                    Tag = Str(jo, "tag") ?? "Untagged",
                    Position = ReadVec3(jo, "p", Vector3.Zero),
                    Scale = ReadVec3(jo, "s", Vector3.One),
                    Rotation = jo.TryGetProperty("r", out var r) && r.GetArrayLength() == 4
                        ? new Quaternion(r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle()) : Quaternion.Identity,
                };
                // The presence of a "rect" object is what sets the flag; null or another kind
                // leaves it false.
                if (jo.TryGetProperty("rect", out var rect) && rect.ValueKind == JsonValueKind.Object) { o.Rect = true; o.ParsedRect = rect; }
                if (jo.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
                    foreach (var cj in comps.EnumerateArray())
                    {
                        // Unlike a malformed object, a component entry that isn't an object is
                        // skipped and the load goes on.
                        if (cj.ValueKind != JsonValueKind.Object) continue;
                        var cd = new ComponentData
                        {
                            Id = Int(cj, "id") ?? 0,
                            Type = Str(cj, "type") ?? "",
                            Enabled = !cj.TryGetProperty("enabled", out var en) || en.GetBoolean(),
                        };
                        // Left null when absent, in which case Fields and FieldsElement both yield
                        // an empty object.
                        if (cj.TryGetProperty("fields", out var f) && f.ValueKind == JsonValueKind.Object) cd.ParsedFields = f;
                        o.Components.Add(cd);
                    }
                data.Objects.Add(o);
                index++;
            }
            return data;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            // Reached when a getter meets the wrong kind, such as "active": 1, or a number that
            // doesn't fit, such as "id": 1.5. SceneLoadExceptions thrown above pass the filter
            // untouched, so they aren't wrapped twice.
            throw new SceneLoadException(sceneName, $"bad value: {e.Message}", e);
        }
    }

    /// <summary>
    /// Absent and wrong-kind values both give null, which lets callers supply a default with ??.
    /// </summary>
    private static string? Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    private static int? Int(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : null;

    /// <summary>
    /// The shape decides between fallback and failure: [1,2] gives the fallback, while [1,"a",3]
    /// has three entries and throws at GetSingle, which Parse reports as a bad value.
    /// </summary>
    private static Vector3 ReadVec3(JsonElement e, string name, Vector3 fallback) =>
        e.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array && a.GetArrayLength() == 3
            ? new Vector3(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle()) : fallback;

    private static string FirstLine(string s) => s.Split('\n')[0];
}

public sealed class SceneLoadException : Exception
{
    public string SceneName { get; }
    public SceneLoadException(string scene, string message, Exception? inner = null)
        : base($"scene '{scene}': {message}", inner) => SceneName = scene;
}
