/*
 * Saves trees of scene objects as plain data and rebuilds them, with references between objects
 * stored as numeric ids. Capture numbers the objects and components first and writes second, so a
 * field can point at something written later. Build makes the objects, links parents and adds
 * components, and only when the id table is full does it read fields, call OnFieldsRead and wake
 * the objects. WriteValue and ReadValue recurse over matching value shapes, so a change to one
 * usually needs the same change in the other. A value that does not fit is logged and costs a
 * field or a list element, not the whole build.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>Turns object trees into <see cref="SceneData"/> and back.</summary>
public static class SceneSerializer
{
    // ---- capture ----

    /// <summary>
    /// Captures the trees under <paramref name="roots"/>. References to objects outside the trees
    /// become externals when <paramref name="keepExternals"/> (in-memory copies), otherwise null.
    /// </summary>
    public static SceneData Capture(IEnumerable<SceneObject> roots, string name, bool keepExternals = false)
    {
        var data = new SceneData { Name = name };
        var ids = new Dictionary<EngineObject, int>(ReferenceEqualityComparer.Instance);
        var order = new List<SceneObject>();
        // Ids start at 1 because 0 stands for no parent in ObjectData and for no id on a
        // component.
        int next = 1;
        foreach (var r in roots) Number(r);

        void Number(SceneObject o)
        {
            // Returning here also skips the children, so nothing below a destroyed object is
            // numbered through it.
            if (o.Destroyed) return;
            ids[o] = next++;
            // The transform shares its object's id and gets no number of its own; ReadRef turns
            // the id back into a transform with GetComponent when the field asks for one.
            ids[o.Transform] = ids[o];
            order.Add(o);
            foreach (var c in o.ComponentList)
                if (c is not Transform && !c.Destroyed) ids[c] = next++;
            foreach (var ch in o.Transform.ChildList) Number(ch.SceneObject);
        }

        var ctx = new WriteContext(ids, data, keepExternals);
        foreach (var o in order)
        {
            // A parent outside the captured trees is not in ids and becomes 0, so capturing a
            // child alone yields a root.
            var od = new SceneData.ObjectData
            {
                Id = ids[o],
                Parent = o.Transform.Parent != null && ids.TryGetValue(o.Transform.Parent.SceneObject, out var pid) ? pid : 0,
                Name = o.Name, Active = o.ActiveSelf, Layer = o.Layer, Tag = o.Tag,
                Position = o.Transform.LocalPosition, Rotation = o.Transform.LocalRotation, Scale = o.Transform.LocalScale,
                Rect = o.Transform is RectTransform,
            };
            // The component loop below passes over transforms, so a RectTransform's own saved
            // fields are written here.
            if (o.Transform is RectTransform rt) od.RectFields = WriteFields(rt, ctx);
            foreach (var c in o.ComponentList)
            {
                // This must skip whatever Number skipped: ids[c] throws for a component that was
                // never numbered.
                if (c is Transform || c.Destroyed) continue;
                od.Components.Add(new SceneData.ComponentData
                {
                    Id = ids[c], Type = TypeRegistry.NameOf(c.GetType()),
                    Enabled = c is not Behaviour b || b.Enabled,
                    Fields = WriteFields(c, ctx),
                });
            }
            data.Objects.Add(od);
        }
        return data;
    }

    private sealed record WriteContext(Dictionary<EngineObject, int> Ids, SceneData Data, bool KeepExternals);

    /// <summary>
    /// Null results are dropped rather than written, so on reading such a field is not touched and
    /// keeps whatever the new instance gave it.
    /// </summary>
    private static JsonObject WriteFields(object target, WriteContext ctx)
    {
        var obj = new JsonObject();
        foreach (var f in TypeRegistry.SavedFields(target.GetType()))
        {
            var n = WriteValue(f.GetValue(target), f.FieldType, ctx, 0);
            if (n != null) obj[TypeRegistry.SavedName(f)] = n;
        }
        return obj;
    }

    /// <summary>
    /// Turns one value into JSON by its runtime type; the declared type t matters only for list
    /// elements and for the polymorphic tag.
    /// </summary>
    private static JsonNode? WriteValue(object? v, Type t, WriteContext ctx, int depth)
    {
        // The depth limit ends plain objects that refer to each other in a circle: levels 0 to 16
        // are written, level 17 becomes null.
        if (v == null || depth > 16) return null;
        switch (v)
        {
            case string s: return JsonValue.Create(s);
            case bool b: return JsonValue.Create(b);
            // Stored by name, so renumbering members does not disturb saved data while renaming
            // them does. Combined flags come out as a comma-separated list, which Enum.Parse reads
            // back.
            case Enum e: return JsonValue.Create(e.ToString());
            case int or long or short or byte or sbyte or uint or ushort or ulong: return JsonValue.Create(Convert.ToInt64(v));
            case float f: return JsonValue.Create(f);
            case double d: return JsonValue.Create(d);
            case Vector2 v2: return new JsonArray(v2.X, v2.Y);
            case Vector3 v3: return new JsonArray(v3.X, v3.Y, v3.Z);
            case Vector4 v4: return new JsonArray(v4.X, v4.Y, v4.Z, v4.W);
            case Quaternion q: return new JsonArray(q.X, q.Y, q.Z, q.W);
            case Color c: return new JsonArray(c.R, c.G, c.B, c.A);
            case Color32 c32: return new JsonArray(c32.R, c32.G, c32.B, c32.A);
            case Rect r: return new JsonArray(r.X, r.Y, r.Width, r.Height);
            // Engine objects must be caught here, before the field walk below would copy them in
            // as nested data.
            case EngineObject eo: return WriteRef(eo, ctx);
        }
        if (v is IList list)
        {
            var et = ElementType(t) ?? typeof(object);
            var arr = new JsonArray();
            // A null item is still added, so later items keep their positions.
            foreach (var item in list) arr.Add(WriteValue(item, et, ctx, depth + 1));
            return arr;
        }
        if (v is IDictionary) return null;
        var vt = v.GetType();
        // Primitives with no case above, such as char, are left out.
        if (vt.IsPrimitive || vt.IsPointer) return null;
        var obj = new JsonObject();
        // The tag depends on the declared type because the reader knows only that type, and makes
        // the same test to decide whether to look up a concrete class.
        if (SavedKinds.IsPolymorphic(t)) obj[SavedKinds.Key] = SavedKinds.KindOf(vt);
        foreach (var f in TypeRegistry.SavedFields(vt))
        {
            var n = WriteValue(f.GetValue(v), f.FieldType, ctx, depth + 1);
            if (n != null) obj[TypeRegistry.SavedName(f)] = n;
        }
        return obj;
    }

    /// <summary>
    /// Tries the forms in order: id inside the capture, live object in Externals, asset key. With
    /// KeepExternals even an asset goes into Externals as the live object; without it, only an
    /// asset with a non-empty key survives and the rest becomes null.
    /// </summary>
    private static JsonNode? WriteRef(EngineObject eo, WriteContext ctx)
    {
        if (eo.Destroyed) return null;
        if (ctx.Ids.TryGetValue(eo, out var id)) return new JsonObject { ["ref"] = id };
        if (ctx.KeepExternals)
        {
            // The index is that of the entry just added: with two already there, the third gets
            // ext 2.
            ctx.Data.Externals.Add(eo);
            return new JsonObject { ["ext"] = ctx.Data.Externals.Count - 1 };
        }
        if (eo is AssetObject { AssetKey.Length: > 0 } a) return new JsonObject { ["asset"] = a.AssetKey };
        return null;
    }

    /// <summary>
    /// An int array gives int and a List of string gives string; a type that is neither an array
    /// nor a generic IList gives null.
    /// </summary>
    internal static Type? ElementType(Type t) =>
        t.IsArray ? t.GetElementType() : t.IsGenericType && typeof(IList).IsAssignableFrom(t) ? t.GetGenericArguments()[0] : null;

    // ---- build ----

    /// <summary>
    /// Builds the objects of <paramref name="data"/> under <paramref name="parent"/> (or as roots of
    /// <paramref name="scene"/>), fills their fields and wakes them. Unknown component types and
    /// fields that do not fit are logged and left out; the rest is built.
    /// </summary>
    public static List<SceneObject> Build(SceneData data, Transform? parent, Scene? scene, bool wake = true)
    {
        // Shared by the steps below: CreateObjects and AddComponents fill it, LinkParents and
        // ReadRef look ids up in it.
        var byId = new Dictionary<int, EngineObject>();
        var built = CreateObjects(data, scene, byId);
        var roots = LinkParents(data, built, byId, parent);
        var pending = AddComponents(data, built, byId);
        var ctx = new ReadContext(byId, data, data.Name);
        // Fields wait until all components exist, because a reference may name a component of a
        // later object.
        foreach (var (c, fields) in pending) ReadFields(c, fields, ctx);
        // A separate loop, so that OnFieldsRead runs when the other components have their fields
        // too.
        foreach (var (c, _) in pending) (c as Component)?.OnFieldsRead();
        // Without wake the objects are returned complete but not woken, which is left to the
        // caller.
        if (wake) World.WakeAll(built.Select(b => b.so).ToList());
        return roots;
    }

    private static List<(SceneData.ObjectData od, SceneObject so)> CreateObjects(SceneData data, Scene? scene, Dictionary<int, EngineObject> byId)
    {
        var built = new List<(SceneData.ObjectData od, SceneObject so)>(data.Objects.Count);
        var previous = SceneManager.ActiveSceneForNewObjects;
        // Switched only for this loop; the finally puts the old scene back even when creating an
        // object throws.
        if (scene != null) SceneManager.ActiveSceneForNewObjects = scene;
        try
        {
            foreach (var od in data.Objects)
            {
                var so = SceneObject.CreateRaw(od.Name, od.Rect);
                so.Layer = od.Layer;
                so.Tag = od.Tag;
                so.SetActiveRaw(od.Active);
                // If two entries carry the same id, the later one answers to it.
                byId[od.Id] = so;
                built.Add((od, so));
            }
        }
        finally { SceneManager.ActiveSceneForNewObjects = previous; }
        return built;
    }

    // An object whose parent reference would close a loop stays a root: a loop would hang the
    // wake and every walk up the hierarchy.
    private static List<SceneObject> LinkParents(SceneData data, List<(SceneData.ObjectData od, SceneObject so)> built,
        Dictionary<int, EngineObject> byId, Transform? parent)
    {
        var roots = new List<SceneObject>();
        foreach (var (od, so) in built)
        {
            // An id of 0, or one that is not found, falls back to the given parent. At this step
            // byId holds scene objects only, since components are added later.
            Transform? p = od.Parent != 0 && byId.TryGetValue(od.Parent, out var po) && po is SceneObject pso ? pso.Transform : parent;
            // With A (id 1, parent 2) and B (id 2, parent 1), A goes under B first; B under A is
            // then refused and B becomes the root.
            bool linked = p == null || so.Transform.SetParentRaw(p);
            if (!linked)
            {
                EngineConsole.LogError($"scene '{data.Name}': '{od.Name}' (id {od.Id}) would be its own ancestor through parent {od.Parent}; left at the root");
                p = parent;
                if (p != null) so.Transform.SetParentRaw(p);
            }
            // The second test catches objects that fell back to the given parent because their own
            // was missing or closed a loop.
            if (od.Parent == 0 || p == parent) roots.Add(so);
            so.Transform.SetLocalRaw(od.Position, od.Rotation, od.Scale);
        }
        return roots;
    }

    private static List<(object c, JsonElement fields)> AddComponents(SceneData data, List<(SceneData.ObjectData od, SceneObject so)> built,
        Dictionary<int, EngineObject> byId)
    {
        var pending = new List<(object c, JsonElement fields)>();
        foreach (var (od, so) in built)
        {
            // The RectTransform came with the object and is not among the saved components, so its
            // fields are queued here.
            if (od.Rect && so.Transform is RectTransform rt && od.RectElement() is { } rf) pending.Add((rt, rf));
            foreach (var cd in od.Components)
            {
                var type = TypeRegistry.Resolve(cd.Type);
                // Only a concrete Component class passes. One that is left out never enters byId,
                // so references to it read as null.
                if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
                {
                    EngineConsole.LogError($"scene '{data.Name}': unknown component type '{cd.Type}' on '{od.Name}' left out");
                    continue;
                }
                Component c;
                try { c = so.AddComponentDeferred(type); }
                catch (Exception e)
                {
                    // Where reflection has wrapped a constructor's exception, the inner message
                    // names the real cause.
                    EngineConsole.LogError($"scene '{data.Name}': component '{cd.Type}' on '{od.Name}' could not be made: {e.InnerException?.Message ?? e.Message}");
                    continue;
                }
                if (c is Behaviour b) b.SetEnabledRaw(cd.Enabled);
                // An id of 0 means none: the component is built but no reference can reach it.
                if (cd.Id != 0) byId[cd.Id] = c;
                pending.Add((c, cd.FieldsElement));
            }
        }
        return pending;
    }

    private sealed record ReadContext(Dictionary<int, EngineObject> ById, SceneData Data, string Scene)
    {
        // Where the value being read lies (field names, list positions), for the line of what is left out.
        public readonly List<(string? Field, int Index)> At = new();
        /// <summary>
        /// Kept apart from At because the finally blocks have already popped the inner places when
        /// the catch body builds its message.
        /// </summary>
        public string? Failed;

        public void Enter(string? field, int index) => At.Add((field, index));
        public void Leave() => At.RemoveAt(At.Count - 1);

        /// <summary>Notes the place while the failing value is still on <see cref="At"/>; an exception filter, so always true.</summary>
        public bool Note()
        {
            // Entries Enemy.Waves, then index 2, then Count give Enemy.Waves[2].Count.
            var sb = new System.Text.StringBuilder();
            foreach (var (field, index) in At)
            {
                if (field != null) sb.Append(sb.Length > 0 ? "." : "").Append(field);
                else sb.Append('[').Append(index).Append(']');
            }
            Failed = sb.ToString();
            return true;
        }
    }

    /// <summary>
    /// These are what JsonElement getters, Enum.Parse and reflection throw for data that does not
    /// fit, such as a string where a number is due. Any other exception passes the handlers and
    /// ends the build.
    /// </summary>
    private static bool IsBadValue(Exception e) =>
        e is InvalidOperationException or FormatException or ArgumentException or InvalidCastException or OverflowException
            or KeyNotFoundException or IndexOutOfRangeException;

    /// <summary>
    /// Each top-level field fails alone: it is left as it was and the next one is read. The fields
    /// argument must be a JSON object, as the enumeration stands outside the try.
    /// </summary>
    private static void ReadFields(object target, JsonElement fields, ReadContext ctx)
    {
        var saved = TypeRegistry.SavedFields(target.GetType());
        foreach (var prop in fields.EnumerateObject())
        {
            var f = Array.Find(saved, x => TypeRegistry.SavedName(x) == prop.Name);
            if (f == null) continue; // a field that no longer exists
            // The top-level entry has no matching Leave, so the path is reset for each field.
            ctx.At.Clear();
            ctx.Enter(target.GetType().Name + "." + prop.Name, -1);
            try
            {
                f.SetValue(target, ReadValue(prop.Value, f.FieldType, ctx, 0));
            }
            catch (Exception e) when (IsBadValue(e))
            {
                EngineConsole.LogWarning($"scene '{ctx.Scene}': field {target.GetType().Name}.{prop.Name} not read: {e.Message}");
            }
        }
    }

    /// <summary>
    /// A missing entry reads as 0: [1, 2] as a Vector3 gives (1, 2, 0). An entry that is present
    /// but not a number throws.
    /// </summary>
    private static float F(JsonElement a, int i) => i < a.GetArrayLength() ? a[i].GetSingle() : 0f;

    /// <summary>
    /// Goes by the declared type, as the JSON value names no type except through the polymorphic
    /// tag. It throws when the value does not fit, and ReadElement or ReadFields catches that.
    /// </summary>
    private static object? ReadValue(JsonElement n, Type t, ReadContext ctx, int depth)
    {
        // Null in a value type's place gives its default, such as 0 for an int, so that a list of
        // int can take the result.
        if (n.ValueKind == JsonValueKind.Null) return t.IsValueType ? Activator.CreateInstance(t) : null;
        if (t == typeof(string)) return n.GetString();
        if (t == typeof(bool)) return n.GetBoolean();
        if (t.IsEnum) return n.ValueKind == JsonValueKind.String ? Enum.Parse(t, n.GetString()!) : Enum.ToObject(t, n.GetInt64());
        if (t == typeof(int)) return n.GetInt32();
        if (t == typeof(float)) return n.GetSingle();
        if (t == typeof(double)) return n.GetDouble();
        if (t == typeof(long)) return n.GetInt64();
        if (t == typeof(uint)) return n.GetUInt32();
        if (t == typeof(short)) return n.GetInt16();
        if (t == typeof(ushort)) return n.GetUInt16();
        if (t == typeof(byte)) return n.GetByte();
        if (t == typeof(ulong)) return n.GetUInt64();
        if (t == typeof(Vector2)) return new Vector2(F(n, 0), F(n, 1));
        if (t == typeof(Vector3)) return new Vector3(F(n, 0), F(n, 1), F(n, 2));
        if (t == typeof(Vector4)) return new Vector4(F(n, 0), F(n, 1), F(n, 2), F(n, 3));
        if (t == typeof(Quaternion)) return new Quaternion(F(n, 0), F(n, 1), F(n, 2), F(n, 3));
        // Three entries are enough: alpha then defaults to opaque.
        if (t == typeof(Color)) return new Color(F(n, 0), F(n, 1), F(n, 2), n.GetArrayLength() > 3 ? F(n, 3) : 1f);
        // Unlike F, direct indexing throws on fewer than three entries, so a short value is
        // reported and not padded.
        if (t == typeof(Color32)) return new Color32(n[0].GetByte(), n[1].GetByte(), n[2].GetByte(), n.GetArrayLength() > 3 ? n[3].GetByte() : (byte)255);
        if (t == typeof(Rect)) return new Rect(F(n, 0), F(n, 1), F(n, 2), F(n, 3));
        if (typeof(EngineObject).IsAssignableFrom(t)) return ReadRef(n, t, ctx);
        if (ElementType(t) is { } et && n.ValueKind == JsonValueKind.Array)
        {
            var count = n.GetArrayLength();
            if (t.IsArray)
            {
                // Collected first because elements can be left out: five entries with one
                // unreadable class element give an array of four. The counter still covers all
                // five, so logged positions match the data.
                var items = new List<object?>(count);
                int i = 0;
                foreach (var item in n.EnumerateArray())
                    if (ReadElement(item, et, i++, ctx, depth + 1, out var v)) items.Add(v);
                var result = Array.CreateInstance(et, items.Count);
                for (int k = 0; k < items.Count; k++) result.SetValue(items[k], k);
                return result;
            }
            var list = (IList)Activator.CreateInstance(t)!;
            int at = 0;
            foreach (var item in n.EnumerateArray())
                if (ReadElement(item, et, at++, ctx, depth + 1, out var v)) list.Add(v);
            return list;
        }
        if (n.ValueKind == JsonValueKind.Object && SavedKinds.IsPolymorphic(t))
        {
            // An unknown kind reads as null, so the rest of a list keeps its positions.
            var kind = SavedKinds.Resolve(t, n, ctx.Scene);
            if (kind == null) return null;
            t = kind;
        }
        // An object nested 16 levels deep, or a type that cannot be instantiated, falls through to
        // the throw below.
        if (n.ValueKind == JsonValueKind.Object && depth < 16 && !t.IsAbstract && !t.IsInterface)
        {
            // The true admits a non-public parameterless constructor. A struct stays boxed in
            // inst, so each SetValue changes the same copy that is returned.
            var inst = Activator.CreateInstance(t, true)!;
            var saved = TypeRegistry.SavedFields(t);
            foreach (var prop in n.EnumerateObject())
            {
                var f = Array.Find(saved, x => TypeRegistry.SavedName(x) == prop.Name);
                if (f == null) continue;
                ctx.Enter(prop.Name, -1);
                // A failure is not caught here: it gives up the whole object, up to the nearest
                // list element or field that handles it.
                try { f.SetValue(inst, ReadValue(prop.Value, f.FieldType, ctx, depth + 1)); }
                finally { ctx.Leave(); }
            }
            return inst;
        }
        throw new FormatException($"cannot read a {t.Name} from {n.GetRawText()}");
    }

    /// <summary>
    /// One element of a list; false when it is left out. An element of a class that cannot be read
    /// (a bad value anywhere inside it) is logged and left out; of a polymorphic kind it stays as
    /// null, as an unknown kind does, so that the positions after it keep their meaning. A bad
    /// value element still fails the whole field.
    /// </summary>
    private static bool ReadElement(JsonElement item, Type et, int index, ReadContext ctx, int depth, out object? value)
    {
        ctx.Enter(null, index);
        try
        {
            // Value types have no catch: in a list of int, a string between two numbers raises its
            // error past the list, to an enclosing class element or to the field.
            if (et.IsValueType)
            {
                value = ReadValue(item, et, ctx, depth);
                return true;
            }
            try
            {
                value = ReadValue(item, et, ctx, depth);
                return true;
            }
            catch (Exception e) when (IsBadValue(e) && ctx.Note())
            {
                // Used only for the log; TryGetProperty throws on anything but an object, hence
                // the check of the value kind first.
                var kind = item.ValueKind == JsonValueKind.Object && item.TryGetProperty(SavedKinds.Key, out var k) && k.ValueKind == JsonValueKind.String
                    ? $" ('{k.GetString()}')" : "";
                EngineConsole.LogError($"scene '{ctx.Scene}': {ctx.Failed} not read, so element {index}{kind} of its list is left out: {e.Message}");
                value = null;
                return SavedKinds.IsPolymorphic(et);
            }
        }
        finally { ctx.Leave(); }
    }

    /// <summary>
    /// Undoes WriteRef. A target that is missing or of the wrong type gives null, without an
    /// exception.
    /// </summary>
    private static object? ReadRef(JsonElement n, Type t, ReadContext ctx)
    {
        if (n.ValueKind != JsonValueKind.Object) return null;
        if (n.TryGetProperty("ref", out var r))
        {
            if (!ctx.ById.TryGetValue(r.GetInt32(), out var o)) return null;
            if (t.IsInstanceOfType(o)) return o;
            // The id may stand for the object's transform, which shares it: a Transform field
            // lands here and gets its value through GetComponent.
            if (o is SceneObject so && typeof(Component).IsAssignableFrom(t)) return so.GetComponent(t);
            if (o is Component c && t == typeof(SceneObject)) return c.SceneObject;
            return null;
        }
        if (n.TryGetProperty("ext", out var e))
        {
            var i = e.GetInt32();
            // The index is only good together with the SceneData whose Externals it was written
            // for.
            return i >= 0 && i < ctx.Data.Externals.Count && t.IsInstanceOfType(ctx.Data.Externals[i]) ? ctx.Data.Externals[i] : null;
        }
        if (n.TryGetProperty("asset", out var a))
        {
            var key = a.GetString() ?? "";
            var asset = AssetResolver.Resolve(key, t);
            if (asset == null) EngineConsole.LogWarning($"scene '{ctx.Scene}': asset '{key}' ({t.Name}) not found");
            return asset;
        }
        return null;
    }
}
