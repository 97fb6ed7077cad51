using System.Globalization;

namespace Engine;

public static class Screen
{
    /// <summary>"x,y,width,height" in screen pixels (origin bottom-left): a safe area to simulate a phone's notch on the desktop.</summary>
    public const string SafeAreaVariable = "VESK_SAFE_AREA";

    public static int Width => World.Backend.ScreenWidth;
    public static int Height => World.Backend.ScreenHeight;
    public static float Dpi => World.Backend.Dpi;
    /// <summary>
    /// The part of the screen not covered by notches and bars: the whole screen on the desktop,
    /// unless <see cref="SafeAreaOverride"/> (tests) or the <see cref="SafeAreaVariable"/> setting gives one.
    /// </summary>
    public static Rect SafeArea => SafeAreaOverride ?? FromSetting() ?? new Rect(0, 0, Width, Height);
    public static Rect? SafeAreaOverride { get; set; }
    /// <summary>-1 keeps the screen on; the desktop backend asks its window system not to blank.</summary>
    public static int SleepTimeout { get; set; } = -2;
    public const int NeverSleep = -1;

    private static string? s_settingText;
    private static Rect? s_setting;

    private static Rect? FromSetting()
    {
        var text = Environment.GetEnvironmentVariable(SafeAreaVariable);
        if (text == s_settingText) return s_setting;
        s_settingText = text;
        s_setting = ParseRect(text);
        if (text != null && s_setting == null) EngineConsole.LogWarning($"{SafeAreaVariable}='{text}' is not \"x,y,width,height\"; the whole screen is safe");
        return s_setting;
    }

    /// <summary>"x,y,width,height" with a non-negative size, or null.</summary>
    public static Rect? ParseRect(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Split(',');
        if (parts.Length != 4) return null;
        var v = new float[4];
        for (int i = 0; i < 4; i++)
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i])) return null;
        if (v[2] < 0 || v[3] < 0) return null;
        return new Rect(v[0], v[1], v[2], v[3]);
    }
}
