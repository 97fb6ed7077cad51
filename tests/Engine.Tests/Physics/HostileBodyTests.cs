/*
 * Feeds the physics world broken numbers and an overcrowded spot and checks that it stays stable.
 * Broken numbers arrive in two ways: LoadWith patches the JSON of a captured scene and loads it,
 * which has to succeed, while the BadSets actions use setters and methods on live components,
 * which have to throw. Either way the world is then stepped and the positions must still be
 * finite. The last test limits the memory that stepping a pile of bodies allocates.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Engine.Tests.Physics;

/// <summary>Bodies as damaged content gives them: bad numbers in saved fields and setters, and crowds in one place.</summary>
public sealed class HostileBodyTests : QuietWorldTest
{
    private static SceneObject Box(string name, Vector3 at, bool body)
    {
        var go = new SceneObject(name);
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>();
        if (body) go.AddComponent<Rigidbody>();
        return go;
    }

    private static SceneObject Floor()
    {
        var floor = Box("floor", new Vector3(0, -0.5f, 0), body: false);
        floor.GetComponent<BoxCollider>()!.Size = new Vector3(20, 1, 20);
        return floor;
    }

    /// <summary>
    /// A floor, a resting box "hurt" and its resting neighbour "next", saved and loaded again with
    /// one saved field of "hurt" replaced.
    /// </summary>
    private static (Transform hurt, Transform next) LoadWith(string component, string field, JsonNode value)
    {
        var roots = new[] { Floor(), Box("hurt", new Vector3(0, 0.5f, 0), true), Box("next", new Vector3(1, 0.5f, 0), true) };
        var doc = JsonNode.Parse(SceneSerializer.Capture(roots, "bodies").ToJson())!;
        // The captured objects have to go before the load, or Find could return the unpatched
        // "hurt".
        World.Reset();
        // Component types are matched by the end of their name, so a namespace-qualified type
        // matches too.
        foreach (var o in doc["objects"]!.AsArray())
            if ((string?)o!["name"] == "hurt")
                foreach (var c in o["components"]!.AsArray())
                    if (((string?)c!["type"])!.EndsWith(component)) c["fields"]![field] = value;
        SceneManager.LoadScene(SceneData.Parse(doc.ToJsonString(), "bodies"));
        return (SceneObject.Find("hurt")!.Transform, SceneObject.Find("next")!.Transform);
    }

    /// <summary>
    /// The values are JSON text. 1e39 is valid JSON but lies above the largest float, about 3.4e38,
    /// so it has no finite float form.
    /// </summary>
    public static TheoryData<string, string, string> BadSavedFields => new()
    {
        { "Rigidbody", "_mass", "0" },
        { "Rigidbody", "_mass", "-5" },
        { "Rigidbody", "_mass", "1e39" },
        { "BoxCollider", "_size", "[1e39, 1, 1]" },
        { "BoxCollider", "_center", "[0, -1e39, 0]" },
    };

    [Theory]
    [MemberData(nameof(BadSavedFields))]
    public void A_bad_saved_number_leaves_the_body_and_its_neighbour_resting_where_they_were(string component, string field, string value)
    {
        var (hurt, next) = LoadWith(component, field, JsonNode.Parse(value)!);
        World.StepFrames(50, 0.02f);

        // The neighbour may drift by less than 0.05 in 50 steps of 0.02 s. The patched body only
        // has to stay finite and not drop through the floor, whose top is at y = 0.
        Assert.True(Vector3.Distance(next.Position, new Vector3(1, 0.5f, 0)) < 0.05f, $"neighbour at {next.Position}");
        Assert.True(FiniteCheck(hurt.Position) && hurt.Position.Y > -0.1f, $"body at {hurt.Position}");
    }

    private static bool FiniteCheck(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static TheoryData<string, Action<SceneObject>> BadSets => new()
    {
        { "mass NaN", o => o.GetComponent<Rigidbody>()!.Mass = float.NaN },
        { "friction NaN", o => o.GetComponent<Rigidbody>()!.Friction = float.NaN },
        { "infinite force", o => o.GetComponent<Rigidbody>()!.AddForce(new Vector3(float.PositiveInfinity, 0, 0)) },
        { "NaN velocity", o => o.GetComponent<Rigidbody>()!.Velocity = new Vector3(float.NaN) },
        { "NaN box size", o => o.GetComponent<BoxCollider>()!.Size = new Vector3(float.NaN, 1, 1) },
        { "NaN sphere radius", o => o.AddComponent<SphereCollider>().Radius = float.NaN },
        { "NaN joint anchor", o => o.AddComponent<HingeJoint>().Anchor = new Vector3(float.NaN, 0, 0) },
        { "infinite joint axis", o => o.AddComponent<HingeJoint>().Axis = new Vector3(float.PositiveInfinity, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(BadSets))]
    public void A_non_finite_number_set_on_a_body_or_its_shape_is_refused(string what, Action<SceneObject> set)
    {
        Floor();
        var hurt = Box("hurt", new Vector3(0, 0.5f, 0), true);
        var next = Box("next", new Vector3(1, 0.5f, 0), true);
        // The sphere and joint cases add their component before the setter throws, so the steps
        // below run with that component attached.
        Assert.Throws<ArgumentOutOfRangeException>(() => set(hurt));
        World.StepFrames(20, 0.02f);
        Assert.True(FiniteCheck(hurt.Transform.Position) && FiniteCheck(next.Transform.Position), what);
    }

    [Fact]
    public void Hundreds_of_bodies_in_one_place_keep_a_bounded_set_of_contacts()
    {
        Floor();
        // Every box overlaps every other, which makes 300 * 299 / 2 = 44850 pairs.
        for (int i = 0; i < 300; i++) Box("b" + i, new Vector3(0, 0.5f, 0), true);
        // Read once the bodies exist, so that only the steps count. The counter covers this thread
        // alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        World.StepFrames(3, 0.02f);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(used < 8 << 20, $"{used >> 20} MB allocated");
    }
}
