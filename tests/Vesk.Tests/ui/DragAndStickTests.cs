/*
 * Checks the joystick, the 2D drag-and-drop pair and the 3D drag. Most tests move a simulated
 * pointer frame by frame over boxes on the canvas and compare the order of the logged callbacks;
 * where the pointer route adds nothing, the drag handlers are called directly with event data made
 * by hand.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Vesk.Tests.ui;

public sealed class DragAndStickTests : UiTest
{
    /// <summary>
    /// The background is 200 wide, so the stick has a radius of 100 around (375, 667). Direction
    /// and background are set before the first frame, which also parks the pointer outside the
    /// stick.
    /// </summary>
    private (QoJoystick stick, List<string> log) Stick(JoystickDir dir)
    {
        var bg = Box("bg", w: 200, h: 200).RectTransform!;
        var o = Box("stick", w: 120, h: 120);
        var stick = o.AddComponent<QoJoystick>();
        stick.dir = dir;
        stick.bg = bg;
        var log = new List<string>();
        string V(Vector2 v) => $"({MathF.Round(v.X, 3)}, {MathF.Round(v.Y, 3)})";
        stick.OnJoyStickTouchBegin += v => log.Add("begin " + V(v));
        stick.OnJoyStickTouchMove += v => log.Add("move " + V(v));
        stick.OnJoyStickTouchEnd += () => log.Add("end");
        Mouse(10, 10);
        return (stick, log);
    }

    /// <summary>
    /// Pressing at x = 425 is 50 / 100 = 0.5 of the radius. At x = 525 the offset would be 150 but
    /// is held at 100, and "move" goes on being reported while the pointer rests there.
    /// </summary>
    [Fact]
    public void Joystick_reports_the_offset_as_a_fraction_of_the_radius_and_holds_at_the_rim()
    {
        var (stick, log) = Stick(JoystickDir.Both);
        Mouse(425, 667, true);
        Assert.Equal(new[] { "begin (0.5, 0)" }, log);
        Mouse(525, 667);
        Assert.Equal(new Vector2(100, 0), stick.m_touchedAxis);
        Assert.Equal(100, ((RectTransform)stick.Transform).AnchoredPosition.X, 0);
        Mouse(525, 667);
        Mouse(525, 667);
        // The first five entries are compared, so the test leaves open how many further moves the
        // three frames produce.
        Assert.Equal(new[] { "begin (0.5, 0)", "move (1, 0)", "move (1, 0)", "move (1, 0)", "move (1, 0)" }, log.Take(5));
        log.Clear();
        Mouse(525, 667, false);
        Assert.Equal(new[] { "end" }, log);
        Assert.Equal(Vector2.Zero, ((RectTransform)stick.Transform).AnchoredPosition);
        // Moving on after the release must add nothing to the log.
        Mouse(525, 667);
        Assert.Equal(new[] { "end" }, log);
    }

    /// <summary>
    /// The pointer goes 60 px straight up, and the vertical part is dropped, so the reported offset
    /// stays at zero.
    /// </summary>
    [Fact]
    public void Horizontal_joystick_ignores_a_drag_straight_up()
    {
        var (_, log) = Stick(JoystickDir.Horizontal);
        Mouse(375, 667, true);
        Mouse(375, 727);
        Assert.Equal(new[] { "begin (0, 0)", "move (0, 0)" }, log);
    }

    /// <summary>
    /// The copy follows the pointer but must not hide the slot beneath it. The slot is told of the
    /// source, not the copy, and the drop comes before the end of the drag.
    /// </summary>
    [Fact]
    public void Dragged_copy_lets_the_slot_under_it_take_the_drop_of_the_source()
    {
        var source = Box("source", x: 150, w: 100, h: 100);
        var template = Box("template", w: 100, h: 100);
        template.SetActive(false);
        var drag = source.AddComponent<QoDragable>();
        drag.copyPrefab = template;
        drag.container = CanvasObject.Transform;
        var slot = Box("slot", x: 600, w: 150, h: 150).AddComponent<QoDropable>();
        var log = new List<string>();
        drag.beginHandler = c => log.Add("begin " + (c == template ? "template" : "copy"));
        slot.enterHandler = go => log.Add("enter " + go!.Name);
        slot.dropHandler = go => log.Add("drop " + go!.Name);
        drag.endHandler = c => log.Add("end");
        Mouse(150, 667, true);
        Mouse(300, 667);
        Assert.Equal(new Vector3(300, 667, 0), drag.m_tmpCopyItem!.Transform.Position);
        // The reference is kept now so that the copy can still be examined after the drag is over;
        // it is destroyed by the end of the next frame.
        var copy = drag.m_tmpCopyItem;
        Mouse(600, 667);
        Mouse(600, 667, false);
        Assert.Equal(new[] { "begin copy", "enter source", "drop source", "end" }, log);
        World.Step(0.02f);
        Assert.False(copy.IsAlive);
    }

    /// <summary>
    /// The source is a canvas of its own with no parent, so the drop must be reported without
    /// relying on one. With no copyPrefab set, starting a drag leaves m_tmpCopyItem null.
    /// </summary>
    [Fact]
    public void Without_a_template_nothing_is_copied_and_a_drop_from_a_parentless_source_is_still_reported()
    {
        var alone = SceneObject.CreateUI("alone");
        alone.AddComponent<Canvas>();
        alone.AddComponent<GraphicRaycaster>();
        alone.RectTransform!.SizeDelta = new Vector2(100, 100);
        var drag = alone.AddComponent<QoDragable>();
        var slot = Box("slot").AddComponent<QoDropable>();
        SceneObject? dropped = null;
        slot.dropHandler = go => dropped = go;
        slot.OnDrop(new PointerEventData { PointerDrag = alone });
        drag.OnBeginDrag(new PointerEventData());
        Assert.Equal(alone, dropped);
        Assert.Null(drag.m_tmpCopyItem);
    }

    /// <summary>
    /// The pointer moves along both screen axes, so an unlocked drag would change the height too.
    /// With Y locked the cube stays at 1.5 and still follows to the right.
    /// </summary>
    [Fact]
    public void Dragging_in_3d_with_the_height_locked_keeps_the_height()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 5, -10);
        cam.Transform.LookAt(Vector3.Zero);
        var cube = new SceneObject("cube").AddComponent<QoDragable3d>();
        cube.Transform.Position = new Vector3(0, 1.5f, 0);
        cube.renderCam = cam;
        cube.lockAxis = EAxis.kY;
        cube.OnBeginDrag(new PointerEventData { Position = new Vector2(375, 667) });
        cube.OnDrag(new PointerEventData { Position = new Vector2(600, 1200) });
        Assert.Equal(1.5f, cube.Transform.Position.Y, 4);
        Assert.True(cube.Transform.Position.X > 0.5f);
    }
}
