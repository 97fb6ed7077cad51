/*
 * Drives the built game by pointer alone and keeps two records that are compared at the end:
 * phases sampled from the level at chosen moments, and a text line for each watched bus event.
 * Click, Tap and Drag turn scene objects into screen points, feed them to InputInjector and run
 * frames so that the game can react. The steps depend on each other, since a click needs a widget
 * that the phase before it has shown, and the longer frame waits cover the transitions between
 * phases.
 */
using System.Numerics;
using Builder;
using Engine;
using Engine.UI;

namespace Vesk.Tests.levelflow;

/// <summary>
/// The built game from its loader scene with the real hot-fix assembly: the start button, then the
/// whole first level played with injected pointer input through the level screen, on to the second level.
/// </summary>
public sealed class Level001RoadTests : Vesk.Tests.hotfix.BuiltGameTest
{
    private const string Window = "UIRoot/MidLayer/LevelWindow/";
    private readonly List<string> _events = new();

    /// <summary>
    /// Only these names reach the log. Adding one that the level publishes also changes the exact
    /// event list expected at the end of the test.
    /// </summary>
    private static readonly string[] Watched =
    {
        CrossConst.SHOW_ITEM_LIST, CrossConst.SHOW_FINISH_IMG, CrossConst.SHOW_UNDO_BUTTON, CrossConst.FINISH_IMG_CHOOSE,
        CrossConst.ITEM_CLICK, CrossConst.UNDO_CLICK, CrossConst.SHOW_HIGH_MASK, CrossConst.STEP_NEXT,
        CrossConst.GAME_OVER, CrossConst.SHOW_NEXT_BUTTON,
    };

    [Fact]
    public void Level_one_plays_from_the_start_button_through_every_phase_on_to_level_two()
    {
        ContentBuilder.BuildAll(ContentDir);
        Application.Facts = new ApplicationFacts { Language = SystemLanguage.English };
        SceneManager.LoadScene(StartScenes.LoaderScene);
        Frames(4);
        // Listeners are added after the loader scene has run its frames, so the log begins with
        // what the start button causes.
        foreach (var name in Watched) CrossCtxEvtManager.AddEvtListener(name, a => _events.Add(name + " " + Describe(a)));

        Click("UIRoot/MidLayer/StartWindow/StartButton");
        var level = SceneObject.FindObjectOfType<StepLevel001>()!;
        Assert.Equal("level1", SceneManager.GetActiveScene().Name);
        // Phases are sampled by hand, here and after four later actions, so the final list has
        // five entries however many frames pass.
        var phases = new List<StepIndex> { level.CurStep };

        Click(Window + "ItemList/Item_bg_dots");
        Click(Window + "FinishButton");
        phases.Add(level.CurStep);
        Click(Window + "ItemList/Item_sticker_star");
        Click(Window + "ItemList/Item_sticker_heart");
        Click(Window + "UndoButton");
        // Two stickers were placed and one was undone, so one must remain.
        Assert.Single(level.Paints);
        Click(Window + "FinishButton");
        phases.Add(level.CurStep);
        Frames(75); // the paper flies off, the camera moves to the case

        var pieceUp = SceneObject.Find("PieceUp")!;
        Drag(pieceUp, SceneObject.Find("AreaUp")!);
        Assert.False(pieceUp.ActiveSelf);
        Drag(SceneObject.Find("PieceDown")!, SceneObject.Find("AreaDown")!);
        phases.Add(level.CurStep);
        Click(Window + "ItemList/Item_pendant_heart");
        Assert.True(SceneObject.Find("pendant_heart")!.ActiveSelf);
        Click(Window + "FinishButton");
        phases.Add(level.CurStep);

        // This point must miss the widgets of the level screen, because only a tap outside the UI
        // toggles the case.
        Tap(new Vector2(Screen.Width / 2f, Screen.Height * 0.6f));
        Assert.True(level.IsOpen);
        Click(Window + "NextButton");
        Assert.True(level.IsOpen); // a press on a widget of the screen is a press on the UI, not on the case
        Frames(15); // the level-end window opens
        Click("UIRoot/HighLayer/SecondWindow/Panel/NextButton");
        Frames(15);

        Assert.Equal(new[] { StepIndex.ChooseBgImg, StepIndex.ChooseSmallImg, StepIndex.ChooseArea, StepIndex.ChoosePendant, StepIndex.EndNext }, phases);
        Assert.Equal("level2", SceneManager.GetActiveScene().Name); // the road goes on to the second level
        Assert.NotNull(SceneObject.FindObjectOfType<StepLevel002>());
        Assert.Null(SceneObject.Find("UIRoot/MidLayer/EndWindow"));
        // Order and repeats both count. The two neighbouring "StepNext -" entries are one from the
        // finish click and one from the end of the paper's flight.
        Assert.Equal(new[]
        {
            "ShowItemList ImgBg",
            "ItemClick bg_dots", "ShowFinishImg True",
            "FinishImgEnd True", "ShowFinishImg False", "ShowItemList ImgSmall",
            "ItemClick sticker_star", "ShowFinishImg True", "ShowUndoButton True",
            "ItemClick sticker_heart",
            "UndoClick True",
            "FinishImgEnd True", "ShowItemList Null", "FinishImgEnd False", "ShowFinishImg False", "ShowUndoButton False", "StepNext -",
            "StepNext -",
            "ShowHighMask Up",
            "ShowHighMask Down", "StepNext -", "ShowItemList Pendant",
            "ItemClick pendant_heart", "ShowFinishImg True",
            "FinishImgEnd True", "ShowItemList Null", "ShowFinishImg False", "StepNext -", "gameOver True", "showNextButton True",
            "ShowItemList Model", // level 2 begins
        }, _events);
    }

    /// <summary>
    /// A null payload becomes "-", so an event without an argument still shows in the log, as in
    /// "StepNext -". Booleans print as "True" or "False".
    /// </summary>
    private static string Describe(object? a) => a switch { null => "-", _ => a.ToString()! };

    /// <summary>
    /// The position of a UI object serves directly as the screen point, with no camera projection.
    /// An object that is missing, or hidden through a parent, fails here with its path instead of
    /// causing a click on nothing.
    /// </summary>
    private static Vector2 ScreenOf(string path)
    {
        var go = SceneObject.Find(path);
        Assert.True(go != null && go.ActiveInHierarchy, path + " is not shown");
        var p = go!.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    private static void Click(string path) => Tap(ScreenOf(path));

    /// <summary>
    /// Move, press and release each get a frame of their own, so the game can see the button down
    /// before it goes up.
    /// </summary>
    private static void Tap(Vector2 at)
    {
        InputInjector.MouseMove(at);
        Frames(1);
        InputInjector.MouseButton(0, true);
        Frames(1);
        InputInjector.MouseButton(0, false);
        Frames(1);
    }

    /// <summary>
    /// World positions are projected through the main camera before the drag. The button goes down
    /// on the piece and comes up a frame after the pointer has reached the area.
    /// </summary>
    private static void Drag(SceneObject piece, SceneObject area)
    {
        var cam = Camera.Main!;
        Vector2 S(Vector3 w) { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }
        var from = S(piece.Transform.Position);
        var to = S(area.Transform.Position);
        InputInjector.MouseMove(from);
        InputInjector.MouseButton(0, true);
        Frames(1);
        // Five equal steps: i = 2 puts the pointer at 0.4 of the way, and i = 5 puts it exactly on
        // the target.
        for (int i = 1; i <= 5; i++)
        {
            InputInjector.MouseMove(Vector2.Lerp(from, to, i / 5f));
            Frames(1);
        }
        InputInjector.MouseButton(0, false);
        Frames(1);
    }
}
