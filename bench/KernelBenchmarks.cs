/*
 * Measures two engine costs: running a frame over many small behaviours, and loading a large scene
 * from JSON text. Each class resets the world and prepares its data in a setup method, so building
 * the objects or the document is not timed.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>One frame of 10,000 behaviours doing trivial work, against the same work through an array of delegates.</summary>
[MemoryDiagnoser]
public class FrameOverheadBenchmarks
{
    public sealed class Counter : Behaviour
    {
        public int Value;
        public override void Update() => Value++;
    }

    private Action[] _plain = Array.Empty<Action>();
    private Counter[] _counters = Array.Empty<Counter>();

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        _counters = new Counter[10_000];
        for (int i = 0; i < _counters.Length; i++) _counters[i] = new SceneObject("o" + i).AddComponent<Counter>();
        // A frame is run before timing, so work done only on the first frame stays out of the
        // figures.
        World.Step(0.02f);
        // Each delegate increments the same Counter object that the engine updates, so both
        // benchmarks do equal work on the same memory.
        _plain = _counters.Select(c => (Action)(() => c.Value++)).ToArray();
    }

    [Benchmark(Baseline = true)]
    public void DelegateLoop()
    {
        var a = _plain;
        for (int i = 0; i < a.Length; i++) a[i]();
    }

    /// <summary>Only the update pass, as a frame runs it (no fixed step is due at this delta).</summary>
    [Benchmark]
    public void EngineFrame() => World.Step(0.001f);
}

/// <summary>Loading a 2,000-object scene document (parse, build, wake).</summary>
public class SceneLoadBenchmarks
{
    public sealed class Marker : Behaviour { public int Index; public string Label = ""; public Marker? Next; }

    private string _json = "";

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        var roots = new List<SceneObject>();
        Marker? prev = null;
        for (int i = 0; i < 200; i++)
        {
            var root = new SceneObject("root" + i);
            roots.Add(root);
            for (int j = 0; j < 9; j++)
            {
                var c = new SceneObject($"child{i}_{j}");
                c.Transform.SetParent(root.Transform);
                var m = c.AddComponent<Marker>();
                // Child 4 of root 3 gets index 34. Next points to the marker made before, also
                // across roots, so the document holds references between objects; the very first
                // is null.
                m.Index = i * 10 + j; m.Label = "m" + m.Index; m.Next = prev;
                prev = m;
            }
        }
        _json = SceneSerializer.Capture(roots, "big").ToJson();
        // Clears the source objects, leaving only the JSON text for the benchmark.
        World.Reset();
    }

    [Benchmark]
    public int Load2000()
    {
        // Parsing is inside the timed part, along with building the objects.
        var scene = SceneManager.LoadScene(SceneData.Parse(_json, "big"));
        return scene.GetRootObjects().Length;
    }
}
