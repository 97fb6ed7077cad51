/*
 * Creates the widget showcase as a tree of scene objects and returns the roots. Build goes group
 * by group, making the parts with the small factories at the end of the class and storing the
 * references in the WidgetsDemo component on the canvas. Image, Label and Button position their
 * objects through Place; Centre or Stretch may then override that. Sibling order matters, as later
 * children are drawn over earlier ones. Two cameras share the scene and are kept apart by
 * PreviewLayer.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Vesk;
using Vesk.Demo;
using Color = Engine.Color;

namespace Builder.Demo;

/// <summary>
/// The "widgets" scene: every UI widget of the system on one screen (buttons and their effects, a
/// bar with milestones and a slider, the ring marker, the timed widgets, tabs, drag and drop, the
/// joystick, a model preview, head-up labels over two cubes, the currency fly, colour-coded text,
/// the alert dialog and the software cursor). <see cref="WidgetsDemo"/> wires them at start.
/// </summary>
public static class WidgetsScene
{
    /// <summary>
    /// A bit index and not a mask: 1 &lt;&lt; 8 = 256 is the bit that the main camera leaves out
    /// and the preview camera keeps. An object meant for the preview has to be put on this layer,
    /// or the preview camera skips it.
    /// </summary>
    public const int PreviewLayer = 8;

    private static readonly Color Panel = new(0.16f, 0.18f, 0.26f, 0.92f);
    private static readonly Color ButtonColor = new(0.25f, 0.5f, 0.9f);

    public static List<SceneObject> Build()
    {
        var roots = new List<SceneObject>();

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.07f, 0.08f, 0.12f);
        camera.FieldOfView = 50;
        camera.CullingMask = ~(1 << PreviewLayer);
        cam.Transform.Position = new Vector3(0, 0, -6);
        roots.Add(cam);

        var light = new SceneObject("Directional Light");
        light.AddComponent<Light>().Intensity = 1f;
        light.Transform.EulerAngles = new Vector3(40, -30, 0);
        roots.Add(light);

        var left = Cube("Cube Left", new Vector3(-0.8f, -1f, 0), new Color(0.95f, 0.55f, 0.15f));
        var right = Cube("Cube Right", new Vector3(0.8f, -1f, 0), new Color(0.3f, 0.8f, 0.5f));
        roots.Add(left); roots.Add(right);
        var leftPoint = Point("Label Point", left.Transform, new Vector3(0, 0.55f, 0));
        var rightPoint = Point("Label Point", right.Transform, new Vector3(0, 0.55f, 0));

        // a label on a world-space canvas between the cubes, drawn through the main camera
        var worldLabel = SceneObject.CreateUI("World Label");
        var worldCanvas = worldLabel.AddComponent<Canvas>();
        worldCanvas.RenderMode = RenderMode.WorldSpace;
        worldCanvas.WorldCamera = camera;
        worldLabel.RectTransform!.SizeDelta = new Vector2(140, 48);
        worldLabel.Transform.Position = new Vector3(0, -1.1f, -0.2f);
        // Turns canvas units into world units: 140 x 0.005 = 0.7 wide and 48 x 0.005 = 0.24 high.
        // At scale 1 the label would dwarf the cubes.
        worldLabel.Transform.LocalScale = new Vector3(0.005f);
        worldLabel.Transform.EulerAngles = new Vector3(0, 0, 8);
        var worldBg = worldLabel.AddComponent<Engine.UI.Image>();
        worldBg.Color = new Color(0.1f, 0.1f, 0.2f, 0.7f);
        var worldText = Label(worldLabel.Transform, "Text", "<b>3D</b> canvas", 0, 0, 140, 48, 28);
        // Overrides the placement made by Label, so the text follows the size of its canvas.
        Stretch(worldText);
        worldText.Alignment = TextAnchor.MiddleCenter;
        roots.Add(worldLabel);

        // the model preview's own little scene, seen only by its camera
        var preview = new SceneObject("Preview Scene");
        // Far to the side of the two cubes at x = -0.8 and 0.8. The preview model below is put at
        // the same spot in world coordinates, so the two positions must change together.
        preview.Transform.Position = new Vector3(100, 0, 0);
        // The names of this camera and of the container come from constants of
        // AvatarRenderTextureScript, so both sides stay in agreement if a name changes.
        var pcamObj = new SceneObject(AvatarRenderTextureScript.CameraName);
        pcamObj.Transform.SetParent(preview.Transform, false);
        pcamObj.Transform.LocalPosition = new Vector3(0, 0.4f, -3f);
        // Takes a world point and works from the camera's current world position, (100, 0.4, -3),
        // so parenting and placing have to be done first.
        pcamObj.Transform.LookAt(preview.Transform.Position);
        var pcam = pcamObj.AddComponent<Camera>();
        pcam.CullingMask = 1 << PreviewLayer;
        pcam.ClearFlags = CameraClearFlags.SolidColor;
        pcam.BackgroundColor = new Color(0.2f, 0.22f, 0.35f);
        pcam.FieldOfView = 40;
        pcam.Depth = -10;
        new SceneObject(AvatarRenderTextureScript.ContainerName).Transform.SetParent(preview.Transform, false);
        roots.Add(preview);
        // A root of its own and not a child of the container; the avatar script gets it through
        // ModelGO further down.
        var model = Cube("Preview Model", new Vector3(100, 0, 0), new Color(0.9f, 0.3f, 0.45f));
        model.Layer = PreviewLayer;
        roots.Add(model);

        var canvasObj = SceneObject.CreateUI("Canvas");
        canvasObj.AddComponent<Canvas>();
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(CanvasScaler.DesignWidth, CanvasScaler.DesignHeight);
        canvasObj.AddComponent<GraphicRaycaster>();
        roots.Add(canvasObj);
        var events = new SceneObject("EventSystem");
        events.AddComponent<EventSystem>();
        roots.Add(events);
        var ui = canvasObj.Transform;

        // Sits on the canvas and is filled in as the widgets are made, so its assignments are
        // spread over the rest of this method.
        var demo = canvasObj.AddComponent<WidgetsDemo>();

        // title with colour codes, and rich text
        demo.title = Label(ui, "Title", "", 20, 20, 560, 60, 40);
        demo.richLine = Label(ui, "Rich", "<b>bold</b>, <size=36>big</size> and <color=#00e4ff>cyan</color> runs", 20, 84, 710, 44, 26);
        var coins = Label(ui, "Coin Counter", "0", 600, 20, 130, 60, 40);
        coins.Alignment = TextAnchor.MiddleRight;
        coins.Color = new Color(1f, 0.85f, 0.2f);
        demo.coinCounter = coins;

        // buttons
        var alert = Button(ui, "Alert Button", "Alert", 20, 150);
        alert.SceneObject.AddComponent<QoScaleButton>();
        var tint = alert.SceneObject.AddComponent<QoColorButton>();
        tint.imgs.Add(alert.GetComponent<Image>()!);
        demo.alertButton = alert;
        var hold = Button(ui, "Hold Button", "Hold", 200, 150);
        demo.holdButton = hold.SceneObject.AddComponent<QoLongTouchButton>();
        hold.SceneObject.AddComponent<QoButtonRotateEffect>().z = 6;
        var dbl = Button(ui, "Double Button", "Double", 380, 150);
        demo.doubleButton = dbl.SceneObject.AddComponent<QoDoubleClick>();
        dbl.SceneObject.AddComponent<QoBgImgButton>();
        var coinButton = Button(ui, "Coins Button", "Coins", 560, 150);
        coinButton.SceneObject.AddComponent<QoButtonScaleEffect>().toScale = 1.08f;
        demo.coinsButton = coinButton;
        demo.status = Label(ui, "Status", "Press a button", 20, 240, 710, 36, 24);
        demo.status.Color = new Color(0.8f, 0.85f, 1f);

        // bar with milestones, and a slider that drives it
        var barBg = Image(ui, "Bar", 20, 300, 500, 28, new Color(0.2f, 0.22f, 0.3f));
        var bar = barBg.SceneObject.AddComponent<QoProgressBar>();
        bar.background = barBg;
        var fill = Image(barBg.Transform, "Bar Fill", 0, 0, 500, 28, new Color(0.35f, 0.85f, 0.35f));
        Stretch(fill);
        fill.Type = Engine.UI.Image.ImageType.Filled;
        fill.Method = Engine.UI.Image.FillMethod.Horizontal;
        // Equal to the slider's start value below, so that bar and slider agree before the first
        // drag.
        fill.FillAmount = 0.65f;
        fill.RaycastTarget = false;
        bar.forground = fill;
        var node = Image(ui, "Milestone", 0, 0, 14, 40, new Color(1f, 0.85f, 0.2f));
        // This object is a template for the milestones, so it is kept inactive and does not show
        // itself.
        node.SceneObject.SetActive(false);
        var nodes = barBg.SceneObject.AddComponent<QoDynamicNodeProg>();
        nodes.qoProgressBar = bar;
        nodes.nodePrefab = (RectTransform)node.Transform;
        nodes.gap = 0.3f;
        demo.nodes = nodes;
        var sliderBg = Image(ui, "Slider", 20, 350, 500, 16, new Color(0.3f, 0.3f, 0.4f));
        var slider = sliderBg.SceneObject.AddComponent<GameSlider>();
        var sliderFill = Image(sliderBg.Transform, "Slider Fill", 0, 0, 0, 16, new Color(0.5f, 0.7f, 1f));
        Stretch(sliderFill);
        // Fill and handle ignore the pointer, so a press lands on the track image, the object that
        // carries GameSlider.
        sliderFill.RaycastTarget = false;
        var handle = Image(sliderBg.Transform, "Slider Handle", 0, 0, 24, 36, Color.White);
        handle.RaycastTarget = false;
        slider.FillRect = (RectTransform)sliderFill.Transform;
        slider.HandleRect = (RectTransform)handle.Transform;
        // Sets the start value without raising the change event, as the scene is still being put
        // together.
        slider.SetValueWithoutNotify(0.65f);
        demo.slider = slider;

        // ring marker: a window on the ring, and a marker turning towards it
        var ringObj = Image(ui, "Ring", 560, 280, 160, 160, new Color(0.3f, 0.32f, 0.45f));
        demo.ringImage = ringObj;
        var ring = ringObj.SceneObject.AddComponent<QoRingMarker>();
        // The ring is built in layers: window wedge, hole, then marker, drawn in that order. The
        // hole of 100 inside the ring of 160 leaves a band (160 - 100) / 2 = 30 wide in which the
        // wedge shows.
        var activer = SceneObject.CreateUI("Window", ringObj.Transform);
        var wedge = Image(activer.Transform, "Wedge", 0, 0, 160, 160, Color.Green);
        Centre(wedge, 160);
        wedge.Type = Engine.UI.Image.ImageType.Filled;
        wedge.Method = Engine.UI.Image.FillMethod.Radial360;
        wedge.FillOrigin = (int)Engine.UI.Image.Origin360.Top;
        // Fills the share of the circle that the window takes; the turn by half the window then
        // centres the wedge on the top. A window of 60 degrees, say, would fill 60 / 360 = 1/6 and
        // be turned by 30.
        wedge.FillAmount = WidgetsDemo.RingWindow / 360f;
        wedge.Transform.LocalEulerAngles = new Vector3(0, 0, WidgetsDemo.RingWindow / 2);
        demo.ringWedge = wedge;
        var hole = Image(ringObj.Transform, "Hole", 0, 0, 100, 100, Panel);
        Centre(hole, 100);
        demo.ringHole = hole;
        // Has no image itself. Its child handle sits 62 units above the centre, so turning the
        // marker swings the handle round the ring. At a height of 34 the handle reaches from 45 to
        // 79, across the band between 50 and 80.
        var marker = SceneObject.CreateUI("Marker", ringObj.Transform);
        var markerImg = Image(marker.Transform, "Handle", 0, 0, 12, 34, Color.White);
        // Has to run before the offset is set, because Centre resets the anchored position to
        // zero.
        Centre(markerImg, 12, 34);
        ((RectTransform)markerImg.Transform).AnchoredPosition = new Vector2(0, 62);
        ring.marker = marker.Transform;
        ring.activer = activer.Transform;
        ring.ringer = hole.Transform;
        ring.speed = 3;
        demo.ring = ring;

        // timed widgets
        var countText = Label(ui, "Countdown", "5", 20, 470, 90, 90, 44);
        countText.Alignment = TextAnchor.MiddleCenter;
        var circle = Image(countText.Transform, "Circle", 0, 0, 90, 90, new Color(0.9f, 0.4f, 0.3f, 0.6f));
        Centre(circle, 90);
        circle.Type = Engine.UI.Image.ImageType.Filled;
        circle.RaycastTarget = false;
        circle.SceneObject.Transform.SetAsFirstSibling();
        var countdown = countText.SceneObject.AddComponent<QoImageCountDown>();
        countdown.circleImg = circle;
        demo.countdown = countdown;
        var typeText = Label(ui, "Typewriter", "Typed out, one character at a time...", 130, 470, 300, 90, 24);
        var typewriter = typeText.SceneObject.AddComponent<QoTypewriterEffect>();
        typewriter.charsPerSecond = 12;
        demo.typewriter = typewriter;
        var dots = SceneObject.CreateUI("Dots", ui);
        Place((RectTransform)dots.Transform, 450, 500, 90, 30);
        var loop = dots.AddComponent<QoObjLoopShow>();
        // Dots 24 wide and 32 apart take 2 x 32 + 24 = 88 of the 90 units. ToArray runs the query
        // once, here; a lazy sequence would create new images whenever it was read.
        loop.objTab = Enumerable.Range(0, 3).Select(i => Image(dots.Transform, "Dot" + i, i * 32, 0, 24, 24, Color.White).SceneObject).ToArray();
        loop.loopTimes = 10;
        demo.loop = loop;
        var number = Label(ui, "Count Up", "0", 550, 470, 90, 90, 36);
        number.Alignment = TextAnchor.MiddleCenter;
        var change = number.SceneObject.AddComponent<QoTextChange>();
        change.changeSpeed = 20;
        change.changeTime = 0.1f;
        demo.textChange = change;
        var flip = Image(ui, "Flip Book", 660, 485, 60, 60, Color.White);
        var frames = flip.SceneObject.AddComponent<QoFrameImg>();
        frames.fps = 4;
        demo.flipBook = frames;

        // tabs and their pages
        var tabs = SceneObject.CreateUI("Tabs", ui);
        Place((RectTransform)tabs.Transform, 20, 590, 710, 200);
        var tabButtons = new List<Button>();
        var pages = new List<SceneObject>();
        // Buttons and pages are added in step, so an index means the same tab in both lists. The
        // pages share one rectangle below the buttons and would cover one another if several were
        // active.
        for (int i = 0; i < 3; i++)
        {
            var b = Button(tabs.Transform, "Tab " + (i + 1), "Tab " + (i + 1), 10 + i * 160, 0, 150, 50);
            tabButtons.Add(b);
            var page = Image(tabs.Transform, "Page " + (i + 1), 0, 62, 710, 76, Panel);
            // The inline array holds three texts, one per pass. Raising the loop count without
            // adding a text would throw an index error.
            Label(page.Transform, "Page Text", "Page " + (i + 1) + ": " + new[] { "buttons above", "bars and the ring", "timed widgets" }[i], 20, 8, 670, 60, 28);
            pages.Add(page.SceneObject);
        }
        var crLike = tabs.AddComponent<QoTabCRLike>();
        crLike.buttons = tabButtons;
        crLike.curSelectIndex = 0;
        crLike.tweenDuration = 0.3f;
        var tabList = tabs.AddComponent<QoTabListCtrl>();
        // The same list object that QoTabCRLike was given, so both components refer to the same
        // buttons in the same order.
        tabList.tabBtnList = tabButtons;
        tabList.selectTabList = pages;
        demo.tabs = crLike;

        // drag and drop, with the cubes and their labels between them
        var item = Image(ui, "Drag Item", 20, 820, 110, 110, new Color(0.95f, 0.75f, 0.2f));
        // Hidden template for the dragged picture, 90 against the item's 110 and with an alpha of
        // 0.7, so that what lies beneath shows through.
        var copy = Image(ui, "Drag Copy", 0, 0, 90, 90, new Color(0.95f, 0.75f, 0.2f, 0.7f));
        copy.SceneObject.SetActive(false);
        var drag = item.SceneObject.AddComponent<QoDragable>();
        drag.copyPrefab = copy.SceneObject;
        drag.container = ui;
        // Text made by Label ignores the pointer, so a drag begins on the item's image even when
        // the press is on the caption.
        Label(item.Transform, "Text", "drag", 0, 35, 110, 40, 26).Alignment = TextAnchor.MiddleCenter;
        var slot = Image(ui, "Drop Slot", 620, 820, 110, 110, new Color(0.3f, 0.3f, 0.4f));
        demo.dropSlot = slot.SceneObject.AddComponent<QoDropable>();
        Label(slot.Transform, "Text", "drop", 0, 35, 110, 40, 26).Alignment = TextAnchor.MiddleCenter;
        // Made before the joystick, the preview and the dialog, so those are drawn over the
        // head-up labels in this layer.
        var hudLayer = SceneObject.CreateUI("Hud Layer", ui);
        hudLayer.RectTransform!.Stretch();
        var labelTemplate = Label(ui, "Hud Label", "cube", 0, 0, 120, 36, 26);
        labelTemplate.Alignment = TextAnchor.MiddleCenter;
        labelTemplate.RaycastTarget = false;
        var lrt = (RectTransform)labelTemplate.Transform;
        // Moves the origin from the parent's top left, where Place put it, to its bottom left. The
        // anchored position of a copy then counts right and up from that corner, as screen
        // coordinates do.
        lrt.AnchorMin = lrt.AnchorMax = Vector2.Zero;
        labelTemplate.SceneObject.SetActive(false);
        var hud = canvasObj.AddComponent<PlayerHud>();
        demo.hud = hud;
        demo.hudLayer = hudLayer.Transform;
        demo.hudTemplate = labelTemplate.SceneObject;
        demo.followed = new List<Transform> { leftPoint, rightPoint };

        // joystick and model preview
        var stickBg = Image(ui, "Joystick", 40, 1050, 220, 220, new Color(0.25f, 0.27f, 0.38f, 0.9f));
        demo.stickBg = stickBg;
        // Shares its centre with the background: 105 + 45 = 40 + 110 = 150 across, and 1115 + 45 =
        // 1050 + 110 = 1160 down. It is a sibling and not a child, so moving the background alone
        // would leave the stick behind.
        var stick = Image(ui, "Stick", 105, 1115, 90, 90, new Color(0.8f, 0.85f, 1f));
        demo.stickImage = stick;
        var joystick = stick.SceneObject.AddComponent<QoJoystick>();
        joystick.dir = JoystickDir.Both;
        joystick.bg = (RectTransform)stickBg.Transform;
        demo.joystick = joystick;
        demo.movedByStick = left.Transform;
        var previewImage = SceneObject.CreateUI("Model Preview", ui);
        Place((RectTransform)previewImage.Transform, 450, 1040, 260, 260);
        // No texture is set here; the avatar script on the same object is given the preview scene
        // and the model.
        previewImage.AddComponent<RawImage>();
        var avatar = previewImage.AddComponent<AvatarRenderTextureScript>();
        avatar.AvatarRenderGO = preview;
        avatar.ModelGO = model;
        Label(ui, "Preview Hint", "swipe to turn", 450, 1300, 260, 30, 22).Alignment = TextAnchor.MiddleCenter;

        // currency fly from the coins button to the counter
        var flyObj = SceneObject.CreateUI("Currency Fly", ui);
        flyObj.RectTransform!.Stretch();
        var fly = flyObj.AddComponent<UICurrencyCollect>();
        var coin = Image(ui, "Coin", 0, 0, 34, 34, new Color(1f, 0.85f, 0.2f));
        coin.RaycastTarget = false;
        fly.prefab = coin.Transform;
        // Start and goal are given as transforms of the widgets themselves, so moving the button
        // or the counter in the layout needs no change here.
        fly.startTarget = coinButton.Transform;
        fly.collectTarget = coins.Transform;
        fly.currencyExpType = CurrencyExpType.kExpo;
        fly.cnt = 12;
        fly.range = 110;
        fly.timeToStop = 0.25f;
        fly.minTimeToCollect = 0.6f;
        fly.maxTimeToCollect = 1.1f;
        fly.endScale = 0.6f;
        fly.randomBezierFac = 400;
        demo.currency = fly;

        // the alert dialog (a template: the button opens a copy)
        demo.alertTemplate = AlertTemplate(ui);

        // the software cursor
        var cursor = new SceneObject("Cursor");
        demo.cursor = cursor.AddComponent<MouseImg>();
        roots.Add(cursor);

        return roots;
    }

    /// <summary>
    /// Builds the dialog and leaves it inactive. It is the last child added to the canvas, so its
    /// full-screen shade lies over the widgets. The box is centred across: 95 + 560 + 95 = 750.
    /// Title, content and button captions are empty, so a copy needs its texts set before it says
    /// anything.
    /// </summary>
    private static SceneObject AlertTemplate(Transform ui)
    {
        var root = SceneObject.CreateUI("Alert", ui);
        root.RectTransform!.Stretch();
        var shade = root.AddComponent<Engine.UI.Image>();
        shade.Color = new Color(0, 0, 0, 0.55f);
        var bg = Image(root.Transform, "goBg", 95, 420, 560, 420, new Color(0.93f, 0.93f, 0.97f));
        Label(bg.Transform, "txtTitle", "", 20, 24, 520, 60, 40).Color = new Color(0.1f, 0.12f, 0.25f);
        var content = Label(bg.Transform, "txtContent", "", 30, 100, 500, 160, 28);
        content.Color = new Color(0.2f, 0.2f, 0.3f);
        var row = SceneObject.CreateUI("horizontal", bg.Transform);
        Place((RectTransform)row.Transform, 0, 300, 560, 90);
        // Two buttons of 220 with margins and a gap of 40 fill the row: 40 + 220 + 40 + 220 + 40 =
        // 560.
        var sure = Button(row.Transform, "btnSure", "", 40, 10, 220, 70);
        // Button gives its caption the same name, Label, in both cases; renaming makes the two
        // distinct. Find needs the old name, so changing it in Button would break this line and
        // the one for the cancel button.
        sure.Transform.Find("Label")!.SceneObject.Name = "sureText";
        var cancel = Button(row.Transform, "btnCancel", "", 300, 10, 220, 70);
        cancel.GetComponent<Engine.UI.Image>()!.Color = new Color(0.55f, 0.55f, 0.62f);
        cancel.Transform.Find("Label")!.SceneObject.Name = "cancelText";
        root.AddComponent<Alter>();
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Copies the default material before colouring it, since tinting the shared one would change
    /// other objects that use it. The spinner gets the same colour, so the two have to be kept
    /// equal. The caller must add the returned cube to the roots.
    /// </summary>
    private static SceneObject Cube(string name, Vector3 at, Color color)
    {
        var cube = new SceneObject(name);
        cube.AddComponent<MeshFilter>().SharedMesh = BuiltinAssets.GetMesh(BuiltinAssets.Cube);
        var r = cube.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material((Material)BuiltinAssets.Resolve(BuiltinAssets.DefaultMaterial, typeof(Material))!) { Color = color };
        cube.Transform.Position = at;
        cube.Transform.LocalScale = new Vector3(0.7f);
        cube.Transform.EulerAngles = new Vector3(20, 35, 0);
        var spin = cube.AddComponent<PlaceholderSpinner>();
        spin.Tint = color;
        spin.DegreesPerSecond = 25;
        return cube;
    }

    /// <summary>
    /// Adds an empty child whose offset is applied along the world axes: setting the world position
    /// after parenting bypasses the cube's tilt and its scale of 0.7. For the left cube, (-0.8, -1,
    /// 0) + (0, 0.55, 0) gives (-0.8, -0.45, 0). Being a child, the point then moves along with the
    /// cube.
    /// </summary>
    private static Transform Point(string name, Transform parent, Vector3 offset)
    {
        var p = new SceneObject(name);
        p.Transform.SetParent(parent, false);
        p.Transform.Position = parent.Position + offset;
        return p.Transform;
    }

    // top-left placement in the 750 x 1334 design, y down from the top of the parent
    private static void Place(RectTransform rt, float x, float y, float w, float h)
    {
        // Converts a top-left corner into the position of a centre pivot: x = 20, y = 150, w =
        // 170, h = 70 becomes (20 + 85, -(150 + 35)) = (105, -185). The y is negated because
        // canvas y grows upwards. With the pivot in the middle, scaling and turning a widget
        // leaves its centre in place.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x + w / 2, -(y + h / 2));
    }

    /// <summary>
    /// Puts a graphic in the middle of its parent; leaving out the height, or passing a negative
    /// one, makes it square. The pivot is not touched, so this relies on Place having set it to the
    /// centre, as Image does for its objects.
    /// </summary>
    private static void Centre(Graphic g, float w, float h = -1)
    {
        var rt = (RectTransform)g.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(w, h < 0 ? w : h);
        rt.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Pins the corners to those of the parent, where a size delta of zero means exactly the
    /// parent's size. It overrides the numbers passed to Place, so it has to be called after the
    /// graphic is made.
    /// </summary>
    private static void Stretch(Graphic g)
    {
        var rt = (RectTransform)g.Transform;
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Shares its name with the UI type, so inside this class an expression such as
    /// Image.ImageType.Filled would bind to this method. That is why the type is written as
    /// Engine.UI.Image in such places.
    /// </summary>
    private static Engine.UI.Image Image(Transform parent, string name, float x, float y, float w, float h, Color color)
    {
        var o = SceneObject.CreateUI(name, parent);
        Place(o.RectTransform!, x, y, w, h);
        var img = o.AddComponent<Engine.UI.Image>();
        img.Color = color;
        return img;
    }

    /// <summary>
    /// Starts out white, left-aligned and ignored by the pointer; callers adjust colour or
    /// alignment on the returned text. Ignoring the pointer lets presses reach the button or image
    /// underneath.
    /// </summary>
    private static Text Label(Transform parent, string name, string value, float x, float y, float w, float h, int size)
    {
        var o = SceneObject.CreateUI(name, parent);
        Place(o.RectTransform!, x, y, w, h);
        var t = o.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = Color.White;
        t.Alignment = TextAnchor.MiddleLeft;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// Adds GameButton to the object made by Image, so that image is what the pointer hits. The
    /// caption is a child covering the whole button, and its name is one AlertTemplate searches
    /// for.
    /// </summary>
    private static Button Button(Transform parent, string name, string caption, float x, float y, float w = 170, float h = 70)
    {
        var img = Image(parent, name, x, y, w, h, ButtonColor);
        var b = img.SceneObject.AddComponent<GameButton>();
        var label = Label(img.Transform, "Label", caption, 0, 0, w, h, 30);
        label.Alignment = TextAnchor.MiddleCenter;
        return b;
    }
}
