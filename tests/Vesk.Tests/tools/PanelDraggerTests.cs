/*
 * Checks the draggers that move a target over a flat, round or curved panel, first as plain
 * conversions and then as whole drags. The conversion tests clamp a local point into the variant's
 * area and map it to a position and rotation on the panel. The drag tests feed screen points, made
 * from world points by the top camera, through DragBegin, DragUpdate and DragEnd and look at where
 * the target ends up. The last test lets DragTarget drive a dragger from simulated mouse input.
 */
using System.Numerics;
using Engine;

namespace Vesk.Tests.tools;

public sealed class PanelDraggerTests : WorldTest
{
    private readonly Camera _cam;

    /// <summary>
    /// The base constructor runs first, so the world is set up before the camera is added to it.
    /// xUnit creates a new instance for each test, so a test may move the camera freely.
    /// </summary>
    public PanelDraggerTests() => _cam = ToolScene.TopCamera();

    private Vector3 Screen(Vector3 world) => _cam.Screen(world);

    private static T Panel<T>(Action<T>? tune = null) where T : PanelDragger
    {
        var d = new SceneObject("panel").AddComponent<T>();
        tune?.Invoke(d);
        return d;
    }

    private static void Near(Vector3 expected, Vector3 actual, string what, float tol = 1e-4f) => ToolScene.Near(expected, actual, what, tol);

    private const float Quarter = 0.785398f; // a quarter turn of arc on radius 0.5

    /// <summary>
    /// The custom row shows that the offset is added before the clamp: 0.45 + 0.1 gives 0.55, which
    /// is cut to 0.5. In the disc row (0.6, -0.8) has length 1 and is pulled back to radius 0.5
    /// along its own direction. On the curved variants x and z are arc lengths, so a quarter turn
    /// of 0.785 maps to 0.5 sideways at height 0. In the sphere corner row x has already made its
    /// quarter turn, and the z arc no longer moves the point.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3> Areas => new()
    {
        // variant, local point, clamped point, local point it maps to on the panel
        { "base", new(3, 0.2f, -4), new(3, 0.2f, -4), new(3, 0.2f, -4) },
        { "rectangle", new(3, 0.2f, -4), new(0.5f, 0, -0.5f), new(0.5f, 0, -0.5f) },
        { "rectangle inside", new(0.2f, 0.3f, 0.1f), new(0.2f, 0, 0.1f), new(0.2f, 0, 0.1f) },
        { "custom", new(0.1f, 0, 0.45f), new(0.3f, 0, 0.5f), new(0.3f, 0, 0.5f) },
        { "disc centre", new(0, 0.3f, 0), Vector3.Zero, Vector3.Zero },
        { "disc at 2r", new(0.6f, 0.2f, -0.8f), new(0.3f, 0, -0.4f), new(0.3f, 0, -0.4f) },
        { "cylinder edge", new(2, 0.3f, 2), new(Quarter, 0, 0.5f), new(0.5f, 0, 0.5f) },
        { "cylinder middle", new(0, 0, -0.2f), new(0, 0, -0.2f), new(0, 0.5f, -0.2f) },
        { "sphere pole", Vector3.Zero, Vector3.Zero, new(0, 0.5f, 0) },
        { "sphere corner", new(2, 1, -2), new(Quarter, 0, -Quarter), new(0.5f, 0, 0) },
        { "sphere along z", new(0, 0, -Quarter), new(0, 0, -Quarter), new(0, 0, -0.5f) },
    };

    [Theory, MemberData(nameof(Areas))]
    public void Each_variant_clamps_into_its_area_and_maps_onto_the_panel(string variant, Vector3 local, Vector3 clamped, Vector3 onPanel)
    {
        // Only the first word picks the variant; the rest just tells the rows apart. A word not
        // listed falls through to the sphere.
        PanelDragger d = variant.Split(' ')[0] switch
        {
            "base" => Panel<PanelDragger>(),
            "rectangle" => Panel<RectangleDragger>(),
            "custom" => Panel<CustomDragger>(c => c.vecOffset = new Vector3(0.2f, 0, 0.1f)),
            "disc" => Panel<CircleDragger>(),
            "cylinder" => Panel<CylinderDragger>(),
            _ => Panel<SphereDragger>(),
        };
        // a moved, turned and scaled panel: local and world may not be confused
        d.Transform.Position = new Vector3(1, 2, 3);
        d.Transform.Rotation = MathEx.Euler(0, 30, 0);
        d.Transform.LocalScale = new Vector3(2, 2, 2);
        d.Target = new SceneObject("target");

        // The clamp works in the panel's local units, so the limits stay at 0.5 although the panel
        // is scaled by 2. Only the second conversion brings in the position, turn and scale.
        var c = d.ClosestPointInAreaByLocalPosition(local);
        Near(clamped, c, variant + " clamp");
        Near(d.Transform.TransformPoint(onPanel), d.ConvertLocalPositionToTargetPosition(c), variant + " position");
    }

    /// <summary>
    /// The panel sits unturned at the origin, so the position divided by the radius is itself the
    /// outward unit normal. The target's up axis, turned by the converted rotation, must equal it.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(Quarter, 0)]
    [InlineData(-0.3f, 0.6f)]
    [InlineData(0.5f, -0.7f)]
    public void Curved_draggers_turn_the_target_up_along_the_surface_normal(float x, float z)
    {
        var sphere = Panel<SphereDragger>();
        sphere.Target = new SceneObject("s");
        var p = new Vector3(x, 0, z);
        Near(sphere.ConvertLocalPositionToTargetPosition(p) / sphere.radius,
            Vector3.Transform(Vector3.UnitY, sphere.ConvertLocalPositionToTargetRotation(p)), "sphere up");

        var cyl = Panel<CylinderDragger>();
        cyl.Target = new SceneObject("c");
        var w = cyl.ConvertLocalPositionToTargetPosition(p);
        // A cylinder's normal has no part along its axis, so z is dropped before the comparison.
        Near(new Vector3(w.X, w.Y, 0) / cyl.radius, Vector3.Transform(Vector3.UnitY, cyl.ConvertLocalPositionToTargetRotation(p)), "cylinder up");
    }

    [Fact]
    public void Cylinder_reads_a_target_back_as_arc_length_and_turns_it_a_quarter_at_the_edge()
    {
        var d = Panel<CylinderDragger>(c => c.isRelative = true);
        var t = new SceneObject("t");
        t.Transform.Position = new Vector3(-0.5f, 0, 0.2f); // 90 degrees off the up axis, beyond the 90-degree half range
        d.Target = t;
        // The target lies a quarter turn to the left, so it reads back as -90 degrees times radius
        // 0.5, an arc of -0.785, with z taken over as it is.
        Near(new Vector3(-Quarter, 0, 0.2f), d.ConvertTargetPositionToLocalPosition(), "target to local");

        // The pointer starts at x 3, yet the target stays where it was, because a relative drag
        // takes the pointer only as a reference. Up turning from +y to -x is the +90 degrees about
        // z.
        d.DragBegin(t, Screen(new Vector3(3, 0, 0)));
        Near(new Vector3(-0.5f, 0, 0.2f), t.Transform.Position, "clamped start");
        Near(Vector3.UnitX * -1, t.Transform.Up, "turned +90 about z");
    }

    /// <summary>
    /// The same pointer position is used twice, so the jump from x 2 to 0.5 can come only from the
    /// clamp in DragUpdate.
    /// </summary>
    [Fact]
    public void Absolute_drag_starts_on_the_finger_unclamped_and_clamps_from_the_first_update()
    {
        var d = Panel<RectangleDragger>();
        var t = new SceneObject("t");
        d.DragBegin(t, Screen(new Vector3(2, 0, 0.25f)));
        Near(new Vector3(2, 0, 0.25f), t.Transform.Position, "begin");
        d.DragUpdate(Screen(new Vector3(2, 0, 0.25f)));
        Near(new Vector3(0.5f, 0, 0.25f), t.Transform.Position, "update");
    }

    [Fact]
    public void Relative_drag_clamps_the_target_at_once_and_keeps_the_offset_with_the_scale()
    {
        var d = Panel<RectangleDragger>(r =>
        {
            r.isRelative = true;
            r.rectSize = new Vector2(4, 4);
            r.dragScale = new Vector2(0.5f, 1);
        });
        var t = new SceneObject("t");
        t.Transform.Position = new Vector3(5, 0, 0); // outside: clamped to x 2
        d.DragBegin(t, Screen(new Vector3(-1, 0, 0)));
        Near(new Vector3(2, 0, 0), t.Transform.Position, "begin");
        // The offset is the clamped target minus the pointer, 2 - (-1) = 3. Taken from the
        // unclamped 5 it would be 6, and the target would lag behind the pointer afterwards.
        Near(new Vector3(3, 0, 0), d.m_dragOffset, "offset from the clamped position");

        d.DragUpdate(Screen(new Vector3(-3, 0, 1)));
        // The pointer moved by -2 in x, which the scale halves to -1, so x goes from 2 to 1. In z
        // it moved by 1 at full scale.
        Near(new Vector3(1, 0, 1), t.Transform.Position, "half the x movement, all the z movement");
    }

    [Fact]
    public void Callbacks_follow_the_drag_and_a_drag_without_target_is_dropped_silently()
    {
        var d = Panel<PanelDragger>();
        var log = new List<string>();
        d.OnDragBegin = () => log.Add("begin");
        d.OnDragUpdate = () => log.Add("update");
        // Reads Target inside the callback, so the log also proves that the target is still set
        // while the end is being reported.
        d.OnDragEnd = () => log.Add("end:" + d.Target?.Name);

        // Ending and updating with no drag in progress must do nothing, so neither call appears in
        // the log.
        d.DragEnd();
        d.DragUpdate(Screen(Vector3.Zero));
        d.DragBegin(new SceneObject("a"), Screen(Vector3.Zero));
        d.DragUpdate(Screen(Vector3.One));
        d.DragEnd();
        Assert.False(d.IsDragging);
        d.DragBegin(new SceneObject("b"), Screen(Vector3.Zero));
        // A null target ends the running drag of "b" without raising an end or another begin,
        // which is why the log stops at the second "begin".
        d.DragBegin(null!, Screen(Vector3.Zero));
        Assert.False(d.IsDragging);
        Assert.Equal(new[] { "begin", "update", "end:a", "begin" }, log);
    }

    [Fact]
    public void A_ray_along_the_panel_keeps_the_last_projected_point()
    {
        var d = Panel<PanelDragger>();
        var t = new SceneObject("t");
        d.DragBegin(t, Screen(new Vector3(1, 0, 2)));
        // From here the centre ray runs inside the plane y 0 and has no single crossing point with
        // the panel. The dragger must fall back on the last point it found instead of producing a
        // useless position.
        _cam.Transform.Position = new Vector3(0, 0, -10);
        _cam.Transform.Rotation = Quaternion.Identity; // looks along +z, in the panel's plane
        var centre = new Vector3(_cam.PixelWidth / 2f, _cam.PixelHeight / 2f, 0);
        d.DragUpdate(centre);
        Near(new Vector3(1, 0, 2), t.Transform.Position, "kept");
    }

    [Fact]
    public void DragTarget_drags_its_object_with_the_primary_pointer_and_a_disable_ends_only_its_own_drag()
    {
        var d = Panel<RectangleDragger>(r => r.rectSize = new Vector2(4, 4));
        var can = new SceneObject("can");
        var src = can.AddComponent<DragTarget>();
        src.dragger = d;
        var ends = 0;
        src.OnDragEnd.AddListener(() => ends++);

        void Mouse(Vector3 world, bool down) => _cam.Mouse(world, down);
        // The object has no collider and the press lands away from it, so the press alone starts
        // the drag. The held move and the release then follow as separate inputs.
        Mouse(new Vector3(1, 0, 1), true);
        Assert.Same(can, d.Target);
        Mouse(new Vector3(-1, 0, 1.5f), true);
        Near(new Vector3(-1, 0, 1.5f), can.Transform.Position, "dragged", 1e-2f);
        Mouse(new Vector3(-1, 0, 1.5f), false);
        Assert.False(d.IsDragging);
        Assert.Equal(1, ends);

        var other = new SceneObject("other");
        // This drag is started on the dragger directly, not by src. Disabling src must therefore
        // leave it running and raise no second end event.
        d.DragBegin(other, Screen(Vector3.Zero));
        src.Enabled = false;
        Assert.Same(other, d.Target);
        Assert.Equal(1, ends);
    }
}
