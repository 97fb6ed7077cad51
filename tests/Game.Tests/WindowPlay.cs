using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// A play test in the window: a scratch folder removed afterwards and a screenshot folder kept for
/// the run's artefacts, whose path the test prints.
/// </summary>
public abstract class WindowPlayTest : IDisposable
{
    protected readonly ITestOutputHelper Out;
    protected readonly string Dir;
    protected readonly string Shots;

    protected WindowPlayTest(ITestOutputHelper output, string name)
    {
        Out = output;
        Dir = Path.Combine(Path.GetTempPath(), "vesk-" + name + "-" + Guid.NewGuid().ToString("N"));
        Shots = Path.Combine(AppContext.BaseDirectory, "screenshots", name + "-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(Dir);
        Directory.CreateDirectory(Shots);
        Out.WriteLine(name + " screenshots: " + Shots);
        Console.WriteLine(name + " screenshots: " + Shots);
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }

    /// <summary>Pixels near <paramref name="want"/> in a design rectangle, counted on every other row and column.</summary>
    private protected static int Count(Shot shot, Rect design, Engine.Color want, int tolerance = 40)
    {
        int n = 0;
        for (int y = (int)design.Y; y < (int)(design.Y + design.Height); y += 2)
            for (int x = (int)design.X; x < (int)(design.X + design.Width); x += 2)
                if (WindowGame.Near(shot.At(new Vector2(x, y)), want, tolerance)) n++;
        return n * 4;
    }
}

/// <summary>
/// The game's window: design points to window pixels, xdotool for the mouse (press, moves and
/// release in separate frames, counted from the game's frame lines), X for the pixels.
/// </summary>
internal sealed class GameWindow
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

    public void MoveTo(Vector2 at)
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

internal sealed record Shot(Texture2D Texture, GameWindow Window)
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
internal static class XCapture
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
