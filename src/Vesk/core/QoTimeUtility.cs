using System.Globalization;
using Engine;

namespace Vesk;

/// <summary>The global time scale, clamped and faded, with a pause; and which clock the timers use.</summary>
public static class QoTimeUtility
{
    public static bool ignoreTimeScale;
    public static float m_MinTimeScale = 0.1f;
    public static float m_MaxTimeScale = 1.0f;
    public static bool m_Paused;
    public static float m_TimeScaleOnPause = 1.0f;
    private static float? s_initialFixedTimeStep;

    /// <summary>The fixed step when first asked for: the base the fixed step is scaled from.</summary>
    public static float InitialFixedTimeStep
    {
        get => s_initialFixedTimeStep ??= Time.FixedDeltaTime;
        set => s_initialFixedTimeStep = value;
    }

    internal static void ResetStatics()
    {
        ignoreTimeScale = false;
        m_MinTimeScale = 0.1f;
        m_MaxTimeScale = 1.0f;
        m_Paused = false;
        m_TimeScaleOnPause = 1.0f;
        s_initialFixedTimeStep = null;
    }

    public static float TimeScale
    {
        get => Time.TimeScale;
        set
        {
            var baseStep = InitialFixedTimeStep;
            Time.TimeScale = ClampTimeScale(value);
            Time.FixedDeltaTime = baseStep * Time.TimeScale;
        }
    }

    public static float ClampTimeScale(float t)
    {
        if (t >= m_MinTimeScale && t <= m_MaxTimeScale) return t;
        EngineConsole.LogWarning("Warning: (kx_TimeUtility) TimeScale was clamped to within the supported range ("
                                 + m_MinTimeScale.ToString(CultureInfo.InvariantCulture) + " - "
                                 + m_MaxTimeScale.ToString(CultureInfo.InvariantCulture) + ").");
        return float.IsNaN(t) ? m_MinTimeScale : Math.Clamp(t, m_MinTimeScale, m_MaxTimeScale);
    }

    /// <summary>Moves the time scale towards the target; meant to be called every frame.</summary>
    public static void FadeTimeScale(float targetTimeScale, float fadeSpeed)
    {
        if (Time.TimeScale == targetTimeScale) return;
        targetTimeScale = ClampTimeScale(targetTimeScale);
        var k = Math.Clamp(QoTimer.FrameTime * 60f * fadeSpeed, 0f, 1f);
        var current = Time.TimeScale;
        var next = current + (targetTimeScale - current) * k;
        TimeScale = MathF.Abs(next - targetTimeScale) < 0.01f ? targetTimeScale : next;
    }

    public static float AdjustedTimeScale => 1f / (Time.TimeScale * (0.02f / Time.FixedDeltaTime));

    public static bool Paused
    {
        get => m_Paused;
        set
        {
            if (value == m_Paused) return;
            if (value)
            {
                m_TimeScaleOnPause = Time.TimeScale;
                Time.TimeScale = 0;
            }
            else
            {
                Time.TimeScale = m_TimeScaleOnPause;
                m_TimeScaleOnPause = 1f;
            }
            m_Paused = value;
        }
    }
}
