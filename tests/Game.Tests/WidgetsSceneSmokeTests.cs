/*
 * Both tests run the game on the same scene in its own process and judge its screenshot by the
 * pixels at fixed design points. The first sends no input; the second clicks, then looks for the
 * dialog's panel and button. Each test instance has its own temporary folder for the screenshot
 * and the game's data, made in the constructor and removed in Dispose.
 */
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
    /// <summary>
    /// Heights are taken from the top and subtracted from 1334 because the origin is at the bottom:
    /// 1334 - 314 puts this sample at y 1020.
    /// </summary>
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

    /// <summary>
    /// Start and Finish must be given the same path, so that the picture the game writes is the one
    /// read back.
    /// </summary>
    private string Shot => Path.Combine(_dir, "shot.png");

    private GameProcess StartGame(int frames) =>
        WindowGame.Start(Shot, Path.Combine(_dir, "data"), frames, "--scene", "widgets");

    private static Color32 At(Texture2D shot, Vector2 p) => shot.GetPixel32((int)p.X, (int)p.Y);

    [WindowFact]
    public void Widgets_scene_shows_colour_coded_text_and_a_filled_bar()
    {
        var shot = WindowGame.Finish(StartGame(frames: 45), Shot);
        int green = 0;
        // Scans 560 x 60 = 33600 pixels, of which more than 150 must be near the green, since
        // glyphs cover only part of the area.
        for (int y = (int)TitleArea.Y; y < (int)TitleArea.YMax; y++)
            for (int x = (int)TitleArea.X; x < (int)TitleArea.XMax; x++)
                if (WindowGame.Near(shot.GetPixel32(x, y), CodeGreen, 60)) green++;
        Assert.True(green > 150, $"only {green} pixels of the title are the #G colour: the colour codes are not drawn in colour");
        var fill = At(shot, BarFill);
        Assert.True(WindowGame.Near(fill, BarGreen), $"bar pixel is {fill}, not the fill");
    }

    [WindowFact]
    public void Clicking_the_alert_button_opens_the_alert()
    {
        // Checked before the game starts, so a missing tool fails with a clear message and leaves
        // no process behind.
        Assert.True(Xdotool.IsInstalled, "xdotool is not installed (apt package xdotool)");
        var game = StartGame(frames: 150);
        try
        {
            WindowGame.ClickDesignPoint(game, AlertButton, settleFrames: 30);
        }
        catch
        {
            // A click that throws never reaches Finish, so the game is disposed here before the
            // exception goes on to fail the test.
            game.Dispose();
            throw;
        }
        var shot = WindowGame.Finish(game, Shot);
        var panel = At(shot, AlertPanelCorner);
        Assert.True(WindowGame.Near(panel, PanelColor), $"alert panel pixel is {panel}: the click did not open the alert");
        var sure = At(shot, AlertSureButton);
        Assert.True(WindowGame.Near(sure, ButtonColor, 60), $"alert's OK button pixel is {sure}");
    }
}
