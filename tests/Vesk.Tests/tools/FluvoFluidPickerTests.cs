/*
 * Checks how particles become a colour grid and how that grid colours meshes. A pick seeds cells
 * from particle positions and floods cells not yet flagged; a tint follows, and blur passes run if
 * asked for. Columns follow x and rows follow negative z, both divided by mapPrecision.
 * FluvoFluidPickerTests feeds bare points to the picker, while FluvoFluidTests samples a real
 * solver and also covers the emitter that mixes colours. Colours and flags stay in the grid
 * between picks, so the steps inside a test depend on their order.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace Vesk.Tests.tools;

public sealed class FluvoFluidPickerTests : WorldTest
{
    private static readonly Color Red = new(1, 0, 0, 1), Blue = new(0, 0, 1, 1), Black = new(0, 0, 0, 1);

    /// <summary>
    /// The tune callback runs after the arguments are stored, so it can override them. Activating
    /// the object creates the grid at once, so callers can use mapColors as soon as this returns.
    /// </summary>
    private static FluvoFluidPicker Picker(int rows, int cols, float precision = 1f, Action<FluvoFluidPicker>? tune = null)
    {
        var o = new SceneObject("picker");
        o.SetActive(false); // tune before the grid is made on wake
        var p = o.AddComponent<FluvoFluidPicker>();
        p.mapRowCount = rows;
        p.mapColCount = cols;
        p.mapPrecision = precision;
        tune?.Invoke(p);
        o.SetActive(true);
        return p;
    }

    /// <summary>
    /// Colours are compared exactly, so a white, tinted or blurred cell shows as a question mark.
    /// </summary>
    private static string Row(FluvoFluidPicker p, int r) =>
        string.Join(" ", Enumerable.Range(0, p.mapColCount).Select(c => p.mapColors[r, c].color == Red ? "R" : p.mapColors[r, c].color == Blue ? "B" : "?"));

    [Fact]
    public void Seeds_round_halves_to_even_and_the_earlier_seed_wins_flood_ties()
    {
        var p = Picker(1, 7);
        // Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4. Cell 3 is one step
        // from both seeds and turns red because red comes first in the list.
        p.PickWorld(new[] { (new Vector3(2.5f, 0, 0), Red), (new Vector3(3.5f, 0, 0), Blue) }); // cells 2 and 4
        Assert.Equal("R R R R B B B", Row(p, 0));
        Assert.All(p.mapColors.Cast<MapColor>(), c => Assert.True(c.flag));

        p.PickWorld(new[] { (new Vector3(0, 0, 0), Blue) }); // flags are kept: only the seeded cell changes
        Assert.Equal("B R R R B B B", Row(p, 0));
    }

    [Fact]
    public void One_particle_floods_the_grid_and_particles_outside_are_ignored_but_still_tint()
    {
        var p = Picker(3, 4, 0.1f, x => x.fixColor = new Vector4(0.5f, 1, 1, 1));
        // At precision 0.1, x = 5 means column 50 of a four-column grid, so nothing is seeded and
        // no flag is set.
        p.PickWorld(new[] { (new Vector3(5, 0, 0), Red) });
        Assert.All(p.mapColors.Cast<MapColor>(), c => Assert.Equal(new Color(0.5f, 1, 1, 1), c.color));
        Assert.DoesNotContain(p.mapColors.Cast<MapColor>(), c => c.flag);

        p.PickWorld(Array.Empty<(Vector3, Color)>()); // the tint repeats on every pick
        Assert.Equal(0.25f, p.mapColors[0, 0].color.R, 5);

        // This point falls in row 1, column 2, and its red floods the grid, replacing the colours
        // tinted so far. The tint comes after the flood, so red reads 0.5 and not 0.125.
        p.PickWorld(new[] { (new Vector3(0.2f, 0, -0.1f), Red) });
        Assert.All(p.mapColors.Cast<MapColor>(), c => Assert.Equal(new Color(0.5f, 0, 0, 1), c.color));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Blur_passes_average_the_neighbours_that_exist(bool vertical)
    {
        // A, B, C along a row (or down a column) give (A+B)/2, (A+B+C)/3, (B+C)/2
        var p = vertical ? Picker(3, 1, tune: x => x.vBlurInteration = 1) : Picker(1, 3, tune: x => x.hBlurInteration = 1);
        p.DeserializeMapColors("1:0:0:1,0:1:0:1,0:0:0:1");
        p.PickWorld(Array.Empty<(Vector3, Color)>());
        // The averages use the colours from before the pass. Working in place would feed the
        // blurred A into B and give it a red of 0.5 / 3, about 0.167, instead of 0.333.
        Assert.Equal("0.500:0.500:0.000:1.000,0.333:0.333:0.000:1.000,0.000:0.500:0.000:1.000", p.SerializeMapColors());
    }

    /// <summary>
    /// With repeat, the row is the remainder of the magnitude: -3 reads row 3, not 7, and 12 reads
    /// row 2. Without it the row is held to 0 to 9.
    /// </summary>
    [Theory]
    [InlineData(-3f, true, 3)]
    [InlineData(-3f, false, 0)]
    [InlineData(12f, true, 2)]
    [InlineData(12f, false, 9)]
    [InlineData(4.5f, false, 4)]
    public void GetColor_tiles_or_clamps_the_row(float rowIndex, bool repeat, int row)
    {
        var p = Picker(10, 2);
        // Red stores the row number over ten, so the sampled colour tells which row was read.
        for (int r = 0; r < 10; r++) p.mapColors[r, 0].color = new Color(r / 10f, 0, 0, 1);
        var c = p.GetColor(new Vector3(0, 0, -rowIndex), 1, 1, repeat);
        Assert.Equal(row / 10f, c.R, 5);
    }

    /// <summary>
    /// A precision of zero or NaN cannot turn a position into a cell, and a grid without rows or
    /// columns has no cell to read. GetColor then falls back to opaque black, both when tiling and
    /// when clamping.
    /// </summary>
    [Theory]
    [InlineData(0f, 10, 20)]
    [InlineData(float.NaN, 10, 20)]
    [InlineData(0.1f, 0, 20)]
    [InlineData(0.1f, 5, 0)]
    public void Empty_grids_and_zero_cells_give_black_and_never_throw(float precision, int rows, int cols)
    {
        var p = Picker(rows, cols, precision);
        p.PickWorld(new[] { (Vector3.Zero, Red) });
        Assert.Equal(Black, p.GetColor(Vector3.Zero, 1, 1, true));
        Assert.Equal(Black, p.GetColor(new Vector3(3, 0, -2), 1, 1, false));
    }

    /// <summary>
    /// A fifth part is ignored, but too few parts, or one that is not a number, make the whole
    /// colour black instead of a partly read one.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0, 0, 1)]
    [InlineData("0.1:0.2:0.3", 0, 0, 0, 1)]
    [InlineData("0.1:0.2:0.3:0.4", 0.1f, 0.2f, 0.3f, 0.4f)]
    [InlineData("0.1:x:0.3:0.4", 0, 0, 0, 1)]
    [InlineData("1.000:0.500:0.000:1.000:9", 1, 0.5f, 0, 1)]
    public void DeserializeColor_reads_four_parts_or_gives_black(string text, float r, float g, float b, float a)
    {
        Assert.Equal(new Color(r, g, b, a), Picker(1, 1).DeserializeColor(text));
    }

    [Fact]
    public void Grid_text_round_trips_with_points_under_a_comma_decimal_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        // German formatting writes decimals with a comma, which is also the sign between cells, so
        // culture-bound text could not be split again.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var p = Picker(2, 2);
            Assert.Equal("1.000:0.500:0.000:1.000", p.SerializeColor(new Color(1, 0.5f, 0, 1)));
            p.mapColors[0, 1].color = new Color(0.25f, 0.5f, 0.75f, 1);
            p.mapColors[1, 0].color = new Color(0.125f, 0, 1, 0.5f);
            var text = p.SerializeMapColors();
            Assert.Equal(3, text.Count(ch => ch == ','));
            Assert.Equal("1.000:1.000:1.000:1.000,0.250:0.500:0.750:1.000,0.125:0.000:1.000:0.500,1.000:1.000:1.000:1.000", text);

            var q = Picker(2, 2);
            q.DeserializeMapColors(text);
            Assert.Equal(text, q.SerializeMapColors());
            Assert.All(q.mapColors.Cast<MapColor>(), c => Assert.True(c.flag));

            // The cell whose entry is missing turns black and flagged; it does not keep its
            // earlier colour.
            q.DeserializeMapColors(string.Join(",", text.Split(',').Take(3)));
            Assert.Equal(Black, q.mapColors[1, 1].color);
            Assert.True(q.mapColors[1, 1].flag);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // no mesh filter: the skinned mesh renderer's mesh
    public void PaintMesh_colours_the_vertices_of_its_own_mesh_copy_from_the_grid(bool skinned)
    {
        var p = Picker(1, 2);
        p.mapColors[0, 0].color = Red;
        p.mapColors[0, 1].color = Blue;
        var shared = new Mesh("strip") { Vertices = new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(0.4f, 0, 0) } };
        var o = new SceneObject("cup");
        // Reads the mesh when the assertion runs, after Paint has swapped it, so both variants
        // share the same checks.
        Func<Mesh?> held;
        if (skinned)
        {
            var r = o.AddComponent<SkinnedMeshRenderer>();
            r.SharedMesh = shared;
            held = () => r.SharedMesh;
        }
        else
        {
            var f = o.AddComponent<MeshFilter>();
            f.SharedMesh = shared;
            held = () => f.SharedMesh;
        }
        var paint = o.AddComponent<FluvoPaintMesh>();
        paint.Paint(p);
        Assert.NotSame(shared, paint.Mesh);
        Assert.Same(paint.Mesh, held());
        // Vertex x values 0, 1 and 0.4 map to columns 0, 1 and 0 at precision 1.
        Assert.Equal(new[] { Red, Blue, Red }, paint.Mesh!.Colors);
        Assert.Empty(shared.Colors);

        var bare = new SceneObject("bare").AddComponent<FluvoPaintMesh>();
        bare.Paint(p);
        Assert.Null(bare.Mesh);
    }
}

public sealed class FluvoFluidTests : WorldTest
{
    [Fact]
    public void Picks_read_particles_through_the_solver_object_and_the_chosen_emitters()
    {
        var solverObj = new SceneObject("solver");
        // The offset shows that solver positions are taken into world space: without it, x = 0.5
        // would land in column 1 instead of 3.
        solverObj.Transform.Position = new Vector3(1, 0, 0);
        var solver = solverObj.AddComponent<Engine.Fluid.FluidSolver>();
        solver.Simulate = false;
        var red = new Engine.Color(1, 0, 0, 1);
        solver.AddParticle(new Vector3(0.5f, 0, -1), Vector3.Zero, red, Vector4.Zero); // world (1.5, 0, -1): row 2, column 3

        var picker = new SceneObject("picker").AddComponent<FluvoFluidPicker>();
        picker.mapPrecision = 0.5f;
        var e = new SceneObject("e");
        e.Transform.SetParent(solverObj.Transform);
        var emitter = e.AddComponent<Engine.Fluid.FluidEmitter>();
        emitter.Emitting = false;

        picker.PickMapColors(solver, new List<Engine.Fluid.FluidEmitter> { emitter }); // the emitter made none: nothing sampled
        Assert.DoesNotContain(picker.mapColors.Cast<MapColor>(), c => c.flag);

        picker.PickMapColors(solver);
        Assert.True(picker.mapColors[2, 3].flag);
        Assert.Equal(red, picker.GetColor(new Vector3(1.5f, 0, -1), 1, 1, false));

        var blue = new Engine.Color(0, 0, 1, 1);
        e.AddComponent<Engine.Fluid.FluidEmitterShape>().Color = blue;
        var i = emitter.Emit();
        solver.Positions[i] = new Vector3(-1, 0, -1); // world (0, 0, -1): row 2, column 0
        picker.PickMapColors(solver, new List<Engine.Fluid.FluidEmitter> { emitter });
        Assert.Equal(blue, picker.mapColors[2, 0].color);
        // Red stays although this pick leaves its particle out: the cell is already flagged, so
        // the blue flood passes it by.
        Assert.Equal(red, picker.mapColors[2, 3].color);
        picker.PickMapColors(null!); // no solver: tints and blurs only
    }

    [Fact]
    public void MixEmitter_sets_the_shared_emit_colour_and_shows_each_particles_user_value()
    {
        var solver = new SceneObject("solver").AddComponent<Engine.Fluid.FluidSolver>();
        solver.Simulate = false;
        var e = new SceneObject("e");
        e.Transform.SetParent(solver.Transform);
        var emitter = e.AddComponent<Engine.Fluid.FluidEmitter>();
        emitter.Emitting = false;
        var shape = e.AddComponent<Engine.Fluid.FluidEmitterShape>();
        var mix = e.AddComponent<FluvoMixEmitter>();

        var green = new Engine.Color(0, 1, 0, 0.5f);
        mix.SetEmitColor(green);
        // One call has to reach the component's own value, the shape's colour and the blueprint's
        // DiffusionValue, which carries the same four channels.
        Assert.Equal((green, green, new Vector4(0, 1, 0, 0.5f)), (mix.GetEmitColor(), shape.Color, emitter.Blueprint.DiffusionValue));

        var i = emitter.Emit();
        solver.UserData[i] = new Vector4(0.2f, 0.4f, 0.6f, 1);
        // Starting from black, the colour seen after the step can only come from UserData.
        solver.Colors[i] = Engine.Color.Black;
        // This particle shares the solver but did not come from the emitter, so the step must
        // leave its colour alone.
        var stranger = solver.AddParticle(Vector3.Zero, Vector3.Zero, Engine.Color.Black, Vector4.One);
        World.Step(0.02f);
        Assert.Equal(new Engine.Color(0.2f, 0.4f, 0.6f, 1), solver.Colors[i]);
        Assert.Equal(Engine.Color.Black, solver.Colors[stranger]);
    }
}
