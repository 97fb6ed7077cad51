using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>Holds a frame until its share of a second at the target rate has passed.</summary>
public static class FramePacer
{
    /// <summary>How long to wait after a frame that started at <paramref name="frameStart"/> (seconds); 0 for no target.</summary>
    public static double Remaining(double frameStart, double now, int targetFrameRate) =>
        targetFrameRate <= 0 ? 0 : Math.Max(0, frameStart + 1.0 / targetFrameRate - now);

    /// <param name="whileWaiting">Called about every millisecond of the wait (the window reads its devices, so no press is missed).</param>
    public static void Wait(Stopwatch clock, double frameStart, int targetFrameRate, Action? whileWaiting = null)
    {
        // sleep most of it in short naps, then spin the last couple of milliseconds for an even pace
        while (Remaining(frameStart, clock.Elapsed.TotalSeconds, targetFrameRate) > 0.003)
        {
            whileWaiting?.Invoke();
            Thread.Sleep(1);
        }
        while (Remaining(frameStart, clock.Elapsed.TotalSeconds, targetFrameRate) > 0) Thread.SpinWait(50);
    }
}
