using System.Numerics;
using Engine;
using Engine.Painting;
using Engine.Tweening;
using Vesk;

public partial class StepLevel003
{
    public override void Update()
    {
        if (objManager == null) return;
        _guide.Tick(Time.DeltaTime, objManager.isShowFinger);
        bool press = GameInputManager.IsTouchBegin();
        bool release = GameInputManager.IsTouchEnd();
        bool hold = !press && !release && ToolInput.Held;
        bool overUI = GameInputManager.IsTouchedUI();
        switch (_curStepIndex)
        {
            case StepIndex003.PaintColor:
            case StepIndex003.Blur:
            case StepIndex003.Glue:
            case StepIndex003.Particle:
                // A release over the UI still ends the stroke or the turn; nothing else happens there.
                if (overUI) press = hold = false;
                if (_curStepIndex == StepIndex003.Particle) UpdateParticle(press, hold, release);
                else UpdatePaint(press, hold, release);
                break;
            case StepIndex003.EndNext:
                if (press && !overUI)
                {
                    _isOpen = !_isOpen;
                    ShowAirPodOpen(_isOpen);
                }
                break;
        }
    }

    private SceneObject CurrentBrush() => _curStepIndex switch
    {
        StepIndex003.PaintColor => objManager.objHitScreen,
        StepIndex003.Blur => objManager.objHitScreenBlur,
        StepIndex003.Glue => objManager.objHitScreenGlue,
        _ => null,
    };

    private void UpdatePaint(bool press, bool hold, bool release)
    {
        var brush = CurrentBrush();
        if (press)
        {
            if (_curStepIndex == StepIndex003.PaintColor && brush != null)
            {
                _initRediu = brush.GetComponent<DecalPainter>()?.Radius ?? 0f;
                _initRediuSphere = brush.GetComponent<SpherePainter>()?.Radius ?? 0f;
            }
            _guide.Hide();
            _showBrush?.Kill();
            _showBrush = Tweens.DelayedCall(ShowBrushDelay, () =>
            {
                _showBrush = null;
                if (brush != null && brush.IsAlive) brush.SetActive(true);
            }).SetTarget(this);
        }
        if (hold)
        {
            switch (_curStepIndex)
            {
                case StepIndex003.PaintColor:
                    float c = GetTextureCount(objManager.lsHitPropColor);
                    objManager.percentCur = Truncate2(c);
                    if (c >= objManager.percentEnd) Pub(CrossConst.SHOW_FINISH_IMG, true);
                    Pub(CrossConst.REFRESH_PERCENT_VIEW, c / objManager.percentUIAll);
                    UpdateHitScreenRadius();
                    break;
                case StepIndex003.Blur:
                    float b = GetTextureCount(objManager.lsBlurPropColor);
                    objManager.percentBlurCur = Truncate2(b);
                    if (b >= objManager.percentEndBlur) Pub(CrossConst.SHOW_FINISH_IMG, true);
                    Pub(CrossConst.REFRESH_PERCENT_VIEW, b / objManager.percentUIAllBlur);
                    break;
                case StepIndex003.Glue:
                    float g = GetTextureCount(objManager.lsGluePropColor);
                    objManager.percentGlueCur = Truncate2(g);
                    if (g >= objManager.percentEndGlue) Pub(CrossConst.SHOW_FINISH_IMG, true);
                    Pub(CrossConst.REFRESH_PERCENT_VIEW, g / objManager.percentUIAllGlue);
                    break;
            }
        }
        if (release)
        {
            _showBrush?.Kill();
            _showBrush = null;
            if (brush != null && brush.IsAlive) brush.SetActive(false);
            _guide.Arm(GuideType.Slide);
        }
    }

    private void UpdateParticle(bool press, bool hold, bool release)
    {
        var brush = objManager.objParticle?.GetComponent<BrushInstantiate>();
        if (press)
        {
            _guide.Hide();
            var ray = Camera.Main != null ? Camera.Main.ScreenPointToRay(GameInputManager.TouchPostion()) : default;
            if (Camera.Main != null && Engine.Physics.Raycast(ray, out _, SprayRayLength, LayerMask.GetMask(SprayLayer)))
            {
                if (_isStartParticlePlay)
                {
                    _isStartParticlePlay = false;
                    Pub(CrossConst.SHOW_FINISH_IMG, true);
                }
                brush?.BrushBegin();
            }
            else
            {
                _isRotate = true;
                _preMouseVector = GameInputManager.TouchPostion();
                if (objManager.dragBrush != null) objManager.dragBrush.Enabled = false;
            }
        }
        if (release)
        {
            _guide.Arm(GuideType.Slide);
            if (_isRotate)
            {
                _isRotate = false;
                if (objManager.dragBrush != null) objManager.dragBrush.Enabled = true;
            }
            else brush?.BrushEnd();
        }
        if (hold)
        {
            if (_isRotate) TurnCase(GameInputManager.TouchPostion());
            else brush?.BrushUpdate();
        }
    }

    /// <summary>A drag of dx pixels beside the case turns it by −dx × <c>rotateSpeed</c> degrees about its local z.</summary>
    internal void TurnCase(Vector3 pointer)
    {
        float dx = pointer.X - _preMouseVector.X;
        if (dx == 0 || objManager.objAirPodParticle == null) return;
        _preMouseVector = pointer;
        var t = objManager.objAirPodParticle.Transform;
        var e = t.LocalEulerAngles;
        t.LocalRotation = MathEx.Euler(e.X, e.Y, e.Z - dx * objManager.rotateSpeed);
    }
}
