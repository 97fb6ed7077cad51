using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Triangle geometry held on the CPU. Any change bumps <see cref="Version"/>, which is how the
/// backends and mesh colliders know to rebuild what they derived from it.
/// </summary>
public sealed partial class Mesh : AssetObject, ICloneableAsset
{
    private Store<Vector3> _vertices, _normals;
    private Store<Vector2> _uv, _uv2;
    private Store<Color> _colors;
    private readonly List<Store<int>> _subMeshes = new() { default };
    private Bounds _bounds;

    public Mesh() { }
    public Mesh(string name) { Name = name; }

    /// <summary>A deep copy (name and geometry; no asset key).</summary>
    public Mesh(Mesh other)
    {
        Name = other.Name;
        _vertices.Fill(other._vertices.Span);
        _normals.Fill(other._normals.Span);
        _uv.Fill(other._uv.Span);
        _uv2.Fill(other._uv2.Span);
        _colors.Fill(other._colors.Span);
        _subMeshes.Clear();
        foreach (var s in other._subMeshes) { var copy = default(Store<int>); copy.Fill(s.Span); _subMeshes.Add(copy); }
        _bounds = other._bounds;
    }

    EngineObject ICloneableAsset.CloneAsset() => new Mesh(this) { Name = Name + "(Clone)" };

    /// <summary>Goes up by one with every change of the geometry.</summary>
    public int Version { get; private set; }
    public int VertexCount => _vertices.Count;
    public bool IsReadable { get; private set; } = true;

    /// <summary>
    /// Vertex positions. The getters return copies; assigning copies in (into the mesh's own array while
    /// it is big enough), as the span setters do.
    /// </summary>
    public Vector3[] Vertices { get => _vertices.Span.ToArray(); set => SetVertices(value.AsSpan()); }
    public Vector3[] Normals { get => _normals.Span.ToArray(); set => SetNormals(value.AsSpan()); }
    public Vector2[] Uv { get => _uv.Span.ToArray(); set => SetUVs(0, value.AsSpan()); }
    public Vector2[] Uv2 { get => _uv2.Span.ToArray(); set => SetUVs(1, value.AsSpan()); }
    public Color[] Colors { get => _colors.Span.ToArray(); set => SetColors(value.AsSpan()); }

    /// <summary>All sub-meshes' triangles together (sub-mesh 0 first); setting it makes one sub-mesh.</summary>
    public int[] Triangles
    {
        get
        {
            int total = 0;
            foreach (var sub in _subMeshes) total += sub.Count;
            var all = new int[total];
            int at = 0;
            foreach (var sub in _subMeshes) { sub.Span.CopyTo(all.AsSpan(at)); at += sub.Count; }
            return all;
        }
        set => SetTriangles(value.AsSpan());
    }

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "a mesh has at least one sub-mesh");
            while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            while (_subMeshes.Count < value) _subMeshes.Add(default);
            TrianglesChanged();
            Changed();
        }
    }

    public int[] GetTriangles(int subMesh) => SubMesh(subMesh).Span.ToArray();

    public void SetTriangles(int[] triangles, int subMesh) => SetTriangles(triangles.AsSpan(), subMesh);

    public void SetVertices(IReadOnlyList<Vector3> v) => SetVertices(AsSpan(v));
    public void SetNormals(IReadOnlyList<Vector3> v) => SetNormals(AsSpan(v));
    public void SetUVs(int channel, IReadOnlyList<Vector2> v) => SetUVs(channel, AsSpan(v));
    public void SetColors(IReadOnlyList<Color> v) => SetColors(AsSpan(v));

    // The span setters below copy into the mesh's own arrays, reused while they are big enough, so a mesh
    // refilled every frame does not allocate, even as its counts go up and down within what it has held.
    // Each is one change, as the array setters are.

    /// <summary>Copies the positions in and recalculates the bounds.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> v)
    {
        _vertices.Fill(v);
        Changed();
        RecalculateBounds();
    }

    /// <summary>The same as <see cref="SetVertices(ReadOnlySpan{Vector3})"/>; colliders re-cook and backends re-upload as after any change.</summary>
    public void CopyVerticesFrom(ReadOnlySpan<Vector3> v) => SetVertices(v);

    public void SetNormals(ReadOnlySpan<Vector3> v) { _normals.Fill(v); Changed(); }

    public void SetUVs(int channel, ReadOnlySpan<Vector2> v)
    {
        if (channel == 0) _uv.Fill(v);
        else if (channel == 1) _uv2.Fill(v);
        else throw new ArgumentOutOfRangeException(nameof(channel), "uv channels 0 and 1 are kept");
        Changed();
    }

    public void SetColors(ReadOnlySpan<Color> v) { _colors.Fill(v); Changed(); }

    /// <summary>Like setting <see cref="Triangles"/>: the list becomes the only sub-mesh.</summary>
    public void SetTriangles(ReadOnlySpan<int> triangles)
    {
        CheckTriangles(triangles);
        _subMeshes.RemoveRange(1, _subMeshes.Count - 1);
        CollectionsMarshal.AsSpan(_subMeshes)[0].Fill(triangles);
        TrianglesChanged();
        Changed();
    }

    public void SetTriangles(ReadOnlySpan<int> triangles, int subMesh)
    {
        SubMesh(subMesh);
        CheckTriangles(triangles);
        CollectionsMarshal.AsSpan(_subMeshes)[subMesh].Fill(triangles);
        TrianglesChanged();
        Changed();
    }

    /// <summary>Read-only views for hot loops (backends, colliders) that must not copy.</summary>
    public ReadOnlySpan<Vector3> VertexSpan => _vertices.Span;
    public ReadOnlySpan<Vector3> NormalSpan => _normals.Span;
    public ReadOnlySpan<Vector2> UvSpan => _uv.Span;
    public ReadOnlySpan<Vector2> Uv2Span => _uv2.Span;
    public ReadOnlySpan<Color> ColorSpan => _colors.Span;
    public ReadOnlySpan<int> TriangleSpan(int subMesh) => SubMesh(subMesh).Span;

    // the arrays themselves, trimmed to their counts first
    internal Vector3[] RawVertices => _vertices.Exact();
    internal Vector3[] RawNormals => _normals.Exact();
    internal Vector2[] RawUv => _uv.Exact();
    internal Color[] RawColors => _colors.Exact();
    internal int[] RawTriangles(int subMesh) { SubMesh(subMesh); return CollectionsMarshal.AsSpan(_subMeshes)[subMesh].Exact(); }

    public Bounds Bounds { get => _bounds; set => _bounds = value; }

    public void Clear()
    {
        _vertices = default;
        _normals = default;
        _uv = default;
        _uv2 = default;
        _colors = default;
        _subMeshes.Clear();
        _subMeshes.Add(default);
        _bounds = default;
        TrianglesChanged();
        Changed();
    }

    public void RecalculateBounds()
    {
        var vertices = _vertices.Span;
        _bounds = vertices.Length == 0 ? default : BoundsOf(vertices);
    }

    /// <summary>Area-weighted smooth normals from the triangles; vertices on no triangle get +Y.</summary>
    public void RecalculateNormals()
    {
        // The getters hand out copies, so the array can be reused while it is big enough.
        var v = _vertices.Span;
        var n = _normals.Resize(v.Length);
        n.Clear();
        foreach (var sub in _subMeshes)
        {
            var tris = sub.Span;
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                // Left-handed: clockwise front faces, so (b-a)x(c-a) points out of the front.
                var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        }
        foreach (ref var x in n)
        {
            // the same division Vector3.Normalize makes, without taking the length twice
            float lengthSquared = x.LengthSquared();
            x = lengthSquared > 1e-20f ? x / MathF.Sqrt(lengthSquared) : Vector3.UnitY;
        }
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

    private Store<int> SubMesh(int index)
    {
        if (index < 0 || index >= _subMeshes.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"mesh '{Name}' has {_subMeshes.Count} sub-mesh(es), not {index + 1}");
        return _subMeshes[index];
    }

    private void CheckTriangles(ReadOnlySpan<int> t)
    {
        if (t.Length % 3 != 0) throw new ArgumentException($"mesh '{Name}': triangle list length {t.Length} is not a multiple of 3");
        foreach (var i in t)
            if ((uint)i >= (uint)_vertices.Count)
                throw new ArgumentException($"mesh '{Name}': triangle index {i} is out of range (vertex count {_vertices.Count})");
    }

    private static ReadOnlySpan<T> AsSpan<T>(IReadOnlyList<T> v) => v switch
    {
        T[] a => a,
        List<T> l => CollectionsMarshal.AsSpan(l),
        _ => v.ToArray(),
    };

    /// <summary>
    /// One channel: an array kept while it is big enough and how much of it is in use. A first fill takes
    /// the exact size; growing leaves room, since a mesh whose count changed will likely change again.
    /// </summary>
    private struct Store<T>
    {
        private T[]? _items;
        public int Count;

        public readonly Span<T> Span => new(_items, 0, Count);

        /// <summary>Makes the count <paramref name="count"/>; what the items hold is left to the caller.</summary>
        public Span<T> Resize(int count)
        {
            int had = _items?.Length ?? 0;
            if (count > had) _items = new T[had == 0 ? count : Math.Max(count, had + had / 2)];
            Count = count;
            return Span;
        }

        public void Fill(ReadOnlySpan<T> from) => from.CopyTo(Resize(from.Length));

        public T[] Exact()
        {
            if ((_items?.Length ?? 0) != Count) _items = Span.ToArray();
            return _items ?? Array.Empty<T>();
        }
    }

    private void Changed() => Version++;
}
