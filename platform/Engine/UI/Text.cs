using System.Numerics;
using System.Text;

namespace Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>A font by name; the desktop backend draws every font with its one TrueType face.</summary>
public sealed class Font : AssetObject
{
    public Font(string name) { Name = name; }
    private static Font? s_default;
    /// <summary>The font texts use when none is set ("builtin:font").</summary>
    public static Font Default => s_default ??= new Font("Default") { AssetKey = "builtin:font" };
}

/// <summary>Measures text for layout; the backend sets one that knows its real font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in pixels of one line of <paramref name="text"/> at <paramref name="fontSize"/> pixels.</summary>
    float MeasureWidth(string text, float fontSize);
    /// <summary>Distance between baselines at <paramref name="fontSize"/>, before line spacing.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Measures by character class when no real font is loaded (headless): wide glyphs one em, others about half.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, float fontSize)
    {
        float w = 0;
        foreach (var ch in text) w += TextLayout.IsWide(ch) ? fontSize : ch == ' ' ? fontSize * 0.3f : fontSize * 0.55f;
        return w;
    }

    public float LineHeight(float fontSize) => fontSize * 1.15f;
}

/// <summary>One laid-out line: its text and its top-left corner in the rectangle's local space (y up).</summary>
public readonly record struct TextLine(string Text, float X, float Top, float Width);

/// <summary>Breaks and places text in a rectangle.</summary>
public static class TextLayout
{
    public static bool IsWide(char ch) =>
        ch is >= '\u1100' and <= '\u115F' or >= '\u2E80' and <= '\uA4CF' or >= '\uAC00' and <= '\uD7A3' or >= '\uF900' and <= '\uFAFF'
            or >= '\uFE30' and <= '\uFE4F' or >= '\uFF00' and <= '\uFF60' or >= '\uFFE0' and <= '\uFFE6';

    /// <summary>Breaks <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/> (when wrapping).</summary>
    public static List<string> Break(string text, float fontSize, float maxWidth, bool wrap, ITextMeasurer m)
    {
        var lines = new List<string>();
        foreach (var para in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || m.MeasureWidth(para, fontSize) <= maxWidth) { lines.Add(para); continue; }
            var line = new StringBuilder();
            foreach (var token in Tokens(para))
            {
                var candidate = line.ToString() + token;
                if (line.Length > 0 && m.MeasureWidth(candidate.TrimEnd(), fontSize) > maxWidth)
                {
                    lines.Add(line.ToString().TrimEnd());
                    line.Clear();
                    if (token == " ") continue;
                    // a token wider than the line is cut by characters
                    if (m.MeasureWidth(token, fontSize) > maxWidth) { CutLong(token, fontSize, maxWidth, m, lines, line); continue; }
                }
                else if (line.Length == 0 && m.MeasureWidth(token, fontSize) > maxWidth) { CutLong(token, fontSize, maxWidth, m, lines, line); continue; }
                line.Append(token);
            }
            lines.Add(line.ToString().TrimEnd());
        }
        return lines;
    }

    private static void CutLong(string token, float fontSize, float maxWidth, ITextMeasurer m, List<string> lines, StringBuilder line)
    {
        foreach (var ch in token)
        {
            if (line.Length > 0 && m.MeasureWidth(line.ToString() + ch, fontSize) > maxWidth) { lines.Add(line.ToString()); line.Clear(); }
            line.Append(ch);
        }
    }

    // words, single spaces and single wide characters (which may break anywhere)
    private static IEnumerable<string> Tokens(string s)
    {
        var word = new StringBuilder();
        foreach (var ch in s)
        {
            if (ch == ' ' || IsWide(ch))
            {
                if (word.Length > 0) { yield return word.ToString(); word.Clear(); }
                yield return ch.ToString();
            }
            else word.Append(ch);
        }
        if (word.Length > 0) yield return word.ToString();
    }

    /// <summary>Lines placed in <paramref name="rect"/> by the alignment.</summary>
    public static List<TextLine> Place(IReadOnlyList<string> lines, float fontSize, float lineSpacing, Rect rect, TextAnchor alignment, bool truncate, ITextMeasurer m)
    {
        float lh = m.LineHeight(fontSize) * lineSpacing;
        int count = lines.Count;
        if (truncate && lh > 0)
        {
            int fit = Math.Max(0, (int)MathF.Floor((rect.Height + 0.01f) / lh));
            // Always keep the first line when it fits at all; drop those that overflow the bottom.
            count = Math.Min(count, Math.Max(fit, 0));
        }
        float total = count * lh;
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float top = row switch { 0 => rect.YMax, 1 => rect.YMax - (rect.Height - total) / 2, _ => rect.YMin + total };
        var result = new List<TextLine>(count);
        for (int i = 0; i < count; i++)
        {
            float w = m.MeasureWidth(lines[i], fontSize);
            float x = col switch { 0 => rect.XMin, 1 => rect.XMin + (rect.Width - w) / 2, _ => rect.XMax - w };
            result.Add(new TextLine(lines[i], x, top - i * lh, w));
        }
        return result;
    }
}

/// <summary>
/// A text over the rectangle: font size in canvas units, colour, alignment, wrapping. With rich
/// text on, colour, bold, italic and size tags style runs of it (see <see cref="RichText"/>).
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    [Save] private string _text = "";
    [Save] private Font? _font;
    [Save] private int _fontSize = 14;
    [Save] private FontStyle _fontStyle;
    [Save] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [Save] private float _lineSpacing = 1f;
    [Save] private bool _supportRichText = true;
    [Save] private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [Save] private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    [Save] private bool _resizeTextForBestFit;
    [Save] private int _resizeTextMinSize = 10, _resizeTextMaxSize = 40;

    // the last layout, reused while nothing it depends on changed
    private readonly List<TextRun> _runs = new();
    private string? _runsText; private Color _runsColor; private int _runsSize = -1; private bool _runsRich; private FontStyle _runsStyle;
    private List<RichLine>? _lines;
    private (string text, int size, Rect rect, Color color, TextAnchor align, float spacing, bool rich, bool wrap, bool trunc, (bool on, int min, int max) fit, FontStyle style, ITextMeasurer m) _layoutKey;
    private int _layoutSize;

    /// <summary>The backend's measurer (real glyph widths); an approximation until one is set.</summary>
    public static ITextMeasurer Measurer { get; set; } = new ApproximateTextMeasurer();

    /// <summary>The text (the class takes the name "Text").</summary>
    public string Value { get => _text; set => _text = value ?? ""; }
    public Font Font { get => _font is { IsAlive: true } f ? f : Font.Default; set => _font = value; }
    public int FontSize { get => _fontSize; set => _fontSize = Math.Max(0, value); }
    public FontStyle FontStyle { get => _fontStyle; set => _fontStyle = value; }
    public TextAnchor Alignment { get => _alignment; set => _alignment = value; }
    public float LineSpacing { get => _lineSpacing; set => _lineSpacing = value; }
    public bool SupportRichText { get => _supportRichText; set => _supportRichText = value; }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontalOverflow; set => _horizontalOverflow = value; }
    public VerticalWrapMode VerticalOverflow { get => _verticalOverflow; set => _verticalOverflow = value; }
    public bool ResizeTextForBestFit { get => _resizeTextForBestFit; set => _resizeTextForBestFit = value; }
    public int ResizeTextMinSize { get => _resizeTextMinSize; set => _resizeTextMinSize = value; }
    public int ResizeTextMaxSize { get => _resizeTextMaxSize; set => _resizeTextMaxSize = value; }

    /// <summary>The text as drawn: the tags that style it removed.</summary>
    public string DisplayText
    {
        get
        {
            var runs = Runs(_fontSize);
            return runs.Count == 0 ? "" : runs.Count == 1 ? runs[0].Text : string.Concat(runs.Select(r => r.Text));
        }
    }

    /// <summary>The styled runs at the given base size (the text's colour with the canvas groups' alpha).</summary>
    public IReadOnlyList<TextRun> Runs(int size)
    {
        var color = DrawColor;
        if (_runsText == _text && _runsColor == color && _runsSize == size && _runsRich == _supportRichText && _runsStyle == _fontStyle) return _runs;
        if (_supportRichText) RichText.Parse(_text, color, size, _runs);
        else { _runs.Clear(); if (_text.Length > 0) _runs.Add(new TextRun(_text, color, size, false, false)); }
        if ((_fontStyle & FontStyle.Bold) != 0 || (_fontStyle & FontStyle.Italic) != 0)
            for (int i = 0; i < _runs.Count; i++)
                _runs[i] = _runs[i] with { Bold = _runs[i].Bold || (_fontStyle & FontStyle.Bold) != 0, Italic = _runs[i].Italic || (_fontStyle & FontStyle.Italic) != 0 };
        _runsText = _text; _runsColor = color; _runsSize = size; _runsRich = _supportRichText; _runsStyle = _fontStyle;
        return _runs;
    }

    private List<RichLine> Lines(int size, float width, bool wrap) =>
        RichLayout.Break(Runs(size), size, width, wrap, _lineSpacing, Measurer);

    public float PreferredWidth
    {
        get
        {
            float w = 0;
            foreach (var l in Lines(_fontSize, float.MaxValue, false)) w = MathF.Max(w, l.Width);
            return w;
        }
    }

    public float PreferredHeight
    {
        get
        {
            float h = 0;
            foreach (var l in Lines(_fontSize, RectTransform.Rect.Width, _horizontalOverflow == HorizontalWrapMode.Wrap)) h += l.Height;
            return h;
        }
    }

    float ILayoutElement.MinWidth => 0;
    float ILayoutElement.MinHeight => 0;
    float ILayoutElement.FlexibleWidth => -1;
    float ILayoutElement.FlexibleHeight => -1;
    int ILayoutElement.LayoutPriority => 0;

    /// <summary>The font size used after best fit.</summary>
    public int EffectiveFontSize
    {
        get
        {
            if (!_resizeTextForBestFit) return _fontSize;
            var r = RectTransform.Rect;
            for (int size = _resizeTextMaxSize; size > _resizeTextMinSize; size--)
                if (Fits(size, r)) return size;
            return Math.Max(1, _resizeTextMinSize);
        }
    }

    private bool Fits(int size, Rect r)
    {
        var wrap = _horizontalOverflow == HorizontalWrapMode.Wrap;
        var lines = Lines(size, r.Width, wrap);
        float h = 0;
        foreach (var l in lines) { h += l.Height; if (!wrap && l.Width > r.Width + 0.01f) return false; }
        return h <= r.Height + 0.01f;
    }

    /// <summary>The lines as drawn, in the rectangle's local space, with the base font size they use.</summary>
    public (List<RichLine> lines, int fontSize) Layout()
    {
        var r = RectTransform.Rect;
        var key = (_text, _fontSize, r, DrawColor, _alignment, _lineSpacing, _supportRichText,
            _horizontalOverflow == HorizontalWrapMode.Wrap, _verticalOverflow == VerticalWrapMode.Truncate, (_resizeTextForBestFit, _resizeTextMinSize, _resizeTextMaxSize), _fontStyle, Measurer);
        if (_lines != null && key == _layoutKey) return (_lines, _layoutSize);
        int size = EffectiveFontSize;
        var lines = Lines(size, r.Width, key.Item8);
        RichLayout.Place(lines, r, _alignment, key.Item9);
        _lines = lines; _layoutKey = key; _layoutSize = size;
        return (lines, size);
    }

    /// <summary>Forgets the last layout (a measurer that learned new glyphs changes widths).</summary>
    public void InvalidateLayout() => _lines = null;

    /// <summary>Texts draw their glyphs through the backend; no quads.</summary>
    public override void PopulateMesh(UIMesh mesh) => mesh.Clear();
}
