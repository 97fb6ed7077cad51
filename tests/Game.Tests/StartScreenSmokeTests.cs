using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>
/// The real game with its packaged content in a window: the demo hot-fix assembly's start screen,
/// and a click on its button (sent to the window with xdotool) that starts level 1.
/// </summary>
[Collection("world")]
public sealed class StartScreenSmokeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vesk-start-" + Guid.NewGuid().ToString("N"));

    // Where the demo lays things out on the 750 x 1334 design screen (origin bottom-left).
    private static readonly Vector2 ButtonCentre = new(375, 667 - 200);
    private static readonly Rect TitleArea = new(25, 667 + 300 - 80, 700, 160);
    // The demo's colours: start screen and its button.
    private static readonly Engine.Color Background = new(0.16f, 0.35f, 0.55f);
    private static readonly Engine.Color ButtonColor = new(0.98f, 0.72f, 0.18f);

    public StartScreenSmokeTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Shot => Path.Combine(_dir, "shot.png");

    private GameProcess StartGame(int frames) => WindowGame.Start(Shot, Path.Combine(_dir, "data"), frames);

    private Texture2D Finish(GameProcess game) => WindowGame.Finish(game, Shot);

    private static bool Near(Color32 c, Engine.Color want) => WindowGame.Near(c, want);

    private static int BrightPixels(Texture2D shot, Rect r)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
            for (int x = (int)r.X; x < (int)(r.X + r.Width); x++)
            {
                var p = shot.GetPixel32(x, y);
                if (p.R > 200 && p.G > 200 && p.B > 200) n++;
            }
        return n;
    }

    [WindowFact]
    public void Start_screen_shows_the_title_and_the_button()
    {
        var shot = Finish(StartGame(frames: 60));
        var background = shot.GetPixel32(20, 20);
        Assert.True(Near(background, Background), $"background pixel is {background}");
        var button = shot.GetPixel32((int)ButtonCentre.X - 150, (int)ButtonCentre.Y);
        Assert.True(Near(button, ButtonColor), $"button pixel is {button}");
        var white = BrightPixels(shot, TitleArea);
        Assert.True(white > 400 && white < TitleArea.Width * TitleArea.Height / 2, $"title area has {white} white pixels: no title drawn");
    }

    [WindowFact]
    public void Clicking_the_button_starts_level_one()
    {
        Assert.True(Xdotool.IsInstalled, "xdotool is not installed (apt package xdotool)");
        var game = StartGame(frames: 180);
        try
        {
            // the start screen is up some frames after the window
            WindowGame.ClickDesignPoint(game, ButtonCentre, settleFrames: 40);
        }
        catch
        {
            game.Dispose();
            throw;
        }
        var shot = Finish(game);
        var table = shot.GetPixel32(20, 20);
        Assert.False(Near(table, Background), $"pixel {table} is still the start screen's: the click did not start the level");
        // the empty image card of level 1, seen from above, before a background is chosen
        var card = shot.GetPixel32(375, 960);
        Assert.True(card.R > 230 && card.G > 230 && card.B > 230, $"image card pixel is {card}: level 1 is not shown");
    }
}
