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
        // a stroke and back along the upper half of the rings (design points, origin bottom-left);
        // the first is looked at while the button is still down, when the mask changes every frame
        var held = HeldStroke(game, w, new Vector2(150, 774), new Vector2(600, 774));
        w.Drag(new Vector2(600, 774), new Vector2(150, 774));
        var shot = w.Shot(Shots, "smudged");

        var percents = Regex.Matches(game.Output, @"blur demo: smudged (\d+\.\d)%").Select(m => float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
        Assert.True(percents.Count > 0 && percents.Max() >= 3, $"the read-out did not rise: [{string.Join(", ", percents)}]");

        // the rings are symmetric about the board's centre row: the smudged row above it has
        // softer edges than its untouched mirror below
        int centre = RingCentreRow(shot);
        double above = Edges(shot, centre + 90), below = Edges(shot, centre - 90);
        Assert.True(above < below * 0.5, $"edges along the smudged row {above:0}, along its mirror {below:0} (centre row {centre})");

        // inside the rings nothing is near black, held or released
        var inner = new Engine.Rect(375 - 200, centre - 200, 400, 400);
        Assert.True(Dark(held, inner) < 0.02, $"{Dark(held, inner):P0} of the rings' middle is black while the sponge is held");
        Assert.True(Dark(shot, inner) < 0.02, $"{Dark(shot, inner):P0} of the rings' middle is black after the strokes");
    }

    private Shot HeldStroke(GameProcess game, GameWindow w, Vector2 from, Vector2 to)
    {
        w.MoveTo(from);
        game.WaitFrames(3);
        Xdotool.Run("mousedown", "1");
        game.WaitFrames(3);
        for (int i = 1; i <= 8; i++)
        {
            w.MoveTo(Vector2.Lerp(from, to, i / 8f));
            game.WaitFrames(2);
        }
        var shot = w.Shot(Shots, "held");
        Xdotool.Run("mouseup", "1");
        game.WaitFrames(25);
        return shot;
    }

    // share of a design rectangle's pixels (every other row and column) with hardly any colour
    private static double Dark(Shot shot, Engine.Rect r)
    {
        int dark = 0, all = 0;
        for (int y = (int)r.Y; y < (int)(r.Y + r.Height); y += 2)
            for (int x = (int)r.X; x < (int)(r.X + r.Width); x += 2)
            {
                var c = shot.At(new Vector2(x, y));
                all++;
                if (c.R + c.G + c.B < 90) dark++;
            }
        return (double)dark / all;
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
