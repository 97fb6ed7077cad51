/*
 * Checks level two rule by rule in the world of Level002Fixture: choosing an area, covering and
 * highlighting, coverage, printing, opening, swiping and colours. A typical test chooses the
 * model, starts the phase it needs, begins recording with LevelEvents, and then feeds single
 * frames of known length. Since the tests choose both the input and the time step, they can state
 * exactly which events a frame must produce. No hot-fix flow is present to answer "StepNext", so
 * the tests start each phase themselves. Tests of faulty setups read the console through
 * ConsoleLines instead.
 */
using System.Numerics;
using Engine;
using Vesk.Tests.hotfix;

namespace Vesk.Tests.levelflow;

public sealed class Level002Tests : WorldTest
{
    /// <summary>
    /// An eighth of a second has an exact binary form, so the sums carry no rounding error: three
    /// frames are exactly 0.375 and eight are exactly 1.
    /// </summary>
    private const float Dt = 0.125f;

    /// <summary>Nozzle x (-10 meets nothing, 0 area 1, 2 area 2, 4 a marker-less collider), pointer x, button, events of the frame, phase after it.</summary>
    public static readonly TheoryData<float, float, bool?, string, StepIndex002> HoldTrace = new()
    {
        { 0, 100, true, "GuideFinger:Null RefreshPercent:-1", StepIndex002.ChooseArea },
        { 0, 100, null, "ShowPercent:true RefreshPercent:0", StepIndex002.ChooseArea },
        // the pointer starts far from the zero origin: the gauge moves there and the clock restarts
        { 0, 100, null, "ShowPercent:true RefreshPercentPos:pos RefreshPercent:0", StepIndex002.ChooseArea },
        { 0, 105, null, "ShowPercent:true RefreshPercent:0.125", StepIndex002.ChooseArea },
        { 0, 105, null, "ShowPercent:true RefreshPercent:0.25", StepIndex002.ChooseArea },
        { 0, 120, null, "ShowPercent:true RefreshPercentPos:pos RefreshPercent:0", StepIndex002.ChooseArea },
        { 0, 120, null, "ShowPercent:true RefreshPercent:0.125", StepIndex002.ChooseArea },
        { 4, 120, null, "ShowPercent:true", StepIndex002.ChooseArea },
        { -10, 120, null, "ShowPercent:false RefreshPercent:-1", StepIndex002.ChooseArea },
        { 2, 120, null, "ShowPercent:true RefreshPercent:0", StepIndex002.ChooseArea },
        { 2, 120, null, "ShowPercent:true RefreshPercent:0.125", StepIndex002.ChooseArea },
        { 2, 120, null, "ShowPercent:true RefreshPercent:0.25", StepIndex002.ChooseArea },
        { 2, 120, null, "ShowPercent:true RefreshPercent:0.375", StepIndex002.ChooseArea },
        { 2, 120, null, "ShowPercent:true RefreshPercent:0.5", StepIndex002.ChooseArea },
        { 2, 120, null, "ShowPercent:true RefreshPercent:0.625", StepIndex002.ChooseArea },
        { 2, 120, null, "ShowPercent:true RefreshPercent:0.75", StepIndex002.ChooseArea },
        { 2, 120, null, "ShowPercent:true RefreshPercent:0.875", StepIndex002.ChooseArea },
        { 2, 120, null, "ShowPercent:true ShowPercent:false", StepIndex002.PaintColor },
        { 2, 120, null, "RefreshPercentView:0 GuideFinger:Null", StepIndex002.PaintColor },
        { 2, 120, false, "", StepIndex002.ChooseArea },
        { 2, 120, null, "RefreshPercent:-1", StepIndex002.ChooseArea },
        { 2, 120, true, "GuideFinger:Null RefreshPercent:-1", StepIndex002.ChooseArea },
        { 2, 120, false, "ShowPercent:false RefreshPercent:-1", StepIndex002.ChooseArea },
    };

    /// <summary>
    /// How the trace runs: a pointer move of 5 lets the clock go on, while one of 15 sets it back
    /// to 0. The marker-less collider keeps the gauge on but stops its refresh, and empty space
    /// hides it. Area 2 is first met in row 9 with 0, gains 0.125 in each frame and is chosen in
    /// row 17, when the time reaches 1 second. The release in row 19 returns to choosing.
    /// </summary>
    [Fact]
    public void Resting_the_nozzle_on_an_area_for_a_second_chooses_it_and_moving_or_sliding_restarts_the_clock()
    {
        var f = new Level002Fixture();
        f.Choose();
        f.Level.StartChooseArea();
        // Recording starts after the setup, so row 0 holds only the events of its own frame.
        using var events = new LevelEvents();
        int row = 0;
        // The rows run inside one test rather than as separate cases, because each continues from
        // the state the row before it left behind.
        foreach (var item in HoldTrace)
        {
            var (x, pointer, button, expected, phase) = ((float)item[0], (float)item[1], (bool?)item[2], (string)item[3], (StepIndex002)item[4]);
            f.Nozzle(x);
            Level002Fixture.Frame(new Vector2(pointer, 100), button, Dt);
            // Take empties the record, so each row is compared with the events of its own frame
            // alone.
            var got = string.Join(" ", events.Take());
            Assert.True(expected == got, $"row {row}: expected [{expected}], got [{got}]");
            Assert.Equal(phase, f.Level.CurStep);
            // While the nozzle rests on area 1 only its highlight is on. The third entry is
            // Cube_rim, which stays on throughout.
            if (row == 1) Assert.Equal(new[] { true, false, true, false }, f.Highs.Select(h => h.ActiveSelf));
            if (row == 17)
            {
                // area 2 chosen: the others covered, its own highlight gone, painting confined to its mask
                Assert.Equal(new[] { true, false, true, true }, f.Highs.Select(h => h.ActiveSelf));
                Assert.All(f.Surfaces, s => Assert.Same(f.Masks[1], s.LocalMask));
            }
            row++;
        }
        // The trace ends after a release, and by then no surface may still be confined to an
        // area's mask.
        Assert.All(f.Surfaces, s => Assert.Null(s.LocalMask));
    }

    [Theory]
    [InlineData(MeshType.Up, false, "high:on original:off original:on original:off")]
    [InlineData(MeshType.Four, false, "original:off original:off original:on high:on")]
    [InlineData(MeshType.Down, true, "cover:on original:off original:on cover:on")]
    [InlineData(MeshType.Up, true, "original:off cover:on original:on cover:on")]
    [InlineData(MeshType.Null, true, "original:off original:off original:on original:off")]
    [InlineData(MeshType.Null, false, "original:off original:off original:on original:off")]
    public void ShowHighArea_covers_or_highlights_by_child_index_and_leaves_Cube_children_alone(MeshType type, bool chosen, string expected)
    {
        // The expected text lists the children by index. While an area is not yet chosen, its own
        // child gets the second material, "high", and the others go off. Once it is chosen the
        // others get the first, "cover", and its own goes off. For Null both cases leave just
        // Cube_rim on. A child that is switched off keeps its original material.
        var f = new Level002Fixture();
        f.Choose();
        f.Level.ShowHighArea(type, chosen);
        var got = f.Highs.Select(h => h.GetComponent<Renderer>()!.SharedMaterial!.Name + (h.ActiveSelf ? ":on" : ":off"));
        Assert.Equal(expected, string.Join(" ", got));
    }

    /// <summary>Surface number, painted texels of the two 10 x 10 surfaces, finish offered, truncated coverage, progress view.</summary>
    [Theory]
    [InlineData(1, 15, 14, true, 0.14f, 0.5153f)]
    [InlineData(1, 28, 0, false, 0.13f, 0.4975f)]
    [InlineData(1, 30, 0, true, 0.14f, 0.5330f)] // 0.1493 truncates to 0.14, it does not round up
    [InlineData(2, 30, 0, false, 0.14f, 0.5330f)]
    [InlineData(2, 28, 29, true, 0.28f, 1.0128f)]
    [InlineData(2, 56, 0, false, 0.27f, 0.9950f)]
    public void Spraying_reports_coverage_over_all_surfaces_and_offers_the_finish_by_surface(int surface, int a, int b, bool finish, float percentCur, float view)
    {
        // The divisor is 201, one more than the 200 texels: 30 painted texels give 0.1493,
        // truncated to 0.14. In these rows surface 1 offers the finish at 0.14 but not at 0.13,
        // and surface 2 at 0.28 but not at 0.27. The view figures match the untruncated coverage
        // divided by 0.28, so 30 texels give 0.5330 and 57 give 1.0128, which is not capped at 1.
        var f = new Level002Fixture();
        f.Choose();
        f.Level.StartChooseArea();
        f.Level.paintColorSurface = surface;
        // The area is chosen before the texels are set, because the progress view is refreshed in
        // the PaintColor phase, which the single frame below has to meet.
        ChooseArea(f, 0);
        f.Paint(a, b);
        using var events = new LevelEvents();
        Level002Fixture.Frame(new Vector2(100, 100), null, Dt);
        var got = events.Take();
        Assert.Equal(finish, got.Contains("ShowFinishImg:true"));
        Assert.Equal(percentCur, f.Pendant.percentCur, 4);
        Assert.Equal((a + b) / 201f, f.Level.GetTextureCount(), 5);
        var shown = got.Single(e => e.StartsWith("RefreshPercentView:"));
        // LevelEvents writes floats with three decimals, so the comparison goes no finer than
        // that.
        Assert.Equal(view, float.Parse(shown.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture), 3);
    }

    /// <summary>
    /// Presses above the area and rests until it is chosen. By the hold trace this takes ten held
    /// frames: one to meet the area, one in which the clock restarts because the pointer was far
    /// from its origin, and eight to fill the second. The cap of 12 leaves a little room and keeps
    /// a failure from looping.
    /// </summary>
    private static void ChooseArea(Level002Fixture f, float x)
    {
        f.Nozzle(x);
        Level002Fixture.Frame(new Vector2(100, 100), true, Dt);
        for (int i = 0; i < 12 && f.Level.CurStep != StepIndex002.PaintColor; i++) Level002Fixture.Frame(new Vector2(100, 100), null, Dt);
        Assert.Equal(StepIndex002.PaintColor, f.Level.CurStep);
    }

    /// <summary>
    /// At speed 1 each held frame raises the model by 0.125. Eight frames reach exactly 1, which is
    /// not enough; the ninth makes 1.125 and ends the printing, so with ten held frames the model
    /// still stops at 1.125.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(8, false)] // exactly the distance is not past it
    [InlineData(10, true)]
    public void Printing_ends_once_the_model_has_risen_past_its_distance_and_a_release_before_arms_the_long_press_hint(int heldFrames, bool ends)
    {
        var f = new Level002Fixture();
        var mesh = new SceneObject("printed");
        f.Om.objCurMesh = mesh;
        f.Om.cutSpeed = 1f;
        f.Choose();
        f.Level.Start3dCut();
        using var events = new LevelEvents();
        Level002Fixture.Frame(new Vector2(100, 100), true, Dt);
        for (int i = 0; i < heldFrames; i++) Level002Fixture.Frame(new Vector2(100, 100), null, Dt);
        Level002Fixture.Frame(new Vector2(100, 100), false, Dt);
        Assert.Equal(ends, f.Level.IsCutEnd);
        // The level's counter and the height of the mesh must agree, since the mesh is what the
        // player sees rising.
        Assert.Equal(f.Level.CurCutMove, mesh.Transform.Position.Y, 4);
        // Only the held frames count here: the press frame and the release frame together add no
        // movement.
        Assert.Equal(ends ? 1.125f : heldFrames * Dt, f.Level.CurCutMove, 4);
        // Seventeen frames make 2.125 seconds, enough for "StepNext" to follow a finished print or
        // for the long-press hint to follow an early release.
        for (int i = 0; i < 17; i++) Level002Fixture.Frame(new Vector2(100, 100), null, Dt);
        var expected = ends ? new[] { "GuideFinger:Null", "GuideFinger:Null", "StepNext" } : new[] { "GuideFinger:Null", "GuideFinger:LongClick" };
        Assert.Equal(expected, events.Take());
    }

    [Theory]
    [InlineData(0f, 10f, 0f, 100f, 0.1f)]
    [InlineData(0f, 1.6f, 0f, 2f, 0.8f)]
    public void Opening_plays_open_then_moves_the_case_then_brings_the_earbuds_in_over_distance_over_speed(float x, float y, float z, float speed, float seconds)
    {
        // The expected seconds are the length of the earbuds' offset divided by their speed: 10 /
        // 100 = 0.1 and 1.6 / 2 = 0.8.
        var f = new Level002Fixture();
        f.Model.AddComponent<Animator>();
        f.Model.AddComponent<CaseOpenPose>(); // "open" lasts its default 0.8 s
        f.Model.AddComponent<AniWrapper>();
        // A move of 2 at speed 4 takes 0.5 seconds, which is the 0.5 in the range checked for
        // shownAt.
        f.Pendant.moveLocalPos = new Vector3(0, 0, 2);
        f.Pendant.moveLocalSpeed = 4;
        f.Pendant.airPodLocalPos = new Vector3(x, y, z);
        f.Pendant.airPodMoveSpeed = speed;
        var spot = new SceneObject("posAirPod");
        spot.Transform.SetParent(f.Model.Transform, false);
        // The spot is turned by 40 degrees so that the rotation check at the end can tell earbuds
        // that end up unrotated from ones that took over the turn of their parent.
        spot.Transform.LocalEulerAngles = new Vector3(0, 40, 0);
        f.Pendant.posAirPod = spot;
        var pods = new SceneObject("pods");
        f.Om.objAirPod = pods;
        f.Choose();
        f.Level.StartOpenModel();

        using var console = new ConsoleLines();
        using var events = new LevelEvents();
        f.Level.OpemModelAnimation();
        Assert.Equal(StepIndex002.OpenModelIng, f.Level.CurStep);
        float t = 0, shownAt = -1, nextAt = -1;
        const float step = 0.02f;
        // Stops at "StepNext", or after 3 seconds if it never comes. In that case nextAt stays -1
        // and the range check below fails.
        while (t < 3 && nextAt < 0)
        {
            World.Step(step);
            t += step;
            // The earbuds count as shown only when they are both active and attached to the spot.
            // The first such frame is kept, since shownAt is no longer negative afterwards.
            if (shownAt < 0 && pods.ActiveSelf && pods.Transform.Parent == spot.Transform) shownAt = t;
            if (events.All.Contains("StepNext")) nextAt = t;
        }
        // The opening lasts 0.8 seconds and the move of the case 0.5, so the earbuds are due at
        // about 1.3. The margins allow for the 0.02 second step and for frames lost between the
        // stages.
        Assert.InRange(shownAt, 0.8f + 0.5f - 0.05f, 0.8f + 0.5f + 0.1f);
        Assert.InRange(nextAt - shownAt, seconds - 0.03f, seconds + 0.05f);
        Assert.Equal(new[] { "GuideFinger:Null", "StepNext" }, events.All);
        Assert.Equal(Vector3.Zero, pods.Transform.LocalPosition);
        // A dot product near 1 means that the two rotations are practically the same.
        Assert.True(Quaternion.Dot(Quaternion.Identity, pods.Transform.Rotation) > 0.9999f);
        Assert.True(console.Has("========= OpemModelAnimation 11111: "));
        Assert.True(console.Has("========= moveTime: " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void The_swipe_opens_only_while_the_pointer_is_held_and_repeats_each_frame_of_the_phase()
    {
        var f = new Level002Fixture();
        f.Choose();
        f.Level.StartOpenModel();
        using var events = new LevelEvents();
        // A press and release on the spot comes first, so the later moves run with the button up.
        Level002Fixture.Frame(new Vector2(100, 100), true, Dt);
        Level002Fixture.Frame(new Vector2(100, 100), false, Dt);
        // a mouse moving up with no button held does not open the case
        Level002Fixture.Frame(new Vector2(100, 300), null, Dt);
        Level002Fixture.Frame(new Vector2(100, 400), null, Dt);
        Assert.DoesNotContain("StepNext", events.Take());

        // Measured from the press at 100, a rise of 90 is too little and one of 110 is enough, so
        // the limit lies between the two.
        Level002Fixture.Frame(new Vector2(100, 100), true, Dt);
        Level002Fixture.Frame(new Vector2(100, 190), null, Dt);
        Assert.DoesNotContain("StepNext", events.Take());
        Level002Fixture.Frame(new Vector2(100, 210), null, Dt);
        Level002Fixture.Frame(new Vector2(100, 220), null, Dt);
        // Nothing in this test answers "StepNext", so the phase does not change and the second
        // frame past the limit publishes the same pair again.
        Assert.Equal(new[] { "GuideFinger:Null", "StepNext", "GuideFinger:Null", "StepNext" }, events.Take());
    }

    /// <summary>
    /// Three digits are doubled, so "#f80" has green 0x88. An eight-digit text ends with its alpha,
    /// and without one alpha is 0xFF. A green of -1 marks a text that must be rejected.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 0x80, 0xFF)]
    [InlineData("#f80", 0x88, 0xFF)]
    [InlineData("#FF800080", 0x80, 0x80)]
    [InlineData("#12", -1, 0)]
    [InlineData("#GG0000", -1, 0)]
    [InlineData("orange", -1, 0)]
    [InlineData("", -1, 0)]
    public void A_colour_item_sets_the_spray_colour_and_an_invalid_one_leaves_it_with_a_log_line(string text, int green, int alpha)
    {
        var f = new Level002Fixture();
        var can = new SceneObject("can");
        can.AddComponent<MeshFilter>().SharedMesh = BuiltinAssets.GetMesh(BuiltinAssets.Cube);
        // The can needs two materials because the spray colour is read back from slot 1.
        can.AddComponent<MeshRenderer>().SharedMaterials = new Material?[] { new("Standard"), new("Standard") };
        f.Om.objSpray = can;
        var screen = new SceneObject("hitScreen");
        var painter = screen.AddComponent<Engine.Painting.SpherePainter>();
        f.Om.objHitScreen = screen;
        var start = new Color(0.1f, 0.2f, 0.3f);
        f.Choose();
        f.Level.StartChooseArea();
        // A known colour is set first, so a rejected text can be seen to leave both the can and
        // the painter as they were.
        f.Level.SetHitColor(start);
        using var console = new ConsoleLines();
        CrossCtxEvtManager.PubEvt(CrossConst.ITEM_CLICK, text);
        var slot1 = can.GetComponent<Renderer>()!.Materials[1].GetColor(StepLevel002.ColorProperty);
        // The item's name is stored even when its text is not a valid colour.
        Assert.Equal(text, f.Level.CurSelectItemName);
        if (green >= 0)
        {
            // Compared as bytes, so float rounding plays no part. Red 0xFF and blue 0 hold for all
            // three valid rows.
            Assert.Equal(new Color32(0xFF, (byte)green, 0, (byte)alpha), slot1.ToColor32());
            Assert.Equal(slot1, painter.Color);
        }
        else
        {
            Assert.Equal(start, slot1);
            Assert.Equal(start, painter.Color);
            Assert.True(console.Has("is not an HTML colour"));
        }
    }

    [Fact]
    public void Spray_particles_vary_between_the_colour_and_a_brighter_one_at_half_its_alpha()
    {
        var f = new Level002Fixture();
        var sprayObj = new SceneObject("spray");
        var child = new SceneObject("nozzle");
        child.Transform.SetParent(sprayObj.Transform, false);
        var ps = child.AddComponent<ParticleSystem>();
        // The control sits on the parent and the particle system on a child, so the colour has to
        // reach down the hierarchy.
        f.Om.sprayCtrl = sprayObj.AddComponent<SprayCtrl>();
        var c = new Color(0.5f, 0.2f, 0.1f, 0.8f);
        f.Level.SetHitColor(c);
        Assert.Equal(c, ps.StartColor.ColorMin);
        var max = ps.StartColor.ColorMax;
        // Red, green and blue grow by a tenth and alpha is halved: 0.5 becomes 0.55, 0.2 becomes
        // 0.22, 0.1 becomes 0.11 and alpha 0.8 becomes 0.4. Rounding to four places removes float
        // noise.
        Assert.Equal(new[] { 0.55f, 0.22f, 0.11f, 0.4f }, new[] { max.R, max.G, max.B, max.A }.Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void Authoring_gaps_log_an_error_and_the_level_goes_on()
    {
        var f = new Level002Fixture();
        var bare = new SceneObject("bare");
        bare.Transform.SetParent(f.Om.obj3DUpColor!.Transform, false);
        using var console = new ConsoleLines();

        // A model without its ObjPendant is still selected: it is shown and the other model is
        // hidden, with just a log line about the gap.
        f.Choose("bare");
        Assert.True(console.Has("model bare has no ObjPendant"));
        Assert.True(bare.ActiveSelf);
        Assert.False(f.Model.ActiveSelf);

        f.Choose("case");
        // Emptied after the model is chosen, so only the highlighting meets the gap. The highlight
        // must still appear, though no material can be put on it.
        f.Om.lsMaterial.Clear();
        f.Level.ShowHighArea(MeshType.Up, false);
        Assert.True(console.Has("lsMaterial has no material 1"));
        Assert.True(f.Highs[0].ActiveSelf);

        // Area 2 sets the second mask. Area 4 has none, so that call logs the gap and must leave
        // the second mask on the surfaces.
        f.Level.ShowBoxCollier(MeshType.Down);
        f.Level.ShowBoxCollier(MeshType.Four);
        Assert.True(console.Has("case has no mask for area 4"));
        Assert.All(f.Surfaces, s => Assert.Same(f.Masks[1], s.LocalMask));
    }
}
