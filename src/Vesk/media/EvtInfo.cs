/*
 * Carries animation events between their file, the editor and the listeners. EvtFile fills and
 * writes EvtInfo objects inside an EvtInfosStruct; RiggEdit plays them, wraps some in a
 * RoleEditInfo with the scene objects they concern, and publishes them through
 * RoleEditEventManager, which turns the enum member into the string id that its base class works
 * with.
 */
using System.Numerics;

namespace Vesk
{
    /// <summary>
    /// Files store the event enumerations as integers, so renumbering a member changes what
    /// existing files mean.
    /// </summary>
    public enum EnumEvtType { kTrans = 0, kFX = 1, kStopFrame = 2, kShakeScreen = 3, kAtkEvt = 4 }

    public enum EnumFXPosType { kUnFollow = 0, kFollow = 1, kTarget = 2, kSelectPos = 3 }

    public enum EnumShakeLevel { kLevelNone = 0, kLevel1 = 1, kLevel2 = 2, kLevel3 = 3, kLevel4 = 4, kLevel5 = 5 }

    /// <summary>One timed event of an animation, as stored in its event file.</summary>
    [Serializable]
    public class EvtInfo
    {
        public EnumEvtType evtType;
        public EnumFXPosType posType;
        /// <summary>
        /// For kTrans this is the offset of the move, before the character's rotation is applied;
        /// for a recorded kFX event it is the marker's local position.
        /// </summary>
        public Vector3 pos;
        public Vector3 rotate;
        public Vector3 scale;
        public string fxIndex = "";
        public float time;
        public float transTime;
        public int skillId;
        public EnumShakeLevel shakeLv;

        public EvtInfo() { }

        public EvtInfo(int skillId, EnumEvtType type, string fxIndex, EnumFXPosType posType, EnumShakeLevel shakeLv,
            Vector3 pos, Vector3 rotate, Vector3 scale, float time, float transTime)
        {
            this.skillId = skillId;
            evtType = type;
            this.fxIndex = fxIndex ?? "";
            this.posType = posType;
            this.shakeLv = shakeLv;
            this.pos = pos;
            this.rotate = rotate;
            this.scale = scale;
            this.time = time;
            this.transTime = transTime;
        }

        /// <summary>
        /// A shallow copy is enough while the fields are value types and an immutable string; a
        /// mutable reference field would be shared with the evtsDic cache.
        /// </summary>
        internal EvtInfo Copy() => (EvtInfo)MemberwiseClone();
    }

    /// <summary>The root of an event file.</summary>
    [Serializable]
    public struct EvtInfosStruct
    {
        public List<EvtInfo> evtInfos;

        public EvtInfosStruct(List<EvtInfo> evtInfos) => this.evtInfos = evtInfos;
    }

    /// <summary>What the animation-event listeners get for effects, shakes and hit-stops.</summary>
    public class RoleEditInfo
    {
        public EvtInfo? info;
        /// <summary>The character's effect root ("FXRoot").</summary>
        public Engine.SceneObject? parent;
        /// <summary>The character itself.</summary>
        public Engine.SceneObject? self;

        public RoleEditInfo() { }
        public RoleEditInfo(EvtInfo info, Engine.SceneObject? parent, Engine.SceneObject self)
        {
            this.info = info;
            this.parent = parent;
            this.self = self;
        }
    }

    /// <summary>The bus of animation events; the event id is the member's name.</summary>
    public class RoleEditEventManager : BaseEvtManager<RoleEditEventManager>
    {
        public enum RoleEditEvtEnum { kNone = 0, kSpawnFX = 1, kDestroyFX = 2, kStartTrans = 3, kEndTrans = 4, kShakeScreen = 5, kStopFrame = 6, kAtkTime = 7 }

        public static bool AddEvtListener(RoleEditEvtEnum evt, Action<object?> callback) => AddEventCallback(evt.ToString(), callback);
        public static bool RemoveEvtListener(RoleEditEvtEnum evt, Action<object?> callback) => RemoveEvent(evt.ToString(), callback);
        /// <summary>
        /// RiggEdit sends kSpawnFX, kShakeScreen and kStopFrame with a RoleEditInfo, but
        /// kStartTrans, kEndTrans and kAtkTime with the SceneObject itself, so listeners must cast
        /// by event.
        /// </summary>
        public static bool DispatchEvt(RoleEditEvtEnum evt, object arg) => TriggerEvent(evt.ToString(), arg);
    }
}
