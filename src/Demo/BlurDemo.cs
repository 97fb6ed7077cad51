using System.Numerics;
using Engine;
using Engine.Geometry;
using Engine.Painting;
using Engine.UI;

namespace Vesk.Demo;

/// <summary>
/// Drives the blur scene: a camera films a bright picture into a render texture that the board
/// shows; the sponge's blur tool captures it once, then a drag of the sponge over the board smudges
/// the picture where it passes. The read-out shows the smudged share of the board.
/// </summary>
public sealed class BlurDemo : Behaviour
{
    public MeshRenderer? board;
    public MeshRenderer? picture;
    public Camera? filmCamera;
    public BlurCtrl? tool;
    public ChannelCounter? counter;
    public Text? progress;
    public int textureSize = 256;
    /// <summary>How far the smudge reaches, in texels each way.</summary>
    public float blurSize = 5f;

    private readonly PercentReadOut _readOut = new("Smudged", "blur demo: smudged", firstLogged: -1);

    public override void Awake()
    {
        var film = new RenderTexture(textureSize, textureSize) { Name = "filmed picture" };
        if (filmCamera != null) filmCamera.TargetTexture = film;
        if (picture != null)
        {
            picture.GetComponent<MeshFilter>()!.SharedMesh = ProceduralShapes.Grid(2, 2, 1, 1);
            picture.SharedMaterial = new Material("Unlit/Texture") { MainTexture = Picture(textureSize), Name = "picture" };
        }
        if (board != null)
        {
            var mesh = ProceduralShapes.Grid(2, 2, 8, 8);
            board.GetComponent<MeshFilter>()!.SharedMesh = mesh;
            if (board.GetComponent<MeshCollider>() is { } c) c.SharedMesh = mesh;
            var m = new Material(Shader.Blur) { MainTexture = film, Name = "board" };
            m.SetFloat("_BlurSize", blurSize);
            board.SharedMaterial = m;
        }
        if (tool != null) tool.texture = ProceduralShapes.SoftDot();
    }

    public override void Update()
    {
        if (counter != null) _readOut.Show(progress, counter.RatioA * 100);
    }

    /// <summary>Sharp-edged colour: rainbow rings over a fine checker, so a smudge shows at once.</summary>
    public static Texture2D Picture(int size)
    {
        var tex = new Texture2D(size, size) { Name = "picture", WrapMode = TextureWrapMode.Clamp };
        var px = tex.RawPixels;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) / size - new Vector2(0.5f);
                int ring = (int)(p.Length() * 14);
                bool check = ((x >> 3) + (y >> 3)) % 2 == 0;
                var c = HueColor(ring / 7f);
                px[y * size + x] = ring > 6 ? (check ? new Color32(245, 245, 245) : new Color32(30, 30, 40)) : c;
            }
        tex.Apply();
        return tex;
    }

    private static Color32 HueColor(float h)
    {
        float r = Math.Clamp(MathF.Abs(h * 6 - 3) - 1, 0, 1);
        float g = Math.Clamp(2 - MathF.Abs(h * 6 - 2), 0, 1);
        float b = Math.Clamp(2 - MathF.Abs(h * 6 - 4), 0, 1);
        return new Color32((byte)(r * 255), (byte)(g * 255), (byte)(b * 255));
    }
}
