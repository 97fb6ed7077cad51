/*
 * Copies live object trees by capturing them into SceneData and building that data again, so
 * clones and templates share one builder. Instantiate picks the route from the runtime type of the
 * original, and BuildOne builds, places and returns the first root. Waking comes last on both
 * routes, after CollectTree has listed the finished tree.
 */
using System.Numerics;

namespace Engine;

/// <summary>Deep copies of object trees and templates, with references inside the tree remapped.</summary>
internal static class Cloner
{
    public static T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.Destroyed) throw new ArgumentException($"cannot instantiate destroyed object {original.Name}");
        switch (original)
        {
            case SceneObject so:
                return (T)(object)CopyTree(so, parent, position, rotation);
            case Component c:
            {
                // The whole owning object is copied, then the counterpart is found by position: a
                // component at index 2 yields the copy's component 2. This relies on capture and
                // build keeping component order. An index of -1 becomes 0.
                var copy = CopyTree(c.SceneObject, parent, position, rotation);
                var index = c.SceneObject.ComponentList.IndexOf(c);
                return (T)(object)copy.ComponentList[Math.Max(0, index)];
            }
            // Assets have no place in a tree, so parent, position and rotation are ignored here.
            case ICloneableAsset ca:
                return (T)(object)ca.CloneAsset();
            default:
                throw new NotSupportedException($"{original.GetType().Name} cannot be instantiated");
        }
    }

    public static SceneObject InstantiateTemplate(Template template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.Destroyed) throw new ArgumentException($"template {template.Name} was unloaded");
        return BuildOne(template.Data, parent, position, rotation);
    }

    private static SceneObject CopyTree(SceneObject so, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var data = SceneSerializer.Capture(new[] { so }, so.Name, keepExternals: true);
        // Waking is held back so that the root already bears its "(Clone)" name when its
        // components wake.
        var root = BuildOne(data, parent, position, rotation, wakeLater: true);
        root.Name = so.Name + "(Clone)";
        World.WakeAll(CollectTree(root));
        return root;
    }

    private static SceneObject BuildOne(SceneData data, Transform? parent, Vector3? position, Quaternion? rotation, bool wakeLater = false)
    {
        if (data.Objects.Count == 0) throw new ArgumentException($"template '{data.Name}' is empty");
        var roots = SceneSerializer.Build(data, parent, null, wake: false);
        var root = roots[0];
        // A null position or rotation leaves the stored value in place.
        if (position.HasValue) root.Transform.Position = position.Value;
        if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
        if (!wakeLater) World.WakeAll(CollectTree(root));
        return root;
    }

    internal static List<SceneObject> CollectTree(SceneObject root)
    {
        var list = new List<SceneObject>();
        // Parents are listed before their children, and WakeAll receives them in that order.
        void Walk(SceneObject o) { list.Add(o); foreach (var c in o.Transform.ChildList) Walk(c.SceneObject); }
        Walk(root);
        return list;
    }
}

/// <summary>An asset that can be copied by instantiate (materials, meshes).</summary>
public interface ICloneableAsset
{
    EngineObject CloneAsset();
}
