/*
 * Turns particle positions and colours into one camera-facing quad each. Awake sets up the mesh,
 * filter, renderer and a default material using the shared Dot texture. LateUpdate then reads the
 * solver on the same object, sorts the particles by depth and rewrites the mesh. Quad slots follow
 * draw order, not particle index, so _order links the two.
 */
using System.Numerics;

namespace Engine.Fluid;

/// <summary>
/// Draws the solver's particles on this object as soft round quads facing the main camera, in
/// their colours: it refills the mesh of the object's mesh filter each frame, so the mesh
/// renderer beside it draws them.
/// </summary>
public sealed class FluidRenderer : Behaviour
{
    /// <summary>
    /// Shared by all renderers that use the default material; Dot makes it again once it is no
    /// longer alive.
    /// </summary>
    private static Texture2D? s_dot;

    [Save] private float _particleSize = 0.12f;
    private Mesh? _mesh;
    private Vector3[] _verts = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private int[] _tris = Array.Empty<int>();
    private int[] _order = Array.Empty<int>();
    private float[] _keys = Array.Empty<float>();

    /// <summary>Width of a particle's quad (world units).</summary>
    public float ParticleSize { get => _particleSize; set => _particleSize = MathF.Max(0, value); }

    public override void Awake()
    {
        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        var renderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        _mesh = new Mesh(Name + " fluid");
        filter.SharedMesh = _mesh;
        // A material already assigned is kept; only an empty slot gets the default.
        if (renderer.SharedMaterial == null)
        {
            var m = new Material("Unlit/Transparent") { MainTexture = Dot() };
            m.RenderQueue = 3000;
            renderer.SharedMaterial = m;
        }
    }

    /// <summary>A white disc whose alpha falls off toward the rim.</summary>
    public static Texture2D Dot()
    {
        if (s_dot is { IsAlive: true }) return s_dot;
        const int n = 32;
        var t = new Texture2D(n, n) { Name = "fluid dot", WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                // Alpha stays full out to two thirds of the radius, then falls linearly to 0 at
                // the rim: distance 0.8 gives about 0.6.
                float a = Math.Clamp((1 - MathF.Sqrt(dx * dx + dy * dy)) * 3f, 0, 1);
                t.SetPixel32(x, y, new Color32(255, 255, 255, (byte)(a * 255)));
            }
        t.Apply();
        return s_dot = t;
    }

    public override void LateUpdate()
    {
        var solver = GetComponent<FluidSolver>();
        var cam = Camera.Main;
        // Returning here leaves the mesh with its last contents.
        if (_mesh == null || solver == null || cam == null) return;
        int n = solver.ParticleCount;
        // Lengths must match exactly because whole arrays go to the mesh; spare entries would draw
        // stale quads. Indices and UVs depend only on the slot, so they are written just on a
        // resize. Slot 1 has vertices 4 to 7 and triangles 4,5,6 and 4,6,7.
        if (_verts.Length != n * 4)
        {
            _verts = new Vector3[n * 4]; _normals = new Vector3[n * 4]; _uvs = new Vector2[n * 4]; _colors = new Color[n * 4];
            _tris = new int[n * 6];
            _order = new int[n]; _keys = new float[n];
            for (int i = 0; i < n; i++)
            {
                int v = i * 4, t = i * 6;
                _tris[t] = v; _tris[t + 1] = v + 1; _tris[t + 2] = v + 2;
                _tris[t + 3] = v; _tris[t + 4] = v + 2; _tris[t + 5] = v + 3;
                _uvs[v] = new(0, 0); _uvs[v + 1] = new(0, 1); _uvs[v + 2] = new(1, 1); _uvs[v + 3] = new(1, 0);
            }
        }
        var toLocal = Transform.WorldToLocalMatrix;
        var h = _particleSize * 0.5f;
        // Vertices are in local space, so the world-sized half extents are converted too, which
        // cancels the object's own scale.
        var right = Vector3.TransformNormal(cam.Transform.Right * h, toLocal);
        var up = Vector3.TransformNormal(cam.Transform.Up * h, toLocal);
        var back = Vector3.TransformNormal(-cam.Transform.Forward, toLocal);
        var pos = solver.Positions; var colors = solver.Colors;
        // far particles first, so the clear corners of near quads do not hide them
        for (int i = 0; i < n; i++) { _order[i] = i; _keys[i] = Vector3.Dot(pos[i], back); }
        // Sorts _order along with the keys. With back (0,0,-1), depths z=5 and z=2 give keys -5
        // and -2, so z=5 takes the first slot.
        Array.Sort(_keys, _order, 0, n);
        for (int k = 0; k < n; k++)
        {
            int i = _order[k];
            var c = pos[i];
            int v = k * 4;
            // clockwise seen from the camera: the engine's front faces
            _verts[v] = c - right - up; _verts[v + 1] = c - right + up; _verts[v + 2] = c + right + up; _verts[v + 3] = c + right - up;
            _colors[v] = _colors[v + 1] = _colors[v + 2] = _colors[v + 3] = colors[i];
            _normals[v] = _normals[v + 1] = _normals[v + 2] = _normals[v + 3] = back;
        }
        // Clearing first keeps old indices from pointing past a shorter vertex array; triangles go
        // in last, once their vertices exist.
        _mesh.Clear();
        _mesh.Vertices = _verts;
        _mesh.Normals = _normals;
        _mesh.Uv = _uvs;
        _mesh.Colors = _colors;
        _mesh.Triangles = _tris;
    }
}
