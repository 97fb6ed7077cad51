using System.Numerics;
using Engine;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// Level 1 played in the real window with the mouse, as a person plays it: start, a background,
/// a sticker, the paper and the camera move, both case halves dragged onto their areas, a pendant,
/// the case opened by a tap, the level-end window and on to level 2. A screenshot is
/// kept at each phase in a folder the test prints.
/// </summary>
[Collection("world")]
public sealed class Level1PlayTests(ITestOutputHelper output) : WindowPlayTest(output, "level1")
{
    // Design points (750 x 1334, origin bottom-left) of the level screen and the level1 scene's views.
    private static readonly Vector2 StartButton = new(375, 467), Finish = new(610, 310);
    private static readonly Vector2 SecondItem = new(375, 115), HeartSticker = new(283, 115);
    private static readonly Vector2 PieceUp = new(375, 351), LidArea = new(375, 949);
    private static readonly Vector2 PieceDown = new(375, 199), BodyArea = new(375, 746);
    private static readonly Vector2 CaseTap = new(375, 850), ScreenNext = new(375, 160), WindowNext = new(375, 567);
    private static readonly Rect ImageArea = new(60, 700, 630, 420), CaseArea = new(150, 720, 450, 400);

    private static readonly Engine.Color Dots = new(0.25f, 0.55f, 0.95f), Heart = new(0.9f, 0.1f, 0.25f);
    private static readonly Engine.Color ButtonColor = new(0.98f, 0.72f, 0.18f), EndBackground = new(0.16f, 0.35f, 0.55f);
    private static readonly Vector2 SlimModel = new(467, 117);
    private static readonly Engine.Color SlimColor = new(0.72f, 0.76f, 0.86f);

    [PointerWindowFact]
    public void Level_one_is_played_with_the_mouse_from_the_start_screen_on_to_level_two()
    {
        using var game = WindowGame.Start(Path.Combine(Dir, "last.png"), Path.Combine(Dir, "data"), 20_000);
        var w = new GameWindow(game);
        w.Click(StartButton, after: 40);
        w.Click(SecondItem);
        var bg = w.Shot(Shots, "1-background");
        Assert.True(Count(bg, ImageArea, Dots) > 2000, "the chosen background is not on the image");

        w.Click(Finish);
        w.Click(HeartSticker);
        var sticker = w.Shot(Shots, "2-sticker");
        Assert.True(Count(sticker, ImageArea, Heart) > 800, "no sticker on the image");

        w.Click(Finish, after: 90); // the paper flies off and the camera moves to the case
        var pieces = w.Shot(Shots, "3-case-and-pieces");
        Assert.True(Count(pieces, new Rect(150, 120, 450, 300), Dots) > 1000, "the decorated pieces are not shown under the case");

        w.Drag(PieceUp, LidArea);
        w.Drag(PieceDown, BodyArea);
        var applied = w.Shot(Shots, "4-halves-applied");
        Assert.True(Count(applied, CaseArea, Dots) > 4000, "the case halves did not take the decorated material");

        w.Click(SecondItem); // the heart pendant
        w.Click(Finish);
        w.Click(CaseTap, after: 45); // opens the case
        var end = w.Shot(Shots, "5-end-open-case");
        Assert.True(WindowGame.Near(end.At(ScreenNext - new Vector2(120, 0)), ButtonColor), "no next button at the level's end");

        w.Click(ScreenNext, after: 30);
        w.Shot(Shots, "6-level-end-window");
        w.Click(WindowNext, after: 40);
        var next = w.Shot(Shots, "7-level-two");
        Assert.False(WindowGame.Near(next.At(new Vector2(20, 20)), EndBackground), "the road ended after level 1");
        Assert.True(WindowGame.Near(next.At(SlimModel), SlimColor), "level 2's model list is not shown after level 1");
    }

}
