/*
 * Checks the bounding box type and its small records: their memory sizes, their text forms, and
 * the box's fitting, numbering, queries and changes. Most expected values are compared as text, so
 * the geometry tests also rely on the ToString forms checked here. RotatedCuboid supplies a point
 * cloud whose tightest box is known in advance, and To converts its points from System.Numerics.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using MathGeoLib;
using Num = System.Numerics;

namespace Vesk.Tests.tools;

public sealed class OrientedBoundingBoxTests
{
    /// <summary>
    /// The sizes are those of tightly packed 4-byte floats: 3 for a vector, 6 for a line, 4 for a
    /// plane and 12 for a matrix. The box's 15 match the five vectors its constructor takes. An
    /// added field or padding would break these numbers.
    /// </summary>
    [Fact]
    public void Records_have_the_export_layer_sizes()
    {
        Assert.Equal(12, Unsafe.SizeOf<MathGeoLib.Vector3>());
        Assert.Equal(24, Unsafe.SizeOf<Line3>());
        Assert.Equal(16, Unsafe.SizeOf<Plane>());
        Assert.Equal(48, Unsafe.SizeOf<Matrix3X4>());
        Assert.Equal(15, Engine.Geometry.MathGeoLibExports.BoxFloats);
    }

    [Fact]
    public void Text_forms_use_the_invariant_culture_whatever_the_thread_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        // German writes 1.5 as "1,5", so a ToString that followed the current culture would fail
        // below. The finally block puts the old culture back, because the thread may go on to run
        // other tests.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var v = new MathGeoLib.Vector3(1.5f, -2, 0.25f);
            Assert.Equal("X: 1.5, Y: -2, Z: 0.25", v.ToString());
            Assert.Equal("Point1: X: 1.5, Y: -2, Z: 0.25, Point2: X: 0, Y: 0, Z: 0", new Line3(v, MathGeoLib.Vector3.Zero).ToString());
            Assert.Equal("Normal: X: 0, Y: 1, Z: 0, Distance: 2.5", new Plane(MathGeoLib.Vector3.Up, 2.5f).ToString());
            var m = new Matrix3X4 { M00 = 1, M23 = 3.5f };
            Assert.Equal("M00: 1, M01: 0, M02: 0, M03: 0, M10: 0, M11: 0, M12: 0, M13: 0, M20: 0, M21: 0, M22: 0, M23: 3.5", m.ToString());
            var box = new OrientedBoundingBox(v, MathGeoLib.Vector3.One * 2, MathGeoLib.Vector3.Right, MathGeoLib.Vector3.Up, MathGeoLib.Vector3.Forward);
            Assert.Equal("Center: X: 1.5, Y: -2, Z: 0.25, Extent: X: 2, Y: 2, Z: 2", box.ToString());
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>The 8 corners of a 2 × 4 × 6 cuboid turned and moved, plus points inside it.</summary>
    private static MathGeoLib.Vector3[] RotatedCuboid()
    {
        var q = Num.Quaternion.CreateFromYawPitchRoll(0.7f, 0.4f, -0.3f);
        var offset = new Num.Vector3(5, -3, 2);
        var list = new List<MathGeoLib.Vector3>();
        // The bits of i choose the signs, so i = 5 gives (1, -2, 3) before the turn and the move.
        for (int i = 0; i < 8; i++)
        {
            var local = new Num.Vector3((i & 4) != 0 ? 1 : -1, (i & 2) != 0 ? 2 : -2, (i & 1) != 0 ? 3 : -3);
            list.Add(To(Num.Vector3.Transform(local, q) + offset));
        }
        // Points within the half sizes 1, 2 and 3 cannot enlarge the tightest box; they only give
        // the search more to work through. The fixed seed repeats the same cloud in every run.
        var rnd = new Random(7);
        for (int i = 0; i < 40; i++)
        {
            var local = new Num.Vector3((float)rnd.NextDouble() * 2 - 1, (float)rnd.NextDouble() * 4 - 2, (float)rnd.NextDouble() * 6 - 3);
            list.Add(To(Num.Vector3.Transform(local, q) + offset));
        }
        return list.ToArray();
    }

    private static MathGeoLib.Vector3 To(Num.Vector3 v) => new(v.X, v.Y, v.Z);

    [Theory]
    [InlineData(true, 0.001)]
    [InlineData(false, 0.03)]
    public void Enclosing_box_of_a_turned_cuboid_recovers_its_volume_and_holds_every_point(bool optimal, double tolerance)
    {
        var pts = RotatedCuboid();
        var box = optimal ? OrientedBoundingBox.OptimalEnclosing(pts) : OrientedBoundingBox.BruteEnclosing(pts);
        // Extent holds half sizes, hence the factor 8. No box around all the corners can be
        // smaller than 2 × 4 × 6 = 48, so the lower limit allows for rounding only. The upper
        // limit is 48.048 for the optimal search and 49.44 for the brute one.
        var volume = 8 * box.Extent.X * box.Extent.Y * box.Extent.Z;
        Assert.InRange(volume, 48 * (1 - 1e-4), 48 * (1 + tolerance));
        Assert.All(pts, p => Assert.True(box.Contains(p), $"{p} outside {box}"));
        // The cloud's centre is about 45 from this point and its corners reach under 4 from that
        // centre, so the wide range catches only a grossly wrong distance.
        Assert.InRange(box.Distance(new MathGeoLib.Vector3(50, 0, 0)), 30f, 60f);
    }

    // Bit 2 of the index picks the side of axis 1, bit 1 of axis 2, bit 0 of axis 3.
    [Theory]
    [InlineData(0, "X: -1, Y: -2, Z: -3")]
    [InlineData(1, "X: -1, Y: -2, Z: 3")]
    [InlineData(2, "X: -1, Y: 2, Z: -3")]
    [InlineData(4, "X: 1, Y: -2, Z: -3")]
    [InlineData(6, "X: 1, Y: 2, Z: -3")]
    public void Corners_are_numbered_from_the_third_axis_up(int index, string corner)
    {
        var box = new OrientedBoundingBox(MathGeoLib.Vector3.Zero, new MathGeoLib.Vector3(1, 2, 3), MathGeoLib.Vector3.Right, MathGeoLib.Vector3.Up, MathGeoLib.Vector3.Forward);
        Assert.Equal(corner, box.CornerPoint(index).ToString());
    }

    /// <summary>
    /// The calls after the queries build on one another, so their order matters: each expected
    /// value includes the changes made before it.
    /// </summary>
    [Fact]
    public void Box_queries_and_changes_are_copied_back()
    {
        var box = new OrientedBoundingBox(MathGeoLib.Vector3.Zero, new MathGeoLib.Vector3(1, 2, 3), MathGeoLib.Vector3.Right, MathGeoLib.Vector3.Up, MathGeoLib.Vector3.Forward);
        Assert.Equal(12, OrientedBoundingBox.NumEdges());
        Assert.Equal(6, OrientedBoundingBox.NumFaces());
        Assert.Equal(8, OrientedBoundingBox.NumVertices());
        Assert.Equal("X: 1, Y: 2, Z: 3", box.CornerPoint(7).ToString());
        Assert.Equal("X: 1, Y: 0, Z: 0", box.FacePoint(1, 0.5f, 0.5f).ToString());
        Assert.Equal("Normal: X: 0, Y: -1, Z: 0, Distance: 2", box.FacePlane(2).ToString());
        Assert.Equal(3, box.Distance(new MathGeoLib.Vector3(4, 0, 0)), 5);

        box.Translate(new MathGeoLib.Vector3(10, 0, 0));
        Assert.Equal(10, box.Center.X);
        // After the move the box spans x 9 to 11. Taking in x 13 stretches it to 9 to 13, which
        // gives centre 11 and half size 2.
        box.Enclose(new MathGeoLib.Vector3(13, 0, 0));
        Assert.Equal("Center: X: 11, Y: 0, Z: 0, Extent: X: 2, Y: 2, Z: 3", box.ToString());
        // Scaling about the box's own centre leaves it at 11 and doubles the half size to 4, so x
        // now runs from 7 to 15, as edge 0 shows at the end.
        box.Scale(box.Center, new MathGeoLib.Vector3(2, 1, 1));
        Assert.Equal(4, box.Extent.X, 5);

        // The axes are still the world axes, so the two matrices differ from each other in the
        // sign of the offset, -11 one way and 11 the other.
        var toLocal = box.WorldToLocal();
        Assert.Equal(-11, toLocal.M03, 5);
        Assert.Equal(11, box.LocalToWorld().M03, 5);
        Assert.Equal("Point1: X: 7, Y: -2, Z: -3, Point2: X: 15, Y: -2, Z: -3", box.Edge(0).ToString());
    }
}
