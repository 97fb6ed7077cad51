/*
 * Measures how much a reliable session resends by running a client and an echo server in one loop
 * on a simulated clock, so the figures depend on the seeds and not on machine speed. The benchmark
 * method totals the sessions and writes three numbers to a temp file. The summary columns read
 * them back from there, because BenchmarkDotNet by default runs a benchmark in a different process
 * from the one that prints the table. Both sides must agree on the file name and the order of the
 * numbers.
 */
using System.Buffers.Binary;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Engine;

namespace Bench;

/// <summary>
/// Bytes put on the wire by two sessions with the socket channel's settings over a simulated path
/// with 10 % loss and 20 to 60 ms delay each way, in virtual time (deterministic: fixed seeds).
/// One operation is 8 sessions (seeds 1 to 8; VESK_KCP_SEEDS for more) of 250 echoed messages of
/// 68 bytes at 50 a second.
/// The Bytes, AvgRtt and Retransmits columns are the figures; run it before and after a change to
/// the resend rules to compare them.
/// </summary>
[Config(typeof(Config))]
public class KcpResendBenchmarks
{
    private sealed class Config : ManualConfig
    {
        public Config()
        {
            // One unwarmed invocation is enough: the same seeds give the same figures again, and
            // elapsed time is not the result here.
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(0)
                .WithIterationCount(1).WithInvocationCount(1).WithUnrollFactor(1));
            // The second argument is both the number's position in the result file and the
            // column's place in the table.
            AddColumn(new FigureColumn("Bytes", 0, "bytes sent by both sides over all sessions"),
                new FigureColumn("AvgRtt", 1, "average echo round trip (virtual ms)"),
                new FigureColumn("Retransmits", 2, "segments sent again by both sides"));
            WithOption(ConfigOptions.DisableOptimizationsValidator, true);
        }
    }

    /// <summary>
    /// A setting that is missing, not a number, zero or negative falls back to 8.
    /// </summary>
    private static int Seeds => int.TryParse(Environment.GetEnvironmentVariable("VESK_KCP_SEEDS"), out var n) && n > 0 ? n : 8;

    private static string ResultFile(string method) => Path.Combine(Path.GetTempPath(), "vesk-bench-kcp-resend-" + method + ".txt");

    [Benchmark]
    public void ConservativeFastResend() => Record(nameof(ConservativeFastResend));

    private static void Record(string method)
    {
        long bytes = 0, retransmits = 0;
        double rtt = 0;
        for (int seed = 1; seed <= Seeds; seed++)
        {
            var r = LossySession.Run(seed);
            bytes += r.Bytes;
            retransmits += r.Retransmits;
            // Dividing while adding yields the mean over sessions: two seeds averaging 90 and 110
            // ms add 45 + 55 = 100.
            rtt += r.AvgRtt / Seeds;
        }
        // All three become doubles, written culture-independently so that GetValue can parse them;
        // their order must match the column indexes 0, 1 and 2.
        File.WriteAllText(ResultFile(method), string.Join(" ", new[] { bytes, rtt, retransmits }.Select(v => v.ToString("R", CultureInfo.InvariantCulture))));
    }

    private sealed class FigureColumn(string name, int index, string legend) : BenchmarkDotNet.Columns.IColumn
    {
        public string Id => name;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public BenchmarkDotNet.Columns.ColumnCategory Category => BenchmarkDotNet.Columns.ColumnCategory.Custom;
        public int PriorityInCategory => index;
        public bool IsNumeric => true;
        public BenchmarkDotNet.Columns.UnitType UnitType => BenchmarkDotNet.Columns.UnitType.Dimensionless;
        public string Legend => legend;
        public bool IsDefault(BenchmarkDotNet.Reports.Summary summary, BenchmarkDotNet.Running.BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(BenchmarkDotNet.Reports.Summary summary) => true;
        public string GetValue(BenchmarkDotNet.Reports.Summary summary, BenchmarkDotNet.Running.BenchmarkCase benchmarkCase)
        {
            var file = ResultFile(benchmarkCase.Descriptor.WorkloadMethod.Name);
            // Without a result file the cell shows a dash instead of throwing while the table is
            // built.
            if (!File.Exists(file)) return "-";
            var v = double.Parse(File.ReadAllText(file).Split(' ')[index], CultureInfo.InvariantCulture);
            return index == 1 ? v.ToString("F1", CultureInfo.InvariantCulture) + " ms" : v.ToString("N0", CultureInfo.InvariantCulture);
        }
        public string GetValue(BenchmarkDotNet.Reports.Summary summary, BenchmarkDotNet.Running.BenchmarkCase benchmarkCase, BenchmarkDotNet.Reports.SummaryStyle style) =>
            GetValue(summary, benchmarkCase);
    }
}

/// <summary>A client and an echo server, each a channel-preset session, over a lossy path in virtual time.</summary>
internal static class LossySession
{
    private const int Messages = 250, PacingMs = 20, Size = 68;
    private const double Loss = 0.10;
    private const int MinDelay = 20, MaxDelay = 60;

    public readonly record struct Result(long Bytes, double AvgRtt, long Retransmits);

    public static Result Run(int seed)
    {
        var random = new Random(seed);
        var inFlight = new PriorityQueue<(bool toServer, byte[] data), long>();
        long now = 0, bytes = 0;
        void Link(bool toServer, byte[] d, int n)
        {
            // Counted before the loss draw, so dropped packets are part of the total.
            bytes += n;
            if (random.NextDouble() < Loss) return;
            // The copy keeps a queued packet intact if the sender reuses its buffer. Next excludes
            // its upper bound, hence the + 1. Unequal delays let packets overtake: one sent at 100
            // with 60 ms of delay arrives at 160, after one sent at 110 with 20 ms.
            inFlight.Enqueue((toServer, d.AsSpan(0, n).ToArray()), now + random.Next(MinDelay, MaxDelay + 1));
        }
        var client = Kcp.ForChannel(1, (d, n) => Link(true, d, n));
        var server = Kcp.ForChannel(1, (d, n) => Link(false, d, n));

        var sentAt = new long[Messages];
        var rtt = new long[Messages];
        int sent = 0, back = 0;
        var stream = new List<byte>();
        var buf = new byte[65536];
        uint nextClient = 0, nextServer = 0;
        // Each pass is one virtual millisecond, and Link reads this same variable for arrival
        // times. The cap ends a session that stalls.
        for (now = 0; back < Messages && now < 300_000; now++)
        {
            uint t = (uint)now;
            while (inFlight.TryPeek(out var item, out long due) && due <= now)
            {
                inFlight.Dequeue();
                (item.toServer ? server : client).Input(item.data);
            }
            int got;
            while ((got = server.Recv(buf)) > 0)
            {
                server.Send(buf.AsSpan(0, got));
                server.Flush();
            }
            while ((got = client.Recv(buf)) > 0) stream.AddRange(buf.AsSpan(0, got).ToArray());
            // Received bytes are cut into messages here, whatever sizes Recv returns: 100 bytes
            // give one message and leave 32 waiting for more.
            while (stream.Count >= Size)
            {
                int seq = BinaryPrimitives.ReadInt32LittleEndian(stream.GetRange(0, 4).ToArray());
                rtt[seq] = now - sentAt[seq];
                back++;
                stream.RemoveRange(0, Size);
            }
            // Message 5 goes out at 100 ms at the earliest, later if the send window is full; its
            // round trip counts from the actual send.
            if (sent < Messages && now >= (long)sent * PacingMs && client.WaitSend < client.SendWindow)
            {
                var msg = new byte[Size];
                BinaryPrimitives.WriteInt32LittleEndian(msg, sent);
                sentAt[sent++] = now;
                client.Send(msg);
                client.Flush();
            }
            // The signed difference keeps the comparison right when the uint clock wraps: t = 5
            // with 10 due gives -5, so no update yet.
            if ((int)(t - nextClient) >= 0) { client.Update(t); nextClient = client.Check(t); }
            if ((int)(t - nextServer) >= 0) { server.Update(t); nextServer = server.Check(t); }
        }
        return new Result(bytes, rtt.Average(), client.Retransmits + server.Retransmits);
    }
}
