/*
 * Turns a marked-up string into a flat list of styled runs in a single left-to-right pass. Parse
 * gathers characters in a buffer and hands what lies between a '<' and the next '>' to TryTag,
 * which recognises the tag and reads its argument, with TryColor decoding colours. An accepted tag
 * flushes the buffer under the style in force so far and then changes that style with the help of
 * a stack. Strip runs the same parse and joins the run texts, so both agree on what counts as a
 * tag.
 */
using System.Globalization;
using System.Text;

namespace Engine.UI;

/// <summary>A stretch of text drawn in one style.</summary>
public readonly record struct TextRun(string Text, Color Color, int Size, bool Bold, bool Italic);

/// <summary>
/// Splits rich-text markup into styled runs: &lt;color=#rrggbb[aa]|name&gt;, &lt;b&gt;, &lt;i&gt;,
/// &lt;size=N&gt; and their closing tags nest; a tag that is not one of these, or that closes a
/// style that is not open, stays in the text as written.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Names match in any letter case. Here "green" is the half-intensity one and "lime" the full
    /// green.
    /// </summary>
    private static readonly Dictionary<string, Color> s_named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = new(1, 0, 0), ["green"] = new(0, 0.5f, 0),
        ["lime"] = new(0, 1, 0), ["blue"] = new(0, 0, 1), ["yellow"] = new(1, 0.92f, 0.016f), ["cyan"] = new(0, 1, 1),
        ["magenta"] = new(1, 0, 1), ["grey"] = new(0.5f, 0.5f, 0.5f), ["gray"] = new(0.5f, 0.5f, 0.5f),
        ["orange"] = new(1, 0.65f, 0), ["purple"] = new(0.5f, 0, 0.5f), ["brown"] = new(0.65f, 0.16f, 0.16f),
    };

    private enum Kind { Color, Bold, Italic, Size }

    /// <summary>The runs of <paramref name="markup"/>, starting from the text's own colour and size. Empty runs are left out.</summary>
    public static List<TextRun> Parse(string markup, Color baseColor, int baseSize)
    {
        var runs = new List<TextRun>();
        Parse(markup, baseColor, baseSize, runs);
        return runs;
    }

    /// <summary>
    /// Clears and refills the caller's list, so one list can serve repeated parses.
    /// </summary>
    public static void Parse(string markup, Color baseColor, int baseSize, List<TextRun> runs)
    {
        runs.Clear();
        // Each entry keeps the colour and size in force before its tag opened, which closing it
        // restores.
        var stack = new List<(Kind kind, Color color, int size)>();
        // Bold and italic are counts: with two bold tags open, one closing tag lowers the count
        // from 2 to 1 and the text stays bold.
        Color color = baseColor; int size = baseSize; int bold = 0, italic = 0;
        var sb = new StringBuilder();

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), color, size, bold > 0, italic > 0));
            sb.Clear();
        }

        int i = 0;
        while (i < markup.Length)
        {
            char ch = markup[i];
            if (ch == '<')
            {
                // Without a later '>' the index is -1 and the '<' is kept as text.
                int close = markup.IndexOf('>', i + 1);
                if (close > i && TryTag(markup.AsSpan(i + 1, close - i - 1), out var kind, out bool closing, out var value))
                {
                    if (!closing)
                    {
                        // The pending text belongs to the old style, so it is flushed before the
                        // style changes.
                        Flush();
                        stack.Add((kind, color, size));
                        switch (kind)
                        {
                            // Multiplying by the base alpha makes coloured parts fade with the
                            // rest: 0.5 in the tag over a base of 0.5 gives 0.25.
                            case Kind.Color: color = value.color with { A = value.color.A * baseColor.A }; break;
                            case Kind.Size: size = value.size; break;
                            case Kind.Bold: bold++; break;
                            case Kind.Italic: italic++; break;
                        }
                        i = close + 1;
                        continue;
                    }
                    // Picks the innermost open tag of this kind; -1 lets the closing tag fall
                    // through and stay as text.
                    int open = stack.FindLastIndex(s => s.kind == kind);
                    if (open >= 0)
                    {
                        Flush();
                        // closing an outer tag closes those opened inside it too
                        for (int k = stack.Count - 1; k >= open; k--)
                        {
                            // Unwinding from the top down to the matched tag leaves the colour and
                            // size from before it opened. If italic was opened inside bold,
                            // closing bold ends both, and a later closing italic tag finds nothing
                            // open.
                            var s = stack[k];
                            if (s.kind == Kind.Bold) bold--;
                            if (s.kind == Kind.Italic) italic--;
                            color = s.color; size = s.size;
                        }
                        stack.RemoveRange(open, stack.Count - open);
                        i = close + 1;
                        continue;
                    }
                }
            }
            // Only the '<' of a rejected tag is taken here, and the scan resumes right after it,
            // so a valid tag that starts inside the rejected stretch still applies.
            sb.Append(ch);
            i++;
        }
        Flush();
    }

    /// <summary>The text without the tags that <see cref="Parse(string, Color, int)"/> applies.</summary>
    public static string Strip(string markup)
    {
        if (markup.IndexOf('<') < 0) return markup;
        var runs = Parse(markup, Color.White, 14);
        if (runs.Count == 1) return runs[0].Text;
        var sb = new StringBuilder();
        foreach (var r in runs) sb.Append(r.Text);
        return sb.ToString();
    }

    /// <summary>
    /// Takes the characters between the brackets; false makes Parse keep them as text. On true,
    /// value holds a colour for an opening Kind.Color and a size for an opening Kind.Size, and
    /// otherwise stays default.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, out Kind kind, out bool closing, out (Color color, int size) value)
    {
        kind = default; value = default;
        closing = tag.Length > 0 && tag[0] == '/';
        if (closing) tag = tag[1..];
        int eq = tag.IndexOf('=');
        var name = (eq >= 0 ? tag[..eq] : tag).Trim();
        // Outer spaces go first, then double quotes, so a quoted "20" reads as 20.
        var arg = eq >= 0 ? tag[(eq + 1)..].Trim().Trim('"') : ReadOnlySpan<char>.Empty;
        if (closing && eq >= 0) return false;
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) { kind = Kind.Bold; return eq < 0; }
        if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) { kind = Kind.Italic; return eq < 0; }
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            kind = Kind.Color;
            if (closing) return true;
            if (!TryColor(arg, out var c)) return false;
            value = (c, 0);
            return true;
        }
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            kind = Kind.Size;
            if (closing) return true;
            // The invariant culture keeps '.' as the decimal point whatever the machine's
            // settings. An empty argument does not parse, and -1 or 1001 is out of range.
            if (!float.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || s > 1000) return false;
            // Halves round to the even number: 12.5 gives 12 and 13.5 gives 14.
            value = (default, (int)MathF.Round(s));
            return true;
        }
        return false;
    }

    /// <summary>"#rgb", "#rrggbb", "#rrggbbaa" or a colour name.</summary>
    public static bool TryColor(ReadOnlySpan<char> s, out Color color)
    {
        color = Color.White;
        if (s.Length > 0 && s[0] == '#')
        {
            var hex = s[1..];
            if (hex.Length is not (3 or 6 or 8)) return false;
            if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
            switch (hex.Length)
            {
                case 3:
                    // One hex digit spans 0 to 15, so "#f80" gives 15/15, 8/15 and 0/15.
                    color = new Color(((v >> 8) & 0xF) / 15f, ((v >> 4) & 0xF) / 15f, (v & 0xF) / 15f);
                    return true;
                case 6:
                    color = new Color(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
                    return true;
                default:
                    // Alpha is the lowest byte: "#ff000080" is red at 128/255, about 0.5.
                    color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
                    return true;
            }
        }
        // A miss overwrites color with the type's default, so it is meaningful only when the
        // result is true.
        return s_named.TryGetValue(s.ToString(), out color);
    }
}
