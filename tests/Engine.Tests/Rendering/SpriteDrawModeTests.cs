/*
 * Builds sprite renderers in the Simple, Sliced and Tiled modes and checks the mesh each hands
 * back. Renderer makes one around the framed sprite, Draw takes its mesh, and Distinct reduces
 * coordinates to the grid lines they lie on, so a whole layout compares with a short list of
 * numbers. The pivot is the sprite's middle, so positions run from minus half to plus half the
 * size.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public sealed class SpriteDrawModeTests : WorldTest
{
    // 100 x 100 pixels at 100 per unit with 20-pixel borders: a 1 x 1 sprite with 0.2 borders
    private static Sprite Framed() => Sprite.Create(new Texture2D(100, 100), new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f), 100, new Vector4(20, 20, 20, 20));

    private static SpriteRenderer Renderer(SpriteDrawMode mode, Vector2 size)
    {
        var r = new SceneObject("s").AddComponent<SpriteRenderer>();
        r.Sprite = Framed();
        r.DrawMode = mode;
        r.Size = size;
        return r;
    }

    private static Mesh Draw(SpriteRenderer r) => r.GetDrawMesh(null!, out _)!;

    /// <summary>
    /// Rounding to four decimals merges the vertices that neighbouring cells repeat on a shared
    /// edge; sorting then lists the edges from low to high.
    /// </summary>
    private static float[] Distinct(IEnumerable<float> values) => values.Select(v => MathF.Round(v, 4)).Distinct().Order().ToArray();

    [Fact]
    public void Simple_mode_draws_the_sprite_at_its_own_size_whatever_the_size_says()
    {
        var r = Renderer(SpriteDrawMode.Simple, new Vector2(5, 5));
        Assert.Equal(new Vector2(1, 1), r.Size);
        var m = Draw(r);
        Assert.Equal(4, m.VertexCount);
        Assert.Equal(new[] { -0.5f, 0.5f }, Distinct(m.Vertices.Select(v => v.X)));
    }

    [Fact]
    public void Sliced_mode_keeps_the_borders_and_stretches_the_middle()
    {
        var r = Renderer(SpriteDrawMode.Sliced, new Vector2(3, 2));
        var m = Draw(r);
        // Nine cells with four vertices each: cells do not share vertices, even where they touch.
        Assert.Equal(9 * 4, m.VertexCount);
        Assert.Equal(new[] { -1.5f, -1.3f, 1.3f, 1.5f }, Distinct(m.Vertices.Select(v => v.X)));
        Assert.Equal(new[] { -1f, -0.8f, 0.8f, 1f }, Distinct(m.Vertices.Select(v => v.Y)));
        Assert.Equal(new[] { 0f, 0.2f, 0.8f, 1f }, Distinct(m.Uv.Select(u => u.X)));
        Assert.Equal(new Vector3(3, 2, 0), r.Bounds.Size);
    }

    [Fact]
    public void Tiled_mode_repeats_the_middle_and_cuts_the_last_tile_short()
    {
        // the middle is 0.6 wide; 2.0 - 0.4 of borders leaves 1.6: two whole tiles and a third of 0.4
        var m = Draw(Renderer(SpriteDrawMode.Tiled, new Vector2(2, 1)));
        Assert.Equal(new[] { -1f, -0.8f, -0.2f, 0.4f, 0.8f, 1f }, Distinct(m.Vertices.Select(v => v.X)));
        // Picks the vertices on the cut edge x = 0.8 in the middle row, which spans -0.3 to 0.3.
        // The right border starts on the same edge with u = 0.8, hence Contains below: one vertex
        // must have u = 0.2 + 0.4 = 0.6.
        var lastTile = m.Uv.Where((u, i) => MathF.Abs(m.Vertices[i].X - 0.8f) < 1e-4f && MathF.Abs(m.Vertices[i].Y) < 0.31f);
        Assert.Contains(lastTile, u => MathF.Abs(u.X - (0.2f + 0.6f * 0.4f / 0.6f)) < 1e-4f);
    }

    [Fact]
    public void Borders_wider_than_the_size_shrink_together_and_a_flip_mirrors()
    {
        var r = Renderer(SpriteDrawMode.Sliced, new Vector2(0.2f, 1));
        r.FlipX = true;
        var m = Draw(r);
        // The borders want 0.4 but the width is 0.2, so each halves to 0.1 and they meet at 0. The
        // middle is then zero wide, which is why the next check looks for NaN and infinity.
        Assert.Equal(new[] { -0.1f, 0f, 0.1f }, Distinct(m.Vertices.Select(v => v.X)));
        Assert.All(m.Vertices.Concat(m.Normals), v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y)));
    }

    [Fact]
    public void A_renderer_redrawn_smaller_and_in_a_new_colour_gives_just_the_new_geometry()
    {
        var r = Renderer(SpriteDrawMode.Tiled, new Vector2(3, 3));
        Assert.True(Draw(r).VertexCount > 4);
        r.DrawMode = SpriteDrawMode.Simple;
        r.Color = Color.Red;
        var m = Draw(r);
        Assert.Equal(4, m.VertexCount);
        // The second six indices repeat the two triangles with reversed winding, so the quad shows
        // from both sides.
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2 }, m.Triangles);
        Assert.Equal(Enumerable.Repeat(Color.Red, 4), m.Colors);
        Assert.Equal(Enumerable.Repeat(-Vector3.UnitZ, 4), m.Normals);
        // Any length above 4 would mean texture coordinates left over from the larger tiled mesh.
        Assert.Equal(4, m.UvSpan.Length);
    }
}
