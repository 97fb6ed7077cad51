using System.Numerics;
using Engine;
using Engine.Painting;
using Vesk.Demo;

namespace Vesk.Tests.demo;

public sealed class PaintKitDemoAssetsTests : WorldTest
{
    [Fact]
    public void A_sticker_on_the_case_front_spans_enough_texels_to_keep_a_smooth_edge()
    {
        // the case's flat front: a 0.4-unit star must not fall on a handful of texels across
        var go = new SceneObject("case");
        go.AddComponent<MeshFilter>().SharedMesh = PaintKitDemoAssets.Case(new Vector3(0.55f, 0.45f, 0.32f));
        var tex = new Texture2D(512, 512);
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard") { MainTexture = tex };
        go.AddComponent<PaintMaterialCloner>();
        var pt = go.AddComponent<PaintableTexture>();
        go.AddComponent<PaintableObject>().Activate();

        var shape = PaintKitDemoAssets.Star(128);
        var r = pt.Paint(Stamp.Decal(new Vector3(0, 0, -0.4f), Quaternion.Identity, new Vector3(0.2f, 0.2f, 0.12f), shape, Color.White));

        Assert.True(r.Width >= 50 && r.Height >= 50, $"the star covers {r.Width} x {r.Height} texels");
        // the shape's edge is soft, and its clear texels carry the rim's colour, not white or black
        var px = shape.RawPixels.ToArray();
        Assert.Contains(px, c => c.A is > 0 and < 255);
        Assert.All(px.Where(c => c.A == 0), c => Assert.Equal((150, 60, 12), (c.R, c.G, c.B)));
    }
}
