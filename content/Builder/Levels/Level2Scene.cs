/*
 * Builds the scene of level two in memory and writes it with its meshes, textures and materials.
 * Write creates the asset store, Build makes the object tree, and the store is destroyed only
 * after SceneFiles.Write has finished, because the objects still refer to its assets. Build
 * assembles printer, case models, earbuds and spray tool through one method each; their out
 * parameters and return values are then wired into ObjManager002. Lid and body follow one order
 * throughout: lid first with the upper half of the paint texture, body second with the lower half.
 */
using System.Numerics;
using Engine;
using Engine.Geometry;
using Engine.Painting;
using Vesk;
using static Builder.Levels.Level2Assets;

namespace Builder.Levels;

/// <summary>
/// The "level2" scene: a 3D printer that prints the chosen earbuds case, the case (body and lid on a
/// hinge, each with a transparent paint layer whose texture coordinates put the lid in the upper
/// half and the body in the lower half, so an area's mask is one band), the area markers on layer
/// "MessMask", the spray can on a rectangle dragger, the earbuds, the pendants and the camera poses
/// that the level's flow driver moves the camera to.
/// </summary>
public static class Level2Scene
{
    public const string Name = "level2";
    /// <summary>
    /// Build reads caseColors, ModelBodies and ModelLids with the index of this array, so a new
    /// model needs an entry in each of them.
    /// </summary>
    public static readonly string[] Models = { "case_01", "case_02" };
    /// <summary>
    /// BuildCase picks a charm mesh and a colour by the same index, so the three lists must have
    /// the same length and order.
    /// </summary>
    public static readonly string[] Pendants = { "pendant_01", "pendant_02", "pendant_03" };
    /// <summary>
    /// The first colour is the one the can, its particles and the painter start with, so reordering
    /// this array changes the look of the tool at the start.
    /// </summary>
    public static readonly Color[] SprayColors =
    {
        new(0.95f, 0.35f, 0.45f), new(0.25f, 0.6f, 0.95f), new(0.3f, 0.8f, 0.45f), new(0.98f, 0.78f, 0.2f),
    };

    /// <summary>Body and lid of each model: "Classic" wide and deep, "Slim" narrower, thinner and taller.</summary>
    public static readonly Vector3[] ModelBodies = { new(1.6f, 1.2f, 0.9f), new(1.05f, 1.35f, 0.55f) };
    /// <summary>
    /// Width and depth equal those of the body at the same index, so the closed lid is flush with
    /// it. The heights add up to 1.8 for both models (1.2 + 0.6 and 1.35 + 0.45), which is also the
    /// height of the printed block and the moveCutDistance; change them together.
    /// </summary>
    public static readonly Vector3[] ModelLids = { new(1.6f, 0.6f, 0.9f), new(1.05f, 0.45f, 0.55f) };
    /// <summary>
    /// How far the paint layer stands off the plastic on each side. It must stay above zero, or the
    /// two surfaces would coincide, and below the 0.03 of the highlight boxes, which enclose the
    /// layer.
    /// </summary>
    private const float PaintInflate = 0.012f;
    private const int PaintTextureSize = 256;

    /// <summary>Writes the scene and its resources into the packaged content folder.</summary>
    public static void Write(string outputDir)
    {
        var assets = new Level2Assets(outputDir);
        var roots = Build(assets);
        // The finally block releases the store's assets even when writing fails; they cannot go
        // earlier, since the roots point to them while they are written.
        try { SceneFiles.Write(outputDir, Name, roots); }
        finally { assets.DestroyAll(); }
    }

    public static List<SceneObject> Build(Level2Assets a)
    {
        var roots = new List<SceneObject>();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        // The backdrop material reads this value back from the camera, so both change together and
        // the edge of the backdrop stays invisible.
        camera.BackgroundColor = new Color(0.93f, 0.86f, 0.8f);
        camera.FieldOfView = 40;
        roots.Add(cam);

        // After the end the camera clears only depth: a backdrop in the clear colour fills every view.
        var backdrop = Solid(a, "Backdrop", null, a.Box("mesh_backdrop", new Vector3(40f, 30f, 0.1f), Whole),
            a.Unlit("mat_backdrop", camera.BackgroundColor), new Vector3(0, 0, 9f));
        roots.Add(backdrop);

        var light = new SceneObject("Directional Light");
        light.AddComponent<Light>().Intensity = 1.1f;
        light.Transform.EulerAngles = new Vector3(40, -25, 0);
        roots.Add(light);

        var poses = new SceneObject("CamPoses");
        roots.Add(poses);
        Pose(poses, "CamModel", new Vector3(0, 2.8f, -7.4f), new Vector3(0, 0.5f, 0));
        Pose(poses, "CamPrint", new Vector3(0, 2.6f, -7.6f), new Vector3(0, 0.6f, 0));
        Pose(poses, "CamPaint", new Vector3(0, 1.3f, -5.6f), new Vector3(0, 0.7f, 0));
        Pose(poses, "CamOpen", new Vector3(0, 3.4f, -4.4f), new Vector3(0, 0.9f, 0.2f));
        Pose(poses, "CamEnd", new Vector3(0.6f, 2.6f, -4.8f), new Vector3(0, 0.9f, 0.3f));
        // Found by name, so this string must match the first pose above; the camera then starts
        // exactly where that pose stands.
        var start = poses.Transform.Find("CamModel")!;
        cam.Transform.Position = start.Position;
        cam.Transform.Rotation = start.Rotation;

        // White with alpha 0: the paint layers start with this texture and let the plastic show
        // through until something is painted.
        var clear = a.Solid("paint_clear", PaintTextureSize, new Color32(255, 255, 255, 0));
        // The order is lid, body, the same as lsLocalMask and lsHitPropColor in BuildCase. With 64
        // rows the split at 0.5 falls between row 31 (v = 0.492, body) and row 32 (v = 0.508,
        // lid), so no row belongs to both.
        var masks = new List<Texture2D> { a.BandMask("mask_lid", 64, 0.5f, 1f), a.BandMask("mask_body", 64, 0f, 0.5f) };
        // Put on no object here; the manager receives it as the first entry of lsMaterial, with
        // the highlight material second.
        var cover = a.Lit("mat_cover", new Color(0.35f, 0.35f, 0.4f, 0.55f), queue: 3000);
        var high = a.Lit("mat_high", new Color(1f, 0.95f, 0.3f, 0.4f), queue: 3000);

        // BuildPrinter adds the printer to the roots itself and hands out the parts that the
        // manager needs below.
        var printer = BuildPrinter(a, roots, out var cutMesh, out var head, out var effect, out var endEffect);
        var models = new SceneObject("Models");
        roots.Add(models);
        var caseColors = new[] { new Color(0.8f, 0.8f, 0.84f), new Color(0.72f, 0.76f, 0.86f) };
        // Both models are built at the same spot, so only the first is left active.
        for (int i = 0; i < Models.Length; i++)
            BuildCase(a, models, Models[i], caseColors[i], ModelBodies[i], ModelLids[i], clear, masks, high).SetActive(i == 0);

        var airPods = BuildAirPods(a);
        roots.Add(airPods);
        var tool = BuildSprayTool(a, out var can, out var spray, out var nozzleStart, out var nozzleEnd, out var hitScreen, out var particles);
        roots.Add(tool);

        var level = new SceneObject("Level2");
        var om = level.AddComponent<ObjManager002>();
        om.cutSpeed = 0.6f;
        // The block is both objCurMesh and the only entry of lsObjCurMeshRender.
        om.objCurMesh = cutMesh;
        om.lsObjCurMeshRender = new List<SceneObject> { cutMesh };
        om.CutMeshColor = new Color(0.55f, 0.85f, 0.95f);
        om.obj3DPrint = head;
        om.obj3DPrintEffect = effect;
        om.obj3DPrintEndEffect = endEffect;
        // The same parent object is also given as obj3DModel, so both fields reach the case
        // models.
        om.obj3DUpColor = models;
        om.lsMaterial = new List<Material> { cover, high };
        om.selectAreaTime = 0.8f;
        om.resetAreaDis = 12f;
        om.objHitScreen = hitScreen;
        om.objSpray = can;
        om.sprayCtrl = spray;
        om.objParticle = particles;
        om.objHitStart = nozzleStart;
        om.objHitEnd = nozzleEnd;
        // ToList makes a copy, so changes to the manager's list do not reach the static
        // SprayColors array.
        om.lsColor = SprayColors.ToList();
        om.objAirPod = airPods;
        om.isShowFinger = true;
        om.obj3DModel = models;
        level.AddComponent<StepLevel002>().objManager = om;
        roots.Add(level);
        // Nothing more to do with the printer: it is already in the roots, and adding it here
        // would list it twice.
        _ = printer;
        return roots;
    }

    /// <summary>
    /// Position and LookAt work in world space, and the parent stays at the origin, so the numbers
    /// in Build are world coordinates. The position comes first because LookAt aims from it.
    /// </summary>
    private static void Pose(SceneObject parent, string name, Vector3 position, Vector3 lookAt)
    {
        var p = new SceneObject(name);
        p.Transform.SetParent(parent.Transform, false);
        p.Transform.Position = position;
        p.Transform.LookAt(lookAt);
    }

    /// <summary>
    /// Does not touch the list of roots: an object made with a null parent must be added there by
    /// the caller, as Build does with the backdrop.
    /// </summary>
    private static SceneObject Solid(Level2Assets a, string name, Transform? parent, Mesh mesh, Material mat, Vector3 localPos)
    {
        var go = new SceneObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPos;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = mat;
        return go;
    }

    private static SceneObject BuildPrinter(Level2Assets a, List<SceneObject> roots, out SceneObject cutMesh, out SceneObject head, out SceneObject effect, out SceneObject endEffect)
    {
        var printer = new SceneObject("Printer");
        roots.Add(printer);
        var dark = a.Lit("mat_printer", new Color(0.25f, 0.27f, 0.32f));
        var bed = a.Lit("mat_bed", new Color(0.55f, 0.58f, 0.62f));
        // The base is 2 high and centred at -1, so its top is at y 0. The bed (0 to 0.04) and the
        // posts (0 to 2.6) stand on that level, and it is the ground for the case models as well.
        Solid(a, "Base", printer.Transform, a.Box("mesh_printer_base", new Vector3(2.6f, 2f, 1.8f), Whole), dark, new Vector3(0, -1f, 0));
        Solid(a, "Bed", printer.Transform, a.Box("mesh_printer_bed", new Vector3(2.2f, 0.04f, 1.4f), Whole), bed, new Vector3(0, 0.02f, 0));
        Solid(a, "PostLeft", printer.Transform, a.Box("mesh_printer_post", new Vector3(0.14f, 2.6f, 0.14f), Whole), dark, new Vector3(-1.2f, 1.3f, 0.7f));
        Solid(a, "PostRight", printer.Transform, a.Box("mesh_printer_post", new Vector3(0.14f, 2.6f, 0.14f), Whole), dark, new Vector3(1.2f, 1.3f, 0.7f));

        // the button the player holds to print, on the base's front
        var button = Solid(a, "PrintButton", printer.Transform, a.Box("mesh_print_button", new Vector3(0.7f, 0.24f, 0.12f), Whole),
            a.Lit("mat_print_button", new Color(0.95f, 0.3f, 0.25f)), new Vector3(0, -0.2f, -0.94f));
        // The rim is 0.14 wider and 0.12 higher than the button and set back by 0.05. Its front
        // lies at z -0.91, just ahead of the base's front at -0.9, so it shows as a frame around
        // the button.
        Solid(a, "Rim", button.Transform, a.Box("mesh_print_button_rim", new Vector3(0.84f, 0.36f, 0.04f), Whole), a.Lit("mat_print_rim", new Color(0.9f, 0.9f, 0.92f)), new Vector3(0, 0, 0.05f));

        // The printed case rises out of the bed; the base hides what is still below it.
        cutMesh = Solid(a, "CutMesh", printer.Transform, a.Box("mesh_cut", new Vector3(1.6f, 1.8f, 0.9f), Whole),
            a.Lit("mat_cut", new Color(0.7f, 0.7f, 0.75f)), new Vector3(0, -0.9f + 0.02f, 0));
        // The block fills y -1.78 to 0.02, so its top is inside the bed and the rest is within the
        // base, which reaches down to -2. Only the renderer is off; the object stays active.
        cutMesh.GetComponent<MeshRenderer>()!.Enabled = false;

        head = new SceneObject("PrintHead");
        head.Transform.SetParent(printer.Transform, false);
        head.Transform.LocalPosition = new Vector3(0, 0.12f, 0);
        // The bar is 2.5 wide and the posts stand at x -1.2 and 1.2 with the same z of 0.7, so it
        // reaches both of them at any height of the head.
        Solid(a, "Bar", head.Transform, a.Box("mesh_print_bar", new Vector3(2.5f, 0.12f, 0.18f), Whole), dark, new Vector3(0, 0.08f, 0.7f));
        Solid(a, "Nozzle", head.Transform, a.Box("mesh_print_nozzle", new Vector3(0.3f, 0.22f, 0.3f), Whole), a.Lit("mat_print_nozzle", new Color(0.95f, 0.55f, 0.2f)), new Vector3(0, 0.1f, 0.2f));

        // A child of the head, so the glow travels with it; it lies just below the nozzle, at y
        // 0.085 to 0.115 in the start position.
        effect = Solid(a, "PrintEffect", head.Transform, a.Box("mesh_print_glow", new Vector3(1.7f, 0.03f, 1.0f), Whole),
            a.Lit("mat_print_glow", new Color(0.4f, 0.95f, 1f, 0.6f), queue: 3000), new Vector3(0, -0.02f, 0));
        Particles(a, effect, "mat_spark", loop: true, lifetime: 0.4f, speed: 0.8f, size: 0.05f, rate: 40, ParticleSystemShapeType.Sphere, 0.6f,
            new MinMaxGradient(new Color(0.5f, 1f, 1f), new Color(1f, 1f, 1f, 0.6f)));
        effect.SetActive(false);

        // Hangs from the printer and not from the head, so the burst comes from a fixed height of
        // 1, wherever the head has stopped.
        endEffect = new SceneObject("PrintEndEffect");
        endEffect.Transform.SetParent(printer.Transform, false);
        endEffect.Transform.LocalPosition = new Vector3(0, 1.0f, 0);
        var burst = Particles(a, endEffect, "mat_confetti", loop: false, lifetime: 1.2f, speed: 2.5f, size: 0.09f, rate: 0, ParticleSystemShapeType.Sphere, 0.4f,
            new MinMaxGradient(new Color(1f, 0.85f, 0.3f), new Color(1f, 0.45f, 0.6f)));
        burst.Duration = 1f;
        burst.GravityModifier = 0.6f;
        // The rate is 0, so these 80 particles, released at once at time 0, are the whole effect.
        // It neither loops nor plays on awake, so activating the object is not enough: the system
        // has to be told to play.
        burst.SetBursts(new ParticleSystemBurst { Time = 0, Count = 80, Cycles = 1 });
        endEffect.SetActive(false);
        return printer;
    }

    /// <summary>A particle system drawn with camera-facing quads; it plays when it is told to (or loops from the start).</summary>
    private static ParticleSystem Particles(Level2Assets a, SceneObject go, string material, bool loop, float lifetime, float speed, float size, float rate,
        ParticleSystemShapeType shape, float radius, MinMaxGradient colours)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.Loop = loop;
        // A looping system starts by itself when its object comes to life, while a single-shot one
        // waits for a call. The callers rely on this: print glow and spray loop, the end burst
        // does not.
        ps.PlayOnAwake = loop;
        ps.StartLifetime = lifetime;
        ps.StartSpeed = speed;
        ps.StartSize = size;
        ps.RateOverTime = rate;
        ps.Shape = shape;
        ps.ShapeRadius = radius;
        ps.StartColor = colours;
        // the particle system gives itself its renderer: a second would draw every particle twice
        go.GetComponent<ParticleSystemRenderer>()!.SharedMaterial = a.Lit(material, Color.White, queue: 3000);
        return ps;
    }

    /// <summary>
    /// Builds one complete model whose origin is at the middle of the body's base. All positions
    /// follow from bodySize and lidSize, so a model of another size needs no change here. It is
    /// returned active, and Build decides which model shows.
    /// </summary>
    private static SceneObject BuildCase(Level2Assets a, SceneObject models, string name, Color plastic, Vector3 bodySize, Vector3 lidSize,
        Texture2D clear, List<Texture2D> masks, Material high)
    {
        var root = new SceneObject(name);
        root.Transform.SetParent(models.Transform, false);
        root.AddComponent<Animator>();
        var pose = root.AddComponent<CaseOpenPose>();
        root.AddComponent<AniWrapper>();
        var pendant = root.AddComponent<ObjPendant>();

        var shell = a.Lit("mat_" + name + "_shell", plastic);
        // The body is centred on its own object, so children such as the ring and the earbud spot
        // are measured from the body's centre and not from the base.
        var body = Solid(a, "Body", root.Transform, a.Box("mesh_" + name + "_body", bodySize, Whole), shell, new Vector3(0, bodySize.Y / 2, 0));
        // The last number but one is the start of the band in the paint texture: 0 gives the body
        // the lower half, and the lid below gets 0.5. These must agree with the two band masks
        // made in Build.
        var bodyPaint = PaintLayer(a, name + "_body", body.Transform, bodySize, 0f, clear);

        var hinge = new SceneObject("Hinge");
        hinge.Transform.SetParent(root.Transform, false);
        // The hinge sits on the top back edge of the body, so that the lid turns about that edge.
        hinge.Transform.LocalPosition = new Vector3(0, bodySize.Y, bodySize.Z / 2);
        pose.part = hinge.Transform;
        // The angle is past upright. As a rotation of the hinge, it takes a lid edge 0.9 in front
        // of it to about 0.87 above and 0.23 behind.
        pose.openEuler = new Vector3(105, 0, 0);
        pose.seconds = 0.9f;
        // The lid gets a slightly darker tone of the same plastic, with blue lowered less, so that
        // the parting line can be seen while the case is closed.
        var lidShell = a.Lit("mat_" + name + "_lid", new Color(plastic.R * 0.86f, plastic.G * 0.86f, plastic.B * 0.9f));
        // The offset of half a lid depth toward -z cancels the hinge's place at the back, so the
        // closed lid is centred over the body.
        var lid = Solid(a, "Lid", hinge.Transform, a.Box("mesh_" + name + "_lid", lidSize, Whole), lidShell, new Vector3(0, lidSize.Y / 2, -lidSize.Z / 2));
        var lidPaint = PaintLayer(a, name + "_lid", lid.Transform, lidSize, 0.5f, clear);

        // Area markers sit just inside the paint layers: the painter's camera ray meets the layer
        // first, the nozzle ray (layer "MessMask" only) the marker.
        Marker(lid.Transform, "AreaLid", MeshType.Up, lidSize * 0.96f);
        // Up stands for the lid and Down for the body. On the 1.6 wide body the marker's side is
        // at 0.768 from the centre and the paint layer's at 0.812, which gives the order of hits
        // described above.
        Marker(body.Transform, "AreaBody", MeshType.Down, bodySize * 0.96f);

        // The highlights hang from the model's root, so they do not turn with the lid: they mark
        // the closed case. That is why the lid's height is worked out again from the base.
        var areas = new SceneObject("Areas");
        areas.Transform.SetParent(root.Transform, false);
        var highLid = Solid(a, "HighLid", areas.Transform, a.Box("mesh_" + name + "_high_lid", lidSize + new Vector3(0.06f), Whole), high,
            new Vector3(0, bodySize.Y + lidSize.Y / 2, 0));
        var highBody = Solid(a, "HighBody", areas.Transform, a.Box("mesh_" + name + "_high_body", bodySize + new Vector3(0.06f), Whole), high,
            new Vector3(0, bodySize.Y / 2, 0));
        // Each highlight is hidden on its own while the parent "Areas" stays active, so switching
        // on a single child is enough to show it.
        highLid.SetActive(false);
        highBody.SetActive(false);

        // The stand fills y 0.02 to 0.07, so its upper side clears the bed, and with 2.0 by 1.3 it
        // shows around both models.
        var stand = Solid(a, "Stand", root.Transform, a.Box("mesh_stand", new Vector3(2.0f, 0.05f, 1.3f), Whole),
            a.Lit("mat_stand", new Color(0.85f, 0.6f, 0.55f)), new Vector3(0, 0.045f, 0));

        // Measured from the body's centre, so it depends on the model: y 0.85 for the first and
        // 0.925 for the second.
        var podSpot = new SceneObject("PosAirPod");
        podSpot.Transform.SetParent(body.Transform, false);
        podSpot.Transform.LocalPosition = new Vector3(0, 0.25f, 0);

        // a ring on the body's front, by its right edge; the chosen charm hangs from it on a cord
        var ring = Solid(a, "PendantRing", body.Transform, a.Box("mesh_" + name + "_ring", new Vector3(0.1f, 0.1f, 0.08f), Whole),
            a.Lit("mat_pendant_ring", new Color(0.8f, 0.75f, 0.6f)), new Vector3(bodySize.X / 2 - 0.14f, bodySize.Y / 2 - 0.18f, -bodySize.Z / 2 - 0.04f));
        var pendants = new List<SceneObject>();
        var pendantColors = new[] { new Color(1f, 0.8f, 0.2f), new Color(1f, 0.4f, 0.55f), new Color(0.45f, 0.75f, 1f) };
        var charms = new[]
        {
            ShapeMeshes.Star("mesh_pendant_0", 0.2f, 0.08f),
            ShapeMeshes.Heart("mesh_pendant_1", 0.38f, 0.08f),
            ShapeMeshes.Extrude("mesh_pendant_2", ShapeMeshes.CrescentOutline(0.19f), 0.08f),
        };
        for (int i = 0; i < Pendants.Length; i++)
        {
            var charm = new SceneObject(Pendants[i]);
            charm.Transform.SetParent(ring.Transform, false);
            charm.Transform.LocalPosition = new Vector3(0, 0, -0.06f);
            // The cord runs from the charm object's origin down to -0.3; the figure is centred at
            // -0.46 and so hangs from its lower end.
            Solid(a, "Cord", charm.Transform, a.Box("mesh_pendant_cord", new Vector3(0.03f, 0.3f, 0.03f), Whole),
                a.Lit("mat_pendant_cord", new Color(0.35f, 0.3f, 0.35f)), new Vector3(0, -0.15f, 0));
            // Box keeps its meshes itself, but these come straight from ShapeMeshes, so Keep has
            // to be called here to save them and have them released later.
            Solid(a, "Charm", charm.Transform, a.Keep(charms[i], charms[i].Name), a.Lit("mat_pendant_" + i, pendantColors[i]), new Vector3(0, -0.46f, 0));
            charm.SetActive(false);
            pendants.Add(charm);
        }

        pendant.obj3D = stand;
        pendant.objHigh = areas;
        pendant.posAirPod = podSpot;
        pendant.moveLocalPos = new Vector3(0, 0, 0.35f);
        pendant.moveLocalSpeed = 0.7f;
        pendant.airPodLocalPos = new Vector3(0, 1.6f, 0);
        pendant.airPodMoveSpeed = 2f;
        pendant.lsMaskTexture = masks;
        // Lid before body, to match the order of the masks one line up: the entry at an index must
        // be the layer that the mask at that index belongs to. The next list needs the same order.
        pendant.lsLocalMask = new List<SceneObject> { lidPaint, bodyPaint };
        pendant.lsHitPropColor = new List<SceneObject> { lidPaint, bodyPaint };
        pendant.lsPendant = pendants;
        // Equal to the full height of either closed case, body plus lid.
        pendant.moveCutDistance = 1.8f;
        pendant.percentFirst = 0.14f;
        pendant.percentSecond = 0.28f;
        pendant.percentUIAll = 0.28f;
        return root;
    }

    /// <summary>A transparent copy of a case part that takes the spray, counted by its coverage counter.</summary>
    private static SceneObject PaintLayer(Level2Assets a, string name, Transform part, Vector3 size, float v0, Texture2D clear)
    {
        // The inflation counts on both sides of each axis, so a width of 1.6 becomes 1.624. The
        // mesh and the collider use the same size, so a ray meets the surface exactly where the
        // paint is drawn.
        var inflated = size + new Vector3(2 * PaintInflate);
        var go = Solid(a, "Paint", part, a.Box("mesh_" + name + "_paint", inflated, CaseBand(v0)),
            a.Lit("mat_" + name + "_paint", Color.White, clear, queue: 3000), Vector3.Zero);
        go.AddComponent<BoxCollider>().Size = inflated;
        // The layer is set to activate on start, unlike the image of level one, whose flag is
        // false.
        go.AddComponent<PaintableObject>().ActivateOnStart = true;
        go.AddComponent<PaintableTexture>();
        go.AddComponent<ChannelCounter>();
        return go;
    }

    /// <summary>
    /// An invisible collider on the layer "MessMask". As a child of the part it moves with it, so
    /// the lid's marker follows when the lid opens.
    /// </summary>
    private static void Marker(Transform part, string name, MeshType type, Vector3 size)
    {
        var go = new SceneObject(name) { Layer = GameLayers.MessMask };
        go.Transform.SetParent(part, false);
        go.AddComponent<BoxCollider>().Size = size;
        go.AddComponent<ObjMeshType>().meshType = type;
    }

    /// <summary>
    /// One pair is shared by all models, so it is a root of its own and not part of a case. It is
    /// built hidden, and Build adds it to the roots.
    /// </summary>
    private static SceneObject BuildAirPods(Level2Assets a)
    {
        var pods = new SceneObject("AirPods");
        pods.AddComponent<Animator>();
        var pose = pods.AddComponent<CaseOpenPose>();
        pods.AddComponent<AniWrapper>();
        var lift = new SceneObject("Pods");
        lift.Transform.SetParent(pods.Transform, false);
        // The pose acts on the inner object "Pods" and not on the root, so the lift of 0.35 is
        // independent of where the whole pair is placed.
        pose.part = lift.Transform;
        pose.openOffset = new Vector3(0, 0.35f, 0);
        pose.seconds = 0.6f;
        var white = a.Lit("mat_airpod", new Color(0.98f, 0.98f, 1f));
        var headMesh = a.Box("mesh_airpod_head", new Vector3(0.32f, 0.3f, 0.3f), Whole);
        var stemMesh = a.Box("mesh_airpod_stem", new Vector3(0.12f, 0.55f, 0.12f), Whole);
        // Runs twice, with side -1 and 1, and puts the buds at x -0.35 and 0.35. Both use the same
        // meshes and material.
        for (int side = -1; side <= 1; side += 2)
        {
            var bud = new SceneObject(side < 0 ? "PodLeft" : "PodRight");
            bud.Transform.SetParent(lift.Transform, false);
            bud.Transform.LocalPosition = new Vector3(0.35f * side, 0, 0);
            // The head fills y 0.2 to 0.5 and the stem -0.275 to 0.275, so they overlap and look
            // like one piece.
            Solid(a, "Head", bud.Transform, headMesh, white, new Vector3(0, 0.35f, 0));
            Solid(a, "Stem", bud.Transform, stemMesh, white, new Vector3(0, 0, 0));
        }
        pods.SetActive(false);
        return pods;
    }

    /// <summary>
    /// Builds the tool switched off and hands its parts to Build through the out parameters; the
    /// caller adds the returned root to the scene.
    /// </summary>
    private static SceneObject BuildSprayTool(Level2Assets a, out SceneObject canBody, out SprayCtrl spray, out SceneObject nozzleStart,
        out SceneObject nozzleEnd, out SceneObject hitScreen, out SceneObject particles)
    {
        var tool = new SceneObject("SprayTool");
        var panel = new SceneObject("SprayPanel") { Layer = GameLayers.Spray };
        panel.Transform.SetParent(tool.Transform, false);
        panel.Transform.Position = new Vector3(0, 0.95f, -1.0f);
        // Turns the panel's local Y toward -z, the camera's side, so its X and Z axes span an
        // upright plane. That plane is at z -1, in front of the deepest case, whose front is at
        // -0.45, and the can starts in it.
        panel.Transform.EulerAngles = new Vector3(-90, 0, 0);
        var dragger = panel.AddComponent<RectangleDragger>();
        dragger.rectSize = new Vector2(2.2f, 2.4f);

        // The nozzle tip is the can's origin; the can rises toward the camera and up from it.
        var can = new SceneObject("SprayCan") { Layer = GameLayers.Spray };
        can.Transform.SetParent(tool.Transform, false);
        can.Transform.Position = new Vector3(0.4f, 0.9f, -1.0f);
        var body = new SceneObject("CanBody") { Layer = GameLayers.Spray };
        body.Transform.SetParent(can.Transform, false);
        // The front and top faces go to the second sub-mesh, so they take the second material
        // below, the spray colour, and the other faces stay metal. The order of the two materials
        // must therefore not be swapped.
        var canMesh = a.Box("mesh_spray_can", new Vector3(0.2f, 0.46f, 0.2f), Whole, f => f is Face.Front or Face.Top);
        body.Transform.LocalPosition = new Vector3(0.22f, 0.32f, -0.3f);
        body.AddComponent<MeshFilter>().SharedMesh = canMesh;
        var canRenderer = body.AddComponent<MeshRenderer>();
        canRenderer.SharedMaterials = new Material?[] { a.Lit("mat_spray_metal", new Color(0.75f, 0.77f, 0.8f)), a.Lit("mat_spray_color", SprayColors[0]) };
        var drag = can.AddComponent<DragTarget>();
        var colourSlot = body;
        drag.dragger = dragger;

        nozzleStart = new SceneObject("NozzleStart");
        nozzleStart.Transform.SetParent(can.Transform, false);
        nozzleEnd = new SceneObject("NozzleEnd");
        nozzleEnd.Transform.SetParent(can.Transform, false);
        // The start point stays at the can's origin and the end point lies 0.3 nearer the camera.
        // Both are children of the can, so the line between them moves with it.
        nozzleEnd.Transform.LocalPosition = new Vector3(0, 0, -0.3f);

        spray = can.AddComponent<SprayCtrl>();
        particles = new SceneObject("SprayParticles");
        particles.Transform.SetParent(can.Transform, false);
        // The returned system is used to set the cone's angle, which the helper has no parameter
        // for.
        Particles(a, particles, "mat_spray_particle", loop: true, lifetime: 0.35f, speed: 1.6f, size: 0.05f, rate: 70, ParticleSystemShapeType.Cone, 0.02f,
            new MinMaxGradient(SprayColors[0])).ShapeAngle = 12;
        particles.SetActive(false);

        hitScreen = new SceneObject("HitScreen");
        // Hangs from the tool and not from the can, so dragging the can does not move the painter
        // along by itself.
        hitScreen.Transform.SetParent(tool.Transform, false);
        var painter = hitScreen.AddComponent<SpherePainter>();
        painter.Radius = 0.17f;
        painter.Opacity = 0.7f;
        painter.Hardness = 0.6f;
        // Must be the same entry as in the can's material and the particles above, so that the
        // paint has the colour the player sees on the can.
        painter.Color = SprayColors[0];
        hitScreen.SetActive(false);
        // Hands out the object with the two material slots, not the can root, so the receiver can
        // reach the colour in slot 1.
        canBody = colourSlot;
        // Switching the tool on again shows the panel and the can, but the particles and the hit
        // screen keep their own inactive state and have to be switched on separately.
        tool.SetActive(false);
        return tool;
    }
}
