using System.Numerics;

namespace Engine;

/// <summary>A rectangle of a texture with a pivot, drawn by sprite renderers and UI images.</summary>
public sealed class Sprite : AssetObject
{
    private Sprite(Texture2D texture, Rect rect, Vector2 normalizedPivot, float pixelsPerUnit, Vector4 border)
    {
        Texture = texture;
        Rect = rect;
        NormalizedPivot = normalizedPivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    /// <param name="pivot">Pivot as a fraction of the rectangle (0.5, 0.5 is the centre).</param>
    /// <param name="border">Nine-slice borders in pixels: left, bottom, right, top.</param>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentException($"sprite rectangle {rect} is outside texture '{texture.Name}' ({texture.Width}x{texture.Height})");
        if (pixelsPerUnit <= 0) throw new ArgumentException("pixels per unit must be positive");
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border) { Name = texture.Name };
    }

    /// <summary>The whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture2D texture) => Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    public Texture2D Texture { get; }
    /// <summary>Pixels of <see cref="Texture"/>, origin bottom-left.</summary>
    public Rect Rect { get; }
    public Vector2 NormalizedPivot { get; }
    /// <summary>Pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 Pivot => new(NormalizedPivot.X * Rect.Width, NormalizedPivot.Y * Rect.Height);
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }

    /// <summary>Local bounds in world units (the pivot at the origin).</summary>
    public Bounds Bounds
    {
        get
        {
            var size = new Vector3(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit, 0);
            var min = new Vector3(-Pivot.X / PixelsPerUnit, -Pivot.Y / PixelsPerUnit, 0);
            return Bounds.FromMinMax(min, min + size);
        }
    }

    /// <summary>Texture coordinates of the rectangle: min and max.</summary>
    public (Vector2 Min, Vector2 Max) UvRect =>
        (new Vector2(Rect.X / Texture.Width, Rect.Y / Texture.Height), new Vector2(Rect.XMax / Texture.Width, Rect.YMax / Texture.Height));
}
