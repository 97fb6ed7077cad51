using System.Numerics;

namespace Engine;

/// <summary>Up to four bones and their weights for one vertex.</summary>
public struct BoneWeight
{
    public int BoneIndex0, BoneIndex1, BoneIndex2, BoneIndex3;
    public float Weight0, Weight1, Weight2, Weight3;
}

/// <summary>
/// Draws a mesh bent by bones: each vertex follows up to four bone transforms by its weights, from
/// the pose the bind poses describe. Whatever moves the bones (the animator, a ragdoll, code)
/// moves the skin. A bind pose maps mesh space into its bone's space (row vectors, as
/// System.Numerics composes), so a vertex v lands at v × bindPose × bone.LocalToWorld.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [Save] private Mesh? _sharedMesh;
    // bones are kept as their objects, which scene data references by id
    [Save] private SceneObject?[] _boneObjects = Array.Empty<SceneObject?>();
    [Save] private SceneObject? _rootBone;
    [NoSave] private Transform?[] _bones = Array.Empty<Transform?>();
    [Save] private Matrix4x4[] _bindPoses = Array.Empty<Matrix4x4>();
    [Save] private BoneWeight[] _boneWeights = Array.Empty<BoneWeight>();
    [NoSave] private Mesh? _drawMesh;
    [NoSave] private Matrix4x4[] _skin = Array.Empty<Matrix4x4>();
    [NoSave] private Vector3[] _verts = Array.Empty<Vector3>();
    [NoSave] private Vector3[] _normals = Array.Empty<Vector3>();

    public Mesh? SharedMesh { get => _sharedMesh is { IsAlive: true } m ? m : null; set => _sharedMesh = value; }
    public Transform?[] Bones
    {
        get => (Transform?[])CurrentBones().Clone();
        set => _boneObjects = (value ?? Array.Empty<Transform?>()).Select(t => t?.SceneObject).ToArray();
    }

    public Transform? RootBone { get => _rootBone is { IsAlive: true } o ? o.Transform : null; set => _rootBone = value?.SceneObject; }

    private Transform?[] CurrentBones()
    {
        if (_bones.Length != _boneObjects.Length) _bones = new Transform?[_boneObjects.Length];
        for (int i = 0; i < _boneObjects.Length; i++) _bones[i] = _boneObjects[i] is { IsAlive: true } o ? o.Transform : null;
        return _bones;
    }
    public Matrix4x4[] BindPoses { get => (Matrix4x4[])_bindPoses.Clone(); set => _bindPoses = (Matrix4x4[])(value ?? Array.Empty<Matrix4x4>()).Clone(); }
    public BoneWeight[] BoneWeights { get => (BoneWeight[])_boneWeights.Clone(); set => _boneWeights = (BoneWeight[])(value ?? Array.Empty<BoneWeight>()).Clone(); }

    /// <summary>Bind poses from where the bones are now, taking the mesh as it sits under this renderer.</summary>
    public void BindToCurrentPose()
    {
        var l2w = Transform.LocalToWorldMatrix;
        _bindPoses = CurrentBones().Select(b => b is { IsAlive: true } ? l2w * b.WorldToLocalMatrix : Matrix4x4.Identity).ToArray();
    }

    /// <summary>
    /// The current pose into <paramref name="mesh"/>, in this renderer's space ("bake to mesh"):
    /// vertices and normals skinned, the rest of the mesh copied.
    /// </summary>
    public void BakeMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var src = SharedMesh;
        if (src == null) { mesh.Clear(); return; }
        Skin(src);
        // every channel is set (those the source lacks to empty), in place of clearing the mesh first,
        // so a mesh baked every frame keeps its arrays
        int n = src.VertexCount;
        mesh.SetVertices(_verts);
        mesh.SetNormals(src.NormalSpan.Length == n ? _normals : ReadOnlySpan<Vector3>.Empty);
        mesh.SetUVs(0, src.UvSpan);
        mesh.SetUVs(1, ReadOnlySpan<Vector2>.Empty);
        mesh.SetColors(src.ColorSpan.Length == n ? src.ColorSpan : ReadOnlySpan<Color>.Empty);
        if (mesh.SubMeshCount != src.SubMeshCount) mesh.SubMeshCount = src.SubMeshCount;
        for (int s = 0; s < src.SubMeshCount; s++) mesh.SetTriangles(src.TriangleSpan(s), s);
    }

    private void Skin(Mesh src)
    {
        int n = src.VertexCount;
        if (_verts.Length != n) { _verts = new Vector3[n]; _normals = new Vector3[n]; }
        var w2l = Transform.WorldToLocalMatrix;
        CurrentBones();
        if (_skin.Length != _bones.Length) _skin = new Matrix4x4[_bones.Length];
        for (int b = 0; b < _bones.Length; b++)
        {
            var bone = _bones[b];
            var bind = b < _bindPoses.Length ? _bindPoses[b] : Matrix4x4.Identity;
            _skin[b] = bone is { IsAlive: true } ? bind * bone.LocalToWorldMatrix * w2l : Matrix4x4.Identity;
        }
        var v = src.VertexSpan;
        var nrm = src.NormalSpan;
        bool hasNormals = nrm.Length == n;
        bool weighted = _boneWeights.Length == n && _skin.Length > 0;
        for (int i = 0; i < n; i++)
        {
            if (!weighted) { _verts[i] = v[i]; if (hasNormals) _normals[i] = nrm[i]; continue; }
            var w = _boneWeights[i];
            var p = Vector3.Zero; var q = Vector3.Zero;
            float total = 0;
            Accumulate(w.BoneIndex0, w.Weight0, v[i], hasNormals ? nrm[i] : default, ref p, ref q, ref total);
            Accumulate(w.BoneIndex1, w.Weight1, v[i], hasNormals ? nrm[i] : default, ref p, ref q, ref total);
            Accumulate(w.BoneIndex2, w.Weight2, v[i], hasNormals ? nrm[i] : default, ref p, ref q, ref total);
            Accumulate(w.BoneIndex3, w.Weight3, v[i], hasNormals ? nrm[i] : default, ref p, ref q, ref total);
            if (total <= 1e-6f) { _verts[i] = v[i]; if (hasNormals) _normals[i] = nrm[i]; continue; }
            _verts[i] = p / total;
            if (hasNormals) _normals[i] = q.LengthSquared() > 1e-12f ? Vector3.Normalize(q) : nrm[i];
        }
    }

    private void Accumulate(int bone, float weight, Vector3 v, Vector3 n, ref Vector3 p, ref Vector3 q, ref float total)
    {
        if (weight <= 0 || (uint)bone >= (uint)_skin.Length) return;
        p += Vector3.Transform(v, _skin[bone]) * weight;
        q += Vector3.TransformNormal(n, _skin[bone]) * weight;
        total += weight;
    }

    public override Mesh? GetDrawMesh(Camera camera, out Matrix4x4 localToWorld)
    {
        localToWorld = Transform.LocalToWorldMatrix;
        if (SharedMesh == null) return null;
        if (_drawMesh == null) { _drawMesh = new Mesh(SceneObject.Name + " skinned"); _drawMesh.MarkDynamic(); }
        BakeMesh(_drawMesh);
        return _drawMesh;
    }

    public override Bounds Bounds
    {
        get
        {
            var src = SharedMesh;
            if (src == null) return new Bounds(Transform.Position, Vector3.Zero);
            Skin(src);
            if (_verts.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var m = Transform.LocalToWorldMatrix;
            var b = new Bounds(Vector3.Transform(_verts[0], m), Vector3.Zero);
            foreach (var p in _verts) b = b.Encapsulate(Vector3.Transform(p, m));
            return b;
        }
    }
}
