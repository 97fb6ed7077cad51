/*
 * Builds the scene of level one in memory and writes it out, adding its pictures to the shared
 * bundle set on the way. Write drives the order: layers are registered, the textures go into the
 * bundle set, Build makes the object tree, and SceneFiles.Write stores the roots. Build sets the
 * image table at the world origin and the case at CaseAt, with small helpers for each kind of
 * object and one LevelAssets store for meshes and materials. Finished objects are then wired into
 * ObjManager, and KeyAll runs last, once the whole tree exists.
 */
using System.Numerics;
using Engine;
using Engine.Geometry;
using Engine.Painting;

namespace Builder.Levels;

/// <summary>
/// The scene "level1": the image table (background plane, its backing card, the paper mask and the
/// sticker template, seen from above) and, to its right, the earbuds case standing on the table
/// (lid and body with their front faces mapped to the lower and upper part of the image, the two
/// draggable picture pieces, the target areas on "HighMask" with their highlights, the pendants).
/// The camera markers "CamImage" and "CamCase" are the two views the flow switches between.
/// </summary>
public static class Level1Scene
{
    public const string Name = "level1";
    public const string CamImage = "CamImage";
    public const string CamCase = "CamCase";
    public const string TextureBundle = "res_level1_texture.qo";

    /// <summary>
    /// The index ties each name to the entry of "looks" in Build, so a new name needs a new look at
    /// the same position or the loop there runs out of range.
    /// </summary>
    public static readonly string[] PendantNames = { "pendant_star", "pendant_heart", "pendant_ball" };

    // The image is 4 x 3 on the table; the case front is 2.4 wide, the body 1.4 and the lid 0.7 high,
    // so the body takes the image's lower two thirds and the lid the upper third.
    private const float ImgW = 4f, ImgD = 3f;
    private const float CaseW = 2.4f, BodyH = 1.4f, LidH = 0.7f, CaseD = 1.0f;
    /// <summary>
    /// All case parts are children of one root placed here, and the CamCase marker is computed from
    /// the same value, so changing it moves the case and its view together.
    /// </summary>
    private static readonly Vector3 CaseAt = new(20, 0, 0);
    /// <summary>
    /// The V coordinate where the body ends and the lid begins: 1.4 / (1.4 + 0.7) = 0.667. The
    /// boxes, the draggable pieces and the outline picture all cut the image here, so they stay
    /// matched when the heights change.
    /// </summary>
    private const float BodyV = BodyH / (BodyH + LidH);

    public static void Write(string outputDir)
    {
        // Comes before Build, which puts the target areas on GameLayers.HighMask.
        GameLayers.Register();
        var assets = new LevelAssets(outputDir, Name);
        var backgrounds = LevelArt.Backgrounds();
        var stickers = LevelArt.Stickers();
        // Backgrounds and stickers both go into the bundle, but only the backgrounds are also
        // passed to Build, which saves them for the scene itself.
        AddTextures(backgrounds.Concat(stickers));
        var roots = Build(assets, backgrounds);
        SceneFiles.Write(outputDir, Name, roots);
    }

    /// <summary>The pictures as sprites of the resource folder "Texture", each under its own name.</summary>
    private static void AddTextures(IEnumerable<Texture2D> pictures)
    {
        // This set is shared and static: the method only adds entries to it and writes no bundle.
        var set = Bundles.GameBundles.Set;
        const string dir = "Assets/BundleEditing/Texture/";
        foreach (var pic in pictures)
        {
            // The suffix keeps the two asset paths apart: a picture "a" gives the texture
            // "a_tex.png" and the sprite "a.png". Working on a copy leaves the source picture with
            // its own name for Build to save.
            var tex = new Texture2D(pic.Width, pic.Height) { Name = pic.Name + "_tex", WrapMode = TextureWrapMode.Clamp };
            // The copy has the picture's own width and height, so the pixels fit one to one; Apply
            // follows because the raw pixels were written directly.
            pic.RawPixels.CopyTo(tex.RawPixels);
            tex.Apply();
            var sprite = Sprite.Create(tex);
            sprite.Name = pic.Name;
            // Only the sprite is given the folder StepLevel001.TextureDir and a name there; the
            // texture is added under its asset path alone.
            set.Add(TextureBundle, dir + tex.Name + ".png", tex)
               .Add(TextureBundle, dir + pic.Name + ".png", sprite, StepLevel001.TextureDir, pic.Name);
        }
    }

    /// <summary>
    /// Returns only the top-level objects; everything else hangs below them through its parent. A
    /// new object without a parent must be added to "roots", or it will be missing from the scene.
    /// </summary>
    private static List<SceneObject> Build(LevelAssets assets, Texture2D[] backgrounds)
    {
        var roots = new List<SceneObject>();
        // One small white texture serves the backing card, the paper and the highlights, which get
        // their look from the material colour.
        var white = assets.Save(LevelArt.Picture("white", 4, 4, (_, _) => Color.White));

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.93f, 0.88f, 0.8f);
        camera.FieldOfView = 50;
        roots.Add(cam);
        // Looks almost straight down: the 0.1 step in z over 9 units of height keeps the view just
        // off the vertical, so that +z points up the screen.
        var camImage = Marker(CamImage, new Vector3(0, 9f, -1.6f), new Vector3(0, 0, -1.5f), roots);
        Marker(CamCase, CaseAt + new Vector3(0, 3.2f, -7.2f), CaseAt + new Vector3(0, 0.1f, 0), roots);
        // The camera starts in the pose of the image marker, so the first view is the same one the
        // marker gives later.
        cam.Transform.Position = camImage.Transform.Position;
        cam.Transform.Rotation = camImage.Transform.Rotation;

        var light = new SceneObject("Directional Light");
        light.AddComponent<Light>().Intensity = 1f;
        light.Transform.EulerAngles = new Vector3(50, -20, 0);
        roots.Add(light);

        // The flat cards are stacked by small height steps so that they do not flicker through
        // each other: table -0.05, backing -0.02, image and outline 0, paper 0.03.
        var table = Shape("Table", LevelArt.Card("table", 14, 14, Vector2.Zero, Vector2.One), assets.Material("table", "Standard", new Color(0.85f, 0.72f, 0.55f)), new Vector3(0, -0.05f, -1f));
        roots.Add(table);

        // ---- the image table ----
        var imageRoot = new SceneObject("ImageTable");
        roots.Add(imageRoot);
        var imgMat = assets.Material("img", "Unlit/Texture", Color.White, backgrounds[0]);
        var img = Shape("ObjImg", LevelArt.Card("img_card", ImgW, ImgD, Vector2.Zero, Vector2.One), imgMat, Vector3.Zero, imageRoot);
        img.AddComponent<PaintableObject>().ActivateOnStart = false;
        // The image has the same size and place as the outline card "ObjShellMove", so it starts
        // hidden and the outline shows first.
        img.SetActive(false);
        var shell = Shape("ObjShellMove", LevelArt.Card("shell_card", ImgW, ImgD, Vector2.Zero, Vector2.One),
            assets.Material("shell", "Unlit/Texture", Color.White, ShellOutline()), Vector3.Zero, imageRoot);
        // The card is 0.4 wider and deeper than the image, which leaves a white margin around it.
        var backing = Shape("MaskShapeBg", LevelArt.Card("backing_card", ImgW + 0.4f, ImgD + 0.4f, Vector2.Zero, Vector2.One),
            assets.Material("backing", "Unlit/Texture", new Color(1f, 1f, 1f), white), new Vector3(0, -0.02f, 0), imageRoot);
        var paperMat = new Material("Unlit/Texture") { Name = "paper", Color = Color.White, MainTexture = white };
        // Property name and start value both come from StepLevel001, so the saved material and the
        // script that uses it agree. The material is made by hand here to set this value before it
        // is saved.
        paperMat.SetFloat(StepLevel001.PaperProperty, StepLevel001.PaperInValue);
        var paper = Shape("MaskShape", LevelArt.Card("paper_card", ImgW, ImgD, Vector2.Zero, Vector2.One), assets.Save(paperMat), new Vector3(0, 0.03f, 0), imageRoot);
        // Taken from the transform after Shape has placed the paper, so the rest position follows
        // if the height of 0.03 is changed.
        paper.AddComponent<PaperMask>().RestPosition = paper.Transform.LocalPosition;

        var paints = new SceneObject("Paints");
        paints.Transform.SetParent(imageRoot.Transform, false);
        // The sticker template: it stays inactive and is handed to the manager as objPaintImg,
        // with the empty "Paints" object as objPaintParent.
        var sticker = new SceneObject("PaintImg");
        sticker.Transform.SetParent(imageRoot.Transform, false);
        var decal = sticker.AddComponent<DecalPainter>();
        decal.Radius = 0.55f;
        sticker.AddComponent<HitNearbyPainter>();
        var two = sticker.AddComponent<TwoFingerControl>();
        two.min = 0.4f;
        two.max = 2.5f;
        two.scaleCoefficient = 300f;
        sticker.SetActive(false);

        // ---- the case ----
        var caseRoot = new SceneObject("AirPods");
        caseRoot.Transform.Position = CaseAt;
        roots.Add(caseRoot);
        var shellMat = assets.Material("case_shell", "Standard", new Color(0.97f, 0.97f, 0.97f));
        var blankFront = assets.Material("case_front", "Standard", new Color(0.8f, 0.84f, 0.92f));
        // The box is raised by half its height, so the object's origin is at the middle of its
        // base and the body fills y 0 to 1.4. Its front shows V 0 to 0.667 of the image.
        var body = Shape("ProjectDown", LevelArt.CaseBox("case_body", new Vector3(0, BodyH / 2, 0), new Vector3(CaseW, BodyH, CaseD), Vector2.Zero, new Vector2(1, BodyV)),
            shellMat, Vector3.Zero, caseRoot, blankFront);
        var hinge = new SceneObject("Hinge");
        hinge.Transform.SetParent(caseRoot.Transform, false);
        // The pivot lies on the top back edge of the body, at y 1.4 and z 0.5. The lid box is
        // shifted by -CaseD / 2 to fill z -0.5 to 0.5 of the case again, so turning the hinge
        // swings the lid about that edge.
        hinge.Transform.LocalPosition = new Vector3(0, BodyH, CaseD / 2);
        var lid = Shape("ProjectUp", LevelArt.CaseBox("case_lid", new Vector3(0, LidH / 2, -CaseD / 2), new Vector3(CaseW, LidH, CaseD), new Vector2(0, BodyV), Vector2.One),
            shellMat, Vector3.Zero, hinge, blankFront);
        var seam = Shape("Seam", BuiltinAssets.GetMesh(BuiltinAssets.Cube), assets.Material("seam", "Standard", new Color(0.45f, 0.45f, 0.5f)), new Vector3(0, BodyH, -CaseD / 2 - 0.01f), caseRoot);
        // the parting line stays inside the case's outline: wider, it stood out of both sides as a step
        seam.Transform.LocalScale = new Vector3(CaseW - 0.01f, 0.03f, 0.03f);
        var budMat = assets.Material("earbud", "Standard", Color.White);
        foreach (var x in new[] { -0.45f, 0.45f })
        {
            // The centre is 0.2 above the body's top and the lid is 0.7 high, so the closed lid
            // covers the buds.
            var bud = Shape("Earbud", BuiltinAssets.GetMesh(BuiltinAssets.Sphere), budMat, new Vector3(x, BodyH + 0.2f, 0), caseRoot);
            bud.Transform.LocalScale = new Vector3(0.45f, 0.5f, 0.45f);
        }
        caseRoot.AddComponent<Animator>();
        caseRoot.AddComponent<CaseLid>().Hinge = hinge.Transform;
        var ani = caseRoot.AddComponent<AniWrapper>();
        caseRoot.AddComponent<AirPodCollider>();

        // The areas are boxes 0.1 deep whose backs touch the case front at z -0.5. The upper one
        // covers y 1.4 to 2.1 and the lower one 0 to 1.4, so they meet at the parting line without
        // overlapping.
        var areaUp = Area("AreaUp", MeshType.Up, new Vector3(0, BodyH + LidH / 2, -CaseD / 2 - 0.05f), new Vector3(CaseW, LidH, 0.1f), caseRoot);
        var areaDown = Area("AreaDown", MeshType.Down, new Vector3(0, BodyH / 2, -CaseD / 2 - 0.05f), new Vector3(CaseW, BodyH, 0.1f), caseRoot);
        var glow = assets.Material("highlight", "Unlit/Transparent", new Color(1f, 0.85f, 0.1f, 0.45f), white);
        var highUp = Highlight("HighUp", LidH, glow, areaUp);
        var highDown = Highlight("HighDown", BodyH, glow, areaDown);

        // The pieces stand nearer the camera than the areas, so a press picks them first.
        var level = new SceneObject("StepLevel001");
        roots.Add(level);
        // Added before the pieces because each Piece stores a reference to it; its objManager is
        // set only at the end, when the manager has been filled.
        var script = level.AddComponent<StepLevel001>();
        // Each piece uses the same image cut as its case part. Their heights are 0.42 and 0.84, so
        // they fill y -1.06 to -0.64 and -2.17 to -1.33: both below the case, with a gap of 0.27
        // between them.
        var pieceUp = Piece("PieceUp", MeshType.Up, LidH, new Vector2(0, BodyV), Vector2.One, new Vector3(0, -0.85f, -1.6f), caseRoot, script);
        var pieceDown = Piece("PieceDown", MeshType.Down, BodyH, Vector2.Zero, new Vector2(1, BodyV), new Vector3(0, -1.75f, -1.6f), caseRoot, script);

        var pendants = new List<SceneObject>();
        var pendantRoot = new SceneObject("Pendants");
        pendantRoot.Transform.SetParent(caseRoot.Transform, false);
        pendantRoot.Transform.LocalPosition = new Vector3(CaseW / 2 - 0.15f, BodyH - 0.1f, -CaseD / 2 - 0.08f);
        var cord = assets.Material("cord", "Standard", new Color(0.3f, 0.3f, 0.35f));
        // each charm has the shape its name promises: a star, a heart, a ball
        var looks = new (Mesh mesh, Color color, Vector3 scale)[]
        {
            (ShapeMeshes.Star("pendant_star_mesh", 0.5f, 0.25f), new Color(1f, 0.8f, 0.1f), new Vector3(0.5f)),
            (ShapeMeshes.Heart("pendant_heart_mesh", 1f, 0.3f), new Color(0.9f, 0.15f, 0.3f), new Vector3(0.42f)),
            (BuiltinAssets.GetMesh(BuiltinAssets.Sphere), new Color(0.2f, 0.6f, 1f), new Vector3(0.38f)),
        };
        for (int i = 0; i < PendantNames.Length; i++)
        {
            var p = new SceneObject(PendantNames[i]);
            p.Transform.SetParent(pendantRoot.Transform, false);
            // The cord is 0.5 long and centred at -0.25, so its top is at the pendant's origin;
            // the charm hangs below it at -0.65. To hang a pendant elsewhere, move its origin.
            var string1 = Shape("Cord", BuiltinAssets.GetMesh(BuiltinAssets.Cube), cord, new Vector3(0, -0.25f, 0), p);
            string1.Transform.LocalScale = new Vector3(0.03f, 0.5f, 0.03f);
            var charm = Shape("Charm", looks[i].mesh, assets.Material(PendantNames[i], "Standard", looks[i].color), new Vector3(0, -0.65f, 0), p);
            charm.Transform.LocalScale = looks[i].scale;
            p.SetActive(false);
            // The list keeps the order of PendantNames, and every pendant in it starts hidden.
            pendants.Add(p);
        }

        var m = level.AddComponent<ObjManager>();
        m.objPaintImg = sticker;
        m.objPaintParent = paints;
        m.vecPiantInitPos = new Vector3(0, 0.6f, 0);
        // Saved in the order LevelArt.Backgrounds gave them; the first is also the texture that
        // the image material starts with.
        m.lsTexture.AddRange(backgrounds.Select(assets.Save));
        m.MaskShape = paper;
        m.MaskShapeBg = backing;
        m.ObjImg = img;
        m.ObjShellMove = shell;
        // The same object as ObjImg, so a change made through either field shows in both.
        m.objImgMeterial = img;
        m.objProjectUp = lid;
        m.objProjectDown = body;
        m.objProjectMeshUp = pieceUp.SceneObject;
        m.objProjectMeshDown = pieceDown.SceneObject;
        m.objHightUp = highUp;
        m.objHightDown = highDown;
        m.lsPendant = pendants;
        m.lsObjAniWrapper.Add(ani);
        script.objManager = m;
        // Has to follow all object creation: a mesh or material attached after this call would not
        // be saved by it.
        KeyAll(roots, assets);
        return roots;
    }

    /// <summary>Saves every mesh and material the objects use that has no key yet, so that the scene can name them.</summary>
    private static void KeyAll(List<SceneObject> roots, LevelAssets assets)
    {
        // The argument true takes in inactive objects. Without it the image, the highlights, the
        // pieces and the pendants would be passed over, since they start switched off.
        foreach (var root in roots)
        {
            foreach (var f in root.GetComponentsInChildren<MeshFilter>(true))
                if (f.SharedMesh is { } mesh) assets.Save(mesh);
            // Empty slots are skipped because Piece adds a renderer without giving it a material.
            foreach (var r in root.GetComponentsInChildren<Renderer>(true))
                foreach (var mat in r.SharedMaterials)
                    if (mat != null) assets.Save(mat);
        }
    }

    /// <summary>The case outline on the empty card before a background is chosen.</summary>
    private static Texture2D ShellOutline() => LevelArt.Picture("shell_outline", 128, 96, (u, v) =>
    {
        // Moves u and v from 0..1 to -1..1 around the picture's centre.
        float x = (u - 0.5f) * 2, y = (v - 0.5f) * 2;
        // The distance to a square of half size 0.8, scaled to be 1 on its edge: u = 0.9 gives x =
        // 0.8 and d = 1. Values from 0.94 to 1 form the frame.
        float d = MathF.Max(MathF.Abs(x) / 0.8f, MathF.Abs(y) / 0.8f);
        // The second part draws the parting line at y = 0.667 * 1.6 - 0.8 = 0.267, the share of
        // the 1.6 high outline that the body takes. The limit on x keeps it inside the frame.
        bool line = d is > 0.94f and < 1f || MathF.Abs(y - (BodyV * 1.6f - 0.8f)) < 0.02f && MathF.Abs(x) < 0.8f;
        return line ? new Color(0.55f, 0.55f, 0.6f) : new Color(0.98f, 0.98f, 0.98f);
    });

    /// <summary>
    /// The position is set before LookAt, which takes its direction from where the object stands.
    /// The marker also goes into "roots" here, so callers must not add it again.
    /// </summary>
    private static SceneObject Marker(string name, Vector3 at, Vector3 lookAt, List<SceneObject> roots)
    {
        var go = new SceneObject(name);
        go.Transform.Position = at;
        go.Transform.LookAt(lookAt);
        roots.Add(go);
        return go;
    }

    /// <summary>
    /// Without a parent the local position is also the world position, and the caller adds the
    /// object to the roots. A second material fills slot 1, which the case boxes use for their
    /// front.
    /// </summary>
    private static SceneObject Shape(string name, Mesh mesh, Material material, Vector3 local, SceneObject? parent = null, Material? second = null)
    {
        var go = new SceneObject(name);
        if (parent != null) go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = local;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterials = second == null ? new Material?[] { material } : new Material?[] { material, second };
        return go;
    }

    /// <summary>
    /// An area has a collider but no renderer, so it can be hit and not seen; what the player sees
    /// is the highlight placed under it.
    /// </summary>
    private static SceneObject Area(string name, MeshType type, Vector3 local, Vector3 size, SceneObject parent)
    {
        var go = new SceneObject(name) { Layer = GameLayers.HighMask };
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = local;
        go.AddComponent<BoxCollider>().Size = size;
        go.AddComponent<HighMesh>().meshType = type;
        return go;
    }

    private static SceneObject Highlight(string name, float height, Material glow, SceneObject area)
    {
        // The card is 0.1 larger than the case part each way, so the glow shows as a rim around
        // it.
        var card = LevelArt.Card(name + "_card", CaseW + 0.1f, height + 0.1f, Vector2.Zero, Vector2.One);
        var go = Shape(name, card, glow, new Vector3(0, 0, -0.02f), area);
        go.Transform.LocalRotation = FacingFront;
        go.SetActive(false);
        return go;
    }

    // Cards lie in XZ facing +Y; turned so, they face the case camera (-Z) with +Z up the screen.
    private static readonly Quaternion FacingFront = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);

    private static SelectMesh Piece(string name, MeshType type, float height, Vector2 uvMin, Vector2 uvMax, Vector3 local, SceneObject parent, StepLevel001 level)
    {
        // Shrinks card and collider alike: the 2.4 wide case front gives a piece 1.44 wide.
        const float scale = 0.6f;
        var card = LevelArt.Card(name + "_card", CaseW * scale, height * scale, uvMin, uvMax);
        var go = new SceneObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = local;
        go.Transform.LocalRotation = FacingFront;
        go.AddComponent<MeshFilter>().SharedMesh = card;
        go.AddComponent<MeshRenderer>();
        // Sizes are in the card's own unrotated axes, with the thickness in Y and the picture's
        // height in Z; the object's rotation turns the collider upright with the card.
        go.AddComponent<BoxCollider>().Size = new Vector3(CaseW * scale, 0.05f, height * scale);
        var part = go.AddComponent<SelectMesh>();
        part.meshType = type;
        part.stepLevel001 = level;
        // Kept in the parent's space, like the LocalPosition set above, so it can be assigned back
        // unchanged.
        part.InitPosition = local;
        go.SetActive(false);
        return part;
    }
}
