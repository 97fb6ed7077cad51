using System.Numerics;
using Engine;
using Engine.Painting;

/// <summary>Pins every painting finger to the screen point of its own object, so paint lands there rather than under the player's finger.</summary>
public class DabFixedFinger : Behaviour
{
    private Transform? _self;
    private Transform Self => _self ??= Transform;

    public override void OnEnable()
    {
        PaintInputManager.EnsureRunning();
        PaintInputManager.OnFingerDown += Pin;
        PaintInputManager.OnFingerUpdate += Pin;
    }

    public override void OnDisable()
    {
        PaintInputManager.OnFingerDown -= Pin;
        PaintInputManager.OnFingerUpdate -= Pin;
    }

    private void Pin(PaintFinger finger)
    {
        if (Camera.Main is not { } cam) return;
        var s = cam.WorldToScreenPoint(Self.Position);
        finger.ScreenPosition = new Vector2(s.X, s.Y);
    }
}
