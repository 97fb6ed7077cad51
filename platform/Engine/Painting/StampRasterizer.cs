using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Painting;

/// <summary>The mesh side of one paint target: geometry, placement, sub-mesh, texel grid and mask.</summary>
public readonly struct PaintSurface
{
    public PaintSurface(Mesh mesh, Matrix4x4 localToWorld, int subMesh, int width, int height, Texture2D? mask)
    {
        Mesh = mesh; Index = MeshTriangleIndex.For(mesh); LocalToWorld = localToWorld;
        SubMesh = subMesh; Width = width; Height = height; Mask = mask is { IsAlive: true } ? mask : null;
    }

    public Mesh Mesh { get; }
    public MeshTriangleIndex Index { get; }
    public Matrix4x4 LocalToWorld { get; }
    /// <summary>Sub-mesh whose triangles take paint; -1 for all.</summary>
    public int SubMesh { get; }
    public int Width { get; }
    public int Height { get; }
    public Texture2D? Mask { get; }
}

/// <summary>
/// Paints a stamp into a texel grid through a mesh. Pass one rasterises each nearby triangle in
/// texture space and writes, for every texel whose surface point lies in the stamp, a weight (and
/// for decals a colour) into a scratch grid, keeping the larger weight where triangles overlap, so
/// the slightly widened edges that close UV seams never blend a texel twice. Pass two blends the
/// touched part of each 32 × 32 tile with the SIMD kernel and clears the scratch behind it. Main
/// thread only; the buffers are kept, so a stamp allocates nothing once they have grown.
/// </summary>
public static class StampRasterizer
{
    private const int TileShift = 5, TileSize = 1 << TileShift;
    // texels this far outside a triangle still take its paint: fills the gutters at UV seams
    private const float Pad = 0.75f;

    private static readonly Vector<float> s_lanes = LaneCentres();
    private static uint[] s_weights = Array.Empty<uint>();
    private static Color32[] s_colours = Array.Empty<Color32>();
    private static bool[] s_tileMarked = Array.Empty<bool>();
    private static int[] s_tiles = Array.Empty<int>();
    // the texels touched in each marked tile: x0, x1, y0, y1 (inclusive)
    private static int[] s_tileBox = Array.Empty<int>();
    private static int s_tileCount, s_tilesX;

    /// <summary>Paints <paramref name="stamp"/> into <paramref name="pixels"/> (the surface's grid); returns the changed rectangle.</summary>
    public static RectInt Paint(in Stamp stamp, in PaintSurface surface, Span<Color32> pixels, ref CountDelta delta)
    {
        int w = surface.Width, h = surface.Height;
        if (pixels.Length < w * h || w <= 0 || h <= 0) throw new ArgumentException("the pixels do not cover the surface's texel grid");
        var mesh = surface.Mesh;
        var verts = mesh.VertexSpan;
        var uvs = mesh.UvSpan;
        if (uvs.Length != verts.Length || verts.Length == 0) return default;

        var l = surface.LocalToWorld * stamp.WorldToStamp;
        if (!Matrix4x4.Invert(l, out var toLocal)) return default;
        var box = Stamp.CubeBounds(toLocal);
        var tris = surface.Index.Query(box.Min, box.Max);
        if (tris.IsEmpty) return default;
        Prepare(w, h);

        var tri = surface.Index.Triangles;
        var subOf = surface.Index.SubMeshOf;
        float detSign = l.GetDeterminant() < 0 ? -1 : 1;
        bool sphere = stamp.Kind == StampKind.Sphere;
        var col = stamp.Color;
        bool replace = stamp.Blend == BlendMode.Replace;
        float k = Math.Clamp(stamp.Opacity, 0, 1) * (replace ? 1 : Math.Clamp(col.A, 0, 1));
        var constant = new Color32(Byte(col.R), Byte(col.G), Byte(col.B), replace ? Byte(col.A) : (byte)255);
        var size = new Vector2(w, h);
        var sc = new SphereConsts(stamp.Hardness, k * 255f);

        foreach (int t in tris)
        {
            if (surface.SubMesh >= 0 && subOf[t] != surface.SubMesh) continue;
            int ia = tri[t * 3], ib = tri[t * 3 + 1], ic = tri[t * 3 + 2];
            if ((uint)ia >= (uint)verts.Length || (uint)ib >= (uint)verts.Length || (uint)ic >= (uint)verts.Length) continue;
            var q0 = Vector3.Transform(verts[ia], l);
            var q1 = Vector3.Transform(verts[ib], l);
            var q2 = Vector3.Transform(verts[ic], l);
            var qmin = Vector3.Min(q0, Vector3.Min(q1, q2));
            var qmax = Vector3.Max(q0, Vector3.Max(q1, q2));
            if (qmin.X > 1 || qmin.Y > 1 || qmin.Z > 1 || qmax.X < -1 || qmax.Y < -1 || qmax.Z < -1) continue;
            // a decal paints only the faces turned toward it
            if (!sphere && Vector3.Cross(q1 - q0, q2 - q0).Z * detSign >= 0) continue;

            var t0 = uvs[ia] * size; var t1 = uvs[ib] * size; var t2 = uvs[ic] * size;
            var e1 = t1 - t0; var e2 = t2 - t0;
            float det = e1.X * e2.Y - e1.Y * e2.X;
            if (MathF.Abs(det) < 1e-9f) continue;
            var dq1 = q1 - q0; var dq2 = q2 - q0;
            var dX = (dq1 * e2.Y - dq2 * e1.Y) / det;
            var dY = (dq2 * e1.X - dq1 * e2.X) / det;
            var a = q0 - t0.X * dX - t0.Y * dY; // stamp point at texel-space origin

            // the texels whose surface point can be inside: an ellipse in texel space
            float r2 = sphere ? 1f : 3f;
            float gxx = Vector3.Dot(dX, dX), gxy = Vector3.Dot(dX, dY), gyy = Vector3.Dot(dY, dY);
            float detG = gxx * gyy - gxy * gxy;
            if (!(detG > 1e-20f)) continue;
            float ixx = gyy / detG, ixy = -gxy / detG, iyy = gxx / detG;
            float bx = Vector3.Dot(dX, a), by = Vector3.Dot(dY, a);
            float px = -(ixx * bx + ixy * by), py = -(ixy * bx + iyy * by);
            float rmin = Vector3.Dot(a, a) + bx * px + by * py;
            if (rmin >= r2) continue;
            float hx = MathF.Sqrt((r2 - rmin) * ixx), hy = MathF.Sqrt((r2 - rmin) * iyy);
            float xlo = MathF.Max(MathF.Min(t0.X, MathF.Min(t1.X, t2.X)) - Pad, px - hx);
            float xhi = MathF.Min(MathF.Max(t0.X, MathF.Max(t1.X, t2.X)) + Pad, px + hx);
            float ylo = MathF.Max(MathF.Min(t0.Y, MathF.Min(t1.Y, t2.Y)) - Pad, py - hy);
            float yhi = MathF.Min(MathF.Max(t0.Y, MathF.Max(t1.Y, t2.Y)) + Pad, py + hy);
            int j0 = Math.Max(0, (int)MathF.Ceiling(ylo - 0.5f)), j1 = Math.Min(h - 1, (int)MathF.Floor(yhi - 0.5f));
            if (j0 > j1) continue;

            float s = det > 0 ? 1 : -1;
            Edge(t0, t1, s, out var ea); Edge(t1, t2, s, out var eb); Edge(t2, t0, s, out var ec);
            for (int j = j0; j <= j1; j++)
            {
                float y = j + 0.5f;
                float xl = xlo, xr = xhi;
                if (!ea.Clip(y, ref xl, ref xr) || !eb.Clip(y, ref xl, ref xr) || !ec.Clip(y, ref xl, ref xr)) continue;
                int i0 = Math.Max(0, (int)MathF.Ceiling(xl - 0.5f)), i1 = Math.Min(w - 1, (int)MathF.Floor(xr - 0.5f));
                if (i0 > i1) continue;
                var rowA = a + y * dY;
                if (sphere) SphereRow(rowA, dX, j * w, i0, i1, sc, surface, j);
                else DecalRow(rowA, dX, j * w, i0, i1, k * 255f, stamp, replace, surface, j);
                MarkTiles(j, i0, i1);
            }
        }
        return Flush(pixels, w, h, constant, sphere, ref delta);
    }

    // ---- pass one ----

    private struct EdgeFn
    {
        public float Ax, By, C, InvAx; // inside when Ax·x + By·y + C ≥ −Pad

        public readonly bool Clip(float y, ref float xl, ref float xr)
        {
            float rest = -Pad - By * y - C;
            if (Ax > 1e-7f) xl = MathF.Max(xl, rest * InvAx);
            else if (Ax < -1e-7f) xr = MathF.Min(xr, rest * InvAx);
            else if (rest > 0) return false;
            return xl <= xr;
        }
    }

    private static void Edge(Vector2 p, Vector2 q, float s, out EdgeFn e)
    {
        var d = q - p;
        float len = d.Length();
        if (len < 1e-12f) { e = new EdgeFn { C = 1e9f }; return; }
        float inv = s / len;
        // s·cross(d, x − p) / |d|
        float ax = -d.Y * inv;
        e = new EdgeFn { Ax = ax, By = d.X * inv, C = (d.Y * p.X - d.X * p.Y) * inv, InvAx = MathF.Abs(ax) > 1e-7f ? 1f / ax : 0f };
    }

    // per-stamp constants of the sphere rows
    private readonly struct SphereConsts
    {
        public SphereConsts(float hardness, float k255)
        {
            Hardness = new Vector<float>(hardness); K255 = new Vector<float>(k255);
            H = hardness; K = k255;
        }
        public readonly Vector<float> Hardness, K255;
        public readonly float H, K;
    }

    private static void SphereRow(Vector3 rowA, Vector3 dX, int rowBase, int i0, int i1, in SphereConsts sc, in PaintSurface surface, int j)
    {
        var weights = s_weights;
        int i = i0;
        if (Vector.IsHardwareAccelerated && surface.Mask == null)
        {
            int n = Vector<float>.Count;
            var one = Vector<float>.One; var zero = Vector<float>.Zero;
            var half = new Vector<float>(0.5f);
            var rep = new Vector<uint>(0x01010101u);
            // q at the lane centres of the first vector, and its step from one vector to the next
            var x0 = new Vector<float>(i0) + s_lanes;
            var qx = new Vector<float>(rowA.X) + x0 * dX.X;
            var qy = new Vector<float>(rowA.Y) + x0 * dX.Y;
            var qz = new Vector<float>(rowA.Z) + x0 * dX.Z;
            var sx = new Vector<float>(dX.X * n); var sy = new Vector<float>(dX.Y * n); var sz = new Vector<float>(dX.Z * n);
            ref uint wref = ref weights[rowBase];
            var last = new Vector<float>(i1 + 0.5f);
            var x = x0;
            var step = new Vector<float>(n);
            // whole vectors, the last one masked past i1 (its weight 0 leaves those texels as they are)
            for (; i <= i1 && rowBase + i + n <= weights.Length; i += n)
            {
                var d2 = qx * qx + qy * qy + qz * qz;
                var inside = Vector.LessThan(d2, one) & Vector.LessThanOrEqual(x, last);
                qx += sx; qy += sy; qz += sz; x += step;
                if (inside == Vector<int>.Zero) continue;
                var f = Vector.Min(one, Vector.Max(zero, (one - Vector.SquareRoot(d2)) * sc.Hardness));
                f = Vector.ConditionalSelect(inside, f, zero);
                var wi = Vector.AsVectorUInt32(Vector.ConvertToInt32(f * sc.K255 + half)) * rep;
                ref uint slot = ref Unsafe.Add(ref wref, i);
                Unsafe.WriteUnaligned(ref Unsafe.As<uint, byte>(ref slot), Vector.Max(Unsafe.ReadUnaligned<Vector<uint>>(ref Unsafe.As<uint, byte>(ref slot)), wi));
            }
        }
        for (; i <= i1; i++)
        {
            var q = rowA + (i + 0.5f) * dX;
            float d2 = q.LengthSquared();
            if (d2 >= 1) continue;
            float f = Math.Clamp((1 - MathF.Sqrt(d2)) * sc.H, 0, 1);
            int wv = (int)(f * sc.K + 0.5f);
            if (surface.Mask != null) wv = wv * MaskAt(surface, i, j) / 255;
            uint rw = TexelBlend.Replicate(Math.Min(wv, 255));
            ref uint slot = ref weights[rowBase + i];
            if (rw > slot) slot = rw;
        }
    }

    private static void DecalRow(Vector3 rowA, Vector3 dX, int rowBase, int i0, int i1, float k255, in Stamp stamp, bool replace, in PaintSurface surface, int j)
    {
        var weights = s_weights; var colours = s_colours;
        var col = stamp.Color;
        var shape = stamp.Shape;
        var px = shape != null ? shape.RawPixels : default;
        int sw = shape?.Width ?? 0, sh = shape?.Height ?? 0;
        // the colour times the shape's, in 0..255 per channel of the shape
        float cr = col.R, cg = col.G, cb = col.B, k = k255 / 255f;
        byte alpha = replace ? Byte(col.A) : (byte)255;
        var plain = new Color32(Byte(cr), Byte(cg), Byte(cb), alpha);
        for (int i = i0; i <= i1; i++)
        {
            var q = rowA + (i + 0.5f) * dX;
            if (MathF.Abs(q.X) > 1 || MathF.Abs(q.Y) > 1 || MathF.Abs(q.Z) > 1) continue;
            uint c = shape != null ? SampleShape(px, sw, sh, (q.X + 1) * 0.5f, (q.Y + 1) * 0.5f) : 0xFFFFFFFFu;
            int wv = (int)((int)(c >> 24) * k + 0.5f);
            if (surface.Mask != null) wv = wv * MaskAt(surface, i, j) / 255;
            if (wv <= 0) continue;
            uint rw = TexelBlend.Replicate(Math.Min(wv, 255));
            ref uint slot = ref weights[rowBase + i];
            if (rw <= slot) continue;
            slot = rw;
            colours[rowBase + i] = (c & 0x00FFFFFF) == 0x00FFFFFF ? plain
                : new Color32(Byte((int)(c & 0xFF) * cr / 255f), Byte((int)((c >> 8) & 0xFF) * cg / 255f), Byte((int)((c >> 16) & 0xFF) * cb / 255f), alpha);
        }
    }

    /// <summary>
    /// Bilinear, clamped to the edge; u, v in [0, 1]. Packed RGBA (red in the low byte) with 8-bit
    /// fractions: two channels at a time in 16-bit halves of a uint.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint SampleShape(ReadOnlySpan<Color32> px, int sw, int sh, float u, float v)
    {
        // texel coordinates in 1/256ths, clamped to the edge texels' centres
        int fx = Math.Clamp((int)(u * (sw * 256f)) - 128, 0, (sw - 1) << 8);
        int fy = Math.Clamp((int)(v * (sh * 256f)) - 128, 0, (sh - 1) << 8);
        int x0 = fx >> 8, y0 = fy >> 8;
        int dx = x0 + 1 < sw ? 1 : 0, dy = y0 + 1 < sh ? sw : 0;
        uint tx = (uint)(fx & 255), ty = (uint)(fy & 255);
        ref uint row = ref Unsafe.Add(ref Unsafe.As<Color32, uint>(ref MemoryMarshal.GetReference(px)), y0 * sw + x0);
        uint c00 = row, c10 = Unsafe.Add(ref row, dx), c01 = Unsafe.Add(ref row, dy), c11 = Unsafe.Add(ref row, dy + dx);
        uint w00 = (256 - tx) * (256 - ty) >> 8, w10 = tx * (256 - ty) >> 8, w01 = (256 - tx) * ty >> 8;
        uint w11 = 256 - w00 - w10 - w01;
        const uint Even = 0x00FF00FF;
        uint lo = ((c00 & Even) * w00 + (c10 & Even) * w10 + (c01 & Even) * w01 + (c11 & Even) * w11 + 0x00800080) >> 8 & Even;
        uint hi = (((c00 >> 8) & Even) * w00 + ((c10 >> 8) & Even) * w10 + ((c01 >> 8) & Even) * w01 + ((c11 >> 8) & Even) * w11 + 0x00800080) & ~Even;
        return lo | hi;
    }

    /// <summary>Mask strength 0..255 at a texel: the mask's red times its alpha, its grid scaled onto the texture's.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int MaskAt(in PaintSurface surface, int i, int j)
    {
        var m = surface.Mask!;
        int mx = m.Width == surface.Width ? i : (int)((long)i * m.Width / surface.Width);
        int my = m.Height == surface.Height ? j : (int)((long)j * m.Height / surface.Height);
        var c = m.RawPixels[my * m.Width + mx];
        return c.R * c.A / 255;
    }

    // 0.5, 1.5, 2.5, ...: texel centres of a vector's lanes
    private static Vector<float> LaneCentres()
    {
        Span<float> c = stackalloc float[Vector<float>.Count];
        for (int l = 0; l < c.Length; l++) c[l] = l + 0.5f;
        return new Vector<float>(c);
    }

    // ---- scratch and pass two ----

    private static void Prepare(int w, int h)
    {
        if (s_weights.Length < w * h)
        {
            s_weights = new uint[w * h];
            s_colours = new Color32[w * h];
        }
        s_tilesX = (w + TileSize - 1) >> TileShift;
        int tiles = s_tilesX * ((h + TileSize - 1) >> TileShift);
        if (s_tileMarked.Length < tiles) { s_tileMarked = new bool[tiles]; s_tiles = new int[tiles]; s_tileBox = new int[tiles * 4]; }
        s_tileCount = 0;
    }

    private static void MarkTiles(int j, int i0, int i1)
    {
        int row = (j >> TileShift) * s_tilesX;
        for (int tx = i0 >> TileShift; tx <= i1 >> TileShift; tx++)
        {
            int t = row + tx, b = t * 4;
            int x0 = Math.Max(i0, tx << TileShift), x1 = Math.Min(i1, (tx << TileShift) + TileSize - 1);
            if (!s_tileMarked[t])
            {
                s_tileMarked[t] = true;
                s_tiles[s_tileCount++] = t;
                s_tileBox[b] = x0; s_tileBox[b + 1] = x1; s_tileBox[b + 2] = j; s_tileBox[b + 3] = j;
                continue;
            }
            if (x0 < s_tileBox[b]) s_tileBox[b] = x0;
            if (x1 > s_tileBox[b + 1]) s_tileBox[b + 1] = x1;
            if (j < s_tileBox[b + 2]) s_tileBox[b + 2] = j;
            if (j > s_tileBox[b + 3]) s_tileBox[b + 3] = j;
        }
    }

    private static RectInt Flush(Span<Color32> pixels, int w, int h, Color32 constant, bool single, ref CountDelta delta)
    {
        var changed = default(RectInt);
        ReadOnlySpan<Color32> one = stackalloc Color32[] { constant };
        var pattern = TexelBlend.Pattern(constant);
        var tally = default(TexelBlend.Tally);
        for (int n = 0; n < s_tileCount; n++)
        {
            int t = s_tiles[n];
            s_tileMarked[t] = false;
            int x0 = s_tileBox[t * 4], x1 = s_tileBox[t * 4 + 1] + 1, y0 = s_tileBox[t * 4 + 2], y1 = s_tileBox[t * 4 + 3] + 1;
            for (int y = y0; y < y1; y++)
            {
                int start = y * w + x0, len = x1 - x0;
                var wspan = s_weights.AsSpan(start, len);
                TexelBlend.Blend(pixels.Slice(start, len), wspan, single ? one : s_colours.AsSpan(start, len), pattern, ref tally, ref delta);
                wspan.Clear();
            }
            changed = changed.Union(new RectInt(x0, y0, x1 - x0, y1 - y0));
        }
        s_tileCount = 0;
        tally.Fold(ref delta);
        return changed;
    }

    internal static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
