namespace Engine.Services;

/// <summary>
/// The platform's bridge to native objects by class and member name, as the phone offers it. On the
/// desktop it serves the player class with "currentActivity", whose "getSystemService"("vibrator")
/// gives a recording vibrator.
/// </summary>
public class BridgeObject
{
    private readonly Dictionary<string, Func<object?[], object?>> _methods = new();
    private readonly Dictionary<string, object?> _fields = new();

    public BridgeObject(string className) => ClassName = className;
    public string ClassName { get; }

    public void Define(string method, Func<object?[], object?> body) => _methods[method] = body;
    public void SetStatic(string field, object? value) => _fields[field] = value;

    public T? GetStatic<T>(string field) => _fields.TryGetValue(field, out var v) && v is T t ? t : default;

    public void Call(string method, params object?[] args) => Invoke(method, args);
    public T? Call<T>(string method, params object?[] args) => Invoke(method, args) is T t ? t : default;

    private object? Invoke(string method, object?[] args)
    {
        if (_methods.TryGetValue(method, out var body)) return body(args);
        EngineConsole.LogWarning($"bridge: {ClassName} has no method {method}");
        return null;
    }
}

/// <summary>Looks up bridge classes by name; the desktop registers its stand-ins.</summary>
public static class DeviceBridge
{
    public const string PlayerClass = "com.vesk.player.PlayerActivity";

    private static readonly Dictionary<string, BridgeObject> s_classes = new();

    static DeviceBridge() => Reset();

    public static BridgeObject? FindClass(string name) => s_classes.GetValueOrDefault(name);

    public static DesktopVibrator Vibrator { get; private set; } = new();

    /// <summary>Haptic calls (kind and value) in order; the desktop has no haptics engine.</summary>
    public static List<string> HapticCalls { get; } = new();

    public static void Reset()
    {
        s_classes.Clear();
        HapticCalls.Clear();
        Vibrator = new DesktopVibrator();
        var vib = Vibrator;
        var service = new BridgeObject("android.os.Vibrator");
        service.Define("vibrate", a => { vib.Vibrate(a); return null; });
        service.Define("cancel", _ => { vib.Cancel(); return null; });
        service.Define("hasVibrator", _ => vib.HasVibrator);
        var activity = new BridgeObject("android.app.Activity");
        activity.Define("getSystemService", a => a.Length == 1 && a[0] as string == "vibrator" ? service : null);
        var player = new BridgeObject(PlayerClass);
        player.SetStatic("currentActivity", activity);
        s_classes[PlayerClass] = player;
    }

    /// <summary>The phone's default short vibration.</summary>
    public static void Handheld() => Vibrator.Vibrate(new object?[] { 200L });
}

/// <summary>Records vibrations (durations or patterns) and logs them.</summary>
public sealed class DesktopVibrator
{
    public bool HasVibrator { get; set; } = true;
    public List<string> Calls { get; } = new();

    internal void Vibrate(object?[] args)
    {
        var text = args.Length switch
        {
            0 => "vibrate()",
            1 => $"vibrate({args[0]})",
            _ => $"vibrate([{string.Join(",", (args[0] as long[]) ?? Array.Empty<long>())}], {args[1]})",
        };
        Calls.Add(text);
        EngineConsole.Log("[device] " + text);
    }

    internal void Cancel() { Calls.Add("cancel()"); EngineConsole.Log("[device] cancel()"); }
}
