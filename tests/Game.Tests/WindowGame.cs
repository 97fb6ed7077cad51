using System.Diagnostics;

namespace Game.Tests;

/// <summary>The game run in a window as a child process that the test drives, then its last frame.</summary>
internal static class WindowGame
{
    /// <summary>Starts the game for <paramref name="frames"/> frames; it saves its last frame to <paramref name="shot"/>.</summary>
    public static Process Start(string shot, string dataDir, int frames, params string[] extra)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.GameDll, "--frames", frames.ToString(), "--screenshot", shot, "--data-dir", dataDir }.Concat(extra))
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Waits for the game to end well and reads its design-size screenshot.</summary>
    public static Engine.Texture2D Finish(Process p, string shot)
    {
        try
        {
            Assert.True(p.WaitForExit(90_000), "the game did not finish in time");
            Assert.Equal(0, p.ExitCode);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.Dispose();
        }
        Assert.True(File.Exists(shot), "no screenshot written");
        var t = Engine.Texture2D.FromImage(File.ReadAllBytes(shot))!;
        Assert.Equal((750, 1334), (t.Width, t.Height));
        return t;
    }

    public static bool Near(Engine.Color32 c, Engine.Color want, int tolerance = 40) =>
        Math.Abs(c.R - want.R * 255) < tolerance && Math.Abs(c.G - want.G * 255) < tolerance && Math.Abs(c.B - want.B * 255) < tolerance;

    /// <summary>Presses and releases the left button at a design point (origin bottom-left) of the game's window, once it shows.</summary>
    public static void ClickDesignPoint(System.Numerics.Vector2 design, string wait = "2")
    {
        var id = Xdo.Run("search", "--sync", "--onlyvisible", "--name", "^Vesk$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        var (w, h) = Xdo.Geometry(id);
        var fit = Engine.Desktop.Letterboxing.Fit(w, h, 750, 1334);
        var x = (int)MathF.Round(fit.x + design.X * fit.scale);
        var y = (int)MathF.Round(fit.y + (1334 - design.Y) * fit.scale);
        Xdo.Run("sleep", wait, "mousemove", "--window", id, x.ToString(), y.ToString(), "sleep", "0.3",
                "mousedown", "1", "sleep", "0.3", "mouseup", "1");
    }
}

/// <summary>xdotool, for tests that drive the window as a player would.</summary>
internal static class Xdo
{
    public static bool Available(out string why)
    {
        why = "xdotool is not installed (apt package xdotool)";
        try { Run("version"); return true; }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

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
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args) + " did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {error.Result}");
        return output.Result;
    }
}
