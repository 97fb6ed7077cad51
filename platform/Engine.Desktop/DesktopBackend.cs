using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>Window settings of the desktop backend.</summary>
public sealed class DesktopOptions
{
    /// <summary>The design size the game sees as its screen.</summary>
    public int DesignWidth { get; init; } = 750;
    public int DesignHeight { get; init; } = 1334;
    /// <summary>Window size when it opens; the design picture is scaled to fit, keeping its shape.</summary>
    public int WindowWidth { get; init; } = 450;
    public int WindowHeight { get; init; } = 800;
    public string Title { get; init; } = "Vesk";
    public bool Resizable { get; init; } = true;
}

/// <summary>
/// The desktop backend: a Raylib window that shows the design-size screen (drawn off-screen,
/// then scaled to fit the window with bars), the world's cameras and the UI canvases; mouse and
/// keyboard into the engine's input. Only this assembly calls Raylib, and only on the main thread
/// after <see cref="Open"/> succeeded.
/// </summary>
public sealed partial class DesktopBackend : IBackend, IGpuReadback, IGpuResources, IDisposable
{
    private readonly DesktopOptions _options;
    private RenderTexture2D _screen;
    private bool _open;
    private bool _everFocused, _lastFocused, _lastMinimized;
    private Texture2D? _lastScreenCopy;
    private int _lastScreenFrame = -1;

    private DesktopBackend(DesktopOptions options) => _options = options;

    public string Name => "desktop";
    public bool IsHeadless => false;
    public int ScreenWidth => _options.DesignWidth;
    public int ScreenHeight => _options.DesignHeight;
    public float Dpi => 160;
    public bool IsOpen => _open;

    /// <summary>Opens the window, or returns null with the reason when no display can be opened.</summary>
    public static DesktopBackend? Open(DesktopOptions? options, out string error)
    {
        options ??= new DesktopOptions();
        if (!DisplayProbe.CanOpenDisplay(out error)) return null;
        var b = new DesktopBackend(options);
        b.OpenWindow();
        if (!b._open) { error = "the window could not be opened"; return null; }
        return b;
    }

    private void OpenWindow()
    {
        NativeHeap.KeepLargeBlocks();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // no multisampling: everything is drawn into the design-size target, the window only shows it
        var flags = (ConfigFlags)0;
        if (_options.Resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.WindowWidth, _options.WindowHeight, _options.Title);
        if (!Raylib.IsWindowReady()) return;
        _open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(150, 200);
        _screen = Raylib.LoadRenderTexture(_options.DesignWidth, _options.DesignHeight);
        Raylib.SetTextureFilter(_screen.Texture, TextureFilter.Bilinear);
        OpenText();
        OpenAudio();
        Input.MouseActsAsTouch = true;
        _lastFocused = Raylib.IsWindowFocused();
        _everFocused = _lastFocused;
    }

    /// <summary>The media side opens the audio device here (DesktopAudio.cs); the game runs silent without it.</summary>
    partial void OpenAudio();
    partial void CloseAudio();

    public void Dispose()
    {
        if (!_open) return;
        CloseAudio();
        CloseText();
        _gpu.ReleaseAll();
        _meshShader?.Unload();
        _meshShader = null;
        _blurShader?.Unload();
        _blurShader = null;
        _blurLoaded = false;
        Raylib.UnloadRenderTexture(_screen);
        Raylib.CloseWindow();
        _open = false;
    }

    // ---- input ----

    private static readonly (KeyCode code, int key)[] s_keys = BuildKeys();

    private static (KeyCode, int)[] BuildKeys()
    {
        var list = new List<(KeyCode, int)>
        {
            (KeyCode.Space, 32), (KeyCode.Escape, 256), (KeyCode.Return, 257), (KeyCode.Tab, 258), (KeyCode.Backspace, 259),
            (KeyCode.Delete, 261), (KeyCode.RightArrow, 262), (KeyCode.LeftArrow, 263), (KeyCode.DownArrow, 264), (KeyCode.UpArrow, 265),
            (KeyCode.LeftShift, 340), (KeyCode.LeftControl, 341), (KeyCode.LeftAlt, 342),
            (KeyCode.RightShift, 344), (KeyCode.RightControl, 345), (KeyCode.RightAlt, 346),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, 65 + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, 48 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, 290 + i));
        return list.ToArray();
    }

    private (float x, float y, float scale) Letterbox() =>
        Letterboxing.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _options.DesignWidth, _options.DesignHeight);

    // what the engine was last told, so that only changes become events
    private readonly bool[] _buttonsSent = new bool[3];
    private readonly HashSet<KeyCode> _keysSent = new();
    private Vector2 _mouseSent = new(float.NaN);
    private readonly InputSnapshot _pending = new();

    /// <summary>
    /// Reads the devices and queues what changed since the last look. Raylib keeps levels only, so
    /// this runs after every frame is shown and while the game waits for the next frame; a key
    /// pressed and released between two looks still comes from Raylib's queue of pressed keys.
    /// </summary>
    public void PumpInput(bool pollEvents = true)
    {
        if (!_open) return;
        if (pollEvents) Raylib.PollInputEvents();
        var mouse = Letterboxing.WindowToDesign(Raylib.GetMousePosition(), Letterbox(), _options.DesignHeight);
        if (mouse != _mouseSent) { _pending.MouseMove(mouse); _mouseSent = mouse; }
        for (int b = 0; b < 3; b++)
        {
            bool down = Raylib.IsMouseButtonDown((MouseButton)b);
            if (down == _buttonsSent[b]) continue;
            _pending.MouseButton(b, down);
            _buttonsSent[b] = down;
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) _pending.Wheel(new Vector2(wheel.X, wheel.Y));
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (!s_keyCodes.TryGetValue(key, out var code) || _keysSent.Contains(code)) continue;
            _pending.Key(code, true);
            _keysSent.Add(code);
        }
        foreach (var (code, key) in s_keys)
        {
            bool down = Raylib.IsKeyDown((KeyboardKey)key);
            if (down && _keysSent.Add(code)) _pending.Key(code, true);
            else if (!down && _keysSent.Remove(code)) _pending.Key(code, false);
        }
    }

    private static readonly Dictionary<int, KeyCode> s_keyCodes = s_keys.ToDictionary(k => k.key, k => k.code);

    public void PollInput(InputSnapshot snapshot)
    {
        if (!_open) return;
        // Raylib polls events when a frame is shown; window events become application events here, between frames.
        if (Raylib.WindowShouldClose()) { Application.Quit(); return; }
        var focused = Raylib.IsWindowFocused();
        if (focused) _everFocused = true;
        // Window managers that never give focus (Xvfb) must not look like a focus loss.
        if (_everFocused && focused != _lastFocused) Application.NotifyFocus(focused);
        _lastFocused = focused;
        var minimized = Raylib.IsWindowMinimized();
        if (minimized != _lastMinimized) Application.NotifyPause(minimized);
        _lastMinimized = minimized;

        PumpInput(pollEvents: false);
        snapshot.Events.AddRange(_pending.Events);
        _pending.Clear();
    }

    // ---- the frame ----

    public void Draw(DrawList frame)
    {
        if (!_open) return;
        // one more look at the devices between the frame's updates and its drawing
        PumpInput();
        _gpu.Sweep(frame.Frame);
        _gpu.ApplyUploads(frame.TextureUploads);
        Raylib.BeginTextureMode(_screen);
        Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        Raylib.EndTextureMode();

        // colour blends by the source's alpha; a target's alpha gathers coverage (a + dst × (1 − a)),
        // so an opaque background stays opaque under translucent paint
        Rlgl.SetBlendFactorsSeparate(Gl.SrcAlpha, Gl.OneMinusSrcAlpha, Gl.One, Gl.OneMinusSrcAlpha, Gl.FuncAdd, Gl.FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        DrawWorld(frame);

        Raylib.BeginTextureMode(_screen);
        DrawUI(frame);
        Raylib.EndTextureMode();
        Raylib.EndBlendMode();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(16, 16, 16, 255));
        var (ox, oy, s) = Letterbox();
        // the finished frame is copied, not blended: nothing lies behind the window to show through
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // render textures are stored bottom row first; a negative source height shows them upright
        Raylib.DrawTexturePro(_screen.Texture, new Rectangle(0, 0, _options.DesignWidth, -_options.DesignHeight),
            new Rectangle(ox, oy, _options.DesignWidth * s, _options.DesignHeight * s), Vector2.Zero, 0, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        DrawCursor(frame, s);
        Raylib.EndDrawing();
        // showing the frame polled the devices: keep what changed before the next poll overwrites it
        PumpInput(pollEvents: false);
    }

    // ---- read-back ----

    /// <summary>The last drawn frame at design size, opaque.</summary>
    public Texture2D? ReadScreen()
    {
        if (!_open) return null;
        if (_lastScreenCopy != null && _lastScreenFrame == Time.FrameCount) return _lastScreenCopy;
        var t = ReadTarget(_screen, _options.DesignWidth, _options.DesignHeight);
        var px = t.RawPixels;
        for (int i = 0; i < px.Length; i++) px[i] = px[i] with { A = 255 };
        _lastScreenCopy = t;
        _lastScreenFrame = Time.FrameCount;
        return t;
    }

    public Texture2D? ReadRenderTexture(RenderTexture texture)
    {
        if (!_open || _gpu.FindTarget(texture) is not { } g) return null;
        return ReadTarget(g.Target, g.Width, g.Height);
    }

    private static unsafe Texture2D ReadTarget(RenderTexture2D target, int width, int height)
    {
        var img = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            var t = new Texture2D(width, height);
            if (img.Width == width && img.Height == height && img.Format == PixelFormat.UncompressedR8G8B8A8)
                t.SetRawBottomUp(new ReadOnlySpan<byte>(img.Data, width * height * 4), topDown: false);
            t.Apply();
            return t;
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Writes the last frame as PNG; false when there is none.</summary>
    public bool SaveScreenshot(string path)
    {
        var t = ReadScreen();
        if (t == null) return false;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, t.EncodeToPNG());
        return true;
    }
}

/// <summary>The design picture scaled to fit the window, centred with bars, and window points mapped onto it.</summary>
public static class Letterboxing
{
    /// <summary>Offset (from the window's top-left) and scale of the design picture in a window of that size.</summary>
    public static (float x, float y, float scale) Fit(float windowWidth, float windowHeight, int designWidth, int designHeight)
    {
        float s = MathF.Min(windowWidth / designWidth, windowHeight / designHeight);
        if (s <= 0 || float.IsNaN(s)) s = 1;
        return ((windowWidth - designWidth * s) / 2, (windowHeight - designHeight * s) / 2, s);
    }

    /// <summary>A window point (pixels, origin top-left) as a design screen point (origin bottom-left).</summary>
    public static Vector2 WindowToDesign(Vector2 window, (float x, float y, float scale) fit, int designHeight) =>
        new((window.X - fit.x) / fit.scale, designHeight - (window.Y - fit.y) / fit.scale);
}

/// <summary>
/// Mesa's software renderer (Xvfb, machines without a GPU driver) allocates and frees buffers of
/// megabytes for every draw of a big mesh; by default glibc maps each from the kernel and unmaps it
/// again, so every frame pays for thousands of page faults. Keeping large blocks in the heap for
/// reuse roughly halves the frame time of a scene of big meshes there.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3, TrimThreshold = -1;
    private static bool s_done;

    public static void KeepLargeBlocks()
    {
        if (s_done || !OperatingSystem.IsLinux()) return;
        s_done = true;
        try
        {
            mallopt(MmapThreshold, 64 << 20);
            mallopt(TrimThreshold, 128 << 20);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // glibc only; other C libraries lack it and are left alone
    [LibraryImport("libc")] private static partial int mallopt(int param, int value);
}

/// <summary>A few OpenGL calls rlgl does not offer (depth-only and viewport-limited clears).</summary>
internal static partial class Gl
{
    public const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x0100, ScissorTest = 0x0C11;
    public const int One = 1, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, FuncAdd = 0x8006;
    private const string Lib = "GL";

    static Gl()
    {
        NativeLibrary.SetDllImportResolver(typeof(Gl).Assembly, (name, asm, path) =>
        {
            if (name != Lib) return IntPtr.Zero;
            foreach (var candidate in OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
                     : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
                     : new[] { "libGL.so.1", "libGL.so" })
                if (NativeLibrary.TryLoad(candidate, out var h)) return h;
            return IntPtr.Zero;
        });
    }

    [DllImport(Lib, EntryPoint = "glClear")] private static extern void glClear(uint mask);
    [DllImport(Lib, EntryPoint = "glClearColor")] private static extern void glClearColor(float r, float g, float b, float a);
    [DllImport(Lib, EntryPoint = "glEnable")] private static extern void glEnable(uint cap);
    [DllImport(Lib, EntryPoint = "glDisable")] private static extern void glDisable(uint cap);
    [DllImport(Lib, EntryPoint = "glScissor")] private static extern void glScissor(int x, int y, int w, int h);
    [DllImport(Lib, EntryPoint = "glDrawElements")] private static extern void glDrawElements(uint mode, int count, uint type, IntPtr offset);
    [DllImport(Lib, EntryPoint = "glBindTexture")] private static extern void glBindTexture(uint target, uint texture);
    [DllImport(Lib, EntryPoint = "glPixelStorei")] private static extern void glPixelStorei(uint name, int value);
    [DllImport(Lib, EntryPoint = "glTexSubImage2D")]
    private static extern unsafe void glTexSubImage2D(uint target, int level, int x, int y, int w, int h, uint format, uint type, void* pixels);

    public const int Float = 0x1406;
    private const uint GlTriangles = 4, UnsignedInt = 0x1405, UnsignedShort = 0x1403, Texture2D = 0x0DE1, UnpackRowLength = 0x0CF2, UnpackAlignment = 0x0CF5,
        Rgba = 0x1908, UnsignedByte = 0x1401;

    /// <summary>Draws <paramref name="count"/> indices (16- or 32-bit) of the bound vertex array from index <paramref name="first"/>.</summary>
    public static void DrawTriangles(int count, int first, bool shortIndices)
    {
        if (shortIndices) glDrawElements(GlTriangles, count, UnsignedShort, first * sizeof(ushort));
        else glDrawElements(GlTriangles, count, UnsignedInt, first * sizeof(int));
    }

    /// <summary>Sends a rectangle of a texture's pixels straight from the CPU copy, whose rows are <paramref name="rowPixels"/> long.</summary>
    public static unsafe void UploadRect(uint texture, int rowPixels, int x, int y, int w, int h, void* firstPixel)
    {
        glBindTexture(Texture2D, texture);
        glPixelStorei(UnpackRowLength, rowPixels);
        glPixelStorei(UnpackAlignment, 4);
        glTexSubImage2D(Texture2D, 0, x, y, w, h, Rgba, UnsignedByte, firstPixel);
        glPixelStorei(UnpackRowLength, 0);
        glBindTexture(Texture2D, 0);
    }

    private static bool s_broken;

    /// <summary>Clears colour and/or depth inside a rectangle of the bound target (origin bottom-left).</summary>
    public static void Clear(int x, int y, int w, int h, bool color, bool depth, Engine.Color c)
    {
        if (s_broken || (!color && !depth)) return;
        try
        {
            glEnable(ScissorTest);
            glScissor(x, y, w, h);
            if (color) glClearColor(c.R, c.G, c.B, c.A);
            glClear((color ? ColorBufferBit : 0) | (depth ? DepthBufferBit : 0));
            glDisable(ScissorTest);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_broken = true;
        }
    }
}
