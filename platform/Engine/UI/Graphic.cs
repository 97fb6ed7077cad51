using System.Numerics;

namespace Engine.UI;

/// <summary>One corner of UI geometry: a screen position (pixels, origin bottom-left), texture coordinates and a colour.</summary>
public record struct UIVertex(Vector2 Position, Vector2 Uv, Color Color);

/// <summary>Triangles a graphic gives the backend, in screen pixels.</summary>
public sealed class UIMesh
{
    public readonly List<UIVertex> Vertices = new();
    public readonly List<int> Indices = new();

    public void Clear() { Vertices.Clear(); Indices.Clear(); }

    public void AddQuad(UIVertex bl, UIVertex tl, UIVertex tr, UIVertex br)
    {
        int b = Vertices.Count;
        Vertices.Add(bl); Vertices.Add(tl); Vertices.Add(tr); Vertices.Add(br);
        Indices.Add(b); Indices.Add(b + 1); Indices.Add(b + 2);
        Indices.Add(b + 2); Indices.Add(b + 3); Indices.Add(b);
    }

    public void AddTriangle(UIVertex a, UIVertex b, UIVertex c)
    {
        int i = Vertices.Count;
        Vertices.Add(a); Vertices.Add(b); Vertices.Add(c);
        Indices.Add(i); Indices.Add(i + 1); Indices.Add(i + 2);
    }
}

/// <summary>
/// Base of what a canvas draws: a colour, an optional material and whether pointer rays stop at it.
/// Graphics draw in canvas sorting order, then hierarchy order, later over earlier.
/// </summary>
public abstract class Graphic : Behaviour
{
    private static readonly List<Graphic> s_graphics = new();

    [Save] private Color _color = Color.White;
    [Save] private bool _raycastTarget = true;
    [Save] private Material? _material;

    public Color Color { get => _color; set => _color = value; }
    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }
    /// <summary>Custom material; null draws with the default UI material.</summary>
    public Material? Material { get => _material is { IsAlive: true } m ? m : null; set => _material = value; }

    public Engine.RectTransform RectTransform => Transform as Engine.RectTransform ?? throw new InvalidOperationException($"{Name}: a graphic needs a UI object (rect transform)");

    /// <summary>The nearest enabled canvas at or above this object.</summary>
    public Canvas? Canvas => FindEnabledCanvas();

    private Canvas? FindEnabledCanvas()
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true } c) return c;
        return null;
    }

    /// <summary>Back-to-front index in the last draw list (-1 when not drawn).</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>The texture the geometry samples (null: plain colour).</summary>
    public virtual Texture? MainTexture => Material?.MainTexture;

    private Color _stateTint = Color.White;

    /// <summary>A control's tint for its state (pressed, disabled...), over the colour; not saved.</summary>
    public Color StateTint { get => _stateTint; set => _stateTint = value; }

    /// <summary>Colour with the state tint and the canvas groups' alpha applied.</summary>
    public Color DrawColor
    {
        get
        {
            var a = CanvasGroup.Effective(Transform).alpha;
            var c = _stateTint == Color.White ? _color : _color * _stateTint;
            return c with { A = c.A * a };
        }
    }

    public static IReadOnlyList<Graphic> AllGraphics => s_graphics;

    public override void Awake()
    {
        if (Transform is not Engine.RectTransform) SceneObject.AddComponent<Engine.RectTransform>();
    }

    public override void OnEnable() { if (!s_graphics.Contains(this)) s_graphics.Add(this); UIDrawOrder.MarkChanged(); }
    public override void OnDisable() { s_graphics.Remove(this); Depth = -1; UIDrawOrder.MarkChanged(); }
    internal override void OnDetached() { s_graphics.Remove(this); UIDrawOrder.MarkChanged(); }
    internal static void ResetAll() => s_graphics.Clear();

    private Camera? _projection;
    private bool _projectionKnown;

    /// <summary>The camera a world-space canvas is seen through (its own, else the main one); null in screen space.</summary>
    public Camera? ProjectionCamera
    {
        get
        {
            if (_projectionKnown) return _projection;
            var root = Canvas?.RootCanvas;
            return root is { RenderMode: RenderMode.WorldSpace } ? root.WorldCamera ?? Camera.Main : null;
        }
    }

    /// <summary>A world point as a screen point: itself in screen space, seen through the camera on a world-space canvas.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var cam = ProjectionCamera;
        if (cam == null) return new Vector2(world.X, world.Y);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Fills the mesh for drawing, working out the projection once for all its vertices.</summary>
    public void BuildMesh(UIMesh mesh)
    {
        _projection = ProjectionCamera;
        _projectionKnown = true;
        try { PopulateMesh(mesh); }
        finally { _projectionKnown = false; _projection = null; }
    }

    /// <summary>The four screen corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        Span<Vector3> w = stackalloc Vector3[4];
        RectTransform.GetWorldCorners(w);
        for (int i = 0; i < 4; i++) corners[i] = WorldToScreen(w[i]);
    }

    /// <summary>Whether <paramref name="screenPoint"/> falls inside the rectangle (rotation and scale included).</summary>
    public virtual bool ContainsScreenPoint(Vector2 screenPoint)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetScreenCorners(c);
        return UIGeometry.InsideQuad(screenPoint, c);
    }

    /// <summary>Fills <paramref name="mesh"/> with this graphic's triangles in screen pixels.</summary>
    public virtual void PopulateMesh(UIMesh mesh)
    {
        mesh.Clear();
        var r = RectTransform.Rect;
        AddRect(mesh, r, new Rect(0, 0, 1, 1), DrawColor);
    }

    /// <summary>Adds a local rectangle with its texture rectangle, transformed to the screen.</summary>
    protected void AddRect(UIMesh mesh, Rect local, Rect uv, Color color)
    {
        if (local.Width == 0 || local.Height == 0) return;
        var m = Transform.LocalToWorldMatrix;
        UIVertex V(float x, float y, float u, float v) => new(ToScreen(m, x, y), new Vector2(u, v), color);
        mesh.AddQuad(V(local.XMin, local.YMin, uv.XMin, uv.YMin), V(local.XMin, local.YMax, uv.XMin, uv.YMax),
                     V(local.XMax, local.YMax, uv.XMax, uv.YMax), V(local.XMax, local.YMin, uv.XMax, uv.YMin));
    }

    protected Vector2 ToScreen(Matrix4x4 m, float x, float y) => WorldToScreen(Vector3.Transform(new Vector3(x, y, 0), m));

    /// <summary>Graphics rebuild their geometry every frame; kept so callers that mark changes need not care.</summary>
    public void SetAllDirty() { }
    public void SetVerticesDirty() { }

    protected void SetNativeSizeFrom(Vector2 size) => RectTransform.SizeDelta = size;
}

internal static class UIGeometry
{
    /// <summary>Point in a convex quad given in order (either winding).</summary>
    public static bool InsideQuad(Vector2 p, ReadOnlySpan<Vector2> c)
    {
        float sign = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = c[i]; var b = c[(i + 1) & 3];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (MathF.Abs(cross) < 1e-9f) continue;
            if (sign == 0) sign = MathF.Sign(cross);
            else if (MathF.Sign(cross) != sign) return false;
        }
        return sign != 0;
    }
}

/// <summary>Draws a texture (any texture, render textures too) over the rectangle.</summary>
public sealed class RawImage : Graphic
{
    [Save] private Texture? _texture;
    [Save] private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => _texture is { IsAlive: true } t ? t : null; set => _texture = value; }
    public Rect UvRect { get => _uvRect; set => _uvRect = value; }

    public override Texture? MainTexture => Texture ?? base.MainTexture;

    public override void PopulateMesh(UIMesh mesh)
    {
        mesh.Clear();
        AddRect(mesh, RectTransform.Rect, _uvRect, DrawColor);
    }

    public void SetNativeSize()
    {
        if (Texture is { } t) SetNativeSizeFrom(new Vector2(t.Width * _uvRect.Width, t.Height * _uvRect.Height));
    }
}
