namespace Engine;

/// <summary>
/// Frame clocks. Scaled time advances by the real delta times the time scale; fixed steps run in
/// scaled time, so a time scale of 0.5 gives half as many fixed steps per real second.
/// </summary>
public static class Time
{
    public static float DeltaTime { get; private set; }
    public static float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the world started (at the start of this frame).</summary>
    public static float TimeSinceStart { get; private set; }
    public static float UnscaledTime { get; private set; }
    public static double RealtimeSinceStartup => s_clock.Elapsed.TotalSeconds;
    public static float FixedTime { get; private set; }
    public static float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Longest scaled time one frame may hand to the fixed steps.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;
    public static int FrameCount { get; private set; }
    public static bool InFixedStep { get; private set; }

    private static float s_timeScale = 1f;
    private static float s_frameDelta;
    private static System.Diagnostics.Stopwatch s_clock = System.Diagnostics.Stopwatch.StartNew();

    public static float TimeScale
    {
        get => s_timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be zero or more");
            s_timeScale = value;
        }
    }

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = TimeSinceStart = UnscaledTime = FixedTime = 0;
        FixedDeltaTime = 0.02f;
        MaximumDeltaTime = 1f / 3f;
        FrameCount = 0;
        s_timeScale = 1f;
        InFixedStep = false;
        s_clock = System.Diagnostics.Stopwatch.StartNew();
    }

    internal static void BeginFrame(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        UnscaledDeltaTime = realDelta;
        UnscaledTime += realDelta;
        s_frameDelta = realDelta * s_timeScale;
        DeltaTime = s_frameDelta;
        TimeSinceStart += s_frameDelta;
    }

    internal static void BeginFixedStep()
    {
        InFixedStep = true;
        FixedTime += FixedDeltaTime;
        DeltaTime = FixedDeltaTime;
    }

    internal static void EndFixedStep()
    {
        InFixedStep = false;
        DeltaTime = s_frameDelta;
    }

    internal static void EndFrame() => FrameCount++;
}
