/*
 * Builds a handful of stock assets on first request and hands out the same instance for each key
 * after that. Register runs when the module loads and plugs Resolve into the asset resolver and a
 * RenderingSystem into the world. The mesh makers fill parallel lists of positions, normals and
 * texture coordinates plus a triangle index list, then pass them to Build. RenderingSystem lays
 * out canvases late in each frame and empties the static drawing state when the world resets.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Meshes, a material and a texture every scene can name: "builtin:cube" (1 unit), "builtin:sphere"
/// (diameter 1), "builtin:quad" (1 unit, facing -Z), "builtin:plane" (10 units on XZ, facing +Y),
/// "builtin:material" (lit white), "builtin:white" (a white texture).
/// </summary>
public static class BuiltinAssets
{
    /// <summary>
    /// These are constants because Resolve matches them as switch patterns. Each must begin with
    /// "builtin:", or the prefix check there turns the key away before the switch.
    /// </summary>
    public const string Cube = "builtin:cube", Sphere = "builtin:sphere", Quad = "builtin:quad", Plane = "builtin:plane";
    public const string DefaultMaterial = "builtin:material", WhiteTexture = "builtin:white";

    /// <summary>
    /// Assets made so far, by full key. Resolve is its only user and holds the lock on it from
    /// lookup to store, so two threads asking for one key cannot build it twice.
    /// </summary>
    private static readonly Dictionary<string, AssetObject> s_made = new();

#pragma warning disable CA2255 // the engine library registers its built-ins when it loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        AssetResolver.Add(Resolve);
        World.RegisterSystem(new RenderingSystem());
    }

    /// <summary>
    /// Returns null for a foreign prefix and for an unknown built-in name. The requested type is
    /// not consulted, so a caller has to check or cast what comes back.
    /// </summary>
    public static AssetObject? Resolve(string key, Type type)
    {
        if (!key.StartsWith("builtin:", StringComparison.Ordinal)) return null;
        lock (s_made)
        {
            // An asset that is no longer alive counts as missing: it is built anew and its entry
            // overwritten. Holders of the dead instance are not redirected.
            if (s_made.TryGetValue(key, out var a) && a.IsAlive) return a;
            a = key switch
            {
                Cube => MakeCube(),
                Sphere => MakeSphere(24, 16),
                Quad => MakeGrid(1, 1, 1f, quad: true),
                Plane => MakeGrid(10, 10, 10f, quad: false),
                DefaultMaterial => new Material(Shader.Default),
                WhiteTexture => MakeWhite(),
                _ => null,
            };
            if (a == null) return null;
            a.AssetKey = key;
            // Replaces any name the constructor gave: the material starts as "Standard" and ends
            // as "material".
            a.Name = key["builtin:".Length..];
            s_made[key] = a;
            return a;
        }
    }

    /// <summary>
    /// An unknown key throws ArgumentException; a key of another kind, such as the material's,
    /// fails in the cast instead.
    /// </summary>
    public static Mesh GetMesh(string key) => (Mesh)(Resolve(key, typeof(Mesh)) ?? throw new ArgumentException($"no built-in mesh '{key}'"));

    private static Texture2D MakeWhite()
    {
        var t = new Texture2D(4, 4);
        t.Fill(Color.White);
        t.Apply();
        return t;
    }

    // A face is four corners c -/+ u -/+ v with cross(u, v) = -normal, so the triangles
    // (0, 3, 1) and (3, 0, 2) wind clockwise seen from the front.
    private static void Face(List<Vector3> p, List<Vector3> n, List<Vector2> uv, List<int> t, Vector3 center, Vector3 u, Vector3 v, Vector3 normal)
    {
        // Indices are relative to the vertices already in the list. Corners are added anew for
        // each face, because a corner shared between faces could hold only one normal and the
        // edges would shade as rounded.
        int b = p.Count;
        p.Add(center - u - v); p.Add(center + u - v); p.Add(center - u + v); p.Add(center + u + v);
        for (int i = 0; i < 4; i++) n.Add(normal);
        uv.Add(new(0, 0)); uv.Add(new(1, 0)); uv.Add(new(0, 1)); uv.Add(new(1, 1));
        t.AddRange(new[] { b, b + 3, b + 1, b + 3, b, b + 2 });
    }

    /// <summary>
    /// Six faces of four corners give 24 vertices and 36 indices. In each call u and v are ordered
    /// to meet the winding rule of Face; swapping them would turn that face inside out.
    /// </summary>
    private static Mesh MakeCube()
    {
        var p = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        const float h = 0.5f;
        Face(p, n, uv, t, new(0, 0, -h), new(h, 0, 0), new(0, h, 0), -Vector3.UnitZ);
        Face(p, n, uv, t, new(0, 0, h), new(-h, 0, 0), new(0, h, 0), Vector3.UnitZ);
        Face(p, n, uv, t, new(h, 0, 0), new(0, 0, h), new(0, h, 0), Vector3.UnitX);
        Face(p, n, uv, t, new(-h, 0, 0), new(0, 0, -h), new(0, h, 0), -Vector3.UnitX);
        Face(p, n, uv, t, new(0, h, 0), new(h, 0, 0), new(0, 0, h), Vector3.UnitY);
        Face(p, n, uv, t, new(0, -h, 0), new(h, 0, 0), new(0, 0, -h), -Vector3.UnitY);
        return Build(p, n, uv, t);
    }

    /// <summary>
    /// Vertices number one more than cells each way: the plane has 11 x 11 = 121 vertices and 200
    /// triangles, the quad 4 and 2. Cell counts must be at least 1, since they are divisors.
    /// </summary>
    private static Mesh MakeGrid(int cellsX, int cellsZ, float size, bool quad)
    {
        var p = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int j = 0; j <= cellsZ; j++)
            for (int i = 0; i <= cellsX; i++)
            {
                float a = (float)i / cellsX - 0.5f, b = (float)j / cellsZ - 0.5f;
                // the quad stands in XY facing -Z; the plane lies in XZ facing +Y
                p.Add(quad ? new Vector3(a * size, b * size, 0) : new Vector3(a * size, 0, b * size));
                n.Add(quad ? -Vector3.UnitZ : Vector3.UnitY);
                uv.Add(new Vector2((float)i / cellsX, (float)j / cellsZ));
            }
        int row = cellsX + 1;
        for (int j = 0; j < cellsZ; j++)
            for (int i = 0; i < cellsX; i++)
            {
                // Vertices lie row after row. In the plane, where row is 11, cell i = 2, j = 1 has
                // corners 13, 14, 24 and 25.
                int p0 = j * row + i, p1 = p0 + 1, p2 = p0 + row, p3 = p2 + 1;
                t.AddRange(new[] { p0, p3, p1, p3, p0, p2 });
            }
        return Build(p, n, uv, t);
    }

    private static Mesh MakeSphere(int segments, int rings)
    {
        var p = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int j = 0; j <= rings; j++)
        {
            float theta = MathF.PI * j / rings;
            // Rows climb from the bottom pole to the top: with 16 rings, j = 0 gives y = -0.5, and
            // j = 8 gives y near 0 with the full radius of 0.5.
            float y = -MathF.Cos(theta) * 0.5f, r = MathF.Sin(theta) * 0.5f;
            // The last column repeats the positions of the first with u = 1 instead of 0; without
            // it the final strip would squeeze the whole texture backwards.
            for (int i = 0; i <= segments; i++)
            {
                float phi = 2 * MathF.PI * i / segments;
                var v = new Vector3(r * MathF.Cos(phi), y, r * MathF.Sin(phi));
                p.Add(v);
                n.Add(v.LengthSquared() > 0 ? Vector3.Normalize(v) : (y < 0 ? -Vector3.UnitY : Vector3.UnitY));
                uv.Add(new Vector2((float)i / segments, (float)j / rings));
            }
        }
        int row = segments + 1;
        for (int j = 0; j < rings; j++)
            for (int i = 0; i < segments; i++)
            {
                int p0 = j * row + i, p1 = p0 + 1, p2 = p0 + row, p3 = p2 + 1;
                t.AddRange(new[] { p0, p3, p1, p3, p0, p2 });
            }
        return Build(p, n, uv, t);
    }

    private static Mesh Build(List<Vector3> p, List<Vector3> n, List<Vector2> uv, List<int> t)
    {
        // Vertices go in before triangles, so the indices refer to positions the mesh already has;
        // bounds come last because they depend on the positions.
        var m = new Mesh { Vertices = p.ToArray(), Normals = n.ToArray(), Uv = uv.ToArray() };
        m.Triangles = t.ToArray();
        m.RecalculateBounds();
        return m;
    }
}

/// <summary>Keeps the drawing registries in step with the world's frames and resets.</summary>
internal sealed class RenderingSystem : EngineSystem
{
    public override int Order => 1000;

    public override void OnLateUpdate() => UI.Canvas.UpdateLayouts();

    /// <summary>
    /// This state is static and outlives the world's contents. Without the reset, cameras of the
    /// old scene would stay listed and still be counted by Camera.AllCamerasCount.
    /// </summary>
    public override void OnReset()
    {
        Camera.ResetAll();
        Renderer.ResetAll();
        Light.ResetAll();
        RenderSettings.Reset();
        RenderTexture.Active = null;
        UI.Canvas.ResetAll();
        UI.Graphic.ResetAll();
        Texture2D.ResetQueue();
    }
}
