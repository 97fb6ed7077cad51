namespace TestSupport;

/// <summary>
/// A fact that needs a display (a real window; Xvfb on CI). Without one it is skipped with the
/// reason, except on CI (CI=true), where it runs and fails: a broken Xvfb must not turn CI green.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Engine.Desktop.DisplayProbe.CanOpenDisplay(out var reason)) { XConnection.Hold(); return; }
        if (!IsCi) Skip = reason + " — window tests skipped";
    }

    /// <summary>True when the environment says this is a CI run.</summary>
    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
}

/// <summary>
/// Keeps one X connection open for the test run. Xvfb resets itself whenever its last client
/// leaves (the display probe is one), and a window opened during that reset cannot connect.
/// </summary>
internal static partial class XConnection
{
    private static IntPtr s_display;
    private static readonly object s_lock = new();

    public static void Hold()
    {
        if (!OperatingSystem.IsLinux()) return;
        lock (s_lock)
        {
            if (s_display != IntPtr.Zero) return;
            try { s_display = XOpenDisplay(IntPtr.Zero); }
            catch (DllNotFoundException) { }
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);
}
