using Engine;

namespace Vesk
{
    /// <summary>
    /// Plays a skeletal character's animations in the game and steps the timed events of the one
    /// playing, loading its event file when the animation changes.
    /// </summary>
    public class AnimatorWrapper : Behaviour
    {
        public Dictionary<int, int> anisEvtDic = new();
        public int m_preState = -1;
        public int m_curState;
        public RiggEdit? riggEdit;
        public string m_curAniName = "";
        public bool debugMode;
        public Dictionary<string, float> m_pauseTime = new();
        public TrackEntry? m_te;

        private SkeletonAnimation? Character => riggEdit != null && riggEdit.IsAlive ? riggEdit.Target : GetComponent<SkeletonAnimation>();

        public override void Awake() => riggEdit = GetComponent<RiggEdit>();

        public override void Start()
        {
            if (riggEdit != null) riggEdit.DisableEdit = true;
        }

        public void PlayAni(string name, bool loop)
        {
            m_curAniName = name;
            var character = Character;
            if (character?.AnimationState is not { } state) return;
            character.Skeleton!.SetToSetupPose();
            state.ClearTracks();
            riggEdit?.ResetTrigger();
            state.SetAnimation(0, name, loop);
        }

        public void Pause()
        {
            if (Character?.AnimationState is { } state) state.TimeScale = 0;
        }

        public void Resume()
        {
            if (Character?.AnimationState is { } state) state.TimeScale = 1;
            m_pauseTime.Clear();
        }

        public void BindAniToEvt(string name, int id)
        {
            if (id == 0 || name == null) return;
            anisEvtDic[name.GetHashCode()] = id;
        }

        public bool IsPlaying() => Character?.AnimationState?.GetCurrent(0) != null;

        public override void LateUpdate()
        {
            m_te = Character?.AnimationState?.GetCurrent(0);
            if (m_te == null) return;
            // The events are switched before they are stepped, so the animation that was replaced
            // fires nothing more on the first frame of the new one.
            var h = m_te.Animation.Name.GetHashCode();
            m_curState = h;
            if (h != m_preState)
            {
                m_preState = h;
                if (riggEdit != null)
                {
                    if (anisEvtDic.TryGetValue(h, out var id)) riggEdit.ReadEvtFromFile(id, null);
                    else { riggEdit.evtInfos.Clear(); riggEdit.ResetTrigger(); }
                }
            }
            riggEdit?.LocalStep(m_te.TrackTime);
        }
    }
}
