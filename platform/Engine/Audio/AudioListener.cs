namespace Engine;

/// <summary>The ears of the scene. Its static volume scales every source.</summary>
public sealed class AudioListener : Behaviour
{
    private static float s_volume = 1f;

    /// <summary>Master volume, 0 to 1.</summary>
    public static float Volume
    {
        get => s_volume;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == s_volume) return;
            s_volume = v;
            AudioSystem.VolumeChanged();
        }
    }

    internal static void ResetVolume() => s_volume = 1f;
}
