using System.Numerics;

namespace Engine;

/// <summary>Draws the particles of the system on its object as quads facing the camera, with this renderer's material.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    [NoSave] private Mesh? _mesh;
    [NoSave] private Vector3[] _verts = Array.Empty<Vector3>();
    [NoSave] private Vector2[] _uvs = Array.Empty<Vector2>();
    [NoSave] private Color[] _colors = Array.Empty<Color>();
    [NoSave] private Vector3[] _normals = Array.Empty<Vector3>();
    [NoSave] private int[] _tris = Array.Empty<int>();

    protected override string DefaultShader => "Unlit/Transparent";

    private ParticleSystem? System => GetComponent<ParticleSystem>();

    public override Bounds Bounds
    {
        get
        {
            var ps = System;
            if (ps == null || ps.ParticleCount == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var m = ps.SimulationSpace == ParticleSystemSimulationSpace.Local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
            var parts = ps.Particles;
            var b = new Bounds(Vector3.Transform(parts[0].Position, m), Vector3.Zero);
            float size = 0;
            foreach (ref readonly var p in parts) { b = b.Encapsulate(Vector3.Transform(p.Position, m)); size = MathF.Max(size, p.Size); }
            return new Bounds(b.Center, b.Extents + new Vector3(size * 0.5f));
        }
    }

    /// <summary>One quad per particle in world space, turned to face <paramref name="camera"/>.</summary>
    public override Mesh? GetDrawMesh(Camera camera, out Matrix4x4 localToWorld)
    {
        localToWorld = Matrix4x4.Identity;
        var ps = System;
        if (ps == null || ps.ParticleCount == 0 || camera == null) return null;
        // a system loaded without its material (one made at run time is not saved) blends over the scene
        if (SharedMaterial is not { IsAlive: true }) SharedMaterial = new Material(DefaultShader) { RenderQueue = 3000 };
        var parts = ps.Particles;
        int n = parts.Length;
        if (_mesh == null) { _mesh = new Mesh(SceneObject.Name + " particles"); _mesh.MarkDynamic(); }
        // the buffers only grow, so a count that goes up and down does not allocate each time
        if (_verts.Length < n * 4)
        {
            int had = _verts.Length / 4, cap = Math.Max(n, had * 2);
            Array.Resize(ref _verts, cap * 4); Array.Resize(ref _uvs, cap * 4); Array.Resize(ref _colors, cap * 4); Array.Resize(ref _normals, cap * 4);
            Array.Resize(ref _tris, cap * 6);
            for (int i = had; i < cap; i++)
            {
                int v = i * 4, t = i * 6;
                _tris[t] = v; _tris[t + 1] = v + 1; _tris[t + 2] = v + 2;
                _tris[t + 3] = v; _tris[t + 4] = v + 2; _tris[t + 5] = v + 3;
                _uvs[v] = new Vector2(0, 0); _uvs[v + 1] = new Vector2(0, 1); _uvs[v + 2] = new Vector2(1, 1); _uvs[v + 3] = new Vector2(1, 0);
            }
        }
        var m = ps.SimulationSpace == ParticleSystemSimulationSpace.Local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var toCamera = -camera.Transform.Forward;
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref parts[i];
            var c = Vector3.Transform(p.Position, m);
            float h = p.Size * 0.5f;
            var r = right * h; var u = up * h;
            int v = i * 4;
            // Clockwise seen from the camera: the engine's front faces.
            _verts[v] = c - r - u; _verts[v + 1] = c - r + u; _verts[v + 2] = c + r + u; _verts[v + 3] = c + r - u;
            _colors[v] = _colors[v + 1] = _colors[v + 2] = _colors[v + 3] = p.Color;
            _normals[v] = _normals[v + 1] = _normals[v + 2] = _normals[v + 3] = toCamera;
        }
        // every channel it draws is refilled (uv2 is never set), so the mesh needs no clearing first
        int vc = n * 4;
        _mesh.SetVertices(_verts.AsSpan(0, vc));
        _mesh.SetNormals(_normals.AsSpan(0, vc));
        _mesh.SetUVs(0, _uvs.AsSpan(0, vc));
        _mesh.SetColors(_colors.AsSpan(0, vc));
        _mesh.SetTriangles(_tris.AsSpan(0, n * 6));
        return _mesh;
    }
}
