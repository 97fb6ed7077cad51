using System.Diagnostics;
using Engine;
using Engine.Desktop;

namespace Bench;

/// <summary>
/// "--draw-profile": the drawing benchmark's scene at three mesh sizes, 20 frames each, so that the
/// frame's fixed cost and its cost per triangle can be told apart (not a benchmark).
/// </summary>
public static class DrawProfile
{
    public static void Run()
    {
        foreach (var quads in new[] { 10, 30, 100 })
        {
            World.Reset();
            var window = DesktopBackend.Open(new DesktopOptions { WindowWidth = 450, WindowHeight = 800, Resizable = false }, out var error)
                         ?? throw new InvalidOperationException("no window: " + error);
            World.Backend = window;
            DrawBenchmarks.BuildScene(quads);
            for (int i = 0; i < 5; i++) World.Step(1 / 30f);
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < 20; i++) World.Step(1 / 30f);
            Console.WriteLine($"50 meshes of {quads * quads * 2} triangles: {sw.Elapsed.TotalMilliseconds / 20:F1} ms a frame");
            World.Reset();
            window.Dispose();
            World.Backend = new HeadlessBackend();
        }
    }
}
