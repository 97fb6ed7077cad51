/*
 * Holds the two helpers of the level-two tests: a recorder that turns bus events into comparable
 * texts, and a world built in code with just the objects the level reads. The fixture's
 * constructor fills the model and the object manager first, adds the level last and then runs one
 * frame, so the level starts with its references in place. A test then calls Choose to select the
 * model, Nozzle to aim, Frame to pass input and time, and Paint to set coverage. LevelEvents
 * listens from its creation until it is disposed, so a test creates it after the setup whose
 * events it wants to leave out.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Painting;

namespace Vesk.Tests.levelflow;

/// <summary>Records the level UI events on the cross bus, in order, as "Name:arg" texts.</summary>
internal sealed class LevelEvents : IDisposable
{
    /// <summary>
    /// ITEM_CLICK is not among the names, so clicks that a test publishes itself do not appear in
    /// the record.
    /// </summary>
    public static readonly string[] Names =
    {
        CrossConst.SHOW_ITEM_LIST, CrossConst.SHOW_FINISH_IMG, CrossConst.GUIDE_FINGER, CrossConst.SHOW_PERCENT_VIEW,
        CrossConst.REFRESH_PERCENT_VIEW, CrossConst.SHOW_PERCENT, CrossConst.REFRESH_PERCENT, CrossConst.REFRESH_PERCENT_POS,
        CrossConst.STEP_NEXT, CrossConst.GAME_OVER, CrossConst.SHOW_NEXT_BUTTON,
    };

    /// <summary>
    /// Keeps each delegate with its name, because Dispose has to hand the bus the same delegate
    /// that was added.
    /// </summary>
    private readonly List<(string name, Action<object?> cb)> _subs = new();
    public readonly List<string> All = new();

    public LevelEvents()
    {
        foreach (var n in Names)
        {
            var name = n;
            Action<object?> cb = arg => All.Add(name + Format(arg));
            _subs.Add((name, cb));
            CrossCtxEvtManager.AddEvtListener(name, cb);
        }
    }

    /// <summary>
    /// Floats are cut to three decimals in the invariant culture, so 0.125 reads ":0.125" on any
    /// machine. A null argument leaves the bare name, and a vector becomes ":pos" so that tests
    /// need not know the position.
    /// </summary>
    private static string Format(object? arg) => arg switch
    {
        null => "",
        float f => ":" + f.ToString("0.###", CultureInfo.InvariantCulture),
        bool b => ":" + (b ? "true" : "false"),
        Vector3 => ":pos",
        _ => ":" + arg,
    };

    /// <summary>Events since the last call.</summary>
    public List<string> Take()
    {
        // The list is copied before it is cleared, so the result stays intact while new events
        // arrive.
        var r = All.ToList();
        All.Clear();
        return r;
    }

    public void Dispose()
    {
        foreach (var (n, cb) in _subs) CrossCtxEvtManager.RemoveEvtListener(n, cb);
    }
}

/// <summary>
/// A small level-two world: one model "case" with four highlight children ("High1", "High2",
/// "Cube_rim", "High4"), area markers on "MessMask" at x = 0 (area 1) and x = 2 (area 2) and a
/// plain "MessMask" collider at x = 4, a nozzle that points straight down, and two 10 x 10 paint
/// surfaces with coverage counters.
/// </summary>
internal sealed class Level002Fixture
{
    public readonly StepLevel002 Level;
    public readonly ObjManager002 Om;
    public readonly ObjPendant Pendant;
    public readonly SceneObject Model;
    public readonly List<SceneObject> Highs = new();
    public readonly List<PaintableTexture> Surfaces = new();
    public readonly Material Cover = new("Standard") { Name = "cover" };
    public readonly Material High = new("Standard") { Name = "high" };
    public readonly Material Original = new("Standard") { Name = "original" };
    /// <summary>
    /// The first mask belongs to area 1 and the second to area 2. There is none for area 4, and a
    /// test relies on that gap.
    /// </summary>
    public readonly List<Texture2D> Masks = new() { new Texture2D(4, 4) { Name = "mask1" }, new Texture2D(4, 4) { Name = "mask2" } };

    public Level002Fixture()
    {
        var cam = new SceneObject("cam") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 10, -10);
        cam.AddComponent<Camera>();

        var models = new SceneObject("Models");
        Model = new SceneObject("case");
        Model.Transform.SetParent(models.Transform, false);
        Pendant = Model.AddComponent<ObjPendant>();
        var high = new SceneObject("Areas");
        high.Transform.SetParent(Model.Transform, false);
        // The order matters, as the level finds a highlight by child index: High1 is 0 and High4
        // is 3. Cube_rim keeps index 2 although the level leaves it alone.
        foreach (var n in new[] { "High1", "High2", "Cube_rim", "High4" })
        {
            var h = new SceneObject(n);
            h.Transform.SetParent(high.Transform, false);
            h.AddComponent<MeshFilter>().SharedMesh = BuiltinAssets.GetMesh(BuiltinAssets.Cube);
            h.AddComponent<MeshRenderer>().SharedMaterial = Original;
            Highs.Add(h);
        }
        Pendant.objHigh = high;
        Pendant.lsMaskTexture = Masks;
        for (int i = 0; i < 2; i++)
        {
            var s = new SceneObject("surface" + i);
            s.Transform.SetParent(Model.Transform, false);
            s.Transform.LocalPosition = new Vector3(0, -50 - 5 * i, 0);
            s.AddComponent<MeshFilter>().SharedMesh = BuiltinAssets.GetMesh(BuiltinAssets.Quad);
            var mat = new Material("Standard");
            s.AddComponent<MeshRenderer>().SharedMaterial = mat;
            var pt = s.AddComponent<PaintableTexture>();
            // The size is set before Activate so that each surface has the 100 texels on which the
            // expected coverage values rest.
            pt.Width = pt.Height = 10;
            pt.Activate();
            s.AddComponent<ChannelCounter>();
            Surfaces.Add(pt);
            // The same object goes into both lists, so the local mask and the coverage count
            // concern the same two surfaces.
            Pendant.lsLocalMask.Add(s);
            Pendant.lsHitPropColor.Add(s);
        }

        Paint(0, 0);
        Marker("area1", 0, MeshType.Up);
        Marker("area2", 2, MeshType.Down);
        Marker("plain", 4, null);

        var level = new SceneObject("Level");
        Om = level.AddComponent<ObjManager002>();
        Om.obj3DUpColor = models;
        Om.lsMaterial = new List<Material> { Cover, High };
        Om.objHitStart = new SceneObject("nozzleStart");
        Om.objHitEnd = new SceneObject("nozzleEnd");
        // At x = -10 the nozzle is above no marker, so nothing is aimed at until a test moves it.
        Nozzle(-10);
        Level = level.AddComponent<StepLevel002>();
        // Assigned before the step below, so the level already has its manager when its first
        // frame runs.
        Level.objManager = Om;
        World.Step(1 / 30f);
    }

    /// <summary>
    /// The box is one unit wide and the markers stand two apart, so a nozzle above one cannot touch
    /// its neighbour. With a null type the collider is on the same layer but carries no
    /// ObjMeshType.
    /// </summary>
    private static void Marker(string name, float x, MeshType? type)
    {
        var m = new SceneObject(name) { Layer = GameLayers.MessMask };
        m.Transform.Position = new Vector3(x, 0, 0);
        m.AddComponent<BoxCollider>().Size = Vector3.One;
        if (type is { } t) m.AddComponent<ObjMeshType>().meshType = t;
    }

    /// <summary>The nozzle above x, pointing down at the markers.</summary>
    public void Nozzle(float x)
    {
        // Start lies one unit below end, so the direction from end to start is straight down.
        Om.objHitStart!.Transform.Position = new Vector3(x, 4, 0);
        Om.objHitEnd!.Transform.Position = new Vector3(x, 5, 0);
    }

    /// <summary>Chooses <paramref name="model"/> the way the level's item list does.</summary>
    public void Choose(string model = "case")
    {
        // The choosing phase is started first, so the published click meets a level that is
        // waiting for a model.
        Level.StartChooseModel();
        CrossCtxEvtManager.PubEvt(CrossConst.ITEM_CLICK, model);
    }

    /// <summary>One frame with the mouse at <paramref name="pointer"/>, pressed or released as told.</summary>
    public static void Frame(Vector2 pointer, bool? button, float dt)
    {
        // Input is set before the step so that this frame sees it. A null button leaves the button
        // as the last call left it, which is how tests hold it down.
        InputInjector.MouseMove(pointer);
        if (button is { } down) InputInjector.MouseButton(0, down);
        World.Step(dt);
    }

    /// <summary>Sets the painted texels (alpha 255) of each surface, first ones first, and recounts.</summary>
    public void Paint(params int[] texels)
    {
        // Needs one count per surface; fewer would run past the end of the array. Paint(15, 14)
        // makes the first 15 texels of surface 0 and the first 14 of surface 1 opaque. The pixels
        // are written directly, so Recount must follow to bring the coverage up to date.
        for (int s = 0; s < Surfaces.Count; s++)
        {
            var px = Surfaces[s].Texture!.RawPixels;
            for (int i = 0; i < px.Length; i++) px[i] = new Color32(255, 255, 255, (byte)(i < texels[s] ? 255 : 0));
            Surfaces[s].Recount();
        }
    }
}
