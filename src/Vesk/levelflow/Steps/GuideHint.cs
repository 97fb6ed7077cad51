using Vesk;

/// <summary>
/// The idle hint of the level scripts: a hint armed now is shown once, 2 seconds later, unless
/// something disarms it first.
/// </summary>
public sealed class GuideHint
{
    public const float Delay = 2f;

    public GuideType _guideType = GuideType.Null;
    public float _guideTime = -1f;

    public bool IsArmed => _guideType != GuideType.Null;

    public void Arm(GuideType kind)
    {
        _guideType = kind;
        _guideTime = 0f;
    }

    public void Disarm() => _guideType = GuideType.Null;

    /// <summary>Hides the hint on the screen and disarms.</summary>
    public void Hide()
    {
        CrossCtxEvtManager.PubEvt(CrossConst.GUIDE_FINGER, GuideType.Null);
        Disarm();
    }

    /// <summary>Shows a hint at once and disarms.</summary>
    public void Show(GuideType kind)
    {
        CrossCtxEvtManager.PubEvt(CrossConst.GUIDE_FINGER, kind);
        Disarm();
    }

    /// <summary>One frame of <paramref name="scaledDelta"/> seconds; <paramref name="isShowFinger"/> is the level's hint switch.</summary>
    public void Tick(float scaledDelta, bool isShowFinger)
    {
        if (!IsArmed || !isShowFinger) return;
        _guideTime += scaledDelta;
        if (_guideTime < Delay) return;
        _guideTime = 0f;
        var kind = _guideType;
        Disarm();
        CrossCtxEvtManager.PubEvt(CrossConst.GUIDE_FINGER, kind);
    }
}
