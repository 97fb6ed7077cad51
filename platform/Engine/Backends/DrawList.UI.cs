using System.Numerics;
using Engine.UI;

namespace Engine;

public enum UIDrawKind
{
    /// <summary>Triangles: <see cref="UIDrawItem.Count"/> corners from <see cref="DrawList.UICorners"/>, three a triangle.</summary>
    Triangles,
    /// <summary>Text: <see cref="UIDrawItem.Count"/> runs from <see cref="DrawList.Glyphs"/>.</summary>
    Glyphs,
}

/// <summary>One UI graphic as drawn: its triangles or its glyph runs, the texture they sample and the rectangle they are clipped to.</summary>
public struct UIDrawItem
{
    public UIDrawKind Kind;
    /// <summary>Null: plain colour (triangles) or the backend's face (glyphs).</summary>
    public Texture? Texture;
    /// <summary>Screen pixels (origin bottom-left) outside which nothing of the item shows.</summary>
    public Rect Clip;
    public int First;
    public int Count;
}

/// <summary>
/// A piece of text in one style: where its box's top-left corner lies on the screen (pixels, origin
/// bottom-left), its size in pixels and how far it is turned (degrees, clockwise on the screen).
/// </summary>
public readonly record struct GlyphRun(Font Font, string Text, Vector2 Position, float Size, Color Color, float Rotation, bool Bold);

/// <summary>
/// A measurer that draws from a glyph atlas grown as texts ask for characters. The draw list
/// hands it every text's characters before laying texts out, so the atlas changes at most once a frame.
/// </summary>
public interface IGlyphAtlas
{
    /// <summary>Takes the characters of <paramref name="text"/>; true when any was new.</summary>
    bool Need(string text);
    /// <summary>Rebuilds the atlas now when characters were added (widths may change).</summary>
    void Prepare();
}

public sealed partial class DrawList
{
    private readonly List<UIDrawItem> _uiItems = new();
    private readonly List<UIVertex> _uiCorners = new();
    private readonly List<GlyphRun> _glyphs = new();
    private readonly UIMesh _uiMesh = new();

    /// <summary>The UI drawn over the cameras' pictures, back to front.</summary>
    public IReadOnlyList<UIDrawItem> UI => _uiItems;
    /// <summary>Corners of the UI's triangles in screen pixels (origin bottom-left), colours final.</summary>
    public IReadOnlyList<UIVertex> UICorners => _uiCorners;
    public IReadOnlyList<GlyphRun> Glyphs => _glyphs;

    private void ClearUI() { _uiItems.Clear(); _uiCorners.Clear(); _glyphs.Clear(); }

    private void FillUI()
    {
        var order = UIDrawOrder.Current;
        if (order.Count == 0) return;
        var screen = Canvas.ScreenSize;
        var clip = new Rect(0, 0, screen.X, screen.Y);
        if (Text.Measurer is IGlyphAtlas atlas) GatherGlyphs(order, atlas);
        for (int i = 0; i < order.Count; i++)
        {
            var g = order[i].Graphic;
            try
            {
                if (g is Text text) AddText(text, clip);
                else AddTriangles(g, clip);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                EngineConsole.LogWarning($"UI: {g.Name} not drawn: {e.Message}");
            }
        }
    }

    // every new character first, so the atlas is rebuilt at most once and no text is laid out with the old widths
    private static void GatherGlyphs(IReadOnlyList<UIDrawOrder.Item> order, IGlyphAtlas atlas)
    {
        bool added = false;
        for (int i = 0; i < order.Count; i++)
        {
            if (order[i].Graphic is not Text t) continue;
            var runs = t.Runs(t.FontSize);
            for (int r = 0; r < runs.Count; r++) added |= atlas.Need(runs[r].Text);
        }
        if (!added) return;
        atlas.Prepare();
        for (int i = 0; i < order.Count; i++)
            if (order[i].Graphic is Text t) t.InvalidateLayout();
    }

    private void AddTriangles(Graphic g, Rect clip)
    {
        g.BuildMesh(_uiMesh);
        var idx = _uiMesh.Indices;
        if (idx.Count < 3) return;
        var verts = _uiMesh.Vertices;
        var tint = g.Material?.Color ?? Color.White;
        int first = _uiCorners.Count;
        for (int i = 0; i + 2 < idx.Count; i += 3)
            for (int k = 0; k < 3; k++)
            {
                var v = verts[idx[i + k]];
                _uiCorners.Add(v with { Color = v.Color * tint });
            }
        _uiItems.Add(new UIDrawItem { Kind = UIDrawKind.Triangles, Texture = g.MainTexture, Clip = clip, First = first, Count = _uiCorners.Count - first });
    }

    // each run in its colour and size, bottoms lined up on the line
    private void AddText(Text text, Rect clip)
    {
        if (string.IsNullOrEmpty(text.Value)) return;
        var (lines, _) = text.Layout();
        if (lines.Count == 0) return;
        var m = text.Transform.LocalToWorldMatrix;
        var up = Vector3.TransformNormal(Vector3.UnitY, m);
        var font = text.Font;
        int first = _glyphs.Count;
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            for (int r = 0; r < line.Runs.Count; r++)
            {
                var run = line.Runs[r];
                if (run.Text.Length == 0 || run.Color.A <= 0) continue;
                var world = Vector3.Transform(new Vector3(line.X + run.X, line.Top - (line.MaxSize - run.Size), 0), m);
                var p = text.WorldToScreen(world);
                // pixels per canvas unit where the run starts, and how far the text is turned on the screen
                var upOnScreen = text.WorldToScreen(world + up) - p;
                float scale = upOnScreen.Length();
                float px = run.Size * scale;
                if (px < 1) continue;
                float degrees = scale > 0 ? -MathF.Atan2(-upOnScreen.X, upOnScreen.Y) * (180f / MathF.PI) : 0;
                _glyphs.Add(new GlyphRun(font, run.Text, p, px, run.Color, degrees, run.Bold));
            }
        }
        if (_glyphs.Count > first)
            _uiItems.Add(new UIDrawItem { Kind = UIDrawKind.Glyphs, Clip = clip, First = first, Count = _glyphs.Count - first });
    }
}
