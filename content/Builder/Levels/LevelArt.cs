/*
 * Makes level meshes and textures from arithmetic alone, reading no art files. Meshes are gathered
 * face by face in a private builder, created afresh for each mesh and turned into an engine mesh
 * at the end. Textures go through one pixel loop that asks a shading function for the colour at a
 * point in 0..1 space, so the shape tests know nothing of pixel sizes. No state is kept between
 * calls: calling again makes new objects.
 */
using System.Numerics;
using Engine;

namespace Builder.Levels;

/// <summary>Procedural meshes and pictures of the levels.</summary>
public static class LevelArt
{
    /// <summary>A flat card in XZ facing +Y, <paramref name="uvMin"/> to <paramref name="uvMax"/> from its -X-Z corner.</summary>
    public static Mesh Card(string name, float width, float depth, Vector2 uvMin, Vector2 uvMax)
    {
        var b = new MeshBuilder();
        b.Face(Vector3.Zero, new Vector3(width / 2, 0, 0), new Vector3(0, 0, depth / 2), Vector3.UnitY, uvMin, uvMax);
        return b.Build(name);
    }

    /// <summary>
    /// A box of <paramref name="size"/> centred on <paramref name="center"/> with its front (-Z) face
    /// in sub-mesh 1, mapped to the texture region <paramref name="frontUvMin"/>..<paramref name="frontUvMax"/>,
    /// and its other faces in sub-mesh 0.
    /// </summary>
    public static Mesh CaseBox(string name, Vector3 center, Vector3 size, Vector2 frontUvMin, Vector2 frontUvMax)
    {
        var h = size / 2;
        var shell = new MeshBuilder();
        shell.Face(center + new Vector3(0, 0, h.Z), new(-h.X, 0, 0), new(0, h.Y, 0), Vector3.UnitZ, Vector2.Zero, Vector2.One);
        shell.Face(center + new Vector3(h.X, 0, 0), new(0, 0, h.Z), new(0, h.Y, 0), Vector3.UnitX, Vector2.Zero, Vector2.One);
        shell.Face(center + new Vector3(-h.X, 0, 0), new(0, 0, -h.Z), new(0, h.Y, 0), -Vector3.UnitX, Vector2.Zero, Vector2.One);
        shell.Face(center + new Vector3(0, h.Y, 0), new(h.X, 0, 0), new(0, 0, h.Z), Vector3.UnitY, Vector2.Zero, Vector2.One);
        shell.Face(center + new Vector3(0, -h.Y, 0), new(h.X, 0, 0), new(0, 0, -h.Z), -Vector3.UnitY, Vector2.Zero, Vector2.One);
        // Counts indices, not triangles: five faces of six indices give 30. The front face must be
        // added after this count, because the split below gives the first 30 indices to sub-mesh 0
        // and the last 6 to sub-mesh 1.
        int shellTris = shell.Triangles.Count;
        shell.Face(center + new Vector3(0, 0, -h.Z), new(h.X, 0, 0), new(0, h.Y, 0), -Vector3.UnitZ, frontUvMin, frontUvMax);
        var mesh = shell.Build(name, 0);
        var all = shell.Triangles;
        mesh.SubMeshCount = 2;
        mesh.SetTriangles(all.Take(shellTris).ToArray(), 0);
        mesh.SetTriangles(all.Skip(shellTris).ToArray(), 1);
        return mesh;
    }

    public static Texture2D Picture(string name, int w, int h, Func<float, float, Color> shade)
    {
        var t = new Texture2D(w, h) { Name = name, WrapMode = TextureWrapMode.Clamp };
        // Samples at pixel centres: with w = 4, u takes 0.125, 0.375, 0.625 and 0.875, never 0 or
        // 1.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel32(x, y, shade((x + 0.5f) / w, (y + 0.5f) / h).ToColor32());
        t.Apply();
        return t;
    }

    /// <summary>
    /// Blends linearly in all four channels, alpha too; t is not clamped, so values outside 0..1
    /// overshoot a or b.
    /// </summary>
    public static Color Mix(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>The backgrounds of the first level, 4:3.</summary>
    public static Texture2D[] Backgrounds() => new[]
    {
        Picture("bg_stripes", 256, 192, (u, v) => ((int)((u + v) * 10) & 1) == 0 ? new Color(1f, 0.55f, 0.7f) : new Color(1f, 0.92f, 0.95f)),
        Picture("bg_dots", 256, 192, (u, v) =>
        {
            // Repeats an 8 by 6 grid with 0 at the centre of each cell; on 256 x 192 pixels a cell
            // is 32 x 32, which keeps the dots round, about 9 pixels in radius.
            float cu = (u * 8 % 1) - 0.5f, cv = (v * 6 % 1) - 0.5f;
            return cu * cu + cv * cv < 0.08f ? new Color(1f, 1f, 1f) : new Color(0.25f, 0.55f, 0.95f);
        }),
        Picture("bg_sunset", 256, 192, (u, v) =>
        {
            var sky = Mix(new Color(1f, 0.6f, 0.2f), new Color(0.45f, 0.2f, 0.6f), v);
            float du = u - 0.5f, dv = v - 0.25f;
            return du * du + dv * dv < 0.02f ? new Color(1f, 0.95f, 0.5f) : sky;
        }),
    };

    /// <summary>The stickers of the first level: a shape on a clear square.</summary>
    public static Texture2D[] Stickers() => new[]
    {
        Picture("sticker_star", 128, 128, (u, v) => Star(u, v) ? new Color(1f, 0.85f, 0.1f) : Color.Clear),
        Picture("sticker_heart", 128, 128, (u, v) => Heart(u, v) ? new Color(0.9f, 0.1f, 0.25f) : Color.Clear),
        Picture("sticker_flower", 128, 128, (u, v) => Flower(u, v)),
        Picture("sticker_moon", 128, 128, (u, v) => Moon(u, v) ? new Color(0.95f, 0.95f, 0.75f) : Color.Clear),
    };

    private static bool Star(float u, float v)
    {
        float x = u - 0.5f, y = v - 0.5f;
        float r = MathF.Sqrt(x * x + y * y), a = MathF.Atan2(y, x) + MathF.PI / 2;
        // k swings between 0 and 1 five times round the circle, moving the edge from 0.2 in the
        // notches to 0.45 at the tips, within the half width of 0.5.
        float k = MathF.Cos(5 * a) * 0.5f + 0.5f;
        return r < 0.2f + 0.25f * k;
    }

    private static bool Heart(float u, float v)
    {
        float x = (u - 0.5f) * 2.6f, y = (v - 0.45f) * 2.6f;
        float q = x * x + y * y - 1;
        // Negative inside the curve: at x = y = 0, q is -1 and so is the result, and the point is
        // filled.
        return q * q * q - x * x * y * y * y < 0;
    }

    private static Color Flower(float u, float v)
    {
        float x = u - 0.5f, y = v - 0.5f;
        float r = MathF.Sqrt(x * x + y * y), a = MathF.Atan2(y, x);
        // The middle disc is tested first, since the petal edge runs from 0.15 to 0.45 and would
        // otherwise take it in.
        if (r < 0.12f) return new Color(1f, 0.8f, 0.1f);
        return r < 0.3f + 0.15f * MathF.Cos(6 * a) ? new Color(0.95f, 0.45f, 0.85f) : Color.Clear;
    }

    private static bool Moon(float u, float v)
    {
        float x = u - 0.5f, y = v - 0.5f, x2 = u - 0.62f, y2 = v - 0.58f;
        // A disc of radius 0.4 less a shifted one of about 0.33 leaves a crescent; the square's
        // centre falls inside the second disc and stays clear.
        return x * x + y * y < 0.16f && x2 * x2 + y2 * y2 > 0.11f;
    }

    /// <summary>Collects faces; a face is four corners c ∓ u ∓ v with cross(u, v) = -normal (clockwise from the front).</summary>
    private sealed class MeshBuilder
    {
        private readonly List<Vector3> _p = new(), _n = new();
        private readonly List<Vector2> _uv = new();
        public readonly List<int> Triangles = new();

        public void Face(Vector3 c, Vector3 u, Vector3 v, Vector3 normal, Vector2 uvMin, Vector2 uvMax)
        {
            // Read before the corners are added, so it is the index of the first one. Faces share
            // no corners, which lets each keep its own flat normal and UVs.
            int b = _p.Count;
            _p.Add(c - u - v); _p.Add(c + u - v); _p.Add(c - u + v); _p.Add(c + u + v);
            for (int i = 0; i < 4; i++) _n.Add(normal);
            _uv.Add(uvMin); _uv.Add(new(uvMax.X, uvMin.Y)); _uv.Add(new(uvMin.X, uvMax.Y)); _uv.Add(uvMax);
            // Both triangles share the diagonal b to b + 3 and wind the same way; b = 4 gives 4,
            // 7, 5 and 7, 4, 6. Changing the corner order above would break this and the UV
            // mapping.
            Triangles.AddRange(new[] { b, b + 3, b + 1, b + 3, b, b + 2 });
        }

        public Mesh Build(string name, int _ = 0)
        {
            var m = new Mesh(name) { Vertices = _p.ToArray(), Normals = _n.ToArray(), Uv = _uv.ToArray() };
            m.Triangles = Triangles.ToArray();
            m.RecalculateBounds();
            return m;
        }
    }
}
