/*
 * Compares a step flowchart's running cost and loading cost with plain baselines. The frame
 * benchmarks fill one step with operations that never finish, run one world step so that the
 * flowchart starts itself, and then time repeated passes over a queue that stays full. The load
 * benchmarks build a flowchart once, capture it as JSON text and discard the world, so both timed
 * methods start from the same string.
 */
using System.Numerics;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Engine;
using Vesk;

namespace Bench;

/// <summary>
/// One flowchart pass over 1,000 operations waiting in one step, against a plain loop doing the
/// same clock check over 1,000 objects.
/// </summary>
[MemoryDiagnoser]
public class FlowchartFrameBenchmarks
{
    private sealed class Waiter
    {
        public float Begin = 0f; // every waiter starts at time zero
        /// <summary>
        /// A wait of 1e9 seconds never elapses here, so the loop takes the waiting branch for all
        /// objects, as the flowchart's operations do.
        /// </summary>
        public float Wait = 1e9f;
        public bool Done;
    }

    private StepFlowchart _flowchart = null!;
    private Waiter[] _plain = Array.Empty<Waiter>();

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        var step = new StepContent();
        for (int i = 0; i < 1000; i++)
        {
            step.Operations.Add(new WaitSeconds { WaitTime = 1e9f });
            // With Left at -1 no operation follows another, so all 1,000 enter the queue together
            // instead of one after the other.
            step.Wireds.Add(new StepWired { Left = -1, Right = i });
        }
        _flowchart = new SceneObject("flow").AddComponent<StepFlowchart>();
        _flowchart.Contents.Add(step);
        _flowchart.IsAutoStartUp = true;
        World.Step(0.02f);
        // Stops the run if the world step did not start the flowchart, because the benchmark would
        // then time a pass over an empty or partial queue.
        if (step.queue.Count != 1000) throw new InvalidOperationException("the operations are not waiting");
        _plain = Enumerable.Range(0, 1000).Select(_ => new Waiter()).ToArray();
    }

    [Benchmark(Baseline = true)]
    public int PlainLoop()
    {
        int waiting = 0;
        var now = Time.TimeSinceStart;
        foreach (var w in _plain)
        {
            if (now - w.Begin >= w.Wait) w.Done = true;
            else waiting++;
        }
        return waiting;
    }

    /// <summary>The flowchart's per-frame work: one pass over its run queue.</summary>
    [Benchmark]
    public int FlowchartPass()
    {
        _flowchart.Excute();
        return _flowchart.StepContent!.queue.Count;
    }
}

/// <summary>
/// Loading a scene that holds one flowchart of 1,000 operations of six kinds in ten steps, against
/// parsing the same document into a JSON tree.
/// </summary>
public class FlowchartLoadBenchmarks
{
    private string _json = "";

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        var target = new SceneObject("target");
        var fc = target.AddComponent<StepFlowchart>();
        fc.Parameters.Add(new StepParameter { Name = "target", Type = StepParameter.ParameterType.Scenode, ScenodeValue = target });
        for (int s = 0; s < 10; s++)
        {
            var step = new StepContent { Name = "step " + s };
            for (int i = 0; i < 100; i++)
            {
                // The remainder picks the kind, so 100 operations give 17 each of the first four
                // kinds and 16 each of the last two: 96 fill sixteen rounds, and 96 to 99 add one
                // more of cases 0 to 3.
                StepOperation op = (i % 6) switch
                {
                    0 => new DOMove { Target = new ScenodeParameter { ParameterName = "target" }, MoveValue = new Vector3(i, 0, s) },
                    1 => new WaitSeconds { WaitTime = 0.01f * i },
                    2 => new SendMessage { Message = new StringParameter { IsCustomize = true, CustomValue = "m" + i } },
                    3 => new CallMethod { Target = target, Component = fc, Method = "Begin" },
                    4 => new IfCondition { Target = target, Component = fc, Condition = "IsExistParameter" },
                    _ => new SetActive { Target = new ScenodeParameter { ParameterName = "target" } },
                };
                op.Name = "op " + i;
                step.Operations.Add(op);
                // Chains the operations in order: the first gets Left = -1, the second Left = 0,
                // the last Left = 98.
                step.Wireds.Add(new StepWired { Left = i - 1, Right = i });
            }
            fc.Contents.Add(step);
        }
        _json = SceneSerializer.Capture(new[] { target }, "flow").ToJson();
        World.Reset();
    }

    [Benchmark(Baseline = true)]
    public int ParseJsonTree()
    {
        using var doc = JsonDocument.Parse(_json);
        return doc.RootElement.GetProperty("objects").GetArrayLength();
    }

    [Benchmark]
    public int LoadFlowchart1000()
    {
        var scene = SceneManager.LoadScene(SceneData.Parse(_json, "flow"));
        // Returns the number of steps, 10, not the 1,000 operations; reading it through the root
        // object also shows that the component was loaded.
        return scene.GetRootObjects()[0].GetComponent<StepFlowchart>()!.Contents.Count;
    }
}
