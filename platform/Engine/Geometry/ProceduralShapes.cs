using System.Numerics;

namespace Engine.Geometry;

/// <summary>Meshes and pictures that scenes make at run time (a scene keeps only references to stored assets).</summary>
public static class ProceduralShapes
{
    /// <summary>
    /// A box centred on the origin whose top face owns the upper 70 % of the texture and whose other
    /// faces share the strip below, so paint crosses from the top onto the sides.
    /// </summary>
    public static Mesh Box(Vector3 size, string name)
    {
        var h = size / 2;
        var p = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        void Face(Vector3 c, Vector3 u, Vector3 v, Vector2 uv0, Vector2 uvSize)
        {
            int b = p.Count;
            var normal = Vector3.Normalize(c); // a face's centre lies along its outward normal
            p.Add(c - u - v); p.Add(c + u - v); p.Add(c - u + v); p.Add(c + u + v);
            for (int i = 0; i < 4; i++) n.Add(normal);
            uv.Add(uv0); uv.Add(uv0 + new Vector2(uvSize.X, 0)); uv.Add(uv0 + new Vector2(0, uvSize.Y)); uv.Add(uv0 + uvSize);
            t.AddRange(Vector3.Dot(Vector3.Cross(v, u), normal) > 0 ? new[] { b, b + 2, b + 3, b, b + 3, b + 1 } : new[] { b, b + 3, b + 2, b, b + 1, b + 3 });
        }
        const float g = 0.01f, strip = 0.3f;
        Face(new(0, h.Y, 0), new(h.X, 0, 0), new(0, 0, h.Z), new(g, strip + g), new(1 - 2 * g, 1 - strip - 2 * g)); // top
        var w = (1 - 5 * g) / 4;
        Face(new(0, 0, -h.Z), new(h.X, 0, 0), new(0, -h.Y, 0), new(g, g), new(w, strip - 2 * g));        // near side
        Face(new(0, 0, h.Z), new(-h.X, 0, 0), new(0, -h.Y, 0), new(2 * g + w, g), new(w, strip - 2 * g)); // far side
        Face(new(h.X, 0, 0), new(0, 0, h.Z), new(0, -h.Y, 0), new(3 * g + 2 * w, g), new(w, strip - 2 * g)); // right
        Face(new(-h.X, 0, 0), new(0, 0, -h.Z), new(0, -h.Y, 0), new(4 * g + 3 * w, g), new(w, strip - 2 * g)); // left
        Face(new(0, -h.Y, 0), new(h.X, 0, 0), new(0, 0, -h.Z), new(g, g), new(w, strip - 2 * g));        // bottom (unseen)
        var m = new Mesh(name) { Vertices = p.ToArray(), Normals = n.ToArray(), Uv = uv.ToArray() };
        m.Triangles = t.ToArray();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>An upright cylinder of the radius and height, centred on the origin, with caps.</summary>
    public static Mesh Cylinder(float radius, float height, int sides = 24)
    {
        var p = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        float hy = height / 2;
        for (int i = 0; i <= sides; i++)
        {
            float a = i * MathF.Tau / sides;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            p.Add(d * radius + new Vector3(0, -hy, 0)); n.Add(d); uv.Add(new Vector2(i / (float)sides, 0));
            p.Add(d * radius + new Vector3(0, hy, 0)); n.Add(d); uv.Add(new Vector2(i / (float)sides, 1));
        }
        for (int i = 0; i < sides; i++)
        {
            int b = i * 2;
            t.AddRange(new[] { b, b + 1, b + 3, b, b + 3, b + 2 });
        }
        foreach (var (y, up) in new[] { (hy, 1f), (-hy, -1f) })
        {
            int c = p.Count;
            p.Add(new Vector3(0, y, 0)); n.Add(new Vector3(0, up, 0)); uv.Add(new Vector2(0.5f, 0.5f));
            for (int i = 0; i <= sides; i++)
            {
                float a = i * MathF.Tau / sides;
                p.Add(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius)); n.Add(new Vector3(0, up, 0)); uv.Add(new Vector2(0.5f, 0.5f));
            }
            for (int i = 0; i < sides; i++)
                t.AddRange(up > 0 ? new[] { c, c + i + 2, c + i + 1 } : new[] { c, c + i + 1, c + i + 2 });
        }
        var m = new Mesh("cylinder") { Vertices = p.ToArray(), Normals = n.ToArray(), Uv = uv.ToArray() };
        m.Triangles = t.ToArray();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A flat grid in the XZ plane, facing up, of cols × rows quads.</summary>
    public static Mesh Grid(float width, float depth, int cols, int rows)
    {
        var p = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int r = 0; r <= rows; r++)
            for (int c = 0; c <= cols; c++)
            {
                p.Add(new Vector3((c / (float)cols - 0.5f) * width, 0, (r / (float)rows - 0.5f) * depth));
                uv.Add(new Vector2(c / (float)cols, r / (float)rows));
            }
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                int b = r * (cols + 1) + c;
                t.AddRange(new[] { b, b + cols + 1, b + cols + 2, b, b + cols + 2, b + 1 });
            }
        var m = new Mesh("grid") { Vertices = p.ToArray(), Uv = uv.ToArray(), Normals = Enumerable.Repeat(Vector3.UnitY, p.Count).ToArray() };
        m.Triangles = t.ToArray();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A white dot whose alpha falls off softly toward the rim.</summary>
    public static Texture2D SoftDot(int size = 64)
    {
        var tex = new Texture2D(size, size) { Name = "soft dot", WrapMode = TextureWrapMode.Clamp };
        var px = tex.RawPixels;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f)) / (size / 2f);
                var a = Math.Clamp(1 - d, 0, 1);
                px[y * size + x] = new Color32(255, 255, 255, (byte)(255 * MathF.Min(1, a * a * 2.5f)));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>A five-pointed star sticker: yellow with a dark rim, clear outside.</summary>
    public static Texture2D Star(int size = 128)
    {
        var tex = new Texture2D(size, size) { Name = "star sticker", WrapMode = TextureWrapMode.Clamp };
        var px = tex.RawPixels;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var q = new Vector2(x + 0.5f, y + 0.5f) / size * 2 - Vector2.One;
                var r = q.Length();
                var a = MathF.Atan2(q.Y, q.X) + MathF.PI / 2;
                // radius of the star's outline in this direction
                var k = MathF.Abs((a / (MathF.Tau / 5) % 1 + 1) % 1 - 0.5f) * 2;
                var edge = 0.45f + 0.5f * k * k;
                Color32 c = r > edge ? new Color32(0, 0, 0, 0) : r > edge - 0.08f ? new Color32(70, 30, 10, 255) : new Color32(255, 205, 40, 255);
                px[y * size + x] = c;
            }
        tex.Apply();
        return tex;
    }
}
