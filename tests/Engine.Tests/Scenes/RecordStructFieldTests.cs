/*
 * Captures an object holding record struct values to JSON, resets the world, loads the JSON and
 * compares the values. RecordHolder carries them in two public fields and in a private one marked
 * for saving. The JSON must use property names, not the names of the backing fields behind them.
 */
using System.Numerics;

namespace Engine.Tests.Scenes;

public readonly record struct Span2(float From, float To);

public sealed class RecordHolder : Behaviour
{
    public Bounds Box;
    public Span2 Range;
    /// <summary>
    /// Private, so it depends on the attribute to be saved; Hidden only gives the test access to
    /// it.
    /// </summary>
    [Save] private Bounds _hidden;
    public Bounds Hidden { get => _hidden; set => _hidden = value; }
}

public sealed class RecordStructFieldTests : WorldTest
{
    [Fact]
    public void Record_struct_values_keep_their_properties_through_scene_json()
    {
        var o = new SceneObject("holder");
        var h = o.AddComponent<RecordHolder>();
        h.Box = new Bounds(new Vector3(1, 2, 3), new Vector3(4, 5, 6));
        h.Range = new Span2(0.25f, 0.75f);
        h.Hidden = new Bounds(new Vector3(-1, 0, 1), Vector3.One);
        var json = SceneSerializer.Capture(new[] { o }, "records").ToJson();
        Assert.Contains("\"Center\"", json);
        Assert.DoesNotContain("k__BackingField", json);
        World.Reset();

        var root = Assert.Single(SceneManager.LoadScene(SceneData.Parse(json, "records")).GetRootObjects());
        var back = root.GetComponent<RecordHolder>()!;
        Assert.Equal(new Bounds(new Vector3(1, 2, 3), new Vector3(4, 5, 6)), back.Box);
        Assert.Equal(new Span2(0.25f, 0.75f), back.Range);
        Assert.Equal(new Bounds(new Vector3(-1, 0, 1), Vector3.One), back.Hidden);
    }
}
