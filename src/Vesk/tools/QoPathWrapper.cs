using System.Numerics;
using Engine;

namespace Vesk;

/// <summary>
/// Builds a tube or bar mesh along the <see cref="QoPathMagic"/> path of its object, in the object's local
/// space. It rebuilds after a camera has drawn it only when its inputs changed since the last build (or
/// on <see cref="ManualUpdate"/>), and frees each mesh it replaces.
/// </summary>
public sealed partial class QoPathWrapper : Behaviour, IAfterRender
{
    public bool isRectangle = true;
    public bool cap = true;
    public bool flip;
    public int sides = 4;
    public Vector2 rectSize = new(1, 2);
    public float tubeRadius = 1;
    public bool centerPivot = true;
    public bool smooth;
    public bool cornerCorrection;
    public float rotate;
    public float twist;
    public AnimationCurve? radiusAdCurve;
    public float curveMultiply = 1;
    public bool onlyDisplaceTopVertex;
    public Material? mat;
    public int UVmethod = 1;
    public Vector2 UVTile = new(1, 1);
    public Vector2 UVOffset = new(0, 0);
    public Vector2 CapUVTile = new(0, 1);
    [NoSave] public Mesh? newMesh;
    public MeshRenderer? renderComp;
    public MeshFilter? meshFilterComp;
    public QoPathMagic? pathMagic;
    public Action? methodDelegate;
    public bool updateFlag;

    // the mesh handed to the filter, freed when a newer one takes its place
    private Mesh? _shown;
    private readonly List<float> _builtInputs = new();
    private readonly List<float> _inputs = new();

    public void ManualUpdate()
    {
        ParamConstraints();
        UpdateMesh();
    }

    public void OnAfterRender(Camera camera)
    {
        ParamConstraints();
        ReadInputs(_inputs);
        if (newMesh != null && _inputs.SequenceEqual(_builtInputs)) return;
        UpdateMesh();
    }

    public override void OnEnable() => RenderCallbacks.Register(this);
    public override void OnDisable() => RenderCallbacks.Unregister(this);

    public override void Update()
    {
        if (!updateFlag) return;
        updateFlag = false;
        if (meshFilterComp is not { IsAlive: true } filter) return;
        filter.SharedMesh = newMesh;
        if (_shown != null && _shown != newMesh) Destroy(_shown);
        _shown = newMesh;
    }

    public override void OnDestroy()
    {
        if (newMesh != _shown) Destroy(newMesh);
        Destroy(_shown);
        newMesh = _shown = null;
    }

    public void ParamConstraints()
    {
        if (pathMagic is not { IsAlive: true }) pathMagic = GetComponent<QoPathMagic>();
        if (meshFilterComp is not { IsAlive: true }) meshFilterComp = GetComponent<MeshFilter>();
        if (renderComp is not { IsAlive: true }) renderComp = GetComponent<MeshRenderer>();
        if (renderComp != null && mat != null && renderComp.SharedMaterial != mat) renderComp.SharedMaterial = mat;
        radiusAdCurve ??= new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 0));
        if (isRectangle) sides = 4;
        else if (sides <= 2) sides = 3;
    }

    public void UpdateMesh()
    {
        if (pathMagic == null) return;
        ReadInputs(_builtInputs);
        var built = Build(pathMagic);
        if (built == null) return;
        var name = SceneObject.Name + "_SplineMesh";
        // a mesh built since the last frame was never shown: nothing else holds it, so it is refilled
        Mesh mesh;
        if (newMesh is { IsAlive: true } pending && pending != _shown)
        {
            mesh = pending;
            if (mesh.Name != name) mesh.Name = name;
        }
        else mesh = new Mesh(name);
        // every channel the build makes is set (and only sub-mesh 0 is ever used), so a refilled mesh
        // ends as a new one would; setting the vertices also gives the bounds
        mesh.SetVertices(built.Vertices);
        mesh.SetUVs(0, built.Uv);
        mesh.SetTriangles(built.Triangles.AsSpan(), 0);
        if (smooth) mesh.SetNormals(CalcNormal(built));
        else mesh.RecalculateNormals();
        if (!centerPivot)
        {
            PivotAdjust(built);
            mesh.SetVertices(built.Vertices);
        }
        if (newMesh != null && newMesh != _shown && newMesh != mesh) DestroyImmediate(newMesh);
        newMesh = mesh;
        updateFlag = true;
    }

    /// <summary>Everything the mesh depends on, as numbers, to tell whether a rebuild is needed.</summary>
    private void ReadInputs(List<float> into)
    {
        into.Clear();
        into.Add(isRectangle ? 1 : 0); into.Add(cap ? 1 : 0); into.Add(flip ? 1 : 0); into.Add(sides);
        into.Add(rectSize.X); into.Add(rectSize.Y); into.Add(tubeRadius); into.Add(centerPivot ? 1 : 0);
        into.Add(smooth ? 1 : 0); into.Add(cornerCorrection ? 1 : 0); into.Add(rotate); into.Add(twist);
        into.Add(curveMultiply); into.Add(onlyDisplaceTopVertex ? 1 : 0); into.Add(UVmethod);
        into.Add(UVTile.X); into.Add(UVTile.Y); into.Add(UVOffset.X); into.Add(UVOffset.Y);
        into.Add(CapUVTile.X); into.Add(CapUVTile.Y);
        if (radiusAdCurve != null)
        {
            into.Add((float)radiusAdCurve.PreWrapMode); into.Add((float)radiusAdCurve.PostWrapMode);
            for (int i = 0; i < radiusAdCurve.Length; i++)
            {
                var k = radiusAdCurve[i];
                into.Add(k.Time); into.Add(k.Value); into.Add(k.InTangent); into.Add(k.OutTangent);
            }
        }
        if (pathMagic is not { } path) return;
        into.Add(path.loop ? 1 : 0);
        into.Add(path.waypoints?.Count ?? 0);
        if (path.waypoints == null) return;
        foreach (var w in path.waypoints)
        {
            Add(into, w.position); Add(into, w.inTangent); Add(into, w.outTangent);
        }
    }

    private static void Add(List<float> into, Vector3 v) { into.Add(v.X); into.Add(v.Y); into.Add(v.Z); }
}
