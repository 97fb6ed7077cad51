using System.Numerics;

namespace Engine;

/// <summary>How a sprite renderer fills its area.</summary>
public enum SpriteDrawMode
{
    /// <summary>The sprite at its own size.</summary>
    Simple,
    /// <summary>Nine slices: the corners keep their size, the edges and the centre stretch to <see cref="SpriteRenderer.Size"/>.</summary>
    Sliced,
    /// <summary>The corners keep their size, the edges and the centre repeat to fill <see cref="SpriteRenderer.Size"/>.</summary>
    Tiled,
}

public sealed partial class SpriteRenderer
{
    // A sprite far smaller than its area would otherwise make a mesh without bound.
    private const int MaxTilesPerAxis = 256;
    private static readonly int[] s_quadCorners = { 0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2 };

    [Save] private SpriteDrawMode _drawMode;
    [Save] private Vector2 _size = Vector2.One;

    public SpriteDrawMode DrawMode { get => _drawMode; set => _drawMode = value; }

    /// <summary>
    /// The drawn size in world units. In the simple mode it is the sprite's own size (zero without a
    /// sprite) and setting it only takes effect once a sliced or tiled mode is chosen.
    /// </summary>
    public Vector2 Size
    {
        get
        {
            if (_drawMode != SpriteDrawMode.Simple) return _size;
            if (Sprite is not { } s) return Vector2.Zero;
            var b = s.Bounds;
            return new Vector2(b.Size.X, b.Size.Y);
        }
        set => _size = value;
    }

    private Bounds LocalBounds(Sprite sprite)
    {
        if (_drawMode == SpriteDrawMode.Simple) return sprite.Bounds;
        var size = new Vector3(MathF.Abs(_size.X), MathF.Abs(_size.Y), 0);
        var min = new Vector3(-sprite.NormalizedPivot.X * size.X, -sprite.NormalizedPivot.Y * size.Y, 0);
        var b = Bounds.FromMinMax(min, min + size);
        if (!_flipX && !_flipY) return b;
        var m = Vector3.Min(Mirror(b.Min), Mirror(b.Max));
        var M = Vector3.Max(Mirror(b.Min), Mirror(b.Max));
        return Bounds.FromMinMax(m, M);
    }

    private Vector3 Mirror(Vector3 p) => new(_flipX ? -p.X : p.X, _flipY ? -p.Y : p.Y, p.Z);

    /// <summary>One run of cells along an axis: positions in world units and texture coordinates.</summary>
    private readonly record struct Cell(float P0, float P1, float T0, float T1);

    // kept between rebuilds: a sprite whose colour is animated rebuilds every frame
    [NoSave] private readonly List<Cell> _cols = new(), _rows = new();
    [NoSave] private Vector3[] _v = Array.Empty<Vector3>(), _n = Array.Empty<Vector3>();
    [NoSave] private Vector2[] _uv = Array.Empty<Vector2>();
    [NoSave] private Color[] _c = Array.Empty<Color>();
    [NoSave] private int[] _tris = Array.Empty<int>();

    private void BuildGeometry(Mesh mesh, Sprite sprite)
    {
        var (uvMin, uvMax) = sprite.UvRect;
        float ppu = sprite.PixelsPerUnit;
        var rect = sprite.Rect;
        var border = sprite.Border; // left, bottom, right, top in pixels
        List<Cell> cols = _cols, rows = _rows;
        cols.Clear(); rows.Clear();
        if (_drawMode == SpriteDrawMode.Simple)
        {
            var b = sprite.Bounds;
            cols.Add(new Cell(b.Min.X, b.Max.X, uvMin.X, uvMax.X));
            rows.Add(new Cell(b.Min.Y, b.Max.Y, uvMin.Y, uvMax.Y));
        }
        else
        {
            bool tiled = _drawMode == SpriteDrawMode.Tiled;
            float w = MathF.Abs(_size.X), h = MathF.Abs(_size.Y);
            Axis(cols, -sprite.NormalizedPivot.X * w, w, rect.Width / ppu, border.X / ppu, border.Z / ppu, uvMin.X, uvMax.X, tiled);
            Axis(rows, -sprite.NormalizedPivot.Y * h, h, rect.Height / ppu, border.Y / ppu, border.W / ppu, uvMin.Y, uvMax.Y, tiled);
        }

        int cells = cols.Count * rows.Count, count = cells * 4;
        if (_v.Length < count)
        {
            _v = new Vector3[count]; _n = new Vector3[count]; _uv = new Vector2[count]; _c = new Color[count];
            _tris = new int[cells * 12];
        }
        var (v, uv, tris) = (_v, _uv, _tris);
        int k = 0;
        foreach (var r in rows)
            foreach (var c in cols)
            {
                int o = k * 4;
                v[o] = Mirror(new Vector3(c.P0, r.P0, 0)); uv[o] = new Vector2(c.T0, r.T0);
                v[o + 1] = Mirror(new Vector3(c.P0, r.P1, 0)); uv[o + 1] = new Vector2(c.T0, r.T1);
                v[o + 2] = Mirror(new Vector3(c.P1, r.P1, 0)); uv[o + 2] = new Vector2(c.T1, r.T1);
                v[o + 3] = Mirror(new Vector3(c.P1, r.P0, 0)); uv[o + 3] = new Vector2(c.T1, r.T0);
                // both windings: a sprite shows from either side
                int t = k * 12;
                for (int i = 0; i < 12; i++) tris[t + i] = o + s_quadCorners[i];
                k++;
            }
        _c.AsSpan(0, count).Fill(_color);
        _n.AsSpan(0, count).Fill(-Vector3.UnitZ);

        // every channel it draws is refilled (uv2 is never set), so the mesh needs no clearing first
        mesh.SetVertices(v.AsSpan(0, count));
        mesh.SetUVs(0, uv.AsSpan(0, count));
        mesh.SetColors(_c.AsSpan(0, count));
        mesh.SetNormals(_n.AsSpan(0, count));
        mesh.SetTriangles(tris.AsSpan(0, cells * 12));
    }

    /// <summary>
    /// The cells along one axis of length <paramref name="length"/> from <paramref name="start"/>: the two
    /// borders at their own size (shrunk together when they do not fit), and between them the sprite's
    /// middle stretched once or repeated, the last repeat cut short.
    /// </summary>
    private static void Axis(List<Cell> cells, float start, float length, float spriteLength, float lo, float hi, float t0, float t1, bool tiled)
    {
        if (length <= 0) { cells.Add(new Cell(start, start, t0, t0)); return; }
        float tPerUnit = (t1 - t0) / spriteLength;
        float tLo = t0 + lo * tPerUnit, tHi = t1 - hi * tPerUnit;
        float fit = lo + hi > length ? length / (lo + hi) : 1f;
        float a = start + lo * fit, b = start + length - hi * fit;
        if (lo > 0) cells.Add(new Cell(start, a, t0, tLo));
        float middle = spriteLength - lo - hi;
        if (b > a)
        {
            if (!tiled || middle <= 0)
                cells.Add(new Cell(a, b, tLo, tHi));
            else
            {
                float tile = MathF.Max(middle, (b - a) / MaxTilesPerAxis);
                for (float p = a; p < b - 1e-6f; p += tile)
                {
                    float e = MathF.Min(p + tile, b);
                    cells.Add(new Cell(p, e, tLo, tLo + (tHi - tLo) * (e - p) / tile));
                }
            }
        }
        if (hi > 0) cells.Add(new Cell(b, start + length, tHi, t1));
    }
}
