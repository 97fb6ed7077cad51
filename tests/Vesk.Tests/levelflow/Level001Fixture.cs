/*
 * Sets up a playable first level in code and gives tests the means to drive it. The constructor
 * subscribes to the watched events, then makes the camera, the ObjManager with its objects, the
 * level, and last the areas and parts. Drag and Tap turn world points into mouse input through
 * Screen, stepping the world as they go; ToChooseArea brings the level to the drag phase. Tests
 * read the outcome from Events, Named and SlotOne.
 */
using System.Numerics;
using Engine;
using Engine.Painting;

namespace Vesk.Tests.levelflow;

/// <summary>
/// A small first level in the world: a camera looking down on the y = 0 plane, the two case halves
/// (left Up, right Down) with their target areas further up the screen, the projection areas with
/// two material slots, the image plane and a sticker template.
/// </summary>
internal sealed class Level001Fixture
{
    public readonly Camera Camera;
    public readonly StepLevel001 Level;
    public readonly ObjManager Objects;
    public readonly SelectMesh PartUp, PartDown;
    /// <summary>
    /// Two separate materials with their own names, so a test can tell which one a slot holds.
    /// </summary>
    public readonly Material Decorated = new("Unlit/Texture") { Name = "decorated" };
    public readonly Material CaseBase = new("Standard") { Name = "case" };
    public readonly List<(string Name, object? Arg)> Events = new();

    /// <summary>
    /// An event that is not named here does not reach Events, so a test on a further event needs
    /// its name added.
    /// </summary>
    public static readonly string[] Watched =
    {
        CrossConst.SHOW_ITEM_LIST, CrossConst.SHOW_FINISH_IMG, CrossConst.SHOW_UNDO_BUTTON, CrossConst.GUIDE_FINGER,
        CrossConst.SHOW_HIGH_MASK, CrossConst.STEP_NEXT, CrossConst.GAME_OVER, CrossConst.SHOW_NEXT_BUTTON, CrossConst.FINISH_IMG_CHOOSE,
    };

    /// <summary>
    /// The same x as the parts, which lie at z = -2, so a drag from a part to its own area goes
    /// straight up the screen.
    /// </summary>
    public static readonly Vector3 AreaUp = new(-2, 0, 3), AreaDown = new(2, 0, 3);

    public Level001Fixture()
    {
        // Subscribed before anything is built, so events published during the setup are recorded
        // as well.
        foreach (var name in Watched) CrossCtxEvtManager.AddEvtListener(name, a => Events.Add((name, a)));
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        Camera = cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 12, 0);
        // The view runs straight down the y axis, so y cannot serve as the up vector; with z as
        // up, larger z is further up the screen.
        cam.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);

        var managerObj = new SceneObject("ObjManager");
        Objects = managerObj.AddComponent<ObjManager>();
        var m = Objects;
        m.objImgMeterial = WithRenderer("ImgMaterial", Decorated);
        // Two materials make two slots, and SlotOne reads the second.
        m.objProjectUp = WithRenderer("ProjectUp", CaseBase, CaseBase);
        m.objProjectDown = WithRenderer("ProjectDown", CaseBase, CaseBase);
        m.objProjectMeshUp = WithRenderer("ProjectMeshUp", CaseBase);
        m.objProjectMeshDown = WithRenderer("ProjectMeshDown", CaseBase);
        m.objProjectMeshUp.SetActive(false);
        m.objProjectMeshDown.SetActive(false);
        m.objHightUp = new SceneObject("HighUp");
        m.objHightDown = new SceneObject("HighDown");
        m.objHightUp.SetActive(false);
        m.objHightDown.SetActive(false);
        m.ObjImg = WithRenderer("Img", new Material("Unlit/Texture") { MainTexture = new Texture2D(64, 64) });
        m.ObjImg.SetActive(false);
        m.ObjShellMove = new SceneObject("ShellMove");
        m.objPaintParent = new SceneObject("Paints");
        m.objPaintImg = new SceneObject("PaintTemplate");
        m.objPaintImg.AddComponent<DecalPainter>();
        m.objPaintImg.AddComponent<HitNearbyPainter>();
        m.objPaintImg.AddComponent<TwoFingerControl>();
        m.objPaintImg.SetActive(false);
        m.vecPiantInitPos = new Vector3(0, 1, 0);
        foreach (var name in new[] { "pendant_a", "pendant_b" }) m.lsPendant.Add(new SceneObject(name));

        // The level and its manager must exist before the parts, because Part hands Level on to
        // each SelectMesh.
        var levelObj = new SceneObject("Level");
        Level = levelObj.AddComponent<StepLevel001>();
        Level.objManager = m;

        Area("AreaUp", AreaUp, MeshType.Up);
        Area("AreaDown", AreaDown, MeshType.Down);
        PartUp = Part("PartUp", new Vector3(-2, 0, -2), MeshType.Up);
        PartDown = Part("PartDown", new Vector3(2, 0, -2), MeshType.Down);
        // One frame runs before a test gets the fixture, so the new components have been through a
        // first update.
        World.StepFrames(1, 1f / 30f);
    }

    /// <summary>
    /// The number of materials passed is the number of slots the renderer gets.
    /// </summary>
    private static SceneObject WithRenderer(string name, params Material[] mats)
    {
        var go = new SceneObject(name);
        go.AddComponent<MeshFilter>().SharedMesh = BuiltinAssets.GetMesh(BuiltinAssets.Plane);
        go.AddComponent<MeshRenderer>().SharedMaterials = mats;
        return go;
    }

    private static void Area(string name, Vector3 pos, MeshType type)
    {
        var go = new SceneObject(name) { Layer = GameLayers.HighMask };
        go.Transform.Position = pos;
        // A flat box around the position: AreaUp at (-2, 0, 3) covers x from -2.75 to -1.25 and z
        // from 2.25 to 3.75, which is how far off a drop may land.
        go.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 0.2f, 1.5f);
        go.AddComponent<HighMesh>().meshType = type;
    }

    private SelectMesh Part(string name, Vector3 pos, MeshType type)
    {
        var go = new SceneObject(name);
        go.Transform.Position = pos;
        go.AddComponent<BoxCollider>().Size = new Vector3(1, 0.5f, 1);
        var part = go.AddComponent<SelectMesh>();
        part.meshType = type;
        part.stepLevel001 = Level;
        // The same point as the transform's, so the part starts out at its InitPosition.
        part.InitPosition = pos;
        return part;
    }

    /// <summary>
    /// Drops the depth, as mouse input takes x and y alone.
    /// </summary>
    public Vector2 Screen(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Press on <paramref name="from"/>, move to <paramref name="to"/>, release: one frame each.</summary>
    public void Drag(Vector3 from, Vector3 to)
    {
        // The pointer is placed before the button goes down, so the press frame already has it
        // over the start point; the release likewise comes a frame after the move.
        InputInjector.MouseMove(Screen(from));
        InputInjector.MouseButton(0, true);
        World.StepFrames(1, 1f / 30f);
        InputInjector.MouseMove(Screen(to));
        World.StepFrames(1, 1f / 30f);
        InputInjector.MouseButton(0, false);
        World.StepFrames(1, 1f / 30f);
    }

    /// <summary>
    /// Press and release take a frame each, because both within one frame would leave no frame with
    /// the button held.
    /// </summary>
    public void Tap(Vector3 at)
    {
        InputInjector.MouseMove(Screen(at));
        InputInjector.MouseButton(0, true);
        World.StepFrames(1, 1f / 30f);
        InputInjector.MouseButton(0, false);
        World.StepFrames(1, 1f / 30f);
    }

    /// <summary>Drives the script to the drag phase the way the flow does.</summary>
    public void ToChooseArea()
    {
        Level.OnShowList();
        CrossCtxEvtManager.PubEvt(CrossConst.FINISH_IMG_CHOOSE, true);
        CrossCtxEvtManager.PubEvt(CrossConst.FINISH_IMG_CHOOSE, true);
        Level.SetMetialProtect();
        // Forgets what the setup published, so a test sees the events of the drag phase alone.
        Events.Clear();
    }

    /// <summary>
    /// Needs a renderer with at least two material slots and throws on any other object.
    /// </summary>
    public Material SlotOne(SceneObject go) => go.GetComponent<Renderer>()!.SharedMaterials[1]!;

    /// <summary>
    /// Keeps the order of publishing and returns an empty list when the event did not occur.
    /// </summary>
    public List<(string, object?)> Named(string name) => Events.Where(e => e.Name == name).Select(e => (e.Name, e.Arg)).ToList();
}
