/*
 * Turns an HTML colour string into a Color with channels from 0 to 1; on failure it returns false
 * and leaves white in the result.
 */
using System.Globalization;
using Engine;

/// <summary>Colours in HTML notation: "#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA".</summary>
public static class HtmlColor
{
    public static bool TryParse(string text, out Color color)
    {
        color = Color.White;
        if (string.IsNullOrEmpty(text) || text[0] != '#') return false;
        var hex = text.AsSpan(1);
        if (hex.Length is not (3 or 4 or 6 or 8)) return false;
        // Rejects signs, spaces and non-hex characters, so the conversions below cannot fail.
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _)) return false;
        bool shortForm = hex.Length <= 4;
        int count = shortForm ? hex.Length : hex.Length / 2;
        Span<float> ch = stackalloc float[4] { 1, 1, 1, 1 };
        for (int i = 0; i < count; i++)
        {
            // Times 17 doubles the digit: 8 gives 136, the same as 88 in hex.
            int v = shortForm
                ? Convert.ToInt32(hex.Slice(i, 1).ToString(), 16) * 17
                : Convert.ToInt32(hex.Slice(i * 2, 2).ToString(), 16);
            ch[i] = v / 255f;
        }
        color = new Color(ch[0], ch[1], ch[2], ch[3]);
        return true;
    }
}
