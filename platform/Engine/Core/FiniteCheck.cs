using System.Numerics;

namespace Engine;

/// <summary>
/// Refusal of non-finite numbers where they enter: setters throw, saved fields read from a scene
/// fall back to a default with a warning, since one bad number would spread through a whole step.
/// </summary>
internal static class FiniteCheck
{
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public static float Require(float value, string name) =>
        float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number");

    public static Vector3 Require(Vector3 value, string name) =>
        IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, $"{name} must be finite");

    public static Quaternion Require(Quaternion value, string name) =>
        IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, $"{name} must be finite");

    /// <summary>A loaded value, or <paramref name="fallback"/> (logged) when it is not finite.</summary>
    public static float Loaded(Component owner, string field, float value, float fallback)
    {
        if (float.IsFinite(value)) return value;
        Warn(owner, field, value.ToString(System.Globalization.CultureInfo.InvariantCulture), fallback.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return fallback;
    }

    public static Vector3 Loaded(Component owner, string field, Vector3 value, Vector3 fallback)
    {
        if (IsFinite(value)) return value;
        Warn(owner, field, value.ToString(), fallback.ToString());
        return fallback;
    }

    private static void Warn(Component owner, string field, string value, string fallback) =>
        EngineConsole.LogWarning($"'{owner.Name}': {owner.GetType().Name}.{field} {value} is not a finite number; {fallback} is used");
}
