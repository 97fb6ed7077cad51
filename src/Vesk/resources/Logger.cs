using Engine;

namespace Vesk;

public enum LogMode { All = 0, JustErrors = 1 }

public enum LogType { Info = 0, Warning = 1, Error = 2 }

/// <summary>The small logging base of <see cref="Asset"/> and <see cref="Bundle"/>.</summary>
public class Logger
{
    public static LogMode logMode = LogMode.JustErrors;

    public static void L(LogType type, string tag, string message)
    {
        if (logMode == LogMode.JustErrors && type != LogType.Error) return;
        var text = string.Format("[{0}] {1}", tag, message);
        switch (type)
        {
            case LogType.Warning: EngineConsole.LogWarning(text); break;
            case LogType.Error: EngineConsole.LogError(text); break;
            default: EngineConsole.Log(text); break;
        }
    }

    // Kept empty for the bundle layer's callers; the first call of each says so.
    public static void I(string tag, string message) => InertMembers.Used("Logger.I");
    public static void W(string tag, string message) => InertMembers.Used("Logger.W");
    public static void E(string tag, string message) => InertMembers.Used("Logger.E");
}
