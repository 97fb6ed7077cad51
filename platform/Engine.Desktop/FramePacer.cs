using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>Holds a frame until its share of a second at the target rate has passed.</summary>
public static class FramePacer
{
    /// <summary>How long to wait after a frame that started at <paramref name="frameStart"/> (seconds); 0 for no target.</summary>
    public static double Remaining(double frameStart, double now, int targetFrameRate) =>
        targetFrameRate <= 0 ? 0 : Math.Max(0, frameStart + 1.0 / targetFrameRate - now);

    public static void Wait(Stopwatch clock, double frameStart, int targetFrameRate)
    {
        var wait = Remaining(frameStart, clock.Elapsed.TotalSeconds, targetFrameRate);
        // sleep most of it, then spin the last couple of milliseconds for an even pace
        if (wait > 0.003) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.002));
        while (Remaining(frameStart, clock.Elapsed.TotalSeconds, targetFrameRate) > 0) Thread.SpinWait(50);
    }
}
