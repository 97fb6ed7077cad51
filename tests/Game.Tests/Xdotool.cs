/*
 * Runs the xdotool program once per command and turns its text output into window ids and sizes,
 * with a fact attribute that skips pointer tests where the program or a display is missing.
 */
using System.Diagnostics;

namespace Game.Tests;

/// <summary>Drives the X pointer and finds windows, as a player's mouse would (the xdotool program).</summary>
internal static class Xdotool
{
    public static bool IsInstalled =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(p => File.Exists(Path.Combine(p, "xdotool")));

    /// <summary>
    /// The line "Geometry: 750x1334" is cut at the colon, trimmed and split at the x, giving (750,
    /// 1334).
    /// </summary>
    public static (int w, int h) Geometry(string id)
    {
        var line = Run("getwindowgeometry", id).Split('\n').First(l => l.Contains("Geometry:"));
        var parts = line.Split(':')[1].Trim().Split('x');
        return (int.Parse(parts[0]), int.Parse(parts[1]));
    }

    public static string Run(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs; a full pipe would otherwise block it until
        // the timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args) + " did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {error.Result}");
        return output.Result;
    }
}

/// <summary>A window test that drives the pointer: a window fact that is also skipped without xdotool.</summary>
public sealed class PointerWindowFactAttribute : FactAttribute
{
    public PointerWindowFactAttribute()
    {
        // The display's skip reason takes precedence. Creating the window attribute also holds the
        // X connection open, and a null Skip means the test runs.
        Skip = new WindowFactAttribute().Skip;
        if (Skip == null && !Xdotool.IsInstalled) Skip = "xdotool is not installed (apt package xdotool) — pointer-driven window tests skipped";
    }
}
