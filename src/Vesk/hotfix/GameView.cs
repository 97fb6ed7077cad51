using Engine;

namespace Vesk;

/// <summary>A hot-fix view of one UI window; the hot-fix code drives its binding and start.</summary>
public class GameView
{
    public object? data;
    public ViewBinder? vb;
    public SceneObject? scenode;

    public GameView() { }

    /// <summary>Takes the object's window binder (added when missing); neither sets <see cref="scenode"/> nor registers the view.</summary>
    public GameView(SceneObject go)
    {
        vb = go.GetComponent<ViewBinder>() ?? go.AddComponent<ViewBinder>();
    }

    public virtual void BindUI() { }
    public virtual void BindSingleUI(SceneObject go) { }
    public virtual void Start() { }

    /// <summary>The component T of the descendant of <paramref name="root"/> at <paramref name="path"/>.</summary>
    public static T? FindUI<T>(Transform root, string path) where T : class
    {
        var t = root?.Find(path);
        if (t != null && t.SceneObject is { IsAlive: true } so) return so.GetComponent<T>();
        Log.Info("can't not find " + path);
        return null;
    }
}
