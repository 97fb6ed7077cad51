using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// Level 1 played in the real window with the mouse, as a person plays it: start, a background,
/// a sticker, the paper and the camera move, both case halves dragged onto their areas, a pendant,
/// the case opened by a tap, the level-end window and on to the end of the road. A screenshot is
/// kept at each phase in a folder the test prints.
/// </summary>
[Collection("world")]
public sealed class Level1PlayTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vesk-level1-" + Guid.NewGuid().ToString("N"));
    private readonly string _shots = Path.Combine(AppContext.BaseDirectory, "screenshots", "level1-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture));

    // Design points (750 x 1334, origin bottom-left) of the level screen and the level1 scene's views.
    private static readonly Vector2 StartButton = new(375, 467), Finish = new(610, 310);
    private static readonly Vector2 SecondItem = new(375, 115), HeartSticker = new(283, 115);
    private static readonly Vector2 PieceUp = new(375, 351), LidArea = new(375, 949);
    private static readonly Vector2 PieceDown = new(375, 199), BodyArea = new(375, 746);
    private static readonly Vector2 CaseTap = new(375, 850), ScreenNext = new(375, 160), WindowNext = new(375, 567);
    private static readonly Rect ImageArea = new(60, 700, 630, 420), CaseArea = new(150, 720, 450, 400);

    private static readonly Engine.Color Dots = new(0.25f, 0.55f, 0.95f), Heart = new(0.9f, 0.1f, 0.25f);
    private static readonly Engine.Color ButtonColor = new(0.98f, 0.72f, 0.18f), EndBackground = new(0.16f, 0.35f, 0.55f);

    public Level1PlayTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
        Directory.CreateDirectory(_shots);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [PointerWindowFact]
    public void Level_one_is_played_with_the_mouse_from_the_start_screen_to_the_end_screen()
    {
        _out.WriteLine("level 1 screenshots: " + _shots);
        Console.WriteLine("level 1 screenshots: " + _shots);
        using var game = WindowGame.Start(Path.Combine(_dir, "last.png"), Path.Combine(_dir, "data"), 20_000);
        var w = new GameWindow(game);
        w.Click(StartButton, after: 40);
        w.Click(SecondItem);
        var bg = w.Shot(_shots, "1-background");
        Assert.True(Count(bg, ImageArea, Dots) > 2000, "the chosen background is not on the image");

        w.Click(Finish);
        w.Click(HeartSticker);
        var sticker = w.Shot(_shots, "2-sticker");
        Assert.True(Count(sticker, ImageArea, Heart) > 800, "no sticker on the image");

        w.Click(Finish, after: 90); // the paper flies off and the camera moves to the case
        var pieces = w.Shot(_shots, "3-case-and-pieces");
        Assert.True(Count(pieces, new Rect(150, 120, 450, 300), Dots) > 1000, "the decorated pieces are not shown under the case");

        w.Drag(PieceUp, LidArea);
        w.Drag(PieceDown, BodyArea);
        var applied = w.Shot(_shots, "4-halves-applied");
        Assert.True(Count(applied, CaseArea, Dots) > 4000, "the case halves did not take the decorated material");

        w.Click(SecondItem); // the heart pendant
        w.Click(Finish);
        w.Click(CaseTap, after: 45); // opens the case
        var end = w.Shot(_shots, "5-end-open-case");
        Assert.True(WindowGame.Near(end.At(ScreenNext - new Vector2(120, 0)), ButtonColor), "no next button at the level's end");

        w.Click(ScreenNext, after: 30);
        w.Shot(_shots, "6-level-end-window");
        w.Click(WindowNext, after: 40);
        var road = w.Shot(_shots, "7-end-screen");
        Assert.True(WindowGame.Near(road.At(new Vector2(20, 20)), EndBackground), "the road did not reach the end screen");
    }

    private static int Count(Shot shot, Rect design, Engine.Color want)
    {
        int n = 0;
        for (int y = (int)design.Y; y < (int)(design.Y + design.Height); y += 2)
            for (int x = (int)design.X; x < (int)(design.X + design.Width); x += 2)
                if (WindowGame.Near(shot.At(new Vector2(x, y)), want)) n++;
        return n * 4;
    }

    /// <summary>
    /// The game's window: design points to window pixels, xdotool for the mouse (press, moves and
    /// release in separate frames, counted from the game's frame lines), X for the pixels.
    /// </summary>
    private sealed class GameWindow
    {
        private readonly GameProcess _game;
        private readonly string _id;
        private readonly int _w, _h;
        private readonly (float x, float y, float scale) _fit;

        public GameWindow(GameProcess game)
        {
            _game = game;
            game.WaitForLine(GameHost.Program.ReadyLine);
            _id = Xdotool.Run("search", "--sync", "--onlyvisible", "--name", "^Vesk$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            (_w, _h) = Xdotool.Geometry(_id);
            var f = Engine.Desktop.Letterboxing.Fit(_w, _h, 750, 1334);
            _fit = (f.x, f.y, f.scale);
            game.WaitFrames(40); // the hot-fix assembly opens the start screen
        }

        private (int x, int y) Pixel(Vector2 design) =>
            ((int)MathF.Round(_fit.x + design.X * _fit.scale), (int)MathF.Round(_fit.y + (1334 - design.Y) * _fit.scale));

        private void MoveTo(Vector2 at)
        {
            var (x, y) = Pixel(at);
            Xdotool.Run("mousemove", "--window", _id, x.ToString(), y.ToString());
        }

        /// <summary>Press and release at <paramref name="at"/>, then <paramref name="after"/> frames for what follows.</summary>
        public void Click(Vector2 at, int after = 20)
        {
            MoveTo(at);
            _game.WaitFrames(3);
            Xdotool.Run("mousedown", "1");
            _game.WaitFrames(3);
            Xdotool.Run("mouseup", "1");
            _game.WaitFrames(after);
        }

        public void Drag(Vector2 from, Vector2 to)
        {
            MoveTo(from);
            _game.WaitFrames(3);
            Xdotool.Run("mousedown", "1");
            _game.WaitFrames(3);
            for (int i = 1; i <= 8; i++)
            {
                MoveTo(Vector2.Lerp(from, to, i / 8f));
                _game.WaitFrames(2);
            }
            Xdotool.Run("mouseup", "1");
            _game.WaitFrames(25); // a part dropped elsewhere has tweened back
        }

        /// <summary>The window's pixels now, saved as "NAME.png" in <paramref name="folder"/>.</summary>
        public Shot Shot(string folder, string name)
        {
            var tex = XCapture.Window(Convert.ToUInt64(_id, System.Globalization.CultureInfo.InvariantCulture), _w, _h);
            File.WriteAllBytes(Path.Combine(folder, name + ".png"), tex.EncodeToPNG());
            return new Shot(tex, this);
        }

        public (int x, int y) ToPixel(Vector2 design) => Pixel(design);
    }

    private sealed record Shot(Texture2D Texture, GameWindow Window)
    {
        public Color32 At(Vector2 design)
        {
            var (x, y) = Window.ToPixel(design);
            x = Math.Clamp(x, 0, Texture.Width - 1);
            y = Math.Clamp(y, 0, Texture.Height - 1);
            return Texture.GetPixel32(x, Texture.Height - 1 - y);
        }
    }

    /// <summary>Reads a window's pixels with XGetImage (24-bit visual, 32 bits a pixel, BGRX).</summary>
    private static class XCapture
    {
        [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] private static extern IntPtr XGetImage(IntPtr display, ulong drawable, int x, int y, uint w, uint h, ulong planeMask, int format);
        [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);

        private const int ZPixmap = 2;

        public static Texture2D Window(ulong window, int w, int h)
        {
            var display = XOpenDisplay(IntPtr.Zero);
            Assert.True(display != IntPtr.Zero, "cannot open the X display");
            try
            {
                var image = XGetImage(display, window, 0, 0, (uint)w, (uint)h, ~0UL, ZPixmap);
                Assert.True(image != IntPtr.Zero, "XGetImage gave nothing");
                var data = Marshal.ReadIntPtr(image, 16);
                int stride = Marshal.ReadInt32(image, 44), bpp = Marshal.ReadInt32(image, 48);
                Assert.Equal(32, bpp);
                var row = new byte[stride];
                var tex = new Texture2D(w, h);
                for (int y = 0; y < h; y++)
                {
                    Marshal.Copy(data + y * stride, row, 0, stride);
                    for (int x = 0; x < w; x++)
                        tex.SetPixel32(x, h - 1 - y, new Color32(row[x * 4 + 2], row[x * 4 + 1], row[x * 4], 255));
                }
                XFree(data);
                XFree(image);
                return tex;
            }
            finally { XCloseDisplay(display); }
        }
    }
}
