using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Cameras;
using Vesk;

namespace Bench;

/// <summary>
/// One path-mesh build at the default settings (100 samples, a 4-sided bar with caps), against filling
/// vertex and index arrays of the same sizes and layout in a plain loop.
/// </summary>
[MemoryDiagnoser]
public class PathMeshBenchmarks
{
    private QoPathWrapper _wrapper = null!;
    private readonly Vector3[] _verts = new Vector3[8 * 198 + 8];
    private readonly int[] _tris = new int[(792 + 4) * 3];

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        var o = new SceneObject("tube");
        var path = o.AddComponent<QoPathMagic>();
        path.autoStart = false;
        path.loop = true;
        for (int i = 0; i < 5; i++)
        {
            var a = i * MathF.Tau / 5;
            var along = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a));
            path.waypoints.Add(new Waypoint { position = new Vector3(MathF.Cos(a) * 4, i % 2, MathF.Sin(a) * 4), outTangent = along, inTangent = -along });
        }
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        _wrapper = o.AddComponent<QoPathWrapper>();
    }

    [Benchmark(Baseline = true)]
    public int PlainArrayFill()
    {
        const int n = 100, strip = 2 * n - 2;
        var v = _verts;
        for (int b = 0; b < 8; b++)
            for (int i = 0; i < strip; i++)
            {
                float t = (i + 1) / 2 / (float)n, a = (b + 1) / 2 * MathF.PI / 2;
                v[b * strip + i] = new Vector3(t * 10, MathF.Cos(a), MathF.Sin(a));
            }
        for (int k = 0; k < 8; k++) v[8 * strip + k] = v[k * strip];
        int w = 0;
        for (int b = 0; b < 8; b += 2)
            for (int q = 0; q < n - 1; q++)
            {
                int l0 = b * strip + 2 * q, r0 = l0 + strip;
                _tris[w++] = l0 + 1; _tris[w++] = l0; _tris[w++] = r0;
                _tris[w++] = l0 + 1; _tris[w++] = r0; _tris[w++] = r0 + 1;
            }
        for (; w < _tris.Length; w++) _tris[w] = 8 * strip;
        return w;
    }

    [Benchmark]
    public int PathMeshBuild()
    {
        _wrapper.ManualUpdate();
        return _wrapper.newMesh!.VertexCount;
    }
}

/// <summary>The camera brain's late update with 32 virtual cameras, each following a target, while a blend runs.</summary>
public class CameraBrainBenchmarks
{
    private CameraBrain _brain = null!;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        var main = new SceneObject("Main Camera") { Tag = "MainCamera" };
        main.AddComponent<Camera>();
        _brain = main.AddComponent<CameraBrain>();
        // long enough that the blend never ends during the run
        _brain.DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 1e9f);
        VirtualCamera? last = null;
        for (int i = 0; i < 32; i++)
        {
            var target = new SceneObject("target" + i);
            target.Transform.Position = new Vector3(i, 0, 0);
            var cam = new SceneObject("cam" + i).AddComponent<VirtualCamera>();
            cam.Follow = target.Transform;
            cam.Priority = i;
            last = cam;
        }
        World.Step(0.02f);
        last!.Priority = -1; // the next best takes over with a blend
        World.Step(0.02f);
        if (!_brain.IsBlending) throw new InvalidOperationException("no blend in progress");
    }

    [Benchmark]
    public void BrainLateUpdate() => _brain.LateUpdate();
}
