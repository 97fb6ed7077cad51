/*
 * Adds up frame time and, once the gap is reached, compares the platform's reachability with the
 * last state seen, so a change is noticed at the next poll and not at once.
 */
using Engine;

namespace Vesk;

/// <summary>Polls the platform's reachability at a fixed period and tells one listener when it changes.</summary>
public class Reachability : SingletonVellBehaviorAutoCreateNoDestroy<Reachability>
{
    public enum ReconnectStep
    {
        kWaiting = 0,
        kReconnecting = 1,
        kConnected = 2,
    }

    public static ReconnectStep reconnectStep = ReconnectStep.kConnected;

    public float m_timeGap = 2f;
    public float m_curTime;
    public NetworkReachability m_curNetStatus;
    public Action<NetworkReachability, NetworkReachability>? networkChangeCallback;

    /// <summary>The platform's state now (not the one last seen).</summary>
    public NetworkReachability CurNetStatus => Application.InternetReachability;

    public void Init(float gap)
    {
        m_timeGap = gap;
        m_curNetStatus = CurNetStatus;
    }

    public override void Update()
    {
        m_curTime += Time.DeltaTime;
        if (m_curTime < m_timeGap) return;
        var now = CurNetStatus;
        if (now != m_curNetStatus)
        {
            var old = m_curNetStatus;
            EngineConsole.LogWarning(string.Format("NetStatusChange! From {0} to {1}.", old, now));
            // Stored before the callback runs, so a listener that reads m_curNetStatus already
            // sees the new state.
            m_curNetStatus = now;
            networkChangeCallback?.Invoke(old, now);
        }
        m_curTime = 0;
    }

    public override void OnApplicationPause(bool pause)
    {
        // Overwritten without a callback, so if the network is up, the next poll reports a change
        // from NotReachable.
        if (pause) m_curNetStatus = NetworkReachability.NotReachable;
    }
}
