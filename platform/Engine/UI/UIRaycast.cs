using System.Numerics;

namespace Engine.UI;

/// <summary>A graphic under a screen point.</summary>
public readonly record struct UIRaycastResult(Graphic Graphic, Canvas Canvas, int SortingOrder, int Depth, Vector2 ScreenPosition)
{
    public SceneObject SceneObject => Graphic.SceneObject;
}

/// <summary>
/// The order canvases draw in: sorting groups (root canvases and nested canvases that override
/// sorting) by sorting order, ties by the order they became enabled; inside a group, hierarchy
/// order (parents before children, children in sibling order). World-space canvases come first,
/// under everything in screen space, seen through their cameras.
/// </summary>
public static class UIDrawOrder
{
    public readonly record struct Item(Graphic Graphic, Canvas Group);

    /// <summary>Every drawn graphic, back to front. Sets each graphic's <see cref="Graphic.Depth"/>.</summary>
    public static List<Item> Build()
    {
        Canvas.UpdateLayouts();
        var groups = new List<(Canvas canvas, int index)>();
        var canvases = Canvas.AllCanvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsAlive || !c.IsActiveAndEnabled) continue;
            if (c.IsRootCanvas || c.OverrideSorting) groups.Add((c, i));
        }
        groups.Sort((a, b) =>
        {
            int o = (a.canvas.RootCanvas.RenderMode == RenderMode.WorldSpace ? 0 : 1).CompareTo(b.canvas.RootCanvas.RenderMode == RenderMode.WorldSpace ? 0 : 1);
            if (o != 0) return o;
            o = a.canvas.EffectiveSortingOrder.CompareTo(b.canvas.EffectiveSortingOrder);
            return o != 0 ? o : a.index.CompareTo(b.index);
        });

        foreach (var g in Graphic.AllGraphics) g.Depth = -1;
        var items = new List<Item>();
        foreach (var (canvas, _) in groups) Walk(canvas.Transform, canvas, items, isGroupRoot: true);
        for (int i = 0; i < items.Count; i++) items[i].Graphic.Depth = i;
        return items;
    }

    private static void Walk(Transform t, Canvas group, List<Item> items, bool isGroupRoot)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        if (!isGroupRoot && so.GetComponent<Canvas>() is { Enabled: true, OverrideSorting: true }) return; // its own group
        foreach (var c in so.Components)
            if (c is Graphic { IsActiveAndEnabled: true } g) items.Add(new Item(g, group));
        foreach (var child in t.Children) Walk(child, group, items, false);
    }
}

/// <summary>Finds the UI graphics under a screen point, front to back.</summary>
public static class UIRaycast
{
    /// <summary>
    /// Graphics that take pointer rays (raycast target set, in no canvas group that blocks none)
    /// and contain <paramref name="screenPoint"/>, frontmost first.
    /// </summary>
    public static List<UIRaycastResult> RaycastAll(Vector2 screenPoint) => RaycastAll(screenPoint, null);

    internal static List<UIRaycastResult> RaycastAll(Vector2 screenPoint, Canvas? onlyCanvas)
    {
        var order = UIDrawOrder.Build();
        var hits = new List<UIRaycastResult>();
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var (g, group) = order[i];
            if (!g.RaycastTarget) continue;
            if (onlyCanvas != null && g.Canvas != onlyCanvas) continue;
            if (!CanvasGroup.Effective(g.Transform).blocksRaycasts) continue;
            if (!g.ContainsScreenPoint(screenPoint)) continue;
            hits.Add(new UIRaycastResult(g, g.Canvas ?? group, group.EffectiveSortingOrder, i, screenPoint));
        }
        return hits;
    }

    /// <summary>The frontmost hit, or null.</summary>
    public static UIRaycastResult? Raycast(Vector2 screenPoint)
    {
        var all = RaycastAll(screenPoint);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>
    /// Replaces the "pointer over UI" answer (the event system sets it so that pointers it
    /// tracks are judged its way). Gets the point asked about, or null for "any pointer".
    /// </summary>
    public static Func<Vector2?, bool>? PointerOverUIHook { get; set; }

    /// <summary>Whether the point, or with none the mouse or any touch, is over a UI graphic that takes pointer rays.</summary>
    public static bool IsPointerOverUI(Vector2? screenPoint = null)
    {
        if (PointerOverUIHook is { } hook) return hook(screenPoint);
        if (screenPoint is { } p) return RaycastAll(p).Count > 0;
        for (int i = 0; i < Input.TouchCount; i++)
            if (RaycastAll(Input.GetTouch(i).Position).Count > 0) return true;
        var m = Input.MousePosition;
        return RaycastAll(new Vector2(m.X, m.Y)).Count > 0;
    }
}

/// <summary>Lets a canvas's own graphics (those whose nearest canvas it is) take pointer rays from the event system.</summary>
public sealed class GraphicRaycaster : Behaviour
{
    [Save] private bool _ignoreReversedGraphics = true;
    public bool IgnoreReversedGraphics { get => _ignoreReversedGraphics; set => _ignoreReversedGraphics = value; }

    public Canvas? Canvas => GetComponent<Canvas>();

    /// <summary>This canvas's graphics under the point, frontmost first.</summary>
    public List<UIRaycastResult> Raycast(Vector2 screenPoint) =>
        Canvas is { } c && IsActiveAndEnabled ? UIRaycast.RaycastAll(screenPoint, c) : new List<UIRaycastResult>();
}

/// <summary>
/// Screen-point helpers for rect transforms. Screen-space canvases (camera ones too) lie on the
/// screen, so there the camera is not needed; a world-space canvas is met through the camera's ray.
/// </summary>
public static class RectTransformUtility
{
    private static bool InWorldSpace(RectTransform rect) =>
        rect.SceneObject.GetComponentInParent<Canvas>() is { } c && c.RootCanvas.RenderMode == RenderMode.WorldSpace;

    /// <summary>Whether the screen point lies inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local)) return false;
        var r = rect.Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    /// <summary>Where the screen point meets the rectangle's plane, in world space; false when the ray runs along or away from it.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        if (camera == null || !InWorldSpace(rect))
        {
            worldPoint = new Vector3(screenPoint, rect.Position.Z);
            return true;
        }
        var ray = camera.ScreenPointToRay(screenPoint);
        var normal = Vector3.Transform(Vector3.UnitZ, rect.Rotation);
        float denom = Vector3.Dot(ray.Direction, normal);
        worldPoint = default;
        if (MathF.Abs(denom) < 1e-9f) return false;
        float t = Vector3.Dot(rect.Position - ray.Origin, normal) / denom;
        if (t < 0) return false;
        worldPoint = ray.GetPoint(t);
        return true;
    }

    /// <summary>The screen point in the rectangle's local space (relative to its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        var l = rect.InverseTransformPoint(world);
        localPoint = new Vector2(l.X, l.Y);
        return true;
    }

    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera == null) return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
