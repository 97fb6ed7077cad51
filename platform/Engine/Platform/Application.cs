/*
 * Holds process-wide facts and lifecycle state, and passes platform events on to the game.
 * Version, platform and language are read through a replaceable facts object, while the folders
 * come from EnginePaths. Focus, pause and quit enter through their own methods, which drop
 * repeats, record the new state and then tell World. Pausing and quitting save PlayerPrefs after
 * that, so preferences changed by the handlers are written too.
 */
using System.Globalization;

namespace Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer, LinuxEditor, WindowsEditor, OSXEditor }

public enum NetworkReachability { NotReachable = 0, ReachableViaCarrierDataNetwork = 1, ReachableViaLocalAreaNetwork = 2 }

/// <summary>
/// Members are numbered by position from 0, so inserting or reordering one changes the number of
/// those after it.
/// </summary>
public enum SystemLanguage
{
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English, Estonian,
    Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian, Japanese, Korean,
    Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian, Slovak, Slovenian, Spanish,
    Swedish, Thai, Turkish, Ukrainian, Vietnamese, ChineseSimplified, ChineseTraditional, Unknown,
}

/// <summary>Facts about the device and build; tests replace them.</summary>
public sealed class ApplicationFacts
{
    public string Version { get; init; } = "1.0.0";
    public string Identifier { get; init; } = "com.vesk.crafting";
    public string ProductName { get; init; } = "Vesk";
    /// <summary>
    /// Detection yields only the three desktop players, with Linux as the fallback; an editor or
    /// phone value has to come from an object initialiser.
    /// </summary>
    public RuntimePlatform Platform { get; init; } = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
    /// <summary>
    /// Evaluated when the instance is created, so a later change of UI culture does not show until
    /// Facts is replaced.
    /// </summary>
    public SystemLanguage Language { get; init; } = LanguageOf(CultureInfo.CurrentUICulture);
    public string DeviceModel { get; init; } = Environment.MachineName;
    public string DeviceId { get; init; } = Environment.MachineName;
    public string OperatingSystemText { get; init; } = Environment.OSVersion.ToString();
    /// <summary>Overrides the mobile flag (the desktop demo plays as a phone); null follows the platform.</summary>
    public bool? ActsAsMobile { get; init; }

    /// <summary>
    /// Chinese is settled by the full culture name, since the two-letter code cannot tell the
    /// scripts apart: "zh-TW", "zh-HK" and "zh-Hant" give traditional, while "zh" and "zh-CN" give
    /// simplified.
    /// </summary>
    public static SystemLanguage LanguageOf(CultureInfo c)
    {
        var name = c.Name;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
            return name.Contains("TW", StringComparison.OrdinalIgnoreCase) || name.Contains("HK", StringComparison.OrdinalIgnoreCase) || name.Contains("Hant", StringComparison.OrdinalIgnoreCase)
                ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        // Regions are ignored here, so "pt-BR" and "pt-PT" both give Portuguese. "iv" is the
        // invariant culture, treated as English; a code without an arm gives Unknown.
        return c.TwoLetterISOLanguageName switch
        {
            "en" => SystemLanguage.English, "pt" => SystemLanguage.Portuguese, "ar" => SystemLanguage.Arabic,
            "ja" => SystemLanguage.Japanese, "fr" => SystemLanguage.French, "de" => SystemLanguage.German,
            "es" => SystemLanguage.Spanish, "ru" => SystemLanguage.Russian, "ko" => SystemLanguage.Korean,
            "it" => SystemLanguage.Italian, "iv" => SystemLanguage.English, _ => SystemLanguage.Unknown,
        };
    }
}

/// <summary>The running application: its facts, folders, frame rate and quit request.</summary>
public static class Application
{
    /// <summary>
    /// Its properties are init-only, so changing a fact means assigning a new instance; the
    /// forwarding properties below see it on their next read.
    /// </summary>
    public static ApplicationFacts Facts { get; set; } = new();

    public static string Version => Facts.Version;
    public static string Identifier => Facts.Identifier;
    public static string ProductName => Facts.ProductName;
    public static RuntimePlatform Platform => Facts.Platform;
    public static SystemLanguage SystemLanguage => Facts.Language;
    public static bool IsEditor => Platform is RuntimePlatform.LinuxEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor;
    /// <summary>True on a phone, or where the facts say the window stands for one.</summary>
    public static bool IsMobilePlatform => Facts.ActsAsMobile ?? Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    /// <summary>The platform's network reachability; hosts and tests set it.</summary>
    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public static bool IsPlaying { get; internal set; } = true;
    public static bool IsFocused { get; internal set; } = true;
    public static bool RunInBackground { get; set; }

    /// <summary>Frames per second the host aims for; -1 means as fast as it can.</summary>
    public static int TargetFrameRate { get; set; } = 30;

    /// <summary>Writable folder that survives restarts.</summary>
    public static string PersistentDataPath => EnginePaths.DataDir;
    /// <summary>The installed package's content (read-only).</summary>
    public static string StreamingAssetsPath => EnginePaths.PackagePath;
    public static string DataPath => EnginePaths.ContentDir;

    public static bool QuitRequested { get; private set; }
    public static int ExitCode { get; private set; }
    public static event Action? Quitting;

    /// <summary>
    /// Only the first call counts: a later one returns at once and its exit code is dropped. The
    /// host is expected to read QuitRequested, as nothing here ends the process.
    /// </summary>
    public static void Quit(int exitCode = 0)
    {
        if (QuitRequested) return;
        // Set before the handlers run, so a handler that calls Quit again returns instead of
        // recursing, and handlers can already read the exit code.
        QuitRequested = true;
        ExitCode = exitCode;
        World.SendApplicationQuit();
        Quitting?.Invoke();
        // Comes last so that preferences set by behaviours or Quitting listeners reach the file.
        PlayerPrefs.Save();
    }

    /// <summary>Focus change from the platform: tells every behaviour.</summary>
    public static void NotifyFocus(bool focus)
    {
        if (IsFocused == focus) return;
        IsFocused = focus;
        World.SendApplicationFocus(focus);
    }

    /// <summary>
    /// Starts as not paused, so a resume that arrives before the first pause is taken as a repeat
    /// and sends nothing.
    /// </summary>
    private static bool s_paused;
    /// <summary>Pause (minimise) and resume from the platform: tells every behaviour.</summary>
    public static void NotifyPause(bool pause)
    {
        if (s_paused == pause) return;
        s_paused = pause;
        World.SendApplicationPause(pause);
        // Saves after the behaviours have reacted, and only when pausing; Save does nothing if no
        // preference changed.
        if (pause) PlayerPrefs.Save();
    }

    /// <summary>
    /// Clears the quit, pause and focus state without notifying anyone, so Quit works again; Facts,
    /// the frame rate and Quitting subscribers are left as they were.
    /// </summary>
    internal static void ResetForTests()
    {
        QuitRequested = false;
        ExitCode = 0;
        s_paused = false;
        IsFocused = true;
    }
}
