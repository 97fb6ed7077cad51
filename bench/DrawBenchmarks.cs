using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Desktop;

namespace Bench;

/// <summary>
/// One drawn frame of 50 lit meshes of 20,000 triangles each, in a real window (run under Xvfb):
/// the old CPU drawing against the GPU path. The frame is the whole step: the world's update and
/// the backend drawing and showing the picture.
/// </summary>
[MemoryDiagnoser]
public class DrawBenchmarks
{
    private IDisposable? _window;

    private void Open(IBackend backend)
    {
        World.Backend = backend;
        BuildScene();
        World.Step(1 / 30f);
    }

    [GlobalSetup(Target = nameof(CpuPathFrame))]
    public void SetupCpu()
    {
        World.Reset();
        var cpu = new CpuDrawBackend();
        _window = cpu;
        Open(cpu);
    }

    [GlobalSetup(Target = nameof(GpuPathFrame))]
    public void SetupGpu()
    {
        World.Reset();
        var gpu = DesktopBackend.Open(new DesktopOptions { WindowWidth = 450, WindowHeight = 800, Resizable = false }, out var error)
                  ?? throw new InvalidOperationException("no window: " + error);
        _window = gpu;
        Open(gpu);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        World.Reset();
        World.Backend = new HeadlessBackend();
        _window?.Dispose();
    }

    /// <summary>The old path: every vertex transformed and lit on the CPU each frame.</summary>
    [Benchmark(Baseline = true)]
    public void CpuPathFrame() => World.Step(1 / 30f);

    /// <summary>The desktop backend: buffers on the GPU, transform and light in shaders.</summary>
    [Benchmark]
    public void GpuPathFrame() => World.Step(1 / 30f);

    /// <summary>50 bumpy sheets of quads x quads quads (100: 20,000 triangles each) in a 5x10 grid facing the camera, one directional light.</summary>
    public static void BuildScene(int quads = 100)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -16);
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.15f, 1);
        var light = new SceneObject("light").AddComponent<Light>();
        light.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.6f, 0);
        var mesh = Sheet(quads);
        for (int i = 0; i < 50; i++)
        {
            var o = new SceneObject("sheet" + i);
            o.Transform.Position = new Vector3((i % 5 - 2) * 2.2f, (i / 5 - 4.5f) * 2.2f, 0);
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard") { Color = new Color(0.4f + 0.6f * (i % 5) / 4f, 0.4f + 0.6f * (i / 5) / 9f, 0.7f) };
        }
    }

    public static Mesh Sheet(int quads)
    {
        int n = quads + 1;
        var v = new Vector3[n * n];
        var uv = new Vector2[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (float)x / quads, w = (float)y / quads;
                v[y * n + x] = new Vector3(u * 2 - 1, w * 2 - 1, -0.15f * MathF.Sin(u * 12) * MathF.Cos(w * 9));
                uv[y * n + x] = new Vector2(u, w);
            }
        var t = new int[quads * quads * 6];
        int k = 0;
        for (int y = 0; y < quads; y++)
            for (int x = 0; x < quads; x++)
            {
                int a = y * n + x, b = a + 1, c = a + n, d = c + 1;
                // clockwise seen from -Z, where the camera is
                t[k++] = a; t[k++] = c; t[k++] = b;
                t[k++] = b; t[k++] = c; t[k++] = d;
            }
        var m = new Mesh("sheet") { Vertices = v, Uv = uv };
        m.Triangles = t;
        m.RecalculateNormals();
        return m;
    }
}
