/// <summary>Hint gesture the level screen shows.</summary>
public enum GuideType
{
    Null = -1,
    Up = 1,
    Down = 2,
    LongClick = 3,
    Right = 4,
    Click = 5,
    Ray = 6,
    RightUp = 7,
    Slide = 8,
    Zoom = 9,
}

/// <summary>Item list the level screen shows.</summary>
public enum ItemListType
{
    Null = -1,
    ImgBg = 1,
    ImgSmall = 2,
    Pendant = 3,
    Model = 4,
    Color = 5,
    PaintColor = 6,
    Particle = 7,
    Shell = 8,
}

/// <summary>Area of a case that a part or a paint zone belongs to.</summary>
public enum MeshType
{
    Null = -1,
    Up = 1,
    Down = 2,
    Third = 3,
    Four = 4,
    Five = 5,
    Six = 6,
    Seven = 7,
    Eight = 8,
}

/// <summary>Event names of the step sequencer.</summary>
public static class StepMacro
{
    public const string START_STEPS = "StartSteps";
    public const string FINISH_STEPS = "FinishSteps";
    public const string START_STEP = "StartStep";
    public const string FINISH_STEP = "FinishStep";
    public const string NEXT_STEP = "NextStep";
    public const string DO_STEP = "DoStep";
    public const string EVENT_STEP = "EventStep";
    public const string CONDITION_STEP = "ConditionStep";
    public const string MOVE_MOULD_STEP = "MoveMouldStep";
}

/// <summary>Argument of "StartStep" and "FinishStep": the group counted from 1, and the number of groups.</summary>
public class StepStatus
{
    public int CurIndex;
    public int AllIndex;
}

/// <summary>Argument of "ConditionStep".</summary>
public class ConditionData
{
    public int conditionID;
    public int skip = 1;
    public string? parameters;
}

/// <summary>Argument of "MoveMouldStep": an animation of the target for the hot-fix side to play.</summary>
public class MoveMouldData
{
    public string? action;
    public Engine.SceneObject? target;
}
