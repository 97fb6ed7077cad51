using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Fluid;
using Engine.Painting;
using Engine.UI;

namespace Vesk.Demo;

/// <summary>Makes the case's mesh, base texture and material when it wakes (procedural content is not kept in scene data).</summary>
public sealed class DemoCaseMesh : Behaviour
{
    public Vector3 HalfSize = new(0.55f, 0.45f, 0.32f);
    public int TextureSize = 512;
    public Engine.Color Tint = Engine.Color.White;

    public override void Awake()
    {
        var mesh = PaintKitDemoAssets.Case(HalfSize);
        GetComponent<MeshFilter>()!.SharedMesh = mesh;
        if (GetComponent<MeshCollider>() is { } c) c.SharedMesh = mesh;
        var tex = PaintKitDemoAssets.Grid(TextureSize, new Color32(70, 110, 150, 255), new Color32(90, 130, 170, 255), 32);
        GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Standard") { MainTexture = tex, Color = Tint, Name = "case" };
    }
}

/// <summary>
/// The masked panel: a quad whose paintable texture is confined by diagonal stripes, and a brush
/// that sweeps over it by itself so the confinement shows without a player.
/// </summary>
public sealed class DemoMaskedPanel : Behaviour
{
    public float Width = 0.8f, Height = 0.6f;
    public HitNearbyPainter? Sweeper;
    public float SweepSpeed = 0.6f;
    private float _t;

    public override void Awake()
    {
        var mesh = PaintKitDemoAssets.Panel(Width, Height);
        GetComponent<MeshFilter>()!.SharedMesh = mesh;
        if (GetComponent<MeshCollider>() is { } c) c.SharedMesh = mesh;
        var tex = PaintKitDemoAssets.Grid(256, new Color32(235, 235, 225, 255), new Color32(210, 210, 200, 255), 32);
        GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Unlit/Texture") { MainTexture = tex, Name = "panel" };
        if (GetComponent<PaintableTexture>() is { } pt) pt.LocalMask = PaintKitDemoAssets.StripeMask(256, 48);
    }

    public override void Update()
    {
        if (Sweeper is not { IsAlive: true } s) return;
        _t += Time.DeltaTime * SweepSpeed;
        // a figure of eight over the lower half of the panel, hues turning slowly
        var local = new Vector3(MathF.Sin(_t) * Width * 0.4f, -Height * 0.2f + MathF.Sin(_t * 2) * Height * 0.15f, -0.02f);
        s.Transform.Position = Transform.TransformPoint(local);
        foreach (var p in s.GetComponents<Painter>())
            p.Color = Hue(_t * 0.15f);
        s.ManualHit();
    }

    private static Engine.Color Hue(float h)
    {
        h = (h % 1 + 1) % 1 * 6;
        float x = 1 - MathF.Abs(h % 2 - 1);
        return (int)h switch
        {
            0 => new(1, x, 0.2f), 1 => new(x, 1, 0.2f), 2 => new(0.2f, 1, x),
            3 => new(0.2f, x, 1), 4 => new(x, 0.2f, 1), _ => new(1, 0.2f, x),
        };
    }
}

/// <summary>Particles show their diffused user value as their colour, so the streams blend.</summary>
public sealed class DemoFluidTint : Behaviour
{
    public override void Update()
    {
        if (GetComponent<FluidSolver>() is not { } s) return;
        var colors = s.Colors; var user = s.UserData;
        for (int i = 0; i < colors.Length; i++) colors[i] = new Engine.Color(user[i].X, user[i].Y, user[i].Z, user[i].W);
    }
}

/// <summary>Gives each emitter its own colour as the blueprint value of its particles.</summary>
public sealed class DemoFluidColor : Behaviour
{
    public Engine.Color Color = Engine.Color.White;

    public override void Awake()
    {
        if (GetComponent<FluidEmitter>() is { } e)
            e.Blueprint = new FluidBlueprint { DiffusionValue = new Vector4(Color.R, Color.G, Color.B, Color.A), Name = Name };
    }
}

/// <summary>
/// Drives the painting demo: keys 1 and 2 pick the brush's blend mode (a soft see-through red
/// blended over, or a hard opaque yellow replacing), key 3 the sticker, whose decal preview
/// follows the pointer over the case and is stamped on a click. The read-out shows the case's
/// coverage from its channel counter.
/// </summary>
public sealed class PaintKitDemo : Behaviour
{
    public SpherePainter? Brush;
    public HitNearbyPainter? Sticker;
    public ChannelCounter? Counter;
    public Text? Readout;
    public int Mode = 1;
    private Vector2 _pressAt;

    public override void Start() => SetMode(Mode);

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Alpha1)) SetMode(1);
        if (Input.GetKeyDown(KeyCode.Alpha2)) SetMode(2);
        if (Input.GetKeyDown(KeyCode.Alpha3)) SetMode(3);
        if (Mode == 3) MoveSticker();
        if (Readout is { IsAlive: true } r && Counter is { IsAlive: true } c)
        {
            string mode = Mode switch { 1 => "brush: alpha blend", 2 => "brush: replace", _ => "sticker: click to stamp" };
            r.Value = string.Format(CultureInfo.InvariantCulture,
                "case painted red: {0:0.0} %\nmode {1}\nkeys: 1 blend  2 replace  3 sticker", c.RatioR * 100, mode);
        }
    }

    private void SetMode(int mode)
    {
        Mode = mode;
        if (Brush is { IsAlive: true } b)
        {
            b.Enabled = mode != 3;
            if (mode == 1) { b.BlendMode = BlendMode.AlphaBlend; b.Color = new Engine.Color(0.9f, 0.1f, 0.1f, 0.6f); b.Hardness = 1.5f; b.Radius = 0.09f; }
            if (mode == 2) { b.BlendMode = BlendMode.Replace; b.Color = new Engine.Color(1f, 0.85f, 0.1f, 1f); b.Hardness = 20f; b.Radius = 0.06f; }
        }
        Sticker?.SceneObject.SetActive(mode == 3);
    }

    private void MoveSticker()
    {
        if (Sticker is not { IsAlive: true } s || Camera.Main is not { } cam) return;
        var m = Input.MousePosition;
        var ray = cam.ScreenPointToRay(new Vector2(m.X, m.Y));
        if (!PaintInputManager.RaycastPaintable(ray, out var hit)) return;
        // stand off the surface and look into it, upright on the screen
        s.Transform.Position = hit.Point + hit.Normal * 0.05f;
        s.Transform.Rotation = MathEx.LookRotation(-hit.Normal, cam.Transform.Up);
        if (Input.GetMouseButtonDown(0)) _pressAt = new Vector2(m.X, m.Y);
        if (Input.GetMouseButtonUp(0) && Vector2.Distance(_pressAt, new Vector2(m.X, m.Y)) < 8) s.ManualHit();
    }
}

/// <summary>Gives the sticker's decal painter its star shape when it wakes.</summary>
public sealed class DemoStickerShape : Behaviour
{
    public override void Awake()
    {
        if (GetComponent<DecalPainter>() is { } d) d.Shape = PaintKitDemoAssets.Star(128);
    }
}
