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

    [EditorLabel("描述(用于备忘)")] public string description = "";
    [EditorLabel("是否延时(延时大于零生效)")] public float delayTime;
    [EditorLabel("是否并行")] public bool parall;
    [EditorLabel("步骤类型")] public EnumPlayType playType = EnumPlayType.kEvent;
    public List<BaseStep> baseHandleList = new();
    public readonly (string label, int value)[] enumDesc = s_playDesc;

    /// <summary>Editor action: finds the scene's sequencer and leaves it as it is.</summary>
    public void AddItem() => SceneObject.FindObjectOfType<StepManager>();

    public void RemoveItem(BaseStep step) { }
}
