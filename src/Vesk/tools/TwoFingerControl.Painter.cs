using System.Numerics;
using Engine;

public partial class TwoFingerControl
{
    private void InitPainter() { }

    private void SetPainterSize(Vector3 scale) { }

    public void SetTarget(Sprite sprite) { }
}
