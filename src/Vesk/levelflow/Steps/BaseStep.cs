using Engine;
using Vesk;

/// <summary>A level step run by the step sequencer.</summary>
public interface IStep
{
    void Init();
    void StartCarryOut();
    void EndCarryOut();
    void Manual();
}

/// <summary>
/// Base of the step components. The scene object that carries a step also serves as its pose
/// marker for the camera and object steps.
/// </summary>
public class BaseStep : Behaviour, IStep
{
    public enum EnumTutorialType
    {
        kNone = 0,
        kPullDown = 1,
        kPullUp = 2,
        kClick = 3,
        kSlideHorizon = 4,
        kSlideNative = 5,
        kPullBack = 6,
        kPress = 7,
        kPourPullDown = 8,
    }

    public enum EnumTipType
    {
        kNone = 0,
        kApart = 1,
        kCleanUp = 2,
        kPaint = 3,
        kSprayer = 4,
        kPaintCover = 5,
        kMerge = 6,
        kReplaceButton = 7,
        kMap = 8,
        kDisplay = 9,
        kLightRotate = 10,
        kPickUp = 11,
    }

    // The drop-down lists the tutorial kinds in this order (5 before 4).
    private static readonly (string label, int value)[] s_tutorialDesc =
    {
        ("无引导", 0), ("下拉引导", 1), ("上拉引导", 2), ("点击引导", 3), ("原地滑动引导", 5),
        ("横向滑动引导", 4), ("放回键帽引导", 6), ("长按引导", 7), ("贴膜下拉引导", 8),
    };

    private static readonly (string label, int value)[] s_tipDesc =
    {
        ("无提示", 0), ("分离", 1), ("清理", 2), ("喷漆", 3), ("烘干", 4), ("喷绘", 5),
        ("合并", 6), ("替换按键", 7), ("贴图", 8), ("展示", 9), ("灯光旋转", 10), ("双手拾起", 11),
    };

    public EnumTutorialType tutorialType = EnumTutorialType.kNone;
    public readonly (string label, int value)[] enumTutorialDesc = s_tutorialDesc;
    public EnumTipType tipType = EnumTipType.kNone;
    public readonly (string label, int value)[] enumTipDesc = s_tipDesc;
    public int status;

    public virtual void Init() { }
    public virtual void StartCarryOut() { }
    public virtual void EndCarryOut() { }
    public virtual void Manual() { }
}
