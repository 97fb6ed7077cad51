using Engine;
using Vesk;

/// <summary>The spray can: its nozzle particles play while the screen is touched, in the spray colour the decal painter also paints with.</summary>
public class SprayCtrl : SprayTool
{
    // channels of 255, as the scenes store it
    public SprayCtrl() => color = new Color(255, 255, 255, 0);
}
