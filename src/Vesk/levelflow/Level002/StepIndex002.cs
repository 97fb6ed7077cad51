/// <summary>Phases of the second level.</summary>
public enum StepIndex002
{
    Null = -1,
    ChooseModel = 1,
    MoveCutMesh = 2,
    ChooseArea = 3,
    PaintColor = 4,
    OpenModel = 5,
    OpenModelIng = 6,
    Pendant = 7,
    End = 8,
    EndNext = 9,
}
