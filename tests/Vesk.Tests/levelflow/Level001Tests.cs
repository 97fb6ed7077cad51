/*
 * Checks the rules of level one in the small world of Level001Fixture, without the built game
 * around it. Each test makes its own fixture, drives it with drags and taps, direct calls on the
 * level or events published on the cross bus, and then compares the level's state with the events
 * the fixture recorded. Clearing f.Events separates the setup from the part under test. Waits are
 * counted in frames, so the numbers depend on the length of the frames that Frames runs.
 */
using System.Numerics;
using Engine;
using Engine.Painting;
using Engine.Tweening;

namespace Vesk.Tests.levelflow;

public sealed class Level001Tests : WorldTest
{
    /// <summary>
    /// The upper half is tried on its own area, on the other half's area and on neither, and only
    /// the first may change the case.
    /// </summary>
    public static TheoryData<MeshType, bool> Drops => new()
    {
        { MeshType.Up, true },
        { MeshType.Down, false },
        { MeshType.Null, false }, // released over no area
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void Dropping_the_upper_half_applies_only_on_its_own_area(MeshType area, bool applies)
    {
        var f = new Level001Fixture();
        f.ToChooseArea();
        // Null is turned into the point (0, 0, 1), which lies on neither area.
        var target = area switch
        {
            MeshType.Up => Level001Fixture.AreaUp,
            MeshType.Down => Level001Fixture.AreaDown,
            _ => new Vector3(0, 0, 1),
        };

        f.Drag(f.PartUp.Transform.Position, target);

        // Comparing the flag with the result of the equality checks both directions: the upper
        // slot holds the decorated material when the drop applies, and must not hold it otherwise.
        Assert.Equal(applies, f.SlotOne(f.Objects.objProjectUp!) == f.Decorated);
        Assert.Same(f.CaseBase, f.SlotOne(f.Objects.objProjectDown!));
        Assert.Equal(!applies, f.PartUp.SceneObject.ActiveSelf);
        Assert.False(f.Objects.objHightUp!.ActiveSelf || f.Objects.objHightDown!.ActiveSelf);
        Assert.Equal(applies ? 1 : 0, f.Level.CurSelectAreaNum);
        // The level hides the highlights itself; only a part that is still shown announces its release.
        Assert.Equal(applies ? new object[] { MeshType.Up } : new object[] { MeshType.Up, MeshType.Null }, f.Named(CrossConst.SHOW_HIGH_MASK).Select(e => e.Item2));
        // Entries that carry GuideType.Null are filtered out first. What is left is one Up hint
        // right after an applied drop, and nothing after the other two.
        Assert.Equal(applies ? new object[] { GuideType.Up } : Array.Empty<object>(), f.Named(CrossConst.GUIDE_FINGER).Select(e => e.Item2).Where(g => !Equals(g, GuideType.Null)));

        // A hidden part runs no release of its own; a part dropped elsewhere is back at its start in 0.5 s.
        Frames(16);
        // (-2, 0, -2) is the local place the part started from, and the small tolerance absorbs
        // the rounding of the return tween.
        if (!applies) Assert.True(Vector3.Distance(new Vector3(-2, 0, -2), f.PartUp.Transform.LocalPosition) < 1e-3f);
        else Assert.False(Tweens.IsTweening(f.PartUp.Transform));

        // Only a release over no area arms the drag hint, shown 2 seconds after the release.
        f.Events.Clear();
        // With the 16 frames above, at least 66 have passed since the release, which must be
        // enough for the 2 second delay to run out.
        Frames(50);
        Assert.Equal(area == MeshType.Null ? new object[] { GuideType.Up } : Array.Empty<object>(), f.Named(CrossConst.GUIDE_FINGER).Select(e => e.Item2));
    }

    /// <summary>
    /// One half alone leaves the level in ChooseArea without a STEP_NEXT. The second half ends the
    /// phase and publishes exactly one.
    /// </summary>
    [Fact]
    public void The_second_half_moves_to_the_pendants_and_pendants_show_by_name()
    {
        var f = new Level001Fixture();
        f.ToChooseArea();
        f.Drag(f.PartUp.Transform.Position, Level001Fixture.AreaUp);
        Assert.Equal(StepIndex.ChooseArea, f.Level.CurStep);
        Assert.Empty(f.Named(CrossConst.STEP_NEXT));

        f.Drag(f.PartDown.Transform.Position, Level001Fixture.AreaDown);
        Assert.Equal(StepIndex.ChoosePendant, f.Level.CurStep);
        Assert.Single(f.Named(CrossConst.STEP_NEXT));
        Assert.Same(f.Decorated, f.SlotOne(f.Objects.objProjectDown!));

        f.Level.ShowPendantList();
        CrossCtxEvtManager.PubEvt(CrossConst.ITEM_CLICK, "pendant_b");
        // The click carries the pendant's object name. "pendant_b" matches the second entry, so
        // the list reads false, true; a name that matches no entry hides them all.
        Assert.Equal(new[] { false, true }, f.Objects.lsPendant.Select(p => p.ActiveSelf));
        CrossCtxEvtManager.PubEvt(CrossConst.ITEM_CLICK, "nothing");
        Assert.All(f.Objects.lsPendant, p => Assert.False(p.ActiveSelf));
        Assert.Single(f.Named(CrossConst.SHOW_FINISH_IMG)); // the first pendant only
    }

    [Fact]
    public void Undo_removes_the_newest_sticker_and_hands_the_two_finger_control_back()
    {
        var f = new Level001Fixture();
        var sprite = Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        for (int i = 0; i < 3; i++) f.Level.CreateNewPaint(true, sprite);
        var stickers = f.Level.Paints.ToArray();
        // Of three stickers just the newest answers to two fingers. Priorities run 1, 2, 3 in the
        // order of creation.
        Assert.Equal(new[] { false, false, true }, stickers.Select(s => s.GetComponent<TwoFingerControl>()!.Enabled));
        Assert.Equal(new[] { 1, 2, 3 }, stickers.Select(s => s.GetComponent<HitNearbyPainter>()!.Priority));
        Assert.All(stickers, s => Assert.Same(f.Objects.objPaintParent!.Transform, s.Transform.Parent));

        CrossCtxEvtManager.PubEvt(CrossConst.UNDO_CLICK, true);
        // A frame is run before the check so that a removal which completes with the frame has
        // taken effect.
        Frames(1);
        Assert.False(stickers[2].IsAlive);
        Assert.True(stickers[1].GetComponent<TwoFingerControl>()!.Enabled);
        // Two stickers are left but four undos are sent, so the last two meet an empty list and
        // must do nothing.
        for (int i = 0; i < 4; i++) CrossCtxEvtManager.PubEvt(CrossConst.UNDO_CLICK, true);
        Frames(1);
        Assert.Empty(f.Level.Paints);
    }

    [Fact]
    public void Finishing_the_stickers_says_StepNext_at_once_and_after_the_paper_and_switches_the_last_sticker_off()
    {
        var f = new Level001Fixture();
        f.Level.OnShowList();
        // The first finish ends the background choice: the level moves to the stickers and the
        // image object gets its paintable texture.
        CrossCtxEvtManager.PubEvt(CrossConst.FINISH_IMG_CHOOSE, true);
        Assert.Equal(StepIndex.ChooseSmallImg, f.Level.CurStep);
        Assert.NotNull(f.Objects.ObjImg!.GetComponent<PaintableTexture>());
        // The sticker is made without a sprite, since the test needs only its two-finger control.
        f.Level.CreateNewPaint(true, null!);
        var sticker = f.Level.Paints[0];
        f.Events.Clear();

        CrossCtxEvtManager.PubEvt(CrossConst.FINISH_IMG_CHOOSE, true);
        Assert.Equal(StepIndex.ChooseArea, f.Level.CurStep);
        Assert.False(sticker.GetComponent<TwoFingerControl>()!.Enabled);
        Assert.Single(f.Named(CrossConst.STEP_NEXT));
        // The second STEP_NEXT must be absent after 25 frames and present after 35, which brackets
        // the end of the paper's flight.
        Frames(25);
        Assert.Single(f.Named(CrossConst.STEP_NEXT));
        Frames(10);
        Assert.Equal(2, f.Named(CrossConst.STEP_NEXT).Count);
    }

    [Fact]
    public void The_paper_tween_dies_with_the_level()
    {
        var f = new Level001Fixture();
        // The callback would publish STEP_NEXT if the tween outlived the level's object. An empty
        // list after 40 frames shows that destroying the object also ends the tween.
        f.Level.PaperFly(true, 1f, () => CrossCtxEvtManager.PubEvt(CrossConst.STEP_NEXT, null));
        EngineObject.Destroy(f.Level.SceneObject);
        Frames(40);
        Assert.Empty(f.Named(CrossConst.STEP_NEXT));
    }

    [Fact]
    public void Authoring_gaps_log_instead_of_crashing()
    {
        var f = new Level001Fixture();
        var errors = new List<string>();
        void OnLog(ConsoleLevel _, string text) => errors.Add(text);
        // The handler is taken off again in the finally block, so a failing call cannot leave it
        // collecting the log lines of later tests.
        EngineConsole.MessageLogged += OnLog;
        try
        {
            f.Level.SetMaterial(MeshType.Up); // before SetMetialProtect
            InputInjector.Key(KeyCode.Space, true); // no background textures listed
            Frames(1);
        }
        finally { EngineConsole.MessageLogged -= OnLog; }
        Assert.Contains(errors, e => e.Contains("SetMetialProtect"));
        // The missing material is logged, yet the area still counts as done. The image index stays
        // at 0 because there was no texture to step to.
        Assert.Equal(1, f.Level.CurSelectAreaNum);
        Assert.Equal(0, f.Level.m_imageIndex);
    }

    [Fact]
    public void At_the_end_a_tap_outside_the_UI_opens_and_the_next_closes_the_case()
    {
        var f = new Level001Fixture();
        f.Level.ShowEndView();
        f.Level.GameEnd();
        Assert.Equal(StepIndex.EndNext, f.Level.CurStep);
        Assert.Equal(new object[] { true }, f.Named(CrossConst.SHOW_NEXT_BUTTON).Select(e => e.Item2));
        // Both taps hit the same point, so the level's own state decides whether a tap opens or
        // closes the case.
        f.Tap(Vector3.Zero);
        Assert.True(f.Level.IsOpen);
        f.Tap(Vector3.Zero);
        Assert.False(f.Level.IsOpen);
    }
}
