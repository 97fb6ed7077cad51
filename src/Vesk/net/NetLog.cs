using Engine;

namespace Vesk;

// Temporary until the shared log lands.
internal static class NetLog
{
    public static void Warn(string text) => EngineConsole.LogWarning(text);
    public static void Error(string text) => EngineConsole.LogError(text);
    public static void Dev(string text) => EngineConsole.Log(text);
}
