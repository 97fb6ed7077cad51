using System.Globalization;
using System.Text;
using Engine;

namespace Vesk.Tests.levelflow;

/// <summary>
/// A test operation: finishes in its begin (<see cref="FinishAt"/> 0), at its Nth update, or never
/// (-1), broken or not, and writes what happens to it into <see cref="Trace"/>.
/// </summary>
[Operation("Test/Probe")]
public sealed class Probe : StepOperation
{
    public static readonly StringBuilder Trace = new();

    public int FinishAt;
    public bool Broken;
    private int _updates;

    public override void OnBegin()
    {
        Write("+");
        if (FinishAt == 0) End(Broken);
    }

    public override void OnUpdate()
    {
        if (++_updates == FinishAt) End(Broken);
    }

    public override void OnEnd() => Write(IsBroken ? "!" : ".");
    public override void OnSkip() => Write("~");

    private void Write(string what) => Trace.Append(Name).Append(what).Append(' ');
}

/// <summary>Builds flowcharts from a short text and runs them frame by frame.</summary>
internal static class Flows
{
    /// <summary>
    /// Steps separated by ";", each "ops / wires": ops are name=N (N updates to finish, 0 in begin,
    /// - never) with "!" for a broken finish; wires are L>R positions, -1 the entry.
    /// </summary>
    public static List<StepContent> Parse(string text)
    {
        var steps = new List<StepContent>();
        if (string.IsNullOrWhiteSpace(text)) return steps;
        foreach (var stepText in text.Split(';'))
        {
            var parts = stepText.Split('/');
            var step = new StepContent();
            foreach (var op in parts[0].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var (name, rest) = (op[..op.IndexOf('=')], op[(op.IndexOf('=') + 1)..]);
                var broken = rest.EndsWith('!');
                rest = rest.TrimEnd('!');
                step.Operations.Add(new Probe { Name = name, Broken = broken, FinishAt = rest == "-" ? -1 : int.Parse(rest, CultureInfo.InvariantCulture) });
            }
            if (parts.Length > 1)
                foreach (var w in parts[1].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    var lr = w.Split('>');
                    step.Wireds.Add(new StepWired { Left = int.Parse(lr[0], CultureInfo.InvariantCulture), Right = int.Parse(lr[1], CultureInfo.InvariantCulture) });
                }
            steps.Add(step);
        }
        return steps;
    }

    public static StepFlowchart Make(IEnumerable<StepContent> steps, bool autoStart = true, string name = "flow")
    {
        var fc = new SceneObject(name).AddComponent<StepFlowchart>();
        fc.IsAutoStartUp = autoStart;
        fc.Contents.AddRange(steps);
        return fc;
    }

    /// <summary>Runs frames until the flowchart completes (at most <paramref name="max"/>); the trace with " | " between frames.</summary>
    public static string Run(StepFlowchart fc, int max = 10, Action<int>? between = null)
    {
        var frames = new List<string>();
        for (int i = 0; i < max && !fc.IsCompleted; i++)
        {
            Probe.Trace.Clear();
            between?.Invoke(i);
            World.Step(1f / 30f);
            frames.Add(Probe.Trace.ToString().Trim());
        }
        return string.Join(" | ", frames);
    }
}

/// <summary>Collects console lines (of one level, or all) while a test runs.</summary>
internal sealed class ConsoleCapture : IDisposable
{
    public readonly List<string> Lines = new();
    private readonly ConsoleLevel? _level;

    public ConsoleCapture(ConsoleLevel? level = null)
    {
        _level = level;
        EngineConsole.MessageLogged += OnMessage;
    }

    private void OnMessage(ConsoleLevel level, string message)
    {
        if (_level == null || level == _level) lock (Lines) Lines.Add(message);
    }

    public bool Has(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public void Dispose() => EngineConsole.MessageLogged -= OnMessage;
}
