using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Bench;

/// <summary>
/// "--level3-profile [case [frames [png]]]": the level 3 benchmark's frames run long (for a profiler
/// or phase timers), not a benchmark: the wall time a frame and the CPU time of the main thread and
/// of the process (the software renderer shades on threads of its own), and the last frame saved as
/// a PNG; the particles are seeded, so pictures of two builds compare pixel for pixel.
/// </summary>
public static class Level3Profile
{
    public static void Run(string[] args)
    {
        var bench = new Level3FrameBenchmarks { Case = args.Length > 0 ? args[0] : "level 3 spraying" };
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
        string? png = args.Length > 2 ? args[2] : null;
        SharedRandom.InitState(1); // the same spray particles in every run, for pictures to compare
        bench.Setup();
        foreach (var ps in SceneObject.FindObjectsOfType<ParticleSystem>()) ps.SetRandomSeed(1);
        var process = Process.GetCurrentProcess();
        var cpu0 = process.TotalProcessorTime;
        long main0 = DrawProfile.MainThreadNanoseconds();
        var (texels0, vertices0) = bench.Uploaded;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) bench.LevelFrame();
        double wall = sw.Elapsed.TotalMilliseconds / frames;
        double main = (DrawProfile.MainThreadNanoseconds() - main0) / 1e6 / frames;
        process.Refresh();
        double all = (process.TotalProcessorTime - cpu0).TotalMilliseconds / frames;
        var (texels, vertices) = bench.Uploaded;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{bench.Case}: {wall:F2} ms a frame (CPU: main thread {main:F2} ms, process {all:F2} ms); sent a frame: {(texels - texels0) / frames} texels, {(vertices - vertices0) / frames} vertices"));
        if (png != null && !bench.SaveScreenshot(png)) Console.WriteLine("no frame to save");
        bench.Cleanup();
    }
}
