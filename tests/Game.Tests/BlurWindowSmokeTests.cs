using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

namespace Game.Tests;

/// <summary>Plays the blur demo scene in a real window with the mouse, as a player would.</summary>
[Collection("world")]
public sealed class BlurWindowSmokeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vesk-blur-" + Guid.NewGuid().ToString("N"));

    public BlurWindowSmokeTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [PointerWindowFact]
    public void A_sponge_drag_smudges_the_picture_where_it_passes_and_nowhere_else()
    {
        var shot = Path.Combine(_dir, "blur.png");
        using var game = GameProcess.Start(new[] { "--scene", "blur", "--frames", "200", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"), "--frame-lines" });
        try
        {
            game.WaitForLine(GameHost.Program.ReadyLine);
            var window = Xdotool.Run("search", "--sync", "--onlyvisible", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            Assert.True(window.Length > 0, "the game's window did not show");
            game.WaitFrames(10);
            var g = Xdotool.Run("getwindowgeometry", "--shell", window);
            int Field(string name) => int.Parse(Regex.Match(g, $"^{name}=(\\d+)", RegexOptions.Multiline).Groups[1].Value, CultureInfo.InvariantCulture);
            int x0 = Field("X"), y0 = Field("Y"), w = Field("WIDTH"), h = Field("HEIGHT");
            // design pixels of the 750 x 1334 frame, counted from the top
            void Move(int x, int y) => Xdotool.Run("mousemove", (x0 + x * w / 750).ToString(CultureInfo.InvariantCulture), (y0 + y * h / 1334).ToString(CultureInfo.InvariantCulture));

            // one stroke and back along the upper half of the rings
            Move(150, 560);
            game.WaitFrames(6);
            Xdotool.Run("mousedown", "1");
            game.WaitFrames(4);
            for (int pass = 0; pass < 2; pass++)
                for (int x = 150; x <= 600; x += 30)
                {
                    Move(pass == 0 ? x : 750 - x, 560);
                    game.WaitFrames(2);
                }
            Xdotool.Run("mouseup", "1");
        }
        catch
        {
            game.Dispose();
            throw;
        }
        var r = game.Finish();
        Assert.True(r.ExitCode == 0, $"game exit code {r.ExitCode}\n{r.Error}");
        var percents = Regex.Matches(r.Output, @"blur demo: smudged (\d+\.\d)%").Select(m => float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
        Assert.True(percents.Count > 0 && percents.Max() >= 3, $"the read-out did not rise: [{string.Join(", ", percents)}]");

        // the rings are symmetric about the board's centre row: the smudged row above it has
        // softer edges than its untouched mirror below
        var kept = Path.Combine(AppContext.BaseDirectory, "screenshots", "blur.png"); // to look at
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.Copy(shot, kept, overwrite: true);
        var t = Texture2D.FromImage(File.ReadAllBytes(shot))!;
        int centre = RingCentreRow(t);
        double above = Edges(t, centre + 90), below = Edges(t, centre - 90);
        Assert.True(above < below * 0.5, $"edges along the smudged row {above:0}, along its mirror {below:0} (centre row {centre})");
    }

    // bottom-up row of the red disc's middle, in the middle column
    private static int RingCentreRow(Texture2D t)
    {
        var rows = Enumerable.Range(0, t.Height).Where(y => t.GetPixel32(t.Width / 2, y) is { R: > 200, G: < 60, B: < 60 }).ToList();
        Assert.NotEmpty(rows);
        return (rows.Min() + rows.Max()) / 2;
    }

    // sharpness of a row: the largest colour steps between neighbouring pixels across the rings'
    // middle (the sponge rests at the left end of the stroke)
    private static double Edges(Texture2D t, int y)
    {
        var steps = new List<int>();
        for (int x = 240; x < 510; x++)
        {
            var a = t.GetPixel32(x, y); var b = t.GetPixel32(x + 1, y);
            steps.Add(Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B));
        }
        return steps.OrderByDescending(s => s).Take(4).Sum();
    }
}
