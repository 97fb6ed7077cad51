using System.Numerics;
using Engine.Geometry;

namespace Engine.Tests.Geometry;

public sealed class OrientedBoxTests
{
    // Half-size 1 x 2 x 3, turned a quarter about z: axis 1 is +y, axis 2 is -x, axis 3 is +z.
    private static readonly OrientedBox Turned = new(new Vector3(10, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), new Vector3(1, 2, 3));

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void Built_from_a_turn_its_axes_corners_frame_and_bounds_agree()
    {
        Near(Vector3.UnitY, Turned.Axis1);
        Near(-Vector3.UnitX, Turned.Axis2);
        Near(Vector3.UnitZ, Turned.Axis3);
        // corner 4: + side of axis 1 only; corner 1: + side of axis 3 only
        Near(new Vector3(12, 1, -3), Turned.Corner(4));
        Near(new Vector3(12, -1, 3), Turned.Corner(1));
        var p = new Vector3(9.5f, 0.7f, -2);
        Near(p, Turned.ToWorld(Turned.ToLocal(p)));
        Assert.Equal(new Vector3(10, 0, 0), Turned.Bounds.Center);
        Near(new Vector3(2, 1, 3), Turned.Bounds.Extents);
    }

    [Theory]
    [InlineData(10, 0.8f, 0, true, 0, 1, 0, 0.2f)]      // nearest to the + face of axis 1
    [InlineData(11.5f, 0, 0, true, 1, 0, 0, 0.5f)]      // - side of axis 2 is +x
    [InlineData(10, 0, -2.9f, true, 0, 0, -1, 0.1f)]
    [InlineData(10, 1.01f, 0, false, 0, 0, 0, 0)]       // just outside: no tolerance
    public void Inside_names_the_nearest_face_and_the_depth_below_it(float x, float y, float z, bool inside, float nx, float ny, float nz, float depth)
    {
        Assert.Equal(inside, Turned.Inside(new Vector3(x, y, z), out var normal, out var d));
        if (!inside) return;
        Near(new Vector3(nx, ny, nz), normal);
        Assert.Equal(depth, d, 4);
    }
}
