using System.Numerics;

namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a UI tree. A root canvas lays its rect transform over the whole screen, divided by
/// its scale factor, so the world positions of its UI objects are screen pixels (origin
/// bottom-left). Canvases draw over the world cameras, by sorting order; a nested canvas with
/// <see cref="OverrideSorting"/> takes its own place in that order.
/// </summary>
/// <remarks>Screen-space camera canvases are laid out like overlays: the UI camera does not move them.</remarks>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> s_canvases = new();

    [Save] private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    [Save] private int _sortingOrder;
    [Save] private bool _overrideSorting;
    [Save] private Camera? _worldCamera;
    [Save] private float _planeDistance = 100f;
    [Save] private string _sortingLayerName = "Default";
    [Save] private bool _pixelPerfect;
    [Save] private float _scaleFactor = 1f;

    public RenderMode RenderMode { get => _renderMode; set { if (_renderMode != value) { _renderMode = value; UIDrawOrder.MarkChanged(); } } }
    public int SortingOrder { get => _sortingOrder; set { if (_sortingOrder != value) { _sortingOrder = value; UIDrawOrder.MarkChanged(); } } }
    /// <summary>A nested canvas with this set sorts by its own order instead of its parent's.</summary>
    public bool OverrideSorting { get => _overrideSorting; set { if (_overrideSorting != value) { _overrideSorting = value; UIDrawOrder.MarkChanged(); } } }
    public Camera? WorldCamera { get => _worldCamera is { IsAlive: true } c ? c : null; set => _worldCamera = value; }
    public float PlaneDistance { get => _planeDistance; set => _planeDistance = value; }
    public string SortingLayerName { get => _sortingLayerName; set => _sortingLayerName = value ?? "Default"; }
    public bool PixelPerfect { get => _pixelPerfect; set => _pixelPerfect = value; }

    /// <summary>Canvas units to screen pixels. A canvas scaler sets it on root canvases.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set => _scaleFactor = value > 0 ? value : 1f;
    }

    public Engine.RectTransform RectTransform => (Engine.RectTransform)Transform;

    /// <summary>No enabled canvas above this one.</summary>
    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true } c) return c;
            return null;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>The order this canvas's graphics sort by: its own when root or overriding, else its parent's.</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            var c = this;
            while (!c._overrideSorting && c.ParentCanvas is { } p) c = p;
            return c._sortingOrder;
        }
    }

    /// <summary>Enabled canvases of active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> AllCanvases => s_canvases;

    public override void Awake()
    {
        if (Transform is not Engine.RectTransform) SceneObject.AddComponent<Engine.RectTransform>();
    }

    public override void OnEnable()
    {
        if (!s_canvases.Contains(this)) s_canvases.Add(this);
        UIDrawOrder.MarkChanged();
        if (IsRootCanvas) LayOut();
    }

    public override void OnDisable() { s_canvases.Remove(this); UIDrawOrder.MarkChanged(); }
    internal override void OnDetached() { s_canvases.Remove(this); UIDrawOrder.MarkChanged(); }
    internal static void ResetAll() { s_canvases.Clear(); UIDrawOrder.Reset(); }

    /// <summary>Size of the screen area root canvases cover, in pixels.</summary>
    public static Vector2 ScreenSize => new(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));

    /// <summary>Puts every root canvas over the screen (the engine does it each frame before drawing).</summary>
    public static void UpdateLayouts()
    {
        for (int i = 0; i < s_canvases.Count; i++)
        {
            var c = s_canvases[i];
            if (c.IsAlive && c.IsRootCanvas) c.LayOut();
        }
    }

    /// <summary>Sizes and places this root canvas over the screen now.</summary>
    public void LayOut()
    {
        if (Transform is not Engine.RectTransform rt || _renderMode == RenderMode.WorldSpace) return;
        if (GetComponent<CanvasScaler>() is { } scaler) _scaleFactor = scaler.ComputeScaleFactor(ScreenSize);
        var s = _scaleFactor;
        var screen = ScreenSize;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        var size = screen / s;
        if (rt.SizeDelta != size)
        {
            // UI objects keep their place relative to their anchors when the canvas changes size
            var kept = new List<(Engine.RectTransform t, Vector2 anchored)>();
            Collect(rt, kept);
            rt.SizeDelta = size;
            foreach (var (t, anchored) in kept) t.AnchoredPosition = anchored;
        }
        var parentScale = rt.Parent?.LossyScale ?? Vector3.One;
        var local = new Vector3(s / NonZero(parentScale.X), s / NonZero(parentScale.Y), 1f / NonZero(parentScale.Z));
        if (rt.LocalScale != local) rt.LocalScale = local;
        var pos = new Vector3(screen.X / 2, screen.Y / 2, 0);
        if (rt.Position != pos) rt.Position = pos;
        if (rt.Rotation != Quaternion.Identity) rt.Rotation = Quaternion.Identity;
    }

    private static void Collect(Transform t, List<(Engine.RectTransform, Vector2)> into)
    {
        foreach (var child in t.Children)
        {
            if (child is Engine.RectTransform r) into.Add((r, r.AnchoredPosition));
            Collect(child, into);
        }
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-12f ? 1f : v;

    /// <summary>Whether a point (or, with none, the mouse and any touch) is over a UI graphic that takes pointer rays.</summary>
    public static bool IsPointerOverUI(Vector2? screenPoint = null) => UIRaycast.IsPointerOverUI(screenPoint);

    /// <summary>Forces layout before a caller reads sizes in the same frame.</summary>
    public static void ForceUpdateCanvases() => UpdateLayouts();
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>Fits a root canvas to the screen from a design (reference) resolution.</summary>
public sealed class CanvasScaler : Component
{
    public const float DesignWidth = 750f, DesignHeight = 1334f;

    [Save] private ScaleMode _uiScaleMode = ScaleMode.ScaleWithScreenSize;
    [Save] private Vector2 _referenceResolution = new(DesignWidth, DesignHeight);
    [Save] private ScreenMatchMode _screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [Save] private float _matchWidthOrHeight;
    [Save] private float _scaleFactor = 1f;
    [Save] private float _referencePixelsPerUnit = 100f;

    public ScaleMode UiScaleMode { get => _uiScaleMode; set => _uiScaleMode = value; }
    public Vector2 ReferenceResolution { get => _referenceResolution; set => _referenceResolution = value; }
    public ScreenMatchMode ScreenMatchMode { get => _screenMatchMode; set => _screenMatchMode = value; }
    /// <summary>0 matches the width, 1 the height, between blends them (logarithmically).</summary>
    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set => _matchWidthOrHeight = Math.Clamp(value, 0f, 1f); }
    /// <summary>The scale in constant-pixel-size mode.</summary>
    public float ScaleFactor { get => _scaleFactor; set => _scaleFactor = value > 0 ? value : 1f; }
    public float ReferencePixelsPerUnit { get => _referencePixelsPerUnit; set => _referencePixelsPerUnit = value; }

    public float ComputeScaleFactor(Vector2 screen)
    {
        if (_uiScaleMode == ScaleMode.ConstantPixelSize) return _scaleFactor;
        if (_referenceResolution.X <= 0 || _referenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float sx = screen.X / _referenceResolution.X, sy = screen.Y / _referenceResolution.Y;
        return _screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2, MathEx.LerpUnclamped(MathF.Log2(sx), MathF.Log2(sy), _matchWidthOrHeight)),
        };
    }
}

/// <summary>Fades a UI subtree and decides whether it takes pointer rays.</summary>
public sealed class CanvasGroup : Component
{
    [Save] private float _alpha = 1f;
    [Save] private bool _blocksRaycasts = true;
    [Save] private bool _interactable = true;
    [Save] private bool _ignoreParentGroups;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool BlocksRaycasts { get => _blocksRaycasts; set => _blocksRaycasts = value; }
    public bool Interactable { get => _interactable; set => _interactable = value; }
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set => _ignoreParentGroups = value; }

    /// <summary>Alpha, ray blocking and interactability of everything at or under <paramref name="t"/>.</summary>
    public static (float alpha, bool blocksRaycasts, bool interactable) Effective(Transform t)
    {
        float a = 1; bool blocks = true, inter = true;
        for (var x = t; x != null; x = x.Parent)
        {
            // by index: this runs for every graphic every frame, and the list's interface would box an enumerator
            var components = x.SceneObject.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup g || !g.IsAlive) continue;
                a *= g._alpha; blocks &= g._blocksRaycasts; inter &= g._interactable;
                if (g._ignoreParentGroups) return (a, blocks, inter);
            }
        }
        return (a, blocks, inter);
    }
}
