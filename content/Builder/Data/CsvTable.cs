/*
 * Turns CSV text into rows that callers read by column name. The constructor lets Parse split the
 * whole text into records, takes the first as the header and checks the width of the later ones,
 * so a constructed table has a value for each header column in each row. Values stay untrimmed
 * strings; callers convert them.
 */
using System.Text;

namespace Builder.Data;

/// <summary>A small CSV reader (quoted fields, doubled quotes inside them) for the builder's source tables.</summary>
public sealed class CsvTable
{
    public string[] Header { get; }
    public List<Dictionary<string, string>> Rows { get; } = new();

    public CsvTable(string text)
    {
        var lines = Parse(text);
        if (lines.Count == 0) throw new InvalidDataException("CSV table without a header");
        Header = lines[0];
        for (int i = 1; i < lines.Count; i++)
        {
            var f = lines[i];
            // A blank line parses to one empty field, so it is skipped here before the width check
            // could reject it.
            if (f.Length == 1 && f[0].Length == 0) continue;
            if (f.Length != Header.Length)
                throw new InvalidDataException($"CSV line {i + 1} has {f.Length} fields, the header {Header.Length}");
            var row = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int c = 0; c < Header.Length; c++) row[Header[c]] = f[c];
            Rows.Add(row);
        }
    }

    private static List<string[]> Parse(string text)
    {
        var lines = new List<string[]>();
        var fields = new List<string>();
        var sb = new StringBuilder();
        bool quoted = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (quoted)
            {
                // Inside quotes, commas and line breaks are plain text. A doubled quote gives one
                // quote and skips its second half: "a""b" in quotes yields a"b.
                if (c == '"' && i + 1 < text.Length && text[i + 1] == '"') { sb.Append('"'); i++; }
                else if (c == '"') quoted = false;
                else sb.Append(c);
                continue;
            }
            switch (c)
            {
                case '"': quoted = true; break;
                case ',': fields.Add(sb.ToString()); sb.Clear(); break;
                case '\r': break;
                case '\n':
                    fields.Add(sb.ToString()); sb.Clear();
                    lines.Add(fields.ToArray()); fields.Clear();
                    break;
                default: sb.Append(c); break;
            }
        }
        // Keeps a last record that has no line break after it; text ending in a line break leaves
        // nothing here.
        if (sb.Length > 0 || fields.Count > 0)
        {
            fields.Add(sb.ToString());
            lines.Add(fields.ToArray());
        }
        return lines;
    }
}
