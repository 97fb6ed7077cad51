namespace Engine.Tests.Animation;

public sealed class AnimationCurveTests : WorldTest
{
    public static TheoryData<string, float, float> Points => new()
    {
        // flat tangents: the Hermite S, 0.5 at the middle and 0.15625 at a quarter
        { "ease", 0.5f, 0.5f },
        { "ease", 0.25f, 0.15625f },
        { "ease", -1f, 0f },
        { "ease", 2f, 1f },
        { "linear", 0.3f, 0.3f },
        { "linear", 1.5f, 1f },
        // loop wraps both ways
        { "loop", 1.25f, 0.25f },
        { "loop", -0.25f, 0.75f },
        // an infinite out tangent holds the value until the next key
        { "step", 0.99f, 0f },
        { "step", 1f, 1f },
        { "empty", 3f, 0f },
    };

    private static AnimationCurve Make(string kind)
    {
        switch (kind)
        {
            case "ease": return AnimationCurve.EaseInOut(0, 0, 1, 1);
            case "linear": return AnimationCurve.Linear(0, 0, 1, 1);
            case "loop":
                var c = AnimationCurve.Linear(0, 0, 1, 1);
                c.PreWrapMode = c.PostWrapMode = CurveWrapMode.Loop;
                return c;
            case "step": return new AnimationCurve(new Keyframe(0, 0, 0, float.PositiveInfinity), new Keyframe(1, 1));
            default: return new AnimationCurve();
        }
    }

    [Theory]
    [MemberData(nameof(Points))]
    public void Evaluate_gives_the_hermite_value_with_wrapping(string kind, float time, float expected) =>
        Assert.Equal(expected, Make(kind).Evaluate(time), 4);

    [Fact]
    public void Keys_are_kept_in_time_order_and_a_duplicate_time_is_refused()
    {
        var c = new AnimationCurve(new Keyframe(1, 5), new Keyframe(0, 2));
        Assert.Equal(new[] { 0f, 1f }, c.Keys.Select(k => k.Time));
        Assert.Equal(1, c.AddKey(0.5f, 9));
        Assert.Equal(-1, c.AddKey(0.5f, 3));
        Assert.Equal(9, c.Evaluate(0.5f), 4);
    }

    private sealed class CurveHolder : Behaviour
    {
        public AnimationCurve? curve;
    }

    [Fact]
    public void A_curve_survives_saving_with_the_scene()
    {
        var o = new SceneObject("holder");
        var h = o.AddComponent<CurveHolder>();
        h.curve = new AnimationCurve(new Keyframe(0, 1, 0, -2), new Keyframe(2, -1, 3, 0)) { PostWrapMode = CurveWrapMode.Loop };
        var copy = EngineObject.Instantiate(o).GetComponent<CurveHolder>()!;
        Assert.NotSame(h.curve, copy.curve);
        foreach (var t in new[] { 0.3f, 1.7f, 2.5f })
            Assert.Equal(h.curve.Evaluate(t), copy.curve!.Evaluate(t), 5);
    }
}
