using System.Numerics;
using Raylib_cs;
using ETexture2D = Engine.Texture2D;
using RTexture2D = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// <summary>GPU copy of a CPU texture.</summary>
internal sealed class GpuTexture
{
    public RTexture2D Texture;
    public int Width, Height;
    public TextureWrapMode Wrap;
    public FilterMode Filter;
    public int LastUsed;
}

/// <summary>GPU target of a render texture.</summary>
internal sealed class GpuTarget
{
    public RenderTexture2D Target;
    public int Width, Height, Version;
}

/// <summary>A mesh's vertex and index buffers: interleaved position, normal, uv, colour; one index range per sub-mesh.</summary>
internal sealed class GpuMesh
{
    public const int FloatsPerVertex = 12, Stride = FloatsPerVertex * sizeof(float);
    public uint Vao, Vbo, Ebo;
    public int Vertices, Indices, Version = -1, LastUsed;
    /// <summary>Bytes the buffers were made with: a mesh that shrinks or grows within them is updated in place.</summary>
    public int VertexCapacity, IndexCapacity;
    public bool Dynamic;
    /// <summary>Indices are 16-bit (every one fits), else 32-bit.</summary>
    public bool ShortIndices;
    /// <summary>Corners of the box around the uploaded positions, in the mesh's own space.</summary>
    public Vector3 Min, Max;
    public int[] SubStart = Array.Empty<int>(), SubCount = Array.Empty<int>();
    public int SubMeshCount => SubCount.Length;
    public int IndexCount(int subMesh) => SubCount[subMesh];
}

/// <summary>
/// What the desktop backend made on the GPU, keyed by the engine objects it was made from. Meshes
/// and textures go up once and again only when they change; a texture's changed rectangle alone is
/// sent. Destroyed assets are freed at the next frame; meshes and textures no frame has drawn for
/// a while are freed too (geometry rebuilt on the CPU leaves its old meshes behind).
/// </summary>
internal sealed class GpuTables
{
    private const int UnusedFrames = 300;
    private readonly Dictionary<ETexture2D, GpuTexture> _textures = new();
    private readonly Dictionary<RenderTexture, GpuTarget> _targets = new();
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new();
    private readonly List<EngineObject> _stale = new();
    private int _frame;
    private float[] _vertexScratch = Array.Empty<float>();
    private int[] _indexScratch = Array.Empty<int>();
    private ushort[] _shortScratch = Array.Empty<ushort>();

    public long TexelsUploaded { get; private set; }
    public long VerticesUploaded { get; private set; }

    // ---- textures ----

    public uint TextureId(Texture? texture) => texture switch
    {
        ETexture2D t when t.IsAlive => Upload(t),
        RenderTexture rt when rt.IsAlive => Target(rt).Target.Texture.Id,
        _ => 0,
    };

    private unsafe uint Upload(ETexture2D t)
    {
        if (!_textures.TryGetValue(t, out var g) || g.Width != t.Width || g.Height != t.Height)
        {
            if (g != null) Raylib.UnloadTexture(g.Texture);
            g = new GpuTexture { Width = t.Width, Height = t.Height, Wrap = (TextureWrapMode)(-1) };
            fixed (Color32* p = t.RawPixels)
            {
                // rows go up bottom first, so texture coordinate (0, 0) is the bottom-left pixel
                var id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                g.Texture = new RTexture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            _textures[t] = g;
            TexelsUploaded += (long)t.Width * t.Height;
        }
        g.LastUsed = _frame;
        if (g.Wrap != t.WrapMode || g.Filter != t.FilterMode)
        {
            Raylib.SetTextureWrap(g.Texture, t.WrapMode switch
            {
                TextureWrapMode.Clamp => TextureWrap.Clamp,
                TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
                TextureWrapMode.MirrorOnce => TextureWrap.MirrorClamp,
                _ => TextureWrap.Repeat,
            });
            Raylib.SetTextureFilter(g.Texture, t.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            g.Wrap = t.WrapMode; g.Filter = t.FilterMode;
        }
        return g.Texture.Id;
    }

    /// <summary>
    /// Sends the frame's changed rectangles of the textures that have a GPU copy; a texture without
    /// one (or of another size now) is sent whole when it is next drawn.
    /// </summary>
    public unsafe void ApplyUploads(IReadOnlyList<TextureUpload> uploads)
    {
        for (int i = 0; i < uploads.Count; i++)
        {
            var (t, r) = uploads[i];
            if (!_textures.TryGetValue(t, out var g)) continue;
            if (g.Width != t.Width || g.Height != t.Height) continue;
            r = r.Clip(t.Width, t.Height);
            if (r.IsEmpty) continue;
            fixed (Color32* p = t.RawPixels)
                Gl.UploadRect(g.Texture.Id, t.Width, r.X, r.Y, r.Width, r.Height, p + (r.Y * t.Width + r.X));
            TexelsUploaded += (long)r.Width * r.Height;
        }
    }

    public GpuTarget Target(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var g) && g.Width == rt.Width && g.Height == rt.Height && g.Version == rt.Version) return g;
        if (g != null) Raylib.UnloadRenderTexture(g.Target);
        g = new GpuTarget { Target = Raylib.LoadRenderTexture(rt.Width, rt.Height), Width = rt.Width, Height = rt.Height, Version = rt.Version };
        Raylib.SetTextureFilter(g.Target.Texture, TextureFilter.Bilinear);
        _targets[rt] = g;
        return g;
    }

    public bool HasTarget(RenderTexture rt) => _targets.ContainsKey(rt);

    public GpuTarget? FindTarget(RenderTexture rt) => _targets.GetValueOrDefault(rt);

    // ---- meshes ----

    /// <summary>The mesh's buffers, uploaded again first when the mesh changed since.</summary>
    public GpuMesh Mesh(Mesh mesh, int frame)
    {
        if (!_meshes.TryGetValue(mesh, out var g)) _meshes[mesh] = g = new GpuMesh();
        g.LastUsed = frame;
        if (g.Version != mesh.Version || g.Dynamic != mesh.IsDynamic) UploadMesh(mesh, g);
        return g;
    }

    private unsafe void UploadMesh(Mesh mesh, GpuMesh g)
    {
        int n = mesh.VertexCount;
        int indices = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++) indices += mesh.TriangleSpan(s).Length;
        if (_vertexScratch.Length < n * GpuMesh.FloatsPerVertex) _vertexScratch = new float[n * GpuMesh.FloatsPerVertex];
        if (_indexScratch.Length < indices) _indexScratch = new int[indices];
        (g.Min, g.Max) = FillVertices(mesh, _vertexScratch);
        if (g.SubCount.Length != mesh.SubMeshCount) { g.SubStart = new int[mesh.SubMeshCount]; g.SubCount = new int[mesh.SubMeshCount]; }
        int k = 0, largest = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.TriangleSpan(s);
            g.SubStart[s] = k;
            g.SubCount[s] = tris.Length;
            // the engine's front faces wind clockwise, OpenGL's counter-clockwise
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 2], c = tris[i + 1];
                _indexScratch[k++] = a;
                _indexScratch[k++] = b;
                _indexScratch[k++] = c;
                largest = Math.Max(largest, Math.Max(a, Math.Max(b, c)));
            }
        }
        // half the index bytes for the driver to read when every index fits in 16 bits
        bool shortIndices = largest <= ushort.MaxValue;
        if (shortIndices)
        {
            if (_shortScratch.Length < indices) _shortScratch = new ushort[indices];
            for (int i = 0; i < indices; i++) _shortScratch[i] = (ushort)_indexScratch[i];
        }

        int vertexBytes = n * GpuMesh.Stride, indexBytes = indices * (shortIndices ? sizeof(ushort) : sizeof(int));
        bool dynamic = mesh.IsDynamic;
        fixed (float* v = _vertexScratch)
        fixed (int* wide = _indexScratch)
        fixed (ushort* narrow = _shortScratch)
        {
            void* ix = shortIndices ? narrow : wide;
            if (g.Vao != 0 && vertexBytes <= g.VertexCapacity && indexBytes <= g.IndexCapacity && g.Dynamic == dynamic)
            {
                Rlgl.EnableVertexArray(g.Vao);
                if (n > 0) Rlgl.UpdateVertexBuffer(g.Vbo, v, vertexBytes, 0);
                if (indices > 0) Rlgl.UpdateVertexBufferElements(g.Ebo, ix, indexBytes, 0);
                Rlgl.DisableVertexArray();
            }
            else
            {
                Free(g);
                // a mesh that changes once will likely change again: leave it room to grow
                bool changing = g.Version >= 0 || dynamic;
                g.VertexCapacity = Math.Max(GpuMesh.Stride, changing ? vertexBytes + vertexBytes / 2 : vertexBytes);
                g.IndexCapacity = Math.Max(sizeof(int), changing ? indexBytes + indexBytes / 2 : indexBytes);
                g.Vao = Rlgl.LoadVertexArray();
                Rlgl.EnableVertexArray(g.Vao);
                g.Vbo = Rlgl.LoadVertexBuffer(null, g.VertexCapacity, dynamic || changing);
                if (n > 0) Rlgl.UpdateVertexBuffer(g.Vbo, v, vertexBytes, 0);
                Attribute(0, 3, 0);
                Attribute(1, 2, 6);
                Attribute(2, 3, 3);
                Attribute(3, 4, 8);
                g.Ebo = Rlgl.LoadVertexBufferElement(null, g.IndexCapacity, dynamic || changing);
                if (indices > 0) Rlgl.UpdateVertexBufferElements(g.Ebo, ix, indexBytes, 0);
                Rlgl.DisableVertexArray();
            }
        }
        g.Vertices = n; g.Indices = indices; g.ShortIndices = shortIndices; g.Dynamic = dynamic; g.Version = mesh.Version;
        VerticesUploaded += n;
    }

    private static void Attribute(uint location, int components, int offsetFloats)
    {
        Rlgl.SetVertexAttribute(location, components, Gl.Float, false, GpuMesh.Stride, offsetFloats * sizeof(float));
        Rlgl.EnableVertexAttribute(location);
    }

    // missing normals are up, missing uvs zero, missing colours white; returns the box around the positions
    private static (Vector3 min, Vector3 max) FillVertices(Mesh mesh, float[] into)
    {
        var p = mesh.VertexSpan; var nr = mesh.NormalSpan; var uv = mesh.UvSpan; var c = mesh.ColorSpan;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0, o = 0; i < p.Length; i++, o += GpuMesh.FloatsPerVertex)
        {
            var n = i < nr.Length ? nr[i] : Vector3.UnitY;
            var t = i < uv.Length ? uv[i] : Vector2.Zero;
            var col = i < c.Length ? c[i] : Color.White;
            into[o] = p[i].X; into[o + 1] = p[i].Y; into[o + 2] = p[i].Z;
            into[o + 3] = n.X; into[o + 4] = n.Y; into[o + 5] = n.Z;
            into[o + 6] = t.X; into[o + 7] = t.Y;
            into[o + 8] = col.R; into[o + 9] = col.G; into[o + 10] = col.B; into[o + 11] = col.A;
            min = Vector3.Min(min, p[i]); max = Vector3.Max(max, p[i]);
        }
        return (min, max);
    }

    private static void Free(GpuMesh g)
    {
        if (g.Vao == 0) return;
        Rlgl.UnloadVertexArray(g.Vao);
        Rlgl.UnloadVertexBuffer(g.Vbo);
        Rlgl.UnloadVertexBuffer(g.Ebo);
        g.Vao = g.Vbo = g.Ebo = 0;
    }

    // ---- freeing ----

    /// <summary>Frees what belonged to destroyed assets and meshes no frame drew for a while.</summary>
    public void Sweep(int frame)
    {
        _frame = frame;
        while (DrawList.TryTakeReleased(out var o)) Forget(o);
        if (frame % 60 != 0) return;
        foreach (var (mesh, g) in _meshes)
            if (!mesh.IsAlive || frame - g.LastUsed > UnusedFrames) _stale.Add(mesh);
        // a render texture keeps what was drawn into it, so only CPU textures are dropped when unused
        foreach (var (texture, g) in _textures)
            if (!texture.IsAlive || frame - g.LastUsed > UnusedFrames) _stale.Add(texture);
        foreach (var o in _stale) Forget(o);
        _stale.Clear();
    }

    private void Forget(EngineObject o)
    {
        switch (o)
        {
            // uploaded whole should it be drawn again
            case ETexture2D t when _textures.Remove(t, out var g): Raylib.UnloadTexture(g.Texture); break;
            case RenderTexture rt when _targets.Remove(rt, out var g): Raylib.UnloadRenderTexture(g.Target); break;
            case Mesh m when _meshes.Remove(m, out var g): Free(g); break;
        }
    }

    public void ReleaseAll()
    {
        while (DrawList.TryTakeReleased(out _)) { }
        foreach (var g in _textures.Values) Raylib.UnloadTexture(g.Texture);
        foreach (var g in _targets.Values) Raylib.UnloadRenderTexture(g.Target);
        foreach (var g in _meshes.Values) Free(g);
        _textures.Clear(); _targets.Clear(); _meshes.Clear();
    }
}
