/*
 * Checks how BrushInstantiate draws prefabs by weight, lays batches along its path and stops
 * creating pieces. BrushBegin lays the first batch, BrushUpdate adds more according to the
 * distance moved, and BrushEnd stops this. Pieces become children of the shared _root, so its
 * child count is the number created. With an interval, the pieces of a batch appear over several
 * frames, which is why the last two tests destroy the brush or the root while some are still due.
 */
using System.Numerics;
using Engine;

namespace Vesk.Tests.tools;

public sealed class BrushInstantiateTests : WorldTest
{
    private readonly SceneObject _a, _b, _root;

    public BrushInstantiateTests()
    {
        _a = new SceneObject("A");
        _b = new SceneObject("B");
        _a.SetActive(false);
        _b.SetActive(false);
        _root = new SceneObject("root");
    }

    private BrushInstantiate Brush(int each, float space, bool connect = false, float interval = 0)
    {
        var b = new SceneObject("brush").AddComponent<BrushInstantiate>();
        b.Root = _root.Transform;
        b.EachCount = each;
        b.Space = space;
        b.Interval = interval;
        b.Connect = connect;
        b.AddPrefab(_a, 50);
        return b;
    }

    private int Pieces => _root.Transform.ChildCount;

    /// <summary>
    /// The usable weights are 50 for A and 150 for B, so 0 to 49 draws A and 50 to 199 draws B. The
    /// null prefab's weight of 10 does not count, otherwise 50 would land on it.
    /// </summary>
    [Theory]
    [InlineData(0, "A")]
    [InlineData(49, "A")]
    [InlineData(50, "B")]
    [InlineData(199, "B")]
    public void Weighted_draw_walks_the_pool_and_skips_zero_weights(int k, string drawn)
    {
        var b = Brush(1, 0);
        b.AddPrefab(new SceneObject("never"), 0);
        b.AddPrefab(null!, 10);
        b.AddPrefab(_b, 150);
        Assert.Equal(drawn, b.Draw(k)!.prefab!.Name);
    }

    [Fact]
    public void Batches_stop_at_the_cap_and_still_raise_OnInstantiate()
    {
        var b = Brush(8, 0);
        var batches = 0;
        b.OnInstantiate.AddListener(() => batches++);
        b.BrushBegin();
        for (int i = 0; i < 14; i++) b.BrushUpdate(); // no spacing: one batch per update
        World.Step(0.01f);
        // BrushBegin and 14 updates make 15 batches. Twelve batches of 8 give 96 pieces, the
        // thirteenth adds the last 4 up to the cap of 100, and the remaining two add none but
        // still raise the event.
        Assert.Equal((15, 100, 100), (batches, b.CurCount, Pieces));
        // The prefabs are inactive, so the copies have to be switched on when they are created.
        Assert.All(_root.Transform.Children, c => Assert.True(c.SceneObject.ActiveSelf));

        var empty = Brush(0, 0);
        var emptyBatches = 0;
        empty.OnInstantiate.AddListener(() => emptyBatches++);
        empty.BrushBegin();
        empty.BrushUpdate();
        Assert.Equal((2, 0), (emptyBatches, empty.CurCount));
    }

    [Theory]
    [InlineData(false, 0f, new[] { 0.05f, 0.05f }, new[] { 0.05f, 0.1f })]          // no spacing: every update
    [InlineData(true, 0.1f, new[] { 0.35f, 0.06f }, new[] { 0.1f, 0.2f, 0.3f, 0.4f })] // 0.05 carries over
    [InlineData(false, 0.1f, new[] { 0.35f, 0.06f }, new[] { 0.35f })]
    [InlineData(true, 0f, new[] { 0.35f, 0.06f }, new[] { 0.35f, 0.41f })]          // zero spacing in connect mode
    public void Batches_are_laid_by_the_spacing(bool connect, float space, float[] moves, float[] batchX)
    {
        var b = Brush(1, space, connect);
        b.BrushBegin();
        foreach (var m in moves)
        {
            b.Transform.Position += new Vector3(m, 0, 0);
            b.BrushUpdate();
        }
        // The first child is the piece laid by BrushBegin at the starting point, so it is skipped
        // here and counted as the extra one below.
        var xs = _root.Transform.Children.Skip(1).Select(c => c.Position.X).ToArray();
        Assert.Equal(batchX.Length, xs.Length);
        for (int i = 0; i < xs.Length; i++) Assert.Equal(batchX[i], xs[i], 4);

        b.BrushEnd();
        b.Transform.Position += Vector3.One;
        b.BrushUpdate();
        Assert.Equal(batchX.Length + 1, Pieces);
    }

    [Fact]
    public void Pieces_of_a_batch_follow_the_interval_in_unscaled_time_and_die_with_the_brush()
    {
        var b = Brush(4, 10, interval: 0.05f);
        // At a tenth of normal speed a scaled interval would take 0.5 s, and the 0.2 s stepped
        // below would show one piece instead of four.
        Time.TimeScale = 0.1f;
        b.BrushBegin();
        var seen = new List<(float t, int n)>();
        for (int i = 0; i < 20; i++)
        {
            World.Step(0.01f);
            if (seen.Count == 0 || seen[^1].n != Pieces) seen.Add((MathF.Round((i + 1) * 0.01f, 2), Pieces));
        }
        Assert.Equal(new[] { 1, 2, 3, 4 }, seen.Select(s => s.n));
        var gaps = seen.Zip(seen.Skip(1), (x, y) => MathF.Round(y.t - x.t, 2)).ToArray();
        Assert.All(gaps, g => Assert.Equal(0.05f, g, 3));
        Assert.All(_root.Transform.Children, c => Assert.Equal(Vector3.Zero, c.Position));

        // Moving 20 units exceeds the spacing of 10, so this starts a second batch whose later
        // pieces are still due when the brush is destroyed.
        b.Transform.Position = new Vector3(20, 0, 0);
        b.BrushUpdate();
        EngineObject.Destroy(b.SceneObject);
        World.StepFrames(30, 0.01f);
        Assert.True(Pieces <= 5, $"{Pieces} pieces: creations outlived the brush"); // at most the one due in the frame of the destroy
    }

    [Fact]
    public void Pending_pieces_are_dropped_when_the_root_goes()
    {
        var b = Brush(4, 10, interval: 0.05f);
        var before = SceneObject.FindObjectsOfType<Transform>().Length;
        b.BrushBegin();
        World.Step(0.01f);
        var made = SceneObject.FindObjectsOfType<Transform>().Length - before;
        EngineObject.Destroy(_root);
        World.StepFrames(30, 0.01f);
        // The count stays at the one piece made before the root went: dropped pieces are not
        // counted.
        Assert.Equal(1, b.CurCount);
        Assert.True(made <= 1);
        Assert.Equal(before - 1, SceneObject.FindObjectsOfType<Transform>().Length); // the root and its one piece are gone, nothing new
    }
}
