namespace Engine;

public enum ConsoleLevel { Info, Warning, Error, Exception }

/// <summary>The engine's own console: the system's logger writes through it.</summary>
public static class EngineConsole
{
    private static readonly object s_lock = new();

    /// <summary>Output on or off; messages still reach <see cref="MessageLogged"/> listeners.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Every message, from any thread.</summary>
    public static event Action<ConsoleLevel, string>? MessageLogged;

    /// <summary>Where enabled output goes; standard output by default.</summary>
    public static TextWriter Out { get; set; } = System.Console.Out;

    public static void Log(string message) => Write(ConsoleLevel.Info, message);
    public static void LogWarning(string message) => Write(ConsoleLevel.Warning, message);
    public static void LogError(string message) => Write(ConsoleLevel.Error, message);

    public static void LogException(Exception e, EngineObject? source = null) =>
        Write(ConsoleLevel.Exception, source == null ? e.ToString() : $"{e}\n(in {source.GetType().FullName} on '{SafeName(source)}')");

    private static string SafeName(EngineObject o) { try { return o.Name; } catch { return "?"; } }

    public static void Write(ConsoleLevel level, string message)
    {
        MessageLogged?.Invoke(level, message);
        if (!Enabled) return;
        lock (s_lock)
        {
            var prefix = level switch { ConsoleLevel.Warning => "warning: ", ConsoleLevel.Error => "error: ", ConsoleLevel.Exception => "exception: ", _ => "" };
            Out.WriteLine(prefix + message);
        }
    }
}
