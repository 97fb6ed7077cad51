/*
 * Runs level one as a phase machine: the entry methods and SetMaterial set _curStep, and Update
 * does the work of the current phase. Awake subscribes four handlers to the static event manager
 * and OnDestroy takes them off again. SetMetialProtect captures the decorated materials, which
 * SetMaterial puts on a case half once UpdateChooseArea sees a part released over its matching
 * area. The second such drop starts the pendant phase and publishes STEP_NEXT, and GameEnd finally
 * lets taps open and close the case.
 */
using Engine;
using Vesk;

/// <summary>
/// The first level: choose a background for the earbuds case, place picture stickers on it, drop
/// the two case halves on their areas so they take the decorated material, pick a pendant, then
/// open and close the case by tapping. The hot-fix flow calls the entry methods; the level talks
/// to the hot-fix screens through the level UI events on the cross bus.
/// </summary>
public partial class StepLevel001 : Behaviour
{
    public const string HighMaskLayer = "HighMask";
    public const float AreaRayDistance = 100f;
    public const string TextureDir = "Texture";

    public ObjManager? objManager;
    // The level scene sets the object table; the level cannot run without it.
    private ObjManager Objs => objManager ?? throw new InvalidOperationException($"StepLevel001 on '{Name}': no ObjManager");
    public StepManager? stepManager;
    public int m_imageIndex;
    public string? m_imageName;

    /// <summary>
    /// Null until SetMetialProtect runs; SetMaterial takes entry 0 as the decorated material.
    /// </summary>
    private Material[]? materials;
    private StepIndex _curStep;
    /// <summary>
    /// The area under the pointer during ChooseArea, refreshed by a raycast every frame and null
    /// when the ray misses.
    /// </summary>
    private Transform? _selectAreaTran;
    /// <summary>
    /// Counts the halves dropped on their areas; at 2 SetMaterial ends the area phase.
    /// </summary>
    private int _curSelectAreaNum;
    private SelectMesh? _selectSelectMesh;
    private bool _isSelectSmallImg;
    private bool _isShowFinish;
    private readonly List<SceneObject> _lsPaint = new();
    private bool _isOpen;
    private readonly GuideHint _hint = new();

    public SelectMesh? ObjSelectMesh { get => _selectSelectMesh; set => _selectSelectMesh = value; }

    /// <summary>The phase now (0 before <see cref="OnShowList"/>).</summary>
    public StepIndex CurStep => _curStep;
    public int CurSelectAreaNum => _curSelectAreaNum;
    public bool IsOpen => _isOpen;
    /// <summary>The sticker copies, oldest first.</summary>
    public IReadOnlyList<SceneObject> Paints => _lsPaint;
    /// <summary>The idle hint (armed kind and clock).</summary>
    public GuideHint Hint => _hint;

    public override void Awake()
    {
        GameLayers.Register();
        CrossCtxEvtManager.AddEvtListener(CrossConst.UNDO_CLICK, EventUndoClick);
        CrossCtxEvtManager.AddEvtListener(CrossConst.FINISH_IMG_CHOOSE, EventFinishApply);
        CrossCtxEvtManager.AddEvtListener(CrossConst.ITEM_CLICK, EventChangeImg);
        CrossCtxEvtManager.AddEvtListener(CrossConst.SHOW_HIGH_MASK, EventShowHighMask);
    }

    public override void OnDestroy()
    {
        // These calls mirror Awake one for one. The event manager is static, so a handler left on
        // it would go on being called for a destroyed level.
        CrossCtxEvtManager.RemoveEvtListener(CrossConst.UNDO_CLICK, EventUndoClick);
        CrossCtxEvtManager.RemoveEvtListener(CrossConst.FINISH_IMG_CHOOSE, EventFinishApply);
        CrossCtxEvtManager.RemoveEvtListener(CrossConst.ITEM_CLICK, EventChangeImg);
        CrossCtxEvtManager.RemoveEvtListener(CrossConst.SHOW_HIGH_MASK, EventShowHighMask);
        // A mask tween still running would otherwise keep writing to the material after the level
        // is gone.
        KillPaperFly();
    }

    public override void Update()
    {
        // The flag is true when there is no object table, so the hint's finger is held back by an
        // explicit isShowFinger of false.
        _hint.Tick(Time.DeltaTime, objManager == null || objManager.isShowFinger);
        DevelopmentKeys();
        switch (_curStep)
        {
            case StepIndex.ChooseSmallImg: UpdateChooseSmallImg(); break;
            case StepIndex.ChooseArea: UpdateChooseArea(); break;
            case StepIndex.EndNext: UpdateEndNext(); break;
        }
        // The parts run after the level: at the release frame the level must still see which one was dragged.
        var parts = SelectMesh.AllEnabled.ToArray();
        // The loop runs over a snapshot, so a part may enable or disable others while it steps.
        // The second test skips a part that was switched off since the snapshot, and the first one
        // skips parts of another level.
        foreach (var part in parts)
            if (part.stepLevel001 == this && part.IsActiveAndEnabled) part.FrameStep();
    }

    private void DevelopmentKeys()
    {
        if (Input.GetKeyDown(KeyCode.Space) && objManager != null && objManager.lsTexture.Count > 0)
        {
            // Wraps around: with 3 textures, index 2 is followed by 0. The Count test above also
            // keeps the modulo from dividing by zero. A null entry still moves the index on but
            // changes no image.
            m_imageIndex = (m_imageIndex + 1) % objManager.lsTexture.Count;
            if (objManager.lsTexture[m_imageIndex] is { } tex) EventChangeImg(tex.Name);
        }
        if (Input.GetKeyDown(KeyCode.D)) EventImageApply(null);
    }

    private void UpdateChooseSmallImg()
    {
        if (GameInputManager.IsTouchBegin()) _hint.Hide();
        if (GameInputManager.IsTouchEnd()) _hint.Arm(GuideType.Zoom);
    }

    private void UpdateChooseArea()
    {
        if (Camera.Main is { } cam
            && Physics.Raycast(cam.ScreenPointToRay(GameInputManager.TouchPostion()), out var hit, AreaRayDistance, LayerMask.GetMask(HighMaskLayer)))
        {
            // Areas are told apart by object name. A different name drops the old area, and the
            // next line then takes the new one; on the same name the stored transform is kept.
            if (_selectAreaTran != null && _selectAreaTran.SceneObject.Name != hit.SceneObject.Name) _selectAreaTran = null;
            _selectAreaTran ??= hit.Transform;
        }
        else _selectAreaTran = null;

        if (GameInputManager.IsTouchBegin()) _hint.Hide();
        if (GameInputManager.IsTouchEnd())
        {
            if (_selectAreaTran != null)
            {
                var area = _selectAreaTran.SceneObject.GetComponent<HighMesh>();
                // An area without a HighMesh counts as Null, which SetMaterial does not count as a
                // drop.
                var type = area?.meshType ?? MeshType.Null;
                if (_selectSelectMesh != null && _selectSelectMesh.meshType == type)
                {
                    // Held in a local, so the object hidden below is the dropped one even if the
                    // events published by SetMaterial change the field.
                    var dragged = _selectSelectMesh;
                    SetMaterial(type);
                    dragged.SceneObject.SetActive(false);
                }
                _selectAreaTran = null;
                // Reached on a wrong match too: the highlight is cleared whenever the release is
                // over an area, while a release beside the areas arms the hint again.
                EventShowHighMask(MeshType.Null);
            }
            else _hint.Arm(GuideType.Up);
        }
    }

    private void UpdateEndNext()
    {
        if (GameInputManager.IsTouchBegin() && !GameInputManager.IsTouchedUI())
        {
            // GameEnd resets the flag to false, so the first tap opens the case and the second
            // closes it. Touches on the UI are left to the UI.
            _isOpen = !_isOpen;
            ShowAirPodOpen(_isOpen);
        }
    }

    // ---- entry methods called by the hot-fix flow ----

    public void OnShowList()
    {
        _curStep = StepIndex.ChooseBgImg;
        Pub(CrossConst.SHOW_ITEM_LIST, ItemListType.ImgBg);
    }

    public void StartGuideFingerMesh()
    {
        _hint._guideTime = 0;
        _hint.Show(GuideType.Up);
    }

    public void SetMetialProtect()
    {
        var source = Objs.objImgMeterial?.GetComponent<Renderer>();
        // Null slots are dropped, so materials[0] is the first real material. Without a renderer
        // the array is empty, and SetMaterial then logs an error instead of indexing into it.
        materials = source == null ? Array.Empty<Material>() : source.SharedMaterials.Where(m => m != null).Cast<Material>().ToArray();
        foreach (var mesh in new[] { Objs.objProjectMeshUp, Objs.objProjectMeshDown })
        {
            if (mesh == null) continue;
            mesh.SetActive(true);
            if (mesh.GetComponent<Renderer>() is { } r) r.SharedMaterials = materials;
        }
    }

    public void ShowPendantList()
    {
        _isShowFinish = false;
        Pub(CrossConst.SHOW_ITEM_LIST, ItemListType.Pendant);
    }

    public void ShowEndView()
    {
        _curStep = StepIndex.End;
        Pub(CrossConst.GAME_OVER, true);
    }

    public void GameEnd()
    {
        // Reset before the phase starts, since UpdateEndNext toggles this flag on the first tap.
        _isOpen = false;
        _curStep = StepIndex.EndNext;
        Pub(CrossConst.SHOW_NEXT_BUTTON, true);
    }

    public void SetMaterial(MeshType meshType)
    {
        if (meshType is MeshType.Up or MeshType.Down)
        {
            var target = meshType == MeshType.Up ? Objs.objProjectUp : Objs.objProjectDown;
            // The area still counts, so the level goes on; only the material is missing.
            if (materials == null || materials.Length == 0)
                Log.Error("StepLevel001.SetMaterial: no decorated material captured; SetMetialProtect must run first");
            else if (target?.GetComponent<Renderer>() is { } r)
            {
                // Slot 1 takes the decoration and the other slots keep their materials; a renderer
                // with a single slot is left as it is.
                var mats = r.SharedMaterials;
                if (mats.Length > 1)
                {
                    mats[1] = materials[0];
                    r.SharedMaterials = mats;
                }
            }
            _curSelectAreaNum += 1;
        }
        // Up then Down, in either order, gives 1 and then 2. At 1 the finger guide is published
        // for the remaining half; at 2 the level goes on to the pendants.
        if (_curSelectAreaNum > 1)
        {
            _curStep = StepIndex.ChoosePendant;
            _hint.Disarm();
            StepNext();
        }
        else
        {
            Pub(CrossConst.GUIDE_FINGER, GuideType.Up);
            _hint.Disarm();
            _hint._guideTime = 0;
        }
    }

    private static void Pub(string evt, object arg) => CrossCtxEvtManager.PubEvt(evt, arg);

    private static void StepNext() => CrossCtxEvtManager.PubEvt(CrossConst.STEP_NEXT, null);
}
