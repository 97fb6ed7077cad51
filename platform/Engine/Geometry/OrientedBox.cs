using System.Numerics;

namespace Engine.Geometry;

/// <summary>
/// A box with a centre, half-extents along three orthonormal axes; the bounding-box exports and the
/// physics' contact tests share it. Corner i takes the + side of axis 1 when bit 2 of i is set, of
/// axis 2 for bit 1 and of axis 3 for bit 0 (corner 0 is all -, corner 7 all +), the numbering the
/// exports give out. Faces 0 to 5 are -axis1, +axis1, -axis2, +axis2, -axis3, +axis3. Edges 0-3 run
/// along axis 1, 4-7 along axis 2, 8-11 along axis 3.
/// </summary>
public struct OrientedBox
{
    public Vector3 Center, Extent, Axis1, Axis2, Axis3;

    public OrientedBox(Vector3 center, Vector3 extent, Vector3 axis1, Vector3 axis2, Vector3 axis3)
    {
        Center = center; Extent = extent; Axis1 = axis1; Axis2 = axis2; Axis3 = axis3;
    }

    /// <summary>The box whose axes are the world x, y and z turned by <paramref name="rotation"/>.</summary>
    public OrientedBox(Vector3 center, Quaternion rotation, Vector3 extent)
        : this(center, extent, Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitY, rotation), Vector3.Transform(Vector3.UnitZ, rotation))
    {
    }

    public readonly Vector3 Axis(int i) => i switch { 0 => Axis1, 1 => Axis2, _ => Axis3 };
    public readonly float Half(int i) => i switch { 0 => Extent.X, 1 => Extent.Y, _ => Extent.Z };
    public readonly float Volume => 8 * Extent.X * Extent.Y * Extent.Z;

    /// <summary>The point at local coordinates in [-1, 1] per axis.</summary>
    public readonly Vector3 At(float a, float b, float c) =>
        Center + Axis1 * (a * Extent.X) + Axis2 * (b * Extent.Y) + Axis3 * (c * Extent.Z);

    public readonly Vector3 Corner(int index)
    {
        index = Math.Clamp(index, 0, 7);
        return At((index & 4) != 0 ? 1 : -1, (index & 2) != 0 ? 1 : -1, (index & 1) != 0 ? 1 : -1);
    }

    /// <summary>A world point in the box's frame: centre at the origin, distances along axis 1 to 3.</summary>
    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, Axis1), Vector3.Dot(d, Axis2), Vector3.Dot(d, Axis3));
    }

    public readonly Vector3 ToWorld(Vector3 local) => Center + Axis1 * local.X + Axis2 * local.Y + Axis3 * local.Z;

    // Vector3.Clamp rather than Math.Clamp: a negative extent from outside gives a point, not a throw.
    public readonly Vector3 ClosestPoint(Vector3 p) => ToWorld(Vector3.Clamp(ToLocal(p), -Extent, Extent));

    public readonly bool Contains(Vector3 p, float epsilon = 1e-4f)
    {
        var l = ToLocal(p);
        return MathF.Abs(l.X) <= Extent.X + epsilon && MathF.Abs(l.Y) <= Extent.Y + epsilon && MathF.Abs(l.Z) <= Extent.Z + epsilon;
    }

    /// <summary>For a point inside (no tolerance): the face it is nearest to, as an outward normal and the depth below it.</summary>
    public readonly bool Inside(Vector3 p, out Vector3 normal, out float depth)
    {
        var l = ToLocal(p);
        normal = default; depth = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            float d = Extent[i] - MathF.Abs(l[i]);
            if (d < 0) return false;
            if (d < depth) { depth = d; normal = Axis(i) * (l[i] >= 0 ? 1 : -1); }
        }
        return true;
    }

    /// <summary>The world-axis box around this one.</summary>
    public readonly Bounds Bounds =>
        new(Center, Vector3.Abs(Axis1) * Extent.X + Vector3.Abs(Axis2) * Extent.Y + Vector3.Abs(Axis3) * Extent.Z);

    /// <summary>Grows the box just enough to hold <paramref name="p"/>; the far faces stay where they are.</summary>
    public void Enclose(Vector3 p)
    {
        var l = ToLocal(p);
        var ext = new[] { Extent.X, Extent.Y, Extent.Z };
        var loc = new[] { l.X, l.Y, l.Z };
        var c = Center;
        for (int i = 0; i < 3; i++)
        {
            var over = MathF.Abs(loc[i]) - ext[i];
            if (over <= 0) continue;
            ext[i] += over / 2;
            c += Axis(i) * (MathF.Sign(loc[i]) * over / 2);
        }
        Center = c;
        Extent = new Vector3(ext[0], ext[1], ext[2]);
    }

    /// <summary>The box over <paramref name="points"/> with the given orthonormal axes.</summary>
    public static OrientedBox Fit(ReadOnlySpan<Vector3> points, Vector3 a1, Vector3 a2, Vector3 a3)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in points)
        {
            var l = new Vector3(Vector3.Dot(p, a1), Vector3.Dot(p, a2), Vector3.Dot(p, a3));
            min = Vector3.Min(min, l);
            max = Vector3.Max(max, l);
        }
        var mid = (min + max) / 2;
        return new OrientedBox(a1 * mid.X + a2 * mid.Y + a3 * mid.Z, (max - min) / 2, a1, a2, a3);
    }
}
