using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

/// <summary>One cell of the fluid colour grid.</summary>
[Serializable]
public class MapColor
{
    public int r;
    public int c;
    public Color color;
    public bool flag;
}

/// <summary>
/// Samples fluid particles into a grid of colour cells in its own XZ plane (row index toward local
/// −z, column index toward local +x), fills the empty cells from their neighbours, tints and blurs
/// the grid, and writes it to a text and reads it back. Once a cell holds a colour the flood no
/// longer changes it; later picks recolour only the cells particles fall into.
/// </summary>
public partial class FluvoFluidPicker : Behaviour
{
    public Vector3 mapOrigin;
    public int mapRowCount = 10;
    public int mapColCount = 20;
    public float mapPrecision = 0.1f;
    public Vector4 fixColor = Vector4.One;
    public int hBlurInteration;
    public int vBlurInteration;

    [NoSave] public MapColor[,] mapColors = new MapColor[0, 0];
    protected internal bool m_isInited;
    protected internal List<Color> m_tmpColors = new();

    private readonly List<MapColor> _work = new();

    private static readonly Color Black = new(0, 0, 0, 1);

    public override void Awake() => Init();

    public void Init()
    {
        if (m_isInited) return;
        m_isInited = true;
        int rows = Math.Max(0, mapRowCount), cols = Math.Max(0, mapColCount);
        mapColors = new MapColor[rows, cols];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                mapColors[r, c] = new MapColor { r = r, c = c, color = Color.White };
    }

    private int Rows => mapColors.GetLength(0);
    private int Cols => mapColors.GetLength(1);

    // Halves go to the even neighbour. A zero or non-finite cell size has no cells.
    private bool Index(float originCoord, float coord, bool negate, out int index)
    {
        index = 0;
        if (!(mapPrecision > 0) || !float.IsFinite(mapPrecision)) return false;
        var f = Math.Round((negate ? originCoord - coord : coord - originCoord) / (double)mapPrecision, MidpointRounding.ToEven);
        if (!double.IsFinite(f) || f < int.MinValue + 1 || f > int.MaxValue) return false;
        index = (int)f;
        return true;
    }

    private bool Cell(Vector3 local, out int row, out int col)
    {
        col = 0;
        return Index(mapOrigin.Z, local.Z, true, out row) & Index(mapOrigin.X, local.X, false, out col);
    }

    /// <summary>Seeds the grid with particles given in world space, floods, then tints and blurs.</summary>
    internal void PickWorld(IEnumerable<(Vector3 world, Color color)> particles)
    {
        Init();
        foreach (var (world, color) in particles)
        {
            if (!Cell(Transform.InverseTransformPoint(world), out var r, out var c)) continue;
            if (r < 0 || r >= Rows || c < 0 || c >= Cols) continue;
            var cell = mapColors[r, c];
            cell.color = color;
            cell.flag = true;
            _work.Add(cell);
        }
        for (int i = 0; i < _work.Count; i++)
        {
            var cell = _work[i];
            Spread(cell, cell.r - 1, cell.c);
            Spread(cell, cell.r + 1, cell.c);
            Spread(cell, cell.r, cell.c - 1);
            Spread(cell, cell.r, cell.c + 1);
        }
        _work.Clear();
        AfterPick();
    }

    private void Spread(MapColor from, int r, int c)
    {
        if (r < 0 || r >= Rows || c < 0 || c >= Cols) return;
        var n = mapColors[r, c];
        if (n.flag) return;
        n.color = from.color;
        n.flag = true;
        _work.Add(n);
    }

    // Every pick tints again, so an untouched cell darkens pick by pick; tuned content may rely on it.
    private void AfterPick()
    {
        if (fixColor != Vector4.One)
        {
            var tint = new Color(fixColor.X, fixColor.Y, fixColor.Z, fixColor.W);
            foreach (var cell in mapColors) cell.color *= tint;
        }
        for (int i = 0; i < hBlurInteration; i++) BlurPass(0, 1);
        for (int i = 0; i < vBlurInteration; i++) BlurPass(1, 0);
    }

    private void BlurPass(int dr, int dc)
    {
        m_tmpColors.Clear();
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Cols; c++)
            {
                var sum = mapColors[r, c].color;
                var n = 1;
                if (r - dr >= 0 && c - dc >= 0) { sum += mapColors[r - dr, c - dc].color; n++; }
                if (r + dr < Rows && c + dc < Cols) { sum += mapColors[r + dr, c + dc].color; n++; }
                m_tmpColors.Add(sum * (1f / n));
            }
        int k = 0;
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Cols; c++)
                mapColors[r, c].color = m_tmpColors[k++];
    }

    /// <summary>The colour of the cell under a world position; black for an empty grid or a cell size of 0.</summary>
    public Color GetColor(Vector3 position, float scaleX, float scaleZ, bool isRepeat)
    {
        Init();
        if (Rows == 0 || Cols == 0) return Black;
        var p = Transform.InverseTransformPoint(position);
        if (!Index(mapOrigin.Z, p.Z * scaleZ, true, out var r) || !Index(mapOrigin.X, p.X * scaleX, false, out var c)) return Black;
        if (isRepeat)
        {
            r = Math.Abs(r) % Rows;
            c = Math.Abs(c) % Cols;
        }
        else
        {
            r = Math.Clamp(r, 0, Rows - 1);
            c = Math.Clamp(c, 0, Cols - 1);
        }
        return mapColors[r, c].color;
    }

    // ---- text form ----

    public string SerializeMapColors()
    {
        Init();
        var sb = new StringBuilder(Rows * Cols * 24);
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Cols; c++)
            {
                if (sb.Length > 0) sb.Append(',');
                sb.Append(SerializeColor(mapColors[r, c].color));
            }
        return sb.ToString();
    }

    /// <summary>Every cell takes its part of the text (black when it has none or a bad one) and is flagged.</summary>
    public void DeserializeMapColors(string text)
    {
        Init();
        var parts = (text ?? "").Split(',');
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Cols; c++)
            {
                var k = c + Cols * r;
                var cell = mapColors[r, c];
                cell.color = DeserializeColor(k < parts.Length ? parts[k] : "");
                cell.flag = true;
            }
    }

    public string SerializeColor(Color color) =>
        string.Create(CultureInfo.InvariantCulture, $"{color.R:F3}:{color.G:F3}:{color.B:F3}:{color.A:F3}");

    public Color DeserializeColor(string text)
    {
        if (string.IsNullOrEmpty(text)) return Black;
        var p = text.Split(':');
        if (p.Length < 4) return Black;
        var v = new float[4];
        for (int i = 0; i < 4; i++)
            if (!float.TryParse(p[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i])) return Black;
        return new Color(v[0], v[1], v[2], v[3]);
    }
}
