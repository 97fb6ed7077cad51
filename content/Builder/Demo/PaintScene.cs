/*
 * Builds the scene graph of the paint demo in code and returns its root objects; components are
 * created, configured and pointed at one another, and no painting happens here. Build makes the
 * camera, case, spray can, sticker, fluid plate and interface in turn, keeps the needed references
 * in locals, and hands them to PaintDemo, so that step has to come last. FluidPart does the same
 * wiring for the fluid under a root of its own. View, Child, Canvas and Label are internal, so
 * other scenes in the assembly may depend on how they lay things out.
 */
using System.Numerics;
using Engine;
using Engine.Fluid;
using Engine.Painting;
using Engine.UI;
using Vesk;
using Vesk.Demo;

namespace Builder.Demo;

/// <summary>
/// The "paint" scene: a case lying under a tilted camera, a spray can on a panel dragger above
/// it that sprays where its nozzle points, a star sticker placed, dragged, pinched and twisted
/// and then stamped, a read-out of the sprayed share, and a fluid picker colouring a plate.
/// </summary>
public static class PaintScene
{
    public const string Name = "paint";

    /// <summary>
    /// The list holds root objects; children such as the can's parts come along through their
    /// parent's transform. A new root that is not added here would be missing from the result, even
    /// if PaintDemo refers to it.
    /// </summary>
    public static List<SceneObject> Build()
    {
        var roots = new List<SceneObject>();

        // Looks down at about 54 degrees: 4.6 of height over 2.9 + 0.45 = 3.35 of depth.
        roots.AddRange(View(new Vector3(0, 4.6f, -2.9f), new Vector3(0, 0, 0.45f)));

        // the case: paintable, counted, hit by the painting fingers' rays
        var work = new SceneObject("Case");
        work.AddComponent<MeshFilter>();
        work.AddComponent<MeshRenderer>();
        work.AddComponent<MeshCollider>();
        work.AddComponent<PaintDemoCase>();
        work.AddComponent<PaintMaterialCloner>();
        work.AddComponent<PaintableTexture>();
        work.AddComponent<PaintableObject>();
        var counter = work.AddComponent<ChannelCounter>();
        work.Transform.Position = new Vector3(0, -0.1f, 0); // top face at height 0
        roots.Add(work);

        // the spray can moves over a panel one unit above the case and sprays straight down
        var panel = new SceneObject("Spray Panel");
        var dragger = panel.AddComponent<RectangleDragger>();
        dragger.rectSize = new Vector2(1.8f, 3.0f);
        panel.Transform.Position = new Vector3(0, 1f, 0);
        roots.Add(panel);

        var can = new SceneObject("Spray Can");
        // Same height as the panel, so the can starts in the plane it is dragged over.
        can.Transform.Position = new Vector3(0.3f, 1f, -0.6f);
        var drag = can.AddComponent<DragTarget>();
        drag.dragger = dragger;
        var sprayPainter = can.AddComponent<DecalPainter>();
        sprayPainter.Radius = 0.16f;
        sprayPainter.Opacity = 0.6f;
        var spray = can.AddComponent<SprayCtrl>();
        spray.painter = sprayPainter;
        // The parts stack without gaps, taking a part's position as its centre: the body spans
        // 0.42 ± 0.31, so 0.11 to 0.73, the cap starts at 0.78 - 0.05 = 0.73 and the tip ends at
        // 0.07 + 0.04 = 0.11. Change one height and its neighbours must move too.
        Child(can, "Body", new Vector3(0, 0.42f, 0), "cylinder", new Vector3(0.22f, 0.62f, 0.22f), new Engine.Color(0.85f, 0.85f, 0.9f));
        // not pink: the window test counts pink pixels as paint
        Child(can, "Cap", new Vector3(0, 0.78f, 0), "cylinder", new Vector3(0.2f, 0.1f, 0.2f), new Engine.Color(1f, 0.78f, 0.25f));
        Child(can, "Tip", new Vector3(0, 0.07f, 0), "box", new Vector3(0.07f, 0.08f, 0.07f), new Engine.Color(0.2f, 0.2f, 0.22f));
        // At constant speed a droplet covers 2.2 x 0.45 = 0.99 units, about the distance down to
        // the case. If the can's height changes, speed or lifetime should change with it.
        SprayNozzle.Add(can, localY: 0.02f, angle: 12, speed: 2.2f, lifetime: 0.45f, rate: 90);
        var aim = new SceneObject("Aim");
        // Parented so that the aim point follows the can while it is dragged; the can's height of
        // 1 plus the local -1 gives world height 0.
        aim.Transform.SetParent(can.Transform, false);
        aim.Transform.LocalPosition = new Vector3(0, -1f, 0); // on the case's top face
        aim.AddComponent<DabFixedFinger>();
        roots.Add(can);

        // the sticker: a decal previewed until stamped
        var star = new SceneObject("Sticker");
        star.Transform.Position = new Vector3(-0.25f, 0.6f, 0.5f);
        star.Transform.Rotation = MathEx.Euler(90, 0, 0); // projects down
        var stickerPainter = star.AddComponent<DecalPainter>();
        stickerPainter.Radius = 0.3f;
        stickerPainter.BlendMode = BlendMode.AlphaBlend;
        var hit = star.AddComponent<HitNearbyPainter>();
        hit.Preview = false;
        var control = star.AddComponent<TwoFingerControl>();
        // Starts switched off; PaintDemo is given the reference below, so the control can be
        // enabled later.
        control.Enabled = false;
        roots.Add(star);

        var fluid = FluidPart();
        roots.Add(fluid);

        // The buttons are read by position further down: 0 is Spray, 1 is Sticker and 2 is Stamp,
        // the order of the names in Ui.
        var (canvas, progress, buttons) = Ui();
        roots.Add(canvas);
        var events = new SceneObject("EventSystem");
        events.AddComponent<EventSystem>();
        roots.Add(events);

        var demo = new SceneObject("Paint Demo");
        var d = demo.AddComponent<PaintDemo>();
        d.canDrag = drag;
        d.spray = spray;
        d.sprayPainter = sprayPainter;
        d.sticker = control;
        d.stickerHit = hit;
        d.counter = counter;
        d.progress = progress;
        (d.sprayButton, d.stickerButton, d.stampButton) = (buttons[0], buttons[1], buttons[2]);
        roots.Add(demo);
        return roots;
    }

    /// <summary>The main camera at <paramref name="position"/> looking at <paramref name="target"/> over a dark backdrop, and a light.</summary>
    internal static SceneObject[] View(Vector3 position, Vector3 target)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Engine.Color(0.12f, 0.12f, 0.15f, 1f);
        camera.FieldOfView = 50;
        cam.Transform.Position = position;
        // The position has to be set first, since LookAt derives the rotation from where the
        // camera stands at that moment.
        cam.Transform.LookAt(target);

        var light = new SceneObject("Directional Light");
        light.AddComponent<Light>().Intensity = 1f;
        light.Transform.EulerAngles = new Vector3(60, -20, 0);
        return new[] { cam, light };
    }

    /// <summary>
    /// The local position is set after parenting, so the given point is measured from the parent.
    /// The size goes to DemoLook and not to the transform's scale, so objects parented to the child
    /// later are not stretched by it. The shape is a plain string, which the compiler cannot check.
    /// </summary>
    internal static SceneObject Child(SceneObject parent, string name, Vector3 at, string shape, Vector3 size, Engine.Color tint)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = at;
        var look = o.AddComponent<DemoLook>();
        look.shape = shape;
        look.size = size;
        look.tint = tint;
        return o;
    }

    // two streams mix in a shallow basin over a plate; the picker's grid lies on the plate
    private static SceneObject FluidPart()
    {
        var root = new SceneObject("Fluid Plate");
        root.Transform.Position = new Vector3(0, 0, 2.15f);
        var plate = Child(root, "Plate", Vector3.Zero, "grid", new Vector3(1.6f, 0, 0.8f), Engine.Color.White);
        var paint = plate.AddComponent<FluvoPaintMesh>();

        var solverObj = new SceneObject("Fluid");
        solverObj.Transform.SetParent(root.Transform, false);
        var solver = solverObj.AddComponent<FluidSolver>();
        // Leaves room for both streams: 2 x 320 = 640 particles against a capacity of 700. Raise
        // MaxParticles or add a stream and this has to grow too.
        solver.Capacity = 700;
        solver.InteractionRadius = 0.1f;
        solverObj.AddComponent<FluidRenderer>().ParticleSize = 0.07f;

        // Filled in loop order, pink then cyan. The colours below are listed in the same order, so
        // that an index means the same stream in both lists.
        var mixers = new List<FluvoMixEmitter>();
        foreach (var x in new[] { -0.6f, 0.6f })
        {
            var e = new SceneObject(x < 0 ? "Pink Stream" : "Cyan Stream");
            e.Transform.SetParent(solverObj.Transform, false);
            e.Transform.LocalPosition = new Vector3(x, 0.4f, 0);
            // Aims inwards and down at 45 degrees: for x = -0.6 the direction is (0.6, -0.6, 0).
            // On a straight line from height 0.4 that stream meets the plate at x = -0.2 and its
            // twin at 0.2, close to the middle.
            e.Transform.LocalRotation = MathEx.LookRotation(new Vector3(-x, -0.6f, 0));
            var emitter = e.AddComponent<FluidEmitter>();
            emitter.EmissionRate = 70;
            emitter.Speed = 1.2f;
            emitter.MaxParticles = 320;
            e.AddComponent<FluidEmitterShape>().Radius = 0.04f;
            mixers.Add(e.AddComponent<FluvoMixEmitter>());
        }

        var picker = root.AddComponent<FluvoFluidPicker>();
        // The grid matches the plate: 17 columns make 16 steps of 0.1 = 1.6 across, and 9 rows
        // make 8 steps = 0.8 deep, starting from the corner at (-0.8, 0.4). Resize the plate and
        // the origin, counts or step must follow.
        picker.mapOrigin = new Vector3(-0.8f, 0, 0.4f);
        picker.mapRowCount = 9;
        picker.mapColCount = 17;
        picker.mapPrecision = 0.1f;
        picker.hBlurInteration = 1;
        picker.vBlurInteration = 1;

        var demo = root.AddComponent<FluidPaintDemo>();
        demo.picker = picker;
        demo.plate = paint;
        demo.solver = solver;
        demo.mixers = mixers;
        demo.colors = new List<Engine.Color> { new(1f, 0.3f, 0.6f, 1f), new(0.2f, 0.8f, 1f, 1f) };
        // Gets the same picker, paint mesh and solver as FluidPaintDemo, so a change made to one
        // of them is seen by both components.
        var test = root.AddComponent<FluvoTest>();
        (test.picker, test.paintMesh, test.solver) = (picker, paint, solver);
        return root;
    }

    /// <summary>A canvas scaled with the screen from the design size, with a raycaster for its buttons.</summary>
    internal static SceneObject Canvas()
    {
        var canvasObj = SceneObject.CreateUI("Canvas");
        canvasObj.AddComponent<Canvas>();
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = Engine.UI.ScaleMode.ScaleWithScreenSize;
        // Positions and font sizes in Ui are in units of this design resolution, so changing it
        // shifts the whole layout.
        scaler.ReferenceResolution = new Vector2(CanvasScaler.DesignWidth, CanvasScaler.DesignHeight);
        canvasObj.AddComponent<GraphicRaycaster>();
        return canvasObj;
    }

    private static (SceneObject canvas, Text progress, Button[] buttons) Ui()
    {
        var canvasObj = Canvas();

        var progress = Label(canvasObj, "Progress", new Vector2(0, 1), new Vector2(0, -70), 64, "Painted 0.0%");
        Label(canvasObj, "Hint", new Vector2(0, 1), new Vector2(0, -150), 30, "drag: spray · sticker: drag, hold A to twist and pinch, Return stamps");

        var buttons = new Button[3];
        // The names set both the captions and the object names, and their order is the order Build
        // relies on. The loop count and the array size must match their number.
        var names = new[] { "Spray", "Sticker", "Stamp" };
        for (int i = 0; i < 3; i++)
        {
            var b = SceneObject.CreateUI(names[i] + " Button", canvasObj.Transform);
            var rt = b.RectTransform!;
            // Centres the buttons in three equal columns, at 1/6, 1/2 and 5/6 of the width. The
            // bottom pivot turns the offset of 40 into a margin above the canvas's lower edge.
            rt.AnchorMin = rt.AnchorMax = new Vector2((i + 0.5f) / 3f, 0);
            rt.Pivot = new Vector2(0.5f, 0);
            rt.SizeDelta = new Vector2(210, 96);
            rt.AnchoredPosition = new Vector2(0, 40);
            b.AddComponent<Image>().Color = new Engine.Color(0.25f, 0.3f, 0.45f, 0.95f);
            buttons[i] = b.AddComponent<Button>();
            var label = SceneObject.CreateUI("Label", b.Transform);
            var lr = label.RectTransform!;
            lr.Stretch();
            var t = label.AddComponent<Text>();
            t.Value = names[i];
            t.FontSize = 40;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = Engine.Color.White;
            // Lets the pointer hit the button's image and not the caption lying on it.
            t.RaycastTarget = false;
        }
        return (canvasObj, progress, buttons);
    }

    /// <summary>
    /// Lays a line of text across the canvas: the anchors run from the given point to x = 1, so
    /// with a start of 0 and a width delta of 0 the box is as wide as its parent. The pivot is on
    /// the top edge, so a y of -70 puts that edge 70 units below the anchor. The height is 1.4
    /// times the font size, for instance 64 x 1.4 = 89.6.
    /// </summary>
    internal static Text Label(SceneObject canvas, string name, Vector2 anchor, Vector2 at, int size, string value)
    {
        var o = SceneObject.CreateUI(name, canvas.Transform);
        var rt = o.RectTransform!;
        rt.AnchorMin = anchor; rt.AnchorMax = anchor with { X = 1 }; rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, size * 1.4f);
        rt.AnchoredPosition = at;
        var t = o.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = Engine.Color.White;
        t.RaycastTarget = false;
        return t;
    }
}
