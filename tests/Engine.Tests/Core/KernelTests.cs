/*
 * Exercises the engine's scene objects through their public surface: behaviour callbacks, the
 * scaled clock, saving and loading scenes, routines, transforms, mouse input and stored
 * preferences. Time moves only when a test calls World.Step, so each test arranges objects, steps
 * a known number of frames and checks what was recorded. Recorder and Spawner write into one
 * static log, which the constructor empties because xUnit builds a new instance for each test.
 * Save tests send objects through SceneSerializer.Capture, JSON text, SceneData.Parse and
 * SceneManager.LoadScene, then compare the rebuilt objects with the values first set.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public sealed class KernelTests : WorldTest
{
    /// <summary>
    /// Static because AddComponent creates the behaviours, which hold no reference to the test
    /// instance. The order of entries is what the tests assert.
    /// </summary>
    private static readonly List<string> s_log = new();

    public sealed class Recorder : Behaviour
    {
        public string Label = "";
        public override void Start() => s_log.Add(Label + ":start");
        public override void Update() => s_log.Add(Label + ":update");
    }

    public sealed class Spawner : Behaviour
    {
        /// <summary>
        /// Limits the spawner to one Recorder; without it the second step would add another one and
        /// a second "spawned" entry.
        /// </summary>
        public bool Done;
        public override void Update()
        {
            if (Done) return;
            Done = true;
            // Label is assigned only after AddComponent returns, so Start must not run inside
            // AddComponent, or the log would show ":start" instead of "late:start".
            SceneObject.AddComponent<Recorder>().Label = "late";
            s_log.Add("spawned");
        }
    }

    public KernelTests() => s_log.Clear();

    [Fact]
    public void Component_added_during_update_starts_before_its_first_update()
    {
        new SceneObject("s").AddComponent<Spawner>();
        World.Step(0.02f);
        World.Step(0.02f);
        // Two steps yield a single "late:update": the Recorder is added during the first step's
        // updates and gets no update of its own until after its Start.
        Assert.Equal(new[] { "spawned", "late:start", "late:update" }, s_log);
    }

    [Fact]
    public void Nested_add_component_wakes_inner_component_at_once()
    {
        var o = new SceneObject("n");
        var outer = o.AddComponent<Outer>();
        Assert.NotNull(outer.Inner);
        // Inner is added while Outer's own Awake is running, so its Awake has to run nested in
        // that call and not be queued for a later step.
        Assert.True(outer.Inner!.Woke);
    }

    public sealed class Inner : Behaviour { public bool Woke; public override void Awake() => Woke = true; }
    public sealed class Outer : Behaviour
    {
        /// <summary>
        /// The field shares its name with the type; in the type argument below, the name still
        /// means the type.
        /// </summary>
        public Inner? Inner;
        public override void Awake() => Inner = SceneObject.AddComponent<Inner>();
    }

    /// <summary>
    /// The expected counts fit a fixed step of 0.02 s: 0.1 scaled seconds hold 5 steps, 0.2 hold
    /// 10, and a scale of 0 gives the accumulator nothing, so no step runs.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.1f, 5)]
    [InlineData(0.5f, 0.1f, 2)]   // half speed: 0.05 scaled seconds give two whole fixed steps
    [InlineData(0f, 0.1f, 0)]
    [InlineData(2f, 0.1f, 10)]
    public void Time_scale_scales_the_clock_and_the_fixed_steps(float scale, float frame, int expectedSteps)
    {
        int steps = 0;
        new SceneObject("f").AddComponent<LifeCycleTests.FixedCounter>().OnFixed = () => steps++;
        Time.TimeScale = scale;
        World.Step(frame);
        Assert.Equal(expectedSteps, steps);
        // The last argument is a number of decimals. With scale 2 and a frame of 0.1, the scaled
        // clock reads 0.2 while the unscaled one reads 0.1.
        Assert.Equal(frame * scale, Time.TimeSinceStart, 4);
        Assert.Equal(frame, Time.UnscaledTime, 4);
    }

    /// <summary>
    /// Holds one field for each kind of value the round trip has to carry: numbers, text, a vector,
    /// a colour, an enum, a list, an array, a component reference, an object reference and a nested
    /// plain class.
    /// </summary>
    public sealed class Saved : Behaviour
    {
        public int Number;
        public float Ratio;
        public string Text = "";
        public Vector3 Where;
        public Color Tint;
        public TouchPhase Phase;
        public List<int> Items = new();
        public int[] Fixed = Array.Empty<int>();
        public Saved? Peer;
        public SceneObject? Target;
        public Nested Inside = new();
        /// <summary>
        /// A private field is carried here by its Save attribute; the Hidden property exists so
        /// that the test can set and read it.
        /// </summary>
        [Save] private int _hidden;
        public int Hidden { get => _hidden; set => _hidden = value; }
    }

    public sealed class Nested { public string Label = ""; public double Weight; }

    [Fact]
    public void Scene_document_round_trips_objects_fields_and_references()
    {
        var a = new SceneObject("a") { Layer = 5, Tag = "Player" };
        var b = new SceneObject("b");
        // Only a is handed to Capture below, so b reaches the document solely as a's child.
        b.Transform.SetParent(a.Transform);
        b.Transform.LocalPosition = new Vector3(1, 2, 3);
        b.Transform.LocalEulerAngles = new Vector3(10, 20, 30);
        // Deactivated before its component is added, so the document must also carry a component
        // that sits on an inactive object.
        b.SetActive(false);
        var sa = a.AddComponent<Saved>();
        var sb = b.AddComponent<Saved>();
        sa.Number = 7; sa.Ratio = 0.25f; sa.Text = "héllo \"x\""; sa.Where = new Vector3(4, 5, 6); sa.Tint = Color.Red;
        // Both references point inside the captured tree, at b's component and at b itself, so
        // each has a counterpart to be bound to after loading.
        sa.Phase = TouchPhase.Moved; sa.Items.AddRange(new[] { 1, 2 }); sa.Fixed = new[] { 9 }; sa.Peer = sb; sa.Target = b;
        sa.Inside = new Nested { Label = "in", Weight = 1.5 }; sa.Hidden = 42;
        sb.Enabled = false;

        // Going through text, and not handing the captured data straight to the loader, also
        // covers the escaping of quotes and the non-ASCII letter in Text.
        var json = SceneSerializer.Capture(new[] { a }, "round").ToJson();
        // Clears the world before loading, so that the checks below look at objects rebuilt from
        // the JSON text.
        World.Reset();
        var scene = SceneManager.LoadScene(SceneData.Parse(json, "round"));

        var ra = Assert.Single(scene.GetRootObjects());
        Assert.Equal(("a", 5, "Player"), (ra.Name, ra.Layer, ra.Tag));
        var rb = ra.Transform.Find("b")!.SceneObject;
        Assert.False(rb.ActiveSelf);
        Assert.True(MathEx.Approximately(new Vector3(1, 2, 3), rb.Transform.LocalPosition));
        // Compares rotations and not Euler angles, since different angle triples can describe the
        // same rotation.
        Assert.True(MathEx.Approximately(MathEx.Euler(10, 20, 30), rb.Transform.LocalRotation));
        var x = ra.GetComponent<Saved>()!;
        var y = rb.GetComponent<Saved>()!;
        Assert.Equal((7, 0.25f, "héllo \"x\"", TouchPhase.Moved, 42), (x.Number, x.Ratio, x.Text, x.Phase, x.Hidden));
        Assert.Equal(new Vector3(4, 5, 6), x.Where);
        Assert.Equal(Color.Red, x.Tint);
        Assert.Equal(new[] { 1, 2 }, x.Items);
        Assert.Equal(new[] { 9 }, x.Fixed);
        // Identity, not equality: a reference must resolve to the very instance loaded for b, and
        // not to a second copy.
        Assert.Same(y, x.Peer);
        Assert.Same(rb, x.Target);
        Assert.Equal(("in", 1.5), (x.Inside.Label, x.Inside.Weight));
        Assert.False(y.Enabled);
    }

    [Theory]
    [InlineData("{ \"objects\": [ { \"id\": 1, ", "line 1")]
    [InlineData("{\n \"objects\": [\n  { \"id\": 1 }\n  { \"id\": 2 }\n ]\n}", "line 4")]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("{ \"name\": \"x\" }", "missing \"objects\"")]
    public void Malformed_scene_document_names_the_scene_and_the_position(string json, string expected)
    {
        var e = Assert.Throws<SceneLoadException>(() => SceneData.Parse(json, "broken"));
        Assert.Contains("scene 'broken'", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Unknown_component_type_is_logged_and_the_rest_loads()
    {
        var messages = new List<string>();
        void Capture(ConsoleLevel l, string m) { if (l == ConsoleLevel.Error) messages.Add(m); }
        // The event is static and would go on calling this handler after the test, hence the
        // removal in the finally block.
        EngineConsole.MessageLogged += Capture;
        try
        {
            // The unknown component comes first, so the Recorder after it is restored only if
            // loading goes on past the failure. A nested type is written with a plus sign, as
            // reflection names it.
            var json = """
            { "name": "s", "objects": [
              { "id": 1, "name": "keep", "components": [
                { "id": 2, "type": "No.Such.Component" },
                { "id": 3, "type": "Engine.Tests.Core.KernelTests+Recorder", "fields": { "Label": "ok" } } ] } ] }
            """;
            var scene = SceneManager.LoadScene(SceneData.Parse(json, "s"));
            var o = Assert.Single(scene.GetRootObjects());
            Assert.Equal("ok", o.GetComponent<Recorder>()!.Label);
            Assert.Contains(messages, m => m.Contains("No.Such.Component") && m.Contains("scene 's'"));
        }
        finally { EngineConsole.MessageLogged -= Capture; }
    }

    [Fact]
    public void Missing_scene_gives_a_clear_error_both_ways()
    {
        // The direct call throws, while the async one returns an operation that finishes with its
        // Error text set, so callers of the two need different handling.
        var e = Assert.Throws<SceneLoadException>(() => SceneManager.LoadScene("nowhere"));
        Assert.Contains("nowhere", e.Message);
        var op = SceneManager.LoadSceneAsync("nowhere");
        World.Step(0.02f);
        Assert.True(op.IsDone);
        Assert.Contains("nowhere", op.Error);
    }

    [Fact]
    public void Async_load_reports_progress_and_single_mode_keeps_only_kept_objects()
    {
        var kept = new SceneObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        var dropped = new SceneObject("dropped");
        // The captured "inScene" object stays alive in the current world, so after the load it
        // must be gone and replaced by the one from the document.
        var doc = SceneSerializer.Capture(new[] { new SceneObject("inScene") }, "next").ToJson();
        Directory.CreateDirectory(Path.Combine(EnginePaths.ContentDir, "Scenes"));
        // The loader is given just "next"; the Scenes folder and the ".scene.json" ending have to
        // match the path it looks up.
        File.WriteAllText(Path.Combine(EnginePaths.ContentDir, "Scenes", "next.scene.json"), doc);

        var op = SceneManager.LoadSceneAsync("next");
        var progress = new List<float> { op.Progress };
        int completed = 0;
        op.Completed += _ => completed++;
        while (!op.IsDone) { World.Step(0.02f); progress.Add(op.Progress); }
        // One step more than needed, so that a Completed callback raised twice would be counted.
        World.Step(0.02f);

        // A list equals its sorted copy only if no value is lower than the one before it, which is
        // how progress is shown never to fall.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(1, completed);
        Assert.True(kept.IsAlive);
        Assert.False(dropped.IsAlive);
        Assert.Equal("next", SceneManager.GetActiveScene().Name);
        // Two means the kept object and the loaded "inScene"; had the captured original survived,
        // the count would be three.
        Assert.Equal(2, SceneObject.FindObjectsOfType<Transform>().Count(t => t.Name is "inScene" or "kept"));
    }

    [Fact]
    public void Routines_wait_for_frames_seconds_and_conditions()
    {
        var o = new SceneObject("r").AddComponent<Recorder>();
        var marks = new List<string>();
        bool flag = false;
        System.Collections.IEnumerator Run()
        {
            marks.Add("begin");
            yield return null;
            marks.Add("frame");
            yield return new WaitForSeconds(0.1f);
            marks.Add("seconds");
            yield return new WaitUntil(() => flag);
            marks.Add("until");
        }
        o.StartCoroutine(Run());
        // StartCoroutine itself runs the routine up to its first yield, before any step.
        Assert.Equal(new[] { "begin" }, marks);
        World.Step(0.02f);
        Assert.Equal(new[] { "begin", "frame" }, marks);
        // The wait begins at the end of the first step's resume. Four steps add 0.08 s, short of
        // 0.1, and the fifth reaches it.
        for (int i = 0; i < 4; i++) World.Step(0.02f);
        Assert.DoesNotContain("seconds", marks);
        World.Step(0.02f);
        Assert.Contains("seconds", marks);
        World.Step(0.02f);
        // Raised only after a step in which the routine could find the condition false, so the
        // wait has to test it again on a later step.
        flag = true;
        World.Step(0.02f);
        Assert.Equal("until", marks[^1]);
    }

    [Fact]
    public void End_of_frame_routines_resume_once_the_frame_is_drawn()
    {
        // a capture of what cameras drew this frame waits for the end of the frame
        var backend = new HeadlessBackend();
        World.Backend = backend;
        var o = new SceneObject("r").AddComponent<Recorder>();
        var drawn = new List<int>();
        System.Collections.IEnumerator Run()
        {
            yield return new WaitForEndOfFrame();
            // The count tells when the routine resumed: 1 means after this step's draw, whereas
            // resuming before it would record 0.
            drawn.Add(backend.FramesDrawn);
            // Waiting again from the end of a frame must last until the end of the next one;
            // finishing in the same frame would record 1 twice.
            yield return new WaitForEndOfFrame();
            drawn.Add(backend.FramesDrawn);
        }
        o.StartCoroutine(Run());
        World.Step(0.02f);
        Assert.Equal(new[] { 1 }, drawn);
        World.Step(0.02f);
        Assert.Equal(new[] { 1, 2 }, drawn);
    }

    [Fact]
    public void Transforms_compose_world_positions_and_keep_them_on_reparent()
    {
        var p = new SceneObject("p").Transform;
        var c = new SceneObject("c").Transform;
        p.Position = new Vector3(10, 0, 0);
        p.Rotation = MathEx.Euler(0, 90, 0);
        // With false the world pose is not preserved; the local position set next is then read in
        // the parent's turned frame.
        c.SetParent(p, false);
        c.LocalPosition = new Vector3(0, 0, 1);
        // +90 degrees about Y turns forward (+Z) to +X
        Assert.True(MathEx.Approximately(new Vector3(11, 0, 0), c.Position));
        Assert.True(MathEx.Approximately(Vector3.UnitX, c.Forward));
        // With true the world pose stays, so the local values must be rewritten: the position goes
        // from (0, 0, 1) under the parent to (11, 0, 0) without one.
        c.SetParent(null, true);
        Assert.True(MathEx.Approximately(new Vector3(11, 0, 0), c.Position));
        // The tolerance is wider because the values are degrees that have been through a
        // quaternion and back.
        Assert.True(MathEx.Approximately(new Vector3(0, 90, 0), MathEx.ToEuler(c.Rotation), 1e-2f));
    }

    [Fact]
    public void Held_left_button_acts_as_one_touch()
    {
        Input.MouseActsAsTouch = true;
        // Injected input becomes visible through Input on the next World.Step, so each change here
        // is followed by one step.
        InputInjector.MouseMove(new Vector2(10, 20));
        InputInjector.MouseButton(0, true);
        World.Step(0.02f);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        Assert.True(Input.GetMouseButtonDown(0));
        InputInjector.MouseMove(new Vector2(15, 20));
        World.Step(0.02f);
        // The delta is the movement since the previous step: (15, 20) minus (10, 20) gives (5, 0).
        Assert.Equal((TouchPhase.Moved, new Vector2(5, 0)), (Input.GetTouch(0).Phase, Input.GetTouch(0).DeltaPosition));
        InputInjector.MouseButton(0, false);
        World.Step(0.02f);
        // The touch is still listed in the step of the release, with phase Ended, and disappears
        // one step later.
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Assert.True(Input.GetMouseButtonUp(0));
        World.Step(0.02f);
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Player_preferences_survive_a_reload_from_disk()
    {
        PlayerPrefs.SetInt("CUR_LANGUAGE_TYPE", 5);
        PlayerPrefs.SetString("name", "x");
        // The step comes between setting and resetting because the values have to be on disk
        // before ResetForTests.
        World.Step(0.02f);
        PlayerPrefs.ResetForTests();
        Assert.Equal(5, PlayerPrefs.GetInt("CUR_LANGUAGE_TYPE", -2));
        Assert.Equal("x", PlayerPrefs.GetString("name"));
        // A default of -2 differs from the stored 5, so a lost key cannot pass for a stored one.
        Assert.Equal(-2, PlayerPrefs.GetInt("missing", -2));
        // No temporary file may remain beside the preferences once they have been written.
        Assert.False(File.Exists(Path.Combine(EnginePaths.DataDir, PlayerPrefs.FileName + ".tmp")));
    }
}
