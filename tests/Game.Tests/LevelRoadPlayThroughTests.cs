using System.Numerics;
using Engine;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// The whole road in the real window with the mouse: the start screen, the three levels through
/// their level-end windows, the end screen. Every phase leaves a screenshot in a folder the test
/// prints; the case must show the sprayed paint in levels 2 and 3.
/// </summary>
[Collection("world")]
public sealed class LevelRoadPlayThroughTests(ITestOutputHelper output) : WindowPlayTest(output, "road")
{
    // Design points (750 x 1334, origin bottom-left) shared by the level screens.
    private static readonly Vector2 StartButton = new(375, 467), Finish = new(610, 310), ScreenNext = new(375, 160), WindowNext = new(375, 567);
    private static readonly Vector2 Item1 = new(283, 115), Item2 = new(467, 115), MiddleItem = new(375, 115);

    // Level 1: the background and sticker lists, the pieces and their areas, the case.
    private static readonly Vector2 PieceUp = new(375, 351), LidArea = new(375, 949), PieceDown = new(375, 199), BodyArea = new(375, 746);
    private static readonly Vector2 HeartSticker = new(283, 115), CaseTap = new(375, 850);

    // Level 2: the printer's button, the lid and body rows of the front face, the swipe.
    private static readonly Vector2 PrintHold = new(375, 736), LidRest = new(195, 910), BodyRest = new(198, 615), SwipeFrom = new(375, 500);
    private static readonly float[] LidRows = { 856, 910, 965 }, BodyRows = { 448, 510, 573, 636, 699, 763, 806 };
    private static readonly Rect Level2Case = new(110, 450, 530, 510);
    private static readonly Engine.Color[] Level2Paint = { new(0.25f, 0.6f, 0.95f), new(0.3f, 0.8f, 0.45f) };

    // Level 3: the case top seen from above, its paint colour (Mint).
    private static readonly Rect Level3Top = new(232, 508, 286, 296), Level3Case = new(250, 530, 250, 260);
    private static readonly Engine.Color Level3Paint = new(0.3f, 0.85f, 0.6f);

    private static readonly Engine.Color EndBackground = new(0.16f, 0.35f, 0.55f);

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
        w.Click(MiddleItem);
        w.Click(Finish);
        w.Click(HeartSticker);
        w.Click(Finish, after: 90);
        w.Drag(PieceUp, LidArea);
        w.Drag(PieceDown, BodyArea);
        w.Shot(Shots, "10-level1-case");
        w.Click(MiddleItem);
        w.Click(Finish);
        w.Click(CaseTap, after: 45);
        w.Shot(Shots, "11-level1-end");
        LevelEnd(game, w, 2);

        // level 2
        w.Click(Item2);
        w.Click(Finish);
        p.Hold(PrintHold, 120);
        game.WaitFrames(45);
        w.Shot(Shots, "20-level2-printed");
        w.Click(Item1);
        SprayFront(p);
        w.Click(Finish, after: 40);
        w.Shot(Shots, "21-level2-front");
        w.Click(Item2);
        SprayFront(p);
        var back = w.Shot(Shots, "22-level2-back");
        int level2Paint = Level2Paint.Sum(c => Count(back, Level2Case, c, 50));
        w.Click(Finish, after: 45);
        p.Stroke(SwipeFrom, SwipeFrom + new Vector2(0, 160), 8);
        game.WaitFrames(100);
        w.Shot(Shots, "23-level2-open");
        w.Click(MiddleItem);
        w.Click(Finish, after: 45);
        w.Shot(Shots, "24-level2-end");
        LevelEnd(game, w, 3);

        // level 3
        w.Click(Item2);
        p.Raster(Level3Top);
        var sprayed = w.Shot(Shots, "30-level3-colour");
        int level3Paint = Count(sprayed, Level3Case, Level3Paint, 50);
        w.Click(Finish);
        p.Raster(Level3Top);
        w.Shot(Shots, "31-level3-smudge");
        w.Click(Finish);
        p.Raster(Level3Top);
        w.Shot(Shots, "32-level3-glue");
        w.Click(Finish);
        w.Click(Item1);
        p.Stroke(new Vector2(375, 669), new Vector2(420, 720), 4);
        w.Shot(Shots, "33-level3-pieces");
        w.Click(Finish);
        w.Click(MiddleItem);
        w.Click(Finish, after: 200); // the end show spins the case
        w.Shot(Shots, "34-level3-end");
        LevelEnd(game, w, 4);

        var end = w.Shot(Shots, "40-end-screen");
        Assert.True(WindowGame.Near(end.At(new Vector2(20, 20)), EndBackground), "the road did not reach the end screen");
        Assert.True(level2Paint > 20_000, $"no spray paint on the level 2 case ({level2Paint} pixels)");
        Assert.True(level3Paint > 5_000, $"no spray paint on the level 3 case ({level3Paint} pixels)");
        var missions = game.Output.Split('\n').Select(l => l.IndexOf("[analytics] mission", StringComparison.Ordinal) is var i and >= 0 ? l[(i + 12)..] : null)
            .OfType<string>().Select(l => string.Join(' ', l.Split(' ').Take(2)));
        Assert.Equal(new[]
        {
            "missionStarted 101", "missionCompleted 101", "missionStarted 201", "missionCompleted 201",
            "missionStarted 301", "missionCompleted 301",
        }, missions);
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
        public void Raster(Rect area)
        {
            const int Rows = 14, Across = 4;
            Down(new Vector2(area.X, area.Y));
            for (int row = 0; row <= Rows; row++)
                for (int i = 0; i <= Across; i++)
                {
                    var across = row % 2 == 0 ? i : Across - i;
                    window.MoveTo(new Vector2(area.X + area.Width * across / Across, area.Y + area.Height * row / Rows));
                    game.WaitFrames(1);
                }
            Up();
        }

        /// <summary>Holds on the area until it is chosen, then sweeps the rows left to right.</summary>
        public void Spray(Vector2 rest, float[] rows)
        {
            Down(rest);
            game.WaitFrames(45);
            foreach (var y in rows)
                for (float x = 106; x <= 646; x += 77)
                {
                    window.MoveTo(new Vector2(x, y));
                    game.WaitFrames(1);
                }
            Up();
        }
    }
}
