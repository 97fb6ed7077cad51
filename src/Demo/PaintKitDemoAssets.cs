using System.Numerics;
using Engine;
using Engine.Painting;

namespace Vesk.Demo;

/// <summary>Procedural meshes and pictures of the painting demo.</summary>
public static class PaintKitDemoAssets
{
    /// <summary>
    /// A rounded case (a superellipsoid with half sizes <paramref name="half"/>), uv wrapped around
    /// it with the seam at the back and running bottom to top. Both run by arc length: by angle,
    /// the flat faces would take only a few texels across and paint on them would show its steps.
    /// </summary>
    public static Mesh Case(Vector3 half, int segments = 72, int rings = 48, float roundness = 0.35f)
    {
        var p = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        static float Pow(float c, float e) => MathF.Sign(c) * MathF.Pow(MathF.Abs(c), e);
        int row = segments + 1;
        for (int j = 0; j <= rings; j++)
        {
            float theta = -MathF.PI / 2 + MathF.PI * j / rings;
            for (int i = 0; i <= segments; i++)
            {
                // the seam (u = 0 and 1) faces +Z, away from a viewer in front
                float phi = MathF.PI / 2 + 2 * MathF.PI * i / segments;
                float ct = Pow(MathF.Cos(theta), roundness), st = Pow(MathF.Sin(theta), roundness);
                p.Add(new Vector3(half.X * ct * Pow(MathF.Cos(phi), roundness), half.Y * st, half.Z * ct * Pow(MathF.Sin(phi), roundness)));
            }
        }
        // every ring is the middle one scaled, so one share of the way round serves them all; the
        // way up is measured down the front, and every column takes it so the rings stay level
        var around = new float[row];
        int middle = rings / 2 * row, front = segments / 2;
        for (int i = 1; i <= segments; i++) around[i] = around[i - 1] + Vector3.Distance(p[middle + i], p[middle + i - 1]);
        var up = new float[rings + 1];
        for (int j = 1; j <= rings; j++) up[j] = up[j - 1] + Vector3.Distance(p[j * row + front], p[(j - 1) * row + front]);
        for (int j = 0; j <= rings; j++)
            for (int i = 0; i <= segments; i++)
                uv.Add(new Vector2(around[i] / around[segments], up[j] / up[rings]));
        for (int j = 0; j < rings; j++)
            for (int i = 0; i < segments; i++)
            {
                int a = j * row + i, b = a + 1, c = a + row, d = c + 1;
                t.AddRange(new[] { a, d, b, a, c, d });
            }
        var m = new Mesh("paint case") { Vertices = p.ToArray(), Uv = uv.ToArray() };
        m.Triangles = t.ToArray();
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A quad of the given size in the x-y plane facing -Z.</summary>
    public static Mesh Panel(float width, float height)
    {
        float w = width / 2, h = height / 2;
        var m = new Mesh("paint panel")
        {
            Vertices = new[] { new Vector3(-w, -h, 0), new Vector3(-w, h, 0), new Vector3(w, h, 0), new Vector3(w, -h, 0) },
            Uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
            Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
        };
        m.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A plain colour with faint grid lines every <paramref name="cell"/> texels.</summary>
    public static Texture2D Grid(int size, Color32 color, Color32 line, int cell)
    {
        var tex = new Texture2D(size, size) { Name = "paint base" };
        var px = tex.RawPixels;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                px[y * size + x] = x % cell == 0 || y % cell == 0 ? line : color;
        tex.MarkChanged(new RectInt(0, 0, size, size));
        tex.Apply();
        return tex;
    }

    /// <summary>Diagonal stripes: white where paint may go, black elsewhere.</summary>
    public static Texture2D StripeMask(int size, int period)
    {
        var tex = new Texture2D(size, size) { Name = "paint mask" };
        var px = tex.RawPixels;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                px[y * size + x] = (x + y) % period < period / 2 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255);
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// A five-pointed star, orange toward the middle, with a dark amber rim; clear outside. Its
    /// edge is smoothed by coverage (4 × 4 samples a texel), and the clear texels carry the rim's
    /// colour, so a scaled, filtered sample at the edge is neither jagged nor fringed.
    /// </summary>
    public static Texture2D Star(int size)
    {
        var tex = new Texture2D(size, size) { Name = "star shape", WrapMode = TextureWrapMode.Clamp };
        var px = tex.RawPixels;
        var rim = new Color32(150, 60, 12, 255);
        static float Edge(float u, float v)
        {
            float a = MathF.Atan2(v, u) - MathF.PI / 2;
            // star edge: radius between 0.45 and 0.95 by angle, five points
            float k = MathF.Abs(((a / (2 * MathF.PI) * 5) % 1 + 1) % 1 - 0.5f) * 2;
            return 0.45f + 0.5f * k - MathF.Sqrt(u * u + v * v);
        }
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int inside = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        if (Edge((x + (sx + 0.5f) / 4) / size * 2 - 1, (y + (sy + 0.5f) / 4) / size * 2 - 1) >= 0) inside++;
                float u = (x + 0.5f) / size * 2 - 1, v = (y + 0.5f) / size * 2 - 1;
                float r = MathF.Sqrt(u * u + v * v), d = Edge(u, v);
                var c = d < 0.07f ? rim : new Color32(255, (byte)(120 + 110 * r), (byte)(30 * r), 255);
                px[y * size + x] = c with { A = (byte)(inside * 255 / 16) };
            }
        tex.Apply();
        return tex;
    }
}
