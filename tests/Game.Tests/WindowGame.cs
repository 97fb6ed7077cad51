using System.Numerics;

namespace Game.Tests;

/// <summary>
/// The game run in a window as a child process that the test drives, then its last frame. The
/// game prints its frames, so a test waits for frames, not for time.
/// </summary>
internal static class WindowGame
{
    /// <summary>Starts the game for <paramref name="frames"/> frames; it saves its last frame to <paramref name="shot"/>.</summary>
    public static GameProcess Start(string shot, string dataDir, int frames, params string[] extra) =>
        GameProcess.Start(new[] { "--frames", frames.ToString(), "--screenshot", shot, "--data-dir", dataDir, "--frame-lines" }.Concat(extra));

    /// <summary>Waits for the game to end well and reads its design-size screenshot.</summary>
    public static Engine.Texture2D Finish(GameProcess game, string shot)
    {
        using (game)
        {
            var r = game.Finish();
            Assert.True(r.ExitCode == 0, $"game exit code {r.ExitCode}\n{r.Error}");
        }
        Assert.True(File.Exists(shot), "no screenshot written");
        var t = Engine.Texture2D.FromImage(File.ReadAllBytes(shot))!;
        Assert.Equal((750, 1334), (t.Width, t.Height));
        return t;
    }

    public static bool Near(Engine.Color32 c, Engine.Color want, int tolerance = 40) =>
        Math.Abs(c.R - want.R * 255) < tolerance && Math.Abs(c.G - want.G * 255) < tolerance && Math.Abs(c.B - want.B * 255) < tolerance;

    /// <summary>
    /// Once the game is ready and has run <paramref name="settleFrames"/> frames more, presses and
    /// releases the left button at a design point (origin bottom-left) of its window, a few frames apart.
    /// </summary>
    public static void ClickDesignPoint(GameProcess game, Vector2 design, int settleFrames = 40)
    {
        game.WaitForLine(GameHost.Program.ReadyLine);
        var id = Xdotool.Run("search", "--sync", "--onlyvisible", "--name", "^Vesk$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        var (w, h) = Xdotool.Geometry(id);
        var fit = Engine.Desktop.Letterboxing.Fit(w, h, 750, 1334);
        var x = (int)MathF.Round(fit.x + design.X * fit.scale);
        var y = (int)MathF.Round(fit.y + (1334 - design.Y) * fit.scale);
        game.WaitFrames(settleFrames);
        Xdotool.Run("mousemove", "--window", id, x.ToString(), y.ToString());
        game.WaitFrames(5);
        Xdotool.Run("mousedown", "1");
        game.WaitFrames(5);
        Xdotool.Run("mouseup", "1");
    }
}
