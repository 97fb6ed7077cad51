using System.Collections.Concurrent;
using System.Numerics;

namespace Engine;

/// <summary>One thing to draw: a sub-mesh of a renderer's mesh with one material, where the renderer puts it.</summary>
public struct DrawItem
{
    public Mesh Mesh;
    public int SubMesh;
    public Material? Material;
    /// <summary>Sampled instead of the material's main texture when set (a sprite's sheet).</summary>
    public Texture? MainTexture;
    public Matrix4x4 LocalToWorld;
    public int Queue;
    public int SortingOrder;
    /// <summary>Distance along the camera's forward, for back-to-front transparent drawing.</summary>
    public float Distance;
    internal int Sequence;
    /// <summary>Opaque and covering what lies behind it wholly, so it can be drawn in any order among such items.</summary>
    internal bool Solid;

    public readonly bool IsTransparent => Queue >= DrawList.TransparentQueue;
}

/// <summary>What one camera draws this frame, in order.</summary>
public sealed class CameraPass
{
    internal readonly List<DrawItem> ItemList = new();

    public Camera Camera { get; internal set; } = null!;
    /// <summary>The render texture drawn into; null for the screen.</summary>
    public RenderTexture? Target { get; internal set; }
    /// <summary>Viewport in target pixels, origin bottom-left.</summary>
    public int X { get; internal set; }
    public int Y { get; internal set; }
    public int Width { get; internal set; }
    public int Height { get; internal set; }
    public Matrix4x4 View { get; internal set; }
    public Matrix4x4 Projection { get; internal set; }
    public CameraClearFlags ClearFlags { get; internal set; }
    public Color BackgroundColor { get; internal set; }
    public Vector3 Eye { get; internal set; }
    public Vector3 Forward { get; internal set; }
    public bool Orthographic { get; internal set; }
    /// <summary>Opaque items first (by sorting order, then queue), then transparent ones back to front.</summary>
    public IReadOnlyList<DrawItem> Items => ItemList;
}

/// <summary>Pixels of a texture changed since the last frame: a backend with a copy of it sends this rectangle again.</summary>
public readonly record struct TextureUpload(Texture2D Texture, RectInt Rect);

/// <summary>A directional light as the shaders take it: the way it travels and its colour times intensity.</summary>
public readonly record struct DirectionalLight(Vector3 Direction, Vector3 Color);

/// <summary>
/// The frame as the backend is to draw it, as plain data: the cameras in depth order with their
/// sorted mesh items, the lights, then the UI's triangles and glyph runs. The world fills it after
/// the frame's updates and hands it to the backend, which reads only this and its own GPU copies;
/// the lists are kept and refilled, so a steady frame allocates nothing.
/// </summary>
public sealed partial class DrawList
{
    public const int TransparentQueue = 2500;
    private const int SpriteQueue = 3000;

    private readonly List<CameraPass> _passes = new();
    private readonly List<CameraPass> _spare = new();
    private readonly List<DirectionalLight> _lights = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<TextureUpload> _uploads = new();
    // a list sorted by an IComparer makes a delegate of it on every sort; this one is made once
    private static readonly Comparison<DrawItem> s_order = new ItemOrder().Compare;

    public IReadOnlyList<CameraPass> Cameras => _passes;
    public IReadOnlyList<DirectionalLight> Lights => _lights;
    /// <summary>Texture rectangles changed (and applied) since the last frame.</summary>
    public IReadOnlyList<TextureUpload> TextureUploads => _uploads;
    public Vector3 Ambient { get; private set; }
    public int Frame { get; private set; }
    /// <summary>The cursor's picture (null: the system cursor), its hotspot from the picture's top-left corner, and whether it shows.</summary>
    public Texture2D? CursorTexture { get; private set; }
    public Vector2 CursorHotspot { get; private set; }
    public bool CursorVisible { get; private set; }

    /// <summary>Meshes and textures destroyed since the last frame, for backends to free what they made of them.</summary>
    public static bool TryTakeReleased(out EngineObject released) => s_released.TryDequeue(out released!);

    private static readonly ConcurrentQueue<EngineObject> s_released = new();

    // only a backend with GPU copies drains the queue
    internal static void NotifyReleased(EngineObject asset)
    {
        if (World.Backend is IGpuResources) s_released.Enqueue(asset);
    }

    /// <summary>Refills the list from the world as it stands.</summary>
    public void Build()
    {
        Frame = Time.FrameCount;
        CursorTexture = Cursor.Texture is { IsAlive: true } ct ? ct : null;
        CursorHotspot = Cursor.Hotspot;
        CursorVisible = Cursor.Visible;
        _uploads.Clear();
        Texture2D.TakeUploads(_uploads);
        var a = RenderSettings.AmbientLight;
        Ambient = new Vector3(a.R, a.G, a.B);
        _lights.Clear();
        var lights = Light.ActiveLights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.IsActiveAndEnabled && l.Type == LightType.Directional)
                _lights.Add(new DirectionalLight(Vector3.Normalize(l.Direction), new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity));
        }

        foreach (var p in _passes) { p.ItemList.Clear(); _spare.Add(p); }
        _passes.Clear();
        Camera.CopyInDepthOrder(_cameras);
        foreach (var cam in _cameras)
        {
            if (!cam.IsActiveAndEnabled) continue;
            var pass = _spare.Count > 0 ? _spare[^1] : new CameraPass();
            if (_spare.Count > 0) _spare.RemoveAt(_spare.Count - 1);
            Fill(pass, cam);
            _passes.Add(pass);
        }
        _cameras.Clear();
        ClearUI();
        try { FillUI(); }
        catch (Exception e) { ClearUI(); World.Report(e, null); }
    }

    private static void Fill(CameraPass pass, Camera cam)
    {
        var px = cam.PixelRect;
        pass.Camera = cam;
        pass.Target = cam.TargetTexture;
        pass.X = (int)MathF.Round(px.X); pass.Y = (int)MathF.Round(px.Y);
        pass.Width = (int)MathF.Round(px.Width); pass.Height = (int)MathF.Round(px.Height);
        pass.View = cam.WorldToCameraMatrix;
        pass.Projection = cam.ProjectionMatrix;
        pass.ClearFlags = cam.ClearFlags;
        pass.BackgroundColor = cam.BackgroundColor;
        pass.Eye = cam.Transform.Position;
        pass.Forward = cam.Transform.Forward;
        pass.Orthographic = cam.Orthographic;

        var renderers = Renderer.ActiveRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsVisible || !cam.Sees(r.SceneObject.Layer)) continue;
            Mesh? mesh;
            Matrix4x4 world;
            try { mesh = r.GetDrawMesh(cam, out world); }
            catch (Exception e) { World.Report(e, r); continue; }
            // lines, particles and skins build their geometry here, so every item has a mesh
            if (mesh == null || mesh.VertexCount == 0) continue;
            float dist = Vector3.Dot(new Vector3(world.M41, world.M42, world.M43) - pass.Eye, pass.Forward);
            var overrideTexture = r.DrawTexture;
            int subMeshes = mesh.SubMeshCount, materials = r.SharedMaterialCount;
            for (int s = 0; s < subMeshes; s++)
            {
                var mat = materials == 0 ? null : r.SharedMaterialAt(Math.Min(s, materials - 1));
                if (mat != null && !mat.IsAlive) mat = null;
                int queue = r is SpriteRenderer or LineRenderer ? SpriteQueue : mat?.RenderQueue ?? 2000;
                if (queue >= TransparentQueue && DrawsNothing(mat, overrideTexture)) continue;
                pass.ItemList.Add(new DrawItem
                {
                    Mesh = mesh, SubMesh = s, Material = mat, MainTexture = overrideTexture, LocalToWorld = world,
                    Queue = queue, SortingOrder = r.SortingOrder, Distance = dist, Sequence = pass.ItemList.Count,
                    Solid = queue < TransparentQueue && IsSolid(mat, overrideTexture, mesh),
                });
            }
        }
        pass.ItemList.Sort(s_order);
        NearestSolidFirst(pass.ItemList);
    }

    private sealed class ItemOrder : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b)
        {
            int c = a.IsTransparent.CompareTo(b.IsTransparent);
            if (c != 0) return c;
            c = a.SortingOrder.CompareTo(b.SortingOrder);
            if (c != 0) return c;
            c = a.Queue.CompareTo(b.Queue);
            if (c != 0) return c;
            if (a.IsTransparent && (c = b.Distance.CompareTo(a.Distance)) != 0) return c;
            return a.Sequence.CompareTo(b.Sequence);
        }
    }
}
