using Engine;

/// <summary>Names the physics layers of the third level's scene when it wakes: "Spray" 10, "SingleMask" 11.</summary>
public sealed class Level003Layers : Behaviour
{
    public const int Spray = 10, SingleMask = 11;

    public override void Awake()
    {
        LayerMask.SetLayerName(Spray, StepLevel003.SprayLayer);
        LayerMask.SetLayerName(SingleMask, "SingleMask");
    }
}
