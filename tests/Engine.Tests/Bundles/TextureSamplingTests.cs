/*
 * Encodes a texture with AssetCodec, decodes it again and checks that wrap mode, filter mode and
 * pixels survive.
 */
namespace Engine.Tests.Bundles;

public class TextureSamplingTests : WorldTest
{
    [Theory]
    [InlineData(TextureWrapMode.Clamp, FilterMode.Bilinear)]
    [InlineData(TextureWrapMode.Repeat, FilterMode.Point)]
    [InlineData(TextureWrapMode.Mirror, FilterMode.Trilinear)]
    [InlineData(TextureWrapMode.Repeat, FilterMode.Bilinear)]
    public void A_texture_keeps_its_wrap_and_filter_modes_through_the_codec(TextureWrapMode wrap, FilterMode filter)
    {
        var tex = new Texture2D(3, 2) { WrapMode = wrap, FilterMode = filter };
        // A half-transparent colour in the last pixel of an uneven 3 by 2 image shows up lost
        // alpha and swapped axes.
        tex.SetPixel32(2, 1, new Color32(10, 200, 30, 128));
        tex.Apply();

        var bytes = AssetCodec.Encode(tex, _ => "");
        var back = (Texture2D)AssetCodec.Decode(AssetKind.Texture2D, bytes, "t", (_, _) => null);

        Assert.Equal((wrap, filter), (back.WrapMode, back.FilterMode));
        Assert.Equal(new Color32(10, 200, 30, 128), back.GetPixel32(2, 1));
        // the bytes stay a PNG any decoder reads; the default modes add nothing to it
        Assert.NotNull(Texture2D.FromImage(bytes));
        // Only the fourth case gets here: Repeat with Bilinear must encode byte for byte like the
        // plain PNG.
        if (wrap == TextureWrapMode.Repeat && filter == FilterMode.Bilinear) Assert.Equal(tex.EncodeToPNG(), bytes);
    }
}
