using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Desktop;

namespace Bench;

/// <summary>
/// "--draw-profile [quads [frames [png]]]": the drawing benchmark's scene at three mesh sizes (or
/// the one given), 20 frames each (or as many as given), so that the frame's fixed cost and its cost
/// per triangle can be told apart, or one size run long under a profiler (not a benchmark). Besides
/// the wall time it prints the CPU time of the main thread (where the driver sets up every
/// triangle) and of the whole process; on a loaded machine those two move less than the wall time.
/// The last frame can be saved as a PNG to compare pictures between builds.
/// </summary>
public static class DrawProfile
{
    public static void Run(string[] args)
    {
        var sizes = args.Length > 0 ? new[] { int.Parse(args[0], CultureInfo.InvariantCulture) } : new[] { 10, 30, 100 };
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20;
        string? png = args.Length > 2 ? args[2] : null;
        foreach (var quads in sizes)
        {
            World.Reset();
            var window = DesktopBackend.Open(new DesktopOptions { WindowWidth = 450, WindowHeight = 800, Resizable = false }, out var error)
                         ?? throw new InvalidOperationException("no window: " + error);
            World.Backend = window;
            DrawBenchmarks.BuildScene(quads);
            for (int i = 0; i < 5; i++) World.Step(1 / 30f);
            var process = Process.GetCurrentProcess();
            var cpu0 = process.TotalProcessorTime;
            long main0 = MainThreadNanoseconds();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) World.Step(1 / 30f);
            double wall = sw.Elapsed.TotalMilliseconds / frames;
            double main = (MainThreadNanoseconds() - main0) / 1e6 / frames;
            process.Refresh();
            double all = (process.TotalProcessorTime - cpu0).TotalMilliseconds / frames;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"50 meshes of {quads * quads * 2} triangles: {wall:F1} ms a frame (CPU: main thread {main:F1} ms, process {all:F1} ms)"));
            if (png != null && !window.SaveScreenshot(png)) Console.WriteLine("no frame to save");
            World.Reset();
            window.Dispose();
            World.Backend = new HeadlessBackend();
        }
    }

    // Linux's scheduler statistics for the calling thread: its first field is the time run, in nanoseconds
    internal static long MainThreadNanoseconds()
    {
        try
        {
            var text = File.ReadAllText("/proc/thread-self/schedstat");
            return long.Parse(text.AsSpan(0, text.IndexOf(' ')), CultureInfo.InvariantCulture);
        }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }
}
