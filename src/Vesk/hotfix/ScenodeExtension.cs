using Engine;

namespace Vesk;

/// <summary>Attach, find and detach hot-fix parts and views on any scene object.</summary>
public static class ScenodeExtension
{
    public static VellLikeEntity AddHotFixComponent(this SceneObject go, VellLikeEntity entity)
    {
        var binder = go.GetComponent<BehaviourBinder>() ?? go.AddComponent<BehaviourBinder>();
        entity.transform = go.Transform;
        return binder.AddHotFixComponent(entity);
    }

    public static void RemoveHotFixComponent(this SceneObject go, VellLikeEntity entity) =>
        go.GetComponent<BehaviourBinder>()?.RemoveHotFixComponent(entity);

    public static VellLikeEntity? GetHotFixComponent(this SceneObject go, Type type) =>
        go.GetComponent<BehaviourBinder>()?.GetHotFixComponent(type);

    /// <summary>One entry per active object at or under <paramref name="go"/> that has a binder, null where it holds no match.</summary>
    public static VellLikeEntity?[] GetHotFixComponentInChildren(this SceneObject go, Type type)
    {
        var binders = go.GetComponentsInChildren<BehaviourBinder>();
        var list = new VellLikeEntity?[binders.Length];
        for (int i = 0; i < binders.Length; i++) list[i] = binders[i].GetHotFixComponent(type);
        return list;
    }

    public static GameView AddHotFixViewComponent(this SceneObject go, GameView view)
    {
        var vb = go.GetComponent<ViewBinder>() ?? go.AddComponent<ViewBinder>();
        return vb.AddHotFixViewComponent(view);
    }

    public static void RemoveHotFixViewComponent(this SceneObject go, GameView view) =>
        go.GetComponent<ViewBinder>()?.RemoveHotFixViewComponent(view);

    public static GameView? GetHotFixViewComponent(this SceneObject go, Type type) =>
        go.GetComponent<ViewBinder>()?.GetHotFixViewComponent(type);

    public static void DestroyChildren(this SceneObject go)
    {
        foreach (var child in go.Transform.Children.ToArray()) EngineObject.Destroy(child.SceneObject);
    }
}
