using System.Numerics;
using System.Text;
using Engine.UI;
using Raylib_cs;
using EColor = Engine.Color;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;

namespace Engine.Desktop;

public sealed partial class DesktopBackend
{
    private GlyphFont? _font;
    private readonly UIMesh _uiMesh = new();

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

    private void DrawUI()
    {
        var items = UIDrawOrder.Build();
        if (items.Count == 0) return;
        // gather every new character first, so the glyph atlas is rebuilt at most once a frame
        foreach (var item in items)
            if (item.Graphic is Text t) _font?.Need(t.DisplayText);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, _options.DesignWidth, _options.DesignHeight);
        // top-left origin, y down: Raylib's text drawing expects it; UI points (origin bottom-left) are flipped
        LoadMatrix(Projection, Matrix4x4.CreateOrthographicOffCenter(0, _options.DesignWidth, _options.DesignHeight, 0, -1, 1));
        LoadMatrix(ModelView, Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        float h = _options.DesignHeight;
        foreach (var item in items)
        {
            var g = item.Graphic;
            try
            {
                if (g is Text text) { DrawText(text, h); continue; }
                g.PopulateMesh(_uiMesh);
                if (_uiMesh.Indices.Count == 0) continue;
                uint tex = TextureId(g.MainTexture);
                if (tex == 0) tex = Rlgl.GetTextureIdDefault();
                var tint = g.Material?.Color ?? EColor.White;
                Rlgl.CheckRenderBatchLimit(_uiMesh.Indices.Count);
                Rlgl.Begin(Triangles);
                // after Begin: a change of draw mode resets the texture
                Rlgl.SetTexture(tex);
                foreach (var i in _uiMesh.Indices)
                {
                    var v = _uiMesh.Vertices[i];
                    var c = v.Color * tint;
                    Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));
                    Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                    Rlgl.Vertex2f(v.Position.X, h - v.Position.Y);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                EngineConsole.LogWarning($"UI: {g.Name} not drawn: {e.Message}");
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawText(Text text, float screenHeight)
    {
        if (_font == null || string.IsNullOrEmpty(text.Value)) return;
        var (lines, size) = text.Layout();
        if (lines.Count == 0) return;
        var m = text.Transform.LocalToWorldMatrix;
        var scale = text.Transform.LossyScale.Y;
        var c = text.DrawColor;
        var color = new RColor(B(c.R), B(c.G), B(c.B), B(c.A));
        float px = size * scale;
        if (px < 1) return;
        foreach (var line in lines)
        {
            if (line.Text.Length == 0) continue;
            var p = Vector3.Transform(new Vector3(line.X, line.Top, 0), m);
            _font.Draw(line.Text, new Vector2(p.X, screenHeight - p.Y), px, color);
        }
    }
}

/// <summary>
/// The TrueType face with the glyphs texts have asked for so far; a new character reloads the
/// atlas with it (Chinese included). Falls back to Raylib's built-in bitmap font without a face.
/// </summary>
internal sealed class GlyphFont : ITextMeasurer, IDisposable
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

    public void Need(string s)
    {
        if (_face == null) return;
        foreach (var r in s.EnumerateRunes())
            if (r.Value >= 32 && _codepoints.Add(r.Value)) _dirty = true;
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

    private float Spacing(float size) => _face == null ? size / 10f : 0f;

    public float MeasureWidth(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        Need(text);
        return Raylib.MeasureTextEx(Current(), text, fontSize, Spacing(fontSize)).X;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    public void Draw(string text, Vector2 topLeft, float size, RColor color)
    {
        Need(text);
        // centre the glyph box in the taller line box
        Raylib.DrawTextEx(Current(), text, topLeft + new Vector2(0, size * 0.1f), size, Spacing(size), color);
    }

    public void Dispose()
    {
        if (_loaded && _face != null) Raylib.UnloadFont(_font);
        _loaded = false;
    }
}
