/*
 * Times frames with timers, deciphering and logging, each against a baseline that does the job
 * without the engine's service. The timer cases share Fresh and differ only in what their setup
 * adds to the world before the same World.Step is measured. The cipher case prepares both
 * ciphertexts in setup, so only decryption is timed. The log case sends lines from several threads
 * through OnThreads to either a locked writer or the log.
 */
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Vesk;

namespace Bench;

/// <summary>One frame with many active timers, against the same frame without timers.</summary>
[MemoryDiagnoser]
public class TimerFrameBenchmarks
{
    [Params(1_000, 10_000)]
    public int Active;

    private int _calls;

    private void Fresh()
    {
        World.Backend = new HeadlessBackend();
        World.Reset();
        // Runs a first frame before any timer is added, so its cost stays out of the measurement.
        World.Step(1f / 30f);
    }

    /// <summary>
    /// Target limits a setup to the named benchmark, so the empty frame does not carry the timers
    /// of the other cases.
    /// </summary>
    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty() => Fresh();

    [GlobalSetup(Target = nameof(FrameWithWaitingTimers))]
    public void SetupWaiting()
    {
        Fresh();
        // The delay is huge beside a step of 1/30, so the timers stay pending and the frame pays
        // for keeping them, not for callbacks.
        for (int i = 0; i < Active; i++) QoTimer.In(1e7f, () => _calls++);
    }

    [GlobalSetup(Target = nameof(FrameWithFiringTimers))]
    public void SetupFiring()
    {
        Fresh();
        for (int i = 0; i < Active; i++) QoTimer.In(0, () => _calls++, 0, 0f);
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => World.Step(1f / 30f);

    [Benchmark]
    public void FrameWithWaitingTimers() => World.Step(1f / 30f);

    [Benchmark]
    public void FrameWithFiringTimers() => World.Step(1f / 30f);
}

/// <summary>Deciphering a 2 MiB assembly image, against the framework's DES (ECB) with a non-weak key.</summary>
public class CipherBenchmarks
{
    private byte[] _coded = Array.Empty<byte>(), _frameworkCoded = Array.Empty<byte>();
    private byte[] _keyText = Array.Empty<byte>();
    private DES _des = null!;

    [GlobalSetup]
    public void Setup()
    {
        // PaddingMode.None needs whole 8-byte DES blocks; 2 MiB is exactly 262,144 of them.
        var image = new byte[2 * 1024 * 1024];
        new Random(7).NextBytes(image);
        image[0] = (byte)'M';
        image[1] = (byte)'Z';
        _keyText = Encoding.Default.GetBytes(FileHelper.DefaultHotfixKey);
        _coded = Crypt.desencode(_keyText, image);
        _des = DES.Create();
        // The Key setter throws on weak and semi-weak DES keys, so a replacement must be 8 bytes
        // and not one of those. The two coded arrays use separate keys and are not
        // interchangeable.
        _des.Key = new byte[] { 0x66, 0x20, 0x11, 0x6B, 0xAC, 0x86, 0xA0, 0xBC };
        _frameworkCoded = _des.EncryptEcb(image, PaddingMode.None);
    }

    [GlobalCleanup]
    public void Cleanup() => _des.Dispose();

    [Benchmark(Baseline = true)]
    public byte[] FrameworkDesEcb() => _des.DecryptEcb(_frameworkCoded, PaddingMode.None);

    [Benchmark]
    public byte[] HotfixDecode() => Crypt.desdecode(_keyText, _coded);
}

/// <summary>Lines to the day's log file from 4 threads at once, against a bare writer under a lock (both flush every line).</summary>
public class LogBenchmarks
{
    private const int Threads = 4, LinesPerThread = 2_000;
    private string _dir = "";
    private StreamWriter _writer = null!;
    private readonly object _lock = new();

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "vesk-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        // Set ahead of Log.Init so that paths the log takes from it fall in the temporary
        // directory.
        EnginePaths.DataDir = _dir;
        EngineConsole.Enabled = false;
        Log.Init(true, true);
        _writer = new StreamWriter(new FileStream(Path.Combine(_dir, "plain.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Both files are closed before the delete, as Windows refuses to remove open ones. A
        // directory that still cannot be removed is left behind without failing the run.
        Log.CloseFile();
        _writer.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static void OnThreads(Action<int, int> line)
    {
        var tasks = new Task[Threads];
        for (int t = 0; t < Threads; t++)
        {
            int id = t;
            // LongRunning asks for a thread outside the pool, so the writers need not wait for the
            // pool to grow.
            tasks[t] = Task.Factory.StartNew(() => { for (int i = 0; i < LinesPerThread; i++) line(id, i); }, TaskCreationOptions.LongRunning);
        }
        Task.WaitAll(tasks);
    }

    /// <summary>
    /// One invocation writes 4 × 2,000 = 8,000 lines and the result is divided by that: 8 ms would
    /// be reported as 1 µs a line.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Threads * LinesPerThread)]
    public void StreamWriterUnderLock() => OnThreads((t, i) =>
    {
        // The lock spans all the partial writes and the flush, so lines of different workers
        // cannot mix.
        lock (_lock)
        {
            _writer.Write("[LOM 03:04:05.678] : worker ");
            _writer.Write(t);
            _writer.Write("   line ");
            _writer.Write(i);
            _writer.Write('\n');
            _writer.Flush();
        }
    });

    [Benchmark(OperationsPerInvoke = Threads * LinesPerThread)]
    public void LogChannel() => OnThreads((t, i) => Log.LOM("worker " + t, "line " + i));
}
