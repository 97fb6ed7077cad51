/*
 * Checks what stamps leave in a texture, texel by texel. Most tests send Stamp.Sphere or
 * Stamp.Decal through PaintableTexture.Paint onto a quad or an atlas cube; others call
 * TextureStamps.Circle and TexelBlend directly on pixel arrays, with no scene. Both routes share
 * the blend rules, so BlendRoutes runs one table of cases through each. Code that changes texels
 * also reports how the red and alpha counts moved, and the tests compare those running numbers
 * with a full count.
 */
using System.Numerics;
using Engine.Painting;
using static Engine.Tests.Painting.PaintFixtures;

namespace Engine.Tests.Painting;

public class StampingTests : WorldTest
{
    private static readonly Color Red = new(1, 0, 0, 1);

    [Theory]
    [InlineData(0.25f, 0f, 0f)]       // through the centre
    [InlineData(0.3f, 0.18f, 0.1f)]   // centre off the plane: a smaller disc, off centre
    [InlineData(0.1f, 0f, -0.3f)]
    public void Sphere_stamp_paints_the_texels_inside_its_radius(float radius, float depth, float x)
    {
        var pt = Paintable(Quad(), 256);
        var before = pt.Texture!.GetPixels32();
        var stamp = Stamp.Sphere(new Vector3(x, 0, depth), radius, Red, hardness: 1000f);
        Assert.False(pt.Paint(stamp).IsEmpty);

        // The plane cuts the sphere in a circle of radius sqrt(r² - d²). For 0.3 and 0.18 that is
        // sqrt(0.09 - 0.0324) = 0.24 units, or 61.4 texels on the 1-unit quad, an area of about
        // 11860. The 2% margin below takes up the texels that the rim cuts through.
        float disc = MathF.Sqrt(radius * radius - depth * depth) * 256;
        float expected = MathF.PI * disc * disc;
        Assert.InRange(Changed(pt.Texture, before), expected * 0.98f, expected * 1.02f);
        var centre = pt.Texture.GetPixel32((int)((x + 0.5f) * 256), 128);
        Assert.Equal(new Color32(255, 0, 0, 255), centre);
    }

    [Fact]
    public void Soft_sphere_fades_from_full_at_the_centre_to_nothing_at_the_rim()
    {
        // On a white start green measures what is left of the old colour: 255 where nothing was
        // painted, 0 under full red.
        var pt = Paintable(Quad(), 256, new Color(1, 1, 1, 1));
        pt.Paint(Stamp.Sphere(Vector3.Zero, 0.25f, Red, hardness: 1f));
        var t = pt.Texture!;
        Assert.Equal(255, t.GetPixel32(128, 128).R);
        Assert.InRange(t.GetPixel32(128, 128).G, 0, 4);
        // The radius is 0.25 × 256 = 64 texels, so 32 texels out is half way and leaves green near
        // 127, while 70 texels out is past the rim.
        Assert.InRange(t.GetPixel32(128 + 32, 128).G, 120, 135);   // half way out: half strength
        Assert.Equal(new Color32(255, 255, 255, 255), t.GetPixel32(128 + 70, 128));
    }

    [Theory]
    [InlineData("decal")]
    [InlineData("sphere")]
    public void Stamp_across_a_cube_edge_paints_both_faces_and_no_other(string kind)
    {
        var pt = Paintable(AtlasCube(), 384);
        var corner = new Vector3(0.5f, 0, -0.5f); // edge between the front (-Z) and right (+X) faces
        // The decal looks diagonally into the cube, at 45 degrees to both faces, so neither is
        // favoured.
        var look = Vector3.Normalize(new Vector3(-1, 0, 1));
        var stamp = kind == "decal"
            ? Stamp.Decal(corner, MathEx.LookRotation(look), new Vector3(0.2f, 0.2f, 0.5f), null, Red)
            : Stamp.Sphere(corner, 0.2f, Red, hardness: 1000f);
        pt.Paint(stamp);
        var t = pt.Texture!;
        // The atlas has 3 × 2 cells, each 128 × 192 texels at this size. Front is cell (0, 0) and
        // right is cell (2, 0); the last assertion adds up the other four, which must stay bare.
        int front = PaintedInCell(t, 0, 0), right = PaintedInCell(t, 2, 0);
        Assert.True(front > 500 && right > 500, $"front {front}, right {right}");
        // the two halves of the stamp are mirror images: about the same area on each face
        Assert.InRange(front / (float)right, 0.9f, 1.1f);
        Assert.Equal(0, PaintedInCell(t, 1, 0) + PaintedInCell(t, 0, 1) + PaintedInCell(t, 1, 1) + PaintedInCell(t, 2, 1));
    }

    [Fact]
    public void Decal_projects_its_shape_onto_the_faces_turned_toward_it_only()
    {
        // a thin slab seen head-on: the decal box reaches through both faces, only the near one takes it
        var pt = Paintable(AtlasCube(), 384);
        var shape = new Texture2D(2, 1);
        shape.SetPixel32(0, 0, new Color32(0, 255, 0, 255));   // left half green
        shape.SetPixel32(1, 0, new Color32(0, 0, 0, 0));       // right half empty
        // Point filtering keeps the two texels apart; a smoothing filter would mix green and clear
        // in a band around the middle.
        shape.FilterMode = FilterMode.Point;
        // The white tint leaves the shape's own colours as they are. The size is a reach from the
        // centre: the texel checked 30 to the left is more than 0.2 units out and is still
        // painted.
        var stamp = Stamp.Decal(new Vector3(0, 0, -0.6f), Quaternion.Identity, new Vector3(0.4f, 0.4f, 2f), shape, Color.White);
        pt.Paint(stamp);
        var t = pt.Texture!;
        Assert.Equal(0, PaintedInCell(t, 1, 0));                      // back face turned away
        // front face: seen from the decal, +X is its right; the face's u runs along +X
        Assert.Equal(255, t.GetPixel32(128 / 2 - 30, 96).G);        // left part of the front cell
        Assert.Equal(0, t.GetPixel32(128 / 2 + 40, 96).A);          // right part: the shape is clear there
    }

    [Fact]
    public void Local_mask_confines_paint_to_its_white_part()
    {
        var pt = Paintable(Quad(), 128);
        // The mask has half the texture's resolution, so its border at x = 32 falls at texel 64.
        // Both halves have alpha 255, so it is the colour that confines the paint and not the
        // alpha.
        var mask = new Texture2D(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                mask.SetPixel32(x, y, x < 32 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255));
        pt.LocalMask = mask;
        pt.Paint(Stamp.Sphere(Vector3.Zero, 0.4f, Red, hardness: 1000f));
        var t = pt.Texture!;
        int left = 0, right = 0;
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
                if (t.GetPixel32(x, y).A > 0) { if (x < 64) left++; else right++; }
        Assert.Equal(0, right);
        // The radius is 0.4 × 128 = 51.2 texels and the full disc about 8235, so the white half
        // should take some 4118.
        Assert.InRange(left, 0.45f * MathF.PI * 51.2f * 51.2f, 0.55f * MathF.PI * 51.2f * 51.2f);
    }

    /// <summary>
    /// AlphaBlend mixes by coverage, Replace writes colour and alpha whatever was there. In the
    /// half-clear row red weighs 128 × 255 = 32640 and blue 127 × 128 = 16256, together 48896: red
    /// is 255 × 32640 / 48896 = 170, blue 85, and alpha 48896 / 255 = 192.
    /// </summary>
    public static IEnumerable<object[]> BlendCases() => new[]
    {
        // blend, colour, start, expected centre texel
        new object[] { BlendMode.AlphaBlend, new Color(1, 0, 0, 0.5f), new Color32(255, 255, 255, 255), new Color32(255, 127, 127, 255) },
        new object[] { BlendMode.AlphaBlend, new Color(1, 0, 0, 1), new Color32(0, 0, 0, 0), new Color32(255, 0, 0, 255) },
        // over a half-clear texel the colours mix by coverage: red 128 × 255 against blue 127 × 128
        new object[] { BlendMode.AlphaBlend, new Color(1, 0, 0, 0.5f), new Color32(0, 0, 255, 128), new Color32(170, 0, 85, 192) },
        new object[] { BlendMode.AlphaBlend, new Color(1, 0, 0, 0.5f), new Color32(0, 0, 0, 0), new Color32(255, 0, 0, 128) },
        new object[] { BlendMode.Replace, new Color(1, 0, 0, 0.5f), new Color32(255, 255, 255, 255), new Color32(255, 0, 0, 128) },
        new object[] { BlendMode.Replace, new Color(0, 0, 0, 0), new Color32(10, 20, 30, 255), new Color32(0, 0, 0, 0) },
    };

    // every row through the texture-space circle and through a sphere stamped on a mesh
    public static IEnumerable<object[]> BlendRoutes() =>
        BlendCases().SelectMany(c => new[] { c.Prepend("circle").ToArray(), c.Prepend("sphere").ToArray() });

    [Theory]
    [MemberData(nameof(BlendRoutes))]
    public void Blend_modes_give_the_centre_texel(string route, BlendMode blend, Color color, Color32 start, Color32 expected)
    {
        Color32 got;
        if (route == "circle")
        {
            var px = new Color32[32 * 32];
            Array.Fill(px, start);
            // Circle needs a delta to add to, but this test looks only at the colour.
            var delta = default(CountDelta);
            TextureStamps.Circle(px, 32, 32, new Vector2(16, 16), 8, color, 1, 1000, blend, ref delta);
            got = px[16 * 32 + 16];
        }
        else
        {
            var pt = Paintable(Quad(), 32);
            // Filling the raw pixels goes round Paint, so counts may not match them; only the
            // texel is read afterwards.
            pt.Texture!.RawPixels.Fill(start);
            pt.Paint(Stamp.Sphere(Vector3.Zero, 0.25f, color, hardness: 1000f, blend: blend));
            got = pt.Texture.GetPixel32(16, 16);
        }
        // A difference of one per channel is allowed for rounding.
        Assert.True(Math.Abs(got.R - expected.R) <= 1 && Math.Abs(got.G - expected.G) <= 1 && Math.Abs(got.B - expected.B) <= 1 && Math.Abs(got.A - expected.A) <= 1,
            $"{got} is not {expected}");
    }

    [Fact]
    public void Simd_blend_matches_the_scalar_rule_keeps_and_replaces_at_the_ends_and_counts_the_threshold_crossings()
    {
        // The fixed seed gives the same texels on every run, so a failure can be repeated.
        var rng = new Random(7);
        const int n = 1000;
        var dst = new Color32[n]; var tgt = new Color32[n]; var w = new uint[n];
        for (int i = 0; i < n; i++)
        {
            dst[i] = new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256));
            tgt[i] = new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256));
            // Replicate repeats the weight in the bytes of the uint, and the low byte gives it
            // back below. Every fifth weight is 0 and every seventh of the rest 255, so the keep
            // and replace ends are sure to occur.
            w[i] = TexelBlend.Replicate(i % 5 == 0 ? 0 : i % 7 == 0 ? 255 : rng.Next(256));
            if (i % 3 == 0) dst[i] = dst[i] with { A = 255 }; // opaque and clear texels side by side in a vector
        }
        // nothing on either side, at part and at full weight; a faint dab on a bare texel
        (dst[1], tgt[1], w[1]) = (new Color32(10, 20, 30, 0), new Color32(200, 100, 50, 0), TexelBlend.Replicate(100));
        (dst[2], tgt[2], w[2]) = (new Color32(10, 20, 30, 0), new Color32(200, 100, 50, 0), TexelBlend.Replicate(255));
        (dst[4], tgt[4], w[4]) = (new Color32(0, 0, 0, 0), new Color32(255, 128, 0, 255), TexelBlend.Replicate(3));
        // a run of bare texels under opaque colours, some left alone (weight 0)
        for (int i = 16; i < 48; i++) (dst[i], tgt[i]) = (dst[i] with { A = 0 }, tgt[i] with { A = 255 });
        // Counted once the special texels are in place and before Blend changes dst, as the base
        // for the delta check.
        var (r0, a0) = TexelBlend.Count(dst);
        var expect = new Color32[n];
        for (int i = 0; i < n; i++)
        {
            int k = (int)(w[i] & 255);
            var d = dst[i]; var t = tgt[i];
            expect[i] = TexelBlend.Mix(d, t, k);
            // Over an opaque texel the colour is a plain linear mix: 200 toward 100 at weight 51
            // gives (200 × 204 + 100 × 51) / 255 = 180. Over a partly clear one coverage shifts
            // the mix, so only alpha is held to the linear rule there.
            if (d.A == 255) Assert.InRange(expect[i].R, (d.R * (255 - k) + t.R * k) / 255.0 - 1.5, (d.R * (255 - k) + t.R * k) / 255.0 + 1.5);
            Assert.InRange(expect[i].A, (d.A * (255 - k) + t.A * k) / 255.0 - 1.5, (d.A * (255 - k) + t.A * k) / 255.0 + 1.5);
            if (k == 0) Assert.Equal(d, expect[i]);
            if (k == 255) Assert.Equal(t, expect[i]);
        }
        // With no coverage on either side a part weight keeps the old colour, and a full weight
        // takes the target even though it is clear. The faint dab gets the full target colour at
        // once, with alpha 255 × 3 / 255 = 3.
        Assert.Equal((new Color32(10, 20, 30, 0), new Color32(200, 100, 50, 0), new Color32(255, 128, 0, 3)), (expect[1], expect[2], expect[4]));
        var delta = default(CountDelta);
        // Blend works in place on the whole array and must agree exactly with Mix called texel by
        // texel.
        TexelBlend.Blend(dst, w, tgt, ref delta);
        Assert.Equal(expect, dst);
        var (r1, a1) = TexelBlend.Count(dst);
        Assert.Equal(r1 - r0, delta.R);
        Assert.Equal(a1 - a0, delta.A);
    }

    [Fact]
    public void Soft_paint_on_a_clear_texture_keeps_its_colour_out_to_the_rim()
    {
        // a clear layer over a model: the fading edge of a stroke must not go dark
        var px = new Color32[64 * 64];
        var delta = default(CountDelta);
        var paint = new Color(0.9f, 0.6f, 0.2f);
        // The centres are 8 texels apart with a radius of 20, so each soft rim falls partly on
        // bare texels and partly on earlier paint.
        for (int i = 0; i < 3; i++)
            TextureStamps.Circle(px, 64, 64, new Vector2(24 + 8 * i, 32), 20, paint, 0.7f, 1, BlendMode.AlphaBlend, ref delta);
        var want = paint.ToColor32();
        int faint = 0;
        foreach (var p in px)
        {
            if (p.A == 0) continue;
            if (p.A < 64) faint++;
            Assert.True(Math.Abs(p.R - want.R) <= 1 && Math.Abs(p.G - want.G) <= 1 && Math.Abs(p.B - want.B) <= 1, $"{p} is not {want}");
        }
        // Without enough faint texels the colour check would say nothing about the rim.
        Assert.True(faint > 20);
        // The array began clear, so the summed delta must equal the whole count.
        Assert.Equal(TexelBlend.Count(px), (delta.R, delta.A));
    }

    [Fact]
    public void Counters_follow_stamps_up_and_down_as_a_full_recount_does()
    {
        var pt = Paintable(Quad(), 200);
        var counter = pt.SceneObject.AddComponent<ChannelCounter>();
        var rng = new Random(3);
        for (int i = 0; i < 40; i++)
        {
            // Every fourth stamp replaces with clear and so works as an eraser. That makes the
            // counts fall as well as rise, and an error in either direction would show in the
            // recount.
            var c = i % 4 == 3 ? new Color(0, 0, 0, 0) : new Color(1, 0.2f, 0, (float)rng.NextDouble());
            var blend = i % 4 == 3 ? BlendMode.Replace : BlendMode.AlphaBlend;
            pt.Paint(Stamp.Sphere(new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, 0), 0.15f, c, 1, 1.5f, blend));
        }
        int a = counter.CountA, r = counter.CountR;
        Assert.True(a > 0 && r > 0);
        counter.Recount();
        Assert.Equal((a, r), (counter.CountA, counter.CountR));
        Assert.Equal(200 * 200, counter.Total);
    }
}
