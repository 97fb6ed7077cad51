/*
 * Plain float structs that the box wrapper exchanges with the geometry exports by casting their
 * addresses to float pointers. Field order and field type are therefore part of the calling
 * contract: reordering, inserting or widening a field would shift the values an export reads or
 * writes. Each struct prints itself as name and value pairs in the invariant culture, so the
 * decimal mark is a point whatever the locale.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace MathGeoLib;

/// <summary>
/// Three packed floats, 12 bytes, which also lets an array of these be read as one run of floats;
/// the static fields take no room in an instance.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vector3
{
    public float X;
    public float Y;
    public float Z;

    public Vector3(float x, float y, float z)
    {
        X = x; Y = y; Z = z;
    }

    public static readonly Vector3 Right = new(1, 0, 0);
    public static readonly Vector3 Up = new(0, 1, 0);
    public static readonly Vector3 Forward = new(0, 0, 1);
    public static readonly Vector3 Zero = new(0, 0, 0);
    public static readonly Vector3 One = new(1, 1, 1);

    public static Vector3 operator *(Vector3 v, float f) => new(v.X * f, v.Y * f, v.Z * f);
    public static Vector3 operator *(float f, Vector3 v) => v * f;

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}: {1}, {2}: {3}, {4}: {5}", "X", X, "Y", Y, "Z", Z);
}

[StructLayout(LayoutKind.Sequential)]
public struct Line3
{
    public Vector3 Point1;
    public Vector3 Point2;

    public Line3(Vector3 point1, Vector3 point2)
    {
        Point1 = point1; Point2 = point2;
    }

    /// <summary>
    /// The points are formatted through their own ToString, giving text such as "Point1: X: 1, Y:
    /// 0, Z: 0, Point2: X: ...".
    /// </summary>
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}: {1}, {2}: {3}", "Point1", Point1, "Point2", Point2);
}

[StructLayout(LayoutKind.Sequential)]
public struct Plane
{
    public Vector3 Normal;
    public float Distance;

    public Plane(Vector3 normal, float distance)
    {
        Normal = normal; Distance = distance;
    }

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}: {1}, {2}: {3}", "Normal", Normal, "Distance", Distance);
}

/// <summary>Three rows of four, row-major.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Matrix3X4
{
    public float M00, M01, M02, M03;
    public float M10, M11, M12, M13;
    public float M20, M21, M22, M23;

    public override readonly string ToString()
    {
        var names = new[] { "M00", "M01", "M02", "M03", "M10", "M11", "M12", "M13", "M20", "M21", "M22", "M23" };
        // Must list the fields in the same order as names, since the loop pairs them by index.
        var values = new[] { M00, M01, M02, M03, M10, M11, M12, M13, M20, M21, M22, M23 };
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < 12; i++)
            sb.Append(string.Format(CultureInfo.InvariantCulture, i < 11 ? "{0}: {1}, " : "{0}: {1}", names[i], values[i]));
        return sb.ToString();
    }
}
