using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Vesk;
using Vesk.Demo;

namespace Bench;

/// <summary>
/// One dent request on a 10,000-vertex mesh by the mesh modifier (the dent, the copy into the mesh and
/// the normal recalculation), against the same dent arithmetic in a plain loop over an array, alone
/// and followed by a plain normal recalculation. The push changes sign every call so the surface stays put.
/// </summary>
[MemoryDiagnoser]
public class MeshDentBenchmarks
{
    private MeshModifier _modifier = null!;
    private Vector3[] _plain = null!;
    private int[] _tris = null!;
    private Vector3[] _normals = null!;
    private Matrix4x4 _toWorld;
    private float _sign = 1;
    private readonly Vector3 _at = new(0.3f, 0, -0.2f);

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        var mesh = ShapeDemo.Grid(100, 10);
        _plain = mesh.Vertices;
        _tris = mesh.Triangles;
        _normals = new Vector3[_plain.Length];
        var o = new SceneObject("surface");
        o.Transform.Position = new Vector3(0.5f, 0, 0.5f);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        _modifier = o.AddComponent<MeshModifier>();
        _toWorld = o.Transform.LocalToWorldMatrix;
    }

    private float Push() => _sign = -_sign;

    private void PlainDent(float push)
    {
        var v = _plain;
        const float radius = 0.8f;
        float r2 = radius * radius, k = MathF.PI / 2 / radius;
        for (int i = 0; i < v.Length; i++)
        {
            float d2 = Vector3.DistanceSquared(Vector3.Transform(v[i], _toWorld), _at);
            if (d2 < r2) v[i].Y += push * MathF.Cos(MathF.Sqrt(d2) * k);
        }
    }

    [Benchmark(Baseline = true)]
    public float PlainDentLoop()
    {
        PlainDent(Push());
        return _plain[0].Y;
    }

    [Benchmark]
    public float PlainDentAndNormals()
    {
        PlainDent(Push());
        var n = _normals;
        Array.Clear(n);
        var v = _plain;
        for (int i = 0; i + 2 < _tris.Length; i += 3)
        {
            int a = _tris[i], b = _tris[i + 1], c = _tris[i + 2];
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n[0].Y;
    }

    [Benchmark]
    public int MeshModifierDent()
    {
        _modifier.InteractiveLandscape_ModifyMesh(_at, 0.8f, new Vector3(0, Push(), 0));
        return _modifier.meshF!.SharedMesh!.Version;
    }
}

/// <summary>One push of the shape morpher on a 10,000-vertex mesh with 3 targets: blend, copy into the mesh and normals.</summary>
[MemoryDiagnoser]
public class MorphBenchmarks
{
    private ShapesMorpher _morpher = null!;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        var flat = ShapeDemo.Grid(100, 4);
        MeshFilter Target(float lift)
        {
            var m = new Mesh(flat) { Name = "target" };
            var v = m.Vertices;
            for (int i = 0; i < v.Length; i++) v[i].Y = lift * (1 - v[i].LengthSquared() / 8);
            m.Vertices = v;
            var o = new SceneObject("target");
            o.SetActive(false);
            var f = o.AddComponent<MeshFilter>();
            f.SharedMesh = m;
            return f;
        }
        var obj = new SceneObject("morph");
        obj.SetActive(false);
        obj.AddComponent<MeshFilter>();
        _morpher = obj.AddComponent<ShapesMorpher>();
        _morpher.ballMeshFilter = Target(0);
        _morpher._interpolatedMeshes.AddRange(new[] { Target(0), Target(0.5f), Target(1) });
        _morpher._toolRaycastPoint = new SceneObject("tool");
        _morpher._radius = 1;
        _morpher._horizontalStrength = _morpher._verticalStrength = 1e-7f; // stays far from complete
        obj.SetActive(true);
        World.Step(1 / 30f);
    }

    [Benchmark]
    public float MorphFrame()
    {
        _morpher.MovePoints(new Vector3(0.2f, 0, 0.1f), 0.5f);
        return _morpher.MorphMesh!.Version;
    }
}

/// <summary>
/// A mesh collider of about 10,000 triangles: the re-cook after its mesh changed (the change and one
/// ray), and a ray against the re-cooked tree against a ray before any change.
/// </summary>
public class MeshColliderRecookBenchmarks
{
    private MeshCollider _untouched = null!, _changed = null!, _recooking = null!;
    private Mesh _recookMesh = null!;
    private Vector3[] _a = null!, _b = null!;
    private bool _flip;
    private readonly Ray _down = new(new Vector3(0.37f, 5, -0.61f), -Vector3.UnitY);

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        MeshCollider Collider(Mesh mesh)
        {
            var c = new SceneObject("c").AddComponent<MeshCollider>();
            c.SharedMesh = mesh;
            return c;
        }
        _untouched = Collider(ShapeDemo.Grid(72, 10)); // 10,082 triangles
        var dented = ShapeDemo.Grid(72, 10);
        _changed = Collider(dented);
        _changed.Raycast(_down, out _, 100);
        var v = dented.Vertices;
        for (int i = 0; i < v.Length; i++) v[i].Y -= MathF.Max(0, 1 - v[i].Length()) * 0.5f;
        dented.CopyVerticesFrom(v);
        _changed.Raycast(_down, out _, 100); // re-cooked here
        _untouched.Raycast(_down, out _, 100);

        _recookMesh = ShapeDemo.Grid(72, 10);
        _recooking = Collider(_recookMesh);
        _a = _recookMesh.Vertices;
        _b = v;
    }

    [Benchmark]
    public bool RecookAfterChange()
    {
        _flip = !_flip;
        _recookMesh.CopyVerticesFrom(_flip ? _b : _a);
        return _recooking.Raycast(_down, out _, 100);
    }

    [Benchmark(Baseline = true)]
    public bool RaycastBeforeChange() => _untouched.Raycast(_down, out _, 100);

    [Benchmark]
    public bool RaycastAfterRecook() => _changed.Raycast(_down, out _, 100);
}
