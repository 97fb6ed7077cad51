/*
 * Checks how Mesh stores its data: which triangle lists it refuses, when its version and bounds
 * change, and that its arrays stay separate from the caller's. The built-in meshes are checked for
 * winding and identity. The span setters run through one shared theory, where a Channel record
 * pairs each setter with a source and a getter, all against the same six-vertex fixture. The last
 * class moves patches of a sheet and compares partial updates with a full recalculation on a twin
 * mesh.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public sealed class MeshTests
{
    [Fact]
    public void Triangles_with_an_index_past_the_vertices_are_refused()
    {
        // Three vertices make 0 to 2 the valid indices, so 3 is the first one past the end.
        var m = new Mesh("m") { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        var e = Assert.Throws<ArgumentException>(() => m.Triangles = new[] { 0, 1, 3 });
        Assert.Contains("index 3", e.Message);
        // Two indices do not make a whole triangle, so the list is refused although both are in
        // range.
        Assert.Throws<ArgumentException>(() => m.Triangles = new[] { 0, 1 });
        Assert.Throws<ArgumentOutOfRangeException>(() => m.GetTriangles(1));
    }

    [Fact]
    public void Changes_bump_the_version_and_getters_hand_out_copies()
    {
        var m = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        // Read after the initializer, so only the changes below count towards the difference.
        int v = m.Version;
        var verts = m.Vertices;
        verts[0] = new Vector3(9, 9, 9);
        Assert.Equal(Vector3.Zero, m.Vertices[0]);
        m.Triangles = new[] { 0, 2, 1 };
        m.RecalculateNormals();
        // Setting the triangles and recalculating the normals must each raise the version; the
        // test leaves room for further steps.
        Assert.True(m.Version >= v + 2);
        Assert.Equal(Bounds.FromMinMax(Vector3.Zero, new Vector3(1, 1, 0)), m.Bounds);
    }

    [Theory]
    [InlineData(BuiltinAssets.Cube)]
    [InlineData(BuiltinAssets.Sphere)]
    [InlineData(BuiltinAssets.Quad)]
    [InlineData(BuiltinAssets.Plane)]
    public void Built_in_meshes_wind_front_faces_clockwise(string key)
    {
        // clockwise seen from the front: (b - a) x (c - a) points out of the face, along the stored normals
        var m = BuiltinAssets.GetMesh(key);
        // The getters return copies, so each array is fetched once here instead of on every pass.
        var v = m.Vertices; var n = m.Normals; var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // With a = (0,0,0), b = (0,1,0) and c = (1,0,0) the product is (0,0,-1), a face that
            // looks towards -z.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (face.LengthSquared() < 1e-12f) continue; // collapsed at a pole
            // Only the sign of the dot product is used, so the sum of the three corner normals
            // needs no normalizing.
            var outward = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, outward) > 0, $"{key} triangle {i / 3} winds the wrong way");
        }
    }

    [Fact]
    public void Built_in_quad_faces_minus_z_and_keys_resolve_to_one_shared_asset()
    {
        var quad = BuiltinAssets.GetMesh(BuiltinAssets.Quad);
        Assert.All(quad.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        Assert.Same(quad, AssetResolver.Resolve("builtin:quad", typeof(Mesh)));
        Assert.Null(AssetResolver.Resolve("builtin:nothing", typeof(Mesh)));
        Assert.Equal(new Vector3(1, 1, 1), BuiltinAssets.GetMesh(BuiltinAssets.Cube).Bounds.Size);
    }
}

public sealed class MeshSpanSetterTests
{
    /// <summary>One channel's span setter, a source of n items (different for each seed), and the getter that reads it back.</summary>
    public sealed record Channel(string Name, Func<int, int, Array> Make, Action<Mesh, Array> Set, Func<Mesh, Array> Read)
    {
        /// <summary>
        /// Labels the theory case with the channel alone; the generated record text would print the
        /// delegates too.
        /// </summary>
        public override string ToString() => Name;
    }

    private static T[] Make<T>(int n, Func<int, T> item) => Enumerable.Range(0, n).Select(item).ToArray();

    /// <summary>
    /// The seed s shifts the values, so sources built with different seeds differ and stale content
    /// shows up. Index channels take the remainder by 6 to stay within the fixture's six vertices:
    /// nine items with seed 4 give 4,5,0,1,2,3,4,5,0. Their lengths must be multiples of 3, or the
    /// setter throws.
    /// </summary>
    public static TheoryData<Channel> Channels => new()
    {
        new("vertices", (n, s) => Make(n, i => new Vector3(i + s, 0, 0)), (m, a) => m.SetVertices(((Vector3[])a).AsSpan()), m => m.Vertices),
        new("normals", (n, s) => Make(n, i => new Vector3(0, i + s, 0)), (m, a) => m.SetNormals(((Vector3[])a).AsSpan()), m => m.Normals),
        new("uv", (n, s) => Make(n, i => new Vector2(i + s, 0)), (m, a) => m.SetUVs(0, ((Vector2[])a).AsSpan()), m => m.Uv),
        new("uv2", (n, s) => Make(n, i => new Vector2(0, i + s)), (m, a) => m.SetUVs(1, ((Vector2[])a).AsSpan()), m => m.Uv2),
        new("colors", (n, s) => Make(n, i => new Color(0, 0, 0, (i + s) / 10f)), (m, a) => m.SetColors(((Color[])a).AsSpan()), m => m.Colors),
        new("all triangles", (n, s) => Make(n, i => (i + s) % 6), (m, a) => m.SetTriangles(((int[])a).AsSpan()), m => m.Triangles),
        new("sub-mesh 1", (n, s) => Make(n, i => (i + s) % 6), (m, a) => m.SetTriangles(((int[])a).AsSpan(), 1), m => m.GetTriangles(1)),
    };

    /// <summary>Six vertices with every channel filled, in two sub-meshes.</summary>
    private static Mesh Fixture()
    {
        var m = new Mesh("fixture")
        {
            Vertices = Make(6, i => new Vector3(i, i % 2, 0)),
            Normals = Make(6, _ => Vector3.UnitZ),
            Uv = Make(6, i => new Vector2(i, 0)),
            Uv2 = Make(6, i => new Vector2(0, i)),
            Colors = Make(6, _ => Color.White),
        };
        // Has to come before the calls below, because SetTriangles refuses a sub-mesh index at or
        // past the count.
        m.SubMeshCount = 2;
        m.SetTriangles(new[] { 0, 1, 2 }, 0);
        m.SetTriangles(new[] { 3, 4, 5 }, 1);
        return m;
    }

    [Theory]
    [MemberData(nameof(Channels))]
    public void Refills_within_what_the_mesh_has_held_reuse_its_arrays_and_each_is_one_change(Channel channel)
    {
        var m = Fixture();
        // All sources are built before the measurement, so their own allocations are not counted.
        Array first = channel.Make(6, 1), shorter = channel.Make(3, 2), second = channel.Make(6, 3), longer = channel.Make(9, 4);
        // Brings the channel to six items first; the two measured refills, of three and six, then
        // fit in what it already holds.
        channel.Set(m, first);
        int version = m.Version;

        // The counter covers the current thread only, so work on other threads does not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        channel.Set(m, shorter);
        channel.Set(m, second);
        // Must stay ahead of the reads below, since a getter allocates the copy it returns.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(version + 2, m.Version);
        Assert.Equal(second, channel.Read(m));

        // A read after shrinking has to give three items, without the tail of the previous six.
        channel.Set(m, shorter);
        Assert.Equal(shorter, channel.Read(m));
        channel.Set(m, longer);   // past what it has held
        Assert.Equal(longer, channel.Read(m));
        // the source stays the caller's: changing it later does not reach the mesh
        Array.Clear(longer);
        Assert.NotEqual(longer, channel.Read(m));
    }

    [Fact]
    public void Span_setters_keep_bounds_sub_meshes_and_refuse_bad_triangles_without_a_change()
    {
        var m = Fixture();
        // Vertex i is (i, -i, 2), so i = 0 to 5 spans (0,-5,2) to (5,0,2). The bounds follow from
        // the setter without a separate call.
        m.SetVertices(Make(6, i => new Vector3(i, -i, 2)).AsSpan());
        Assert.Equal(Bounds.FromMinMax(new Vector3(0, -5, 2), new Vector3(5, 0, 2)), m.Bounds);

        // a refused list leaves the reused array as it was
        int version = m.Version;
        // Each of the three calls breaks one rule: index 6 is past six vertices, two indices are
        // no triangle, and sub-mesh 2 is past a count of 2.
        Assert.Throws<ArgumentException>(() => m.SetTriangles(new[] { 0, 1, 6 }.AsSpan(), 1));
        Assert.Throws<ArgumentException>(() => m.SetTriangles(new[] { 5, 4 }.AsSpan()));
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetTriangles(new[] { 0, 1, 2 }.AsSpan(), 2));
        Assert.Equal(version, m.Version);
        Assert.Equal(new[] { 3, 4, 5 }, m.GetTriangles(1));
        Assert.Equal(2, m.SubMeshCount);

        // Without a sub-mesh index the list replaces the triangles of the whole mesh and brings it
        // back to one sub-mesh.
        m.SetTriangles(new[] { 2, 1, 0, 5, 4, 3 }.AsSpan());
        Assert.Equal(1, m.SubMeshCount);
        Assert.Equal(new[] { 2, 1, 0, 5, 4, 3 }, m.Triangles);

        // a mesh shrunk in place reads back at its new size everywhere
        m.SetVertices(Make(3, i => new Vector3(i, i * i, 0)).AsSpan());
        // The previous list still points at vertices 3 to 5, which are gone, so it is replaced
        // before the normals are recalculated.
        m.SetTriangles(new[] { 0, 2, 1 }.AsSpan());
        m.RecalculateNormals();
        Assert.Equal(3, m.VertexCount);
        Assert.Equal(3, m.NormalSpan.Length);
        Assert.Equal(Bounds.FromMinMax(Vector3.Zero, new Vector3(2, 4, 0)), m.Bounds);
        // Copying a shrunk mesh must take the three items in use, not what a larger reused array
        // may still hold.
        var copy = new Mesh(m);
        Assert.Equal(m.Vertices, copy.Vertices);
        Assert.Equal(m.Normals, copy.Normals);
        Assert.Equal(new[] { 0, 2, 1 }, copy.Triangles);

        // the array setters go the same way: null empties, and a kept source does not alias the mesh
        var source = Make(6, i => new Vector3(i, 1, 1));
        m.Vertices = source;
        source[0] = new Vector3(9, 9, 9);
        Assert.Equal(new Vector3(0, 1, 1), m.VertexSpan[0]);
        // Null counts as an empty channel here and does not throw.
        m.Colors = null!;
        Assert.Equal(0, m.ColorSpan.Length);
    }
}

public sealed class MeshLocalUpdateTests
{
    // A bumpy 13 x 11 sheet in two sub-meshes, with a degenerate triangle (a corner twice).
    private static Mesh Sheet()
    {
        // 143 vertices form 12 x 10 cells. Cell rows 0 to 4 go to the first sub-mesh and 5 to 9 to
        // the second, so the vertices of row 5 take part in triangles of both.
        const int cols = 13, rows = 11;
        // The fixed seed makes two calls return identical sheets, which the comparison of local
        // and full updates depends on.
        var rng = new Random(7);
        var v = new Vector3[cols * rows];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                v[r * cols + c] = new Vector3(c * 0.1f, (float)rng.NextDouble() * 0.05f, r * 0.1f);
        var first = new List<int>();
        var second = new List<int>();
        for (int r = 0; r + 1 < rows; r++)
            for (int c = 0; c + 1 < cols; c++)
            {
                // b is the cell's lowest index; for b = 0 the two triangles are 0,13,14 and
                // 0,14,1.
                int b = r * cols + c;
                (r < rows / 2 ? first : second).AddRange(new[] { b, b + cols, b + cols + 1, b, b + cols + 1, b + 1 });
            }
        second.AddRange(new[] { 5, 5, 6 });
        var m = new Mesh("sheet") { Vertices = v };
        m.SubMeshCount = 2;
        m.SetTriangles(first.ToArray(), 0);
        m.SetTriangles(second.ToArray(), 1);
        m.RecalculateNormals();
        return m;
    }

    [Fact]
    public void Moving_some_vertices_gives_the_normals_and_bounds_of_a_full_recalculation_exactly()
    {
        var local = Sheet();
        var full = Sheet();
        var rng = new Random(11);
        // One array feeds both meshes and keeps its moves from round to round.
        var v = local.Vertices;
        for (int round = 0; round < 20; round++)
        {
            // a patch round a random centre, and a vertex on the rim (it sets the bounds)
            int centre = rng.Next(v.Length);
            // Takes vertices less than 0.3 from the centre (0.09 squared), plus vertex 0 in rounds
            // 0, 5, 10 and 15, as && binds before ||. ToArray fixes the choice now; a lazy query
            // would measure distances again while the loop below changes v.
            var moved = Enumerable.Range(0, v.Length)
                .Where(i => Vector3.DistanceSquared(v[i], v[centre]) < 0.09f || i == 0 && round % 5 == 0).ToArray();
            foreach (int i in moved) v[i].Y += (float)(rng.NextDouble() - 0.5);

            local.SetVertices(v, moved);
            // Uses the same index list as the vertex update. Unmoved neighbours that share a
            // triangle with a moved vertex change their normals too, so the local call has to
            // reach beyond the list.
            local.RecalculateNormals(moved);
            full.SetVertices(v.AsSpan());
            full.RecalculateNormals();

            Assert.Equal(full.Vertices, local.Vertices);
            // Compared without a tolerance, so the local path must arrive at the very same floats
            // as the full one.
            Assert.Equal(full.Normals, local.Normals);
            Assert.Equal(full.Bounds, local.Bounds);
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => local.RecalculateNormals(new[] { v.Length }));
    }

    /// <summary>
    /// One vertex makes min and max equal; 1003 is odd, so it leaves a remainder when vertices are
    /// taken in blocks of 2, 4, 8 or 16.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(16)]
    [InlineData(1003)]
    public void Bounds_hold_every_vertex_whatever_the_count(int count)
    {
        var rng = new Random(count);
        // Whole numbers from -99 to 98 are exact as floats, so the bounds can be compared exactly.
        var v = Enumerable.Range(0, count).Select(_ => new Vector3(rng.Next(-99, 99), rng.Next(-99, 99), rng.Next(-99, 99))).ToArray();
        var m = new Mesh { Vertices = v };
        // Aggregate without a seed starts from the first vertex and throws on an empty array, so
        // count must be at least 1.
        var min = v.Aggregate(Vector3.Min);
        var max = v.Aggregate(Vector3.Max);
        Assert.Equal(Bounds.FromMinMax(min, max), m.Bounds);
    }
}
