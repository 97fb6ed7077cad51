using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine;
using Vesk;

namespace Bench;

/// <summary>
/// One frame of 1,000 hot-fix behaviour parts on binders (each part on its own binder), against
/// the same part compiled into the system, and parts of a class adapted by name.
/// </summary>
[MemoryDiagnoser]
public class HotfixForwardingBenchmarks
{
    /// <summary>The same body as the hot-fix assembly's part.</summary>
    public sealed class NativePart : VellLikeEntity
    {
        public int Ticks;
        public override void Start() { }
        public override void OnDestroy() { }
        public override void Update() => Ticks++;
    }

    private const int Parts = 1000;
    private BehaviourBinder[] _native = Array.Empty<BehaviourBinder>();
    private BehaviourBinder[] _hotfix = Array.Empty<BehaviourBinder>();
    private BehaviourBinder[] _byName = Array.Empty<BehaviourBinder>();

    // Each benchmark builds only its own parts, so the shared call site in the binder sees one part type, as in a game.
    private static HotfixManager Host()
    {
        World.Reset();
        var host = HotfixManager.Instance;
        host.Initialize();
        host.InitApp(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "HotfixFixture.dll")), null);
        return host;
    }

    [GlobalSetup(Target = nameof(NativeParts))]
    public void SetupNative()
    {
        World.Reset();
        var parts = new VellLikeEntity[Parts];
        for (int i = 0; i < Parts; i++) parts[i] = new NativePart();
        _native = Make(i => parts[i]);
    }

    [GlobalSetup(Target = nameof(HotfixParts))]
    public void SetupHotfix()
    {
        var parts = (VellLikeEntity[])Host().InvokeStatic("Game.BenchPart", "Many", new object[] { Parts })!;
        _hotfix = Make(i => parts[i]);
    }

    [GlobalSetup(Target = nameof(ByNameAdaptedParts))]
    public void SetupByName() { var host = Host(); _byName = Make(_ => host.Instantiate<VellLikeEntity>("Game.PlainBehaviour")!); }

    private static BehaviourBinder[] Make(Func<int, VellLikeEntity> part)
    {
        var binders = new BehaviourBinder[Parts];
        for (int i = 0; i < Parts; i++)
        {
            var go = new SceneObject("b" + i);
            var p = part(i);
            p.needUpdate = true;
            go.AddHotFixComponent(p);
            binders[i] = go.GetComponent<BehaviourBinder>()!;
        }
        return binders;
    }

    private static void Tick(BehaviourBinder[] binders)
    {
        for (int i = 0; i < binders.Length; i++) binders[i].Update();
    }

    [Benchmark(Baseline = true)]
    public void NativeParts() => Tick(_native);

    [Benchmark]
    public void HotfixParts() => Tick(_hotfix);

    [Benchmark]
    public void ByNameAdaptedParts() => Tick(_byName);
}

/// <summary>
/// Headless start of the packaged game up to the first frame that shows the start screen: the
/// loader scene, "init", start-up, bundles, the hot-fix assembly and its entry. The baseline is the
/// same start with no hot-fix assembly in the pack.
/// </summary>
public class HotfixStartupBenchmarks
{
    private string _withHotfix = "", _withoutHotfix = "", _data = "";

    [GlobalSetup]
    public void Setup()
    {
        var root = Path.Combine(Path.GetTempPath(), "vesk-bench-start-" + Environment.ProcessId);
        _withHotfix = Path.Combine(root, "with");
        _withoutHotfix = Path.Combine(root, "without");
        _data = Path.Combine(root, "data");
        EngineConsole.Enabled = false;
        World.Reset();
        Builder.ContentBuilder.BuildAll(_withHotfix);
        Builder.StartScenes.Write(_withoutHotfix);
        Builder.Bundles.GameBundles.Write(_withoutHotfix);
        Builder.Data.DataContent.WriteAll(_withoutHotfix);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        World.Reset();
        try { Directory.Delete(Path.GetDirectoryName(_withHotfix)!, true); } catch (IOException) { }
    }

    private static int Boot(string content, string data, string? waitFor)
    {
        EnginePaths.ResetForTests(data, content);
        World.Reset();
        HotfixManager.Instance.mApp = null;
        SceneManager.LoadScene("loader");
        for (int frame = 1; frame <= 60; frame++)
        {
            World.Step(1f / 30f);
            if (SceneObject.Find(waitFor ?? "VellIniter") != null) return frame;
        }
        throw new InvalidOperationException("the start did not complete in 60 frames");
    }

    [Benchmark(Baseline = true)]
    public int StartWithoutHotfix() => Boot(_withoutHotfix, _data, null);

    [Benchmark]
    public int StartToStartScreen() => Boot(_withHotfix, _data, "UIRoot/MidLayer/StartWindow");

    /// <summary>Where a start's time goes, printed once (the numbers of one cold run of each step).</summary>
    public static void Profile()
    {
        var sw = Stopwatch.StartNew();
        var b = new HotfixStartupBenchmarks();
        b.Setup();
        Console.WriteLine($"content build: {sw.ElapsedMilliseconds} ms");
        var dll = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Hotfix.dll"));
        sw.Restart(); var coded = FileHelper.FileEncode(dll); var enc = sw.Elapsed.TotalMilliseconds;
        sw.Restart(); var plain = FileHelper.FileDecode(coded); var dec = sw.Elapsed.TotalMilliseconds;
        sw.Restart(); var app = new HotfixApp_Ovx(); app.InitApp(plain, null); var load = sw.Elapsed.TotalMilliseconds;
        Console.WriteLine($"hot-fix image {dll.Length} bytes: encipher {enc:F2} ms, decipher {dec:F2} ms, load + registrations {load:F2} ms");
        app.DropDomain();
        sw.Restart(); var frames = Boot(b._withHotfix, b._data, "UIRoot/MidLayer/StartWindow");
        Console.WriteLine($"first boot to the start screen: {sw.Elapsed.TotalMilliseconds:F1} ms, {frames} frames");
        sw.Restart(); frames = Boot(b._withHotfix, b._data, "UIRoot/MidLayer/StartWindow");
        Console.WriteLine($"second boot to the start screen: {sw.Elapsed.TotalMilliseconds:F1} ms, {frames} frames");
        b.Cleanup();
    }
}
