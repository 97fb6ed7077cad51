/*
 * Rewrites colour codes inside a text as colour tags for the UI. Fix finds candidates with a
 * pattern, keeps those in the colour table, and wraps the stretch after each one up to the next
 * code. Text before the first code stays untagged, and null, empty or code-free input comes back
 * unchanged.
 */
using System.Text;
using System.Text.RegularExpressions;
using Engine.UI;

namespace Vesk
{
    /// <summary>Turns the two-character colour codes of designers' texts (#G, #R, ...) into colour markup.</summary>
    public static class TextExtention
    {
        /// <summary>
        /// Matches any word character after the sign, so "#1" or "#g" is found as well; the
        /// case-sensitive table then decides which ones are codes.
        /// </summary>
        private static readonly Regex s_code = new(@"#\w", RegexOptions.Compiled | RegexOptions.CultureInvariant);

        private static readonly Dictionary<string, string> s_colors = new(StringComparer.Ordinal)
        {
            ["#G"] = "#4eff00", ["#Y"] = "#fcff00", ["#B"] = "#00e4ff", ["#W"] = "#ffffff",
            ["#R"] = "#e83828", ["#U"] = "#41220e", ["#H"] = "#ffffff",
        };

        public static bool IsColorSymbol(string str) => str != null && s_colors.ContainsKey(str);

        public static string GetColorSymbol(string str) => str != null && s_colors.TryGetValue(str, out var c) ? c : "#ffffff";

        /// <summary>Each colour code opens its colour until the next code or the end; other "#x" pairs stay as written.</summary>
        public static string Fix(this Text? text, string origin)
        {
            if (string.IsNullOrEmpty(origin)) return origin;
            var matches = s_code.Matches(origin);
            if (matches.Count == 0) return origin;
            var codes = new List<int>();
            foreach (Match m in matches)
                if (IsColorSymbol(m.Value)) codes.Add(m.Index);
            if (codes.Count == 0) return origin;
            // Each code adds 21 characters: 15 for the opening tag and 8 for the closing one, less
            // the 2 replaced. Reserving 24 avoids regrowth.
            var sb = new StringBuilder(origin.Length + codes.Count * 24);
            sb.Append(origin, 0, codes[0]);
            for (int i = 0; i < codes.Count; i++)
            {
                if (i > 0) sb.Append("</color>");
                sb.Append("<color=").Append(GetColorSymbol(origin.Substring(codes[i], 2))).Append('>');
                int from = codes[i] + 2;
                // In "a#Gb#Rc" the codes sit at 1 and 4, so the first colour covers only "b" and
                // the second "c".
                int to = i + 1 < codes.Count ? codes[i + 1] : origin.Length;
                sb.Append(origin, from, to - from);
            }
            sb.Append("</color>");
            return sb.ToString();
        }
    }
}
