using System.Numerics;
using Engine;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// The whole road in the real window with the mouse, as a newcomer plays it from the README: the
/// start screen, the three levels through their level-end windows, the end screen. Every phase
/// leaves a screenshot in a folder the test prints, and is checked from the window's pixels and
/// the game's log: the hint each phase shows is that phase's, the chosen item is marked, the
/// finger shows the gesture, the paint, pendants and earbuds show, nothing turns black.
/// </summary>
[Collection("world")]
public sealed class LevelRoadPlayThroughTests(ITestOutputHelper output) : WindowPlayTest(output, "road")
{
    // Design points (750 x 1334, origin bottom-left) shared by the level screens; lists of four
    // items put them at x 99, 283, 467, 651, lists of three at 191, 375, 559.
    private static readonly Vector2 StartButton = new(375, 467), Finish = new(610, 310), ScreenNext = new(375, 160), WindowNext = new(375, 567);
    private static readonly Vector2 Item1 = new(283, 115), Item2 = new(467, 115), MiddleItem = new(375, 115), FirstOfThree = new(191, 115);
    private static readonly Rect Above = new(0, 240, 750, 1094);

    // Level 1: the background and sticker lists, the pieces and their areas, the case.
    private static readonly Vector2 PieceUp = new(375, 351), LidArea = new(375, 949), PieceDown = new(375, 199), BodyArea = new(375, 746);
    private static readonly Vector2 HeartSticker = new(283, 115), CaseTap = new(375, 850);
    private static readonly Rect ImageArea = new(60, 700, 630, 420), CaseArea = new(150, 720, 450, 400), PiecesArea = new(150, 120, 450, 300);
    private static readonly Rect Level1Pendant = new(520, 600, 130, 220), Level1Top = new(150, 860, 450, 230);
    private static readonly Engine.Color Dots = new(0.25f, 0.55f, 0.95f), Heart = new(0.9f, 0.1f, 0.25f), HeartPendant = new(0.9f, 0.15f, 0.3f);

    // Level 2: the printer's button, the lid and body rows of the slim case's face, the swipe.
    private static readonly Rect PrinterFront = new(150, 240, 450, 420);
    private static readonly Vector2 LidRest = new(375, 950), BodyRest = new(375, 650), SwipeFrom = new(375, 500);
    private static readonly float[] LidRows = { 900, 945, 990, 1030 }, BodyRows = { 460, 510, 560, 610, 660, 710, 760, 810, 860 };
    private static readonly Rect Level2Case = new(110, 450, 530, 600), PercentBar = new(120, 1250, 510, 40);
    private static readonly Engine.Color[] Level2Paint = { new(0.25f, 0.6f, 0.95f), new(0.3f, 0.8f, 0.45f) };
    private static readonly Engine.Color PrintButton = new(0.95f, 0.3f, 0.25f), Gauge = new(1f, 0.8f, 0.2f), BarFill = new(0.3f, 0.85f, 0.35f);
    private static readonly Engine.Color RosePendant = new(1f, 0.4f, 0.55f);
    private static readonly Vector2 SlimModel = new(467, 117);
    private static readonly Engine.Color SlimColor = new(0.72f, 0.76f, 0.86f);

    // Level 3: the case top seen from above, its paint colour (Mint), the bow pendant.
    private static readonly Rect Level3Top = new(232, 508, 286, 296), Level3Case = new(250, 530, 250, 260), Level3Buds = new(230, 620, 290, 160);
    private static readonly Engine.Color Level3Paint = new(0.3f, 0.85f, 0.6f), BowPendant = new(0.95f, 0.45f, 0.7f);

    private static readonly Engine.Color EndBackground = new(0.16f, 0.35f, 0.55f);
    private static readonly Engine.Color Skin = new(1f, 0.84f, 0.7f), Mark = new(0.15f, 0.15f, 0.2f), ButtonColor = new(0.98f, 0.72f, 0.18f);

    [PointerWindowFact]
    public void The_three_levels_are_played_with_the_mouse_from_the_start_screen_to_the_end_screen()
    {
        using var game = WindowGame.Start(Path.Combine(Dir, "last.png"), Path.Combine(Dir, "data"), 60_000);
        try { Play(game); }
        finally { File.WriteAllText(Path.Combine(Shots, "game.log"), game.Output + "\n" + game.Error); }
    }

    private void Play(GameProcess game)
    {
        var w = new GameWindow(game);
        var p = new Pointer(game, w);
        w.Shot(Shots, "00-start");
        w.Click(StartButton, after: 40);

        // level 1
        Hint(game, "Pick a background picture");
        w.Click(MiddleItem);
        var bg = w.Shot(Shots, "10-level1-background");
        Assert.True(Count(bg, ImageArea, Dots) > 2000, "the chosen background is not on the image");
        Assert.True(WindowGame.Near(bg.At(MiddleItem + new Vector2(-85 + 4, 14)), Mark), "the chosen background is not marked in the list");
        w.Click(Finish);
        Hint(game, "Pick stickers, then Done");
        w.Click(HeartSticker);
        var sticker = w.Shot(Shots, "11-level1-sticker");
        Assert.True(Count(sticker, ImageArea, Heart) > 800, "no sticker on the image");
        Hint(game, "Drag the sticker; hold A and drag to turn and size it");
        w.Click(Finish, after: 90); // the paper flies off and the camera moves to the case
        var pieces = w.Shot(Shots, "12-level1-pieces");
        Assert.True(Count(pieces, PiecesArea, Dots) > 1000, "the decorated pieces are not shown under the case");
        Hint(game, "Drag a piece up onto the case");
        Assert.True(Count(pieces, Above, Skin, 30) > 400, "no finger shows the drag");
        w.Drag(PieceUp, LidArea);
        w.Drag(PieceDown, BodyArea);
        var applied = w.Shot(Shots, "13-level1-halves");
        Assert.True(Count(applied, CaseArea, Dots) > 4000, "the case halves did not take the decorated material");
        Hint(game, "Pick a pendant, then Done");
        w.Click(MiddleItem); // the heart
        var pendant1 = w.Shot(Shots, "14-level1-pendant");
        Assert.True(Count(pendant1, Level1Pendant, HeartPendant, 30) > 600, "no heart pendant on the case");
        w.Click(Finish);
        w.Click(CaseTap, after: 45);
        var open1 = w.Shot(Shots, "15-level1-open");
        Assert.True(Shaded(open1, Level1Top) - Shaded(pendant1, Level1Top) > 800, "no earbuds in the opened case");
        Assert.True(WindowGame.Near(open1.At(ScreenNext - new Vector2(120, 0)), ButtonColor), "no next button at the level's end");
        LevelEnd(game, w, 2);

        // level 2
        var models = w.Shot(Shots, "20-level2-models");
        Assert.True(WindowGame.Near(models.At(SlimModel), SlimColor), "level 2's model list is not shown after level 1");
        Hint(game, "Pick a case, then Done");
        w.Click(Item2); // Slim
        w.Click(Finish, after: 45);
        var print = w.Shot(Shots, "21-level2-print");
        Hint(game, "Hold the button to print");
        var button = Centre(print, PrinterFront, PrintButton);
        Assert.True(button != null, "no print button to hold");
        Assert.True(Count(print, Above, Skin, 30) > 400, "no finger on the print button");
        p.Hold(button!.Value, 120);
        game.WaitFrames(45);
        w.Shot(Shots, "22-level2-printed");
        Hint(game, "Pick a colour, then hold the can still over a part to choose it");
        w.Click(Item1);
        p.Down(LidRest);
        game.WaitFrames(14);
        var choosing = w.Shot(Shots, "23-level2-choosing");
        Assert.True(Count(choosing, Above, Gauge, 30) > 300, "no choose gauge while the can is held over a part");
        p.Up();
        game.WaitFrames(75);
        Hint(game, "Hold the can still over a part to choose it");
        SprayFront(p);
        w.Click(Finish, after: 40);
        var turned = w.Shot(Shots, "24-level2-back-start");
        Assert.True(Count(turned, PercentBar, BarFill, 30) < 2000, "the back's bar does not start from its own count");
        w.Click(Item2);
        SprayFront(p);
        var back = w.Shot(Shots, "25-level2-back");
        int level2Paint = Level2Paint.Sum(c => Count(back, Level2Case, c, 50));
        w.Click(Finish, after: 45);
        var closed2 = w.Shot(Shots, "26-level2-closed");
        Hint(game, "Swipe up to open the case");
        p.Stroke(SwipeFrom, SwipeFrom + new Vector2(0, 160), 8);
        game.WaitFrames(100);
        var open2 = w.Shot(Shots, "27-level2-open");
        Assert.True(Shaded(open2, Level2Case, 234, 256) - Shaded(closed2, Level2Case, 234, 256) > 3000, "no earbuds in the opened level 2 case");
        Hint(game, "Pick a pendant, then Done");
        w.Click(MiddleItem); // Rose
        var pendant2 = w.Shot(Shots, "28-level2-pendant");
        Assert.True(Count(pendant2, Above, RosePendant, 30) > 400, "no pendant on the level 2 case");
        w.Click(Finish, after: 45);
        var end2 = w.Shot(Shots, "29-level2-end");
        Assert.True(Dark(end2, Above, 40) < 20_000, "level 2's end view is black");
        LevelEnd(game, w, 3);

        // level 3
        Hint(game, "Drag over the case to spray it");
        w.Click(Item2);
        p.Raster(Level3Top);
        var sprayed = w.Shot(Shots, "30-level3-colour");
        int level3Paint = Count(sprayed, Level3Case, Level3Paint, 50);
        w.Click(Finish);
        Hint(game, "Rub the sponge over the paint to smudge it");
        Shot? smudging = null;
        p.Raster(Level3Top, () => smudging = w.Shot(Shots, "31-level3-smudging"));
        int smudgeBlack = Dark(smudging!, Level3Case, 90);
        w.Shot(Shots, "32-level3-smudged");
        w.Click(Finish);
        Hint(game, "Drag the tube over the case to spread glue");
        p.Raster(Level3Top);
        w.Shot(Shots, "33-level3-glue");
        w.Click(Finish);
        Hint(game, "Pick a jar and drag over the case to scatter it");
        w.Click(Item1); // Stars
        Hint(game, "Drag over the case to scatter; drag beside it to turn it");
        p.Stroke(new Vector2(375, 669), new Vector2(420, 720), 4);
        w.Shot(Shots, "34-level3-pieces");
        w.Click(Finish);
        Hint(game, "Pick a pendant, then Done");
        w.Click(FirstOfThree); // Bow
        var pendant3 = w.Shot(Shots, "35-level3-pendant");
        Assert.True(Count(pendant3, Above, BowPendant, 30) > 300, "no pendant on the level 3 case");
        w.Click(Finish, after: 200); // the end show spins the case
        var closed3 = w.Shot(Shots, "36-level3-end");
        w.Click(new Vector2(375, 800), after: 45);
        var open3 = w.Shot(Shots, "37-level3-open");
        Assert.True(Shaded(open3, Level3Buds) - Shaded(closed3, Level3Buds) > 500, "no earbuds in the opened level 3 case");
        LevelEnd(game, w, 4);

        var end = w.Shot(Shots, "40-end-screen");
        Assert.True(WindowGame.Near(end.At(new Vector2(20, 20)), EndBackground), "the road did not reach the end screen");
        Assert.True(level2Paint > 12_000, $"no spray paint on the level 2 case ({level2Paint} pixels)");
        Assert.True(level3Paint > 5_000, $"no spray paint on the level 3 case ({level3Paint} pixels)");
        Assert.True(smudgeBlack < 2000, $"the case turns black while it is smudged ({smudgeBlack} pixels)");
        var missions = game.Output.Split('\n').Select(l => l.IndexOf("[analytics] mission", StringComparison.Ordinal) is var i and >= 0 ? l[(i + 12)..] : null)
            .OfType<string>().Select(l => string.Join(' ', l.Split(' ').Take(2)));
        Assert.Equal(new[]
        {
            "missionStarted 101", "missionCompleted 101", "missionStarted 201", "missionCompleted 201",
            "missionStarted 301", "missionCompleted 301",
        }, missions);
    }

    /// <summary>The hint the level screen showed last is <paramref name="text"/>.</summary>
    private static void Hint(GameProcess game, string text)
    {
        var last = game.Output.Split('\n').LastOrDefault(l => l.Contains("[hint] ", StringComparison.Ordinal));
        Assert.Equal("[hint] " + text, last?[last.IndexOf("[hint] ", StringComparison.Ordinal)..].TrimEnd());
    }

    /// <summary>
    /// Neutral pixels with a brightness in (<paramref name="low"/>, <paramref name="high"/>): by default
    /// white plastic in shade, as on the round earbuds, which flat white lids lack; the second
    /// level's case is coloured, so there the earbuds' lit white counts.
    /// </summary>
    private static int Shaded(Shot shot, Rect design, int low = 90, int high = 235)
    {
        int n = 0;
        for (int y = (int)design.Y; y < (int)(design.Y + design.Height); y += 2)
            for (int x = (int)design.X; x < (int)(design.X + design.Width); x += 2)
            {
                var c = shot.At(new Vector2(x, y));
                int max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
                if (max - min < 12 && max > low && max < high) n++;
            }
        return n * 4;
    }

    /// <summary>Pixels whose every channel is below <paramref name="below"/>: black, or paint darkened to near it.</summary>
    private static int Dark(Shot shot, Rect design, int below)
    {
        int n = 0;
        for (int y = (int)design.Y; y < (int)(design.Y + design.Height); y += 2)
            for (int x = (int)design.X; x < (int)(design.X + design.Width); x += 2)
                if (shot.At(new Vector2(x, y)) is var c && c.R < below && c.G < below && c.B < below) n++;
        return n * 4;
    }

    /// <summary>The middle of the pixels near <paramref name="want"/>, or null when there are few.</summary>
    private static Vector2? Centre(Shot shot, Rect design, Engine.Color want)
    {
        var sum = Vector2.Zero;
        int n = 0;
        for (int y = (int)design.Y; y < (int)(design.Y + design.Height); y += 2)
            for (int x = (int)design.X; x < (int)(design.X + design.Width); x += 2)
                if (WindowGame.Near(shot.At(new Vector2(x, y)), want, 30)) { sum += new Vector2(x, y); n++; }
        return n < 100 ? null : sum / n;
    }

    /// <summary>The level's Next, then the level-end window's (an interstitial ad may come between); the next level reports its start.</summary>
    private static void LevelEnd(GameProcess game, GameWindow w, int next)
    {
        w.Click(ScreenNext, after: 30);
        w.Click(WindowNext, after: 5);
        if (next <= 3) game.WaitForLine($"[analytics] missionStarted {next}01 missionStartedType=new");
        game.WaitFrames(30);
    }

    /// <summary>Sprays the lid, then the body, of the side facing the camera: hold to pick the area, then row by row.</summary>
    private static void SprayFront(Pointer p)
    {
        p.Spray(LidRest, LidRows);
        p.Spray(BodyRest, BodyRows);
    }


    /// <summary>Press, moves and release of the left button, each in its own frames.</summary>
    private sealed class Pointer(GameProcess game, GameWindow window)
    {
        public void Down(Vector2 at)
        {
            window.MoveTo(at);
            game.WaitFrames(2);
            Xdotool.Run("mousedown", "1");
            game.WaitFrames(2);
        }

        public void Up()
        {
            Xdotool.Run("mouseup", "1");
            game.WaitFrames(3);
        }

        public void Hold(Vector2 at, int frames)
        {
            Down(at);
            game.WaitFrames(frames);
            Up();
        }

        public void Stroke(Vector2 from, Vector2 to, int steps)
        {
            Down(from);
            for (int i = 1; i <= steps; i++)
            {
                window.MoveTo(Vector2.Lerp(from, to, i / (float)steps));
                game.WaitFrames(1);
            }
            Up();
        }

        /// <summary>One stroke back and forth over <paramref name="area"/>, row by row.</summary>
        public void Raster(Rect area, Action? halfway = null)
        {
            const int Rows = 14, Across = 4;
            Down(new Vector2(area.X, area.Y));
            for (int row = 0; row <= Rows; row++)
            {
                if (row == Rows / 2) halfway?.Invoke();
                for (int i = 0; i <= Across; i++)
                {
                    var across = row % 2 == 0 ? i : Across - i;
                    window.MoveTo(new Vector2(area.X + area.Width * across / Across, area.Y + area.Height * row / Rows));
                    game.WaitFrames(1);
                }
            }
            Up();
        }

        /// <summary>Holds on the area until it is chosen, then sweeps the rows left to right.</summary>
        public void Spray(Vector2 rest, float[] rows)
        {
            Down(rest);
            game.WaitFrames(45);
            foreach (var y in rows)
                for (float x = 200; x <= 550; x += 50)
                {
                    window.MoveTo(new Vector2(x, y));
                    game.WaitFrames(1);
                }
            Up();
        }
    }
}
