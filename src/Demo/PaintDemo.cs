using Engine;
using Engine.Geometry;
using Engine.Painting;
using Engine.UI;

namespace Vesk.Demo;

/// <summary>
/// Drives the paint scene: in spray mode a drag moves the can over its panel and the can sprays
/// where its nozzle points; in sticker mode the drag moves the sticker (key A with a drag twists
/// and pinches it) until it is stamped. The read-out shows the sprayed share of the case's texture.
/// Keys: 1 spray, 2 sticker, Return stamp.
/// </summary>
public sealed class PaintDemo : Behaviour
{
    public DragTarget? canDrag;
    public SprayCtrl? spray;
    public DecalPainter? sprayPainter;
    public TwoFingerControl? sticker;
    public HitNearbyPainter? stickerHit;
    public ChannelCounter? counter;
    public Text? progress;
    public Button? sprayButton, stickerButton, stampButton;
    public Engine.Color sprayColor = new(1f, 0.25f, 0.55f, 1f);

    private bool _coloured;
    private readonly PercentReadOut _readOut = new("Painted", "paint demo: painted", firstLogged: 0);

    public override void Awake()
    {
        sprayButton?.onClick.AddListener(() => SetMode(sticker: false));
        stickerButton?.onClick.AddListener(() => SetMode(sticker: true));
        stampButton?.onClick.AddListener(Stamp);
        SetMode(sticker: false);
    }

    public override void Start()
    {
        if (sprayPainter != null) sprayPainter.Shape = ProceduralShapes.SoftDot();
        if (sticker != null) sticker.SetTarget(Sprite.Create(ProceduralShapes.Star()));
    }

    public void SetMode(bool sticker)
    {
        if (canDrag != null) canDrag.Enabled = !sticker;
        if (spray != null)
        {
            spray.Enabled = !sticker;
            if (sticker) spray.ToggleParticles(false);
        }
        if (sprayPainter != null) sprayPainter.Enabled = !sticker;
        if (this.sticker != null) this.sticker.Enabled = sticker;
        if (sticker && stickerHit != null) stickerHit.Preview = true;
    }

    /// <summary>Writes the sticker into the case where it is shown, then goes back to spraying.</summary>
    public void Stamp()
    {
        if (stickerHit == null || !stickerHit.Preview) return;
        stickerHit.ManualHit();
        stickerHit.Preview = false;
        SetMode(sticker: false);
    }

    public override void Update()
    {
        // the spray collects its particles when it starts: colour them on the first frame after
        if (!_coloured && spray != null)
        {
            spray.SetColor(sprayColor);
            _coloured = true;
        }
        if (Input.GetKeyDown(KeyCode.Alpha1)) SetMode(sticker: false);
        if (Input.GetKeyDown(KeyCode.Alpha2)) SetMode(sticker: true);
        if (Input.GetKeyDown(KeyCode.Return)) Stamp();
        if (counter != null) _readOut.Show(progress, counter.RatioR * 100);
    }
}
