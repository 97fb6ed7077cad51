/*
 * Checks that markup is split into styled runs and that those runs are laid out into lines.
 * RichText.Parse takes the markup with a base colour and size, and RichLayout.Break takes its
 * runs, so the second test covers both steps together. Neither test needs a world or a canvas.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class RichTextTests
{
    private static readonly Color Base = new(0.5f, 0.5f, 0.5f);

    /// <summary>
    /// A closing tag also ends what was opened inside it: in the third row &lt;/b&gt; ends the
    /// colour too, so z is back to the base style. A closing tag with nothing to close stays as
    /// text, and a tag pair around nothing gives no run.
    /// </summary>
    public static TheoryData<string, string[]> Markup => new()
    {
        // each run as "text|r,g,b|size|bold"
        { "<color=#ff0000>red</color> and <b>bold</b>", new[] { "red|1,0,0|20|False", " and |0.5,0.5,0.5|20|False", "bold|0.5,0.5,0.5|20|True" } },
        { "a<size=40>B<color=#00ff00>c</color></size>d", new[] { "a|0.5,0.5,0.5|20|False", "B|0.5,0.5,0.5|40|False", "c|0,1,0|40|False", "d|0.5,0.5,0.5|20|False" } },
        { "<b>x<color=red>y</b>z", new[] { "x|0.5,0.5,0.5|20|True", "y|1,0,0|20|True", "z|0.5,0.5,0.5|20|False" } },
        { "keep <u>this</u> and </b> as written", new[] { "keep <u>this</u> and </b> as written|0.5,0.5,0.5|20|False" } },
        { "<color=#zzz>bad</color>", new[] { "<color=#zzz>bad</color>|0.5,0.5,0.5|20|False" } },
        { "1 < 2 > 0", new[] { "1 < 2 > 0|0.5,0.5,0.5|20|False" } },
        { "<color=#4eff00></color>", new string[0] },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void Markup_splits_into_styled_runs_and_unknown_tags_stay_as_text(string markup, string[] expected)
    {
        // Rounding and the invariant culture keep the strings equal on machines that write a
        // decimal comma.
        static string F(float v) => MathF.Round(v, 3).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var runs = RichText.Parse(markup, Base, 20)
            .Select(r => $"{r.Text}|{F(r.Color.R)},{F(r.Color.G)},{F(r.Color.B)}|{r.Size}|{r.Bold}").ToArray();
        Assert.Equal(expected, runs);
    }

    private sealed class FixedWidth : ITextMeasurer
    {
        /// <summary>
        /// Width depends on the size, 5 per character at 10 and 10 per character at 20, so
        /// measuring a run with the wrong size moves the break.
        /// </summary>
        public float MeasureWidth(string text, float fontSize) => text.Length * fontSize / 2;
        public float LineHeight(float fontSize) => fontSize;
    }

    [Fact]
    public void Lines_break_across_runs_and_a_bigger_run_makes_its_line_taller()
    {
        var runs = RichText.Parse("aa <size=20>bb</size> cc dd", Color.White, 10);
        var lines = RichLayout.Break(runs, 10, maxWidth: 40, wrap: true, lineSpacing: 1, new FixedWidth());
        Assert.Equal(new[] { "aa bb", "cc dd" }, lines.Select(l => l.PlainText));
        Assert.Equal(new[] { 20f, 10f }, lines.Select(l => l.Height));
        Assert.Equal(new[] { "aa ", "bb" }, lines[0].Runs.Select(r => r.Text));
        // "aa " takes 3 x 5 = 15, and "bb" at size 20 adds 20, making 35. Adding " cc" would need
        // 50 of the 40 allowed, so the line breaks there.
        Assert.Equal(15f, lines[0].Runs[1].X);
        Assert.Equal(35f, lines[0].Width);
    }
}
