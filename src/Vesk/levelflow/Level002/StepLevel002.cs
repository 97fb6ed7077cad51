/*
 * Runs the level as a state machine: each entry method sets _curStep and publishes the matching
 * screen event, and Update dispatches on _curStep once a frame to a handler that reads the
 * pointer. When printing or the opening swipe is done, the handler publishes STEP_NEXT and leaves
 * _curStep alone, so the next phase begins with a further entry call. Phases without a case in
 * Update, such as ChooseModel and Pendant, do no per-frame work beyond the hint timer. Start
 * subscribes to the screen events and OnDestroy has to undo exactly those subscriptions.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Vesk;

/// <summary>
/// The second level: choose a case model, hold to print it, spray its areas one by one (an area is
/// chosen by resting the nozzle on it), swipe up to open it, watch the earbuds move in, pick a
/// pendant, then tap to open and close the case. The hot-fix flow calls the entry methods; the level
/// talks to the hot-fix screens through the level UI events on the cross bus.
/// </summary>
public partial class StepLevel002 : Behaviour
{
    public const string MessMaskLayer = "MessMask";
    public const float NozzleRayDistance = 100f;
    public const float SwipeOpenPixels = 100f;
    public const float HitScreenDelay = 0.1f;
    public const string ColorProperty = "_Color";
    public const string HighSkipPrefix = "Cube";

    public ObjManager002? objManager;
    // The level scene sets the object table; the level cannot run without it.
    private ObjManager002 Objs => objManager ?? throw new InvalidOperationException($"StepLevel002 on '{Name}': no ObjManager002");

    private StepIndex002 _curStep = StepIndex002.Null;
    /// <summary>
    /// Height printed since Start3dCut, in the same units as the pendant's moveCutDistance, which
    /// it is compared with.
    /// </summary>
    private float _curCutMove;
    private bool _isCutEnd;
    private bool _isFirstItemClick = true;
    private float _curSelectTime;
    private MeshType _curSelectMeshType = MeshType.Null;
    /// <summary>
    /// Pointer position at the press that began a swipe; Vector3.Zero stands for "no press seen yet
    /// in this phase".
    /// </summary>
    private Vector3 _vecOriginPos;
    private string _curSelectItemName = "";
    public int paintColorSurface = 1;
    /// <summary>
    /// Tweens held here are killed with the level, so none goes on acting after it is destroyed.
    /// </summary>
    private readonly List<Tween> _lsTween = new();
    private List<ParticleSystem> m_particles = new();
    private bool _isOpen;
    private readonly GuideHint _hint = new();
    private string _selectObjName = "";
    private SceneObject? _selectObj;
    private readonly HashSet<string> _reportedGaps = new();

    public StepIndex002 CurStep => _curStep;
    public GuideHint Hint => _hint;
    public SceneObject? SelectObj => _selectObj;
    public string SelectObjName => _selectObjName;
    public string CurSelectItemName => _curSelectItemName;
    public MeshType CurSelectMeshType => _curSelectMeshType;
    public float CurSelectTime => _curSelectTime;
    public float CurCutMove => _curCutMove;
    public bool IsCutEnd => _isCutEnd;
    public bool IsOpen => _isOpen;
    public IReadOnlyList<ParticleSystem> Particles => m_particles;

    /// <summary>
    /// Looked up afresh at each read, so a selection destroyed in the meantime gives null instead
    /// of a stale component.
    /// </summary>
    private ObjPendant? SelectPendant => _selectObj != null && _selectObj.IsAlive ? _selectObj.GetComponent<ObjPendant>() : null;

    public override void Start()
    {
        GameLayers.Register();
        // Subscribed ahead of the objManager check, so the events arrive even when no object table
        // is set.
        CrossCtxEvtManager.AddEvtListener(CrossConst.FINISH_IMG_CHOOSE, EventFinishClick);
        CrossCtxEvtManager.AddEvtListener(CrossConst.ITEM_CLICK, EventItemClick);
        // Passing true takes in particle systems on inactive children too.
        m_particles = GetComponentsInChildren<ParticleSystem>(true).ToList();
        if (objManager == null) return;
        foreach (var go in Objs.lsObjCurMeshRender)
            if (Alive(go) && go.GetComponent<Renderer>() is { } r) r.Enabled = true;
    }

    public override void OnDestroy()
    {
        // The static bus outlives the level, so a handler left registered would be called on a
        // destroyed object.
        CrossCtxEvtManager.RemoveEvtListener(CrossConst.FINISH_IMG_CHOOSE, EventFinishClick);
        CrossCtxEvtManager.RemoveEvtListener(CrossConst.ITEM_CLICK, EventItemClick);
        foreach (var t in _lsTween) t.Kill();
        _lsTween.Clear();
    }

    // ---- entry methods (called by the hot-fix flow) ----

    public void StartChooseModel()
    {
        _curStep = StepIndex002.ChooseModel;
        _isFirstItemClick = true;
        CrossCtxEvtManager.PubEvt(CrossConst.SHOW_ITEM_LIST, ItemListType.Model);
    }

    public void Start3dCut()
    {
        _curStep = StepIndex002.MoveCutMesh;
        _curCutMove = 0;
        ShowHintNow(GuideType.LongClick);
        // Phase and hint are already set at this point; without an object table just the tint is
        // skipped, because reading Objs would throw.
        if (objManager == null) return;
        if (Objs.lsObjCurMeshRender.Count > 0 && Alive(Objs.lsObjCurMeshRender[0])
            && Objs.lsObjCurMeshRender[0].GetComponent<Renderer>() is { } r)
            r.Material.SetColor(ColorProperty, Objs.CutMeshColor);
    }

    public void StartChooseArea()
    {
        _isFirstItemClick = false;
        _curStep = StepIndex002.ChooseArea;
        ShowHintNow(GuideType.Slide);
        ShowHitScreen(false);
        CrossCtxEvtManager.PubEvt(CrossConst.SHOW_PERCENT_VIEW, true);
        CrossCtxEvtManager.PubEvt(CrossConst.REFRESH_PERCENT_VIEW, 0f);
        CrossCtxEvtManager.PubEvt(CrossConst.SHOW_ITEM_LIST, ItemListType.Color);
    }

    public void StartOpenModel()
    {
        _curStep = StepIndex002.OpenModel;
        // Forgets the last touch, so a pointer already down when the phase starts cannot open the
        // case; a new press has to come first.
        _vecOriginPos = Vector3.Zero;
        ShowHintNow(GuideType.Up);
    }

    public void StartChoosePandent()
    {
        _curStep = StepIndex002.Pendant;
        _isFirstItemClick = true;
        CrossCtxEvtManager.PubEvt(CrossConst.SHOW_ITEM_LIST, ItemListType.Pendant);
    }

    public void ShowEndView()
    {
        _curStep = StepIndex002.End;
        if (Camera.Main is { } cam) cam.ClearFlags = CameraClearFlags.Depth;
        CrossCtxEvtManager.PubEvt(CrossConst.GAME_OVER, true);
    }

    public void GameEnd()
    {
        // From here on Update sends presses to UpdateEndNext, so the case can be opened and closed
        // while the next button is shown.
        _curStep = StepIndex002.EndNext;
        CrossCtxEvtManager.PubEvt(CrossConst.SHOW_NEXT_BUTTON, true);
    }

    // ---- frame ----

    public override void Update()
    {
        // Ticks before the null check so hints keep time without an object table; the order of the
        // || keeps Objs from being read, and throwing, in that case.
        _hint.Tick(Time.DeltaTime, objManager == null || Objs.isShowFinger);
        if (objManager == null) return;
        switch (_curStep)
        {
            case StepIndex002.MoveCutMesh: UpdatePrint(); break;
            case StepIndex002.ChooseArea: UpdateChooseArea(); break;
            case StepIndex002.PaintColor: UpdatePaintColor(); break;
            case StepIndex002.OpenModel: UpdateOpenModel(); break;
            case StepIndex002.EndNext: UpdateEndNext(); break;
        }
    }

    // A hold is the pointer staying down after the frame it went down in.
    private static bool Pressed => GameInputManager.IsTouchBegin();
    private static bool Held => !GameInputManager.IsTouchBegin() && GameInputManager.IsTouchMoveing();
    private static bool Released => GameInputManager.IsTouchEnd();

    /// <summary>
    /// The rise is cutSpeed times frame time, so it depends on how long the pointer is held and not
    /// on the frame rate: at a cutSpeed of 0.5, two seconds of holding print 1 unit. Passing the
    /// pendant's distance stops the motion, but the step is finished by the release that follows.
    /// </summary>
    private void UpdatePrint()
    {
        if (Pressed)
        {
            if (!_isCutEnd)
            {
                SetShown(Objs.obj3DPrintEffect, true);
                _hint.Hide();
            }
        }
        else if (Held)
        {
            if (_isCutEnd) return;
            float step = Objs.cutSpeed * Time.DeltaTime;
            MoveUp(Objs.objCurMesh, step);
            MoveUp(Objs.obj3DPrint, step);
            _curCutMove += step;
            var pendant = SelectPendant;
            // Ending the print needs a live selected object with an ObjPendant. The step is added
            // before this test, so the total can overshoot the distance by up to one frame's rise.
            if (pendant != null && _curCutMove > pendant.moveCutDistance)
            {
                _isCutEnd = true;
                SetShown(Objs.obj3DPrintEffect, false);
                SetShown(Objs.obj3DPrintEndEffect, true);
                PlayParticles(Objs.obj3DPrintEndEffect);
            }
        }
        else if (Released)
        {
            SetShown(Objs.obj3DPrintEffect, false);
            // Letting go early re-arms the hint and keeps _curCutMove, so the next hold carries on
            // from the height reached.
            if (_isCutEnd)
            {
                _hint.Hide();
                StepNext();
            }
            else _hint.Arm(GuideType.LongClick);
        }
    }

    private void UpdateOpenModel()
    {
        var pointer = GameInputManager.TouchPostion();
        if (Pressed)
        {
            // The swipe counts as net height above this point, not as path length: pressed at y
            // 300, a pointer held at 400 does nothing and one at 401 opens the case.
            _vecOriginPos = pointer;
            _hint.Hide();
        }
        else if (Released) _hint.Arm(GuideType.Up);
        // Only a held pointer swipes: a mouse that merely moves up must not open the case.
        else if (Held && _vecOriginPos != Vector3.Zero && pointer.Y - _vecOriginPos.Y > SwipeOpenPixels)
        {
            _hint.Hide();
            StepNext();
        }
    }

    private void UpdateEndNext()
    {
        // Presses on the UI are left out, so tapping a button does not also toggle the case.
        if (Pressed && !GameInputManager.IsTouchedUI())
        {
            _isOpen = !_isOpen;
            ShowAirPodOpen(_isOpen);
        }
    }

    // ---- small helpers ----

    private void ShowHintNow(GuideType kind)
    {
        _hint.Show(kind);
        // Restarts the hint's clock, so time counted in an earlier phase does not carry over.
        _hint._guideTime = 0;
    }

    private static void StepNext() => CrossCtxEvtManager.PubEvt(CrossConst.STEP_NEXT, null);

    /// <summary>
    /// A destroyed object is still a non-null reference, so both tests are needed; the attribute
    /// lets callers use go without a further null check once this returns true.
    /// </summary>
    private static bool Alive([NotNullWhen(true)] SceneObject? go) => go != null && go.IsAlive;

    private static void SetShown(SceneObject? go, bool shown)
    {
        if (Alive(go)) go.SetActive(shown);
    }

    private static void MoveUp(SceneObject? go, float dy)
    {
        if (Alive(go)) go.Transform.Position += new Vector3(0, dy, 0);
    }

    private static void PlayParticles(SceneObject? go)
    {
        if (Alive(go) && go.GetComponentInChildren<ParticleSystem>(true) is { } ps) ps.Play();
    }

    /// <summary>Logs an authoring gap once per level, not once per frame.</summary>
    private void ReportGap(string text)
    {
        // Add returns true just for a text not yet in the set. The whole text is the key, so a
        // message with a changing number in it would be logged again for each value.
        if (_reportedGaps.Add(text)) Log.Error(text);
    }
}
