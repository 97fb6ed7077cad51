using Engine;

/// <summary>
/// Layer numbers the level-two content puts its colliders on; layer numbers are project settings,
/// so the content and the scripts agree on them here.
/// </summary>
public static class Level002Layers
{
    public const int Pieces = 9;
    public const int MessMask = 10;
    public const int Spray = 11;
    public const int SingleMask = 12;

    public static void Register()
    {
        LayerMask.SetLayerName(MessMask, StepLevel002.MessMaskLayer);
        LayerMask.SetLayerName(Spray, "Spray");
        LayerMask.SetLayerName(SingleMask, "SingleMask");
    }
}
