/*
 * Checks image geometry by filling a UIMesh and measuring it, and text layout by running it with a
 * measurer of fixed widths. MakeImage centres an image on a 750 x 1334 canvas, so a width w spans
 * 375 - w/2 to 375 + w/2, and mesh positions are in those same coordinates. The text tests call
 * TextLayout directly and mostly need no scene objects.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ImageAndTextTests : WorldTest
{
    private static Image MakeImage(float w = 100, float h = 50)
    {
        var root = SceneObject.CreateUI("Canvas");
        root.AddComponent<Canvas>();
        var o = SceneObject.CreateUI("img", root.Transform);
        o.RectTransform!.SizeDelta = new Vector2(w, h);
        var img = o.AddComponent<Image>();
        // Gives the canvas its screen size before the image is used, since the image's position is
        // worked out from its parent's rectangle.
        Canvas.UpdateLayouts();
        return img;
    }

    /// <summary>
    /// Adds half the cross product of two edges for each index triple. The absolute value makes
    /// winding irrelevant, but overlapping triangles count twice, so a mesh that covers an area
    /// double fails the fill test.
    /// </summary>
    private static float Area(UIMesh m)
    {
        float a = 0;
        for (int i = 0; i < m.Indices.Count; i += 3)
        {
            var p0 = m.Vertices[m.Indices[i]].Position; var p1 = m.Vertices[m.Indices[i + 1]].Position; var p2 = m.Vertices[m.Indices[i + 2]].Position;
            a += MathF.Abs((p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y)) / 2;
        }
        return a;
    }

    /// <summary>
    /// Radial rows stay at multiples of 45 degrees, where area matches angle: 0.125 of a full turn
    /// is a triangle of 40 x 40 / 2 = 800, and 6400 x 0.125 = 800. Between those angles the two
    /// part: 22.5 degrees from an axis cuts about 331, not 400.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0.3f)]
    [InlineData(Image.FillMethod.Vertical, 0.6f)]
    [InlineData(Image.FillMethod.Radial90, 0.5f)]
    [InlineData(Image.FillMethod.Radial180, 0.5f)]
    [InlineData(Image.FillMethod.Radial360, 0.125f)]
    [InlineData(Image.FillMethod.Radial360, 0.75f)]
    [InlineData(Image.FillMethod.Radial360, 0f)]
    [InlineData(Image.FillMethod.Radial360, 1f)]
    public void Filled_image_covers_its_fill_amount_of_the_rectangle(Image.FillMethod method, float amount)
    {
        // a square keeps radial areas proportional to the swept angle
        var img = MakeImage(80, 80);
        img.Type = Image.ImageType.Filled;
        img.Method = method;
        img.FillAmount = amount;
        var mesh = new UIMesh();
        img.PopulateMesh(mesh);
        Assert.Equal(80 * 80 * amount, Area(mesh), 0);
    }

    [Fact]
    public void Horizontal_fill_from_the_right_keeps_the_right_part_and_its_texture_coordinates()
    {
        var img = MakeImage(100, 50);
        img.Type = Image.ImageType.Filled;
        img.Method = Image.FillMethod.Horizontal;
        img.FillOrigin = (int)Image.OriginHorizontal.Right;
        img.FillAmount = 0.25f;
        var mesh = new UIMesh();
        img.PopulateMesh(mesh);
        // the rectangle spans x 325..425 around the canvas centre
        Assert.Equal(425, mesh.Vertices.Max(v => v.Position.X), 2);
        // A quarter of 100 units is kept, 400..425. The texture is cut along with it, not
        // squeezed, so u starts at 0.75.
        Assert.Equal(400, mesh.Vertices.Min(v => v.Position.X), 2);
        Assert.Equal(0.75f, mesh.Vertices.Min(v => v.Uv.X), 3);
    }

    [Fact]
    public void Sliced_image_keeps_borders_and_stretches_the_middle()
    {
        var tex = new Texture2D(30, 30);
        var img = MakeImage(200, 100);
        img.Sprite = Sprite.Create(tex, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
        img.Type = Image.ImageType.Sliced;
        var mesh = new UIMesh();
        img.PopulateMesh(mesh);
        Assert.Equal(9 * 4, mesh.Vertices.Count);
        var xs = mesh.Vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        // The image spans 275..475 and the 10-pixel borders keep their size, so the inner edges
        // lie at 285 and 465. Nine cells with four vertices each share none.
        Assert.Equal(new[] { 275f, 285f, 465f, 475f }, xs);
        img.FillCenter = false;
        // Fills the same mesh again: 32 vertices, not 36 + 32, shows that PopulateMesh replaces
        // the earlier content.
        img.PopulateMesh(mesh);
        Assert.Equal(8 * 4, mesh.Vertices.Count);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_shape_inside_the_rectangle()
    {
        var img = MakeImage(100, 100);
        img.Sprite = Sprite.Create(new Texture2D(40, 20));
        img.PreserveAspect = true;
        var mesh = new UIMesh();
        img.PopulateMesh(mesh);
        // The 40 x 20 sprite is twice as wide as high, so the width limits it to 100 x 50.
        Assert.Equal(100 * 50, Area(mesh), 1);
    }

    [Fact]
    public void Alpha_threshold_lets_rays_through_transparent_sprite_pixels()
    {
        // Point filtering keeps the two pixels from blending. Over the image's 325..425, x = 335
        // falls on the clear left pixel and 415 on the opaque right one.
        var tex = new Texture2D(2, 1) { FilterMode = FilterMode.Point };
        tex.SetPixel(0, 0, new Color(1, 1, 1, 0));
        tex.SetPixel(1, 0, Color.White);
        var img = MakeImage(100, 50);
        img.Sprite = Sprite.Create(tex);
        img.AlphaHitTestMinimumThreshold = 0.5f;
        Assert.False(img.ContainsScreenPoint(new Vector2(375 - 40, 667)));
        Assert.True(img.ContainsScreenPoint(new Vector2(375 + 40, 667)));
    }

    /// <summary>
    /// Ten units per character and 20 per line whatever the font size, so expected breaks can be
    /// counted by hand.
    /// </summary>
    private sealed class FixedWidth : ITextMeasurer
    {
        public float MeasureWidth(string text, float fontSize) => text.Length * 10;
        public float LineHeight(float fontSize) => 20;
    }

    /// <summary>
    /// A line may fill the width exactly: four wide characters take 40 of 40. "one two" takes 70 of
    /// 75 and the space at the break is dropped, while a word too long for a line is cut after the
    /// 4 characters that fit in 45. Empty text still gives one empty line.
    /// </summary>
    [Theory]
    [InlineData("one two three", 75, new[] { "one two", "three" })]
    [InlineData("一二三四五六", 40, new[] { "一二三四", "五六" })]
    [InlineData("abcdefghij", 45, new[] { "abcd", "efgh", "ij" })]
    [InlineData("a\nb", 500, new[] { "a", "b" })]
    [InlineData("", 50, new[] { "" })]
    public void Text_wraps_at_spaces_between_wide_characters_and_inside_long_words(string text, float width, string[] expected)
    {
        Assert.Equal(expected, TextLayout.Break(text, 10, width, wrap: true, new FixedWidth()));
    }

    /// <summary>
    /// Y grows upwards and Top is a line's upper edge. The two lines make a block 40 high and the
    /// first is 40 wide, so centring gives x = (100 - 40) / 2 = 30 and top = 100 - 30 = 70.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 30f, 70f)]
    [InlineData(TextAnchor.LowerRight, 60f, 40f)]
    public void Lines_are_placed_by_the_alignment(TextAnchor anchor, float x, float top)
    {
        var lines = TextLayout.Place(new[] { "abcd", "ab" }, 10, 1, new Rect(0, 0, 100, 100), anchor, truncate: true, new FixedWidth());
        Assert.Equal(x, lines[0].X);
        Assert.Equal(top, lines[0].Top);
        Assert.Equal(top - 20, lines[1].Top);
    }

    [Fact]
    public void Truncate_drops_lines_below_the_rectangle_and_rich_text_tags_are_not_drawn()
    {
        // Two lines need 40 of the 45 units, and a third would need 60.
        var lines = TextLayout.Place(new[] { "a", "b", "c" }, 10, 1, new Rect(0, 0, 100, 45), TextAnchor.UpperLeft, truncate: true, new FixedWidth());
        Assert.Equal(2, lines.Count);
        var t = SceneObject.CreateUI("t").AddComponent<Text>();
        t.Value = "<color=#ff0000>red</color> and <b>bold</b>";
        Assert.Equal("red and bold", t.DisplayText);
    }
}
