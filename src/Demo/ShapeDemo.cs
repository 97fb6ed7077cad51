/*
 * Builds three interactive exhibits in code and runs the input for two of them. ShapeDemo names a
 * layer in Awake, then Start calls one builder per exhibit, and these share helpers that make
 * child objects, meshes and pixel textures. The morphing ball and the soft surface are assembled
 * while inactive and switched on once their components are configured. From then on ShapeToolDrag
 * moves the tool from pointer input and colours the ball by the progress ShapesMorpher reports,
 * while ShapeFingerLift hides the finger when no press is held.
 */
using System.Numerics;
using Engine;

namespace Vesk.Demo;

/// <summary>
/// Builds the shape demo at start: a sticker to move, turn and resize (left), a ball flattened by a
/// tool dragged over its top (middle), and a soft surface dented under the finger (right). Meshes,
/// pictures and templates are made at run time, so the content builder saves only this component.
/// </summary>
public sealed class ShapeDemo : Behaviour
{
    private const int PlaneLayer = 8;

    public override void Awake()
    {
        // A negative index means the name is not taken yet, so an existing "Plane" layer is left
        // alone. Awake does this before Start puts the surface on the layer.
        if (LayerMask.NameToLayer("Plane") < 0) LayerMask.SetLayerName(PlaneLayer, "Plane");
    }

    public override void Start()
    {
        // a portrait screen: the sticker at the top, the ball in the middle, the surface nearest
        BuildSticker(new Vector3(0, 4.6f, 3));
        BuildMorph(new Vector3(0, 0.9f, 0.8f));
        BuildSoftSurface(new Vector3(0, 0, -2.6f));
    }

    // ---- the sticker ----

    private void BuildSticker(Vector3 at)
    {
        // Holds the sticker that serves as prefab. Only this parent is switched off below, which
        // hides the template while its own active flag stays on.
        var templates = Child("Templates", Transform);
        var sticker = Child("Sticker", templates.Transform);
        sticker.Transform.Position = at;
        sticker.AddComponent<SpriteRenderer>();
        sticker.AddComponent<BoxCollider>();

        var frame = Child("Frame", sticker.Transform);
        var outline = frame.AddComponent<SpriteRenderer>();
        // The slice borders equal the 4 texels Outline draws, so stretching the frame keeps its
        // rim the same width. Change both numbers together.
        outline.Sprite = Sprite.Create(Outline(32, 4, new Color(1, 1, 1)), new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 64, new Vector4(4, 4, 4, 4));
        outline.DrawMode = SpriteDrawMode.Sliced;
        outline.SortingOrder = 1;
        Handle("Change", sticker, new Color(0.3f, 0.85f, 0.35f));
        Handle("Remove", sticker, new Color(0.9f, 0.25f, 0.25f));
        Child("Normal", sticker.Transform).Transform.LocalPosition = new Vector3(0, 0, -1);
        sticker.AddComponent<LomSprite>();
        templates.SetActive(false);

        var logic = Child("Sticker Logic", Transform).AddComponent<SpriteLogic>();
        logic.m_prefab = sticker;
        // At 64 pixels a unit, the 96 texel badge is 1.5 units wide.
        logic.m_sprite = Sprite.Create(Badge(96), new Rect(0, 0, 96, 96), new Vector2(0.5f, 0.5f), 64);
    }

    private static void Handle(string name, SceneObject sticker, Color color)
    {
        var h = Child(name, sticker.Transform);
        var r = h.AddComponent<SpriteRenderer>();
        // 32 texels at 80 a unit make a disc 0.4 units wide, the same as the collider below; keep
        // them in step so the press area fits the picture.
        r.Sprite = Sprite.Create(Disc(32, color), new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 80);
        r.SortingOrder = 2;
        h.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.2f);
    }

    // ---- the morph ----

    private void BuildMorph(Vector3 at)
    {
        var ball = BuiltinAssets.GetMesh(BuiltinAssets.Sphere);
        var root = Child("Morph", Transform);
        root.Transform.Position = at;

        // The three shapes stay inactive because they only supply meshes: their filters become the
        // morph stages below, in order from round to flat.
        var start = Shape("Ball", root, new Mesh(ball), new Color(0.95f, 0.6f, 0.25f));
        start.SetActive(false);
        var pressed = Shape("Pressed", root, Squash(ball, 0.2f, 1.15f), Color.White);
        pressed.SetActive(false);
        var flat = Shape("Flat", root, Squash(ball, -0.05f, 1.3f), Color.White);
        flat.SetActive(false);

        var tool = Child("Tool", root.Transform);
        // The shaped ball is scaled by 2, so its top lies 1 unit above its centre and the tool's
        // centre starts 0.05 above that.
        tool.Transform.Position = at + new Vector3(0, 1.05f, 0);
        tool.AddComponent<MeshFilter>().SharedMesh = BuiltinAssets.GetMesh(BuiltinAssets.Cube);
        tool.AddComponent<MeshRenderer>().Material.Color = new Color(0.6f, 0.65f, 0.75f);
        tool.Transform.LocalScale = new Vector3(0.25f, 0.25f, 0.25f);

        var shaped = Child("Shaped Ball", root.Transform);
        // Inactive until the morpher's fields and stage list are filled, so that it does not start
        // half configured.
        shaped.SetActive(false);
        shaped.Transform.Position = at;
        shaped.Transform.LocalScale = new Vector3(2, 2, 2);
        shaped.AddComponent<MeshFilter>();
        shaped.AddComponent<MeshRenderer>().Material.Color = new Color(0.95f, 0.6f, 0.25f);
        var morph = shaped.AddComponent<ShapesMorpher>();
        morph.ballMeshFilter = start.GetComponent<MeshFilter>();
        morph._interpolatedMeshes.AddRange(new[] { start, pressed, flat }.Select(o => o.GetComponent<MeshFilter>()!));
        morph._toolRaycastPoint = tool;
        morph._radius = 0.7f;
        morph._strength = 0.25f;
        morph._toolVerticalDisplacement = -0.25f;
        morph._horizontalStrength = 0.4f;
        morph._verticalStrength = 0.6f;
        // The first curve falls from 1 at no progress to 0.2 at full progress, while the second is
        // -0.002 at every distance.
        morph._retractionForceOverProgress = AnimationCurve.Linear(0, 1, 1, 0.2f);
        morph._retractionForceOverVertexDistance = AnimationCurve.Constant(0, 1, -0.002f);
        shaped.SetActive(true);

        var panel = Child("Tool Panel", root.Transform);
        panel.Transform.Position = tool.Transform.Position;
        var dragger = panel.AddComponent<RectangleDragger>();
        dragger.rectSize = new Vector2(1.8f, 1.8f);
        // A thin slab at the tool's height; ShapeToolDrag casts the pointer's ray against it to
        // decide whether a press may start a drag.
        var pad = panel.AddComponent<BoxCollider>();
        pad.Size = new Vector3(2.2f, 0.05f, 2.2f);

        var drive = panel.AddComponent<ShapeToolDrag>();
        drive.dragger = dragger;
        drive.tool = tool;
        drive.pad = pad;
        drive.ball = shaped.GetComponent<MeshRenderer>();
    }

    /// <summary>The ball pressed down from the top to <paramref name="top"/> and bulged out by <paramref name="bulge"/> near the cut.</summary>
    private static Mesh Squash(Mesh ball, float top, float bulge)
    {
        // Vertices are moved but none are added, dropped or reordered, so index i stays the
        // matching point in every stage of the morph.
        var v = ball.Vertices;
        for (int i = 0; i < v.Length; i++)
        {
            var p = v[i];
            if (p.Y <= top) { v[i] = p; continue; }
            // The share is 0 at the cut and 1 at the ball's pole, y = 0.5, so top must be below
            // 0.5. With top 0.2 and bulge 1.15, a vertex at y = 0.35 is half way: it drops to 0.2
            // and its x and z grow by 1.075.
            float spread = MathEx.Lerp(1, bulge, (p.Y - top) / (0.5f - top));
            v[i] = new Vector3(p.X * spread, top, p.Z * spread);
        }
        return new Mesh(ball) { Name = "squashed", Vertices = v };
    }

    // ---- the soft surface ----

    private void BuildSoftSurface(Vector3 at)
    {
        var surface = Child("Soft Surface", Transform);
        // Switched on at the end, once the modifier has its target and settings.
        surface.SetActive(false);
        surface.Layer = PlaneLayer;
        surface.Transform.Position = at;
        // 49 vertices a side make 48 cells over 3 units, a spacing of 0.0625. The box below covers
        // the same square and stays flat whatever happens to the mesh.
        surface.AddComponent<MeshFilter>().SharedMesh = Grid(49, 3f);
        surface.AddComponent<MeshRenderer>().Material.Color = new Color(0.35f, 0.7f, 0.9f);
        surface.AddComponent<BoxCollider>().Size = new Vector3(3, 0.02f, 3);

        // A child of the demo object, not of the surface. It starts hidden and is shared by the
        // modifier, as target, and by ShapeFingerLift.
        var finger = Child("Finger", Transform);
        finger.Transform.Position = at + new Vector3(0, 0.1f, 0);
        finger.AddComponent<MeshFilter>().SharedMesh = BuiltinAssets.GetMesh(BuiltinAssets.Sphere);
        finger.AddComponent<MeshRenderer>().Material.Color = new Color(0.95f, 0.85f, 0.75f);
        finger.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.2f);
        finger.SetActive(false);

        var modifier = surface.AddComponent<MeshModifierNotRecover>();
        modifier.targets.Add(finger);
        modifier.ppRadius = 0.55f;
        modifier.ppVerticeDirection = new Vector3(0, -0.02f, 0);
        modifier.ppRepair = true;
        modifier.ppRepairSpeed = 0.4f;
        modifier.ppMultithreadingSupported = true;
        surface.AddComponent<ShapeFingerLift>().finger = finger;
        surface.SetActive(true);
    }

    /// <summary>A flat grid of <paramref name="n"/> x <paramref name="n"/> vertices facing up, over [-size/2, size/2] in x and z.</summary>
    internal static Mesh Grid(int n, float size)
    {
        // Needs n of at least 2, since positions divide by n - 1. Vertices are stored row by row
        // along x, at z * n + x, which the triangle indices below rely on. With n = 3 and size 2,
        // x runs -1, 0, 1.
        var v = new Vector3[n * n];
        var uv = new Vector2[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float u = x / (float)(n - 1), w = z / (float)(n - 1);
                v[z * n + x] = new Vector3((u - 0.5f) * size, 0, (w - 0.5f) * size);
                uv[z * n + x] = new Vector2(u, w);
            }
        // Each cell takes two triangles of three indices, hence the 6.
        var t = new int[(n - 1) * (n - 1) * 6];
        int k = 0;
        for (int z = 0; z + 1 < n; z++)
            for (int x = 0; x + 1 < n; x++)
            {
                // For the first cell of a 3 x 3 grid, a, b, c, d are 0, 3, 1, 4, giving triangles
                // 0 3 1 and 1 3 4. Both wind the same way, so the recalculated normals agree;
                // swapping two indices would turn a face over.
                int a = z * n + x, b = a + n, c = a + 1, d = b + 1;
                t[k++] = a; t[k++] = b; t[k++] = c;
                t[k++] = c; t[k++] = b; t[k++] = d;
            }
        var m = new Mesh("soft surface") { Vertices = v, Uv = uv, Triangles = t };
        m.RecalculateNormals();
        return m;
    }

    // ---- helpers ----

    private static SceneObject Child(string name, Transform parent)
    {
        var o = new SceneObject(name);
        // The false keeps local values, so a new child sits at its parent's origin until a caller
        // moves it.
        o.Transform.SetParent(parent, false);
        return o;
    }

    private static SceneObject Shape(string name, SceneObject parent, Mesh mesh, Color color)
    {
        var o = Child(name, parent.Transform);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().Material.Color = color;
        return o;
    }

    private static Texture2D Paint(int size, Func<float, float, Color> at)
    {
        var t = new Texture2D(size, size) { Name = "shape demo picture" };
        var px = new Color[size * size];
        // Passes texel centres scaled to -1..1 on both axes: for 32 texels the first is -0.96875
        // and the last 0.96875, so a picture is drawn the same at any size.
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                px[y * size + x] = at((x + 0.5f) / size * 2 - 1, (y + 0.5f) / size * 2 - 1);
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    private static Texture2D Disc(int size, Color color) =>
        Paint(size, (x, y) => x * x + y * y <= 1 ? color : Color.Clear);

    /// <summary>A sun badge: a yellow disc with an orange ring and rays.</summary>
    private static Texture2D Badge(int size) => Paint(size, (x, y) =>
    {
        // The tests run from the centre outward, each relying on the one before having failed. The
        // cosine of ten times the angle peaks ten times a turn, which gives ten rays; raising 0.4
        // makes them thinner.
        float r = MathF.Sqrt(x * x + y * y), a = MathF.Atan2(y, x);
        if (r < 0.55f) return new Color(1, 0.85f, 0.2f);
        if (r < 0.65f) return new Color(0.95f, 0.5f, 0.1f);
        if (r < 0.95f && MathF.Cos(a * 10) > 0.4f) return new Color(1, 0.7f, 0.15f);
        return Color.Clear;
    });

    private static Texture2D Outline(int size, int border, Color color)
    {
        var t = new Texture2D(size, size) { Name = "sticker frame" };
        var px = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // With size 32 and border 4, this holds for texels 0 to 3 and 28 to 31 on either
                // axis.
                bool edge = x < border || y < border || x >= size - border || y >= size - border;
                px[y * size + x] = edge ? color : Color.Clear;
            }
        t.SetPixels(px);
        t.Apply();
        return t;
    }
}

/// <summary>Drags the morph's tool over its panel while a press that began on the pad is held; the ball turns greener as it flattens.</summary>
public sealed class ShapeToolDrag : Behaviour
{
    public PanelDragger? dragger;
    public SceneObject? tool;
    public Collider? pad;
    public MeshRenderer? ball;

    /// <summary>
    /// Latest value from the morpher's event, held until Update colours the ball.
    /// </summary>
    private float _progress;

    /// <summary>
    /// The event is static and would keep a reference to this component, so each subscription is
    /// paired with a removal on disable.
    /// </summary>
    public override void OnEnable() => ShapesMorpher.ProgressChanged += OnProgress;
    public override void OnDisable() => ShapesMorpher.ProgressChanged -= OnProgress;

    private void OnProgress(float progress) => _progress = progress;

    public override void Update()
    {
        if (dragger == null || tool == null) return;
        var pointer = GameInputManager.TouchPostion();
        // A drag begins only if the press hits the pad. Later frames need no hit, so the pointer
        // may leave the pad while the press is held.
        if (ToolInput.Down && Camera.Main is { } cam && pad != null && pad.Raycast(cam.ScreenPointToRay(pointer), out _, 1000))
            dragger.DragBegin(tool, pointer);
        else if (ToolInput.Held && dragger.IsDragging)
            dragger.DragUpdate(pointer);
        if (ToolInput.Up) dragger.DragEnd();
        // Progress 0 gives the orange the ball was built with and 1 gives green; 0.5 gives (0.675,
        // 0.725, 0.325).
        if (ball != null) ball.Material.Color = Color.Lerp(new Color(0.95f, 0.6f, 0.25f), new Color(0.4f, 0.85f, 0.4f), _progress);
    }
}

/// <summary>Takes the soft surface's finger away when the press ends, so the surface flows back.</summary>
public sealed class ShapeFingerLift : Behaviour
{
    public SceneObject? finger;

    public override void Update()
    {
        // Only hides the finger, and skips the call when it is already hidden.
        if (finger != null && finger.ActiveSelf && !ToolInput.Held) finger.SetActive(false);
    }
}
