using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>Plays the blur demo scene in a real window with the mouse, as a player would, and reads the window's pixels.</summary>
[Collection("world")]
public sealed class BlurWindowSmokeTests(ITestOutputHelper output) : WindowPlayTest(output, "blur")
{
    [PointerWindowFact]
    public void A_sponge_drag_smudges_the_picture_where_it_passes_and_nowhere_else()
    {
        using var game = WindowGame.Start(Path.Combine(Dir, "last.png"), Path.Combine(Dir, "data"), 20_000, "--scene", "blur");
        var w = new GameWindow(game);
        // a stroke and back along the upper half of the rings (design points, origin bottom-left)
        w.Drag(new Vector2(150, 774), new Vector2(600, 774));
        w.Drag(new Vector2(600, 774), new Vector2(150, 774));
        var shot = w.Shot(Shots, "smudged");

        var percents = Regex.Matches(game.Output, @"blur demo: smudged (\d+\.\d)%").Select(m => float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
        Assert.True(percents.Count > 0 && percents.Max() >= 3, $"the read-out did not rise: [{string.Join(", ", percents)}]");

        // the rings are symmetric about the board's centre row: the smudged row above it has
        // softer edges than its untouched mirror below
        int centre = RingCentreRow(shot);
        double above = Edges(shot, centre + 90), below = Edges(shot, centre - 90);
        Assert.True(above < below * 0.5, $"edges along the smudged row {above:0}, along its mirror {below:0} (centre row {centre})");
    }

    // design row of the red disc's middle, in the middle column
    private static int RingCentreRow(Shot shot)
    {
        var rows = Enumerable.Range(300, 800).Where(y => shot.At(new Vector2(375, y)) is { R: > 200, G: < 60, B: < 60 }).ToList();
        Assert.NotEmpty(rows);
        return (rows.Min() + rows.Max()) / 2;
    }

    // sharpness of a row: the largest colour steps between neighbouring pixels across the rings'
    // middle (the sponge rests at the left end of the strokes)
    private static double Edges(Shot shot, int y)
    {
        var steps = new List<int>();
        for (int x = 240; x < 510; x++)
        {
            var a = shot.At(new Vector2(x, y)); var b = shot.At(new Vector2(x + 1, y));
            steps.Add(Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B));
        }
        return steps.OrderByDescending(s => s).Take(4).Sum();
    }
}
