using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Painting;

public partial class TwoFingerControl
{
    protected internal DecalPainter? m_r3iPaintDecal;

    [MemberNotNullWhen(true, nameof(m_r3iPaintDecal))]
    private bool HasPainter => m_r3iPaintDecal != null && m_r3iPaintDecal.IsAlive;

    private void InitPainter()
    {
        m_r3iPaintDecal = GetComponent<DecalPainter>();
        if (HasPainter) m_r3iPaintDecal.Scale = initScale;
    }

    // The projection depth is the painter's own and never follows the pinch.
    private void SetPainterSize(Vector3 scale)
    {
        if (HasPainter) m_r3iPaintDecal.Scale = new Vector3(scale.X, scale.Y, m_r3iPaintDecal.Scale.Z);
    }

    /// <summary>Gives the decal painter the sprite's texture as its shape.</summary>
    public void SetTarget(Sprite sprite)
    {
        if (!HasPainter)
        {
            Log.Error($"TwoFingerControl on '{Name}': no decal painter to take the sprite");
            return;
        }
        m_r3iPaintDecal.Shape = sprite?.Texture;
    }
}
