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
/// The order is kept and rebuilt only after the tree, a canvas or a graphic changed, so hit tests
/// and the draw list read the same list many times a frame without walking the tree again.
/// </summary>
public static class UIDrawOrder
{
    public readonly record struct Item(Graphic Graphic, Canvas Group);

    private static readonly List<Item> s_items = new();
    private static readonly List<(Canvas canvas, int index)> s_groups = new();
    private static readonly Comparison<(Canvas canvas, int index)> s_groupOrder = CompareGroups;
    private static int s_version = 1, s_builtVersion, s_builtHierarchy = -1;

    /// <summary>Something the order depends on changed (a canvas or graphic came or went, a sorting setting).</summary>
    internal static void MarkChanged() => s_version++;

    /// <summary>Every drawn graphic, back to front, with the canvases laid out; rebuilt first when something changed.</summary>
    public static IReadOnlyList<Item> Current
    {
        get
        {
            Canvas.UpdateLayouts();
            if (s_builtVersion != s_version || s_builtHierarchy != Transform.HierarchyVersion) Rebuild();
            return s_items;
        }
    }

    /// <summary>Times the order was rebuilt since the world started (for tests and benchmarks).</summary>
    public static int Rebuilds { get; private set; }

    private static void Rebuild()
    {
        // the version is taken first: a change made while walking forces the next rebuild
        s_builtVersion = s_version;
        s_builtHierarchy = Transform.HierarchyVersion;
        Rebuilds++;
        s_groups.Clear();
        var canvases = Canvas.AllCanvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsAlive || !c.IsActiveAndEnabled) continue;
            if (c.IsRootCanvas || c.OverrideSorting) s_groups.Add((c, i));
        }
        s_groups.Sort(s_groupOrder);

        var all = Graphic.AllGraphics;
        for (int i = 0; i < all.Count; i++) all[i].Depth = -1;
        s_items.Clear();
        for (int i = 0; i < s_groups.Count; i++) Walk(s_groups[i].canvas.Transform, s_groups[i].canvas, isGroupRoot: true);
        for (int i = 0; i < s_items.Count; i++) s_items[i].Graphic.Depth = i;
        s_groups.Clear();
    }

    private static int CompareGroups((Canvas canvas, int index) a, (Canvas canvas, int index) b)
    {
        int o = (a.canvas.RootCanvas.RenderMode == RenderMode.WorldSpace ? 0 : 1).CompareTo(b.canvas.RootCanvas.RenderMode == RenderMode.WorldSpace ? 0 : 1);
        if (o != 0) return o;
        o = a.canvas.EffectiveSortingOrder.CompareTo(b.canvas.EffectiveSortingOrder);
        return o != 0 ? o : a.index.CompareTo(b.index);
    }

    private static void Walk(Transform t, Canvas group, bool isGroupRoot)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        if (!isGroupRoot && so.GetComponent<Canvas>() is { Enabled: true, OverrideSorting: true }) return; // its own group
        var components = so.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic { IsActiveAndEnabled: true } g) s_items.Add(new Item(g, group));
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) Walk(children[i], group, false);
    }

    internal static void Reset()
    {
        s_items.Clear();
        s_groups.Clear();
        s_version++;
        Rebuilds = 0;
    }
}

/// <summary>Finds the UI graphics under a screen point, front to back, in the kept draw order.</summary>
public static class UIRaycast
{
    /// <summary>
    /// Graphics that take pointer rays (raycast target set, in no canvas group that blocks none)
    /// and contain <paramref name="screenPoint"/>, frontmost first.
    /// </summary>
    public static List<UIRaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var hits = new List<UIRaycastResult>();
        RaycastAll(screenPoint, hits);
        return hits;
    }

    /// <summary>Fills <paramref name="hits"/> (cleared first) with what <see cref="RaycastAll(Vector2)"/> returns.</summary>
    public static void RaycastAll(Vector2 screenPoint, List<UIRaycastResult> hits) => Collect(screenPoint, null, hits);

    internal static void RaycastAll(Vector2 screenPoint, Canvas? onlyCanvas, List<UIRaycastResult> hits) => Collect(screenPoint, onlyCanvas, hits);

    /// <summary>The frontmost hit, or null.</summary>
    public static UIRaycastResult? Raycast(Vector2 screenPoint) => First(screenPoint, null);

    private static UIRaycastResult? First(Vector2 screenPoint, Func<UIRaycastResult, bool>? accept)
    {
        var order = UIDrawOrder.Current;
        for (int i = order.Count - 1; i >= 0; i--)
            if (HitAt(order, i, screenPoint, null) is { } hit && (accept == null || accept(hit))) return hit;
        return null;
    }

    /// <summary>The frontmost hit that <paramref name="accept"/> takes, or null.</summary>
    internal static UIRaycastResult? FirstAccepted(Vector2 screenPoint, Func<UIRaycastResult, bool> accept) => First(screenPoint, accept);

    private static void Collect(Vector2 screenPoint, Canvas? onlyCanvas, List<UIRaycastResult> hits)
    {
        hits.Clear();
        var order = UIDrawOrder.Current;
        for (int i = order.Count - 1; i >= 0; i--)
        {
            if (HitAt(order, i, screenPoint, onlyCanvas) is { } hit) hits.Add(hit);
        }
    }

    private static UIRaycastResult? HitAt(IReadOnlyList<UIDrawOrder.Item> order, int i, Vector2 screenPoint, Canvas? onlyCanvas)
    {
        var (g, group) = order[i];
        if (!g.RaycastTarget || !g.IsAlive) return null;
        var canvas = g.Canvas;
        if (onlyCanvas != null && canvas != onlyCanvas) return null;
        if (!CanvasGroup.Effective(g.Transform).blocksRaycasts) return null;
        if (!g.ContainsScreenPoint(screenPoint)) return null;
        return new UIRaycastResult(g, canvas ?? group, group.EffectiveSortingOrder, i, screenPoint);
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
        return IsPointOverAnyGraphic(screenPoint);
    }

    internal static bool IsPointOverAnyGraphic(Vector2? screenPoint)
    {
        if (screenPoint is { } p) return First(p, null) != null;
        for (int i = 0; i < Input.TouchCount; i++)
            if (First(Input.GetTouch(i).Position, null) != null) return true;
        var m = Input.MousePosition;
        return First(new Vector2(m.X, m.Y), null) != null;
    }
}

/// <summary>Lets a canvas's own graphics (those whose nearest canvas it is) take pointer rays from the event system.</summary>
public sealed class GraphicRaycaster : Behaviour
{
    [Save] private bool _ignoreReversedGraphics = true;
    public bool IgnoreReversedGraphics { get => _ignoreReversedGraphics; set => _ignoreReversedGraphics = value; }

    public Canvas? Canvas => GetComponent<Canvas>();

    /// <summary>This canvas's graphics under the point, frontmost first.</summary>
    public List<UIRaycastResult> Raycast(Vector2 screenPoint)
    {
        var hits = new List<UIRaycastResult>();
        Raycast(screenPoint, hits);
        return hits;
    }

    /// <summary>Fills <paramref name="hits"/> (cleared first) with this canvas's graphics under the point.</summary>
    public void Raycast(Vector2 screenPoint, List<UIRaycastResult> hits)
    {
        hits.Clear();
        if (Canvas is { } c && IsActiveAndEnabled) UIRaycast.RaycastAll(screenPoint, c, hits);
    }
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
