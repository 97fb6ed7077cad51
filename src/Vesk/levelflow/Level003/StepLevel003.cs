using System.Numerics;
using Engine;
using Engine.Painting;
using Engine.Tweening;
using Vesk;

/// <summary>
/// The third level: spray a colour on the case, smudge it, spread glue, scatter pieces from a jar
/// while turning the case, pick a pendant, then the show spin and the open/close toggle. The
/// hot-fix flow calls the entry methods; every finish publishes "StepNext" and leaves the next
/// entry to it.
/// </summary>
public partial class StepLevel003 : Behaviour
{
    /// <summary>Unscaled seconds between a press and the brush showing, so a quick tap paints nothing.</summary>
    public const float ShowBrushDelay = 0.1f;
    public const float SprayRayLength = 1000f;
    public const string SprayLayer = "Spray";
    public const string WaferDir = "Wafers";
    public const string JarPrefix = "jar_";
    public const int PieceWeight = 50;

    public ObjManager003? objManager;
    // The level scene sets the object table; the level cannot run without it.
    private ObjManager003 Objs => objManager ?? throw new InvalidOperationException($"StepLevel003 on '{Name}': no ObjManager003");
    public SingleParticle? singleParticle;

    private StepIndex003 _curStepIndex = StepIndex003.Null;
    private List<ParticleSystem>? m_particles;
    private bool _isStartParticlePlay = true;
    private bool _isRotate;
    private Vector3 _preMouseVector;
    private bool _isOpen;
    private float _initRediu;
    private float _initRediuSphere;
    private bool _isInRange;
    private readonly GuideHint _guide = new();
    private int _particleNum = 5;

    // the pending "show the brush" call of the current press; killed on release
    private Tween? _showBrush;
    // inactive copies of the loaded piece templates, which the scatter brush clones
    private SceneObject? _waferHolder;

    public StepIndex003 CurStepIndex => _curStepIndex;
    public GuideHint Guide => _guide;
    public bool IsRotate => _isRotate;
    public bool IsOpen => _isOpen;
    public bool IsInRange => _isInRange;
    public int ParticleNum { get => _particleNum; set => _particleNum = value; }

    // the layer names are project settings; the scene may be the first to need them
    public override void Awake() => GameLayers.Register();

    public override void Start()
    {
        CrossCtxEvtManager.AddEvtListener(CrossConst.FINISH_IMG_CHOOSE, EventFinishClick);
        CrossCtxEvtManager.AddEvtListener(CrossConst.ITEM_CLICK, EventItemClick);
        CrossCtxEvtManager.AddEvtListener(CrossConst.ITEM_INDEX, EventItemIndex);
    }

    public override void OnDestroy()
    {
        CrossCtxEvtManager.RemoveEvtListener(CrossConst.FINISH_IMG_CHOOSE, EventFinishClick);
        CrossCtxEvtManager.RemoveEvtListener(CrossConst.ITEM_CLICK, EventItemClick);
        CrossCtxEvtManager.RemoveEvtListener(CrossConst.ITEM_INDEX, EventItemIndex);
        Tweens.Kill(this);
    }

    private static void Pub(string evt, object? arg) => CrossCtxEvtManager.PubEvt(evt, arg);

    private void StartHint()
    {
        Pub(CrossConst.GUIDE_FINGER, GuideType.Slide);
        _guide.Disarm();
        _guide._guideTime = 0f;
    }

    public void StartPaintColor()
    {
        _curStepIndex = StepIndex003.PaintColor;
        Pub(CrossConst.SHOW_ITEM_LIST, ItemListType.PaintColor);
        Pub(CrossConst.SHOW_PERCENT_VIEW, true);
        Pub(CrossConst.REFRESH_PERCENT_VIEW, 0f);
        Pub(CrossConst.SHOW_FINISH_IMG, false);
        StartHint();
        if (Objs.dragBrush != null) Objs.dragBrush.Transform.LocalPosition = Vector3.Zero;
    }

    public void StartBlur()
    {
        _curStepIndex = StepIndex003.Blur;
        Pub(CrossConst.SHOW_PERCENT_VIEW, true);
        Pub(CrossConst.REFRESH_PERCENT_VIEW, 0f);
        Pub(CrossConst.SHOW_FINISH_IMG, false);
        Pub(CrossConst.REFRESH_PERCENT_VIEW, 0f);
        StartHint();
    }

    /// <summary>The listed skinned meshes take the case's material (the same material object, not a copy).</summary>
    public void CopyRenderTexture()
    {
        var source = Objs.objAirPod?.GetComponent<Renderer>();
        if (source == null)
        {
            Log.Error("StepLevel003.CopyRenderTexture: objAirPod has no renderer");
            return;
        }
        var material = source.SharedMaterial;
        foreach (var o in Objs.lsPaint)
            if (o != null && o.IsAlive && o.GetComponent<Renderer>() is { } r) r.SharedMaterial = material;
    }

    public void StartGlue()
    {
        _curStepIndex = StepIndex003.Glue;
        Pub(CrossConst.SHOW_PERCENT_VIEW, true);
        Pub(CrossConst.REFRESH_PERCENT_VIEW, 0f);
        StartHint();
    }

    public void StartParticle()
    {
        _curStepIndex = StepIndex003.Particle;
        Pub(CrossConst.SHOW_ITEM_LIST, ItemListType.Particle);
        StartHint();
    }

    public void StartPendant()
    {
        _curStepIndex = StepIndex003.Pendant;
        Pub(CrossConst.SHOW_ITEM_LIST, ItemListType.Pendant);
    }

    public void ShowEndView()
    {
        _curStepIndex = StepIndex003.End;
        Pub(CrossConst.GAME_OVER, true);
        AddMaterial();
        if (Objs.objParticleParent != null && Objs.objParticleParent.IsAlive)
            foreach (var child in Objs.objParticleParent.Transform.Children.ToList())
                Destroy(child.SceneObject);
        RotateAirPodShow();
    }

    /// <summary>The listed meshes show the inner material as a second material.</summary>
    public void AddMaterial()
    {
        foreach (var o in Objs.lsParticleMeshRender)
        {
            if (o == null || !o.IsAlive || o.GetComponent<Renderer>() is not { } r) continue;
            var first = r.SharedMaterials is { Length: > 0 } mats ? mats[0] : null;
            r.SharedMaterials = new[] { first, Objs.materialAirPodIn };
        }
    }

    public void GameEnd()
    {
        Log.LOM("GameEnd");
        _isOpen = false;
        _curStepIndex = StepIndex003.EndNext;
        Pub(CrossConst.SHOW_NEXT_BUTTON, true);
    }

    public void ShowAirPodOpen(bool open)
    {
        foreach (var ani in Objs.lsObjAniWrapper)
            if (ani != null && ani.IsAlive) ani.Play(open ? AniName.Open : AniName.Close, null);
    }
}
