using System.Text;

namespace Engine.UI;

/// <summary>A run placed on its line: <see cref="X"/> from the line's left edge.</summary>
public readonly record struct PlacedRun(string Text, float X, float Width, Color Color, int Size, bool Bold, bool Italic);

/// <summary>One laid-out line of styled runs; X and Top place its top-left corner in the rectangle's local space (y up).</summary>
public sealed class RichLine
{
    public readonly List<PlacedRun> Runs = new();
    public float X { get; internal set; }
    public float Top { get; internal set; }
    public float Width { get; internal set; }
    public float Height { get; internal set; }
    /// <summary>The largest font size on the line; runs sit on a common bottom line below it.</summary>
    public int MaxSize { get; internal set; }

    public string PlainText => Runs.Count == 1 ? Runs[0].Text : string.Concat(Runs.Select(r => r.Text));
}

/// <summary>Breaks styled runs into lines (words, spaces and wide characters as break points) and places them by an alignment.</summary>
public static class RichLayout
{
    private sealed class Piece
    {
        public int Run;
        public readonly StringBuilder Text = new();
        public float Width;
    }

    /// <summary>Lines of <paramref name="runs"/> no wider than <paramref name="maxWidth"/> when wrapping; not yet placed.</summary>
    public static List<RichLine> Break(IReadOnlyList<TextRun> runs, int baseSize, float maxWidth, bool wrap, float lineSpacing, ITextMeasurer m)
    {
        var lines = new List<RichLine>();
        var pieces = new List<Piece>();
        float width = 0;

        void Finish()
        {
            // spaces at the end of a broken line take no room
            while (pieces.Count > 0)
            {
                var last = pieces[^1];
                int n = last.Text.Length;
                while (n > 0 && last.Text[n - 1] == ' ') n--;
                if (n == last.Text.Length) break;
                int cut = last.Text.Length - n;
                float w = m.MeasureWidth(new string(' ', cut), runs[last.Run].Size);
                last.Text.Length = n; last.Width -= w; width -= w;
                if (n == 0) pieces.RemoveAt(pieces.Count - 1); else break;
            }
            var line = new RichLine { Width = MathF.Max(0, width) };
            float x = 0; int maxSize = 0;
            foreach (var p in pieces)
            {
                var r = runs[p.Run];
                line.Runs.Add(new PlacedRun(p.Text.ToString(), x, p.Width, r.Color, r.Size, r.Bold, r.Italic));
                x += p.Width;
                maxSize = Math.Max(maxSize, r.Size);
            }
            if (maxSize == 0) maxSize = baseSize;
            line.MaxSize = maxSize;
            line.Height = m.LineHeight(maxSize) * lineSpacing;
            lines.Add(line);
            pieces.Clear();
            width = 0;
        }

        void Append(int run, string token, float w)
        {
            if (pieces.Count == 0 || pieces[^1].Run != run) pieces.Add(new Piece { Run = run });
            var p = pieces[^1];
            p.Text.Append(token);
            p.Width += w;
            width += w;
        }

        for (int ri = 0; ri < runs.Count; ri++)
        {
            var run = runs[ri];
            var text = run.Text;
            int i = 0;
            while (i < text.Length)
            {
                char ch = text[i];
                if (ch == '\r') { i++; continue; }
                if (ch == '\n') { Finish(); i++; continue; }
                int end = i + 1;
                if (ch != ' ' && !TextLayout.IsWide(ch))
                    while (end < text.Length && text[end] is not (' ' or '\n' or '\r') && !TextLayout.IsWide(text[end])) end++;
                var token = text.Substring(i, end - i);
                i = end;
                float w = m.MeasureWidth(token, run.Size);
                if (wrap && width + w > maxWidth + 0.01f && width > 0)
                {
                    Finish();
                    if (token == " ") continue;
                }
                if (wrap && w > maxWidth + 0.01f && token.Length > 1)
                {
                    // a word wider than the line is cut by characters
                    foreach (var c in token)
                    {
                        var s = c.ToString();
                        float cw = m.MeasureWidth(s, run.Size);
                        if (width > 0 && width + cw > maxWidth + 0.01f) Finish();
                        Append(ri, s, cw);
                    }
                    continue;
                }
                Append(ri, token, w);
            }
        }
        Finish();
        return lines;
    }

    /// <summary>Places the lines in <paramref name="rect"/>; with truncation, lines that end below it are dropped.</summary>
    public static void Place(List<RichLine> lines, Rect rect, TextAnchor alignment, bool truncate)
    {
        if (truncate)
        {
            float used = 0; int fit = 0;
            while (fit < lines.Count && used + lines[fit].Height <= rect.Height + 0.01f) used += lines[fit++].Height;
            if (fit < lines.Count) lines.RemoveRange(fit, lines.Count - fit);
        }
        float total = 0;
        foreach (var l in lines) total += l.Height;
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float top = row switch { 0 => rect.YMax, 1 => rect.YMax - (rect.Height - total) / 2, _ => rect.YMin + total };
        foreach (var l in lines)
        {
            l.X = col switch { 0 => rect.XMin, 1 => rect.XMin + (rect.Width - l.Width) / 2, _ => rect.XMax - l.Width };
            l.Top = top;
            top -= l.Height;
        }
    }
}
