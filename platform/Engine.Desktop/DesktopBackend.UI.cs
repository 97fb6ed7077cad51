using System.Numerics;
using Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;

namespace Engine.Desktop;

public sealed partial class DesktopBackend
{
    private const int Quads = 7;
    private GlyphFont? _font;

    private void OpenText()
    {
        _font = new GlyphFont();
        Text.Measurer = _font;
    }

    private void CloseText()
    {
        if (Text.Measurer == _font) Text.Measurer = new ApproximateTextMeasurer();
        _font?.Dispose();
        _font = null;
    }

    /// <summary>The face texts are drawn with: the TrueType file in use, or null for the built-in bitmap font.</summary>
    public string? FontPath => _font?.Path;

    private void DrawUI(DrawList frame)
    {
        var items = frame.UI;
        if (items.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, _options.DesignWidth, _options.DesignHeight);
        // top-left origin, y down: Raylib's text drawing expects it; UI points (origin bottom-left) are flipped
        LoadMatrix(Projection, Matrix4x4.CreateOrthographicOffCenter(0, _options.DesignWidth, _options.DesignHeight, 0, -1, 1));
        LoadMatrix(ModelView, Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        float h = _options.DesignHeight;
        var corners = frame.UICorners;
        var glyphs = frame.Glyphs;
        bool clipped = false;
        for (int n = 0; n < items.Count; n++)
        {
            var item = items[n];
            clipped = Clip(item.Clip, clipped, h);
            if (item.Kind == UIDrawKind.Glyphs)
            {
                for (int g = item.First; g < item.First + item.Count; g++) DrawRun(glyphs[g], h);
                continue;
            }
            uint tex = TextureId(item.Texture);
            if (tex == 0) tex = Rlgl.GetTextureIdDefault();
            // every triangle goes in as a quad with its last corner doubled: glyphs are quads too,
            // and one primitive kind keeps the batch's vertices in step with its quad indices
            Rlgl.CheckRenderBatchLimit(item.Count / 3 * 4);
            Rlgl.Begin(Quads);
            // after Begin: a change of draw mode resets the texture
            Rlgl.SetTexture(tex);
            for (int i = item.First; i + 2 < item.First + item.Count; i += 3)
            {
                Corner(corners[i], h);
                Corner(corners[i + 1], h);
                Corner(corners[i + 2], h);
                Corner(corners[i + 2], h);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        if (clipped) Raylib.EndScissorMode();
        Rlgl.EnableBackfaceCulling();
    }

    // a clip that covers the whole design screen needs no scissor
    private bool Clip(Rect clip, bool clipped, float screenHeight)
    {
        bool whole = clip.XMin <= 0 && clip.YMin <= 0 && clip.XMax >= _options.DesignWidth && clip.YMax >= screenHeight;
        if (whole && !clipped) return false;
        Rlgl.DrawRenderBatchActive();
        if (whole) { Raylib.EndScissorMode(); return false; }
        Raylib.BeginScissorMode((int)MathF.Floor(clip.XMin), (int)MathF.Floor(screenHeight - clip.YMax),
            (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
        return true;
    }

    private static void Corner(UIVertex v, float screenHeight)
    {
        var c = v.Color;
        Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, screenHeight - v.Position.Y);
    }

    // bold is drawn twice, a little apart along the line
    private void DrawRun(in GlyphRun run, float screenHeight)
    {
        if (_font == null) return;
        var c = run.Color;
        var color = new RColor(B(c.R), B(c.G), B(c.B), B(c.A));
        var at = new Vector2(run.Position.X, screenHeight - run.Position.Y);
        _font.Draw(run.Text, at, run.Size, color, run.Rotation);
        if (run.Bold)
        {
            float rad = run.Rotation * (MathF.PI / 180f), step = MathF.Max(1, run.Size / 24f);
            _font.Draw(run.Text, at + new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * step, run.Size, color, run.Rotation);
        }
    }

    // ---- software cursor ----

    private bool _systemCursorHidden;

    /// <summary>Draws the cursor picture at the mouse in the window (after the design picture is shown), or shows the system cursor.</summary>
    private void DrawCursor(DrawList frame, float scale)
    {
        var tex = frame.CursorTexture;
        bool software = tex != null;
        bool hide = software || !frame.CursorVisible;
        if (hide != _systemCursorHidden)
        {
            if (hide) Raylib.HideCursor(); else Raylib.ShowCursor();
            _systemCursorHidden = hide;
        }
        if (!software || !frame.CursorVisible || !Raylib.IsCursorOnScreen()) return;
        uint id = TextureId(tex);
        if (id == 0) return;
        var mouse = Raylib.GetMousePosition();
        var hot = frame.CursorHotspot * scale;
        var rtex = new Raylib_cs.Texture2D { Id = id, Width = tex!.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // textures are kept bottom row first; a negative source height draws them upright
        Raylib.DrawTexturePro(rtex, new Rectangle(0, 0, tex.Width, -tex.Height),
            new Rectangle(mouse.X - hot.X, mouse.Y - hot.Y, tex.Width * scale, tex.Height * scale), Vector2.Zero, 0, RColor.White);
    }
}

/// <summary>
/// The TrueType face with the glyphs texts have asked for so far; a new character reloads the
/// atlas with it (Chinese included). Falls back to Raylib's built-in bitmap font without a face.
/// </summary>
internal sealed class GlyphFont : ITextMeasurer, IGlyphAtlas, IDisposable
{
    private const int BaseSize = 48;
    private readonly byte[]? _face;
    private readonly HashSet<int> _codepoints = new();
    private RFont _font;
    private bool _loaded, _dirty = true;

    public GlyphFont()
    {
        Path = FontFinder.Find();
        _face = Path != null ? FontFinder.LoadFace(Path) : null;
        if (_face == null)
        {
            if (Path != null) EngineConsole.LogWarning($"font '{Path}' could not be read; using the built-in font");
            Path = null;
        }
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
        foreach (var ch in "，。！？：；、“”‘’（）《》【】…—·￥") _codepoints.Add(ch);
    }

    public string? Path { get; private set; }

    /// <summary>Adds the characters of <paramref name="s"/> to the atlas; true when any was new (widths may change).</summary>
    public bool Need(string s)
    {
        if (_face == null) return false;
        bool added = false;
        foreach (var r in s.EnumerateRunes())
            if (r.Value >= 32 && _codepoints.Add(r.Value)) { _dirty = true; added = true; }
        return added;
    }

    private RFont Current()
    {
        if (_face == null)
        {
            if (!_loaded) { _font = Raylib.GetFontDefault(); _loaded = true; }
            return _font;
        }
        if (_dirty || !_loaded)
        {
            if (_loaded) Raylib.UnloadFont(_font);
            var cps = _codepoints.ToArray();
            _font = Raylib.LoadFontFromMemory(".ttf", _face, BaseSize, cps, cps.Length);
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            _loaded = true;
            _dirty = false;
        }
        return _font;
    }

    /// <summary>Rebuilds the atlas now when characters were added.</summary>
    public void Prepare() => Current();

    private float Spacing(float size) => _face == null ? size / 10f : 0f;

    public float MeasureWidth(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        Need(text);
        return Raylib.MeasureTextEx(Current(), text, fontSize, Spacing(fontSize)).X;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    /// <summary>Draws from the top-left corner (window pixels, y down), turned clockwise by <paramref name="degrees"/> about it.</summary>
    public void Draw(string text, Vector2 topLeft, float size, RColor color, float degrees = 0)
    {
        Need(text);
        // the glyph box sits a little below the top of the taller line box
        if (degrees == 0) Raylib.DrawTextEx(Current(), text, topLeft + new Vector2(0, size * 0.1f), size, Spacing(size), color);
        else Raylib.DrawTextPro(Current(), text, topLeft, new Vector2(0, -size * 0.1f), degrees, size, Spacing(size), color);
    }

    public void Dispose()
    {
        if (_loaded && _face != null) Raylib.UnloadFont(_font);
        _loaded = false;
    }
}
