using System.Numerics;
using Engine;
using Engine.Geometry;

/// <summary>
/// Gives a part of the third level its generated mesh, texture and material when it wakes (scenes
/// store no generated assets). Paint layers are boxes a little larger than the case, drawn over it
/// with a texture that starts clear; the glue layer's texture marks the top face in red, the area
/// glue belongs on. The smudge layer draws the colour layer's paint blurred, only where its own
/// texture (the blur mask) is painted.
/// </summary>
public sealed class Level003Look : Behaviour
{
    public const string Box = "box", Cylinder = "cylinder", Can = "can";
    /// <summary>Flat charms lying in XZ, <see cref="size"/>.X across and .Y thick.</summary>
    public const string Star = "star", Heart = "heart", Moon = "moon", Bell = "bell", Bow = "bow";
    /// <summary>A ball of diameter <see cref="size"/>.X (stretched by the other two).</summary>
    public const string Ball = "ball";
    public const int LayerNone = 0, LayerClear = 1, LayerGlue = 2, LayerBlur = 3;

    /// <summary>"box", "cylinder", "can" (a cylinder with its cap as a second material slot), "ball" or a flat charm.</summary>
    public string shape = Box;
    public Vector3 size = Vector3.One;
    public Color tint = Color.White;
    public Color capTint = Color.White;
    public int layerTexture = LayerNone;
    /// <summary>The colour a paint layer's clear texels carry.</summary>
    public Color paintTint = Color.White;
    public int textureSize = 256;
    public int renderQueue = -1;
    public bool collider;
    /// <summary>Gives the decal painters on this object a round, soft-edged shape.</summary>
    public bool roundDecal;
    /// <summary>The smudge layer's picture: the paint of this object's paintable texture.</summary>
    public SceneObject? blurSource;
    /// <summary>How far the smudge reaches, in texels each way.</summary>
    public float blurSize = 10f;

    public override void Awake()
    {
        if (roundDecal)
        {
            RoundDecals(SceneObject);
            return;
        }
        var mesh = shape switch
        {
            Cylinder => ProceduralShapes.Cylinder(size.X / 2, size.Y),
            Can => CanMesh(size.X / 2, size.Y),
            Ball => Stretched(BuiltinAssets.GetMesh(BuiltinAssets.Sphere), size),
            Star or Heart or Moon or Bell or Bow => Flat(Outline(shape, size.X), size.Y),
            // a paint layer has no inside face: the lid's inside, seen when it opens, would show
            // the near side's paint that the bottom face shares texture space with
            _ => layerTexture != LayerNone ? WithoutBottom(ProceduralShapes.Box(size, Name)) : ProceduralShapes.Box(size, Name),
        };
        (GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>()).SharedMesh = mesh;
        var r = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        var body = new Material(layerTexture == LayerBlur ? Shader.Blur : Shader.Default) { Color = tint, Name = Name + " look" };
        if (layerTexture == LayerBlur)
        {
            body.SetTexture(Shader.BlurTextureName, LayerTexture(false));
            body.SetFloat("_BlurMaskAlpha", 1f);
            body.SetFloat("_BlurSize", blurSize);
        }
        else if (layerTexture != LayerNone) body.MainTexture = LayerTexture(layerTexture == LayerGlue);
        if (renderQueue >= 0) body.RenderQueue = renderQueue;
        r.SharedMaterials = shape == Can
            ? new[] { body, new Material(Shader.Default) { Color = capTint, Name = Name + " colour" } }
            : new[] { body };
        if (collider) (GetComponent<MeshCollider>() ?? SceneObject.AddComponent<MeshCollider>()).SharedMesh = mesh;
    }

    // the colour layer makes its paint texture when it activates: follow it
    public override void LateUpdate()
    {
        if (layerTexture != LayerBlur || blurSource is not { IsAlive: true } source) return;
        var paint = source.GetComponent<Engine.Painting.PaintableTexture>()?.Texture;
        var material = GetComponent<MeshRenderer>()?.SharedMaterial;
        if (paint != null && material != null && material.MainTexture != paint) material.MainTexture = paint;
    }

    private static void RoundDecals(SceneObject o)
    {
        foreach (var d in o.GetComponents<Engine.Painting.DecalPainter>()) d.Shape = ProceduralShapes.SoftDot();
    }

    // Clear texels keep the paint's own colour, so the soft rim of a stroke fades without darkening.
    // On the glue layer the red channel marks where glue belongs: the top face's part of the box
    // layout, v from 0.31 up.
    private Texture2D LayerTexture(bool glue)
    {
        var tex = new Texture2D(textureSize, textureSize) { Name = Name + " layer", WrapMode = TextureWrapMode.Clamp };
        var clear = new Color(paintTint.R, paintTint.G, paintTint.B, 0);
        tex.Fill(glue ? clear with { R = 0.45f } : clear);
        if (glue)
        {
            int from = (int)(textureSize * 0.31f);
            var marked = (clear with { R = 1f }).ToColor32();
            for (int y = from; y < textureSize; y++)
                for (int x = 0; x < textureSize; x++)
                    tex.SetPixel32(x, y, marked);
        }
        tex.Apply();
        return tex;
    }

    private static IReadOnlyList<Vector2> Outline(string shape, float width) => shape switch
    {
        Star => Engine.Geometry.ShapeMeshes.StarOutline(5, width / 2, width * 0.21f),
        Heart => Engine.Geometry.ShapeMeshes.HeartOutline(width),
        Moon => Engine.Geometry.ShapeMeshes.CrescentOutline(width / 2),
        Bell => new Vector2[] { new(-0.5f, -0.42f), new(0.5f, -0.42f), new(0.36f, -0.22f), new(0.3f, 0.22f), new(0.12f, 0.42f), new(-0.12f, 0.42f), new(-0.3f, 0.22f), new(-0.36f, -0.22f) }
            .Select(p => p * width).ToArray(),
        _ => new Vector2[] { new(-0.5f, 0.32f), new(-0.5f, -0.32f), new(-0.07f, -0.07f), new(0.07f, -0.07f), new(0.5f, -0.32f), new(0.5f, 0.32f), new(0.07f, 0.07f), new(-0.07f, 0.07f) }
            .Select(p => p * width).ToArray(),
    };

    // the extruded outline turned to lie flat, its front face up
    private static Mesh Flat(IReadOnlyList<Vector2> outline, float thickness)
    {
        var m = Engine.Geometry.ShapeMeshes.Extrude("charm", outline, thickness);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        m.Vertices = m.Vertices.Select(v => Vector3.Transform(v, turn)).ToArray();
        m.Normals = m.Normals.Select(v => Vector3.Transform(v, turn)).ToArray();
        m.RecalculateBounds();
        return m;
    }

    private static Mesh Stretched(Mesh unit, Vector3 size)
    {
        var m = new Mesh(unit) { Name = "ball" };
        m.Vertices = unit.Vertices.Select(v => v * size).ToArray();
        m.Normals = unit.Normals.Select(v => Vector3.Normalize(v / size)).ToArray();
        m.RecalculateBounds();
        return m;
    }

    // the box's faces are quads, the bottom one last
    private static Mesh WithoutBottom(Mesh box)
    {
        var t = box.Triangles;
        box.Triangles = t.Take(t.Length - 6).ToArray();
        return box;
    }

    // The body below, the coloured cap on top as sub-mesh 1.
    private static Mesh CanMesh(float radius, float height)
    {
        var body = ProceduralShapes.Cylinder(radius, height * 0.8f);
        var cap = ProceduralShapes.Cylinder(radius * 0.8f, height * 0.2f);
        var v = new List<Vector3>();
        v.AddRange(body.Vertices.Select(p => p - new Vector3(0, height * 0.1f, 0)));
        v.AddRange(cap.Vertices.Select(p => p + new Vector3(0, height * 0.4f, 0)));
        var m = new Mesh("can")
        {
            Vertices = v.ToArray(),
            Normals = body.Normals.Concat(cap.Normals).ToArray(),
            Uv = body.Uv.Concat(cap.Uv).ToArray(),
        };
        int offset = body.VertexCount;
        m.SubMeshCount = 2;
        m.SetTriangles(body.Triangles, 0);
        m.SetTriangles(cap.Triangles.Select(i => i + offset).ToArray(), 1);
        m.RecalculateBounds();
        return m;
    }
}
