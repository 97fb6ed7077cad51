using Engine;

/// <summary>
/// The named physics layers of the game's levels. Layer numbers are project settings, so content
/// and scripts name them here; <see cref="Register"/> gives the engine the names.
/// </summary>
public static class GameLayers
{
    public const int HighMask = 8;
    /// <summary>Layer of the landed particle pieces; it is used by number only.</summary>
    public const int Pieces = 9;
    public const int MessMask = 10;
    public const int Spray = 11;
    public const int SingleMask = 12;

    public static void Register()
    {
        LayerMask.SetLayerName(HighMask, StepLevel001.HighMaskLayer);
        LayerMask.SetLayerName(MessMask, "MessMask");
        LayerMask.SetLayerName(Spray, "Spray");
        LayerMask.SetLayerName(SingleMask, "SingleMask");
    }
}
