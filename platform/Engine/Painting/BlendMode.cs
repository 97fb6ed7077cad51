namespace Engine.Painting;

/// <summary>How a stamp's colour meets the texel under it.</summary>
public enum BlendMode
{
    /// <summary>Colour over the texel by the stamp's strength times the colour's alpha; the texel's alpha rises toward opaque.</summary>
    AlphaBlend,
    /// <summary>All four channels move toward the colour (its alpha included) by the stamp's strength; full strength replaces the texel.</summary>
    Replace,
}
