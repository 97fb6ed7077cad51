/*
 * Each public method turns its arguments into an operation, a name and parameters for Record,
 * which stores them in one static list and writes a console line; the list is locked on each
 * access and grows until Clear.
 */
namespace Engine.Services;

/// <summary>The publisher's analytics service as a local stand-in: every call is recorded and logged.</summary>
public static class LocalAnalyticsService
{
    public sealed record Call(string Operation, string Name, IReadOnlyDictionary<string, object?> Parameters);

    private static readonly List<Call> s_calls = new();

    /// <summary>
    /// Returns a fresh array copied under the lock, so a caller can enumerate it while other
    /// threads record; calls made later do not appear in it.
    /// </summary>
    public static IReadOnlyList<Call> Calls { get { lock (s_calls) return s_calls.ToArray(); } }

    public static void MissionStarted(int mission, IDictionary<string, object?> parameters) => Record("missionStarted", mission.ToString(System.Globalization.CultureInfo.InvariantCulture), parameters);
    public static void MissionCompleted(int mission, IDictionary<string, object?> parameters) => Record("missionCompleted", mission.ToString(System.Globalization.CultureInfo.InvariantCulture), parameters);
    public static void MissionFailed(int mission, IDictionary<string, object?> parameters) => Record("missionFailed", mission.ToString(System.Globalization.CultureInfo.InvariantCulture), parameters);
    public static void CustomEvent(string name, IDictionary<string, object?>? parameters) => Record("customEvent", name, parameters);

    private static void Record(string op, string name, IDictionary<string, object?>? parameters)
    {
        // The copy keeps the stored record unchanged when the caller reuses or edits its
        // dictionary afterwards; null becomes an empty set. Values are copied by reference only.
        var copy = parameters == null ? new Dictionary<string, object?>() : new Dictionary<string, object?>(parameters);
        lock (s_calls) s_calls.Add(new Call(op, name, copy));
        EngineConsole.Log($"[analytics] {op} {name} {string.Join(", ", copy.Select(kv => kv.Key + "=" + kv.Value))}");
    }

    public static void Clear() { lock (s_calls) s_calls.Clear(); }
}
