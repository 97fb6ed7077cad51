using System.Numerics;
using Engine;

namespace Builder.Levels;

/// <summary>
/// The procedural assets of level two, saved as loose resources under "Resources/Levels/Level2"
/// as they are made, so the scene refers to them by key.
/// </summary>
public sealed class Level2Assets
{
    public const string Level = "Level2";

    private readonly LevelAssets _store;
    private readonly List<AssetObject> _assets = new();

    public Level2Assets(string outputDir) => _store = new LevelAssets(outputDir, Level);

    /// <summary>Names <paramref name="asset"/>, saves it and keeps it for <see cref="DestroyAll"/>.</summary>
    public T Keep<T>(T asset, string name) where T : AssetObject
    {
        asset.Name = name;
        _assets.Add(asset);
        return _store.Save(asset);
    }

    public void DestroyAll()
    {
        foreach (var a in _assets) EngineObject.DestroyImmediate(a);
        _assets.Clear();
    }

    // ---- materials and textures ----

    public Material Lit(string name, Color color, Texture2D? texture = null, int queue = -1)
    {
        var m = new Material("Standard") { Color = color };
        if (texture != null) m.MainTexture = texture;
        if (queue > 0) m.RenderQueue = queue;
        return Keep(m, name);
    }

    /// <summary>A colour that light does not change.</summary>
    public Material Unlit(string name, Color color) => Keep(new Material("Unlit/Color") { Color = color }, name);

    public Texture2D Solid(string name, int size, Color32 c)
    {
        var t = new Texture2D(size, size);
        var px = t.RawPixels;
        px.Fill(c);
        t.Apply();
        return Keep(t, name);
    }

    /// <summary>A mask that lets paint through where v lies in [<paramref name="v0"/>, <paramref name="v1"/>).</summary>
    public Texture2D BandMask(string name, int size, float v0, float v1)
    {
        var t = new Texture2D(size, size);
        for (int y = 0; y < size; y++)
        {
            float v = (y + 0.5f) / size;
            bool on = v >= v0 && v < v1;
            for (int x = 0; x < size; x++) t.SetPixel32(x, y, on ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255));
        }
        t.Apply();
        return Keep(t, name);
    }

    // ---- meshes ----

    /// <summary>Faces of a box, in the order <see cref="Box"/> asks their texture rectangles for.</summary>
    public enum Face { Front, Back, Top, Bottom, Left, Right }

    /// <summary>
    /// A box centred on the origin; each face maps to the texture rectangle <paramref name="uvOf"/>
    /// gives it (the front faces -z, toward the level's camera). With <paramref name="inSecond"/> the
    /// faces it picks go to a second sub-mesh (a second material slot).
    /// </summary>
    public Mesh Box(string name, Vector3 size, Func<Face, Rect> uvOf, Func<Face, bool>? inSecond = null)
    {
        var h = size / 2;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var sub0 = new List<int>();
        var sub1 = new List<int>();
        void Quad(Face f, Vector3 n, Vector3 right, Vector3 up)
        {
            int b = verts.Count;
            var c = n * h;
            var r = right * h;
            var u = up * h;
            var rect = uvOf(f);
            verts.AddRange(new[] { c - r - u, c + r - u, c + r + u, c - r + u });
            for (int i = 0; i < 4; i++) normals.Add(n);
            uvs.Add(new Vector2(rect.X, rect.Y));
            uvs.Add(new Vector2(rect.X + rect.Width, rect.Y));
            uvs.Add(new Vector2(rect.X + rect.Width, rect.Y + rect.Height));
            uvs.Add(new Vector2(rect.X, rect.Y + rect.Height));
            var list = inSecond != null && inSecond(f) ? sub1 : sub0;
            // clockwise seen from outside
            list.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
        }
        Quad(Face.Front, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Quad(Face.Back, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Quad(Face.Top, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Quad(Face.Bottom, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Quad(Face.Left, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Quad(Face.Right, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        var mesh = new Mesh(name) { Vertices = verts.ToArray(), Normals = normals.ToArray(), Uv = uvs.ToArray() };
        mesh.SubMeshCount = inSecond != null ? 2 : 1;
        mesh.SetTriangles(sub0.ToArray(), 0);
        if (inSecond != null) mesh.SetTriangles(sub1.ToArray(), 1);
        mesh.RecalculateBounds();
        return Keep(mesh, name);
    }

    public static Rect Whole(Face _) => new(0, 0, 1, 1);

    /// <summary>
    /// The layout of one case part inside the band [<paramref name="v0"/>, <paramref name="v0"/> + 0.5):
    /// front and back take most of it (they are what is sprayed), the four sides share a strip.
    /// </summary>
    public static Func<Face, Rect> CaseBand(float v0) => f => f switch
    {
        Face.Front => new Rect(0.01f, v0 + 0.01f, 0.38f, 0.48f),
        Face.Back => new Rect(0.41f, v0 + 0.01f, 0.38f, 0.48f),
        _ => new Rect(0.81f, v0 + 0.01f + ((int)f - 2) * 0.12f, 0.18f, 0.11f),
    };
}
