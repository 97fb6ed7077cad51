/*
 * Times the unpacking of one large archive and a whole update run against a local server.
 * UnzipBenchmarks runs under BenchmarkDotNet; its setup writes the archive, and both methods
 * extract it to a new folder and delete that folder within the measured time. UpdateRunBenchmark
 * is plain code timed with a stopwatch, where event listeners start the next stages. In both, the
 * caller keeps stepping World until a callback reports the end.
 */
using System.Diagnostics;
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Builder.Update;
using Engine;
using UpdateServer;
using Vesk;

namespace Bench;

/// <summary>Extracting a 100 MiB archive of 1,000 files, against the framework's extract of the same archive.</summary>
[SimpleJob(RunStrategy.Monitoring, iterationCount: 5, warmupCount: 1)]
public class UnzipBenchmarks
{
    private string _root = "", _zip = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("vesk-unzip-bench-").FullName;
        _zip = Path.Combine(_root, "big.zip");
        var rng = new Random(7);
        // 102,400 bytes. The second half keeps the zeros it was created with, and 1,000 such files
        // unpack to about 98 MiB.
        var block = new byte[100 << 10];
        using var fs = File.Create(_zip);
        // Disposed before fs, in reverse order of declaration. That is when the archive's
        // directory is written, so the file is complete only once Setup ends.
        using var zip = new ZipArchive(fs, ZipArchiveMode.Create);
        for (int i = 0; i < 1000; i++)
        {
            // half random, half repeated: about as compressible as game content
            rng.NextBytes(block.AsSpan(0, block.Length / 2));
            var e = zip.CreateEntry($"d{i % 10}/f{i:D4}.bin", CompressionLevel.Fastest);
            using var s = e.Open();
            s.Write(block);
        }
        World.Reset();
        _ = Runloop.Instance;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);

    /// <summary>
    /// Returns a path and creates nothing. The new Guid keeps runs apart, as ExtractToDirectory
    /// fails on files that already exist.
    /// </summary>
    private string FreshDest()
    {
        var dest = Path.Combine(_root, "out-" + Guid.NewGuid().ToString("N"));
        return dest;
    }

    [Benchmark(Baseline = true)]
    public void FrameworkExtract()
    {
        var dest = FreshDest();
        ZipFile.ExtractToDirectory(_zip, dest);
        Directory.Delete(dest, true);
    }

    [Benchmark]
    public void UnzipOnWorker()
    {
        var dest = FreshDest();
        bool done = false;
        // On success the callback sets done, which ends the loop below; on error it throws.
        Unzip.Create(_zip, dest).Start("meta.json", (u, e) => { if (e != null) throw new InvalidOperationException(e.Description); done = true; }, null);
        while (!done)
        {
            WorkerRunner.WaitIdle(TimeSpan.FromMilliseconds(5));
            World.Step(1f / 30f);
        }
        Directory.Delete(dest, true);
    }
}

/// <summary>
/// A full update of 1,000 small files from the local update server, reported as files per second,
/// with the time of each stage.
/// </summary>
public static class UpdateRunBenchmark
{
    public static void Run()
    {
        var root = Directory.CreateTempSubdirectory("vesk-update-bench-").FullName;
        try
        {
            var files = new Dictionary<string, byte[]>();
            // Sizes run from 512 to 1,511 bytes, one byte per letter. For i = 27 the file is
            // files/7/f0027.txt, with 539 times 'b'.
            for (int i = 0; i < 1000; i++) files[$"files/{i % 20}/f{i:D4}.txt"] = System.Text.Encoding.UTF8.GetBytes(new string((char)('a' + i % 26), 512 + i));
            var release = Path.Combine(root, "release");
            ReleaseWriter.WriteRelease(release, 2, files);
            var server = UpdateServerHost.StartAsync(release).GetAwaiter().GetResult();

            EngineConsole.Enabled = false;
            EnginePaths.DataDir = Path.Combine(root, "data");
            EnginePaths.ContentDir = Path.Combine(root, "content");
            World.Reset();
            PathHelper.Init(EnumI18nType.kDefault);
            _ = Runloop.Instance;
            var stamps = new List<(string stage, double ms)>();
            var clock = Stopwatch.StartNew();
            bool finished = false;
            // The first two listeners also drive the run: each stamps the end of its stage, then
            // starts the next one, whose time so counts towards the following stamp.
            CrossCtxEvtManager.AddEvtListener(CommonConst.CHECK_UPDATE_FINISH, _ => { stamps.Add(("check", clock.Elapsed.TotalMilliseconds)); UpdateCenter.Instance.DownloadMeta(); });
            CrossCtxEvtManager.AddEvtListener(CommonConst.META_DOWNLOAD_FINISH, _ => { stamps.Add(("manifest and diff", clock.Elapsed.TotalMilliseconds)); UpdateCenter.Instance.StartNextDownload(); });
            CrossCtxEvtManager.AddNoArgEvtListener(CommonConst.START_UNZIP, () => stamps.Add(("downloads", clock.Elapsed.TotalMilliseconds)));
            CrossCtxEvtManager.AddNoArgEvtListener(CommonConst.UNZIP_FINISH, () => { stamps.Add(("installs", clock.Elapsed.TotalMilliseconds)); finished = true; });
            UpdateCenter.Instance.InitUpdateCheckData(server.BaseUrl + "meta.json");
            UpdateCenter.Instance.StartCheckUpdate();
            long frames = 0;
            // Steps run back to back without waiting for real time, so frames counts loop passes.
            // The five-minute limit ends a stalled run, which is then printed as NOT done.
            while (!finished && clock.Elapsed < TimeSpan.FromMinutes(5))
            {
                World.Step(1f / 30f);
                frames++;
            }
            clock.Stop();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Console.WriteLine($"update of 1000 files: {(finished ? "done" : "NOT done")} in {clock.Elapsed.TotalSeconds:F2} s, {1000 / clock.Elapsed.TotalSeconds:F0} files/s, {frames} frames");
            double last = 0;
            // Stamps count from the start, so each line prints the gap to the one before: 100 and
            // 250 ms print as 100 and 150.
            foreach (var (stage, ms) in stamps) { Console.WriteLine($"  {stage,-18} {ms - last,8:F0} ms"); last = ms; }
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
