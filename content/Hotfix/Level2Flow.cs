using System.Numerics;
using Engine;
using Engine.Tweening;
using Vesk;

namespace Game;

/// <summary>
/// The second level's flow: choose a case, print it, spray its front then its back, swipe it open,
/// pick a pendant, close it, the end. Besides the entry methods it does the scene switches the
/// script leaves to this side: the printer and the models shown or hidden, the spray tool, the case
/// turned to its back for the second surface, the camera moved between the scene's poses.
/// </summary>
public sealed class Level2Flow : LevelFlow
{
    public const string CamModel = "CamPoses/CamModel";
    public const string CamPrint = "CamPoses/CamPrint";
    public const string CamPaint = "CamPoses/CamPaint";
    public const string CamOpen = "CamPoses/CamOpen";
    public const string CamEnd = "CamPoses/CamEnd";
    public const float TurnSeconds = 0.9f;

    public static readonly (string Name, string Caption, Color Color)[] Models =
    {
        ("case_01", "Classic", new Color(0.8f, 0.8f, 0.84f)),
        ("case_02", "Slim", new Color(0.72f, 0.76f, 0.86f)),
    };
    public static readonly Color[] Colors =
    {
        new(0.95f, 0.35f, 0.45f), new(0.25f, 0.6f, 0.95f), new(0.3f, 0.8f, 0.45f), new(0.98f, 0.78f, 0.2f),
    };
    public static readonly (string Name, string Caption, Color Color)[] Pendants =
    {
        ("pendant_01", "Sun", new Color(1f, 0.8f, 0.2f)),
        ("pendant_02", "Rose", new Color(1f, 0.4f, 0.55f)),
        ("pendant_03", "Sky", new Color(0.45f, 0.75f, 1f)),
    };

    public const string PrintButtonName = "Printer/PrintButton";

    private StepLevel002? _level;
    private SceneObject? _models, _sprayTool, _cutMesh, _printHead, _printButton;
    private Transform? _can;
    private Vector3 _canHome;
    // the progress view's last value, and where the back's own count starts from
    private float _lastView;
    private float? _backFrom;
    private int _stage;
    private List<LevelItem>? _modelItems, _colors, _pendants;

    public StepLevel002? Level => _level;
    /// <summary>The stages passed: each counted "StepNext" that moved the level on.</summary>
    public int Stage => _stage;

    public override IReadOnlyList<LevelItem> Items(ItemListType type) => type switch
    {
        ItemListType.Model => _modelItems ??= Models.Select(m => new LevelItem { Name = m.Name, Caption = Caption(m.Caption), Color = m.Color }).ToList(),
        ItemListType.Color => _colors ??= Colors.Select(c => new LevelItem { Name = LevelScreen.HtmlColour(c), Color = c }).ToList(),
        ItemListType.Pendant => _pendants ??= Pendants.Select(p => new LevelItem { Name = p.Name, Caption = Caption(p.Caption), Color = p.Color }).ToList(),
        _ => Array.Empty<LevelItem>(),
    };

    public override string HintText(GuideType type) => type switch
    {
        GuideType.LongClick => DemoTexts.Get("hint_print", "Hold the button to print"),
        GuideType.Slide => DemoTexts.Get("hint_choose_part", "Hold the can still over a part to choose it"),
        GuideType.Up => DemoTexts.Get("hint_swipe_open", "Swipe up to open the case"),
        _ => base.HintText(type),
    };

    public override string ListHint(ItemListType type) => type == ItemListType.Color
        ? DemoTexts.Get("hint_pick_spray", "Pick a colour, then hold the can still over a part to choose it")
        : base.ListHint(type);

    public override FingerGesture? Finger(GuideType type)
    {
        if (_level is not { IsAlive: true } level) return null;
        switch (type)
        {
            case GuideType.LongClick:
                return OnScreen(_printButton) is { } button ? FingerGesture.Tap(button) : null;
            case GuideType.Slide:
                return OnScreen(level.objManager?.objHitStart) is { } nozzle ? FingerGesture.Tap(nozzle) : null;
            case GuideType.Up:
                if (OnScreen(level.SelectObj) is not { } at) return null;
                return FingerGesture.Move(at - new Vector2(0, 60), at + new Vector2(0, 220));
            default:
                return null;
        }
    }

    public override bool CaseOpen => _level is { IsAlive: true } l && l.IsOpen;

    // The front and the back share one paint layer, so the level's coverage goes on rising from the
    // front's: the back's bar counts from there and is full where the back offers its Done.
    public override float PercentShown(float value)
    {
        _lastView = value;
        if (_backFrom is not { } from || _level?.objManager is null || _level.SelectObj?.GetComponent<ObjPendant>() is not { } model) return value;
        float full = model.percentSecond / MathF.Max(model.percentUIAll, 1e-4f);
        return full - from < 0.01f ? 1f : (value - from) / (full - from);
    }

    protected override void OnEnter()
    {
        _level = SceneObject.FindObjectOfType<StepLevel002>();
        if (_level == null)
        {
            Log.Error("Level2Flow: the scene has no StepLevel002");
            return;
        }
        _stage = 0;
        // hidden objects cannot be found by name: keep them from the level's references
        var om = _level.objManager;
        if (om == null)
        {
            Log.Error("Level2Flow: the level has no ObjManager002");
            return;
        }
        _models = om.obj3DUpColor;
        _sprayTool = om.objHitScreen?.Transform.Parent?.SceneObject;
        _cutMesh = om.objCurMesh;
        _printHead = om.obj3DPrint;
        _printButton = SceneObject.Find(PrintButtonName);
        _can = om.objHitStart?.Transform.Parent;
        if (_can != null) _canHome = _can.Position;
        SetShown(_sprayTool, false);
        MoveCamera(CamModel, 0);
        _level.StartChooseModel();
    }

    protected override void OnStepNext(int count)
    {
        if (_level == null || !_level.IsAlive) return;
        // the swipe repeats "StepNext" while its phase lasts; only the open chain's end moves on
        if (_stage == 5 && _level.CurStep == StepIndex002.OpenModel) return;
        if (_stage > 7) return;
        // the stage moves on before the call: a call that completes at once is heard at the next stage
        switch (_stage++)
        {
            case 0: // model chosen: print it, as wide and deep as the chosen case
                FitPrint();
                SetShown(_models, false);
                MoveCamera(CamPrint, CameraMoveSeconds);
                _level.Start3dCut();
                break;
            case 1: // printed: colour it
                SetShown(_cutMesh, false);
                SetShown(_printHead, false);
                SetShown(_printButton, false);
                SetShown(_models, true);
                SetShown(_sprayTool, true);
                MoveCamera(CamPaint, CameraMoveSeconds);
                _level.StartChooseArea();
                break;
            case 2: // front done: the back is the second surface, the can back where it started
                TurnModels(180f);
                if (_can != null && _can.SceneObject.IsAlive) _can.Position = _canHome;
                _backFrom = _lastView;
                CrossCtxEvtManager.PubEvt(CrossConst.REFRESH_PERCENT_VIEW, _lastView);
                break;
            case 3: // colouring done: swipe up to open
                _backFrom = null;
                SetShown(_sprayTool, false);
                TurnModels(0f);
                MoveCamera(CamOpen, CameraMoveSeconds);
                _level.StartOpenModel();
                break;
            case 4: // swiped
                _level.OpemModelAnimation();
                break;
            case 5:
                MoveCamera(CamEnd, CameraMoveSeconds);
                _level.StartChoosePandent();
                break;
            case 6: // pendant chosen
                _level.CloseModelAnimation();
                break;
            case 7: // closed
                _level.ShowEndView();
                _level.GameEnd();
                break;
        }
    }

    private void FitPrint()
    {
        var body = _level?.SelectObj?.Transform.Find("Body")?.GetComponent<MeshFilter>()?.SharedMesh;
        var print = _cutMesh?.GetComponent<MeshFilter>()?.SharedMesh;
        if (body == null || print == null || _cutMesh == null) return;
        var b = body.Bounds.Size;
        var p = print.Bounds.Size;
        if (p.X <= 0 || p.Z <= 0) return;
        _cutMesh.Transform.LocalScale = new Vector3(b.X / p.X, 1f, b.Z / p.Z);
    }

    private void TurnModels(float yaw)
    {
        if (_models == null || !_models.IsAlive) return;
        _models.Transform.KillTweens();
        _models.Transform.TweenRotate(new Vector3(0, yaw, 0), TurnSeconds).SetEase(Ease.InOutSine);
    }

    private static void SetShown(SceneObject? go, bool shown)
    {
        if (go != null && go.IsAlive) go.SetActive(shown);
    }
}
