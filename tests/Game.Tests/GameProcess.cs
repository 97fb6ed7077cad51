using System.Diagnostics;

namespace Game.Tests;

/// <summary>Runs the built game as a child process with a time-out.</summary>
internal static class GameProcess
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Game.dll");

    public sealed record Result(int ExitCode, string Output, string Error);

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 90_000)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"the game did not finish within {timeoutMs} ms");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A fact that needs a display (a real window); skipped with the reason when there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Engine.Desktop.DisplayProbe.CanOpenDisplay(out var reason)) Skip = reason + " — window tests skipped";
        else XConnection.Hold();
    }
}

/// <summary>
/// Keeps one X connection open for the test run. Xvfb resets itself whenever its last client
/// leaves, and a window opened during that reset cannot connect; holding a connection stops it.
/// </summary>
internal static class XConnection
{
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    private static IntPtr s_display;
    private static readonly object s_lock = new();

    public static void Hold()
    {
        if (!OperatingSystem.IsLinux()) return;
        lock (s_lock)
            if (s_display == IntPtr.Zero)
                s_display = XOpenDisplay(IntPtr.Zero);
    }
}
