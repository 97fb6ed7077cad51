/*
 * Measures message round trips, file download and frame coding, each against a simpler baseline.
 * In the round-trip benchmarks a setup starts an echo server, puts a lossy relay in front of it
 * and connects a channel to the relay; a session then sends on the benchmark thread while the
 * receive callback records each echo's time. Those times reach the report columns through a text
 * file per method. The download benchmark has to step the world itself until its callback arrives,
 * and the frame benchmarks work on one prepared byte stream in memory.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Engine;
using Engine.Tests.Kcp;
using Vesk;
using Vesk.Tests.Net;

namespace Bench;

/// <summary>
/// Echo round trips over loopback through a path with 10 % loss and 20 to 60 ms delay each way:
/// one operation is a session of 250 messages of 64 bytes sent at 50 a second (the sender does
/// not wait for echoes); the AvgRtt and MaxRtt columns are over every message of every session.
/// KCP runs over the lossy UDP relay; TCP runs through a relay that applies the same loss and
/// delay to its segments the way a TCP path feels them: a lost segment arrives after the
/// retransmission timeout (200 ms, doubling while the retransmission is lost too) and everything
/// behind it waits, in order.
/// </summary>
[Config(typeof(Config))]
public class KcpRoundTripBenchmarks
{
    private sealed class Config : ManualConfig
    {
        public Config()
        {
            // One invocation is a whole session of about five seconds (250 messages at 20 ms), so
            // the invocation count is fixed at one and few iterations are run.
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(1)
                .WithIterationCount(4).WithInvocationCount(1).WithUnrollFactor(1));
            AddColumn(new RttColumn("AvgRtt", max: false), new RttColumn("MaxRtt", max: true));
            WithOption(ConfigOptions.DisableOptimizationsValidator, true);
        }
    }

    private const int Messages = 250;
    private const int PacingMs = 20; // 50 messages a second
    private ProtocolChannel _channel = null!; // the setups fill the benchmark fields
    /// <summary>
    /// Indexed by sequence number: the sender writes a slot before sending that message, and the
    /// callback reads it when the echo returns.
    /// </summary>
    private readonly long[] _sentAt = new long[Messages];
    private readonly double[] _rtt = new double[Messages];
    private int _received;
    private readonly ManualResetEventSlim _allBack = new();
    private IDisposable[] _owned = Array.Empty<IDisposable>();
    private string _method = null!;

    /// <summary>
    /// The columns are evaluated in the host process while the sessions normally run in a process
    /// of their own, so fields cannot carry the results; both sides derive the same path from the
    /// method name.
    /// </summary>
    internal static string ResultFile(string method) => Path.Combine(Path.GetTempPath(), "vesk-bench-rtt-" + method + ".txt");

    [GlobalSetup(Target = nameof(Tcp))]
    public void SetupTcp()
    {
        var server = new TcpEchoServer();
        var relay = new LossyTcpRelay(server.EndPoint, 0.10, 20, 60, seed: 11);
        _owned = new IDisposable[] { relay, server };
        Connect(new TcpChannel(), relay.EndPoint.Port, nameof(Tcp));
    }

    [GlobalSetup(Target = nameof(Kcp))]
    public void SetupKcp()
    {
        var server = new KcpEchoServer(echo: true);
        // Loss, delay range and seed equal those of the TCP setup, so both protocols face the same
        // path settings.
        var relay = new LossyUdpRelay(server.EndPoint, 0.10, 20, 60, seed: 11);
        _owned = new IDisposable[] { relay, server };
        Connect(new KcpChannel(), relay.EndPoint.Port, nameof(Kcp));
    }

    private void Connect(ProtocolChannel channel, int port, string method)
    {
        _method = method;
        // Sessions append to this file, so results left by an earlier run must go first or they
        // would enter the average and maximum.
        File.Delete(ResultFile(method));
        // Set before connecting, so no echo can arrive without a receiver. The first four payload
        // bytes carry the sequence number that Session wrote in little-endian order, which finds
        // the matching send time even if echoes were reordered.
        channel.recvCallback = (id, s) =>
        {
            Span<byte> b = stackalloc byte[4];
            s.ReadExactly(b);
            int seq = (int)BinaryPrimitives.ReadUInt32LittleEndian(b);
            _rtt[seq] = Stopwatch.GetElapsedTime(_sentAt[seq]).TotalMilliseconds;
            // The count is atomic, and only the echo that brings it to 250 releases the waiting
            // session.
            if (Interlocked.Increment(ref _received) == Messages) _allBack.Set();
        };
        var connected = new ManualResetEventSlim();
        bool ok = false;
        // The result is stored before the event is set, so the waiting thread reads a finished
        // value.
        channel.Connect("127.0.0.1", port, r => { ok = r; connected.Set(); });
        if (!connected.Wait(5000) || !ok) throw new InvalidOperationException("connect failed");
        _channel = channel;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Closes the channel before the relay and the server, so the client end goes first.
        _channel?.Close();
        foreach (var d in _owned) d.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Tcp() => Session();

    [Benchmark]
    public void Kcp() => Session();

    /// <summary>
    /// Sends all messages on a fixed schedule, waits for all the echoes and then appends their
    /// times. The counter and event are reset first, because the same channel and arrays serve each
    /// session.
    /// </summary>
    private void Session()
    {
        _received = 0;
        _allBack.Reset();
        var start = Stopwatch.StartNew();
        for (int i = 0; i < Messages; i++)
        {
            // Each send time is counted from the session start, so a late send does not shift the
            // ones after it. Message 100 is due at 2,000 ms; if the clock already shows 2,005, the
            // wait is -5 and it goes out at once.
            long wait = (long)i * PacingMs - start.ElapsedMilliseconds;
            if (wait > 0) Thread.Sleep((int)wait);
            var payload = new byte[64];
            BinaryPrimitives.WriteUInt32LittleEndian(payload, (uint)i);
            var frame = _channel.PackMessage(1001, payload)!;
            // Stamped after packing and before sending, so framing is not counted and the echo
            // cannot overtake its own start time.
            _sentAt[i] = Stopwatch.GetTimestamp();
            _channel.SendMessage(frame, frame.Length);
        }
        // The minute starts after the last send. The times are read only once all echoes are in,
        // so no slot is still being written or left from the previous session.
        if (!_allBack.Wait(60_000)) throw new TimeoutException("echoes lost");
        File.AppendAllLines(ResultFile(_method), _rtt.Select(r => r.ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
    }

    private sealed class RttColumn(string name, bool max) : BenchmarkDotNet.Columns.IColumn
    {
        public string Id => name;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public BenchmarkDotNet.Columns.ColumnCategory Category => BenchmarkDotNet.Columns.ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public BenchmarkDotNet.Columns.UnitType UnitType => BenchmarkDotNet.Columns.UnitType.Dimensionless;
        public string Legend => max ? "worst round trip of all messages (ms)" : "average round trip of all messages (ms)";
        public bool IsDefault(BenchmarkDotNet.Reports.Summary summary, BenchmarkDotNet.Running.BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(BenchmarkDotNet.Reports.Summary summary) => true;
        public string GetValue(BenchmarkDotNet.Reports.Summary summary, BenchmarkDotNet.Running.BenchmarkCase benchmarkCase)
        {
            // The benchmark method's name must equal the name given to Connect, which nameof
            // ensures. A missing or empty file shows a dash, so a benchmark that recorded nothing
            // does not break the report.
            var file = ResultFile(benchmarkCase.Descriptor.WorkloadMethod.Name);
            if (!File.Exists(file)) return "-";
            var values = File.ReadAllLines(file).Select(l => double.Parse(l, System.Globalization.CultureInfo.InvariantCulture)).ToList();
            if (values.Count == 0) return "-";
            return (max ? values.Max() : values.Average()).ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " ms";
        }
        public string GetValue(BenchmarkDotNet.Reports.Summary summary, BenchmarkDotNet.Running.BenchmarkCase benchmarkCase, BenchmarkDotNet.Reports.SummaryStyle style) =>
            GetValue(summary, benchmarkCase);
    }
}

/// <summary>Echoes every byte it receives, one connection at a time.</summary>
internal sealed class TcpEchoServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so EndPoint gives the real one only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Thread _thread;

    public TcpEchoServer()
    {
        _listener.Start();
        _thread = new Thread(Run) { IsBackground = true };
        _thread.Start();
    }

    public IPEndPoint EndPoint => (IPEndPoint)_listener.LocalEndpoint;

    private void Run()
    {
        try
        {
            while (true)
            {
                using var s = _listener.AcceptSocket();
                s.NoDelay = true;
                var buf = new byte[65536];
                // Receive returns 0 when the peer closes its side, which ends this loop and lets
                // the next connection be accepted.
                int n;
                while ((n = s.Receive(buf)) > 0) s.Send(buf, 0, n, SocketFlags.None);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    /// <summary>
    /// Stopping the listener makes a pending accept throw, and the catch in Run then ends the
    /// thread quietly.
    /// </summary>
    public void Dispose() => _listener.Stop();
}

/// <summary>
/// A TCP relay that gives each chunk a random one-way delay and, for a share of the chunks, the
/// extra wait of TCP's retransmission (200 ms, doubling while the retransmission is lost as well),
/// keeping the stream in order so later chunks wait behind a lost one.
/// </summary>
internal sealed class LossyTcpRelay : IDisposable
{
    private const int MinRtoMs = 200;
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint _server;
    private readonly double _loss;
    private readonly int _minDelay, _maxDelay;
    /// <summary>
    /// Shared by the reader threads of both directions, and Random is not thread-safe, so draws are
    /// made under a lock on it.
    /// </summary>
    private readonly Random _random;
    /// <summary>
    /// Holds both ends of each connection so that Dispose can close them; locked because the accept
    /// thread adds while another thread may dispose.
    /// </summary>
    private readonly List<Socket> _sockets = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private volatile bool _running = true;

    public LossyTcpRelay(IPEndPoint server, double loss, int minDelayMs, int maxDelayMs, int seed)
    {
        _server = server;
        _loss = loss;
        _minDelay = minDelayMs;
        _maxDelay = maxDelayMs;
        _random = new Random(seed);
        _listener.Start();
        new Thread(Accept) { IsBackground = true }.Start();
    }

    public IPEndPoint EndPoint => (IPEndPoint)_listener.LocalEndpoint;

    /// <summary>
    /// Pairs each client with its own connection to the server and starts one pipe per direction,
    /// so delay and loss apply separately to the way out and the way back.
    /// </summary>
    private void Accept()
    {
        try
        {
            while (_running)
            {
                var client = _listener.AcceptSocket();
                var upstream = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                upstream.Connect(_server);
                client.NoDelay = true;
                lock (_sockets) { _sockets.Add(client); _sockets.Add(upstream); }
                Pipe(client, upstream);
                Pipe(upstream, client);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    /// <summary>
    /// Carries one direction with two threads: one reads chunks and gives each a due time, the
    /// other sends them when due. Because reading never waits for a delay, the delays of successive
    /// chunks overlap instead of adding up.
    /// </summary>
    private void Pipe(Socket from, Socket to)
    {
        var queue = new BlockingCollection<(byte[] data, long due)>();
        new Thread(() =>
        {
            var buf = new byte[65536];
            long lastDue = 0;
            try
            {
                int n;
                while ((n = from.Receive(buf)) > 0)
                {
                    long due;
                    lock (_random)
                    {
                        due = _clock.ElapsedMilliseconds + _random.Next(_minDelay, _maxDelay + 1);
                        // Each further loss doubles the added wait. A chunk with a 40 ms delay
                        // that is lost twice is due after 40 + 200 + 400 = 640 ms; one that is not
                        // lost keeps its 40 ms.
                        for (int rto = MinRtoMs; _random.NextDouble() < _loss; rto *= 2) due += rto;
                    }
                    // Keeps due times from going backwards. If the previous chunk is due at 1,000
                    // and this one drew 830, it also waits until 1,000, as data behind a lost
                    // segment would.
                    due = Math.Max(due, lastDue);
                    lastDue = due;
                    // Copied because the next Receive overwrites the buffer while this chunk is
                    // still queued.
                    queue.Add((buf.AsSpan(0, n).ToArray(), due));
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            // Reached after a normal close and after a socket error alike, so the sender drains
            // what is queued and then leaves its loop instead of blocking forever.
            queue.CompleteAdding();
        }) { IsBackground = true }.Start();
        new Thread(() =>
        {
            try
            {
                foreach (var (data, due) in queue.GetConsumingEnumerable())
                {
                    // A chunk whose time has already passed gives zero or less and is sent without
                    // sleeping.
                    long wait = due - _clock.ElapsedMilliseconds;
                    if (wait > 0) Thread.Sleep((int)wait);
                    to.Send(data);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }) { IsBackground = true }.Start();
    }

    public void Dispose()
    {
        _running = false;
        _listener.Stop();
        // Disposing the sockets makes the blocked Receive and Send calls fail, which ends the pipe
        // threads.
        lock (_sockets) foreach (var s in _sockets) s.Dispose();
    }
}

/// <summary>A 200 MiB file from Kestrel on loopback: the resumable download against a bare stream copy.</summary>
[Config(typeof(Config))]
public class DownloadBenchmarks
{
    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(2).WithIterationCount(12));
            WithOption(ConfigOptions.DisableOptimizationsValidator, true);
        }
    }

    /// <summary>
    /// 200 × 1,048,576 = 209,715,200 bytes.
    /// </summary>
    private const int Size = 200 << 20;
    private TestHttpServer _server = null!; // the setup fills the benchmark fields
    private string _dir = null!;
    private readonly HttpClient _client = new();

    [GlobalSetup]
    public void Setup()
    {
        var data = new byte[Size];
        // The fixed seed gives the same content in each run.
        new Random(3).NextBytes(data);
        _server = new TestHttpServer();
        _server.MapFile("/big", data);
        _dir = Path.Combine(Path.GetTempPath(), "vesk-bench-dl-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        World.Reset();
        // Touches the manager after the world reset, so that its first access is not part of a
        // timed download.
        _ = DownloadManager.Instance;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public long HttpClientCopy()
    {
        var path = Path.Combine(_dir, "copy.bin");
        using (var s = _client.GetStreamAsync(_server.Url("/big")).GetAwaiter().GetResult())
        using (var f = File.Create(path))
            s.CopyTo(f);
        // Both streams are closed by now, so the length covers everything that was written.
        long n = new FileInfo(path).Length;
        File.Delete(path);
        return n;
    }

    [Benchmark]
    public long ResumableDownload()
    {
        var path = Path.Combine(_dir, "dl.bin");
        bool done = false;
        Error? error = null;
        // The error is stored before the flag is set, so once the loop sees the flag the error is
        // final.
        DownloadManager.Instance!.StartDownLoad(_server.Url("/big"), path, (t, e) => { error = e; done = true; }, null);
        while (!done)
        {
            // Waits at most 5 ms for background work, then runs a frame so that the world can move
            // the download on. The 1/30 s is simulated time passed to the step, not a real pause.
            WorkerRunner.WaitIdle(TimeSpan.FromMilliseconds(5));
            World.Step(1f / 30f);
        }
        // A failed download throws, so it cannot be reported as a fast one.
        if (error != null) throw new InvalidOperationException(error.ToString());
        long n = new FileInfo(path).Length;
        // Removed so that the next call does not find the finished file at its target path.
        File.Delete(path);
        return n;
    }
}

/// <summary>Message frame encoding and decoding against a plain copy of the same bytes (MB/s = bytes / time).</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const int StreamBytes = 4 << 20;

    [Params(64, 1024)]
    public int PayloadSize;

    private byte[] _payload = null!, _stream = null!, _copy = null!; // filled by the setup
    private int _frames;
    /// <summary>
    /// Kept across calls: the stream consists of whole frames, so a full pass leaves no partial
    /// frame to disturb the next one.
    /// </summary>
    private readonly FrameDecoder _decoder = new();
    private long _delivered;

    [GlobalSetup]
    public void Setup()
    {
        _payload = new byte[PayloadSize];
        // Integer division drops the remainder, so the stream holds whole frames only and comes to
        // about 4 MiB for either payload size.
        _frames = StreamBytes / (PayloadSize + MessageFrame.HeadLength);
        var ms = new MemoryStream();
        for (int i = 0; i < _frames; i++) ms.Write(MessageFrame.Pack((uint)(1000 + i % 100), _payload));
        _stream = ms.ToArray();
        _copy = new byte[_stream.Length];
    }

    [Benchmark(Baseline = true)]
    public void Copy() => Buffer.BlockCopy(_stream, 0, _copy, 0, _stream.Length);

    [Benchmark]
    public int Encode()
    {
        int total = 0;
        // Summing the lengths uses each packed frame, so the work cannot be optimised away.
        for (int i = 0; i < _frames; i++) total += MessageFrame.Pack((uint)(1000 + i), _payload)!.Length;
        return total;
    }

    /// <summary>
    /// Reads do not line up with frames: a 1024-byte payload plus its head is longer than one read,
    /// so the decoder must join pieces across Feed calls.
    /// </summary>
    [Benchmark]
    public long Decode()
    {
        // 1024-byte reads, as the TCP channel receives them.
        for (int i = 0; i < _stream.Length; i += 1024)
            _decoder.Feed(_stream.AsSpan(i, Math.Min(1024, _stream.Length - i)), (id, p) => _delivered += p.Length);
        // A running total over all calls, not the bytes of this pass alone.
        return _delivered;
    }
}
