using System.Numerics;
using Engine;
using Vesk;

public static partial class GameUtil
{
    public static bool AddRedDot(SceneObject? template, SceneObject target, RedDotPos type) => AddRedDot(template, target, type, Vector3.Zero);

    /// <summary>Adds a badge named after its position to the UI element once; true when the element has it afterwards.</summary>
    public static bool AddRedDot(SceneObject? template, SceneObject target, RedDotPos type, Vector3 offset)
    {
        if (target == null || !target.IsAlive) return false;
        var name = RedDotNames[(int)type];
        if (target.Transform.Find(name) != null) return true;
        if (template == null || !template.IsAlive) return false;
        var badge = EngineObject.Instantiate(template, target.Transform);
        badge.Name = name;
        badge.Transform.LocalScale = Vector3.One;
        var t = Size(target);
        var b = Size(badge);
        float a = (t.X - b.X) / 2, c = (t.Y - b.Y) / 2;
        badge.Transform.LocalPosition = type switch
        {
            RedDotPos.TopRight => new Vector3(a, c, 0),
            RedDotPos.TopLeft => new Vector3(-a, c, 0),
            RedDotPos.BottomRight => new Vector3(a, -c, 0),
            RedDotPos.BottomLeft => new Vector3(-a, -c, 0),
            _ => Vector3.Zero,
        };
        if (offset != Vector3.Zero) badge.Transform.LocalPosition += offset;
        return true;
    }

    private static Vector2 Size(SceneObject o) => o.RectTransform is { } rt ? new Vector2(rt.Rect.Width, rt.Rect.Height) : Vector2.Zero;

    public static bool RemoveRedDot(SceneObject target, RedDotPos type)
    {
        if (target == null || !target.IsAlive) return false;
        var badge = target.Transform.Find(RedDotNames[(int)type]);
        if (badge != null) EngineObject.Destroy(badge.SceneObject);
        return true;
    }

    public static bool CheckCanAddRedDot(string parentPoint, string name)
    {
        var parent = SceneObject.Find(parentPoint);
        if (parent == null)
        {
            Log.Error("找不到节点: " + parentPoint);
            return false;
        }
        return parent.Transform.Find(name) == null;
    }

    /// <summary>Removes the badges named <paramref name="name"/> under the object <paramref name="parentPoint"/>; other children stay.</summary>
    public static void RemoveRedDot(string parentPoint, string name)
    {
        var parent = SceneObject.Find(parentPoint);
        if (parent == null)
        {
            Log.Error("找不到节点: " + parentPoint);
            return;
        }
        for (int i = parent.Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.Transform.GetChild(i);
            if (child.SceneObject.Name == name) EngineObject.Destroy(child.SceneObject);
        }
    }
}

public static partial class GameUtil
{
    /// <summary>Loads the badge template (<paramref name="source"/>, <paramref name="name"/>) and puts it under the object <paramref name="parentPoint"/>, once.</summary>
    public static void Add3dUiRedDot(string source, string parentPoint, string name)
    {
        if (!CheckCanAddRedDot(parentPoint, name)) return;
        var parent = SceneObject.Find(parentPoint);
        var template = LoadTemplate(source, name);
        if (parent == null || template == null) return;
        // Named as checked, so a second call finds it.
        EngineObject.Instantiate(template, parent.Transform).Name = name;
    }

    /// <summary>Loads the badge template and puts it under the object <paramref name="parentPoint"/> when that exists.</summary>
    public static void Add2dUiRedDot(string source, string parentPoint, string name, bool flag)
    {
        var parent = SceneObject.Find(parentPoint);
        if (parent == null) return;
        var template = LoadTemplate(source, name);
        if (template == null) return;
        EngineObject.Instantiate(template, parent.Transform);
    }

    private static Template? LoadTemplate(string source, string name) =>
        AssetBundleManager.LoadResource<Template>(source, name)?.asset as Template;
}

public static partial class GameUtil
{
    /// <summary>Loads the template and shows it under the UI root's layer; none when the asset, the root or the layer is missing.</summary>
    public static SceneObject? ShowInUIRoot(string assetName, string bundleName, int layer)
    {
        var template = LoadTemplate(bundleName, assetName);
        if (template == null) return null;
        var root = UIRoot2d.Instance;
        var parent = root?.GetLayerByIndex(layer);
        if (parent == null) return null;
        var shown = EngineObject.Instantiate(template, parent);
        shown.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        shown.Transform.LocalScale = System.Numerics.Vector3.One;
        return shown;
    }
}
