using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Desktop;
using Engine.Painting;
using Vesk.Demo;

namespace Bench;

/// <summary>
/// A frame in the real window (run under a display, Xvfb will do) with the painting demo's case,
/// its 1024 × 1024 paintable texture: one stroke painted per frame, whose changed rectangle is
/// uploaded before the draw, against an idle frame of the same scene.
/// </summary>
public class UploadBenchmarks
{
    private DesktopBackend? _window;
    private HitNearbyPainter _brush = null!;
    private Vector3 _centre;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _window = DesktopBackend.Open(new DesktopOptions { Title = "paint upload bench" }, out var reason)
                  ?? throw new InvalidOperationException("the upload benchmark needs a display: " + reason);
        World.Backend = _window;
        World.Reset();
        var cam = new SceneObject("camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -3);
        cam.AddComponent<Camera>();
        new SceneObject("light").AddComponent<Light>();

        var go = new SceneObject("case");
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        go.AddComponent<MeshCollider>();
        go.AddComponent<DemoCaseMesh>().TextureSize = 1024;
        go.AddComponent<PaintableTexture>();
        go.AddComponent<PaintableObject>();
        _centre = go.Transform.Position;

        var brush = new SceneObject("brush");
        var sphere = brush.AddComponent<SpherePainter>();
        sphere.Radius = 0.08f;
        sphere.Color = new Color(0.9f, 0.2f, 0.1f, 0.7f);
        _brush = brush.AddComponent<HitNearbyPainter>();
        _brush.Preview = false;
        World.Step(1 / 60f);
        World.Step(1 / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        World.Reset();
        World.Backend = new HeadlessBackend();
        _window?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void IdleFrame() => World.Step(1 / 60f);

    /// <summary>Four stamps along a short stroke over the case's front, then the frame.</summary>
    [Benchmark]
    public void PaintingFrame()
    {
        for (int s = 0; s < 4; s++)
        {
            float t = (_frame * 4 + s) * 0.01f;
            _brush.Transform.Position = _centre + new Vector3(MathF.Sin(t) * 0.4f, MathF.Sin(t * 1.7f) * 0.3f, -0.3f);
            _brush.ManualHit();
        }
        _frame++;
        World.Step(1 / 60f);
    }
}
