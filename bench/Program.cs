using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // "--update-run": one timed hot update of 1,000 files (a whole run, not a micro-benchmark)
        if (args.Length == 1 && args[0] == "--update-run") { UpdateRunBenchmark.Run(); return; }
        // Where the start-up time goes, one cold run of each step (not a benchmark).
        if (args is ["--hotfix-start-profile"]) { HotfixStartupBenchmarks.Profile(); return; }
        if (args is ["--draw-profile", ..]) { DrawProfile.Run(args[1..]); return; }
        if (args is ["--level3-profile", ..]) { Level3Profile.Run(args[1..]); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
