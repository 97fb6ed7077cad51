using Engine;
using Engine.Hotfix;

namespace Vesk.Tests.hotfix;

/// <summary>The two hot-fix assemblies the tests load: the demo content and a small fixture build.</summary>
internal static class HotfixAssemblies
{
    public static byte[] Demo => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Hotfix.dll"));
    public static byte[] Fixture => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "HotfixFixture.dll"));

    /// <summary>
    /// Writes a small content pack: the start scenes and bundles, and bundle "Patch" holding
    /// <paramref name="image"/> (enciphered unless told otherwise); no "Patch" when the image is null.
    /// </summary>
    public static void Pack(string contentDir, byte[]? image, bool encipher = true)
    {
        Builder.StartScenes.Write(contentDir);
        if (image != null) Builder.HotfixContent.AddTo(Builder.Bundles.GameBundles.Set, image, encipher);
        Builder.Bundles.GameBundles.Write(contentDir);
        PathHelper.Init(EnumI18nType.kDefault);
    }

    /// <summary>A started host on <paramref name="dll"/>, without going through a bundle.</summary>
    public static HotfixManager Start(byte[] dll)
    {
        var host = HotfixManager.Instance;
        host.Initialize();
        host.InitApp(dll, null);
        return host;
    }

    public static HotfixDomain Domain(this HotfixManager host) => ((HotfixApp_Ovx)host.GetApp()!).mApp!;

    /// <summary>Collects until the weak reference dies or the tries run out.</summary>
    public static bool Collected(WeakReference weak)
    {
        for (int i = 0; i < 20 && weak.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return !weak.IsAlive;
    }
}

/// <summary>Records console lines for the duration of a test.</summary>
internal sealed class ConsoleLines : IDisposable
{
    public readonly List<(ConsoleLevel level, string text)> Lines = new();

    public ConsoleLines() => EngineConsole.MessageLogged += OnLine;

    private void OnLine(ConsoleLevel level, string text) { lock (Lines) Lines.Add((level, text)); }

    public bool Has(string part) { lock (Lines) return Lines.Any(l => l.text.Contains(part)); }

    public void Dispose() => EngineConsole.MessageLogged -= OnLine;
}
