/*
 * Checks that Activate limits a paint texture to 4096 texels a side, whether the size is set or,
 * when zero, taken from the material's texture.
 */
using Engine.Painting;

namespace Engine.Tests.Painting;

public sealed class PaintTextureLimitTests : QuietWorldTest
{
    [Theory]
    [InlineData(16384, 16384, 0, 0, 4096, 4096)]     // asked for
    [InlineData(0, 0, 16384, 16, 4096, 4)]           // taken from the material's texture, aspect kept
    public void A_paint_texture_larger_than_a_phone_holds_is_made_at_the_limit(int width, int height, int sourceW, int sourceH, int expectW, int expectH)
    {
        var pt = PaintFixtures.Paintable(PaintFixtures.Quad(), size: 8);
        var mat = pt.GetComponent<MeshRenderer>()!.SharedMaterial!;
        mat.MainTexture = sourceW > 0 ? new Texture2D(sourceW, sourceH) : null;
        pt.Width = width;
        pt.Height = height;
        // Measured after the source texture is made, so only Activate counts.
        long before = GC.GetAllocatedBytesForCurrentThread();
        pt.Activate();
        // 4096 × 4096 texels of 4 bytes take 64 MiB, under the 80 MiB allowed; 16384 × 16384 would
        // take 1 GiB.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 80L << 20);
        Assert.Equal((expectW, expectH), (pt.Texture!.Width, pt.Texture.Height));
    }
}
