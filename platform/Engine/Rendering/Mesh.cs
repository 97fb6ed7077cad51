using System.Numerics;

namespace Engine;

/// <summary>
/// Triangle geometry held on the CPU. Any change bumps <see cref="Version"/>, which is how the
/// backends and mesh colliders know to rebuild what they derived from it.
/// </summary>
public sealed class Mesh : AssetObject, ICloneableAsset
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Vector2[] _uv2 = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private readonly List<int[]> _subMeshes = new() { Array.Empty<int>() };
    private Bounds _bounds;

    public Mesh() { }
    public Mesh(string name) { Name = name; }

    /// <summary>A deep copy (name and geometry; no asset key).</summary>
    public Mesh(Mesh other)
    {
        Name = other.Name;
        _vertices = (Vector3[])other._vertices.Clone();
        _normals = (Vector3[])other._normals.Clone();
        _uv = (Vector2[])other._uv.Clone();
        _uv2 = (Vector2[])other._uv2.Clone();
        _colors = (Color[])other._colors.Clone();
        _subMeshes.Clear();
        foreach (var s in other._subMeshes) _subMeshes.Add((int[])s.Clone());
        _bounds = other._bounds;
    }

    EngineObject ICloneableAsset.CloneAsset() => new Mesh(this) { Name = Name + "(Clone)" };

    /// <summary>Goes up by one with every change of the geometry.</summary>
    public int Version { get; private set; }
    public int VertexCount => _vertices.Length;
    public bool IsReadable { get; private set; } = true;

    /// <summary>
    /// Vertex positions. The getters return copies; assigning copies in (into the mesh's own array when the
    /// count is unchanged), as the span setters do.
    /// </summary>
    public Vector3[] Vertices { get => (Vector3[])_vertices.Clone(); set => SetVertices(value.AsSpan()); }
    public Vector3[] Normals { get => (Vector3[])_normals.Clone(); set => SetNormals(value.AsSpan()); }
    public Vector2[] Uv { get => (Vector2[])_uv.Clone(); set => SetUVs(0, value.AsSpan()); }
    public Vector2[] Uv2 { get => (Vector2[])_uv2.Clone(); set => SetUVs(1, value.AsSpan()); }
    public Color[] Colors { get => (Color[])_colors.Clone(); set => SetColors(value.AsSpan()); }

    /// <summary>All sub-meshes' triangles together (sub-mesh 0 first); setting it makes one sub-mesh.</summary>
    public int[] Triangles
    {
        get => _subMeshes.Count == 1 ? (int[])_subMeshes[0].Clone() : _subMeshes.SelectMany(s => s).ToArray();
        set => SetTriangles(value.AsSpan());
    }

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "a mesh has at least one sub-mesh");
            while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            while (_subMeshes.Count < value) _subMeshes.Add(Array.Empty<int>());
            Changed();
        }
    }

    public int[] GetTriangles(int subMesh) => (int[])SubMesh(subMesh).Clone();

    public void SetTriangles(int[] triangles, int subMesh) => SetTriangles(triangles.AsSpan(), subMesh);

    public void SetVertices(IReadOnlyList<Vector3> v) => SetVertices(AsSpan(v));
    public void SetNormals(IReadOnlyList<Vector3> v) => SetNormals(AsSpan(v));
    public void SetUVs(int channel, IReadOnlyList<Vector2> v) => SetUVs(channel, AsSpan(v));
    public void SetColors(IReadOnlyList<Color> v) => SetColors(AsSpan(v));

    // The span setters below copy into the mesh's own arrays, reused when the count is unchanged, so a
    // mesh refilled every frame does not allocate. Each is one change, as the array setters are.

    /// <summary>Copies the positions in and recalculates the bounds.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> v)
    {
        Fill(ref _vertices, v);
        Changed();
        RecalculateBounds();
    }

    /// <summary>The same as <see cref="SetVertices(ReadOnlySpan{Vector3})"/>; colliders re-cook and backends re-upload as after any change.</summary>
    public void CopyVerticesFrom(ReadOnlySpan<Vector3> v) => SetVertices(v);

    public void SetNormals(ReadOnlySpan<Vector3> v) { Fill(ref _normals, v); Changed(); }

    public void SetUVs(int channel, ReadOnlySpan<Vector2> v)
    {
        if (channel == 0) Fill(ref _uv, v);
        else if (channel == 1) Fill(ref _uv2, v);
        else throw new ArgumentOutOfRangeException(nameof(channel), "uv channels 0 and 1 are kept");
        Changed();
    }

    public void SetColors(ReadOnlySpan<Color> v) { Fill(ref _colors, v); Changed(); }

    /// <summary>Like setting <see cref="Triangles"/>: the list becomes the only sub-mesh.</summary>
    public void SetTriangles(ReadOnlySpan<int> triangles)
    {
        CheckTriangles(triangles);
        var t = _subMeshes[0];
        Fill(ref t, triangles);
        _subMeshes.RemoveRange(1, _subMeshes.Count - 1);
        _subMeshes[0] = t;
        Changed();
    }

    public void SetTriangles(ReadOnlySpan<int> triangles, int subMesh)
    {
        var t = SubMesh(subMesh);
        CheckTriangles(triangles);
        Fill(ref t, triangles);
        _subMeshes[subMesh] = t;
        Changed();
    }

    /// <summary>Read-only views for hot loops (backends, colliders) that must not copy.</summary>
    public ReadOnlySpan<Vector3> VertexSpan => _vertices;
    public ReadOnlySpan<Vector3> NormalSpan => _normals;
    public ReadOnlySpan<Vector2> UvSpan => _uv;
    public ReadOnlySpan<Vector2> Uv2Span => _uv2;
    public ReadOnlySpan<Color> ColorSpan => _colors;
    public ReadOnlySpan<int> TriangleSpan(int subMesh) => SubMesh(subMesh);

    internal Vector3[] RawVertices => _vertices;
    internal Vector3[] RawNormals => _normals;
    internal Vector2[] RawUv => _uv;
    internal Color[] RawColors => _colors;
    internal int[] RawTriangles(int subMesh) => SubMesh(subMesh);

    public Bounds Bounds { get => _bounds; set => _bounds = value; }

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _uv2 = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        _subMeshes.Clear();
        _subMeshes.Add(Array.Empty<int>());
        _bounds = default;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted smooth normals from the triangles; vertices on no triangle get +Y.</summary>
    public void RecalculateNormals()
    {
        // The getters hand out copies, so the array can be reused when the count is unchanged.
        var n = _normals.Length == _vertices.Length ? _normals : new Vector3[_vertices.Length];
        Array.Clear(n);
        foreach (var tris in _subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                // Left-handed: clockwise front faces, so (b-a)x(c-a) points out of the front.
                var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        Changed();
    }

    /// <summary>Tells the mesh its arrays were changed in place (through the spans' owners).</summary>
    public void MarkModified() => Changed();

    /// <summary>Set by <see cref="MarkDynamic"/>: the backend keeps this mesh in buffers made for frequent updates.</summary>
    public bool IsDynamic { get; private set; }

    /// <summary>This mesh changes often (every frame): its GPU buffers are updated in place rather than remade.</summary>
    public void MarkDynamic() => IsDynamic = true;

    /// <summary>
    /// Sends the geometry to the GPU now instead of at the next draw. With <paramref name="markNoLongerReadable"/>
    /// the mesh reports itself unreadable; the engine keeps its CPU copy, which colliders and painting read.
    /// </summary>
    public void UploadMeshData(bool markNoLongerReadable)
    {
        if (World.Backend is IGpuResources gpu) gpu.UploadMesh(this);
        if (markNoLongerReadable) IsReadable = false;
    }

    internal override void OnDestroyed() => DrawList.NotifyReleased(this);

    private int[] SubMesh(int index)
    {
        if (index < 0 || index >= _subMeshes.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"mesh '{Name}' has {_subMeshes.Count} sub-mesh(es), not {index + 1}");
        return _subMeshes[index];
    }

    private void CheckTriangles(ReadOnlySpan<int> t)
    {
        if (t.Length % 3 != 0) throw new ArgumentException($"mesh '{Name}': triangle list length {t.Length} is not a multiple of 3");
        foreach (var i in t)
            if ((uint)i >= (uint)_vertices.Length)
                throw new ArgumentException($"mesh '{Name}': triangle index {i} is out of range (vertex count {_vertices.Length})");
    }

    private static ReadOnlySpan<T> AsSpan<T>(IReadOnlyList<T> v) => v switch
    {
        T[] a => a,
        List<T> l => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(l),
        _ => v.ToArray(),
    };

    private static void Fill<T>(ref T[] into, ReadOnlySpan<T> from)
    {
        if (into.Length != from.Length) into = from.Length == 0 ? Array.Empty<T>() : new T[from.Length];
        from.CopyTo(into);
    }

    private void Changed() => Version++;
}
