/*
 * Plays the third level from the colour to the next button by publishing the events a screen would
 * send and moving a simulated mouse, and pins the events the level sends back. The flow driver is
 * reached by reflection in Hotfix.dll, while the level script and its manager come from the loaded
 * scene. World points become mouse positions, which strokes press and drag through. The phases
 * must be played in sequence, since a finish event moves the level on by one phase. A separate
 * theory checks hint texts of the first two levels' flows.
 */
using System.Numerics;
using System.Reflection;
using Builder.Levels;
using Engine;

namespace Vesk.Tests.levelflow;

/// <summary>The third level headless (the screen's own events, published by the test, are not recorded) with its built scene and the hot-fix assembly's flow driver, from the colour to the next button.</summary>
public sealed class Level003RoadTests : WorldTest
{
    /// <summary>
    /// Only these events are logged, whatever their order here. The expected road spells their
    /// values out as text, so changing the value of a constant fails the test too.
    /// </summary>
    private static readonly string[] Vocabulary =
    {
        CrossConst.GUIDE_FINGER, CrossConst.SHOW_ITEM_LIST, CrossConst.SHOW_FINISH_IMG, CrossConst.SHOW_PERCENT_VIEW,
        CrossConst.REFRESH_PERCENT_VIEW, CrossConst.STEP_NEXT, CrossConst.GAME_OVER, CrossConst.SHOW_NEXT_BUTTON,
    };

    // the hot-fix flow of the level, entered as the road enters it (the screen is not needed here)
    private static void EnterFlow()
    {
        // The type and its method are looked up by name, so renaming either one breaks this only
        // when the test runs, not when it is compiled.
        var asm = Assembly.LoadFrom(Path.Combine(AppContext.BaseDirectory, "Hotfix.dll"));
        var flow = Activator.CreateInstance(asm.GetType("Game.Level3Flow", throwOnError: true)!)!;
        // The array with one null in it passes a single null argument; a bare null would mean a
        // call without arguments.
        flow.GetType().GetMethod("Enter")!.Invoke(flow, new object?[] { null });
    }

    private static Vector2 Screen(Vector3 world)
    {
        // Needs the main camera of the loaded scene, so no stroke can be made before the scene is
        // up. The depth is dropped because the mouse has only two coordinates.
        var s = Engine.Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// The argument order picks the overload: points first makes one straight leg, the count first
    /// takes a whole path.
    /// </summary>
    private static void Stroke(Vector3 from, Vector3 to, int steps) => Stroke(steps, from, to);

    // one press through the corners, steps frames per leg
    private static void Stroke(int steps, params Vector3[] corners)
    {
        // The pointer is placed before the button goes down, so the press lands on the first
        // corner and not where the last stroke ended.
        InputInjector.MouseMove(Screen(corners[0]));
        InputInjector.MouseButton(0, true);
        Frames(1);
        for (int c = 1; c < corners.Length; c++)
            for (int i = 1; i <= steps; i++)
            {
                // The cast keeps the division from truncating to 0. With 10 steps the fraction
                // runs 0.1, 0.2 and so on to 1, so a leg ends exactly on its corner.
                InputInjector.MouseMove(Screen(Vector3.Lerp(corners[c - 1], corners[c], i / (float)steps)));
                Frames(1);
            }
        InputInjector.MouseButton(0, false);
        // The release needs a frame of its own, or the caller's asserts would still see the stroke
        // going on.
        Frames(1);
    }

    // a player's zigzag over the lid at an ordinary pace: six legs across, a third of a second each
    private static void Zigzag(float top)
    {
        var corners = new List<Vector3>();
        // Rows run from z -0.6 to 0.6, 0.24 apart, and alternate in direction, so a row starts at
        // the x where the one before it ended. The 12 corners give 6 legs across and 5 short
        // joins, at 10 frames a leg 110 frames of painting in a single press.
        for (int row = 0; row < 6; row++)
        {
            float z = -0.6f + row * 0.24f;
            corners.Add(new Vector3(row % 2 == 0 ? -0.4f : 0.4f, top, z));
            corners.Add(new Vector3(row % 2 == 0 ? 0.4f : -0.4f, top, z));
        }
        Stroke(10, corners.ToArray());
    }

    private static void Pub(string evt, object arg) => CrossCtxEvtManager.PubEvt(evt, arg);

    [Theory]
    [InlineData("Game.Level2Flow", GuideType.Slide, "Hold the can still over a part to choose it")]
    [InlineData("Game.Level2Flow", GuideType.LongClick, "Hold the button to print")]
    [InlineData("Game.Level2Flow", GuideType.Up, "Swipe up to open the case")]
    [InlineData("Game.Level1Flow", GuideType.Up, "Drag a piece up onto the case")]
    public void Each_level_words_its_own_hints_over_the_screen_defaults(string flow, GuideType type, string text)
    {
        var asm = Assembly.LoadFrom(Path.Combine(AppContext.BaseDirectory, "Hotfix.dll"));
        var instance = Activator.CreateInstance(asm.GetType(flow, throwOnError: true)!)!;
        Assert.Equal(text, instance.GetType().GetMethod("HintText")!.Invoke(instance, new object[] { type }));
    }

    [Fact]
    public void The_level_runs_its_phases_in_order_to_the_next_button_with_the_expected_events()
    {
        // the scene as the game loads it: captured as data, its assets written as resources
        var built = Level3Scene.Build(new LevelAssets(ContentDir, Level3Scene.Name));
        var data = SceneSerializer.Capture(built, Level3Scene.Name);
        // The built objects go before the load, so the lookups below can only find the loaded
        // copies.
        foreach (var r in built) EngineObject.DestroyImmediate(r);
        SceneManager.LoadScene(data);
        Frames(2);
        var level = SceneObject.FindObjectOfType<StepLevel003>()!;
        var m = level.objManager!;
        // Shows that the material reference survived the capture and the load; the end phase is
        // checked against it further down.
        Assert.NotNull(m.materialAirPodIn);
        var road = new List<(string, object?)>();
        bool recording = true;
        // The listeners are added before the flow is entered, because entering already sends the
        // first events of the expected road.
        foreach (var e in Vocabulary)
        {
            var name = e;
            CrossCtxEvtManager.AddEvtListener(name, arg => { if (recording) road.Add((name, arg)); });
        }

        EnterFlow();
        Assert.Equal(StepIndex003.PaintColor, level.CurStepIndex);
        Pub(CrossConst.ITEM_CLICK, "#3399FF");
        // Painting is left out of the log: what it sends depends on the coverage from frame to
        // frame, and the expected road lists none of it.
        recording = false;
        float top = Level3Scene.CaseTop;
        Zigzag(top);
        recording = true;
        Assert.True(m.percentCur >= m.percentEnd, $"one zigzag over the lid should offer Done ({m.percentCur} of {m.percentEnd}, bar full at {m.percentUIAll})");
        // The release that ends the zigzag must have hidden the colour brush again.
        Assert.False(m.objHitScreen!.ActiveSelf);
        Pub(CrossConst.FINISH_IMG_CHOOSE, false);
        Assert.Equal(StepIndex003.Blur, level.CurStepIndex);
        // the smudge blurs the colour layer's paint where it paints its own mask; the glue glosses the colour
        var chosen = m.objHitScreen.GetComponent<Engine.Painting.SpherePainter>()!.Color;
        var smudgeLayer = m.lsBlurPropColor[0];
        var smudgeLook = smudgeLayer.GetComponent<Renderer>()!.SharedMaterial!;
        Assert.Same(Shader.Blur, smudgeLook.Shader);
        // This has to be the same texture object and not an equal copy, so that the smudge shows
        // whatever is painted on the colour layer.
        Assert.Same(m.lsHitPropColor[0].GetComponent<Engine.Painting.PaintableTexture>()!.Texture, smudgeLook.MainTexture);
        Assert.Equal(Shader.BlurTextureName, smudgeLayer.GetComponent<Engine.Painting.PaintableTexture>()!.TextureName);
        Pub(CrossConst.FINISH_IMG_CHOOSE, false);
        Assert.Equal(StepIndex003.Glue, level.CurStepIndex);
        var glue = m.objHitScreenGlue!.GetComponent<Engine.Painting.SpherePainter>()!.Color;
        // Lighter is tested as more red than the colour brush has, and still blue as blue leading
        // red by more than 0.2.
        Assert.True(glue.B > glue.R + 0.2f && glue.R > chosen.R, $"the glue should be a lighter blue, was {glue}");
        var baseRenderer = m.lsPaint[0].GetComponent<Renderer>()!;
        Assert.Same(m.objAirPod!.GetComponent<Renderer>()!.SharedMaterial, baseRenderer.SharedMaterial); // taken when the glue began
        Pub(CrossConst.FINISH_IMG_CHOOSE, false);
        Assert.Equal(StepIndex003.Particle, level.CurStepIndex);
        // The index goes out before the item's name, and the script must hold that 1 as its
        // particleIndex once the item is picked.
        Pub(CrossConst.ITEM_INDEX, 1);
        Pub(CrossConst.ITEM_CLICK, "star");
        Assert.True(m.objParticle!.Transform.Find("jar_star")!.SceneObject.ActiveSelf);
        Assert.False(m.objParticle.Transform.Find("jar_heart")!.SceneObject.ActiveSelf);
        Assert.Equal(1, level.singleParticle!.particleIndex);
        // a press on the case scatters (first stroke offers the finish), beside it turns the case
        Stroke(new Vector3(0, top, 0), new Vector3(0.2f, top, 0.2f), 3);
        var before = m.objAirPodParticle!.Transform.LocalRotation;
        // the script updates before the drag brush: the press that turns the case never starts a drag
        InputInjector.MouseMove(Screen(new Vector3(1.4f, top, -0.9f)));
        InputInjector.MouseButton(0, true);
        Frames(1);
        Assert.True(level.IsRotate);
        Assert.False(m.dragBrush!.dragArea!.IsDragging);
        // Only z changes, by 1.2, so the pointer stays beside the case for the whole turn.
        InputInjector.MouseMove(Screen(new Vector3(1.4f, top, 0.3f)));
        Frames(1);
        InputInjector.MouseButton(0, false);
        Frames(1);
        Assert.NotEqual(before, m.objAirPodParticle.Transform.LocalRotation);
        Pub(CrossConst.FINISH_IMG_CHOOSE, false);
        Assert.Equal(StepIndex003.Pendant, level.CurStepIndex);
        Pub(CrossConst.ITEM_CLICK, "pendant_bell");
        // the script switches no pendant; the flow shows the one picked, and only that one
        var pendants = SceneObject.Find("Pendants")!.Transform.Children.ToDictionary(c => c.SceneObject.Name, c => c.SceneObject.ActiveSelf);
        Assert.Equal(new Dictionary<string, bool> { ["pendant_bow"] = false, ["pendant_bell"] = true, ["pendant_moon"] = false }, pendants);
        Pub(CrossConst.FINISH_IMG_CHOOSE, false);
        Assert.Equal(StepIndex003.End, level.CurStepIndex);
        // The order counts: the case's own material stays in the first slot and the inner one is
        // added in the second.
        Assert.Equal(new[] { m.objAirPod.GetComponent<Renderer>()!.SharedMaterial, m.materialAirPodIn }, baseRenderer.SharedMaterials);
        // Counts the frames of the end show. If EndNext never comes, the loop gives up after 300
        // frames and leaves 301 here, so the limit of 180, six seconds at 30 frames a second,
        // fails the test instead of hanging it.
        int frames = 0;
        while (level.CurStepIndex != StepIndex003.EndNext && frames++ < 30 * 10) Frames(1);
        Assert.True(frames < 30 * 6, "the end show should last seconds, took " + frames + " frames");
        Assert.True(Vector3.Distance(m.vecEndPos, m.objAirPodParticle.Transform.Position) < 1e-4f);

        // Boxed values are equal only when type and value both match, so a percentage must be
        // written 0f; a boxed integer 0 would differ.
        object T = true, F = false;
        var expected = new List<(string, object?)>
        {
            ("ShowItemList", ItemListType.PaintColor), ("ShowPercentView", T), ("RefreshPercentView", 0f), ("ShowFinishImg", F), ("GuideFinger", GuideType.Slide),
            ("GuideFinger", GuideType.Null), ("ShowItemList", ItemListType.Null), ("ShowPercentView", F), ("StepNext", null),
            ("ShowPercentView", T), ("RefreshPercentView", 0f), ("ShowFinishImg", F), ("RefreshPercentView", 0f), ("GuideFinger", GuideType.Slide),
            ("GuideFinger", GuideType.Null), ("ShowItemList", ItemListType.Null), ("ShowPercentView", F), ("ShowFinishImg", F), ("StepNext", null),
            ("ShowPercentView", T), ("RefreshPercentView", 0f), ("GuideFinger", GuideType.Slide),
            ("GuideFinger", GuideType.Null), ("ShowFinishImg", F), ("ShowPercentView", F), ("StepNext", null),
            ("ShowItemList", ItemListType.Particle), ("GuideFinger", GuideType.Slide),
            ("GuideFinger", GuideType.Null), ("ShowFinishImg", T), // first scattering stroke
            ("GuideFinger", GuideType.Null),                       // the turn
            ("GuideFinger", GuideType.Null), ("ShowItemList", ItemListType.Null), ("ShowFinishImg", F), ("StepNext", null),
            ("ShowItemList", ItemListType.Pendant),
            ("ShowFinishImg", T), // the pendant picked
            ("ShowItemList", ItemListType.Null), ("StepNext", null),
            ("gameOver", T),
            ("showNextButton", T),
        };
        // The whole road is compared in order, so an extra, missing or swapped event fails just as
        // a wrong argument does.
        Assert.Equal(expected, road);

        // at the end a press outside the UI opens and closes the case
        InputInjector.MouseButton(0, true);
        Frames(1);
        InputInjector.MouseButton(0, false);
        Frames(1);
        Assert.True(level.IsOpen);
        var hinge = m.lsObjAniWrapper[0].Transform.Find("Hinge")!;
        Frames(30);
        // The dot product with the identity is the cosine of half the angle, so below 0.9 means
        // the hinge has turned more than about 52 degrees. The absolute value is taken because a
        // quaternion and its negation are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, hinge.LocalRotation)) < 0.9f, "the lid did not swing open");
    }
}
