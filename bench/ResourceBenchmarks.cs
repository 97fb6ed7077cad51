using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Builder.Bundles;
using Engine;
using Vesk;

namespace Bench;

/// <summary>
/// The per-frame asset sweep over 10,000 live records with none due (and a few open bundles),
/// against a bare walk over the same list reading each record's count.
/// </summary>
[MemoryDiagnoser]
public class ResourceSweepBenchmarks
{
    private const int Records = 10_000;

    [GlobalSetup]
    public void Setup()
    {
        Assets.assets.Clear();
        Bundles.bundles.Clear();
        for (int i = 0; i < Records; i++)
            Assets.assets.Add(new BundleAsset("Assets/Bench/" + i + ".txt", typeof(TextAsset)) { references = 1 });
        for (int i = 0; i < 20; i++)
            Bundles.bundles["b" + i + ".qo"] = new Bundle("", default) { name = "b" + i + ".qo", references = 1 };
    }

    [Benchmark(Baseline = true)]
    public int WalkList()
    {
        int live = 0;
        var list = Assets.assets;
        for (int i = 0; i < list.Count; i++) if (list[i].references > 0) live++;
        return live;
    }

    [Benchmark]
    public void Sweep() => Assets.Sweep();
}

/// <summary>
/// 1,000 small text assets from one bundle, loaded synchronously: through the engine's bundle and
/// through the asset registry, against reading the same entries straight from the zip archive.
/// Times are per asset (opening the file included).
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBenchmarks
{
    private const int Count = 1000;
    private string _dir = "";
    private string _bundlePath = "";
    private string[] _entries = Array.Empty<string>();
    private string[] _names = Array.Empty<string>();
    private string[] _paths = Array.Empty<string>();
    private Asset[] _records = Array.Empty<Asset>();

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.Enabled = false;
        _dir = Path.Combine(Path.GetTempPath(), "vesk-bench-" + Guid.NewGuid().ToString("N"));
        EnginePaths.ResetForTests(Path.Combine(_dir, "data"), Path.Combine(_dir, "content"));
        World.Reset();
        var set = new BundleSet();
        var text = new string('x', 200);
        _names = new string[Count];
        _paths = new string[Count];
        for (int i = 0; i < Count; i++)
        {
            _names[i] = "t" + i + ".txt";
            _paths[i] = "Assets/Bench/" + _names[i];
            set.Add("bench.qo", _paths[i], new TextAsset(text + i));
        }
        var folder = set.Write(Path.Combine(_dir, "content"));
        _bundlePath = Path.Combine(folder, "bench.qo");
        using (var zip = ZipFile.OpenRead(_bundlePath))
            _entries = zip.Entries.Where(e => e.FullName != BundleFormat.IndexEntry).Select(e => e.FullName).ToArray();
        PathHelper.Init(EnumI18nType.kDefault);
        AssetBundleManager.Initialize();
        _records = new Asset[Count];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        World.Reset();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public long ZipEntriesDirect()
    {
        long total = 0;
        using var zip = new ZipArchive(new FileStream(_bundlePath, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess), ZipArchiveMode.Read);
        foreach (var name in _entries)
        {
            var e = zip.GetEntry(name)!;
            var buffer = new byte[e.Length];
            using var s = e.Open();
            s.ReadExactly(buffer);
            total += buffer.Length;
        }
        return total;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public long EngineBundle()
    {
        long total = 0;
        var b = AssetBundle.LoadFromFile(_bundlePath)!;
        foreach (var n in _names) total += b.LoadAsset<TextAsset>(n)!.Bytes.Length;
        b.Unload(true);
        return total;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public long AssetRegistry()
    {
        long total = 0;
        for (int i = 0; i < Count; i++)
        {
            _records[i] = Assets.Load<TextAsset>(_paths[i]);
            total += ((TextAsset)_records[i].asset!).Bytes.Length; // the benchmark content holds every path
        }
        // Give everything back so that the next invocation loads afresh (measured with the loads).
        foreach (var r in _records) r.Release();
        Assets.Sweep();
        return total;
    }
}
