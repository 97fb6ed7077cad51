using System.Numerics;

namespace Engine;

/// <summary>What a ray met: where, facing which way, how far, and on which collider.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    /// <summary>The texture coordinate at the hit on a mesh collider (its mesh's first uv set); zero elsewhere.</summary>
    public Vector2 TextureCoord;
    /// <summary>The mesh triangle hit, or -1.</summary>
    public int TriangleIndex;

    public readonly Transform Transform => Collider.Transform;
    public readonly SceneObject SceneObject => Collider.SceneObject;
}

/// <summary>
/// Base of the shapes rays can hit. A collider takes part while it is enabled and its object is
/// active. Rays that start inside a shape do not hit it; mesh colliders are hit on the front of
/// their triangles only.
/// </summary>
public abstract class Collider : Component
{
    private static readonly List<Collider> s_active = new();
    private static readonly object s_lock = new();

    [Save] private bool _enabled = true;
    [Save] private bool _isTrigger;
    private bool _listed;
    private static Collider[]? s_snapshot;

    /// <summary>Takes effect at once: rays, particles and bodies see the change on their next query, and bodies resting on it wake.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            EnabledChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when a collider is switched on or off (the body simulation wakes what it touched).</summary>
    internal static event Action<Collider>? EnabledChanged;
    public bool IsTrigger { get => _isTrigger; set => _isTrigger = value; }

    /// <summary>The world-space box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The nearest hit of the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!IsAlive || !_enabled || !SceneObject.ActiveInHierarchy) return false;
        if (!Intersect(ray, maxDistance, out hit)) return false;
        hit.Collider = this;
        return true;
    }

    /// <summary>Shape test; <paramref name="ray"/> has a unit direction and distances are along it.</summary>
    protected abstract bool Intersect(Ray ray, float maxDistance, out RaycastHit hit);

    internal override void OnActiveChanged(bool active)
    {
        lock (s_lock)
        {
            if (active && !_listed) { s_active.Add(this); _listed = true; s_snapshot = null; }
            else if (!active && _listed) { s_active.Remove(this); _listed = false; s_snapshot = null; }
        }
        if (!active) EnabledChanged?.Invoke(this);
    }

    /// <summary>The listed colliders, shared until the list changes (do not modify).</summary>
    internal static Collider[] ActiveSnapshot()
    {
        lock (s_lock) return s_snapshot ??= s_active.ToArray();
    }

    internal static Collider[] Snapshot()
    {
        lock (s_lock) return s_active.ToArray();
    }

    internal static void ResetAll()
    {
        lock (s_lock)
        {
            foreach (var c in s_active) c._listed = false;
            s_active.Clear();
            s_snapshot = null;
        }
    }

    /// <summary>The ray in the object's local space; the parameter t is the same along both.</summary>
    private protected (Vector3 origin, Vector3 direction) ToLocal(Ray ray)
    {
        var w2l = Transform.WorldToLocalMatrix;
        return (Vector3.Transform(ray.Origin, w2l), Vector3.TransformNormal(ray.Direction, w2l));
    }

    private protected Vector3 NormalToWorld(Vector3 localNormal)
    {
        // Normals go through the inverse transpose so that non-uniform scale keeps them perpendicular.
        var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(Transform.WorldToLocalMatrix));
        return n.LengthSquared() > 0 ? Vector3.Normalize(n) : localNormal;
    }
}

/// <summary>An axis-aligned box in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    [Save] private Vector3 _center;
    [Save] private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set => _center = FiniteCheck.Require(value, nameof(Center)); }
    public Vector3 Size { get => _size; set => _size = FiniteCheck.Require(value, nameof(Size)); }

    internal override void OnFieldsRead()
    {
        _center = FiniteCheck.Loaded(this, "_center", _center, Vector3.Zero);
        _size = FiniteCheck.Loaded(this, "_size", _size, Vector3.One);
    }

    /// <summary>Sizes count by magnitude, here as in the ray test.</summary>
    public override Bounds Bounds => Bounds.FromSize(_center, Vector3.Abs(_size)).Transform(Transform.LocalToWorldMatrix);

    protected override bool Intersect(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var (o, d) = ToLocal(ray);
        var half = Vector3.Abs(_size) * 0.5f;
        var min = _center - half;
        var max = _center + half;
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < min[i] || oi > max[i]) return false;
                continue;
            }
            float t1 = (min[i] - oi) / di, t2 = (max[i] - oi) / di;
            float s = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tEnter) { tEnter = t1; axis = i; sign = s; }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        if (axis < 0 || tEnter < 0 || tEnter > maxDistance) return false;
        var n = Vector3.Zero;
        n[axis] = sign;
        hit.Distance = tEnter;
        hit.Point = ray.GetPoint(tEnter);
        hit.Normal = NormalToWorld(n);
        hit.TriangleIndex = -1;
        return true;
    }
}

/// <summary>A sphere in the object's space; its radius grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    [Save] private Vector3 _center;
    [Save] private float _radius = 0.5f;

    public Vector3 Center { get => _center; set => _center = FiniteCheck.Require(value, nameof(Center)); }
    public float Radius { get => _radius; set => _radius = FiniteCheck.Require(value, nameof(Radius)); }

    internal override void OnFieldsRead()
    {
        _center = FiniteCheck.Loaded(this, "_center", _center, Vector3.Zero);
        _radius = FiniteCheck.Loaded(this, "_radius", _radius, 0.5f);
    }

    private float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return MathF.Abs(_radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override Bounds Bounds => new(Transform.TransformPoint(_center), new Vector3(WorldRadius));

    protected override bool Intersect(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var c = Transform.TransformPoint(_center);
        float r = WorldRadius;
        var oc = ray.Origin - c;
        float b = Vector3.Dot(oc, ray.Direction);
        float cc = oc.LengthSquared() - r * r;
        if (cc <= 0) return false; // starts inside
        float disc = b * b - cc;
        if (disc < 0) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0 || t > maxDistance) return false;
        hit.Distance = t;
        hit.Point = ray.GetPoint(t);
        hit.Normal = Vector3.Normalize(hit.Point - c);
        hit.TriangleIndex = -1;
        return true;
    }
}

/// <summary>
/// The triangles of a mesh (by default the mesh filter's mesh when the collider is added). A hit
/// gives the texture coordinate there, interpolated from the mesh's first uv set.
/// </summary>
public sealed class MeshCollider : Collider
{
    [Save] private Mesh? _mesh;

    [NoSave] private MeshBvh? _bvh;
    [NoSave] private Mesh? _bvhMesh;
    [NoSave] private int _bvhVersion;

    public Mesh? SharedMesh { get => _mesh is { IsAlive: true } m ? m : null; set { _mesh = value; _bvh = null; } }

    /// <summary>The triangle tree of <paramref name="mesh"/>, re-cooked when the mesh or its geometry changed.</summary>
    internal MeshBvh Cooked(Mesh mesh)
    {
        if (_bvh == null || !ReferenceEquals(_bvhMesh, mesh) || _bvhVersion != mesh.Version)
        {
            _bvh = new MeshBvh(mesh);
            _bvhMesh = mesh;
            _bvhVersion = mesh.Version;
        }
        return _bvh;
    }

    internal override void OnAttached()
    {
        _mesh ??= OwnerObject?.GetComponent<MeshFilter>()?.SharedMesh;
    }

    public override Bounds Bounds => SharedMesh is { } m ? m.Bounds.Transform(Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, Vector3.Zero);

    protected override bool Intersect(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var mesh = SharedMesh;
        if (mesh == null || mesh.VertexCount == 0) return false;
        var (o, d) = ToLocal(ray);
        var lb = mesh.Bounds;
        var box = new Bounds(lb.Center, lb.Extents + new Vector3(1e-4f));
        if (!box.Contains(o) && !SlabHit(box, o, d, maxDistance)) return false;

        var bvh = Cooked(mesh);
        if (!bvh.Raycast(o, d, maxDistance, out float best, out int k, out float bu, out float bv, out var bestNormal)) return false;
        int bestTri = bvh.MeshTriangle(k);
        var uv = mesh.UvSpan;
        if (uv.Length == mesh.VertexCount)
            hit.TextureCoord = uv[bvh.VertexIndex(k, 0)] * (1 - bu - bv) + uv[bvh.VertexIndex(k, 1)] * bu + uv[bvh.VertexIndex(k, 2)] * bv;
        if (bestTri < 0) return false;
        hit.Distance = best;
        hit.Point = ray.GetPoint(best);
        hit.Normal = NormalToWorld(bestNormal);
        hit.TriangleIndex = bestTri;
        return true;
    }

    private static bool SlabHit(Bounds b, Vector3 o, Vector3 d, float maxDistance)
    {
        float tmin = 0, tmax = maxDistance;
        var min = b.Min; var max = b.Max;
        for (int i = 0; i < 3; i++)
        {
            if (MathF.Abs(d[i]) < 1e-12f)
            {
                if (o[i] < min[i] || o[i] > max[i]) return false;
                continue;
            }
            float t1 = (min[i] - o[i]) / d[i], t2 = (max[i] - o[i]) / d[i];
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        return true;
    }

    /// <summary>
    /// Ray against the front of one triangle (Möller–Trumbore); u and w are the barycentric
    /// weights of b and c. The front is the side (b−a)×(c−a) points to.
    /// </summary>
    internal static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t, out float u, out float w, out Vector3 face)
    {
        t = u = w = 0;
        var e1 = b - a;
        var e2 = c - a;
        face = Vector3.Cross(e1, e2);
        if (Vector3.Dot(face, d) >= 0) return false; // parallel or seen from behind
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        w = Vector3.Dot(d, q) * inv;
        if (w < 0 || u + w > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }
}
