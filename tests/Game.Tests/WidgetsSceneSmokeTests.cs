using System.Diagnostics;
using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>
/// The "widgets" demo scene in a real window: colour-coded text and a filled bar in the picture,
/// and a click on its Alert button (sent with xdotool) that opens the alert dialog.
/// </summary>
[Collection("world")]
public sealed class WidgetsSceneSmokeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vesk-widgets-" + Guid.NewGuid().ToString("N"));

    // where the scene lays things out on the 750 x 1334 design screen (origin bottom-left)
    private static readonly Rect TitleArea = new(20, 1334 - 80, 560, 60);
    private static readonly Vector2 BarFill = new(100, 1334 - 314);
    private static readonly Vector2 AlertButton = new(105, 1334 - 185);
    private static readonly Vector2 AlertPanelCorner = new(110, 1334 - 430);
    private static readonly Vector2 AlertSureButton = new(180, 1334 - 765);
    private static readonly Engine.Color CodeGreen = new(0x4e / 255f, 1f, 0f);
    private static readonly Engine.Color BarGreen = new(0.35f, 0.85f, 0.35f);
    private static readonly Engine.Color PanelColor = new(0.93f, 0.93f, 0.97f);
    private static readonly Engine.Color ButtonColor = new(0.25f, 0.5f, 0.9f);

    public WidgetsSceneSmokeTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Shot => Path.Combine(_dir, "shot.png");

    private Process StartGame(int frames)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.GameDll, "--scene", "widgets", "--frames", frames.ToString(), "--screenshot", Shot, "--data-dir", Path.Combine(_dir, "data") })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private Texture2D Finish(Process p)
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
        Assert.True(File.Exists(Shot), "no screenshot written");
        var t = Texture2D.FromImage(File.ReadAllBytes(Shot))!;
        Assert.Equal((750, 1334), (t.Width, t.Height));
        return t;
    }

    private static bool Near(Color32 c, Engine.Color want, int tolerance = 40) =>
        Math.Abs(c.R - want.R * 255) < tolerance && Math.Abs(c.G - want.G * 255) < tolerance && Math.Abs(c.B - want.B * 255) < tolerance;

    private static Color32 At(Texture2D shot, Vector2 p) => shot.GetPixel32((int)p.X, (int)p.Y);

    [WindowFact]
    public void Widgets_scene_shows_colour_coded_text_and_a_filled_bar()
    {
        var shot = Finish(StartGame(frames: 45));
        int green = 0;
        for (int y = (int)TitleArea.Y; y < (int)TitleArea.YMax; y++)
            for (int x = (int)TitleArea.X; x < (int)TitleArea.XMax; x++)
                if (Near(shot.GetPixel32(x, y), CodeGreen, 60)) green++;
        Assert.True(green > 150, $"only {green} pixels of the title are the #G colour: the colour codes are not drawn in colour");
        var fill = At(shot, BarFill);
        Assert.True(Near(fill, BarGreen), $"bar pixel is {fill}, not the fill");
    }

    [WindowFact]
    public void Clicking_the_alert_button_opens_the_alert()
    {
        if (!Xdo.Available(out var why)) { Assert.Fail(why); return; }
        var game = StartGame(frames: 150);
        try
        {
            var id = Xdo.Run("search", "--sync", "--onlyvisible", "--name", "^Vesk$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            var (w, h) = Xdo.Geometry(id);
            var fit = Engine.Desktop.Letterboxing.Fit(w, h, 750, 1334);
            var x = (int)MathF.Round(fit.x + AlertButton.X * fit.scale);
            var y = (int)MathF.Round(fit.y + (1334 - AlertButton.Y) * fit.scale);
            Xdo.Run("sleep", "1.5", "mousemove", "--window", id, x.ToString(), y.ToString(), "sleep", "0.3",
                    "mousedown", "1", "sleep", "0.3", "mouseup", "1");
        }
        catch
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            throw;
        }
        var shot = Finish(game);
        var panel = At(shot, AlertPanelCorner);
        Assert.True(Near(panel, PanelColor), $"alert panel pixel is {panel}: the click did not open the alert");
        var sure = At(shot, AlertSureButton);
        Assert.True(Near(sure, ButtonColor, 60), $"alert's OK button pixel is {sure}");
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
