using System.Numerics;
using Engine.Painting;

namespace Engine.Tests.Painting;

/// <summary>Small paintable objects for the kit's tests.</summary>
internal static class PaintFixtures
{
    /// <summary>A quad of <paramref name="size"/> world units in the x-y plane facing -Z, uv 0..1 across it.</summary>
    public static Mesh Quad(float size = 1f)
    {
        float h = size / 2;
        var m = new Mesh("quad")
        {
            Vertices = new[] { new Vector3(-h, -h, 0), new Vector3(-h, h, 0), new Vector3(h, h, 0), new Vector3(h, -h, 0) },
            Uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
        };
        m.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// A unit cube whose six faces sit in their own cells of a 3 × 2 atlas (face k in column k % 3,
    /// row k / 3), each inset by a gutter of 1 % of the atlas as real UV layouts leave.
    /// </summary>
    public static Mesh AtlasCube()
    {
        var p = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        const float h = 0.5f;
        void Face(int k, Vector3 c, Vector3 u, Vector3 v)
        {
            int b = p.Count;
            p.Add(c - u - v); p.Add(c + u - v); p.Add(c - u + v); p.Add(c + u + v);
            const float gutter = 0.01f;
            var o = new Vector2(k % 3 / 3f + gutter, k / 3 / 2f + gutter);
            var s = new Vector2(1 / 3f - 2 * gutter, 1 / 2f - 2 * gutter);
            uv.Add(o); uv.Add(o + new Vector2(s.X, 0)); uv.Add(o + new Vector2(0, s.Y)); uv.Add(o + s);
            t.AddRange(new[] { b, b + 3, b + 1, b + 3, b, b + 2 });
        }
        Face(0, new(0, 0, -h), new(h, 0, 0), new(0, h, 0));   // front (-Z)
        Face(1, new(0, 0, h), new(-h, 0, 0), new(0, h, 0));   // back
        Face(2, new(h, 0, 0), new(0, 0, h), new(0, h, 0));    // right (+X)
        Face(3, new(-h, 0, 0), new(0, 0, -h), new(0, h, 0));  // left
        Face(4, new(0, h, 0), new(h, 0, 0), new(0, 0, h));    // top
        Face(5, new(0, -h, 0), new(h, 0, 0), new(0, 0, -h));  // bottom
        var m = new Mesh("atlas cube") { Vertices = p.ToArray(), Uv = uv.ToArray() };
        m.Triangles = t.ToArray();
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A paintable, collidable object of <paramref name="mesh"/> whose texture starts as <paramref name="start"/>, activated.</summary>
    public static PaintableTexture Paintable(Mesh mesh, int size = 256, Color? start = null, Vector3? position = null)
    {
        var go = new SceneObject("paintable");
        go.Transform.Position = position ?? Vector3.Zero;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var tex = new Texture2D(size, size);
        tex.Fill(start ?? new Color(0, 0, 0, 0));
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit/Texture") { MainTexture = tex };
        go.AddComponent<MeshCollider>().SharedMesh = mesh;
        go.AddComponent<PaintMaterialCloner>();
        var pt = go.AddComponent<PaintableTexture>();
        go.AddComponent<PaintableObject>().Activate();
        return pt;
    }

    /// <summary>Texels that differ from <paramref name="before"/>.</summary>
    public static int Changed(Texture2D t, Color32[] before)
    {
        var px = t.RawPixels;
        int n = 0;
        for (int i = 0; i < px.Length; i++) if (px[i] != before[i]) n++;
        return n;
    }

    /// <summary>Texels in the cell (column, row) of a 3 × 2 atlas whose alpha is above zero.</summary>
    public static int PaintedInCell(Texture2D t, int col, int row)
    {
        int n = 0, w = t.Width, h = t.Height;
        for (int y = row * h / 2; y < (row + 1) * h / 2; y++)
            for (int x = col * w / 3; x < (col + 1) * w / 3; x++)
                if (t.GetPixel32(x, y).A > 0) n++;
        return n;
    }

    public static Camera MainCamera(Vector3 position, Vector3 lookAt)
    {
        var go = new SceneObject("camera") { Tag = "MainCamera" };
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        return go.AddComponent<Camera>();
    }
}
