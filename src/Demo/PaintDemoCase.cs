using System.Numerics;
using Engine;
using Engine.Geometry;

namespace Vesk.Demo;

/// <summary>
/// The paint scene's case: a flat box whose top face owns most of its texture, with a plain base
/// colour whose red stays below half, so the red coverage counts what was sprayed on.
/// </summary>
public sealed class PaintDemoCase : Behaviour
{
    public Vector3 size = new(1.6f, 0.2f, 2.8f);
    public Engine.Color baseColor = new(0.18f, 0.27f, 0.42f);
    public int textureSize = 512;

    public override void Awake()
    {
        var mesh = ProceduralShapes.Box(size, "case");
        GetComponent<MeshFilter>()!.SharedMesh = mesh;
        if (GetComponent<MeshCollider>() is { } c) c.SharedMesh = mesh;
        var tex = new Texture2D(textureSize, textureSize) { Name = "case base", WrapMode = TextureWrapMode.Clamp };
        tex.Fill(baseColor);
        tex.Apply();
        GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Default) { MainTexture = tex, Name = "case" };
    }
}
