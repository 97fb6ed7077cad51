/*
 * Checks a texture's pixel storage from the CPU side: PNG encoding and decoding, the region
 * waiting for upload, reads outside the edges, filtered sampling and argument checks. Make fills a
 * texture with a pattern that tells pixels apart, and the tests compare pixels before and after an
 * operation or against hand-worked values. Row 0 is the bottom row throughout.
 */
using Engine;

namespace Engine.Tests.Rendering;

public sealed class TextureTests
{
    private static Texture2D Make(int w, int h, TextureWrapMode wrap = TextureWrapMode.Repeat)
    {
        var t = new Texture2D(w, h) { WrapMode = wrap };
        // Red holds ten times the column and green ten times the row, so a wrong pixel shows which
        // one was read instead. The byte casts wrap from index 26 on, so keep sizes below that.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel32(x, y, new Color32((byte)(x * 10), (byte)(y * 10), 0));
        return t;
    }

    [Fact]
    public void Png_round_trip_keeps_pixels_with_row_zero_at_the_bottom()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel32(0, 0, new Color32(255, 0, 0));
        t.SetPixel32(2, 1, new Color32(0, 0, 255, 128));
        var png = t.EncodeToPNG();

        var back = Texture2D.FromImage(png)!;
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(t.GetPixels32(), back.GetPixels32());
        // image files store the top row first: the top-right pixel is the file's first row
        var decoded = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // At 4 bytes a pixel, bytes 8 to 11 are the third pixel of the file's first row, which is
        // (2, 1) here.
        Assert.Equal(new byte[] { 0, 0, 255, 128 }, decoded.Data[8..12]);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    public void LoadImage_of_non_image_bytes_fails_and_keeps_the_texture(byte[] bytes)
    {
        var t = Make(2, 2);
        var before = t.GetPixels32();
        Assert.False(t.LoadImage(bytes));
        Assert.Equal((2, 2), (t.Width, t.Height));
        Assert.Equal(before, t.GetPixels32());
    }

    [Fact]
    public void Apply_hands_the_union_of_changed_pixels_to_the_next_upload_once()
    {
        var t = new Texture2D(16, 16);
        t.TakeUpload(); // the first upload is the whole texture
        t.SetPixel(2, 3, Color.Red);
        Assert.True(t.PendingUpload.IsEmpty); // not visible until applied
        t.SetPixels(5, 6, 2, 2, new[] { Color.Blue, Color.Blue, Color.Blue, Color.Blue });
        t.SetPixel(99, 99, Color.Red); // outside: ignored
        t.Apply();
        // The pixel (2, 3) and the block covering (5, 6) to (6, 7) span columns 2 to 6 and rows 3
        // to 7, hence 5 x 5. The write at (99, 99) must not stretch it.
        Assert.Equal(new RectInt(2, 3, 5, 5), t.TakeUpload());
        Assert.True(t.TakeUpload().IsEmpty);
    }

    [Theory]
    [InlineData(TextureWrapMode.Repeat, -1, 3)]
    [InlineData(TextureWrapMode.Repeat, 5, 1)]
    [InlineData(TextureWrapMode.Clamp, -1, 0)]
    [InlineData(TextureWrapMode.Clamp, 9, 3)]
    [InlineData(TextureWrapMode.Mirror, 4, 3)]
    [InlineData(TextureWrapMode.Mirror, -1, 0)]
    public void Out_of_range_reads_follow_the_wrap_mode(TextureWrapMode wrap, int x, int expectedX)
    {
        var t = Make(4, 1, wrap);
        // With four columns, Repeat takes 5 to 1 and -1 to 3, Clamp stops at the nearest edge, and
        // Mirror reflects 4 back to 3 and -1 to 0.
        Assert.Equal(t.GetPixel32(expectedX, 0), t.GetPixel32(x, 0));
    }

    [Fact]
    public void Bilinear_samples_pixel_centres_exactly_and_blends_between_them()
    {
        var t = new Texture2D(2, 1) { WrapMode = TextureWrapMode.Clamp };
        t.SetPixel(0, 0, Color.Black);
        t.SetPixel(1, 0, Color.White);
        // Two pixels across put their centres at u = 0.25 and 0.75; u = 0.5 lies halfway between.
        Assert.Equal(0f, t.GetPixelBilinear(0.25f, 0.5f).R, 3);
        Assert.Equal(1f, t.GetPixelBilinear(0.75f, 0.5f).R, 3);
        Assert.Equal(0.5f, t.GetPixelBilinear(0.5f, 0.5f).R, 2);
    }

    [Fact]
    public void Block_writes_outside_the_texture_or_short_of_pixels_throw()
    {
        var t = new Texture2D(4, 4);
        // The array has the right length here, so only the position can be at fault: columns 3 and
        // 4 of a texture that ends at 3. The next line does the reverse.
        Assert.Throws<ArgumentException>(() => t.SetPixels(3, 3, 2, 2, new Color[4]));
        Assert.Throws<ArgumentException>(() => t.SetPixels(0, 0, 2, 2, new Color[3]));
        Assert.Throws<ArgumentException>(() => new Texture2D(0, 4));
    }
}
