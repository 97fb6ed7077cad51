/*
 * Drives a TwoFingerControl with injected touches and mouse input, and checks how its decal is
 * scaled, turned, dragged and passed on to a DecalPainter. The constructor gives each test a fresh
 * top-down camera and a control at the origin. Gestures are written as lists of screen positions,
 * which Fingers turns into touch events and frames of 1/30 s; the tests then read the transform
 * and the control's own fields. Drag targets are world points projected through that camera, so
 * they don't depend on fixed pixel numbers.
 */
using System.Numerics;
using Engine;

namespace Vesk.Tests.tools;

public sealed class TwoFingerControlTests : WorldTest
{
    private readonly Camera _cam;
    private readonly TwoFingerControl _ctl;

    public TwoFingerControlTests()
    {
        _cam = ToolScene.TopCamera();
        _ctl = new SceneObject("decal").AddComponent<TwoFingerControl>();
    }

    // Each frame lists the screen positions of fingers 0, 1, ...; fingers not listed are lifted.
    private static void Fingers(params Vector2[][] frames)
    {
        // The count starts from zero in each call, so the first frame sends TouchDown for its
        // listed fingers even if an earlier call left them held. Fingers of the last frame stay
        // down when the call returns.
        int down = 0;
        foreach (var f in frames)
        {
            for (int i = 0; i < f.Length; i++)
                if (i < down) InputInjector.TouchMove(i, f[i]); else InputInjector.TouchDown(i, f[i]);
            for (int i = f.Length; i < down; i++) InputInjector.TouchUp(i);
            down = f.Length;
            World.Step(1 / 30f);
        }
    }

    private static Vector2 P(float x, float y) => new(x, y);

    /// <summary>
    /// Scale follows the change in finger distance at 0.002 per pixel: 100 px to 200 px adds 0.2,
    /// and 200 px to 250 px adds 0.1. The step from 0.4 down to 0.2 is refused outright and 0.4
    /// stays, while 1.9 + 0.2 is cut to 2. A counter-clockwise twist counts as negative yaw.
    /// </summary>
    public static TheoryData<string, float, Vector2[][], float, float> Gestures => new()
    {
        // what, start scale, frames, scale after, yaw change
        { "100 px apart adds 0.2", 1f, new[] { new[] { P(300, 300), P(400, 300) }, new[] { P(250, 300), P(450, 300) } }, 1.2f, 0 },
        { "quarter turn counter-clockwise", 1f, new[] { new[] { P(300, 300), P(400, 300) }, new[] { P(350, 250), P(350, 350) } }, 1f, -90 },
        { "quarter turn clockwise", 1f, new[] { new[] { P(300, 300), P(400, 300) }, new[] { P(350, 350), P(350, 250) } }, 1f, 90 },
        { "shrinking to min is refused", 0.4f, new[] { new[] { P(200, 300), P(400, 300) }, new[] { P(250, 300), P(350, 300) } }, 0.4f, 0 },
        { "growing past max gives max", 1.9f, new[] { new[] { P(300, 300), P(400, 300) }, new[] { P(250, 300), P(450, 300) } }, 2f, 0 },
        { "the second finger's first frame only records", 1f, new[] { new[] { P(300, 300) }, new[] { P(300, 300), P(500, 300) }, new[] { P(300, 300), P(550, 300) } }, 1.1f, 0 },
    };

    [Theory, MemberData(nameof(Gestures))]
    public void Two_fingers_twist_and_pinch(string what, float scale, Vector2[][] frames, float scaleAfter, float yaw)
    {
        _ctl.Transform.LocalScale = new Vector3(scale);
        Fingers(frames);
        var s = _ctl.Transform.LocalScale;
        Assert.True(MathF.Abs(s.X - scaleAfter) < 1e-4f && s.X == s.Y && s.Y == s.Z, $"{what}: scale {s}");
        Assert.True(MathF.Abs(_ctl.m_angleY - yaw) < 1e-3f, $"{what}: yaw {_ctl.m_angleY}");
        // Euler angles may come back as 270 where the yaw is -90, so the difference is folded
        // around zero: 270 + 90 + 180 = 540 wraps to 180, and minus 180 leaves 0.
        Assert.True(MathF.Abs(MathEx.Wrap360(_ctl.Transform.LocalEulerAngles.Y - yaw + 180) - 180) < 1e-2f, $"{what}: object yaw {_ctl.Transform.LocalEulerAngles.Y}");
    }

    /// <summary>
    /// The painter's X and Y grow with the pinch by the usual 0.2, while its depth Z stays at 6.
    /// The fixture's own control is disabled so that the sticker's control alone answers the
    /// touches.
    /// </summary>
    [Fact]
    public void The_decal_painter_takes_the_initial_size_and_follows_the_pinch_but_never_in_depth()
    {
        var o = new SceneObject("sticker");
        o.SetActive(false);
        var painter = o.AddComponent<Engine.Painting.DecalPainter>();
        var ctl = o.AddComponent<TwoFingerControl>();
        o.SetActive(true);
        _ctl.Enabled = false;
        Assert.Equal(new Vector3(1, 1, 6), painter.Scale);
        Fingers(new[] { P(300, 300), P(400, 300) }, new[] { P(250, 300), P(450, 300) });
        Assert.Equal(new Vector3(1.2f, 1.2f, 6), painter.Scale);
        var shape = new Texture2D(4, 2);
        ctl.SetTarget(Sprite.Create(shape));
        Assert.Same(shape, painter.Shape);
    }

    /// <summary>
    /// The finger travels from world (1, 0, 1) to (2, 0, 0), so the decal moves by that difference
    /// from the origin and isn't snapped to the finger.
    /// </summary>
    [Fact]
    public void One_finger_drags_the_decal_at_its_height_and_two_fingers_end_the_drag_unless_scaling_is_off()
    {
        var from = _cam.Screen(new Vector3(1, 0, 1));
        var to = _cam.Screen(new Vector3(2, 0, 0));
        Fingers(new[] { P(from.X, from.Y) }, new[] { P(to.X, to.Y) });
        ToolScene.Near(new Vector3(1, 0, -1), _ctl.Transform.Position, "dragged", 1e-3f);
        Assert.True(_ctl.m_isSelect);

        // With scaling off, a second finger spreading by 200 px neither resizes the decal nor ends
        // the drag; once scaling is back on, a single two-finger frame clears the selection.
        _ctl.canScale = false;
        Fingers(new[] { P(to.X, to.Y), P(100, 100) }, new[] { P(to.X, to.Y), P(300, 100) });
        Assert.True(_ctl.m_isSelect);
        Assert.Equal(Vector3.One, _ctl.Transform.LocalScale);
        _ctl.canScale = true;
        Fingers(new[] { P(to.X, to.Y), P(300, 100) });
        Assert.False(_ctl.m_isSelect);
    }

    /// <summary>
    /// The mouse stands for one finger and its mirror image through the decal's screen centre for
    /// the other, so 50 px from the centre counts as a finger distance of 100 px.
    /// </summary>
    [Fact]
    public void Key_A_turns_a_mouse_drag_into_twist_and_pinch_about_the_decal_with_the_pointer_mirrored()
    {
        Input.MouseActsAsTouch = true; // as on the desktop: the held button is also touch 0
        var c = _cam.Screen(_ctl.Transform.Position);
        void Frame(Vector2 mouse, bool down, bool keyA)
        {
            InputInjector.Key(KeyCode.A, keyA);
            InputInjector.MouseMove(mouse);
            InputInjector.MouseButton(0, down);
            World.Step(1 / 30f);
        }
        var centre = new Vector2(c.X, c.Y);
        Frame(centre + P(50, 0), false, true);
        Frame(centre + P(50, 0), true, true);
        Frame(centre + P(0, 100), true, true); // a quarter turn counter-clockwise, twice as far out
        Assert.Equal(-90, _ctl.m_angleY, 3);
        Assert.Equal(1.2f, _ctl.Transform.LocalScale.X, 4); // mirrored distance 100 -> 200
        ToolScene.Near(Vector3.Zero, _ctl.Transform.Position, "not moved");

        // The button is released for a frame first, so that the next press starts a new drag at
        // the decal instead of continuing the twist.
        Frame(centre + P(0, 100), false, false);
        Frame(centre, true, false);
        Frame(centre + (new Vector2(_cam.Screen(Vector3.UnitX).X, _cam.Screen(Vector3.UnitX).Y) - centre), true, false);
        ToolScene.Near(Vector3.UnitX, _ctl.Transform.Position, "without key A the mouse drags", 1e-3f);
    }
}
