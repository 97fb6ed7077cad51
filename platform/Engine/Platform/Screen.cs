namespace Engine;

public static class Screen
{
    public static int Width => World.Backend.ScreenWidth;
    public static int Height => World.Backend.ScreenHeight;
    public static float Dpi => World.Backend.Dpi;
    /// <summary>The part of the screen not covered by notches and bars; the whole screen on the desktop.</summary>
    public static Rect SafeArea => SafeAreaOverride ?? new Rect(0, 0, Width, Height);
    public static Rect? SafeAreaOverride { get; set; }
    /// <summary>-1 keeps the screen on; the desktop backend asks its window system not to blank.</summary>
    public static int SleepTimeout { get; set; } = -2;
    public const int NeverSleep = -1;
}
