namespace Engine;

/// <summary>A component told each time a camera has drawn its object's renderer.</summary>
public interface IAfterRender
{
    void OnAfterRender(Camera camera);
}

/// <summary>
/// After-render callbacks. Components register while enabled; after the frame is drawn each one is
/// called once per enabled camera that drew a visible renderer of its object (headless too, so the
/// callbacks run the same in tests).
/// </summary>
public static class RenderCallbacks
{
    private static readonly List<Component> s_listeners = new();
    private static readonly List<Component> s_batch = new();

    public static void Register(IAfterRender listener)
    {
        if (listener is Component c && !s_listeners.Contains(c)) s_listeners.Add(c);
    }

    public static void Unregister(IAfterRender listener)
    {
        if (listener is Component c) s_listeners.Remove(c);
    }

    internal static void AfterDraw()
    {
        if (s_listeners.Count == 0) return;
        var cameras = Camera.AllCameras;
        s_batch.Clear();
        s_batch.AddRange(s_listeners);
        foreach (var c in s_batch)
        {
            if (!c.IsAlive || c.GetComponent<Renderer>() is not { IsVisible: true } r) continue;
            foreach (var cam in cameras)
            {
                if (!cam.IsActiveAndEnabled || !cam.Sees(r.SceneObject.Layer)) continue;
                if (!c.IsAlive || c is Behaviour { IsActiveAndEnabled: false }) break;
                try { ((IAfterRender)c).OnAfterRender(cam); }
                catch (Exception e) { World.Report(e, c); }
            }
        }
        s_batch.Clear();
    }

    internal static void Reset() => s_listeners.Clear();
}
