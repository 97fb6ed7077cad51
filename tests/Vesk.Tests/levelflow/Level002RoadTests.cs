/*
 * Plays level two from the model list to the end through the hot-fix flow, which it enters by
 * reflection. Two records are kept: LevelEvents collects the bus events, and Step adds the current
 * phase after every frame. Input, Hold, Click and the spray helpers all advance time through Step,
 * so no frame they run escapes the phase record once the level exists. Both records are folded
 * before they are compared, because a held pointer repeats the same event or phase for many
 * frames.
 */
using System.Numerics;
using System.Reflection;
using Builder;
using Builder.Levels;
using Engine;
using Vesk.Tests.hotfix;

namespace Vesk.Tests.levelflow;

/// <summary>
/// Level two as the game plays it: the built "level2" scene loaded from its scene data, entered by
/// the demo hot-fix assembly's road, played with injected mouse input on its level screen.
/// </summary>
public sealed class Level002RoadTests : Vesk.Tests.core.CoreTest
{
    private const string Window = "UIRoot/MidLayer/LevelWindow/";
    /// <summary>
    /// The part of LevelEvents.Names that marks progress along the road. Guide hints and the gauge
    /// and percentage refreshes are left out.
    /// </summary>
    private static readonly string[] RoadEvents =
    {
        CrossConst.SHOW_ITEM_LIST, CrossConst.SHOW_FINISH_IMG, CrossConst.SHOW_PERCENT_VIEW, CrossConst.STEP_NEXT,
        CrossConst.GAME_OVER, CrossConst.SHOW_NEXT_BUTTON,
    };

    /// <summary>
    /// One entry per frame, not per change; the test folds neighbours that are equal.
    /// </summary>
    private readonly List<StepIndex002> _phases = new();
    private StepLevel002 _level = null!;

    /// <summary>The level's road: the level UI events it publishes, in order, repeats of the others than "StepNext" folded.</summary>
    public static readonly string[] Road =
    {
        "ShowItemList:Model", "ShowFinishImg:true",
        "ShowItemList:Null", "ShowFinishImg:false", "StepNext",                   // model chosen
        "StepNext",                                                               // printed
        "ShowPercentView:true", "ShowItemList:Color", "ShowFinishImg:true",       // front sprayed
        "ShowFinishImg:false", "StepNext", "ShowFinishImg:true",                  // back sprayed
        "ShowItemList:Null", "ShowFinishImg:false", "ShowPercentView:false", "StepNext",
        "StepNext",                                                               // swiped up
        "StepNext", "ShowItemList:Pendant", "ShowFinishImg:true",                 // earbuds in, pendant chosen
        "ShowItemList:Null", "ShowFinishImg:false", "StepNext",
        "StepNext", "gameOver:true", "showNextButton:true",                       // closed: the end
    };

    [Fact]
    public void The_level_plays_from_the_model_list_to_the_next_button_with_its_events_in_order()
    {
        // The scene data and the hot-fix assembly must both be in the content folder before the
        // types are fetched and the level is entered.
        Level2Scene.Write(ContentDir);
        HotfixAssemblies.Pack(ContentDir, HotfixAssemblies.Demo);
        UIRootObject.Create().GetComponent<UIRoot2d>()!.InitUIRoot();
        // Listening starts before Enter, so the first "ShowItemList:Model" is caught.
        using var events = new LevelEvents();

        // as the start button does, but straight to the second level
        var types = HotfixManager.Instance.GetTypes()!;
        types.Single(t => t.FullName == "Game.Screens").GetMethod("CloseStart")!.Invoke(null, null);
        var road = types.Single(t => t.FullName == "Game.LevelRoad");
        // Enter is not public, hence the binding flags. The argument counts from zero, so 1 means
        // the second level.
        road.GetMethod("Enter", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, new object[] { 1 });
        Assert.Equal("Game.Level2Flow", road.GetProperty("Flow")!.GetValue(null)!.GetType().FullName);
        _level = SceneObject.FindObjectOfType<StepLevel002>()!;
        Step(2);

        Click(Window + "ItemList/Item_case_02");
        Assert.Same(SceneObject.Find("Models/case_02"), _level.SelectObj);
        Click(Window + "FinishButton");

        // Printing advances only while the pointer is held, so the press lasts 3.6 seconds. The 45
        // frames after it leave time for the move to the next phase.
        Hold(ScreenOf(new Vector3(0, 0.8f, 0)), 3.6f);
        Step(45);
        Assert.True(_level.IsCutEnd);

        // Colour items are taken by their place in the list, so the test does not depend on their
        // names.
        Click(Window + "ItemList/" + ItemAt(1));
        SprayFront();
        var pendant = _level.SelectObj!.GetComponent<ObjPendant>()!;
        Assert.InRange(pendant.percentCur, pendant.percentFirst, 1f);
        Click(Window + "FinishButton");
        Step(40);
        Assert.Equal(2, _level.paintColorSurface);
        // the back shares the front's paint layer: its bar counts from the front's coverage
        Assert.Equal("0%", SceneObject.Find(Window + "PercentView/Text")!.GetComponent<Engine.UI.Text>()!.Value);

        Click(Window + "ItemList/" + ItemAt(2));
        SprayFront();
        Assert.InRange(pendant.percentCur, pendant.percentSecond, 1f);
        Assert.Equal("100%", SceneObject.Find(Window + "PercentView/Text")!.GetComponent<Engine.UI.Text>()!.Value);
        Click(Window + "FinishButton");
        Step(45);

        // Eight moves of 20 add up to a swipe of 160 upwards with the button held. The 100 frames
        // that follow cover the opening of the case and the arrival of the earbuds.
        var from = new Vector2(375, 500);
        Input(from, true);
        for (int i = 1; i <= 8; i++) Input(from + new Vector2(0, 20 * i), null);
        Input(from + new Vector2(0, 160), false);
        Step(100);
        Assert.Equal(StepIndex002.Pendant, _level.CurStep);

        Click(Window + "ItemList/Item_pendant_02");
        Assert.True(SceneObject.Find("Models/case_02/Body/PendantRing/pendant_02")!.ActiveInHierarchy);
        Click(Window + "FinishButton");
        Step(45);

        // An event counts if it is the bare name or the name followed by a colon, so a longer name
        // with the same beginning cannot slip in.
        var shown = events.All.Where(e => RoadEvents.Any(n => e == n || e.StartsWith(n + ":"))).ToList();
        // the finish offer repeats every held frame; each "StepNext" counts
        var folded = shown.Where((e, i) => i == 0 || e != shown[i - 1] || e == CrossConst.STEP_NEXT).ToArray();
        // Folding turns "ShowFinishImg:true" three times in a row into one entry, while two
        // neighbouring "StepNext" entries both stay.
        Assert.Equal(Road, folded);
        // ChooseArea and PaintColor alternate four times because the lid and the body are chosen
        // and sprayed separately on each of the two sides.
        Assert.Equal(new[]
        {
            StepIndex002.ChooseModel, StepIndex002.MoveCutMesh, StepIndex002.ChooseArea, StepIndex002.PaintColor, StepIndex002.ChooseArea,
            StepIndex002.PaintColor, StepIndex002.ChooseArea, StepIndex002.PaintColor, StepIndex002.ChooseArea, StepIndex002.PaintColor,
            StepIndex002.ChooseArea, StepIndex002.OpenModel, StepIndex002.OpenModelIng, StepIndex002.Pendant, StepIndex002.EndNext,
        }, _phases.Where((p, i) => i == 0 || p != _phases[i - 1]));
        Assert.True(SceneObject.Find(Window + "NextButton")!.ActiveInHierarchy);

        // the end: a tap on the case opens it and the earbuds
        var pose = _level.SelectObj.GetComponent<CaseOpenPose>()!;
        Input(ScreenOf(new Vector3(0, 0.8f, 0)), true);
        Input(ScreenOf(new Vector3(0, 0.8f, 0)), false);
        Step(40);
        Assert.True(_level.IsOpen);
        Assert.Equal(1f, pose.Openness);
    }

    /// <summary>Sprays the lid and then the body of the side facing the camera, row by row.</summary>
    private void SprayFront()
    {
        // The first argument is the height at which the pointer rests to choose the part; the rows
        // are the heights it then sweeps. The lid takes three rows and the taller body seven.
        SprayArea(1.43f, new[] { 1.28f, 1.43f, 1.58f });
        SprayArea(0.6f, new[] { 0.12f, 0.3f, 0.48f, 0.66f, 0.84f, 1.02f, 1.14f });
    }

    /// <summary>
    /// Rests the pointer until the level accepts the area, sweeps the rows with the button still
    /// down, then releases. Release brings the level back to ChooseArea, which the next call needs.
    /// </summary>
    private void SprayArea(float restY, float[] rows)
    {
        var rest = ScreenOf(new Vector3(-0.5f, restY, -0.46f));
        Input(rest, true);
        // The wait is capped at 36 frames, so an area that is never chosen fails the assertion
        // below instead of looping for ever.
        for (int i = 0; i < 36 && _level.CurStep != StepIndex002.PaintColor; i++) Input(rest, null);
        Assert.Equal(StepIndex002.PaintColor, _level.CurStep);
        Step(4, held: rest);
        // Each row has 16 points from -0.75 to 0.75, one frame each. The limit of 0.76 keeps the
        // last point in spite of rounding in the repeated addition of 0.1.
        foreach (var y in rows)
            for (float x = -0.75f; x <= 0.76f; x += 0.1f) Input(ScreenOf(new Vector3(x, y, -0.46f)), null);
        Input(ScreenOf(new Vector3(0.75f, rows[^1], -0.46f)), false);
        Assert.Equal(StepIndex002.ChooseArea, _level.CurStep);
    }

    private static string ItemAt(int index) => SceneObject.Find(Window + "ItemList")!.Transform.GetChild(index).SceneObject.Name;

    /// <summary>
    /// Projects a point of the 3D world through the main camera. Click does not need this, since it
    /// uses the position of a widget as the screen point.
    /// </summary>
    private static Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// A null button leaves the button as it was, so a run of such calls is a drag or a hold.
    /// </summary>
    private void Input(Vector2 pointer, bool? down)
    {
        InputInjector.MouseMove(pointer);
        if (down is { } d) InputInjector.MouseButton(0, d);
        Step(1);
    }

    private void Hold(Vector2 pointer, float seconds)
    {
        Input(pointer, true);
        // The time is counted in steps of 1/30 second, so 3.6 seconds give about 108 held frames
        // between the press and the release.
        for (float t = 0; t < seconds; t += 1 / 30f) Input(pointer, null);
        Input(pointer, false);
    }

    /// <summary>
    /// The held point is sent again before each frame. No phase is recorded while the level is
    /// missing or destroyed, which lets the test step before and after its life.
    /// </summary>
    private void Step(int frames, Vector2? held = null)
    {
        for (int i = 0; i < frames; i++)
        {
            if (held is { } p) InputInjector.MouseMove(p);
            Frames(1);
            if (_level != null && _level.IsAlive) _phases.Add(_level.CurStep);
        }
    }

    private void Click(string path)
    {
        var go = SceneObject.Find(path);
        Assert.True(go != null, "no " + path);
        var p = go!.Transform.Position;
        // The pointer arrives a frame before the press, and the press and release get separate
        // frames.
        Input(new Vector2(p.X, p.Y), null);
        Input(new Vector2(p.X, p.Y), true);
        Input(new Vector2(p.X, p.Y), false);
    }
}
