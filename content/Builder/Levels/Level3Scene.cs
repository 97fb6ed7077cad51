using System.Numerics;
using Engine;
using Engine.Painting;
using Engine.UI;
using Vesk;

namespace Builder.Levels;

/// <summary>
/// The third level, scene "level3": the case on a stand under a tilted camera with its three paint
/// layers and their counters, the hand that carries the spray can, the blur sponge, the glue tube
/// and the jars over a panel at the case's top, the region where the brush keeps its size, the
/// zone that scatters on layer "Spray", and the level script first so it updates before the tools.
/// The piece templates go to the bundle of "Wafers" (see <see cref="Level3Wafers"/>).
/// </summary>
public static class Level3Scene
{
    public const string Name = "level3";
    public const int SprayLayer = GameLayers.Spray, SingleMaskLayer = GameLayers.SingleMask, PieceLayer = GameLayers.Pieces;
    public const float CaseTop = 0.5f;
    public static readonly Vector3 CaseSize = new(1.0f, 0.5f, 1.4f);
    public static readonly Vector3 LidSize = new(1.0f, 0.25f, 1.4f);
    public static readonly Vector3 BaseSize = new(0.98f, 0.25f, 1.38f);
    public static readonly Color BlurColor = new(1f, 1f, 1f, 0.6f);
    public static readonly Color GlueColor = new(1f, 0.97f, 0.8f, 0.65f);

    /// <summary>Writes the scene and adds the piece templates to the game's bundles.</summary>
    public static void Write(string outputDir)
    {
        Level3Wafers.AddTo(Bundles.GameBundles.Set);
        var roots = Build(new LevelAssets(outputDir, Name));
        SceneFiles.Write(outputDir, Name, roots);
    }

    /// <summary>The scene's roots; the inner material is saved through <paramref name="assets"/> so the scene keeps it.</summary>
    public static List<SceneObject> Build(LevelAssets? assets = null)
    {
        GameLayers.Register();
        var roots = new List<SceneObject>();

        // first: the script updates before the drag brush
        var script = new SceneObject("StepLevel003");
        var level = script.AddComponent<StepLevel003>();
        var m = script.AddComponent<ObjManager003>();
        level.objManager = m;
        roots.Add(script);

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.93f, 0.86f, 0.8f, 1f);
        camera.FieldOfView = 50;
        cam.Transform.Position = new Vector3(0, 3.4f, -2.3f);
        cam.Transform.LookAt(new Vector3(0, 0.3f, 0.15f));
        roots.Add(cam);

        var light = new SceneObject("Directional Light");
        light.AddComponent<Light>().Intensity = 1f;
        light.Transform.EulerAngles = new Vector3(55, -25, 0);
        roots.Add(light);

        var table = Part("Table", null, new Vector3(0, -0.05f, 0.4f), Level003Look.Box, new Vector3(6, 0.1f, 5), new Color(0.78f, 0.62f, 0.48f));
        roots.Add(table);

        var (stand, turn, airPod, layers) = Case(m);
        roots.Add(stand);

        var range = new SceneObject("Range");
        range.Transform.Position = new Vector3(0, CaseTop, 0);
        range.Transform.LocalScale = Vector3.One; // the region is one unit square
        roots.Add(range);

        var zone = new SceneObject("SprayZone") { Layer = SprayLayer };
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(CaseSize.X + 0.3f, 0.2f, CaseSize.Z + 0.3f);
        zone.Transform.Position = new Vector3(0, CaseTop, 0);
        box.Enabled = false; // the flow turns it on for the scattering
        roots.Add(zone);

        var pieces = new SceneObject("ParticleParent");
        roots.Add(pieces);

        var panel = Hand(level, m, pieces);
        roots.Add(panel);

        var events = new SceneObject("EventSystem");
        events.AddComponent<EventSystem>();
        roots.Add(events);

        m.objAirPod = airPod;
        m.lsHitPropColor = new List<SceneObject> { layers[0] };
        m.lsBlurPropColor = new List<SceneObject> { layers[1] };
        m.lsGluePropColor = new List<SceneObject> { layers[2] };
        // one zigzag over the lid at an ordinary pace covers about a third of it: enough for Done
        m.percentEnd = 0.25f;
        m.percentUIAll = 0.5f;
        m.percentEndBlur = 0.2f;
        m.percentUIAllBlur = 0.28f;
        m.percentEndGlue = 0.2f;
        m.percentUIAllGlue = 0.28f;
        m.objRange = range;
        m.radius1 = 0.12f;
        m.radius2 = 0.09f;
        m.objAirPodParticle = turn;
        m.objParticleParent = pieces;
        m.rotateSpeed = 0.5f;
        m.rotateSpeedShow = 180f;
        m.vecEndPos = new Vector3(0, 0.45f, 0.1f);
        var inner = new Material(Shader.Default) { Color = new Color(1f, 0.85f, 0.9f, 0.35f), Name = "airpod_in", RenderQueue = 3010 };
        m.materialAirPodIn = assets != null ? assets.Save(inner) : inner;
        return roots;
    }

    /// <summary>
    /// Stand (its z turned to the world's up) → turning object (local rotation about z only) → the
    /// case model, upright again, with its base and, on a hinge at the back edge, the lid that
    /// takes the paint; the paint layers are slightly larger boxes over the lid. The lid follows
    /// the model's "open" and "close" states.
    /// </summary>
    private static (SceneObject stand, SceneObject turn, SceneObject airPod, SceneObject[] layers) Case(ObjManager003 m)
    {
        var stand = new SceneObject("AirPodStand");
        stand.Transform.Position = new Vector3(0, CaseTop - LidSize.Y, 0);
        stand.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        var turn = new SceneObject("AirPodParticle");
        turn.Transform.SetParent(stand.Transform, false);
        var model = new SceneObject("AirPodModel");
        model.Transform.SetParent(turn.Transform, false);
        model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var body = Part("AirPodBase", model, new Vector3(0, -BaseSize.Y / 2, 0), Level003Look.Box, BaseSize, new Color(0.93f, 0.93f, 0.95f));
        body.Layer = SingleMaskLayer;
        body.GetComponent<Level003Look>()!.collider = true;
        var hinge = new SceneObject("Hinge");
        hinge.Transform.SetParent(model.Transform, false);
        hinge.Transform.LocalPosition = new Vector3(0, 0, LidSize.Z / 2);
        var lid = model.AddComponent<CaseLid>();
        lid.Hinge = hinge.Transform;
        lid.OpenAngle = 100f;
        m.lsObjAniWrapper = new List<AniWrapper> { model.AddComponent<AniWrapper>() };

        var airPod = Part("AirPod", hinge, new Vector3(0, LidSize.Y / 2, -LidSize.Z / 2), Level003Look.Box, LidSize, new Color(0.96f, 0.96f, 0.97f));
        airPod.Layer = SingleMaskLayer;
        airPod.GetComponent<Level003Look>()!.collider = true;
        airPod.AddComponent<PaintableObject>();

        var names = new[] { "LayerColor", "LayerBlur", "LayerGlue" };
        var layers = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            var grow = 0.012f * (i + 1);
            var layer = Part(names[i], airPod, Vector3.Zero, Level003Look.Box, LidSize + new Vector3(grow, grow, grow), Color.White);
            var look = layer.GetComponent<Level003Look>()!;
            look.layerTexture = i == 2 ? Level003Look.LayerGlue : i == 1 ? Level003Look.LayerBlur : Level003Look.LayerClear;
            if (i == 1) look.blurSource = layers[0];
            look.paintTint = i == 2 ? GlueColor : i == 1 ? BlurColor : Color.White;
            look.renderQueue = 3001 + i;
            layer.AddComponent<PaintableObject>();
            var pt = layer.AddComponent<PaintableTexture>();
            pt.Width = pt.Height = 512;
            if (i == 1) pt.TextureName = Shader.BlurTextureName; // the smudge paints its blur mask
            pt.Enabled = i == 0; // the flow turns on the layer of the phase
            layer.AddComponent<ChannelCounter>();
            layers[i] = layer;
        }
        // the earbuds in a coloured tray inside the base, under the lid until it opens
        Part("Tray", body, new Vector3(0, BaseSize.Y / 2 + 0.004f, 0), Level003Look.Box, new Vector3(BaseSize.X - 0.1f, 0.008f, BaseSize.Z - 0.1f), new Color(0.62f, 0.55f, 0.78f));
        foreach (var x in new[] { -0.22f, 0.22f })
            Part("Earbud", body, new Vector3(x, BaseSize.Y / 2 - 0.02f, 0), Level003Look.Ball, new Vector3(0.3f, 0.2f, 0.38f), Color.White);
        Pendants(model);
        m.lsParticleMeshRender = new List<SceneObject> { body };
        m.lsPaint = new List<SceneObject> { body };
        return (stand, turn, airPod, layers);
    }

    /// <summary>The pendants, on a ring at the base's front left corner (the Done button covers the right), lying on the table; the flow shows the chosen one.</summary>
    private static void Pendants(SceneObject model)
    {
        var root = new SceneObject(PendantsName);
        root.Transform.SetParent(model.Transform, false);
        root.Transform.LocalPosition = new Vector3(-BaseSize.X / 2, -BaseSize.Y + 0.03f, -BaseSize.Z / 2 + 0.12f);
        foreach (var (name, shape, tint) in PendantLooks)
        {
            var p = new SceneObject(name);
            p.Transform.SetParent(root.Transform, false);
            Part("Ring", p, new Vector3(0, 0.04f, 0), Level003Look.Cylinder, new Vector3(0.06f, 0.08f, 0.06f), new Color(0.85f, 0.78f, 0.5f));
            var cord = Part("Cord", p, new Vector3(-0.09f, 0.01f, -0.04f), Level003Look.Box, new Vector3(0.18f, 0.015f, 0.015f), new Color(0.35f, 0.3f, 0.35f));
            cord.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.4f);
            Part("Charm", p, new Vector3(-0.27f, 0.02f, -0.1f), shape, new Vector3(0.26f, 0.05f, 0.26f), tint);
            p.SetActive(false);
        }
    }

    public const string PendantsName = "Pendants";
    /// <summary>The pendants' names (as the list sends them), shapes and colours.</summary>
    public static readonly (string Name, string Shape, Color Tint)[] PendantLooks =
    {
        ("pendant_bow", Level003Look.Bow, new Color(0.95f, 0.45f, 0.7f)),
        ("pendant_bell", Level003Look.Bell, new Color(1f, 0.85f, 0.3f)),
        ("pendant_moon", Level003Look.Moon, new Color(0.6f, 0.7f, 1f)),
    };

    /// <summary>The hand moves over a panel at the case's top; its tools hang above it and the painters are driven by the pointer.</summary>
    private static SceneObject Hand(StepLevel003 level, ObjManager003 m, SceneObject pieces)
    {
        var panel = new SceneObject("HandPanel");
        panel.Transform.Position = new Vector3(0, CaseTop, 0);
        var dragger = panel.AddComponent<RectangleDragger>();
        dragger.rectSize = new Vector2(3.2f, 2.6f);

        // under the panel, so the colour phase's reset of its local position puts it at the panel's centre
        var hand = new SceneObject("Hand");
        hand.Transform.SetParent(panel.Transform, false);
        var drag = hand.AddComponent<DragBrush>();
        drag.dragArea = dragger;
        drag.initPosition = false;
        m.dragBrush = drag;
        m.objHitMiddle = hand;

        // colour: decal and sphere painters, the spray can with its colour slot and nozzle
        var hit = Painters(hand, "HitScreen", 0.075f, 0.055f, new Color(1f, 0.42f, 0.62f, 1f), decal: true);
        m.objHitScreen = hit;
        var can = Part("SprayCan", hand, new Vector3(0.25f, 0.75f, -0.25f), Level003Look.Can, new Vector3(0.2f, 0.5f, 0.2f), new Color(0.85f, 0.86f, 0.9f));
        // held cap down, the nozzle in the cap pointing at the spot under the pointer
        can.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI - 0.32f);
        can.GetComponent<Level003Look>()!.capTint = new Color(1f, 0.42f, 0.62f, 1f);
        var spray = can.AddComponent<SprayCtrl>();
        spray.painter = hit.GetComponent<DecalPainter>()!;
        SprayNozzle.Add(can, localY: 0.27f, angle: 14, speed: 1.6f, lifetime: 0.35f, rate: 80, alongUp: true);
        m.objSpray = can;
        m.sprayCtrl = spray;

        m.objHitScreenBlur = Painters(hand, "HitScreenBlur", 0f, 0.1f, BlurColor, decal: false);
        var sponge = Part("BlurSponge", hand, new Vector3(0, 0.35f, 0), Level003Look.Box, new Vector3(0.3f, 0.18f, 0.22f), new Color(0.98f, 0.9f, 0.5f));
        sponge.SetActive(false);
        m.objHitScreenGlue = Painters(hand, "HitScreenGlue", 0f, 0.1f, GlueColor, decal: false);
        var tube = Part("GlueTube", hand, new Vector3(0.1f, 0.5f, -0.1f), Level003Look.Cylinder, new Vector3(0.12f, 0.5f, 0.12f), new Color(0.35f, 0.75f, 0.95f));
        tube.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        tube.SetActive(false);

        // the scatter brush lays pieces above the case; they fall onto it
        var jars = new SceneObject("Particle");
        jars.Transform.SetParent(hand.Transform, false);
        jars.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        var brush = jars.AddComponent<BrushInstantiate>();
        brush.Radius = 0.07f;
        brush.Space = 0.12f;
        brush.EachCount = 2;
        brush.MaxCount = 160;
        brush.AngleOffset = new Vector3(0, 180, 0);
        brush.Root = pieces.Transform;
        foreach (var (item, tint) in Level3Wafers.Items)
        {
            var jar = Part("jar_" + item, jars, new Vector3(0, 0.1f, 0), Level003Look.Cylinder, new Vector3(0.26f, 0.32f, 0.26f), tint with { A = 1f });
            jar.SetActive(false);
        }
        jars.SetActive(false);
        m.objParticle = jars;

        // the particle piece sprayer takes the piece chosen in the list ("ItemIndex"); its
        // templates wait inactive under it
        var sprayer = new SceneObject("PieceSpray");
        sprayer.Transform.SetParent(hand.Transform, false);
        sprayer.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        sprayer.Transform.LocalRotation = MathEx.Euler(90, 0, 0);
        var pieceSystem = sprayer.AddComponent<ParticleSystem>();
        pieceSystem.PlayOnAwake = false;
        var single = sprayer.AddComponent<SingleParticle>();
        var held = new SceneObject("PieceTemplates");
        held.Transform.SetParent(sprayer.Transform, false);
        held.SetActive(false);
        foreach (var (item, tint) in Level3Wafers.Items)
        {
            var piece = Level3Wafers.Piece("piece_" + item, tint);
            piece.Transform.SetParent(held.Transform, false);
            single.lsPparticlePrefab.Add(piece);
        }
        level.singleParticle = single;
        return panel;
    }

    private static SceneObject Painters(SceneObject hand, string name, float decalRadius, float sphereRadius, Color color, bool decal)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(hand.Transform, false);
        if (decal)
        {
            var d = o.AddComponent<DecalPainter>();
            d.Radius = decalRadius;
            d.Color = color;
            d.Opacity = 0.8f;
            o.AddComponent<Level003Look>().roundDecal = true;
        }
        var s = o.AddComponent<SpherePainter>();
        s.Radius = sphereRadius;
        s.Color = color;
        s.Opacity = 0.7f;
        o.SetActive(false);
        return o;
    }

    internal static SceneObject Part(string name, SceneObject? parent, Vector3 at, string shape, Vector3 size, Color tint)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = at;
        var look = o.AddComponent<Level003Look>();
        look.shape = shape;
        look.size = size;
        look.tint = tint;
        return o;
    }
}
