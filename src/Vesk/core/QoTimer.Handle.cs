using Engine;

namespace Vesk;

public partial class QoTimer
{
    /// <summary>
    /// A caller's hold on one scheduled entry. Entries are reused with new ids, so a handle whose
    /// entry finished is simply inactive, even when the entry object serves another timer now.
    /// </summary>
    public class Handle
    {
        public Event? m_Event;
        public int m_Id;
        public int m_StartIterations = 1;
        public float m_FirstDueTime;

        [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(m_Event))]
        public bool Active => m_Event != null && m_Id != 0 && m_Event.Id == m_Id;

        public int Id
        {
            get => Active ? m_Id : 0;
            set => Bind(value);
        }

        private void Bind(int value)
        {
            if (value == 0)
            {
                // Only the handle's own live entry is cancelled, never one that has been reused since.
                if (Active)
                {
                    m_Event.DueTime = 0;
                    m_Event.Id = 0;
                }
                m_Id = 0;
                return;
            }
            m_Id = value;
            m_Event = null;
            for (int i = m_Active.Count - 1; i >= 0; i--)
            {
                if (m_Active[i].Id != value) continue;
                m_Event = m_Active[i];
                m_StartIterations = m_Event.Iterations;
                m_FirstDueTime = m_Event.DueTime;
                return;
            }
            EngineConsole.LogError("Error: (" + GetType().Name + ") Failed to assign event with Id '" + value + "'.");
        }

        public void Cancel()
        {
            if (Active) Id = 0;
        }

        /// <summary>Makes the live entry due now.</summary>
        public void Execute()
        {
            if (Active) m_Event.DueTime = Now;
        }

        public bool Paused
        {
            get => Active && m_Event.Paused;
            set { if (Active) m_Event.Paused = value; }
        }

        public float TimeOfInitiation => Active ? m_Event.StartTime : 0;
        public float TimeOfFirstIteration => Active ? m_FirstDueTime : 0;
        public float TimeOfNextIteration => Active ? m_Event.DueTime : 0;

        /// <summary>Seconds until the next run, on the clock the timers use (scaled or unscaled).</summary>
        public float TimeUntilNextIteration => Active ? m_Event.DueTime - Now : 0;

        public float TimeOfLastIteration => Active ? Now + DurationLeft : 0;

        public float DurationLeft => Active ? TimeUntilNextIteration + m_Event.Interval * (m_Event.Iterations - 1) : 0;

        public float Delay => (float)Math.Round(m_FirstDueTime - (Active ? m_Event.StartTime : 0), 3, MidpointRounding.ToEven);

        public float Interval => Active ? m_Event.Interval : 0;

        public float DurationTotal => Delay + (IterationsTotal > 1 ? Interval * IterationsTotal : 0);

        public float Duration => Active ? m_Event.LifeTime : 0;

        public int IterationsTotal => m_StartIterations;

        public int IterationsLeft => Active ? m_Event.Iterations : 0;

        public string MethodName => Active ? m_Event.MethodName ?? "" : "";

        public string MethodInfo => Active ? m_Event.MethodInfo : "";

        public bool CancelOnLoad
        {
            get => !Active || m_Event.CancelOnLoad;
            set
            {
                if (!Active)
                {
                    EngineConsole.LogWarning("Warning: (" + GetType().Name + ") Tried to set CancelOnLoad on inactive timer handle.");
                    return;
                }
                m_Event.CancelOnLoad = value;
            }
        }
    }
}
