using System.Diagnostics;

namespace Game.Tests;

/// <summary>
/// Runs the built game as a child process. Both output streams are kept whole, so a failing test
/// shows what the game said; a running game can be waited on for a line it prints.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Game.dll");

    public sealed record Result(int ExitCode, string Output, string Error);

    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly System.Text.StringBuilder _error = new();
    private readonly object _lock = new();
    private int _frame;

    private GameProcess(IEnumerable<string> args, IDictionary<string, string?>? env)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        _process = new Process { StartInfo = psi };
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (_lock)
            {
                _lines.Add(e.Data);
                if (e.Data.StartsWith("frame ", StringComparison.Ordinal) && int.TryParse(e.Data.AsSpan(6), out var f)) _frame = f;
                Monitor.PulseAll(_lock);
            }
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (_lock) _error.AppendLine(e.Data);
        };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public static GameProcess Start(IEnumerable<string> args, IDictionary<string, string?>? env = null) => new(args, env);

    /// <summary>Runs the game to its end.</summary>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 90_000)
    {
        using var game = Start(args, env);
        return game.Finish(timeoutMs);
    }

    public string Output { get { lock (_lock) return string.Join('\n', _lines); } }
    public string Error { get { lock (_lock) return _error.ToString(); } }

    /// <summary>Waits until the game has printed <paramref name="line"/>; fails with what it said when it does not.</summary>
    public void WaitForLine(string line, int timeoutMs = 60_000)
    {
        var until = Environment.TickCount64 + timeoutMs;
        lock (_lock)
            while (!_lines.Contains(line))
            {
                var left = until - Environment.TickCount64;
                if (left <= 0 || _process.HasExited && !_lines.Contains(line))
                {
                    // the exit may come before the last lines are read
                    if (_process.HasExited && _lines.Contains(line)) return;
                    throw new TimeoutException($"the game did not print '{line}'\n{_error}\n{string.Join('\n', _lines)}");
                }
                Monitor.Wait(_lock, (int)Math.Min(left, 200));
            }
    }

    /// <summary>The last frame the game reported (it runs with "--frame-lines").</summary>
    public int Frame { get { lock (_lock) return _frame; } }

    /// <summary>Waits until the game has run <paramref name="frames"/> more frames than it reported so far.</summary>
    public void WaitFrames(int frames) => WaitForLine("frame " + (Frame + frames));

    public int Id => _process.Id;

    public Result Finish(int timeoutMs = 90_000)
    {
        if (!_process.WaitForExit(timeoutMs))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            throw new TimeoutException($"the game did not finish within {timeoutMs} ms\n{Error}");
        }
        _process.WaitForExit(); // drains both streams
        return new Result(_process.ExitCode, Output, Error);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    private bool _disposed;
}
