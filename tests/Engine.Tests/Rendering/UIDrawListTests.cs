/*
 * Steps a world on the headless backend and reads back the draw list of the last frame, checking
 * what the UI puts there. Canvas and Add build the tree, Frame runs one step and returns the list.
 * Each item in its UI list points by First and Count into a shared array: UICorners for triangles,
 * Glyphs for text runs. GrowingAtlas stands in as the text measurer to show when the atlas is
 * rebuilt relative to layout.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.Rendering;

/// <summary>What a frame hands the backend for the UI: triangles and glyph runs as plain data, back to front.</summary>
public sealed class UIDrawListTests : WorldTest
{
    private static DrawList Frame()
    {
        World.Step(1 / 30f);
        return ((HeadlessBackend)World.Backend).LastFrame!;
    }

    private static SceneObject Canvas(int order = 0)
    {
        var o = SceneObject.CreateUI("canvas" + order);
        o.AddComponent<Canvas>().SortingOrder = order;
        return o;
    }

    // a rectangle with its bottom-left corner at (x, y) in screen pixels
    private static T Add<T>(SceneObject canvas, string name, float x, float y, float w, float h) where T : Graphic
    {
        var o = SceneObject.CreateUI(name, canvas.Transform);
        var rt = o.RectTransform!;
        // With both anchors and the pivot at zero, SizeDelta is the full size and AnchoredPosition
        // the bottom-left corner, which lets the tests state plain pixel rectangles.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return o.AddComponent<T>();
    }

    [Fact]
    public void Images_and_texts_come_in_canvas_and_hierarchy_order_with_textures_final_colours_and_glyph_runs()
    {
        // The front canvas is made first but sorts last, so creation order alone would give the
        // wrong result.
        var front = Canvas(order: 1);
        var back = Canvas(order: 0);
        var top = Add<Image>(front, "top", 0, 0, 10, 10);
        var tex = new Texture2D(4, 4);
        var picture = Add<RawImage>(back, "picture", 100, 200, 50, 40);
        picture.Texture = tex;
        picture.Color = new Color(1, 0, 0, 1);
        picture.Material = new Material("UI/Default") { Color = new Color(0.5f, 1, 1, 0.5f) };
        var label = Add<Text>(back, "label", 300, 400, 200, 50);
        label.Value = "hi <color=#00ff00>there</color>";
        label.FontSize = 20;
        var hidden = Add<Image>(back, "hidden", 0, 0, 10, 10);
        hidden.SceneObject.SetActive(false);

        var frame = Frame();

        // The raw image and the label of the back canvas come first, then the front canvas's
        // image. The inactive image adds nothing.
        Assert.Equal(new[] { UIDrawKind.Triangles, UIDrawKind.Glyphs, UIDrawKind.Triangles }, frame.UI.Select(i => i.Kind));
        var quad = frame.UI[0];
        Assert.Same(tex, quad.Texture);
        // Two triangles with three corners each, not four shared corners with indices.
        Assert.Equal(6, quad.Count);
        var corners = Enumerable.Range(quad.First, quad.Count).Select(i => frame.UICorners[i]).ToArray();
        Assert.Equal(100, corners.Min(c => c.Position.X), 3);
        Assert.Equal(150, corners.Max(c => c.Position.X), 3);
        Assert.Equal(200, corners.Min(c => c.Position.Y), 3);
        Assert.Equal(240, corners.Max(c => c.Position.Y), 3);
        // the graphic's colour times its material's
        Assert.All(corners, c => Assert.Equal(new Color(0.5f, 0, 0, 0.5f), c.Color));

        var text = frame.UI[1];
        var runs = Enumerable.Range(text.First, text.Count).Select(i => frame.Glyphs[i]).ToArray();
        // The colour tag splits the text into two runs and does not appear in either.
        Assert.Equal(new[] { "hi ", "there" }, runs.Select(r => r.Text));
        Assert.Equal(new[] { Color.White, new Color(0, 1, 0, 1) }, runs.Select(r => r.Color));
        Assert.All(runs, r => Assert.Equal(20, r.Size, 3));
        // upper-left aligned: the first run starts at the rectangle's top-left corner, the second after it
        Assert.Equal(new Vector2(300, 450), runs[0].Position);
        Assert.True(runs[1].Position.X > 300 && runs[1].Position.Y == 450);
        Assert.Same(top.MainTexture, frame.UI[2].Texture);
        Assert.All(frame.UI, i => Assert.Equal(new Rect(0, 0, 750, 1334), i.Clip));
    }

    /// <summary>Widths double once the atlas is rebuilt, as a real face's may differ from the first guess.</summary>
    private sealed class GrowingAtlas : ITextMeasurer, IGlyphAtlas
    {
        private readonly HashSet<char> _known = new();
        public int Prepares;
        public float Scale = 1;
        /// <summary>
        /// Adds each character without stopping at the first new one, and returns true only if at
        /// least one was new. A second call with the same text therefore returns false.
        /// </summary>
        public bool Need(string text)
        {
            bool added = false;
            foreach (var ch in text) added |= _known.Add(ch);
            return added;
        }
        /// <summary>
        /// Sets the scale to 2 rather than doubling it, so a surplus rebuild shows in Prepares and
        /// not in the widths.
        /// </summary>
        public void Prepare() { Prepares++; Scale = 2; }
        public float MeasureWidth(string text, float fontSize) => text.Length * fontSize * 0.5f * Scale;
        public float LineHeight(float fontSize) => fontSize;
    }

    [Fact]
    public void New_characters_rebuild_the_atlas_once_per_frame_before_any_text_is_laid_out()
    {
        var atlas = new GrowingAtlas();
        // The measurer is static and shared by all texts, so the finally block has to put an
        // ordinary one back even when an assertion fails.
        Text.Measurer = atlas;
        try
        {
            var canvas = Canvas();
            var right = Add<Text>(canvas, "right", 0, 0, 400, 40);
            right.Alignment = TextAnchor.UpperRight;
            right.FontSize = 20;
            right.Value = "abcd";
            // At this point "abcd" measures 4 * 20 * 0.5 = 40, which would start the run at x =
            // 360. The frame must drop this stale layout.
            right.Layout();   // laid out before the atlas knew the characters
            var other = Add<Text>(canvas, "other", 0, 100, 400, 40);
            other.Value = "xyz";

            var frame = Frame();

            // Two texts brought new characters, yet one rebuild serves both.
            Assert.Equal(1, atlas.Prepares);
            // right-aligned with the rebuilt atlas's widths: 4 characters of 20 px at twice the first width
            var run = frame.Glyphs.Single(g => g.Text == "abcd");
            // After the rebuild the text is 80 wide and starts at 320.
            Assert.Equal(400 - 4 * 20, run.Position.X, 3);
            Frame();
            // The second frame has no new characters, so the count must stay at 1.
            Assert.Equal(1, atlas.Prepares);
        }
        finally { Text.Measurer = new ApproximateTextMeasurer(); }
    }
}
