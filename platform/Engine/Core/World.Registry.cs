/*
 * Keeps the world's list of scene objects and answers lookups over it. Register appends, and the
 * lookups walk the list through AllObjects, so matches come in registration order without
 * destroyed objects. Nothing is cached: each call scans again.
 */
namespace Engine;

// Every live scene object, and finding them by name, path and type.
public static partial class World
{
    internal static void Register(SceneObject o) => s_objects.Add(o);

    internal static IEnumerable<SceneObject> AllObjects()
    {
        // Indexing with a fresh Count lets a caller register objects in mid-walk; a foreach over
        // the list would throw once it changed.
        for (int i = 0; i < s_objects.Count; i++)
            if (!s_objects[i].Destroyed) yield return s_objects[i];
    }

    internal static SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/'))
        {
            // "/Hud/Panel/Text" gives first "Hud" and rest "Panel/Text"; "/Hud" gives an empty
            // rest, meaning the root itself.
            var trimmed = nameOrPath.TrimStart('/');
            var first = trimmed.Split('/')[0];
            var rest = trimmed.Length > first.Length ? trimmed[(first.Length + 1)..] : "";
            foreach (var o in AllObjects())
            {
                if (o.Transform.Parent != null || o.Name != first || !o.ActiveInHierarchy) continue;
                var t = rest.Length == 0 ? o.Transform : o.Transform.Find(rest);
                // On a miss the loop goes on, since several roots may share the name.
                if (t != null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
            }
            return null;
        }
        foreach (var o in AllObjects())
            if (o.Name == nameOrPath && o.ActiveInHierarchy) return o;
        return null;
    }

    internal static T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            // The Enabled test covers Behaviours only; other components pass on type and not being
            // destroyed.
            foreach (var c in o.ComponentList)
                if (c is T t && !c.Destroyed && (includeInactive || c is not Behaviour { Enabled: false })) list.Add(t);
        }
        return list.ToArray();
    }

    internal static Component[] FindObjectsOfType(Type type, bool includeInactive)
    {
        var list = new List<Component>();
        foreach (var o in AllObjects())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o.ComponentList)
                if (type.IsInstanceOfType(c) && !c.Destroyed && (includeInactive || c is not Behaviour { Enabled: false })) list.Add(c);
        }
        return list.ToArray();
    }
}
