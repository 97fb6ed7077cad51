/*
 * Answers the item and finish buttons of level two and plays the model and earbud animations. Both
 * handlers choose their action by _curStep, and finishing a phase publishes through StepNext.
 * ChangeModel stores the chosen model in _selectObj, on which the pendants and animations depend,
 * so a model has to be chosen first. Opening is a chain of completions: OpemModelAnimation,
 * MoveModelAside, MoveAirPodIn and then StepNext, with the movement tweens recorded in _lsTween.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Vesk;

public partial class StepLevel002
{
    /// <summary>"ItemClick": a model, a spray colour (HTML notation) or a pendant, by phase.</summary>
    public void EventItemClick(object? arg)
    {
        // A null argument becomes the empty string, so the phase handlers below never receive
        // null.
        var name = arg as string ?? arg?.ToString() ?? "";
        _curSelectItemName = name;
        switch (_curStep)
        {
            case StepIndex002.Pendant: ShowPendant(name); break;
            case StepIndex002.ChooseArea:
                // TryParse leaves white in its result on failure, so the colour is passed on only
                // after success.
                if (HtmlColor.TryParse(name, out var c)) SetHitColor(c);
                else Log.Warn("StepLevel002: \"" + Log.Cut(name) + "\" is not an HTML colour; the spray colour is unchanged");
                break;
            case StepIndex002.ChooseModel: ChangeModel(name); break;
        }
        // The first click in any phase offers the finish button, even when the item itself had no
        // effect.
        if (_isFirstItemClick)
        {
            CrossCtxEvtManager.PubEvt(CrossConst.SHOW_FINISH_IMG, true);
            _isFirstItemClick = false;
        }
    }

    /// <summary>"FinishImgEnd": the finish button ends the phase (colouring ends on the second surface).</summary>
    public void EventFinishClick(object? arg)
    {
        switch (_curStep)
        {
            case StepIndex002.ChooseModel:
            case StepIndex002.Pendant:
                HideGuideAndList();
                CrossCtxEvtManager.PubEvt(CrossConst.SHOW_FINISH_IMG, false);
                StepNext();
                break;
            // The guarded case must stand before the plain ChooseArea case. The first finish moves
            // from surface 1 to 2 and keeps the colour list open; the second finds surface 2,
            // falls to the next case and closes the list and the coverage view.
            case StepIndex002.ChooseArea when paintColorSurface == 1:
                paintColorSurface = 2;
                CrossCtxEvtManager.PubEvt(CrossConst.SHOW_FINISH_IMG, false);
                StepNext();
                break;
            case StepIndex002.ChooseArea:
                HideGuideAndList();
                CrossCtxEvtManager.PubEvt(CrossConst.SHOW_FINISH_IMG, false);
                CrossCtxEvtManager.PubEvt(CrossConst.SHOW_PERCENT_VIEW, false);
                StepNext();
                break;
            case StepIndex002.PaintColor:
                // The phase stays as it is while spraying. Once the release has returned the level
                // to ChooseArea, a finish click can end the colouring.
                _hint.Disarm();
                CrossCtxEvtManager.PubEvt(CrossConst.GUIDE_FINGER, GuideType.Null);
                break;
        }
    }

    private void HideGuideAndList()
    {
        // The hint is disarmed before its finger is hidden, so that it does not bring the finger
        // back.
        _hint.Disarm();
        CrossCtxEvtManager.PubEvt(CrossConst.GUIDE_FINGER, GuideType.Null);
        CrossCtxEvtManager.PubEvt(CrossConst.SHOW_ITEM_LIST, ItemListType.Null);
    }

    /// <summary>Shows exactly the chosen model's pendants named <paramref name="name"/>.</summary>
    public void ShowPendant(string name)
    {
        var pendant = SelectPendant;
        if (pendant == null) return;
        foreach (var p in pendant.lsPendant)
            if (Alive(p)) p.SetActive(p.Name == name);
    }

    /// <summary>Shows the model named <paramref name="name"/> (with its parts) and hides the others.</summary>
    public void ChangeModel(string name)
    {
        _selectObjName = name;
        var parent = objManager?.obj3DUpColor;
        if (!Alive(parent)) return;
        foreach (var t in parent.Transform.Children)
        {
            var child = t.SceneObject;
            bool match = child.Name == name;
            child.SetActive(match);
            // Stored before the ObjPendant check, so a model that lacks this component can still
            // be the chosen one.
            if (match) _selectObj = child;
            var pendant = child.GetComponent<ObjPendant>();
            if (pendant == null)
            {
                ReportGap($"StepLevel002: model {child.Name} has no ObjPendant");
                continue;
            }
            // The parts are switched separately from the model, and those of the models not chosen
            // are hidden in the same pass.
            SetShown(pendant.obj3D, match);
            SetShown(pendant.objHigh, match);
            SetShown(pendant.objSlider, match);
        }
    }

    /// <summary>Opens the chosen case, moves it aside and brings the earbuds in; "StepNext" when they are in.</summary>
    public void OpemModelAnimation()
    {
        // Set before the animation starts, because without an AniWrapper the whole completion runs
        // inside the call below.
        _curStep = StepIndex002.OpenModelIng;
        _hint.Disarm();
        CrossCtxEvtManager.PubEvt(CrossConst.GUIDE_FINGER, GuideType.Null);
        PlayModel(AniName.Open, MoveModelAside);
    }

    public void CloseModelAnimation() => PlayModel(AniName.Close, StepNext);

    /// <summary>Plays a state of the chosen model; without an animator wrapper the completion follows at once.</summary>
    private void PlayModel(string state, Action onComplete)
    {
        var ani = Alive(_selectObj) ? _selectObj.GetComponent<AniWrapper>() : null;
        if (ani == null)
        {
            ReportGap($"StepLevel002: the chosen model {_selectObjName} has no AniWrapper");
            // The completion still runs, so a missing animation does not stop the level.
            onComplete();
            return;
        }
        ani.Play(state, onComplete);
    }

    private void MoveModelAside()
    {
        Log.LOM("========= OpemModelAnimation 11111: ");
        // Hidden during the model's move; MoveAirPodIn shows the earbuds again once they are at
        // their starting place.
        SetShown(Objs.objAirPod, false);
        var pendant = SelectPendant;
        if (pendant == null || _selectObj == null) return; // a pendant comes from the chosen object
        float seconds = TravelTime(pendant.moveLocalPos, pendant.moveLocalSpeed);
        var tween = _selectObj.Transform.TweenLocalMove(pendant.moveLocalPos, seconds);
        tween.OnComplete(() => MoveAirPodIn(pendant));
        _lsTween.Add(tween);
    }

    private void MoveAirPodIn(ObjPendant pendant)
    {
        var airPod = Objs.objAirPod;
        if (!Alive(airPod) || !Alive(pendant.posAirPod))
        {
            ReportGap("StepLevel002: objAirPod or posAirPod is not set");
            // Without earbuds or a parent for them there is nothing to move, and the flow goes on
            // to the next step.
            StepNext();
            return;
        }
        // The parent is set first, because the local position that follows is relative to it. The
        // earbuds start at airPodLocalPos and travel to the parent's origin.
        airPod.Transform.SetParent(pendant.posAirPod.Transform, true);
        airPod.Transform.LocalPosition = pendant.airPodLocalPos;
        airPod.Transform.Rotation = Quaternion.Identity;
        airPod.SetActive(true);
        // The start offset is also the way to travel: (0, 10, 0) at speed 100 takes 0.1 s.
        float t = TravelTime(pendant.airPodLocalPos, pendant.airPodMoveSpeed);
        Log.LOM("========= moveTime: " + t.ToString(CultureInfo.InvariantCulture));
        var tween = airPod.Transform.TweenLocalMove(Vector3.Zero, t);
        tween.OnComplete(StepNext);
        _lsTween.Add(tween);
    }

    /// <summary>
    /// Length over speed: (30, 40, 0) is 50 long and takes 0.5 s at speed 100. A speed of zero or
    /// less gives 0 seconds instead of a division by zero.
    /// </summary>
    private static float TravelTime(Vector3 distance, float speed) => speed > 0 ? distance.Length() / speed : 0f;

    /// <summary>Opens (true) or closes both the case and the earbuds.</summary>
    public void ShowAirPodOpen(bool open)
    {
        var state = open ? AniName.Open : AniName.Close;
        // Case and earbuds are played independently, so one still moves when the other is missing
        // or has no AniWrapper. No completion is passed, so this does not advance the level.
        if (Alive(_selectObj) && _selectObj.GetComponent<AniWrapper>() is { } model) model.Play(state, null);
        if (objManager?.objAirPod is { IsAlive: true } airPod && airPod.GetComponent<AniWrapper>() is { } pods) pods.Play(state, null);
    }
}
