/// <summary>Phases of the third level.</summary>
public enum StepIndex003
{
    Null = -1,
    PaintColor = 1,
    Blur = 2,
    Glue = 3,
    Particle = 4,
    Pendant = 5,
    End = 6,
    EndNext = 7,
}
