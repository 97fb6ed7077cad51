/*
 * Turns each frame's pointer state into painting, scattering, turning the case or opening it,
 * depending on _curStepIndex. Update works out press, hold and release once and passes them to the
 * phase's handler. In the paint phases a press schedules the brush, held frames measure coverage
 * and a release puts the brush away; in Particle the press chooses between scattering and turning,
 * and _isRotate keeps that choice until the release. Enough coverage just offers the finish image;
 * EventFinishClick is what asks for the next step.
 */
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
        _guide.Tick(Time.DeltaTime, Objs.isShowFinger);
        bool press = GameInputManager.IsTouchBegin();
        bool release = GameInputManager.IsTouchEnd();
        // Hold excludes the frames of the press and the release, so held work runs strictly
        // between them.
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

    private SceneObject? CurrentBrush() => _curStepIndex switch
    {
        StepIndex003.PaintColor => Objs.objHitScreen,
        StepIndex003.Blur => Objs.objHitScreenBlur,
        StepIndex003.Glue => Objs.objHitScreenGlue,
        _ => null,
    };

    private void UpdatePaint(bool press, bool hold, bool release)
    {
        var brush = CurrentBrush();
        if (press)
        {
            if (_curStepIndex == StepIndex003.PaintColor && brush != null)
            {
                // Both radii are noted at the press, before held frames call
                // UpdateHitScreenRadius; a missing painter counts as 0.
                _initRediu = brush.GetComponent<DecalPainter>()?.Radius ?? 0f;
                _initRediuSphere = brush.GetComponent<SpherePainter>()?.Radius ?? 0f;
            }
            _guide.Hide();
            // Drops a call still pending from an earlier press, so two timers never run for the
            // brush at once.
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
                    float c = GetTextureCount(Objs.lsHitPropColor);
                    Objs.percentCur = Truncate2(c);
                    if (c >= Objs.percentEnd) Pub(CrossConst.SHOW_FINISH_IMG, true);
                    Pub(CrossConst.REFRESH_PERCENT_VIEW, c / Objs.percentUIAll);
                    UpdateHitScreenRadius();
                    break;
                case StepIndex003.Blur:
                    float b = GetTextureCount(Objs.lsBlurPropColor);
                    Objs.percentBlurCur = Truncate2(b);
                    // The test uses the raw coverage, not the stored truncated copy. With the
                    // default limits, 0.14 shows as 0.5 and offers nothing, while 0.2 brings up
                    // the finish image.
                    if (b >= Objs.percentEndBlur) Pub(CrossConst.SHOW_FINISH_IMG, true);
                    Pub(CrossConst.REFRESH_PERCENT_VIEW, b / Objs.percentUIAllBlur);
                    break;
                case StepIndex003.Glue:
                    float g = GetTextureCount(Objs.lsGluePropColor);
                    Objs.percentGlueCur = Truncate2(g);
                    if (g >= Objs.percentEndGlue) Pub(CrossConst.SHOW_FINISH_IMG, true);
                    Pub(CrossConst.REFRESH_PERCENT_VIEW, g / Objs.percentUIAllGlue);
                    break;
            }
        }
        if (release)
        {
            // The pending call goes first, otherwise it could switch the brush on after the
            // pointer is up. A tap shorter than ShowBrushDelay therefore never shows the brush.
            _showBrush?.Kill();
            _showBrush = null;
            if (brush != null && brush.IsAlive) brush.SetActive(false);
            _guide.Arm(GuideType.Slide);
        }
    }

    private void UpdateParticle(bool press, bool hold, bool release)
    {
        var brush = Objs.objParticle?.GetComponent<BrushInstantiate>();
        if (press)
        {
            _guide.Hide();
            var ray = Camera.Main != null ? Camera.Main.ScreenPointToRay(GameInputManager.TouchPostion()) : default;
            // The ray tests the spray layer alone. A hit starts scattering; a miss, or having no
            // main camera, starts a turn.
            if (Camera.Main != null && Engine.Physics.Raycast(ray, out _, SprayRayLength, LayerMask.GetMask(SprayLayer)))
            {
                if (_isStartParticlePlay)
                {
                    // Cleared on the first scattering press, so later presses do not publish the
                    // finish image again.
                    _isStartParticlePlay = false;
                    Pub(CrossConst.SHOW_FINISH_IMG, true);
                }
                brush?.BrushBegin();
            }
            else
            {
                _isRotate = true;
                _preMouseVector = GameInputManager.TouchPostion();
                // The drag brush is off for the length of the turn and comes back on at the
                // release.
                if (Objs.dragBrush != null) Objs.dragBrush.Enabled = false;
            }
        }
        if (release)
        {
            _guide.Arm(GuideType.Slide);
            // Mirrors the branch the press took, so a turn does not end a brush stroke it never
            // began.
            if (_isRotate)
            {
                _isRotate = false;
                if (Objs.dragBrush != null) Objs.dragBrush.Enabled = true;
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
        if (dx == 0 || Objs.objAirPodParticle == null) return;
        // Moves the reference point along, so each call turns by the latest movement and not by
        // the whole drag. At a rotateSpeed of 0.5, going from x 400 to 420 lowers z by 10 degrees;
        // vertical movement has no effect.
        _preMouseVector = pointer;
        var t = Objs.objAirPodParticle.Transform;
        var e = t.LocalEulerAngles;
        t.LocalRotation = MathEx.Euler(e.X, e.Y, e.Z - dx * Objs.rotateSpeed);
    }
}
