using System.Numerics;
using Engine;
using Engine.UI;

namespace Vesk.Demo;

/// <summary>
/// Builds the drawing demo: lit shapes, a textured quad and sphere, a vertex-coloured fan, a
/// sprite, and a second camera drawing a turning cube into a render texture shown in the UI.
/// Its meshes and textures are made at run time (at start, so the content builder, which runs no
/// frame, saves only this component).
/// </summary>
public sealed class DrawingDemo : Behaviour
{
    public override void Start()
    {
        var checker = Checker(64, 8, new Color(0.95f, 0.95f, 0.95f), new Color(0.2f, 0.45f, 0.85f));
        for (int i = 0; i < 3; i++)
        {
            var cube = Shape(BuiltinAssets.Cube, new Vector3(-1.6f + 1.6f * i, 1.4f, 0), new Material("Standard"));
            cube.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
            cube.AddComponent<PlaceholderSpinner>().DegreesPerSecond = 30 + 20 * i;
            // after the spinner's wake, which tints the cube its own colour
            cube.GetComponent<MeshRenderer>()!.Material.Color = Hsv(i / 3f, 0.7f, 0.95f);
        }
        Shape(BuiltinAssets.Sphere, new Vector3(-1.2f, 0, 0), new Material("Standard") { MainTexture = checker });
        var quad = Shape(BuiltinAssets.Quad, new Vector3(1.2f, 0, 0), new Material("Unlit/Texture") { MainTexture = checker });
        quad.Transform.LocalScale = new Vector3(1.4f, 1.4f, 1);

        var fan = new SceneObject("Vertex colours");
        fan.Transform.Parent = Transform;
        fan.Transform.Position = new Vector3(0, -1.4f, 0);
        fan.AddComponent<MeshFilter>().SharedMesh = Fan(24);
        fan.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit/Color");

        var spriteTexture = Checker(16, 4, new Color(1, 0.8f, 0.2f), new Color(0.9f, 0.3f, 0.1f));
        var sprite = new SceneObject("Sprite");
        sprite.Transform.Parent = Transform;
        sprite.Transform.Position = new Vector3(1.6f, -1.4f, 0);
        sprite.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(spriteTexture, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 20);

        // the preview: far from the main view, drawn into a texture the UI shows
        var rt = new RenderTexture(256, 256) { Name = "preview" };
        var previewCam = new SceneObject("Preview Camera").AddComponent<Camera>();
        previewCam.Transform.Parent = Transform;
        previewCam.Transform.Position = new Vector3(100, 0.8f, -3);
        previewCam.Transform.LookAt(new Vector3(100, 0, 0));
        previewCam.BackgroundColor = new Color(0.25f, 0.2f, 0.3f, 1);
        previewCam.TargetTexture = rt;
        var previewCube = Shape(BuiltinAssets.Cube, new Vector3(100, 0, 0), new Material("Standard"));
        previewCube.AddComponent<PlaceholderSpinner>();
        previewCube.GetComponent<MeshRenderer>()!.Material.Color = new Color(0.3f, 0.9f, 0.4f);

        var canvas = SceneObject.CreateUI("Preview Canvas");
        canvas.Transform.Parent = Transform;
        canvas.AddComponent<Canvas>();
        var raw = SceneObject.CreateUI("Preview", canvas.Transform);
        var r = raw.RectTransform!;
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0);
        r.Pivot = new Vector2(0.5f, 0);
        r.SizeDelta = new Vector2(300, 300);
        r.AnchoredPosition = new Vector2(0, 40);
        raw.AddComponent<RawImage>().Texture = rt;
    }

    private SceneObject Shape(string mesh, Vector3 position, Material material)
    {
        var o = new SceneObject(mesh);
        o.Transform.Parent = Transform;
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().SharedMesh = BuiltinAssets.GetMesh(mesh);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    private static Color Hsv(float h, float s, float v)
    {
        float Channel(float n) { float m = (n % 6 + 6) % 6; return v - v * s * Math.Clamp(MathF.Min(m, 4 - m), 0, 1); }
        return new Color(Channel(h * 6 + 5), Channel(h * 6 + 3), Channel(h * 6 + 1));
    }

    private static Texture2D Checker(int size, int cells, Color a, Color b)
    {
        var t = new Texture2D(size, size) { FilterMode = FilterMode.Point, Name = "checker" };
        int cell = size / cells;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x / cell + y / cell) & 1) == 0 ? a : b);
        t.Apply();
        return t;
    }

    /// <summary>A disc of <paramref name="segments"/> triangles: white centre, a colour wheel round the rim.</summary>
    private static Mesh Fan(int segments)
    {
        var v = new Vector3[segments + 1];
        var c = new Color[segments + 1];
        c[0] = Color.White;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            v[i + 1] = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * 0.7f;
            c[i + 1] = Hsv((float)i / segments, 1, 1);
        }
        var t = new int[segments * 3];
        for (int i = 0; i < segments; i++)
        {
            // clockwise seen from -Z
            t[i * 3] = 0; t[i * 3 + 1] = 1 + (i + 1) % segments; t[i * 3 + 2] = 1 + i;
        }
        var m = new Mesh("fan") { Vertices = v, Colors = c };
        m.Triangles = t;
        return m;
    }
}
