using System.Numerics;

namespace Engine.Painting;

public enum StampKind { Sphere, Decal }

/// <summary>
/// One stamp in world space: a sphere, or a box that projects a shape texture along its forward
/// axis. <see cref="WorldToStamp"/> maps the volume onto the unit sphere or the box [-1, 1]³; the
/// shape covers x and y of the box, seen looking along +z.
/// </summary>
public struct Stamp
{
    public StampKind Kind;
    public Matrix4x4 WorldToStamp;
    public Matrix4x4 StampToWorld;
    public Color Color;
    public float Opacity;
    /// <summary>Sphere falloff: strength is (1 − distance / radius) × hardness, capped at 1.</summary>
    public float Hardness;
    public BlendMode Blend;
    public Texture2D? Shape;

    public static Stamp Sphere(Vector3 centre, float radius, Color color, float opacity = 1f, float hardness = 1f, BlendMode blend = BlendMode.AlphaBlend)
    {
        radius = MathF.Max(radius, 1e-6f);
        var toWorld = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(centre);
        return new Stamp
        {
            Kind = StampKind.Sphere, StampToWorld = toWorld, WorldToStamp = Invert(toWorld),
            Color = color, Opacity = opacity, Hardness = hardness, Blend = blend,
        };
    }

    /// <summary>A decal box centred at <paramref name="centre"/> with half sizes <paramref name="halfSize"/> along its right, up and forward axes.</summary>
    public static Stamp Decal(Vector3 centre, Quaternion rotation, Vector3 halfSize, Texture2D? shape, Color color, float opacity = 1f, BlendMode blend = BlendMode.AlphaBlend)
    {
        halfSize = Vector3.Max(Vector3.Abs(halfSize), new Vector3(1e-6f));
        var toWorld = Matrix4x4.CreateScale(halfSize) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(centre);
        return new Stamp
        {
            Kind = StampKind.Decal, StampToWorld = toWorld, WorldToStamp = Invert(toWorld),
            Color = color, Opacity = opacity, Hardness = 1f, Blend = blend, Shape = shape is { IsAlive: true } ? shape : null,
        };
    }

    /// <summary>The world box around the stamp's volume.</summary>
    public readonly Bounds WorldBounds => CubeBounds(StampToWorld);

    internal static Bounds CubeBounds(Matrix4x4 m)
    {
        var c = new Vector3(m.M41, m.M42, m.M43);
        var e = new Vector3(
            MathF.Abs(m.M11) + MathF.Abs(m.M21) + MathF.Abs(m.M31),
            MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32),
            MathF.Abs(m.M13) + MathF.Abs(m.M23) + MathF.Abs(m.M33));
        return new Bounds(c, e);
    }

    private static Matrix4x4 Invert(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
}
