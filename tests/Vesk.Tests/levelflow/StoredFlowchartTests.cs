/*
 * Checks that flowcharts survive being stored as scene data. Each scene is built in code, captured
 * to JSON and dropped with World.Reset, and then loaded from the text and stepped at 30 frames a
 * second. One class compares a loaded flowchart with the built one, the next damages the document
 * or unloads waiting scenes, and the last loads a template from a bundle through an operation. The
 * capture has to come before the reset, as the text is all that is carried over.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Builder.Bundles;
using Engine;
using Vesk.Tests.resources;

namespace Vesk.Tests.levelflow;

public sealed class StoredFlowchartTests : WorldTest
{
    /// <summary>
    /// The asset key is what ties the clip to the stored text: the loaded parameter must lead back
    /// to this same object through the resolver below.
    /// </summary>
    private static readonly AudioClip s_clip = new("beep", new float[8], 1, 8000) { AssetKey = "test:beep" };

    /// <summary>
    /// Answers for the test clip's key alone and gives null for any other.
    /// </summary>
    private static AssetObject? Clips(string key, Type type) => key == s_clip.AssetKey ? s_clip : null;

    public StoredFlowchartTests() => AssetResolver.Add(Clips);

    /// <summary>
    /// The resolver list is static and outlives the test, so what the constructor added is taken
    /// out again here.
    /// </summary>
    public override void Dispose()
    {
        AssetResolver.Remove(Clips);
        base.Dispose();
    }

    private static ScenodeParameter Bound(string name) => new() { ParameterName = name };

    /// <summary>A box that is shown, moved next to a marker, a message with a parameter's text, a wait, a call and a cut branch.</summary>
    private static List<SceneObject> BuildScene()
    {
        // Starts hidden, so an active box at the end proves that SetActive ran on it.
        var box = new SceneObject("box");
        box.SetActive(false);
        var marker = new SceneObject("marker");
        marker.Transform.Position = new Vector3(3, 0, 1);
        var flow = new SceneObject("flow");
        var fixture = flow.AddComponent<CallFixture>();
        var fc = flow.AddComponent<StepFlowchart>();
        fc.IsAutoStartUp = true;
        // The order counts: the round-trip test reads these parameters by index, from the box at 0
        // to the tint at 6.
        fc.Parameters.AddRange(new[]
        {
            new StepParameter { Name = "box", Type = StepParameter.ParameterType.Scenode, ScenodeValue = box },
            new StepParameter { Name = "marker", Type = StepParameter.ParameterType.Scenode, ScenodeValue = marker },
            new StepParameter { Name = "msg", Type = StepParameter.ParameterType.String, StringValue = "hello" },
            new StepParameter { Name = "tex", Type = StepParameter.ParameterType.Texture, TextureValue = (Texture)BuiltinAssets.Resolve(BuiltinAssets.WhiteTexture, typeof(Texture))! },
            new StepParameter { Name = "mat", Type = StepParameter.ParameterType.Material, MaterialValue = (Material)BuiltinAssets.Resolve(BuiltinAssets.DefaultMaterial, typeof(Material))! },
            new StepParameter { Name = "clip", Type = StepParameter.ParameterType.AudioClip, AudioClipValue = s_clip },
            new StepParameter { Name = "tint", Type = StepParameter.ParameterType.Color, ColorValue = new Color(0.5f, 0.25f, 1, 1) },
        });
        var first = new StepContent { Name = "show and move" };
        first.Operations.Add(new SetActive { Target = Bound("box") });
        // Relative to the marker at (3, 0, 1), the value (0, 1, 0) puts the box at (3, 1, 1), the
        // position that the traces are checked for.
        first.Operations.Add(new DOMove { Target = Bound("box"), Reference = Bound("marker"), IsRelative = true, MoveValue = new Vector3(0, 1, 0), Duration = 0.2f });
        first.Operations.Add(new SendMessage { Message = new StringParameter { IsCustomize = true, CustomValue = "done" }, Content = new StringParameter { ParameterName = "msg" } });
        first.Wireds.AddRange(new[] { new StepWired { Left = -1, Right = 0 }, new StepWired { Left = 0, Right = 1 }, new StepWired { Left = 1, Right = 2 } });
        var second = new StepContent { Name = "call" };
        second.Operations.Add(new WaitSeconds { WaitTime = 0.1f });
        second.Operations.Add(new CallMethod { Target = flow, Component = fixture, Method = "Act" });
        second.Operations.Add(new IfCondition { Target = flow, Component = fixture, Condition = "No" });
        second.Operations.Add(new CallMethod { Target = flow, Component = fixture, Method = "Act" });
        // After the wait both the first call and the condition start. The condition answers false
        // and cuts its branch, so the second call never runs and the count ends at 1, not 2.
        second.Wireds.AddRange(new[] { new StepWired { Left = -1, Right = 0 }, new StepWired { Left = 0, Right = 1 }, new StepWired { Left = 0, Right = 2 }, new StepWired { Left = 2, Right = 3 } });
        fc.Contents.AddRange(new[] { first, second });
        return new List<SceneObject> { box, marker, flow };
    }

    /// <summary>Runs the loaded scene until its flowchart completes; what a watcher sees.</summary>
    private static string Watch(Scene scene)
    {
        // Collects the message, the box's final state and the call count into one line. Frame
        // numbers are part of it, so two equal lines also mean equal timing.
        var seen = new List<string>();
        CrossCtxEvtManager.AddEvtListener("done", a => seen.Add("done " + a + " at frame " + Time.FrameCount));
        var fc = SceneObject.FindObjectOfType<StepFlowchart>()!;
        // The tween and the wait need about 0.3 seconds; 60 frames are two seconds, a limit that
        // keeps a stalled flowchart from looping for ever.
        for (int i = 0; i < 60 && !fc.IsCompleted; i++) World.Step(1f / 30f);
        var box = scene.GetRootObjects().First(o => o.Name == "box");
        seen.Add($"box {box.ActiveSelf} {box.Transform.Position.X:0.00},{box.Transform.Position.Y:0.00},{box.Transform.Position.Z:0.00}");
        seen.Add("calls " + fc.GetComponent<CallFixture>()!.Calls + ", completed at frame " + Time.FrameCount);
        return string.Join("; ", seen);
    }

    [Fact]
    public void A_stored_flowchart_round_trips_through_scene_data_and_runs_the_same()
    {
        var built = BuildScene();
        // Captured before the first run, because the run shows and moves the box and the loaded
        // scene must start from the same state.
        var json = SceneSerializer.Capture(built, "stored").ToJson();
        Assert.Contains("\"$kind\":\"Tweenix/DOMove\"", json);
        var direct = Watch(SceneManager.GetActiveScene());
        // Captured once more after the run, to show that a flowchart that has already run still
        // stores its operations by kind.
        var again = SceneSerializer.Capture(built, "stored").ToJson();

        World.Reset();
        // Drops the "done" listener of the first Watch before the second one adds its own.
        BaseEvtManager<CrossCtxEvtManager>.RemoveAllForTests();
        var scene = SceneManager.LoadScene(SceneData.Parse(json, "stored"));
        var fc = SceneObject.FindObjectOfType<StepFlowchart>()!;
        // The same object and not an equal copy: the clip comes back through its asset key.
        Assert.Same(s_clip, fc.Parameters[5].AudioClipValue);
        Assert.Equal(BuiltinAssets.WhiteTexture, fc.Parameters[3].TextureValue!.AssetKey);
        Assert.Equal(BuiltinAssets.DefaultMaterial, fc.Parameters[4].MaterialValue!.AssetKey);
        Assert.Equal(new Color(0.5f, 0.25f, 1, 1), fc.Parameters[6].ColorValue);
        // The reference must point into the newly loaded scene and not at the box that was
        // captured.
        Assert.Same(scene.GetRootObjects().First(o => o.Name == "box"), fc.Parameters[0].ScenodeValue);
        Assert.Equal(new[] { typeof(SetActive), typeof(DOMove), typeof(SendMessage) }, fc.Contents[0].Operations.Select(o => o.GetType()));
        var trace = Watch(scene);

        Assert.Equal(direct, trace);
        Assert.Matches(@"^done hello at frame \d+; box True 3\.00,1\.00,1\.00; calls 1, completed at frame \d+$", trace);
        Assert.Contains("\"$kind\":\"Flowchart/IfCondition\"", again);
    }

    [Fact]
    public void An_unknown_operation_kind_is_logged_with_the_scene_and_the_rest_runs()
    {
        // Renames the kind in the text alone, so the loader meets an operation that no type
        // answers to.
        var json = SceneSerializer.Capture(BuildScene(), "stored").ToJson().Replace("Flowchart/IfCondition", "Flowchart/Gone");
        World.Reset();
        using var log = new ConsoleCapture(ConsoleLevel.Error);
        var trace = Watch(SceneManager.LoadScene(SceneData.Parse(json, "stored")));

        Assert.Contains(log.Lines, l => l.Contains("scene 'stored'") && l.Contains("'Flowchart/Gone'"));
        // the lost condition starts nothing; everything else keeps its place and runs
        Assert.EndsWith("box True 3.00,1.00,1.00; calls 1, completed at frame " + Time.FrameCount, trace);
        var ops = SceneObject.FindObjectOfType<StepFlowchart>()!.Contents[1].Operations;
        // The lost operation leaves a null in its place. Wires address operations by index, so
        // closing the gap would turn the call at 3 into operation 2 and misdirect them.
        Assert.Equal(4, ops.Count);
        Assert.Null(ops[2]);
        Assert.False(ops[3].IsBegan);
    }
}

/// <summary>
/// Loads documents with a single wrong value each, and checks that only the smallest part holding
/// that value is dropped. The last test covers another hazard, a waiting operation whose
/// subscription could keep an unloaded scene in memory.
/// </summary>
public sealed class BadStoredFlowchartTests : WorldTest
{
    private static StringParameter Text(string value) => new() { IsCustomize = true, CustomValue = value };

    /// <summary>Shows a box and logs; waits; sends "done": three steps as a scene document.</summary>
    private static JsonObject Document()
    {
        // Three steps with two, one and one operations: the totals of 3 and 4 that the damage
        // table counts down from.
        var box = new SceneObject("box");
        box.SetActive(false);
        var fc = new SceneObject("flow").AddComponent<StepFlowchart>();
        fc.IsAutoStartUp = true;
        fc.Parameters.Add(new StepParameter { Name = "box", Type = StepParameter.ParameterType.Scenode, ScenodeValue = box });
        var show = new StepContent { Name = "show" };
        show.Operations.Add(new SetActive { Target = new ScenodeParameter { ParameterName = "box" } });
        show.Operations.Add(new DebugLog { LogType = DebugLog.ELogType.Warning, LogMessage = Text("shown") });
        show.Wireds.AddRange(new[] { new StepWired { Left = -1, Right = 0 }, new StepWired { Left = 0, Right = 1 } });
        var wait = new StepContent { Name = "wait" };
        wait.Operations.Add(new WaitSeconds { WaitTime = 0.1f });
        wait.Wireds.Add(new StepWired { Left = -1, Right = 0 });
        var send = new StepContent { Name = "send" };
        send.Operations.Add(new SendMessage { Message = Text("done"), Content = Text("ok") });
        send.Wireds.Add(new StepWired { Left = -1, Right = 0 });
        fc.Contents.AddRange(new[] { show, wait, send });
        var json = SceneSerializer.Capture(new List<SceneObject> { box, fc.SceneObject }, "bad").ToJson();
        // From here on only the text is left, so a test works on what it loads and not on the
        // objects built above.
        World.Reset();
        return (JsonObject)JsonNode.Parse(json)!;
    }

    /// <summary>
    /// Gives the live node inside the document, so an edit to it changes what is loaded later.
    /// Objects without components are passed over, and Single throws unless exactly one flowchart
    /// is found.
    /// </summary>
    private static JsonArray Steps(JsonObject doc) =>
        doc["objects"]!.AsArray().SelectMany(o => o!["components"]?.AsArray() ?? new JsonArray())
            .Single(c => c!["type"]!.GetValue<string>().Contains(nameof(StepFlowchart)))!["fields"]!["Contents"]!.AsArray();

    /// <summary>
    /// A bad value costs the part that holds it. In an operation it takes that operation, 4 to 3;
    /// in a wire just the wire, so all 4 stay; in a step's own name the whole step with its one
    /// operation, leaving 2 and 3. A null list keeps the step but empties it. The wire value 1e10
    /// is above the int limit of 2147483647.
    /// </summary>
    public static TheoryData<string, Action<JsonArray>, string, int, int> Damage => new()
    {
        // what, the damage, where the line says it is, steps and operations kept (of 3 and 4)
        { "a bad enum", s => s[0]!["Operations"]![1]!["LogType"] = "Loud", "Contents[0].Operations[1].LogType", 3, 3 },
        { "a number where a text belongs", s => s[0]!["Operations"]![1]!["Name"] = 5, "Contents[0].Operations[1].Name", 3, 3 },
        { "a wire from a text", s => s[0]!["Wireds"]![1]!["Left"] = "x", "Contents[0].Wireds[1].Left", 3, 4 },
        { "a wire past the int range", s => s[0]!["Wireds"]![1]!["Right"] = 1e10, "Contents[0].Wireds[1].Right", 3, 4 },
        { "a wait of text", s => s[1]!["Operations"]![0]!["WaitTime"] = "soon", "Contents[1].Operations[0].WaitTime", 3, 3 },
        { "a step named by a number", s => s[1]!["Name"] = 5, "Contents[1].Name", 2, 3 },
        { "no operations list", s => s[1]!["Operations"] = null, "", 3, 3 },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void One_bad_value_leaves_out_only_what_holds_it_and_the_rest_runs(string what, Action<JsonArray> damage, string where, int steps, int kept)
    {
        var doc = Document();
        // The edit has to happen before the document is turned back into text for loading.
        damage(Steps(doc));
        using var log = new ConsoleCapture(ConsoleLevel.Error);
        var scene = SceneManager.LoadScene(SceneData.Parse(doc.ToJsonString(), "bad"));
        var fc = SceneObject.FindObjectOfType<StepFlowchart>()!;
        string? done = null;
        CrossCtxEvtManager.AddEvtListener("done", a => done = a as string);
        for (int i = 0; i < 20 && !fc.IsCompleted; i++) World.Step(1f / 30f);

        Assert.Equal(steps, fc.Contents.Count);
        // Nulls are not counted, since a dropped operation may still hold its place in the list.
        Assert.Equal(kept, fc.Contents.Sum(c => c.Operations.Count(o => o != null)));
        // Wires are different: nothing refers to them by index, so a bad one is removed and not
        // left as null.
        Assert.DoesNotContain(fc.Contents, c => c.Wireds.Contains(null!));
        Assert.True(scene.GetRootObjects().Single(o => o.Name == "box").ActiveSelf, what);
        // Sent by the last step, so it proves that the flow got past the damaged place.
        Assert.Equal("ok", done);
        // An empty place in the table means that no log line is asked for.
        if (where != "") Assert.Contains(log.Lines, l => l.Contains("scene 'bad'") && l.Contains(where));
    }

    [Fact]
    public void Unloaded_scenes_whose_flowchart_waits_for_a_message_are_not_kept_alive()
    {
        var fc = new SceneObject("flow").AddComponent<StepFlowchart>();
        fc.IsAutoStartUp = true;
        var wait = new StepContent();
        // Nothing publishes "never", so the operation is still subscribed when its scene goes, and
        // a subscription left on the static bus would hold the flowchart.
        wait.Operations.Add(new ReceiveMessage { Message = Text("never") });
        wait.Wireds.Add(new StepWired { Left = -1, Right = 0 });
        fc.Contents.Add(wait);
        var json = SceneSerializer.Capture(new List<SceneObject> { fc.SceneObject }, "waits").ToJson();
        World.Reset();

        var loaded = new List<WeakReference>();
        for (int i = 0; i < 20; i++) loaded.Add(LoadAndStep(json));
        // Each load replaces the scene before it, so the twentieth needs one more, empty, scene to
        // be unloaded too.
        SceneManager.LoadScene(SceneData.Parse("{ \"name\": \"empty\", \"objects\": [] }", "empty"));
        World.Step(1f / 30f);
        // The second collection frees what the finalizers of the first had still kept.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.Equal(0, loaded.Count(w => w.IsAlive));
        Assert.False(BaseEvtManager<CrossCtxEvtManager>.HasEntry("never", withArgument: true));
    }

    // apart, so that no reference to the scene's objects stays on the test's stack
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference LoadAndStep(string json)
    {
        // The step lets the flowchart start and subscribe first. The weak reference that is
        // returned does not itself keep the object alive.
        SceneManager.LoadScene(SceneData.Parse(json, "waits"));
        World.Step(1f / 30f);
        return new WeakReference(SceneObject.FindObjectOfType<StepFlowchart>()!.SceneObject);
    }
}

/// <summary>
/// Follows a copy made by LoadScenode from the pack to its destruction, with the asset record's
/// reference count showing how long the bundle is held.
/// </summary>
public sealed class LoadScenodeTests : ResourceTest
{
    [Fact]
    public void LoadScenode_writes_the_copy_into_its_target_and_the_copy_holds_the_templates_bundle()
    {
        var set = new BundleSet();
        var crate = new SceneObject("Crate");
        set.Add("props.qo", "Assets/Props/Crate.prefab", new Template(SceneSerializer.Capture(new[] { crate }, "Crate")), "props", "Crate");
        // With the original gone, the "Crate" found later can only come from the bundle. The pack
        // must be written before the manager is initialized.
        EngineObject.DestroyImmediate(crate);
        WritePack(set);
        AssetBundleManager.Initialize();

        var made = new StepParameter { Name = "made", Type = StepParameter.ParameterType.Scenode };
        StepOperation Load(string dir) => new LoadScenode
        {
            ResDir = new StringParameter { IsCustomize = true, CustomValue = dir },
            ResName = new StringParameter { IsCustomize = true, CustomValue = "Crate" },
            Target = new ScenodeParameter { ParameterName = "made" },
        };
        var step = new StepContent();
        step.Operations.Add(Load("props"));
        step.Wireds.Add(new StepWired { Left = -1, Right = 0 });
        var fc = Flows.Make(new[] { step });
        fc.Parameters.Add(made);
        Flows.Run(fc, max: 2);

        Assert.True(fc.IsCompleted);
        Assert.Equal("Crate", made.ScenodeValue?.Name?.Replace("(Clone)", ""));
        var record = Assert.Single(Assets.assets, a => a.assetPath!.EndsWith("Crate.prefab"));
        // One living copy is one reference; destroying the copy gives it back within the next few
        // frames, down to 0.
        Assert.Equal(1, record.references);
        EngineObject.Destroy(made.ScenodeValue);
        Frames(4);
        Assert.Equal(0, record.references);

        var empty = new StepContent();
        empty.Operations.Add(Load(""));
        empty.Wireds.Add(new StepWired { Left = -1, Right = 0 });
        var second = Flows.Make(new[] { empty });
        second.Parameters.Add(made);
        // Put there so that the null at the end can only come from the operation: with an empty
        // directory it completes without a copy and clears its target.
        made.ScenodeValue = new SceneObject("stale");
        Flows.Run(second, max: 2);
        Assert.True(second.IsCompleted);
        Assert.Null(made.ScenodeValue);
    }
}
