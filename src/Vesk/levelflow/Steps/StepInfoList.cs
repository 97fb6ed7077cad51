using Engine;
using Vesk;

/// <summary>One group of steps: run one at a time or all together, after an optional delay.</summary>
public class StepInfoList
{
    public enum EnumPlayType
    {
        kEvent = 0,
        kMoveCamera = 1,
        kMoveRelativeCamera = 2,
        kMoveRotate = 3,
    }

    private static readonly (string label, int value)[] s_playDesc =
    {
        ("触发事件", 0), ("移动相机", 1), ("相对相机", 2), ("移动旋转", 3),
    };

    public string description = "";
    public float delayTime;
    public bool parall;
    public EnumPlayType playType = EnumPlayType.kEvent;
    public List<BaseStep> baseHandleList = new();
    public readonly (string label, int value)[] enumDesc = s_playDesc;

    /// <summary>Editor action: finds the scene's sequencer and leaves it as it is.</summary>
    public void AddItem() => SceneObject.FindObjectOfType<StepManager>();

    public void RemoveItem(BaseStep step) { }
}
