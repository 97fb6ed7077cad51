using Builder.Bundles;
using Engine;
using Vesk.Tests.core;

namespace Vesk.Tests.resources;

/// <summary>Tests over a small pack of bundles built into the temporary content folder.</summary>
public abstract class ResourceTest : CoreTest
{
    protected ResourceTest() => PathHelper.Init(EnumI18nType.kDefault);

    protected string BundleFolder => BundleSet.FolderOf(ContentDir);

    protected void WritePack(BundleSet set)
    {
        set.Write(ContentDir);
        PathHelper.PurgeCachedEntries();
    }

    /// <summary>Bundles a.qo → b.qo → c.qo (each depends on the next) and d.qo → c.qo, one text asset each.</summary>
    protected static BundleSet ChainPack()
    {
        var set = new BundleSet();
        foreach (var n in new[] { "a", "b", "c", "d" })
            set.Add(n + ".qo", $"Assets/{n}/{n}.txt", new TextAsset("text " + n), n, n);
        set.AddDependency("a.qo", "b.qo").AddDependency("b.qo", "c.qo").AddDependency("d.qo", "c.qo");
        return set;
    }

    /// <summary>Lets the workers finish, then runs one frame so that their results arrive.</summary>
    protected static void Drain(int frames = 1)
    {
        Assert.True(AssetBundle.WaitForWorkers(TimeSpan.FromSeconds(10)));
        Frames(frames);
    }

    protected static int Refs(string bundle) => Bundles.bundles.TryGetValue(bundle, out var b) ? b.references : -99;

    protected string[] Errors() { lock (Console) return Console.Where(c => c.level == ConsoleLevel.Error).Select(c => c.text).ToArray(); }
    /// <summary>True when some console line at any level holds the text (the system log writes errors at warning level).</summary>
    protected bool Logged(string text) { lock (Console) return Console.Any(c => c.text.Contains(text)); }
    protected string[] Warnings() { lock (Console) return Console.Where(c => c.level == ConsoleLevel.Warning).Select(c => c.text).ToArray(); }
}
