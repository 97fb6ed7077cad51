using System.Numerics;

namespace Engine;

/// <summary>
/// Base of what draws in the world: materials, an enabled flag and a sorting order. Reading
/// <see cref="Material"/> or <see cref="Materials"/> gives this renderer its own copies; the shared
/// properties leave the assets alone.
/// </summary>
public abstract class Renderer : Component
{
    private static readonly List<Renderer> s_active = new();

    [Save] private bool _enabled = true;
    [Save] private Material?[] _materials = Array.Empty<Material?>();
    [Save] private int _sortingOrder;
    [Save] private string _sortingLayerName = "Default";
    [NoSave] private bool[] _owned = Array.Empty<bool>();
    private bool _listed;

    public bool Enabled { get => _enabled; set => _enabled = value; }
    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }
    public string SortingLayerName { get => _sortingLayerName; set => _sortingLayerName = value ?? "Default"; }

    /// <summary>Drawn when enabled on an active object.</summary>
    public bool IsVisible => _enabled && _listed && IsAlive;

    /// <summary>Material used when none is set.</summary>
    protected virtual string DefaultShader => "Standard";

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) { _materials = new[] { value }; _owned = new bool[1]; }
            else { _materials[0] = value; EnsureOwned(); _owned[0] = false; }
        }
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set { _materials = (Material?[])(value ?? Array.Empty<Material?>()).Clone(); _owned = new bool[_materials.Length]; }
    }

    /// <summary>This renderer's own first material (copied from the shared one on first use).</summary>
    public Material Material
    {
        get
        {
            if (_materials.Length == 0) { _materials = new Material?[1]; _owned = new bool[1]; }
            return Own(0);
        }
        set
        {
            SharedMaterial = value;
            EnsureOwned();
            _owned[0] = true;
        }
    }

    /// <summary>This renderer's own materials (each copied on first use).</summary>
    public Material[] Materials
    {
        get
        {
            var r = new Material[_materials.Length];
            for (int i = 0; i < r.Length; i++) r[i] = Own(i);
            return r;
        }
        set
        {
            _materials = (value ?? Array.Empty<Material>()).Cast<Material?>().ToArray();
            _owned = Enumerable.Repeat(true, _materials.Length).ToArray();
        }
    }

    private Material Own(int i)
    {
        EnsureOwned();
        var m = _materials[i];
        if (_owned[i] && m is { IsAlive: true }) return m;
        var copy = m is { IsAlive: true } ? new Material(m) { Name = m.Name + " (Instance)" } : new Material(DefaultShader);
        _materials[i] = copy;
        _owned[i] = true;
        return copy;
    }

    private void EnsureOwned()
    {
        if (_owned.Length != _materials.Length) Array.Resize(ref _owned, _materials.Length);
    }

    /// <summary>World-space bounds of what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>
    /// The geometry this renderer draws for <paramref name="camera"/> and where (null: nothing this
    /// frame). Renderers that build their geometry on the CPU each frame (particles, lines, skinned
    /// meshes) refill one kept mesh here; the backend uploads a mesh again only when it changed.
    /// </summary>
    public virtual Mesh? GetDrawMesh(Camera camera, out Matrix4x4 localToWorld)
    {
        localToWorld = Transform.LocalToWorldMatrix;
        return null;
    }

    /// <summary>A texture drawn in place of the material's main texture (a sprite's sheet), or null.</summary>
    internal virtual Texture? DrawTexture => null;

    internal int SharedMaterialCount => _materials.Length;
    internal Material? SharedMaterialAt(int index) => _materials[index];

    // ---- the drawing list ----

    /// <summary>Renderers of active objects (enabled or not), in the order they became active.</summary>
    public static IReadOnlyList<Renderer> ActiveRenderers => s_active;

    internal override void OnActiveChanged(bool active)
    {
        if (active == _listed) return;
        _listed = active;
        if (active) s_active.Add(this); else s_active.Remove(this);
    }

    internal override void OnDetached()
    {
        if (_listed) { _listed = false; s_active.Remove(this); }
    }

    internal static void ResetAll() => s_active.Clear();
}

/// <summary>Holds the mesh a mesh renderer draws.</summary>
public sealed class MeshFilter : Component
{
    [Save] private Mesh? _mesh;
    [NoSave] private bool _owned;

    public Mesh? SharedMesh { get => _mesh is { IsAlive: true } m ? m : null; set { _mesh = value; _owned = false; } }

    /// <summary>This filter's own mesh: the shared mesh is copied on first use so edits stay here.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_mesh is not { IsAlive: true }) return null;
            if (!_owned) { _mesh = new Mesh(_mesh) { Name = _mesh.Name + " Instance" }; _owned = true; }
            return _mesh;
        }
        set { _mesh = value; _owned = value != null; }
    }
}

public sealed class MeshRenderer : Renderer
{
    public override Mesh? GetDrawMesh(Camera camera, out Matrix4x4 localToWorld)
    {
        localToWorld = Transform.LocalToWorldMatrix;
        return GetComponent<MeshFilter>()?.SharedMesh;
    }

    public override Bounds Bounds
    {
        get
        {
            var mesh = GetComponent<MeshFilter>()?.SharedMesh;
            return mesh == null ? new Bounds(Transform.Position, Vector3.Zero) : mesh.Bounds.Transform(Transform.LocalToWorldMatrix);
        }
    }
}

/// <summary>
/// Draws a sprite on the object's local XY plane, its size in world units by the sprite's pixels per
/// unit; in the sliced and tiled modes it fills <see cref="Size"/> instead (see the DrawMode file).
/// </summary>
public sealed partial class SpriteRenderer : Renderer
{
    [Save] private Sprite? _sprite;
    [Save] private Color _color = Color.White;
    [Save] private bool _flipX, _flipY;

    public Sprite? Sprite { get => _sprite is { IsAlive: true } s ? s : null; set => _sprite = value; }
    public Color Color { get => _color; set => _color = value; }
    public bool FlipX { get => _flipX; set => _flipX = value; }
    public bool FlipY { get => _flipY; set => _flipY = value; }

    protected override string DefaultShader => "Sprites/Default";

    [NoSave] private Mesh? _quad;
    [NoSave] private (Sprite? sprite, int width, int height, bool flipX, bool flipY, Color color, SpriteDrawMode mode, Vector2 size) _quadFor;

    internal override Texture? DrawTexture => Sprite?.Texture;

    /// <summary>The sprite's geometry, remade only when the sprite, its flips, its colour or its draw size changed.</summary>
    public override Mesh? GetDrawMesh(Camera camera, out Matrix4x4 localToWorld)
    {
        localToWorld = Transform.LocalToWorldMatrix;
        var sprite = Sprite;
        if (sprite == null) return null;
        var key = (sprite, sprite.Texture.Width, sprite.Texture.Height, _flipX, _flipY, _color, _drawMode, Size);
        if (_quad != null && _quadFor == key) return _quad;
        _quadFor = key;
        _quad ??= new Mesh("sprite quad");
        BuildGeometry(_quad, sprite);
        return _quad;
    }

    public override Bounds Bounds => Sprite is { } s ? LocalBounds(s).Transform(Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, Vector3.Zero);
}

public enum LineTextureMode { Stretch, Tile }

/// <summary>
/// A strip through points, its width and colour running from start to end, turned to face the
/// camera. The texture is stretched once along the whole line, or tiled once per world unit.
/// </summary>
public sealed class LineRenderer : Renderer
{
    [Save] private Vector3[] _positions = Array.Empty<Vector3>();
    [Save] private float _startWidth = 1f, _endWidth = 1f, _widthMultiplier = 1f;
    [Save] private Color _startColor = Color.White, _endColor = Color.White;
    [Save] private bool _useWorldSpace = true, _loop;
    [Save] private LineTextureMode _textureMode = LineTextureMode.Stretch;
    [NoSave] private Mesh? _mesh;
    // the points in world space and the mesh's channels, kept between frames and grown as needed
    [NoSave] private Vector3[] _pts = Array.Empty<Vector3>(), _verts = Array.Empty<Vector3>(), _normals = Array.Empty<Vector3>();
    [NoSave] private Vector2[] _uvs = Array.Empty<Vector2>();
    [NoSave] private Color[] _colors = Array.Empty<Color>();
    [NoSave] private int[] _tris = Array.Empty<int>();

    protected override string DefaultShader => "Unlit/Color";

    public int PositionCount
    {
        get => _positions.Length;
        set { if (value < 0) throw new ArgumentOutOfRangeException(nameof(value)); Array.Resize(ref _positions, value); }
    }

    public Vector3 GetPosition(int index) => _positions[index];
    public void SetPosition(int index, Vector3 position) => _positions[index] = position;
    public void SetPositions(Vector3[] positions) => _positions = (Vector3[])(positions ?? Array.Empty<Vector3>()).Clone();
    public int GetPositions(Vector3[] into) { int n = Math.Min(into.Length, _positions.Length); Array.Copy(_positions, into, n); return n; }

    public float StartWidth { get => _startWidth; set => _startWidth = value; }
    public float EndWidth { get => _endWidth; set => _endWidth = value; }
    public float WidthMultiplier { get => _widthMultiplier; set => _widthMultiplier = value; }
    public Color StartColor { get => _startColor; set => _startColor = value; }
    public Color EndColor { get => _endColor; set => _endColor = value; }
    public bool UseWorldSpace { get => _useWorldSpace; set => _useWorldSpace = value; }
    public bool Loop { get => _loop; set => _loop = value; }
    public LineTextureMode TextureMode { get => _textureMode; set => _textureMode = value; }

    /// <summary>The points in world space.</summary>
    public Vector3[] WorldPositions()
    {
        if (_useWorldSpace) return (Vector3[])_positions.Clone();
        var m = Transform.LocalToWorldMatrix;
        return _positions.Select(p => Vector3.Transform(p, m)).ToArray();
    }

    /// <summary>Two triangles per segment in world space, facing <paramref name="camera"/>; texture u runs along the line.</summary>
    public override Mesh? GetDrawMesh(Camera camera, out Matrix4x4 localToWorld)
    {
        localToWorld = Matrix4x4.Identity;
        if (_positions.Length < 2 || camera == null) return null;
        int n = _positions.Length + (_loop ? 1 : 0);
        if (_pts.Length < n)
        {
            _pts = new Vector3[n];
            _verts = new Vector3[n * 2]; _uvs = new Vector2[n * 2]; _colors = new Color[n * 2]; _normals = new Vector3[n * 2];
            _tris = new int[(n - 1) * 6];
        }
        var pts = _pts;
        if (_useWorldSpace) _positions.CopyTo(pts, 0);
        else
        {
            var m = Transform.LocalToWorldMatrix;
            for (int i = 0; i < _positions.Length; i++) pts[i] = Vector3.Transform(_positions[i], m);
        }
        if (_loop) pts[n - 1] = pts[0];
        var (verts, uvs, colors, normals, tris) = (_verts, _uvs, _colors, _normals, _tris);
        float total = 0;
        for (int i = 1; i < n; i++) total += Vector3.Distance(pts[i - 1], pts[i]);
        var eye = camera.Transform.Position;
        float along = 0;
        for (int i = 0; i < n; i++)
        {
            if (i > 0) along += Vector3.Distance(pts[i - 1], pts[i]);
            var dir = i == 0 ? pts[1] - pts[0] : i == n - 1 ? pts[i] - pts[i - 1] : pts[i + 1] - pts[i - 1];
            var toEye = camera.Orthographic ? -camera.Transform.Forward : eye - pts[i];
            var side = Vector3.Cross(dir, toEye);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
            float t = total > 0 ? along / total : (float)i / (n - 1);
            float half = MathEx.LerpUnclamped(_startWidth, _endWidth, t) * _widthMultiplier * 0.5f;
            float u = _textureMode == LineTextureMode.Tile ? along : t;
            var c = Color.Lerp(_startColor, _endColor, t);
            verts[i * 2] = pts[i] - side * half; verts[i * 2 + 1] = pts[i] + side * half;
            uvs[i * 2] = new Vector2(u, 0); uvs[i * 2 + 1] = new Vector2(u, 1);
            colors[i * 2] = colors[i * 2 + 1] = c;
            var nrm = toEye.LengthSquared() > 1e-12f ? Vector3.Normalize(toEye) : Vector3.UnitZ;
            normals[i * 2] = normals[i * 2 + 1] = nrm;
        }
        for (int i = 0, w = 0; i + 1 < n; i++)
        {
            int a = i * 2, b = a + 1, c = a + 2, d = a + 3;
            // front faces wind clockwise as seen by the camera
            var face = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            if (Vector3.Dot(face, normals[a]) >= 0) { tris[w++] = a; tris[w++] = b; tris[w++] = c; tris[w++] = c; tris[w++] = b; tris[w++] = d; }
            else { tris[w++] = a; tris[w++] = c; tris[w++] = b; tris[w++] = c; tris[w++] = d; tris[w++] = b; }
        }
        _mesh ??= new Mesh(SceneObject.Name + " line");
        _mesh.MarkDynamic();
        // every channel it draws is refilled (uv2 is never set), so the mesh needs no clearing first
        _mesh.SetVertices(verts.AsSpan(0, n * 2));
        _mesh.SetNormals(normals.AsSpan(0, n * 2));
        _mesh.SetUVs(0, uvs.AsSpan(0, n * 2));
        _mesh.SetColors(colors.AsSpan(0, n * 2));
        _mesh.SetTriangles(tris.AsSpan(0, (n - 1) * 6));
        return _mesh;
    }

    public override Bounds Bounds
    {
        get
        {
            var w = WorldPositions();
            if (w.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = new Bounds(w[0], Vector3.Zero);
            foreach (var p in w) b = b.Encapsulate(p);
            return b;
        }
    }
}

public enum LightType { Spot, Directional, Point }

/// <summary>A light; the backends draw with the brightest directional light and the ambient colour.</summary>
public sealed class Light : Behaviour
{
    private static readonly List<Light> s_lights = new();

    [Save] private LightType _type = LightType.Directional;
    [Save] private Color _color = Color.White;
    [Save] private float _intensity = 1f;
    [Save] private float _range = 10f;

    public LightType Type { get => _type; set => _type = value; }
    public Color Color { get => _color; set => _color = value; }
    public float Intensity { get => _intensity; set => _intensity = value; }
    public float Range { get => _range; set => _range = value; }

    /// <summary>Direction the light travels (the object's forward).</summary>
    public Vector3 Direction => Transform.Forward;

    public static IReadOnlyList<Light> ActiveLights => s_lights;

    /// <summary>The directional light with the highest intensity, or null.</summary>
    public static Light? MainDirectional
    {
        get
        {
            Light? best = null;
            foreach (var l in s_lights)
                if (l.IsAlive && l._type == LightType.Directional && (best == null || l._intensity > best._intensity)) best = l;
            return best;
        }
    }

    public override void OnEnable() { if (!s_lights.Contains(this)) s_lights.Add(this); }
    public override void OnDisable() => s_lights.Remove(this);
    internal override void OnDetached() => s_lights.Remove(this);
    internal static void ResetAll() => s_lights.Clear();
}

/// <summary>Scene-wide drawing settings.</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get; set; } = new(0.35f, 0.35f, 0.38f);
    internal static void Reset() => AmbientLight = new(0.35f, 0.35f, 0.38f);
}
